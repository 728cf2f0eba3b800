/*
 * Plays discard, undo and refresh on one board, first by key, then by mouse, and finishes with the
 * remaining column keys. Each step waits for an idle board in the expected state and compares it
 * with the state saved from an earlier step, so the order matters: the undo items go 1, 0, 1, 0 as
 * each merge earns one and each undo spends it. PlayKeys is shared with the README key test, which
 * leaves these keys out of its own check because they are pressed here.
 */
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    /// <summary>The play keys of the README's key table, with the names xdotool sends them by.</summary>
    private static readonly Dictionary<string, string> PlayKeys = new()
    {
        ["D1"] = "1", ["D2"] = "2", ["D3"] = "3", ["D4"] = "4", ["D"] = "d", ["U"] = "u", ["R"] = "r",
    };

    private static int Discarded(JsonObject state) => state["discard"]!["count"]!.GetValue<int>();
    private static int UndoItems(JsonObject state) => state["items"]!["undo"]!.GetValue<int>();
    /// <summary>
    /// The deck's values in order, the current card first, so comparing two arrays also catches a
    /// card put back in the wrong place.
    /// </summary>
    private static int[] DeckValues(JsonObject state) => state["deck"]!.AsArray().Select(c => c!["value"]!.GetValue<int>()).ToArray();

    [SkippableFact]
    public void Discard_undo_and_refresh_with_the_keys_and_with_the_mouse()
    {
        RequireXdotool();
        // an undo card tops the first two columns: a 4 on either earns an undo item
        using var game = new WindowSession(_temp.Path, new[] { """{"cmd":"position","slots":[",2",",2","",""],"slotTypes":[",2",",2","",""],"spawn":",2,2"}""" });
        var sent = new List<string>();
        // Takes the README's name, sends xdotool's name for it and records the README's, so the
        // list can be compared with the table at the end.
        void Key(string readmeName)
        {
            Xdo("keydown", PlayKeys[readmeName]);
            Thread.Sleep(HoldMs);
            Xdo("keyup", PlayKeys[readmeName]);
            sent.Add(readmeName);
        }

        var start = game.Now();
        var window = start["window"]!;
        // keys go to the window under the pointer: rest it on the board's empty middle
        MoveTo((window["x"]!.GetValue<int>() + window["width"]!.GetValue<int>() / 2, window["y"]!.GetValue<int>() + window["height"]!.GetValue<int>() / 2));
        Key("D1");

        // the 4 merged with the undo card
        var k1 = game.Until("the card played on column 0 by 1", s => Idle(s) && Values(s, 0).SequenceEqual(new[] { 3 }));
        // Values are powers of two: the 4 is a 2, and merging two of them leaves a 3, an 8. The
        // next card is again a 2.
        Assert.Equal((1, 2), (UndoItems(k1), CurrentValue(k1)));
        Key("D");

        var kd = game.Until("the card thrown on the pile by D", s => Idle(s) && Discarded(s) == 1);
        Assert.Equal(2, kd["snapshots"]!.GetValue<int>());
        Key("U");

        var ku = game.Until("the throw undone by U", s => Idle(s) && Discarded(s) == 0);
        Assert.Equal((0, 2), (UndoItems(ku), CurrentValue(ku)));
        // The deck must match its state before the throw, not just have the same current card.
        Assert.Equal(DeckValues(k1), DeckValues(ku));
        // The first undo item is spent, so this merge on the second undo card has to earn the one
        // the button uses.
        PressAndDrag(Point(ku["points"]!["deck"]), Point(ku["points"]!["drops"]![1]));
        Release();

        var dragged = game.Until("the card dragged onto column 1", s => Idle(s) && Values(s, 1).SequenceEqual(new[] { 3 }));
        Assert.Equal(1, UndoItems(dragged));
        PressAndDrag(Point(dragged["points"]!["deck"]), Point(dragged["points"]!["pile"]));
        Release();

        var thrown = game.Until("the card dragged onto the pile", s => Idle(s) && Discarded(s) == 1);
        Click(Point(thrown["points"]!["controls"]!["undo"]));

        var undone = game.Until("the throw undone by the undo button", s => Idle(s) && Discarded(s) == 0);
        Assert.Equal(0, UndoItems(undone));
        Assert.Equal(DeckValues(dragged), DeckValues(undone));
        Click(Point(undone["points"]!["controls"]!["refresh"]));

        var refreshed = game.Until("the deck refreshed by its button", s => Idle(s) && s["refreshAvailable"]!.GetValue<int>() == 0);
        Assert.NotEqual(DeckValues(undone), DeckValues(refreshed));
        Key("D2");
        // The refreshed card's value is not fixed, so any change to the column counts, whether it
        // merged or was stacked.
        game.Until("the card played on column 1 by 2", s => Idle(s) && !Values(s, 1).SequenceEqual(Values(refreshed, 1)));
        Key("D3");
        // Column 2 is still empty, so whatever card is played leaves exactly one value.
        game.Until("the card played on column 2 by 3", s => Idle(s) && Values(s, 2).Length == 1);
        Key("D4");
        game.Until("the card played on column 3 by 4", s => Idle(s) && Values(s, 3).Length == 1);
        // none left: the key presses the button, which offers a video
        Key("R");
        game.Until("a video offered by R with no refresh left", s => ControlShown(s, "ad.close"));

        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        // A key added to PlayKeys must also be pressed in this test, or this comparison fails.
        Assert.Equal(PlayKeys.Keys.Order(), sent.Distinct().Order());
        // The README rows are filtered by PlayKeys, so this fails when a play key is missing from
        // the README's table.
        Assert.Equal(ReadmeKeys().Select(r => r.Key).Where(PlayKeys.ContainsKey).Order(), PlayKeys.Keys.Order());
    }
}
