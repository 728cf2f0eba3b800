/*
 * Checks through real key events that text typed into a developer panel field stays in the field
 * and plays nothing on the board. The test opens the panel with F9, clicks the field, types, then
 * closes the panel with Escape, and compares the columns and the current card with those read
 * before. Each batch of events is sent after At has read one state and before Go lets the script
 * run on to the next.
 */
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    /// <summary>The README keys that only a developer panel field answers, pressed in its own test.</summary>
    internal static readonly string[] DevFieldKeys = { "Back" };

    private static JsonNode Dev(JsonObject state) => state["dev"]!;

    /// <summary>Presses and releases a key by its xdotool name, held as a hand holds it.</summary>
    private static void Tap(string key)
    {
        Xdo("keydown", key);
        Thread.Sleep(HoldMs);
        Xdo("keyup", key);
    }

    [SkippableFact]
    public void A_number_typed_into_a_developer_panel_field_is_kept_and_its_digits_play_no_card()
    {
        RequireXdotool();
        var dir = _temp.Path;
        var script = new List<string> { Board, """{"cmd":"idle"}""" };
        foreach (var name in new[] { "start", "open", "typed" })
        {
            script.AddRange(Played.Checkpoint(dir, name));
            // Twenty frames and an idle after each release give the window time to act on the
            // events before it writes the next state.
            script.Add("""{"cmd":"frames","n":20}""");
            script.Add("""{"cmd":"idle"}""");
        }
        script.AddRange(Played.Checkpoint(dir, "closed"));
        script.Add("""{"cmd":"quit"}""");
        using var game = new Played(dir, script, dev: true);

        var start = game.At("start");
        var window = start["window"]!;
        MoveTo((window["x"]!.GetValue<int>() + 20, window["y"]!.GetValue<int>() + 20));
        Tap("F9");
        game.Go("start");

        var open = game.At("open");
        Assert.True(Dev(open)["open"]!.GetValue<bool>(), "F9 did not open the developer panel");
        Click(Point(open["points"]!["controls"]!["dev.wild.score"]));
        Thread.Sleep(200);
        // 1 to 4 and d are play keys too; the field takes the digits and the board none of them
        Xdo("type", "--delay", "80", "43d21");
        // The field takes no letter, so it holds 4321 here; BackSpace leaves 432 and the 5 makes
        // 4325.
        Tap("BackSpace");
        Xdo("type", "--delay", "80", "5");
        Tap("Return");
        Thread.Sleep(200);
        game.Go("open");

        var typed = game.At("typed");
        Assert.Equal("4325", Dev(typed)["fields"]!["dev.wild.score"]!.GetValue<string>());
        // Return has ended the editing, so the single Escape below is enough to close the panel.
        Assert.Null(Dev(typed)["focus"]);
        Assert.True(Dev(typed)["open"]!.GetValue<bool>(), "a key typed into the field closed the panel");
        for (var c = 0; c < 4; c++) Assert.Equal(Values(start, c), Values(typed, c));
        Assert.Equal(CurrentValue(start), CurrentValue(typed));
        Tap("Escape");
        game.Go("typed");

        var closed = game.At("closed");
        Assert.False(Dev(closed)["open"]!.GetValue<bool>(), "Escape left the developer panel up");
        // The field's text has become the number the game reads, and it outlives the panel.
        Assert.Equal(4325, Dev(closed)["parameters"]!["dev.wild.score"]!.GetValue<int>());
        game.Go("closed");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }
}
