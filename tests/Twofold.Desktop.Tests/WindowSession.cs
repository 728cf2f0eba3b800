using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>
/// A window playing a script that keeps its state on disk while it waits: at each watch NAME it
/// writes the state to NAME.json on every frame until NAME.go exists, so the test sends real events
/// and waits for the game to answer them, then lets the script go on.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly string _dir;
    private readonly DesktopProcess.Running _game;

    /// <summary>Plays the setup lines, then one watch named "play" unless the script names its own.</summary>
    /// <param name="firstLaunch">the data folder is left as a new player's, so the guided first game comes</param>
    /// <param name="environment">variables for the game, such as another display to play on</param>
    public WindowSession(string dir, IEnumerable<string> script, bool dev = false, bool firstLaunch = false, int seed = 5,
        IReadOnlyDictionary<string, string?>? environment = null, params string[] options)
    {
        _dir = dir;
        var lines = script.ToList();
        if (!lines.Any(l => l.Contains("\"until\"", StringComparison.Ordinal))) lines.AddRange(Watch(dir, Play));
        lines.Add("""{"cmd":"quit"}""");
        var path = Path.Combine(dir, "script.jsonl");
        File.WriteAllLines(path, lines);
        var data = Path.Combine(dir, "data");
        if (!firstLaunch) DataFolder.PastFirstGame(data);
        var args = new List<string> { "--data-dir", data, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", path };
        if (dev) args.Add("--dev");
        args.AddRange(options);
        _game = DesktopProcess.Start(args.ToArray(), environment);
    }

    public const string Play = "play";

    public string DataDir => Path.Combine(_dir, "data");

    /// <summary>The game's process, whose window xdotool finds by it.</summary>
    public int ProcessId => _game.Id;

    /// <summary>The script line of a watch: once the board is idle, the state on every frame until the test says go.</summary>
    public static IEnumerable<string> Watch(string dir, string name) => new[]
    {
        """{"cmd":"idle"}""",
        $$"""{"cmd":"state","path":{{Json(Path.Combine(dir, name + ".json"))}},"until":{{Json(Path.Combine(dir, name + ".go"))}}}""",
    };

    /// <summary>Waits until the window's state at the watch shows what is expected, and gives it.</summary>
    public JsonObject Until(string what, Func<JsonObject, bool> expected, string watch = Play)
    {
        var file = Path.Combine(_dir, watch + ".json");
        var clock = Stopwatch.StartNew();
        JsonObject? last = null;
        while (true)
        {
            if (_game.HasExited) Assert.Fail($"the window left while waiting for {what}; it said:\n{_game.Stderr}");
            try
            {
                if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonObject state)
                {
                    last = state;
                    if (expected(state)) return state;
                }
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or NullReferenceException or InvalidOperationException) { }
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                Assert.Fail($"the window never showed {what}; its last state:\n{last?.ToJsonString()}\nit said:\n{_game.Stderr}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Waits until the controls are on screen and have stayed where they are from one frame to a later
    /// one: a panel just opened may still be laid out, and a click aimed at its first frame would miss.
    /// </summary>
    public JsonObject UntilSteady(string what, params string[] ids) => UntilSteadyAt(Play, what, ids);

    /// <summary>As <see cref="UntilSteady"/>, at the watch named <paramref name="watch"/>.</summary>
    public JsonObject UntilSteadyAt(string watch, string what, params string[] ids)
    {
        string? seen = null;
        var seenFrame = -1;
        return Until(what, s =>
        {
            if (!ids.All(id => WindowInputTests.ControlShown(s, id))) return false;
            var at = string.Join(";", ids.Select(id => s["points"]!["controls"]![id]!.ToJsonString()));
            var frame = s["frame"]!.GetValue<int>();
            if (at == seen && frame > seenFrame) return true;
            if (at != seen) (seen, seenFrame) = (at, frame);
            return false;
        }, watch);
    }

    /// <summary>The state as the watch last wrote it.</summary>
    public JsonObject Now(string watch = Play) => Until("its state", _ => true, watch);

    public void Go(string watch = Play) => File.WriteAllText(Path.Combine(_dir, watch + ".go"), "");

    /// <summary>Lets the script go on to its end and waits for the window to leave.</summary>
    public DesktopProcess.Outcome Finish()
    {
        Go();
        return Exit();
    }

    public DesktopProcess.Outcome Exit() => _game.WaitForExit(60_000);

    public void Dispose() => _game.Dispose();

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}

/// <summary>
/// The tests that send real pointer and key events share the X server's one pointer and keyboard focus:
/// they run one at a time, whatever the rest of the assembly does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInput
{
    public const string Name = "real input";
}
