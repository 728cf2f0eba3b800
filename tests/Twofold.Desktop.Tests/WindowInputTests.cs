using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The window played as a player plays it: real pointer and key events sent through the X server with
/// xdotool, the game's state read back at agreed points of a window script. Needs a display and xdotool.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowInputTests : IDisposable
{
    private readonly TempFolder _temp = new("window-input");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A window playing a script that stops at each checkpoint: it writes the state to NAME.json, then
    /// waits for NAME.go, which the test writes once it has sent its events.
    /// </summary>
    private sealed class Played : IDisposable
    {
        private readonly string _dir;
        private readonly DesktopProcess.Running _game;

        public Played(string dir, IEnumerable<string> script, bool dev = false)
        {
            _dir = dir;
            var path = Path.Combine(dir, "script.jsonl");
            File.WriteAllLines(path, script);
            var args = new List<string> { "--data-dir", DataFolder.PastFirstGame(Path.Combine(dir, "data")), "--seed", "5", "--script", path };
            if (dev) args.Add("--dev");
            _game = DesktopProcess.Start(args.ToArray());
        }

        public string DataDir => Path.Combine(_dir, "data");

        /// <summary>The script lines of a checkpoint.</summary>
        public static IEnumerable<string> Checkpoint(string dir, string name) => new[]
        {
            $$"""{"cmd":"state","path":{{Json(Path.Combine(dir, name + ".json"))}}}""",
            $$"""{"cmd":"await","path":{{Json(Path.Combine(dir, name + ".go"))}}}""",
        };

        /// <summary>Waits for the window to reach the checkpoint and gives its state.</summary>
        public JsonObject At(string name)
        {
            var file = Path.Combine(_dir, name + ".json");
            var clock = Stopwatch.StartNew();
            while (!File.Exists(file))
            {
                if (_game.HasExited) Assert.Fail($"the window left before {name}; it said:\n{_game.Stderr}");
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"the window never reached {name}; it said:\n{_game.Stderr}");
                Thread.Sleep(20);
            }
            return (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        }

        public void Go(string name) => File.WriteAllText(Path.Combine(_dir, name + ".go"), "");

        public DesktopProcess.Outcome Exit() => _game.WaitForExit(60_000);

        public string Said => _game.Stderr;

        public void Dispose() => _game.Dispose();
    }

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static (int X, int Y) Point(JsonNode? p) => (p![0]!.GetValue<int>(), p[1]!.GetValue<int>());

    private static int[] Values(JsonObject state, int column) =>
        state["columns"]![column]!["values"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray();

    private static int CurrentValue(JsonObject state) => state["deck"]![0]!["value"]!.GetValue<int>();

    private static bool ControlShown(JsonObject state, string id) => state["points"]!["controls"]!.AsObject().ContainsKey(id);

    private static void Xdo(params string[] args)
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
        Thread.Sleep(150);
    }

    private static void Release()
    {
        Xdo("mouseup", "1");
        Thread.Sleep(100);
    }

    // A press held as long as a hand holds it: the window reads the keys and buttons once a frame.
    private const int HoldMs = 100;

    private static void Click((int X, int Y) p)
    {
        MoveTo(p);
        Thread.Sleep(100);
        Xdo("mousedown", "1");
        Thread.Sleep(HoldMs);
        Xdo("mouseup", "1");
    }

    internal static void RequireXdotool()
    {
        WindowTests.RequireDisplay();
        var found = Environment.GetEnvironmentVariable("PATH")!.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool")));
        if (found) return;
        const string why = "xdotool is not installed (apt-get install xdotool; .ci/run installs it)";
        if (Environment.GetEnvironmentVariable("TWOFOLD_WINDOW_TESTS") == "required") Assert.Fail("TWOFOLD_WINDOW_TESTS=required but " + why);
        Skip.If(true, why);
    }

    // Column 1 is full and topped by an 8; the deck's current 2 merges onto column 0's 2, and the 4 after it
    // has nowhere to go on column 1.
    private const string Board = """{"cmd":"position","slots":[",1",",5,6,5,6,5,6,5,6,5,3","",""],"spawn":",1,2"}""";

    [SkippableFact]
    public void A_drag_merges_a_refused_drop_glides_back_and_the_new_game_button_asks_first()
    {
        RequireXdotool();
        var dir = _temp.Path;
        var script = new List<string> { Board, """{"cmd":"idle"}""" };
        script.AddRange(Played.Checkpoint(dir, "start"));
        script.AddRange(Played.Checkpoint(dir, "held"));
        script.Add("""{"cmd":"idle"}""");
        script.AddRange(Played.Checkpoint(dir, "merged"));
        script.Add("""{"cmd":"frames","n":2}""");
        script.Add("""{"cmd":"idle"}""");
        script.AddRange(Played.Checkpoint(dir, "refused"));
        script.Add("""{"cmd":"frames","n":5}""");
        script.AddRange(Played.Checkpoint(dir, "asked"));
        script.Add("""{"cmd":"frames","n":5}""");
        script.Add("""{"cmd":"idle"}""");
        script.AddRange(Played.Checkpoint(dir, "new"));
        script.Add("""{"cmd":"quit"}""");
        using var game = new Played(dir, script);

        var start = game.At("start");
        var deck = Point(start["points"]!["deck"]);
        var drop0 = Point(start["points"]!["drops"]![0]);
        PressAndDrag(deck, drop0);
        game.Go("start");

        // with the button still down the card has followed the pointer over the column
        var held = game.At("held");
        var carried = Point(held["points"]!["deck"]);
        Assert.True(Math.Abs(carried.X - drop0.X) < 12 && Math.Abs(carried.Y - deck.Y) > 200,
            $"the card is at {carried} while the pointer is at {drop0}; it rested at {deck}");
        Release();
        game.Go("held");

        var merged = game.At("merged");
        Assert.Equal(new[] { 2 }, Values(merged, 0));
        Assert.Equal(2, CurrentValue(merged));
        var drop1 = Point(merged["points"]!["drops"]![1]);
        PressAndDrag(Point(merged["points"]!["deck"]), drop1);
        Release();
        game.Go("merged");

        var refused = game.At("refused");
        Assert.Equal(Values(start, 1), Values(refused, 1));
        Assert.Equal(2, CurrentValue(refused));
        Assert.Equal(Point(merged["points"]!["deck"]), Point(refused["points"]!["deck"])); // back where it was taken from
        Click(Point(refused["points"]!["controls"]!["hud.newgame"]));
        game.Go("refused");

        var asked = game.At("asked");
        Assert.True(ControlShown(asked, "confirm.yes"), "no confirmation after a click on the new-game button");
        Assert.Equal(new[] { 2 }, Values(asked, 0)); // nothing lost before the answer
        Click(Point(asked["points"]!["controls"]!["confirm.yes"]));
        game.Go("asked");

        var fresh = game.At("new");
        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Values(fresh, c)));
        Assert.False(ControlShown(fresh, "confirm.yes"));
        game.Go("new");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    [SkippableFact]
    public void Every_key_of_the_README_reaches_the_game_through_the_window()
    {
        RequireXdotool();
        var readme = ReadmeKeys();
        Assert.Equal(readme, KeyBindings.Table.Select(b => (b.Key.ToString(), b.Action)).ToList());

        var dir = _temp.Path;
        var script = new List<string> { Board, """{"cmd":"idle"}""" };
        foreach (var name in new[] { "start", "full", "windowed", "asked", "cancelled", "again", "new", "dev" })
        {
            script.AddRange(Played.Checkpoint(dir, name));
            script.Add("""{"cmd":"frames","n":20}""");
            script.Add("""{"cmd":"idle"}""");
        }
        script.AddRange(Played.Checkpoint(dir, "devclosed"));
        // the back key on a bare board leaves; nothing after it is played
        script.Add("""{"cmd":"frames","n":1000000}""");
        using var game = new Played(dir, script, dev: true);
        var sent = new List<string>();
        void Key(string key)
        {
            Xdo("keydown", key);
            Thread.Sleep(HoldMs);
            Xdo("keyup", key);
            sent.Add(key);
        }

        var start = game.At("start");
        var window = start["window"]!;
        // keys go to the window under the pointer
        MoveTo((window["x"]!.GetValue<int>() + 20, window["y"]!.GetValue<int>() + 20));
        var windowed = (window["width"]!.GetValue<int>(), window["height"]!.GetValue<int>());
        Key("F11");
        game.Go("start");

        var full = game.At("full")["window"]!;
        Assert.NotEqual(windowed, (full["width"]!.GetValue<int>(), full["height"]!.GetValue<int>()));
        Key("F11");
        game.Go("full");

        var back = game.At("windowed")["window"]!;
        Assert.Equal(windowed, (back["width"]!.GetValue<int>(), back["height"]!.GetValue<int>()));
        MoveTo((back["x"]!.GetValue<int>() + 20, back["y"]!.GetValue<int>() + 20));
        Key("F2");
        game.Go("windowed");

        // F2 asks, as the new-game button does, before the board on it is thrown away
        var asked = game.At("asked");
        Assert.True(ControlShown(asked, "confirm.no"), "F2 threw the game away without asking");
        Assert.Equal(Values(start, 1), Values(asked, 1));
        Key("Escape");
        game.Go("asked");

        var cancelled = game.At("cancelled");
        Assert.False(ControlShown(cancelled, "confirm.no"), "Escape left the confirmation up");
        Assert.Equal(Values(start, 1), Values(cancelled, 1));
        Key("F2");
        game.Go("cancelled");

        var again = game.At("again");
        Assert.True(ControlShown(again, "confirm.yes"), "F2 did not ask again");
        Click(Point(again["points"]!["controls"]!["confirm.yes"]));
        game.Go("again");

        var fresh = game.At("new");
        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Values(fresh, c)));
        MoveTo((back["x"]!.GetValue<int>() + 20, back["y"]!.GetValue<int>() + 20));
        Key("F9");
        game.Go("new");

        Assert.True(ControlShown(game.At("dev"), "dev.close"), "F9 did not open the developer panel");
        Key("Escape");
        game.Go("dev");

        Assert.False(ControlShown(game.At("devclosed"), "dev.close"), "Escape left the developer panel up");
        Key("Escape");
        game.Go("devclosed");

        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        Assert.True(File.Exists(Path.Combine(game.DataDir, "MainSave.dat")), "the quit path saved no game");
        // the screens' main-button keys are pressed where they do something, in the shell's window test,
        // the play keys on a board of their own (Discard_undo_and_refresh_with_the_keys_and_with_the_mouse),
        // a replay's keys in the replay's window test, and a developer panel field's in its own
        Assert.Equal(readme.Select(r => r.Key).Except(WindowShellTests.MainButtonKeys).Except(ReplayWindowTests.ReplayKeys).Except(DevFieldKeys).Where(k => !PlayKeys.ContainsKey(k)).Order(), sent.Distinct().Order());
    }

    [SkippableFact]
    public void A_click_and_a_key_tap_with_no_hold_still_reach_the_game()
    {
        RequireXdotool();
        var dir = _temp.Path;
        var script = new List<string> { Board, """{"cmd":"idle"}""" };
        foreach (var name in new[] { "start", "asked" })
        {
            script.AddRange(Played.Checkpoint(dir, name));
            // room for a loaded machine: the X server's events and a window manager-less resize take their time
            script.Add("""{"cmd":"frames","n":90}""");
            script.Add("""{"cmd":"idle"}""");
        }
        script.AddRange(Played.Checkpoint(dir, "full"));
        script.Add("""{"cmd":"quit"}""");
        using var game = new Played(dir, script);

        // press and release go out back to back, well inside one frame
        var start = game.At("start");
        MoveTo(Point(start["points"]!["controls"]!["hud.newgame"]));
        Thread.Sleep(100);
        Xdo("click", "1");
        game.Go("start");

        var asked = game.At("asked");
        Assert.True(ControlShown(asked, "confirm.yes"), "a quick click on the new-game button was lost");
        var window = asked["window"]!;
        var windowed = (window["width"]!.GetValue<int>(), window["height"]!.GetValue<int>());
        Xdo("key", "F11");
        game.Go("asked");

        var full = game.At("full")["window"]!;
        Assert.NotEqual(windowed, (full["width"]!.GetValue<int>(), full["height"]!.GetValue<int>()));
        game.Go("full");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    [SkippableFact]
    public void Full_screen_taken_with_F11_is_kept_for_the_next_run_and_so_is_leaving_it()
    {
        RequireXdotool();
        var dir = _temp.Path;
        (int, int) Size(JsonObject state) => (state["window"]!["width"]!.GetValue<int>(), state["window"]!["height"]!.GetValue<int>());
        void KeyIn(JsonObject state, string key)
        {
            // keys go to the window under the pointer
            MoveTo((state["window"]!["x"]!.GetValue<int>() + 20, state["window"]!["y"]!.GetValue<int>() + 20));
            Xdo("key", key);
        }
        List<string> Script(string before, string after)
        {
            var script = new List<string>(Played.Checkpoint(dir, before));
            script.Add("""{"cmd":"frames","n":90}""");
            script.Add("""{"cmd":"idle"}""");
            script.AddRange(Played.Checkpoint(dir, after));
            script.Add("""{"cmd":"quit"}""");
            return script;
        }

        (int, int) windowed, full;
        using (var first = new Played(dir, Script("windowed", "full")))
        {
            var start = first.At("windowed");
            windowed = Size(start);
            KeyIn(start, "F11");
            first.Go("windowed");
            full = Size(first.At("full"));
            Assert.NotEqual(windowed, full);
            first.Go("full");
            Assert.Equal(0, first.Exit().ExitCode);
        }

        using (var second = new Played(dir, Script("reopened", "left")))
        {
            var reopened = second.At("reopened");
            Assert.Equal(full, Size(reopened));
            KeyIn(reopened, "F11");
            second.Go("reopened");
            Assert.Equal(windowed, Size(second.At("left")));
            second.Go("left");
            Assert.Equal(0, second.Exit().ExitCode);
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
        var script = new List<string> { Board, """{"cmd":"idle"}""" };
        script.AddRange(Played.Checkpoint(dir, "start"));
        script.Add("""{"cmd":"frames","n":10}""");
        script.AddRange(Played.Checkpoint(dir, "open"));
        script.Add("""{"cmd":"frames","n":10}""");
        script.AddRange(Played.Checkpoint(dir, "closed"));
        script.Add("""{"cmd":"quit"}""");
        using var game = new Played(dir, script);

        var start = game.At("start");
        Assert.Null(start["leaderboard"]);
        Click(Point(start["points"]!["controls"]!["hud.leaderboard"]));
        game.Go("start");

        var open = game.At("open");
        var board = open["leaderboard"]!.AsArray();
        Assert.Equal(new[] { 2500L, 900L }, board.Select(e => e!["score"]!.GetValue<long>()));
        Assert.Equal(new[] { false, true }, board.Select(e => e!["current"]!.GetValue<bool>())); // the later one
        Assert.True(ControlShown(open, "leaderboard.close"));
        var window = open["window"]!;
        MoveTo((window["x"]!.GetValue<int>() + 20, window["y"]!.GetValue<int>() + 20));
        Xdo("keydown", "Escape");
        Thread.Sleep(HoldMs);
        Xdo("keyup", "Escape");
        game.Go("open");

        var closed = game.At("closed");
        Assert.Null(closed["leaderboard"]);
        Assert.False(ControlShown(closed, "leaderboard.close"));
        game.Go("closed");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    [SkippableFact]
    public void A_long_chains_reward_holds_the_board_until_a_real_click_collects_it()
    {
        RequireXdotool();
        var dir = _temp.Path;
        // seven merges down column 0 earn a discard item
        AnnouncedThemes.MarkIn(Path.Combine(dir, "data"));
        WindowTests.SeedSeenCards(Path.Combine(dir, "data"));
        var script = new List<string> { """{"cmd":"position","slots":[",7,6,5,4,3,2,1","","",""],"spawn":",1,1","level":20}""", """{"cmd":"idle"}""" };
        script.AddRange(Played.Checkpoint(dir, "start"));
        script.Add("""{"cmd":"idle"}""");
        script.AddRange(Played.Checkpoint(dir, "reward"));
        script.Add("""{"cmd":"frames","n":5}""");
        script.Add("""{"cmd":"idle"}""");
        script.AddRange(Played.Checkpoint(dir, "held"));
        script.Add("""{"cmd":"frames","n":5}""");
        script.Add("""{"cmd":"idle"}""");
        script.AddRange(Played.Checkpoint(dir, "collected"));
        script.Add("""{"cmd":"quit"}""");
        using var game = new Played(dir, script);

        var start = game.At("start");
        PressAndDrag(Point(start["points"]!["deck"]), Point(start["points"]!["drops"]![0]));
        Release();
        game.Go("start");

        var reward = game.At("reward");
        Assert.Equal(new[] { 8 }, Values(reward, 0));
        Assert.Equal("[\"itemreward\"]", reward["popups"]!.ToJsonString());
        Assert.True(ControlShown(reward, "itemreward.collect"));
        // a drag meanwhile lands nowhere
        PressAndDrag(Point(reward["points"]!["deck"]), Point(reward["points"]!["drops"]![1]));
        Release();
        game.Go("reward");

        var held = game.At("held");
        Assert.Empty(Values(held, 1));
        Assert.Equal(reward["deck"]!.ToJsonString(), held["deck"]!.ToJsonString());
        Click(Point(held["points"]!["controls"]!["itemreward.collect"]));
        game.Go("held");

        var collected = game.At("collected");
        Assert.Empty(collected["popups"]!.AsArray());
        Assert.False(ControlShown(collected, "itemreward.collect"));
        game.Go("collected");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
    }

    /// <summary>The rows of the README's key table: the key and what it does.</summary>
    private static List<(string Key, string Action)> ReadmeKeys()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twofold.slnx"))) dir = dir.Parent;
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        var header = Array.FindIndex(lines, l => l.StartsWith("| Key |", StringComparison.Ordinal));
        Assert.True(header >= 0, "the README has no key table");
        return lines.Skip(header + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => KeyRow().Match(l))
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value))
            .ToList();
    }

    [GeneratedRegex(@"^\|\s*(\S+)\s*\|\s*(.*?)\s*\|$")]
    private static partial Regex KeyRow();
}
