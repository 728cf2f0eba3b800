/*
 * Checks how a screen's width over height is sorted into an aspect class and how that class picks
 * camera size, board position and HUD layout. The first tests feed numbers to GetAspectRatio and
 * small JSON tables to AspectRatioSettings.Parse, with its fallbacks and warnings. The middle ones
 * apply a table to bare engine objects or run without one. The last two boot the whole game at
 * given screen sizes, and the final test also resizes it during play, once with a card in hand.
 */
using System.Numerics;
using Twofold.Engine;
using static Twofold.Game.AspectRatioX.AspectRatio;

namespace Twofold.Game.Tests.Shell;

public class AspectRatioTests
{
    /// <summary>
    /// The classes do not all behave alike at their edges. The ratios 0.5 and 0.75 are matched on
    /// their own: 0.5 is Aspect9by18 while 0.5001 is already Aspect9by16, and 0.75 is Aspect3by4
    /// while 0.7501 is Aspect5by4. NaN compares false with every number, yet must still end in a
    /// class, Aspect9by16.
    /// </summary>
    [Theory]
    [InlineData(0.40f, Aspect9by19_5)]
    [InlineData(0.4699f, Aspect9by19_5)]
    [InlineData(0.47f, Aspect9by19)]      // a bound belongs to the class starting there
    [InlineData(0.4999f, Aspect9by19)]
    [InlineData(0.5f, Aspect9by18)]
    [InlineData(0.5001f, Aspect9by16)]
    [InlineData(9f / 16f, Aspect9by16)]
    [InlineData(0.6f, Aspect9by16Nav)]    // 480×800 portrait, not a landscape layout
    [InlineData(2f / 3f, Aspect9by16Nav)]
    [InlineData(0.7499f, Aspect9by16Nav)]
    [InlineData(0.75f, Aspect3by4)]
    [InlineData(0.7501f, Aspect5by4)]
    [InlineData(1.25f, Aspect5by4)]
    [InlineData(1.3f, Aspect4by3)]
    [InlineData(4f / 3f, Aspect4by3)]
    [InlineData(1.5f, Aspect16by10)]
    [InlineData(1.6f, Aspect16by10)]
    [InlineData(1.7f, Aspect16by9)]
    [InlineData(16f / 9f, Aspect16by9)]
    [InlineData(float.PositiveInfinity, Aspect16by9)]
    [InlineData(float.NaN, Aspect9by16)]
    public void Classifies_width_over_height(float ratio, AspectRatioX.AspectRatio expected) =>
        Assert.Equal(expected, AspectRatioX.GetAspectRatio(ratio));

    [Fact]
    public void Screen_sizes_land_in_their_classes()
    {
        // The first two both come to 0.6, the lowest ratio tested for this class. 1080 by 2340 is
        // about 0.46, below the 0.47 bound, and 1440 by 960 is 1.5.
        Assert.Equal(Aspect9by16Nav, AspectRatioX.GetAspectRatio(480f / 800f));
        Assert.Equal(Aspect9by16Nav, AspectRatioX.GetAspectRatio(600f / 1000f));
        Assert.Equal(Aspect9by19_5, AspectRatioX.GetAspectRatio(1080f / 2340f));
        Assert.Equal(Aspect16by10, AspectRatioX.GetAspectRatio(1440f / 960f));
    }

    /// <summary>
    /// Aspect16by9 appears twice on purpose: the 99 must never be returned, as the first record of
    /// a class wins.
    /// </summary>
    private const string TwoRecords = """
        { "AspectRatioData": [
            { "aspectRatio": "Aspect16by9", "cameraSize": 9 },
            { "aspectRatio": "Aspect9by16", "cameraSize": 11 },
            { "aspectRatio": "Aspect16by9", "cameraSize": 99 } ] }
        """;

    [Theory]
    [InlineData(Aspect16by9, 9f)]   // first record of its class
    [InlineData(Aspect9by16, 11f)]
    [InlineData(Aspect3by4, 11f)]   // no record: the Aspect9by16 one
    [InlineData(Aspect9by19_5, 11f)]
    public void Datum_of_a_class_falls_back_to_the_9by16_record(AspectRatioX.AspectRatio aspect, float cameraSize)
    {
        var settings = AspectRatioSettings.Parse(TwoRecords, Quiet())!;
        Assert.Equal(cameraSize, settings.GetAspectRatioDatum(aspect)!.cameraSize);
    }

