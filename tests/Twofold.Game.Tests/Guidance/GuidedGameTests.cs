using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>A first launch, played as a new player plays it: from an empty data folder through the home screen.</summary>
public sealed class GuidedGameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-fte-" + Guid.NewGuid().ToString("N"));
    private GameHarness? _h;

    public void Dispose()
    {
        _h?.Runtime.Shutdown();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Starts the app on this test's data folder as a player does and waits for the game screen.</summary>
    private GameHarness Launch()
    {
        _h?.Runtime.Shutdown();
        _h = new GameHarness(dataDir: _dir, startScene: HomeScene.Name, firstLaunch: true);
        _h.Host.Frames(3);
        return _h;
    }

    private static string Scene(GameHarness h) => h.Runtime.Scenes.ActiveScene;

    private static List<string> Reports(GameHarness h) => XAndro.instance!.jc!.TakeEvents().Select(e => e.Id).ToList();

    private static bool[] SlotsShown(GameHarness h) => h.Gm.originSlots.Select(s => s.ActiveSelf).ToArray();

    private static string Deck(GameHarness h) => h.Deck.GetCards();

    private static bool[] PowerUpsShown(GameHarness h) =>
        new[] { h.Gm.discardB!.Owner.ActiveSelf, h.Gm.UndoButton!.Owner.ActiveSelf, h.Gm.refreshButton!.Owner.ActiveSelf };

    [Fact]
    public void A_first_launch_plays_the_scripted_column_with_the_hand_and_ends_in_a_real_game()
    {
        var h = Launch();
        Assert.Equal("Game", Scene(h));
        Assert.True(h.Driver.WaitIdle());
        Assert.True(FTE.IsFTE);
        Assert.Equal(new[] { true, false, false, false }, SlotsShown(h));
        Assert.Equal(0f, h.Gm.originSlots[0].Transform.LocalPosition.X);
        Assert.Equal(FTE.ScriptedColumn, h.Column(0));
        Assert.Equal(FTE.ScriptedDeck, Deck(h));
        Assert.Equal(new[] { false, false, false }, PowerUpsShown(h));

        // the hand comes 0.8 s after the deck is ready, framed first, then shows itself
        var hand = h.Gm.tutorial!;
        Assert.False(hand.IsShowing);
        h.Host.RunFor(1.5f);
        Assert.True(hand.IsShowing);
        Assert.True(hand.hand!.Owner.ActiveSelf);
        Assert.True(FTE.isFTERun);
        Assert.Equal(1, Reports(h).Count(id => id == "startFTE"));

        // the first 64 stacks on the 128 and stops the hand; the refill does not bring it back
        Assert.True(h.Drop(0));
        Assert.Equal(FTE.ScriptedColumn + ",6", h.Column(0));
        Assert.False(hand.IsShowing);
        Assert.False(FTE.isFTERun);
        h.Host.RunFor(3f);
        Assert.False(hand.IsShowing);
        Assert.DoesNotContain("startFTE", Reports(h));

        // the second 64 merges up the whole column into a 2048 that clears it: the real game follows
        Assert.Equal(6, h.Deck.GetNextCard()!.value);
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0), 0.3f);
        // the closing popup hands out an undo and a discard once collected
        Assert.True(h.Host.RunUntil(() => h.Gm.popUp?.IsOpen == true, 30f), "no closing popup");
        var popUp = h.Gm.popUp!;
        Assert.Equal(new[] { false, true, true }, new[] { popUp.item0!.ActiveSelf, popUp.item1!.ActiveSelf, popUp.item2!.ActiveSelf });
        Assert.True(FTE.IsFTE);
        Assert.True(h.Host.Press(PopUp.CollectButton));
        Assert.True(h.Host.RunUntil(() => !FTE.IsFTE, 30f), "the guided game never ended");
        Assert.True(h.Driver.WaitIdle());
        Assert.Contains("FinishFTE", Reports(h));
        Assert.Equal(0, PrefsManager.GetHighScore()); // the lesson's chain is no best score
        Assert.Empty(ReplayFolder.List(_dir)); // nor a game to watch again
        Assert.False(FTE.IsFTE);
        Assert.Equal(1, h.Runtime.Settings.GetInt(FTE.FTE_KEY));
        Assert.Equal(new[] { true, true, true, true }, SlotsShown(h));
        Assert.Equal(new[] { true, true, true }, PowerUpsShown(h));
        Assert.Equal(GameScene.ColumnX[0], h.Gm.originSlots[0].Transform.LocalPosition.X, 3);
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal("", h.Column(c)));
        Assert.Equal(1, PrefsManager.GetMultiplier());
        Assert.Equal(1, PrefsManager.ItemUndo.Get());
        Assert.Equal(1, PrefsManager.DiscardItem.Get());
        Assert.Equal(2, h.Deck.cards.Count);

        // never again: the next start stays on the home screen
        h = Launch();
        h.Host.Frames(10);
        Assert.Equal("Loading", Scene(h));
    }

    [Fact]
    public void Quitting_in_the_middle_of_the_guided_game_replays_it_from_the_script()
    {
        var h = Launch();
        Assert.True(h.Driver.WaitIdle());
        Assert.True(h.Drop(0));
        Assert.Equal(FTE.ScriptedColumn + ",6", h.Column(0));
        h.Runtime.RequestQuit();
        h.Host.Step();

        h = Launch();
        Assert.Equal("Game", Scene(h));
        Assert.True(h.Driver.WaitIdle());
        Assert.Equal(FTE.ScriptedColumn, h.Column(0));
        Assert.Equal(FTE.ScriptedDeck, Deck(h));
        Assert.Equal(0, h.Score);
    }

    [Fact]
    public void The_guided_game_gives_no_experience_and_no_points_and_takes_no_pause()
    {
        var h = Launch();
        Assert.True(h.Driver.WaitIdle());
        var xp = h.Gm.lvlSys!.XPCount;
        Assert.True(h.Drop(0));
        Assert.Equal(xp, h.Gm.lvlSys.XPCount);
        Assert.Equal(0, h.Score);
        Assert.True(h.Host.Press(LevelManager.PauseButton));
        h.Host.Frames(2);
        Assert.Empty(ScreenPanel.OnScreen(h.Runtime));
        // the button says why, for a moment
        var note = h.Runtime.FindObjectOfType<LevelManager>()!.pauseNote!;
        Assert.True(note.ActiveSelf);
        Assert.Equal(I18n.T("pause.guided"), note.GetComponent<TextRenderer>()!.Text);
        h.Host.RunFor(LevelManager.PauseNoteSeconds + 0.5f);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void The_instruction_stays_after_the_hands_two_demonstrations_until_the_first_drop()
    {
        var h = Launch();
        Assert.True(h.Driver.WaitIdle());
        var hand = h.Gm.tutorial!;
        Assert.True(h.Host.RunUntil(() => hand.index >= Tutorial.HAND_COUNT && !hand.hand!.Owner.ActiveSelf, 60f), "the hand never finished its demonstrations");
        h.Host.RunFor(20f);
        // the hand has gone and left its instruction for a player who hesitates
        Assert.False(hand.hand!.Owner.ActiveSelf);
        Assert.False(hand.IsShowing);
        Assert.True(hand.tip!.Owner.ActiveInHierarchy);
        Assert.Empty(hand.tList);
        Assert.True(h.Drop(0));
        Assert.False(hand.tip.Owner.ActiveInHierarchy);
        Assert.False(FTE.isFTERun);
    }

    [Fact]
    public void The_closing_popup_is_titled_for_its_gift_with_its_two_items_centred()
    {
        var h = Launch();
        Assert.True(h.Driver.WaitIdle());
        Assert.True(h.Drop(0));
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0), 0.3f);
        Assert.True(h.Host.RunUntil(() => h.Gm.popUp?.IsOpen == true, 30f), "no closing popup");
        var popUp = h.Gm.popUp!;
        Assert.Equal(I18n.T("itemreward.title.guided"), popUp.txtTitle!.Text);
        Assert.NotEqual(I18n.T("itemreward.title"), popUp.txtTitle.Text);
        var shown = new[] { popUp.item0!, popUp.item1!, popUp.item2! }.Where(i => i.ActiveSelf).ToArray();
        var icons = new[] { popUp.ico0!, popUp.ico1!, popUp.ico2! }.Where(i => i.ActiveSelf).ToArray();
        Assert.Equal(2, shown.Length);
        Assert.Equal(0f, shown.Sum(i => i.Transform.LocalPosition.X), 3);
        // each icon sits on its item
        Assert.All(shown.Zip(icons), p => Assert.Equal(p.First.Transform.Position.X, p.Second.Transform.Position.X, 3));
    }
}
