/*
 * Resizes a portrait window to a wide one while a card is held by the mouse, and checks that the
 * layout changes and the card returns to the deck before the button is released. The session stops
 * at the play watch point for the live part; Finish lets the script go on to write its layout
 * report, which is read after the game has ended.
 */
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    [SkippableFact]
    public void Widening_the_window_lays_the_game_out_beside_the_columns_at_once_and_a_card_in_hand_goes_back_first()
    {
        RequireXdotool();
        var dir = _temp.Path;
        var report = Path.Combine(dir, "wide.json");
        var script = new List<string> { Board };
        script.AddRange(WindowSession.Watch(dir, WindowSession.Play));
        script.Add($$"""{"cmd":"layout","path":{{Json(report)}}}""");
        using var game = new WindowSession(dir, script);

        var start = game.Now();
        var deck = Point(start["points"]!["deck"]);
        Assert.True(deck.Y > Point(start["points"]!["drops"]![3]).Y, "a portrait window does not have the deck below the columns");
        // the card in hand, carried up toward the columns with the button still down
        PressAndDrag(deck, (deck.X, deck.Y - 150));
        // The drag is 150 pixels up, so a deck point over 100 pixels higher shows the card is held
        // before the resize.
        game.Until("the card in hand", s => Point(s["points"]!["deck"]).Y < deck.Y - 100);
        // The pointer is over the game, so the reported window is the one to resize; 7 is the
        // length of "WINDOW=".
        var window = Xdotool.Run(10_000, "getmouselocation", "--shell").Split('\n').First(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))[7..];
        Xdo("windowsize", window, "1280", "720");

        // The button is still down here, so an idle board means the resize itself ended the drag.
        var wide = game.Until("the wide layout", s => Size(s) == (1280, 720) && Idle(s)
            && Point(s["points"]!["deck"]).X > Point(s["points"]!["drops"]![3]).X);
        Release();
        // Waiting more than two frames past the wide state keeps an older idle state from passing
        // as the one after the release.
        var after = game.Until("the board at rest after the release", s => Idle(s) && s["frame"]!.GetValue<int>() > wide["frame"]!.GetValue<int>() + 2);
        // the card went back to the deck, not onto a column
        for (var c = 0; c < 4; c++) Assert.Equal(Values(start, c), Values(after, c));
        Assert.Equal(CurrentValue(start), CurrentValue(after));
        Assert.True(Point(after["points"]!["deck"]).X > Point(after["points"]!["drops"]![3]).X, "the deck's card is not right of the columns");

        Assert.Equal(0, game.Finish().ExitCode);
        var layout = (JsonObject)JsonNode.Parse(File.ReadAllText(report))!;
        var heights = layout["cards"]!.AsArray().Select(c => c!["height"]!.GetValue<double>()).ToList();
        // All is true for an empty list, hence the count check first.
        Assert.True(heights.Count > 0 && heights.All(h => h >= 150), $"cards at 1280×720 are {string.Join(", ", heights)} px tall");
    }
}