    [Fact]
    public void Without_a_9by16_record_the_first_record_serves_and_a_warning_says_so()
    {
        var log = Quiet();
        var settings = AspectRatioSettings.Parse("""{ "AspectRatioData": [ { "aspectRatio": "Aspect4by3", "cameraSize": 8 } ] }""", log)!;
        // Aspect9by18 has no record and neither has the usual fallback, so the lookup ends at the
        // first record, the one of size 8.
        Assert.Equal(8f, settings.GetAspectRatioDatum(Aspect9by18)!.cameraSize);
        Assert.Contains(log.Warnings, w => w.Contains("Aspect9by16"));
        // With no records at all there is nothing to fall back to, and callers have to expect
        // null.
        Assert.Null(new AspectRatioSettings().GetAspectRatioDatum(Aspect9by16));
    }

    [Fact]
    public void Shipped_table_has_a_usable_record_for_every_class()
    {
        var log = Quiet();
        var settings = AspectRatioSettings.Load(new ResourceStore(ResourceRoot, log), log);
        Assert.NotNull(settings);
        Assert.Empty(log.Warnings);
        foreach (var aspect in Enum.GetValues<AspectRatioX.AspectRatio>())
        {
            var datum = settings.GetAspectRatioDatum(aspect)!;
            // A class without its own record would get another one's through the fallback, so
            // comparing the class shows that the table really lists it.
            Assert.Equal(aspect, datum.aspectRatio);
            Assert.True(datum.cameraSize > 0f);
            Assert.InRange(datum.canvasScaleFactor, 0f, 1f);
        }
    }

    /// <summary>
    /// Three ways to lose the whole table: text that is not JSON, a class name that does not exist,
    /// and a list that is not a list. A single unusable value inside a readable table costs just
    /// its own record, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "AspectRatioData": [ { "aspectRatio": "Aspect7by2", "cameraSize": 9 } ] }""")]
    [InlineData("""{ "AspectRatioData": 3 }""")]
    public void Unreadable_table_gives_none_and_a_warning(string text)
    {
        var log = Quiet();
        Assert.Null(AspectRatioSettings.Parse(text, log));
        Assert.Contains(log.Warnings, w => w.StartsWith("AspectRatioSettings:"));
    }

    [Fact]
    public void Records_a_camera_cannot_use_are_left_out()
    {
        var log = Quiet();
        var settings = AspectRatioSettings.Parse("""
            { "AspectRatioData": [
                { "aspectRatio": "Aspect9by16", "cameraSize": 0 },
                { "aspectRatio": 42, "cameraSize": 10 },
                { "aspectRatio": "Aspect16by10", "cameraSize": 8, "scales": { "Deck": 0 } },
                { "aspectRatio": "Aspect16by9", "cameraSize": 9 } ] }
            """, log)!;
        // Dropped are the camera size 0, the class number 42 and the scale of 0 for one part,
        // which takes its whole record along.
        Assert.Equal(Aspect16by9, Assert.Single(settings.AspectRatioData).aspectRatio);
        // One warning for each of the three dropped records, and a fourth because the table is
        // then left without an Aspect9by16 record.
        Assert.Equal(4, log.Warnings.Count());
    }

