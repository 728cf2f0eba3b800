/*
 * Plays the discard, undo and refresh powerups and the four column keys on one prepared board,
 * first by key and then, for the powerups, by mouse. The game runs as one chain of checkpoints:
 * each state shows the effect of the events sent at the one before, so items earned early pay for
 * later steps and the order matters. The keys sent are recorded and compared at the end with the
 * play-key table and the README.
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
    private static int[] DeckValues(JsonObject state) => state["deck"]!.AsArray().Select(c => c!["value"]!.GetValue<int>()).ToArray();

    [SkippableFact]
    public void Discard_undo_and_refresh_with_the_keys_and_with_the_mouse()
    {
        RequireXdotool();
        var dir = _temp.Path;
        // an undo card tops the first two columns: a 4 on either earns an undo item
        var script = new List<string>
        {
            """{"cmd":"position","slots":[",2",",2","",""],"slotTypes":[",2",",2","",""],"spawn":",2,2"}""",
            """{"cmd":"idle"}""",
        };
        // Each name stands for the state after the action sent at the name before it: key1 is read
        // after D1 was pressed at start.
        var names = new[] { "start", "key1", "keyD", "keyU", "dragged", "thrown", "clickedUndo", "clickedRefresh", "key2", "key3", "key4", "keyR" };
        foreach (var name in names)
        {
            script.AddRange(Played.Checkpoint(dir, name));
            script.Add("""{"cmd":"frames","n":20}""");
            script.Add("""{"cmd":"idle"}""");
        }
        script.Add("""{"cmd":"quit"}""");
        using var game = new Played(dir, script);
        var sent = new List<string>();
        void Key(string readmeName)
        {
            // The README's name is looked up for xdotool, so a key missing from PlayKeys throws
            // here instead of being sent.
            Xdo("keydown", PlayKeys[readmeName]);
            Thread.Sleep(HoldMs);
            Xdo("keyup", PlayKeys[readmeName]);
            sent.Add(readmeName);
        }

        var start = game.At("start");
        var window = start["window"]!;
        // keys go to the window under the pointer: rest it on the board's empty middle
        MoveTo((window["x"]!.GetValue<int>() + window["width"]!.GetValue<int>() / 2, window["y"]!.GetValue<int>() + window["height"]!.GetValue<int>() / 2));
        Key("D1");
        game.Go("start");

        var k1 = game.At("key1");
        Assert.Equal(new[] { 3 }, Values(k1, 0)); // the 4 merged with the undo card
        Assert.Equal(1, UndoItems(k1));
        // The spawn list put two equal cards in the deck, so a second 2 follows the one just
        // played and can merge on column 1 later.
        Assert.Equal(2, CurrentValue(k1));
        Key("D");
        game.Go("key1");

        var kd = game.At("keyD");
        Assert.Equal(1, Discarded(kd));
        Assert.Equal(2, kd["snapshots"]!.GetValue<int>());
        Key("U");
        game.Go("keyD");

        var ku = game.At("keyU");
        // The undo takes back the discard and costs the one item earned by the merge; the deck is
        // again what it was at key1.
        Assert.Equal((0, 0, 2), (Discarded(ku), UndoItems(ku), CurrentValue(ku)));
        Assert.Equal(DeckValues(k1), DeckValues(ku));
        PressAndDrag(Point(ku["points"]!["deck"]), Point(ku["points"]!["drops"]![1]));
        Release();
        game.Go("keyU");

        var dragged = game.At("dragged");
        Assert.Equal(new[] { 3 }, Values(dragged, 1));
        // The merge on column 1 earns a second undo item, which the click on the undo button
        // spends below.
        Assert.Equal(1, UndoItems(dragged));
        PressAndDrag(Point(dragged["points"]!["deck"]), Point(dragged["points"]!["pile"]));
        Release();
        game.Go("dragged");

        var thrown = game.At("thrown");
        Assert.Equal(1, Discarded(thrown));
        Click(Point(thrown["points"]!["controls"]!["undo"]));
        game.Go("thrown");

        var undone = game.At("clickedUndo");
        Assert.Equal((0, 0), (Discarded(undone), UndoItems(undone)));
        Assert.Equal(DeckValues(dragged), DeckValues(undone));
        Click(Point(undone["points"]!["controls"]!["refresh"]));
        game.Go("clickedUndo");

        var refreshed = game.At("clickedRefresh");
        Assert.Equal(0, refreshed["refreshAvailable"]!.GetValue<int>());
        Assert.NotEqual(DeckValues(undone), DeckValues(refreshed));
        Key("D2");
        game.Go("clickedRefresh");

        var k2 = game.At("key2");
        // The refresh dealt new cards, so the test asks only that the column changed, whether the
        // card merged or was added.
        Assert.NotEqual(Values(refreshed, 1), Values(k2, 1));
        Key("D3");
        game.Go("key2");

        var k3 = game.At("key3");
        // Columns 2 and 3 were empty until now, so whatever card is current leaves exactly one
        // there.
        Assert.Single(Values(k3, 2));
        Key("D4");
        game.Go("key3");

        var k4 = game.At("key4");
        Assert.Single(Values(k4, 3));
        // none left: the key presses the button, which offers a video
        Key("R");
        game.Go("key4");

        var kr = game.At("keyR");
        Assert.True(ControlShown(kr, "ad.close"), "R with no refresh left offered no video");
        game.Go("keyR");

        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        // Fails when a key is in the table but was never pressed above.
        Assert.Equal(PlayKeys.Keys.Order(), sent.Distinct().Order());
        // Fails when the README no longer lists one of the play keys, or lists it twice.
        Assert.Equal(ReadmeKeys().Select(r => r.Key).Where(PlayKeys.ContainsKey).Order(), PlayKeys.Keys.Order());
    }
}
