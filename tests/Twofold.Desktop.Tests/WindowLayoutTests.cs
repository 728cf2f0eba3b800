using System.Text.Json.Nodes;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The window's layout at every shape a player may give it, read from the script's layout report: every
/// text readable and inside its window without running into another, every card and control on screen,
/// and the wide windows laid out beside full-height columns.
/// </summary>
public sealed class WindowLayoutTests : IClassFixture<WindowDisplay>, IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display;
    private readonly TempFolder _temp = new("window-layout");

    public WindowLayoutTests(OwnDisplay display) => _display = display;

    public void Dispose() => _temp.Dispose();

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    // two full columns (ten cards each), a short one and a single card: the tallest board there is beside the roomiest
    private const string FullBoard = """{"cmd":"position","slots":[",1,2,3,4,5,6,7,8,9,10",",10,9,8,7,6,5,4,3,2,1",",3,4,5",",6"],"spawn":",5,2","score":123456,"multiplier":3,"level":4,"xp":77}""";
    private const int CardsOnScreen = 10 + 10 + 3 + 1 + 2;

    public static TheoryData<string, int, int, bool, float> Shapes => new()
    {
        // shape, window, the wide layout expected, the least card height on screen
        { "9:16", 540, 960, false, 140f },
        { "9:19.5", 443, 960, false, 100f },
        { "3:4", 720, 960, false, 140f },
        { "16:10", 1152, 720, true, 150f },
        { "16:9", 1280, 720, true, 150f },
        { "21:9", 1260, 540, true, 110f },
        { "small", 480, 640, false, 90f },
        { "4K", 3840, 2160, true, 450f },
    };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_keeps_text_readable_and_everything_on_screen(string shape, int width, int height, bool wide, float cardHeight)
    {
        WindowTests.RequireDisplay();
        var dir = _temp.Path;
        string Report(string name) => Path.Combine(dir, name + ".json");
        var script = new[]
        {
            """{"cmd":"idle"}""", FullBoard, """{"cmd":"idle"}""",
            $$"""{"cmd":"layout","path":{{Json(Report("board"))}}}""",
            $$"""{"cmd":"press","button":"{{LevelManager.PauseButton}}"}""", """{"cmd":"idle"}""",
            $$"""{"cmd":"layout","path":{{Json(Report("pause"))}}}""",
            $$"""{"cmd":"scene","name":"{{HomeScene.Name}}"}""",
            $$"""{"cmd":"layout","path":{{Json(Report("home"))}}}""",
            $$"""{"cmd":"press","button":"{{LevelManager.SettingsButton}}"}""", """{"cmd":"frames","n":2}""",
            $$"""{"cmd":"layout","path":{{Json(Report("settings"))}}}""",
            """{"cmd":"quit"}""",
        };
        var path = Path.Combine(dir, "script.jsonl");
        File.WriteAllLines(path, script);
        var run = _display.Run(new[] { "--data-dir", DataFolder.PastFirstGame(Path.Combine(dir, "data")), "--seed", "3", "--size", $"{width}x{height}", "--script", path });
        Assert.True(run.ExitCode == 0, $"{shape}: exit code {run.ExitCode}; it said:\n{run.Stderr}");

        var board = Read(Report("board"));
        Assert.Equal((width, height), (board["window"]!["width"]!.GetValue<int>(), board["window"]!["height"]!.GetValue<int>()));
        AssertReadable(board, "", $"{shape} board");
        var cards = Rects(board["cards"]!);
        Assert.True(cards.Count == CardsOnScreen, $"{shape}: {cards.Count} cards on screen, not {CardsOnScreen}");
        foreach (var c in cards)
        {
            AssertInside(c, width, height, $"{shape}: a card");
            Assert.True(c.H >= cardHeight, $"{shape}: a card is {c.H} px tall, less than {cardHeight}");
        }

        // the columns' cards, and the controls around them
        var columns = board["cards"]!.AsArray().Zip(cards).Where(p => p.First!["index"]!.GetValue<int>() > 0).Select(p => p.Second).ToList();
        var controls = board["controls"]!.AsArray().ToDictionary(c => c!["name"]!.GetValue<string>(), c => Rect(c!));
        var undo = controls[UndoButton.ButtonId];
        var pause = controls[LevelManager.PauseButton];
        if (wide)
        {
            // the deck's power-ups on the right of the columns, the menu on their left
            Assert.True(undo.X >= columns.Max(c => c.Right), $"{shape}: the undo button is not right of the columns");
            Assert.True(pause.Right <= columns.Min(c => c.X), $"{shape}: the pause button is not left of the columns");
        }
        else Assert.True(undo.Y >= columns.Max(c => c.Bottom) - 1, $"{shape}: the undo button is not below the columns");

        var panel = Read(Report("pause"));
        Assert.Contains("pause", panel["panels"]!.AsArray().Select(p => p!.GetValue<string>()));
        AssertReadable(panel, "pause", $"{shape} pause panel");
        AssertReadable(Read(Report("home")), "", $"{shape} home screen");
        AssertReadable(Read(Report("settings")), "settings", $"{shape} settings panel");
    }

    /// <summary>
    /// The texts and controls of one panel (or, for "", of the screen under the panels): each text at least
    /// the smallest readable size, inside the window and clear of every other; each control inside the window.
    /// </summary>
    private static void AssertReadable(JsonObject report, string panel, string where)
    {
        var width = report["window"]!["width"]!.GetValue<int>();
        var height = report["window"]!["height"]!.GetValue<int>();
        var texts = report["texts"]!.AsArray().Where(t => t!["panel"]!.GetValue<string>() == panel).ToList();
        Assert.True(texts.Count > 0, $"{where}: no text drawn");
        var rects = texts.Select(t => Rect(t!)).ToList();
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i]!["text"]!.GetValue<string>();
            var pixels = texts[i]!["pixels"]!.GetValue<double>();
            Assert.True(pixels >= Twofold.Engine.TextFit.MinPixels - 0.01, $"{where}: \"{text}\" is drawn at {pixels} px");
            AssertInside(rects[i], width, height, $"{where}: \"{text}\"");
            for (var j = i + 1; j < texts.Count; j++)
            {
                var overlap = rects[i].Overlap(rects[j]);
                Assert.True(overlap <= 1.0, $"{where}: \"{text}\" runs into \"{texts[j]!["text"]}\" ({overlap:0.#} px²)");
            }
        }
        foreach (var c in report["controls"]!.AsArray().Where(c => c!["panel"]!.GetValue<string>() == panel && c["interactable"]!.GetValue<bool>()))
        {
            // a backdrop that takes a press anywhere around its panel covers the whole window on purpose
            var r = Rect(c!);
            if (r.X <= 0 && r.Y <= 0 && r.Right >= width && r.Bottom >= height) continue;
            AssertInside(r, width, height, $"{where}: the control {c!["name"]}");
        }
    }

    private static void AssertInside(LayoutBox r, int width, int height, string what) =>
        Assert.True(r.X >= -1 && r.Y >= -1 && r.Right <= width + 1 && r.Bottom <= height + 1, $"{what} is not inside the {width}×{height} window: {r}");

    private static JsonObject Read(string path)
    {
        Assert.True(File.Exists(path), $"no layout report at {path}");
        return (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
    }

    private static LayoutBox Rect(JsonNode n) => LayoutBox.Of(n);

    private static List<LayoutBox> Rects(JsonNode list) => list.AsArray().Select(n => Rect(n!)).ToList();
}