    /// <summary>
    /// The screen is 600 by 1000, a ratio of 0.6, so the Aspect9by16Nav record applies. The
    /// Aspect9by16 record has other numbers so that a wrong choice would show.
    /// </summary>
    [Fact]
    public void UpdateUI_places_camera_board_multiplier_and_buttons_for_the_screen()
    {
        var log = Quiet();
        var settings = AspectRatioSettings.Parse("""
            { "AspectRatioData": [
                { "aspectRatio": "Aspect9by16", "cameraSize": 11, "gamePlayPosY": 0.5 },
                { "aspectRatio": "Aspect9by16Nav", "cameraSize": 10.5, "gamePlayPosY": -1.5, "multiplierPosY": 9.5,
                  "pauseBottomButtonPos": { "x": 0.25, "y": 1.5, "z": 7 }, "canvasScaleFactor": 0.5 } ] }
            """, log)!;
        var rt = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "twofold-aspect-" + Guid.NewGuid()), Log = log });
        rt.Screen.Width = 600;
        rt.Screen.Height = 1000;
        var camera = rt.CreateObject("Main Camera").AddComponent(new Camera());
        var canvas = rt.CreateObject("Canvas").AddComponent(new UiCanvas());
        var board = rt.CreateObject("Board").Transform;
        // The x and z values here and on the multiplier are arbitrary marks that show which parts
        // of a position UpdateUI keeps.
        board.LocalPosition = new Vector3(2f, 0f, 1f);
        var buttons = rt.CreateObject("Buttons").Transform;
        var multiplier = rt.CreateObject("Multiplier").Transform;
        multiplier.LocalPosition = new Vector3(3f, 0f, 4f);

        settings.UpdateUI(camera, canvas, board, buttons, multiplier);

        Assert.Equal(10.5f, camera.OrthographicSize);
        // Only y comes from the table; x and z stay.
        Assert.Equal(new Vector3(2f, -1.5f, 1f), board.LocalPosition);
        // x stays and y comes from the table, but z goes from 4 to 0, unlike on the board.
        Assert.Equal(new Vector3(3f, 9.5f, 0f), multiplier.LocalPosition);
        // x and y are taken from the record while its z of 7 is ignored and becomes 0.
        Assert.Equal(new Vector3(0.25f, 1.5f, 0f), buttons.LocalPosition);
        Assert.Equal(0.5f, canvas.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(1f, 1f)]      // follows the height: a 16:9 landscape view 11 high scales as the reference
    [InlineData(0f, 3.16f)]   // follows the width: that view is 3.16 times the reference's width
    [InlineData(0.5f, 1.78f)] // halfway, in log space
    public void Canvas_scale_follows_width_height_or_between(float match, float scale)
    {
        var canvas = new UiCanvas { MatchWidthOrHeight = match };
        // The view is 19.56 wide and 11 high. The reference of that height is 9:16, so 6.19 wide,
        // and 19.56 / 6.19 = 3.16 is the width scale; the height scale is 1. Halfway in log space
        // is the square root of 3.16, which is 1.78.
        Assert.Equal(scale, canvas.Scale(11f * 16f / 9f, 11f), 2);
    }

    /// <summary>
    /// 480 / 960 is 0.5 and 470 / 960 is about 0.49, the two classes with a size of their own. 430
    /// / 960 is about 0.45, taller still, but gets the plain 11 here, whereas the shipped table
    /// gives that class 12.2.
    /// </summary>
    [Theory]
    [InlineData(480, 960, 11.3f)]   // 9:18
    [InlineData(470, 960, 11.9f)]   // 9:19
    [InlineData(430, 960, 11f)]     // anything else
    [InlineData(1280, 720, 11f)]
    public void Without_a_table_the_camera_still_gives_tall_screens_more_height(int width, int height, float halfHeight)
    {
        // The folder must exist but hold nothing, so that no table is found. The name is unique to
        // keep runs apart.
        var empty = Path.Combine(Path.GetTempPath(), "twofold-noresources-" + Guid.NewGuid());
        Directory.CreateDirectory(empty);
        try
        {
            var log = Quiet();
            var rt = new Runtime(new RuntimeOptions { DataDirectory = empty, ResourceRoot = empty, Log = log });
            rt.Screen.Width = width;
            rt.Screen.Height = height;
            Assert.Equal(halfHeight, AspectRatioSettings.CameraSizeFor(rt));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Theory]
    [InlineData(540, 960, 11f)]      // 9:16
    [InlineData(480, 960, 11.3f)]    // 9:18
    [InlineData(455, 960, 11.9f)]    // 9:19
    [InlineData(443, 960, 12.2f)]    // 9:19.5
    [InlineData(720, 960, 11f)]      // 3:4
    public void The_game_scene_fits_camera_and_top_row_to_the_screen(int width, int height, float halfHeight)
    {
        // The size is set before boot, so the scene is laid out for it from the start and no
        // resize is involved.
        using var h = new GameHarness(beforeBoot: rt => { rt.Screen.Width = width; rt.Screen.Height = height; });
        var cam = h.Runtime.MainCamera!;
        Assert.Equal(halfHeight, cam.OrthographicSize, 3);
        // the board always fits across, and the top row sits just under the top edge of the view
        Assert.True(cam.HalfWidth(h.Runtime.Screen) >= GameScene.BoardHalfWidth, $"only {cam.HalfWidth(h.Runtime.Screen)} across");
        var top = h.Gm.GUIMan!.multiplierAlt!.Position.Y;
        // Camera size is half the view's height, so the difference is the gap between the top edge
        // and the row. It must hold for the tall screens too, where the camera sees more.
        Assert.InRange(cam.OrthographicSize - top, 0.9f, 1.3f);
    }

    /// <summary>
    /// Goes from wide to portrait to wide again in one running game. The order matters: the last
    /// change happens while a card is being dragged, which is the hard case, as the deck moves
    /// under a card that is not lying on it.
    /// </summary>
    [Fact]
    public void A_wide_screen_puts_the_hud_beside_full_height_columns_and_a_resize_refits_at_once()
    {
        using var h = new GameHarness(beforeBoot: rt => { rt.Screen.Width = 1280; rt.Screen.Height = 720; });
        var rt = h.Runtime;
        h.Driver.WaitIdle();
        var cam = rt.MainCamera!;
        // ColumnX holds the middle of a column, so half a card is added to reach its outer edge.
        var columnsRight = GameScene.ColumnX[^1] + CardTemplates.CardSize.X / 2f;
        var columnsLeft = GameScene.ColumnX[0] - CardTemplates.CardSize.X / 2f;
        // ten cards a column fit the view's height, top slot to tenth card
        var top = GameScene.SlotRowY + CardTemplates.CardSize.Y / 2f;
        // Nine offsets lead from the first card to the tenth, then half a card more to its lower
        // edge.
        var bottom = GameScene.SlotRowY + 9 * CardTemplates.AttachOffset.Y - CardTemplates.CardSize.Y / 2f;
        // Reads the live positions on each call, so it can serve both after the boot and after the
        // second resize. The view is measured around the camera's own y, which need not be 0 on a
        // wide screen.
        void AssertWide()
        {
            Assert.Equal(8f, cam.OrthographicSize, 3);
            var y = cam.Transform.Position.Y;
            Assert.True(top <= y + cam.OrthographicSize && bottom >= y - cam.OrthographicSize, $"the columns ({bottom}..{top}) do not fit the view around {y}");
            foreach (var c in h.Deck.cards) Assert.True(c.Transform.Position.X - CardTemplates.CardSize.X / 2f > columnsRight, "a deck card is not right of the columns");
            Assert.True(h.Gm.UndoButton!.Transform.Position.X > columnsRight, "undo is not right of the columns");
            Assert.True(h.Gm.GUIMan!.scoreText[0].Transform.Position.X < columnsLeft, "the score is not left of the columns");
        }
        AssertWide();
        // the shipped table places only parts the screen has
        Assert.DoesNotContain(h.Log.Warnings, w => w.StartsWith("AspectRatioSettings:"));

        // turned portrait, the deck and its cards go back under the columns in the next frame
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        // A single step has to be enough; there is no waiting for an animation here.
        h.Host.Step();
        Assert.Equal(11f, cam.OrthographicSize, 3);
        Assert.Equal(GameScene.DeckPosition.X, h.Deck.Transform.Position.X, 3);
        Assert.Equal(GameScene.DeckPosition.Y, h.Deck.Transform.Position.Y, 3);
        var current = h.Deck.GetNextCard()!;
        // The current card rests 1.5 to the right of the deck. Its defaultPosition is checked
        // because that is where it returns to after a drag.
        Assert.True(Vector2.Distance(GameScene.DeckPosition + new Vector2(1.5f, 0f), new Vector2(current.defaultPosition.X, current.defaultPosition.Y)) < 1e-3f, $"the current card rests at {current.defaultPosition}");

        // wide again with the current card in hand: it goes back to the deck, which then moves with it, and nothing was played
        var columns = Enumerable.Range(0, 4).Select(h.Column).ToArray();
        h.Host.PointerDown(h.Driver.CurrentCardPoint());
        h.Host.Frames(3);
        // The point (0, 0) is over the board, so letting go there could count as a move.
        h.Host.PointerMove(new Vector2(0f, 0f));
        h.Host.Frames(3);
        Assert.True(h.Gm.isDragging, "the card was not picked up");
        rt.Screen.Width = 1280;
        rt.Screen.Height = 720;
        h.Host.Step();
        Assert.False(h.Gm.isDragging);
        Assert.True(h.Driver.WaitIdle());
        // The player's finger is still down after the resize. Its release over the board comes
        // once the drag is already cancelled and must not play the card.
        h.Host.PointerUp(new Vector2(0f, 0f));
        h.Driver.WaitIdle();
        AssertWide();
        // On a wide screen the card lies at the deck's position plus pushDir, and it must have
        // followed the deck there, not stayed at its portrait place.
        Assert.True(Vector3.Distance(h.Deck.Transform.Position + h.Deck.pushDir, current.Transform.Position) < 1e-3f, $"the current card is at {current.Transform.Position}, not on the deck");
        Assert.Equal(columns, Enumerable.Range(0, 4).Select(h.Column).ToArray());
    }

    /// <summary>
    /// The shipped resources are expected next to the test assembly.
    /// </summary>
    private static string ResourceRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Keeps warnings for the tests to inspect without printing them to the console.
    /// </summary>
    private static Log Quiet() => new() { EchoToConsole = false };
}
