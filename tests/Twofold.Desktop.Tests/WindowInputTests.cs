using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The window played as a player plays it: real pointer and key events sent through the X server with
/// xdotool, the game's state read back at agreed points of a window script. Needs a display and xdotool.
/// </summary>
[Collection(RealInput.Name)]
public sealed partial class WindowInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a script, a
    /// checkpoint file or a save. The game is disposed at the end of the test method, before this
    /// folder is deleted.
    /// </summary>
    private readonly TempFolder _temp = new("window-input");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Quotes and escapes a path for a script line, so a backslash or a quote in the temp folder's
    /// name can't break the JSON.
    /// </summary>
    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    internal static (int X, int Y) Point(JsonNode? p) => (p![0]!.GetValue<int>(), p[1]!.GetValue<int>());

    /// <summary>
    /// Cards are given as steps and not as face values: 1 is a 2, 2 is a 4, 3 is an 8. Two equal
    /// cards merge into the next step, so a 1 on a 1 reads as 2.
    /// </summary>
    private static int[] Values(JsonObject state, int column) =>
        state["columns"]![column]!["values"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray();

    /// <summary>
    /// The first card of the deck is the one the player can move now.
    /// </summary>
    private static int CurrentValue(JsonObject state) => state["deck"]![0]!["value"]!.GetValue<int>();

    internal static bool ControlShown(JsonObject state, string id) => state["points"]!["controls"]!.AsObject().ContainsKey(id);

    internal static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var said = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {said}");
    }

    private static void MoveTo((int X, int Y) p) => Xdo("mousemove", p.X.ToString(), p.Y.ToString());

    /// <summary>Presses on one point and drags to another in small steps, as a hand would; the button stays down.</summary>
    private static void PressAndDrag((int X, int Y) from, (int X, int Y) to)
    {
        MoveTo(from);
        Thread.Sleep(100);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        const int steps = 12;
        for (var i = 1; i <= steps; i++)
        {
            MoveTo((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
            Thread.Sleep(30);
        }
    }

    private static void Release()
    {
        Xdo("mouseup", "1");
    }

    // A press held as long as a hand holds it: the window reads the keys and buttons once a frame.
    internal const int HoldMs = 100;

    internal static void Click((int X, int Y) p)
    {
        MoveTo(p);
        Thread.Sleep(100);
        Xdo("mousedown", "1");
        Thread.Sleep(HoldMs);
        Xdo("mouseup", "1");
    }

    /// <summary>
    /// Call it first in a test: it skips before any window is started. With
    /// TWOFOLD_WINDOW_TESTS=required a missing tool fails the test instead, so a build server can't
    /// pass by skipping.
    /// </summary>
    internal static void RequireXdotool()
    {
        // The display is checked first, so a machine with neither is told about the display.
        WindowTests.RequireDisplay();
        // Looks for the file in each PATH folder, which needs no process to be started.
        var found = Environment.GetEnvironmentVariable("PATH")!.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool")));
        if (found) return;
        const string why = "xdotool is not installed (apt-get install xdotool; .ci/run installs it)";
        if (Environment.GetEnvironmentVariable("TWOFOLD_WINDOW_TESTS") == "required") Assert.Fail("TWOFOLD_WINDOW_TESTS=required but " + why);
        Skip.If(true, why);
    }

    // Column 1 is full and topped by an 8; the deck's current 2 merges onto column 0's 2, and the 4 after it
    // has nowhere to go on column 1.
    private const string Board = """{"cmd":"position","slots":[",1",",5,6,5,6,5,6,5,6,5,3","",""],"spawn":",1,2"}""";

    private static bool Idle(JsonObject state) => state["idle"]!.GetValue<bool>();

    private static (int, int) Size(JsonObject state) => (state["window"]!["width"]!.GetValue<int>(), state["window"]!["height"]!.GetValue<int>());

    private static bool Near((int X, int Y) a, (int X, int Y) b, int within) => Math.Abs(a.X - b.X) <= within && Math.Abs(a.Y - b.Y) <= within;

    /// <summary>Rests the pointer on the window's corner: keys go to the window under the pointer.</summary>
    internal static void PointAtWindow(JsonObject state) =>
        MoveTo((state["window"]!["x"]!.GetValue<int>() + 20, state["window"]!["y"]!.GetValue<int>() + 20));

    [SkippableFact]
    public void A_drag_merges_a_refused_drop_glides_back_and_the_new_game_button_asks_first()
    {
        RequireXdotool();
        using var game = new WindowSession(_temp.Path, new[] { Board });

        var start = game.Now();
        var deck = Point(start["points"]!["deck"]);
        var drop0 = Point(start["points"]!["drops"]![0]);
        PressAndDrag(deck, drop0);
        // with the button still down the card follows the pointer over the column
        game.Until("the card carried over column 0", s => Near(Point(s["points"]!["deck"]), (drop0.X, Point(s["points"]!["deck"]).Y), 12) && Math.Abs(Point(s["points"]!["deck"]).Y - deck.Y) > 200);
        Release();

        var merged = game.Until("the 2 merged on column 0", s => Idle(s) && Values(s, 0).SequenceEqual(new[] { 2 }));
        Assert.Equal(2, CurrentValue(merged));
        var rest = Point(merged["points"]!["deck"]);
        PressAndDrag(rest, Point(merged["points"]!["drops"]![1]));
        game.Until("the card carried over column 1", s => !Near(Point(s["points"]!["deck"]), rest, 50));
        Release();

        var refused = game.Until("the refused card back where it was taken from", s => Idle(s) && Point(s["points"]!["deck"]) == rest);
        Assert.Equal(Values(start, 1), Values(refused, 1));
        Assert.Equal(2, CurrentValue(refused));
        Click(Point(refused["points"]!["controls"]!["hud.newgame"]));

        var asked = game.Until("a confirmation after a click on the new-game button", s => ControlShown(s, "confirm.yes"));
        Assert.Equal(new[] { 2 }, Values(asked, 0)); // nothing lost before the answer
        Click(Point(asked["points"]!["controls"]!["confirm.yes"]));

        game.Until("a new game", s => Idle(s) && !ControlShown(s, "confirm.yes") && Enumerable.Range(0, 4).All(c => Values(s, c).Length == 0));
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    [SkippableFact]
    public void Every_key_of_the_README_reaches_the_game_through_the_window()
    {
        RequireXdotool();
        var readme = ReadmeKeys();
        Assert.Equal(readme, KeyBindings.Table.Select(b => (b.Key.ToString(), b.Action)).ToList());

        using var game = new WindowSession(_temp.Path, new[] { Board }, dev: true);
        var sent = new List<string>();
        void Key(string key)
        {
            Xdo("keydown", key);
            Thread.Sleep(HoldMs);
            Xdo("keyup", key);
            sent.Add(key);
        }

        var start = game.Now();
        PointAtWindow(start);
        var windowed = Size(start);
        Key("F11");
        game.Until("full screen after F11", s => Size(s) != windowed);
        Key("F11");
        var back = game.Until("the window again after F11", s => Size(s) == windowed);

        PointAtWindow(back);
        Key("F2");
        // F2 asks, as the new-game button does, before the board on it is thrown away
        game.Until("a confirmation after F2", s => ControlShown(s, "confirm.no"));
        Key("Escape");
        var cancelled = game.Until("the confirmation closed by Escape", s => !ControlShown(s, "confirm.no"));
        Assert.Equal(Values(start, 1), Values(cancelled, 1));
        Key("F2");
        var again = game.Until("a confirmation after F2 again", s => ControlShown(s, "confirm.yes"));
        Click(Point(again["points"]!["controls"]!["confirm.yes"]));
        game.Until("a new game", s => Idle(s) && Enumerable.Range(0, 4).All(c => Values(s, c).Length == 0));

        PointAtWindow(back);
        Key("F9");
        game.Until("the developer panel opened by F9", s => ControlShown(s, "dev.close"));
        Key("Escape");
        game.Until("the developer panel closed by Escape", s => !ControlShown(s, "dev.close"));
        // the back key on a bare board leaves, with the script still watching
        Key("Escape");

        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        Assert.True(File.Exists(Path.Combine(game.DataDir, "MainSave.dat")), "the quit path saved no game");
        // the screens' main-button keys are pressed where they do something, in the shell's window test,
        // the play keys on a board of their own (Discard_undo_and_refresh_with_the_keys_and_with_the_mouse),
        // a replay's keys in the replay's window test, a developer panel field's in its own, the hint's in the
        // statistics' test and the focus keys in the focus test
        Assert.Equal(readme.Select(r => r.Key).Except(WindowShellTests.MainButtonKeys).Except(ReplayWindowTests.ReplayKeys).Except(DevFieldKeys).Except(HintKeys).Except(WindowFocusTests.FocusKeys).Where(k => !PlayKeys.ContainsKey(k)).Order(), sent.Distinct().Order());
    }

    [SkippableFact]
    public void A_click_and_a_key_tap_with_no_hold_still_reach_the_game()
    {
        RequireXdotool();
        using var game = new WindowSession(_temp.Path, new[] { Board });

        // press and release go out back to back, well inside one frame
        var start = game.Now();
        MoveTo(Point(start["points"]!["controls"]!["hud.newgame"]));
        Thread.Sleep(100);
        Xdo("click", "1");
        var asked = game.Until("the confirmation of a quick click on the new-game button", s => ControlShown(s, "confirm.yes"));

        var windowed = Size(asked);
        PointAtWindow(asked);
        Xdo("key", "F11");
        game.Until("full screen after a quick F11", s => Size(s) != windowed);
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    [SkippableFact]
    public void Full_screen_taken_with_F11_is_kept_for_the_next_run_and_so_is_leaving_it()
    {
        RequireXdotool();
        var dir = _temp.Path;
        (int, int) windowed, full;
        using (var first = new WindowSession(dir, Array.Empty<string>()))
        {
            var start = first.Now();
            windowed = Size(start);
            PointAtWindow(start);
            Xdo("key", "F11");
            full = Size(first.Until("full screen after F11", s => Size(s) != windowed));
            Assert.Equal(0, first.Finish().ExitCode);
        }
        File.Delete(Path.Combine(dir, WindowSession.Play + ".json"));
        File.Delete(Path.Combine(dir, WindowSession.Play + ".go"));

        // the window as its first frame leaves it, before anything is sent to it
        var firstFrame = $$"""{"cmd":"state","path":{{Json(Path.Combine(dir, "reopened.json"))}}}""";
        using (var second = new WindowSession(dir, new[] { firstFrame }))
        {
            var reopened = second.Now("reopened");
            Assert.Equal(full, Size(reopened));
            PointAtWindow(reopened);
            Xdo("key", "F11");
            second.Until("the window again after F11", s => Size(s) == windowed);
            Assert.Equal(0, second.Finish().ExitCode);
            var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(second.DataDir, "settings.json")))!["values"]!;
            Assert.Equal(0, stored["Fullscreen"]!["int"]!.GetValue<int>());
        }
    }

    [SkippableFact]
    public void The_leaderboard_button_opens_the_ten_best_and_Escape_closes_them()
    {
        RequireXdotool();
        var dir = _temp.Path;
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "leaderboard.json"), """
            {"entries":[{"score":900,"date":"2026-05-01T10:00:00.0000000Z","user":"ann"},
                        {"score":2500,"date":"2026-04-01T10:00:00.0000000Z","user":"ann"}]}
            """);
        using var game = new WindowSession(dir, new[] { Board });

        var start = game.Now();
        Assert.Null(start["leaderboard"]);
        Click(Point(start["points"]!["controls"]!["hud.leaderboard"]));

        var open = game.Until("the leaderboard opened by its button", s => s["leaderboard"] is not null && ControlShown(s, "leaderboard.close"));
        Assert.Equal(new[] { 2500L, 900L }, open["leaderboard"]!.AsArray().Select(e => e!["score"]!.GetValue<long>()));
        PointAtWindow(open);
        Xdo("keydown", "Escape");
        Thread.Sleep(HoldMs);
        Xdo("keyup", "Escape");

        game.Until("the leaderboard closed by Escape", s => s["leaderboard"] is null && !ControlShown(s, "leaderboard.close"));
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    [SkippableFact]
    public void A_long_chains_reward_holds_the_board_until_a_real_click_collects_it()
    {
        RequireXdotool();
        var dir = _temp.Path;
        // seven merges down column 0 earn a discard item; what the board does under it is the headless tests'
        AnnouncedThemes.MarkIn(Path.Combine(dir, "data"));
        WindowTests.SeedSeenCards(Path.Combine(dir, "data"));
        using var game = new WindowSession(dir, new[] { """{"cmd":"position","slots":[",7,6,5,4,3,2,1","","",""],"spawn":",1,1","level":20}""" });

        var start = game.Now();
        PressAndDrag(Point(start["points"]!["deck"]), Point(start["points"]!["drops"]![0]));
        Release();

        var reward = game.Until("the reward of a real drag's chain", s => s["popups"]!.ToJsonString() == "[\"itemreward\"]" && ControlShown(s, "itemreward.collect"));
        Assert.Equal(new[] { 8 }, Values(reward, 0));
        Click(Point(reward["points"]!["controls"]!["itemreward.collect"]));

        game.Until("the reward collected by a click", s => s["popups"]!.AsArray().Count == 0 && !ControlShown(s, "itemreward.collect"));
        var run = game.Finish();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    /// <summary>The rows of the README's key table: the key and what it does.</summary>
    private static List<(string Key, string Action)> ReadmeKeys()
    {
        // Climbs from the test's output folder to the one holding Twofold.slnx, so the README is
        // found whatever the build configuration.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twofold.slnx"))) dir = dir.Parent;
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        var header = Array.FindIndex(lines, l => l.StartsWith("| Key |", StringComparison.Ordinal));
        Assert.True(header >= 0, "the README has no key table");
        // Skips the header row and the dashes under it, then reads up to the first line that
        // doesn't begin with a bar.
        return lines.Skip(header + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => KeyRow().Match(l))
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value))
            .ToList();
    }

    /// <summary>
    /// Takes a key without spaces and the trimmed text after it: "| F9 | Open it |" gives F9 and
    /// "Open it". A row that doesn't match yields two empty strings, which then fail the comparison
    /// with the key table.
    /// </summary>
    [GeneratedRegex(@"^\|\s*(\S+)\s*\|\s*(.*?)\s*\|$")]
    private static partial Regex KeyRow();
}
