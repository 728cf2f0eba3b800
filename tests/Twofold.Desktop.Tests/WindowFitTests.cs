using System.Text.Json.Nodes;
using com.dralin.mylib;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Every screen and panel a player meets, in every language, at the smallest window the game supports:
/// one window per language walks them all with the script, writes the layout report of each, and every
/// text must be readable, inside its box (its control, its panel's card, the window) and clear of the others.
/// </summary>
public sealed class WindowFitTests : IClassFixture<WindowDisplay>, IClassFixture<OwnDisplay>, IDisposable
{
    private const int Width = 480, Height = 640;

    private readonly OwnDisplay _display;
    private readonly TempFolder _temp = new("window-fit");

    public WindowFitTests(OwnDisplay display) => _display = display;

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string> Languages => new(Language.All.Select(l => l.Code));

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);
    private static string Press(string id) => $$"""{"cmd":"press","button":"{{id}}"}""";
    private const string Idle = """{"cmd":"idle"}""";

    /// <summary>
    /// One stop of the walk: what the script does to get there, then the panel on top and the control that
    /// show it is there (waited for until it stands still). A stop with a name has its report written and checked.
    /// </summary>
    private sealed record Stop(string? Name, string Panel, string Control, string[] Commands)
    {
        /// <summary>What else shows the stop is reached, where the panel on top alone does not.</summary>
        public Func<JsonObject, bool> Also { get; init; } = _ => true;
    }

    private static int? Announced(JsonObject state) => (int?)state["themeUnlock"]?["level"];

    /// <summary>A stop whose layout is checked: the panel on top ("" none) and a control of it.</summary>
    private static Stop At(string name, string panel, string control, params string[] commands) => new(name, panel, control, commands);

    /// <summary>A stop on the way, waited for so that the next press finds its control.</summary>
    private static Stop Through(string panel, string control, params string[] commands) => new(null, panel, control, commands);

    // a chain of seven merges at the threshold of level 3 with an undo card waiting: the level-up, the
    // chain's reward, the themes of levels 2 and 4 and the first undo card's introduction, one after the other
    private static string PopupsBoard() =>
        $$"""{"cmd":"position","slots":[",7,6,5,4,3,2,1","","",""],"spawn":",1,1,2","spawnTypes":",-1,2","level":3,"xp":{{Threshold(3) - 1}}}""";

    // four full columns whose tops take neither deck card, the pile full: the game is over at once
    private static string DeadEnd()
    {
        static string Column(int top) => string.Concat(Enumerable.Range(0, 9).Select(i => "," + (top + 2 + i % 2))) + "," + top;
        return $$"""{"cmd":"position","slots":["{{Column(4)}}","{{Column(3)}}","{{Column(5)}}","{{Column(6)}}"],"spawn":",7,7","discard":2}""";
    }

    private static int Threshold(int level)
    {
        var table = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "resources", "LevelConfig.json")).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal));
        var levels = JsonNode.Parse(string.Join('\n', table))!["Levels"]!.AsArray();
        return levels.First(l => l!["level"]!.GetValue<int>() == level)!["XP"]!.GetValue<int>();
    }

    /// <summary>The walk, in the order a player could take it; a new screen or panel is one more stop.</summary>
    private static IReadOnlyList<Stop> Walk() =>
    [
        // the guided first game opens by itself on a new player's first start
        At("guided", "", LevelManager.PauseButton),
        At("guided-reward", "itemreward", ItemRewardPopup.CollectButton, """{"cmd":"drop","column":0}""", """{"cmd":"drop","column":0}"""),
        At("board", "", UndoButton.ButtonId, Press(ItemRewardPopup.CollectButton), Idle),
        At("home", "", LevelManager.PlayButton, $$"""{"cmd":"scene","name":"{{HomeScene.Name}}"}"""),
        At("settings", "settings", SettingsUI.CloseButton, Press(LevelManager.SettingsButton)),
        At("languages", "language", LanguagePanel.CloseButton, Press(LanguagePanel.OpenButton)),
        Through("settings", SettingsUI.InfoButton, Press(LanguagePanel.CloseButton)),
        At("how-to-play", "info", SettingsUI.InfoCloseButton, Press(SettingsUI.InfoButton)),
        Through("settings", SettingsUI.CloseButton, Press(SettingsUI.InfoCloseButton)),
        Through("", LevelManager.ThemesButton, Press(SettingsUI.CloseButton)),
        At("themes", "themes", ThemesPanel.CloseButton, Press(LevelManager.ThemesButton)),
        Through("", StatsPanel.HomeButton, Press(ThemesPanel.CloseButton)),
        At("stats", "stats", StatsPanel.ResetButton, Press(StatsPanel.HomeButton)),
        At("stats-reset", "statsreset", StatsPanel.ResetNoButton, Press(StatsPanel.ResetButton)),
        Through("stats", StatsPanel.CloseButton, Press(StatsPanel.ResetNoButton)),
        Through("", LevelManager.PlayButton, Press(StatsPanel.CloseButton)),
        Through("", UndoButton.ButtonId, PopupsBoard()),
        // the level-up comes at once, the chain's reward a moment after the chain
        At("level-up", "levelup", LevelUpPanel.CloseButton, """{"cmd":"drop","column":0}"""),
        At("item-reward", "itemreward", ItemRewardPopup.CollectButton, Press(LevelUpPanel.CloseButton)),
        At("theme-unlock", "themeunlock", ThemeUnlockPanel.CloseButton, Press(ItemRewardPopup.CollectButton)) with { Also = s => Announced(s) == 2 },
        // level 2's theme, never announced, comes before level 4's
        Through("themeunlock", ThemeUnlockPanel.CloseButton, Press(ThemeUnlockPanel.CloseButton)) with { Also = s => Announced(s) == 4 },
        At("power-up", "powerup", PowerUpPanel.CloseButton, Press(ThemeUnlockPanel.CloseButton)),
        Through("", LevelManager.PauseButton, Press(PowerUpPanel.CloseButton)),
        At("pause", "pause", LevelManager.PauseResumeButton, Press(LevelManager.PauseButton)),
        At("confirm-home", "confirm", LevelManager.CancelButton, Press(LevelManager.PauseHomeButton)),
        Through("pause", LevelManager.PauseResumeButton, Press(LevelManager.CancelButton)),
        Through("", LeaderboardPanel.HudButton, Press(LevelManager.PauseResumeButton)),
        At("leaderboard", "leaderboard", LeaderboardPanel.CloseButton, Press(LeaderboardPanel.HudButton)),
        Through("", LevelManager.RestartButton, Press(LeaderboardPanel.CloseButton)),
        At("confirm-new-game", "confirm", LevelManager.CancelButton, Press(LevelManager.RestartButton)),
        Through("", LevelManager.RestartButton, Press(LevelManager.CancelButton)),
        At("second-chance", "secondchance", SecondChancePanel.WatchButton, DeadEnd()),
        At("video", "video", ombrahandler.CloseButtonId, Press(SecondChancePanel.WatchButton)),
        At("fail", "", FailScene.NewGameButton, Press(ombrahandler.CloseButtonId)),
    ];

    [SkippableTheory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_every_screen_fits_its_box_at_the_smallest_window(string code)
    {
        WindowTests.RequireDisplay();
        var dir = _temp.Path;
        string Report(string name) => Path.Combine(dir, name + ".layout.json");
        var walk = Walk();
        var script = new List<string>();
        for (var i = 0; i < walk.Count; i++)
        {
            script.AddRange(walk[i].Commands);
            script.AddRange(WindowSession.Watch(dir, "stop" + i));
            if (walk[i].Name is { } name) script.Add($$"""{"cmd":"layout","path":{{Json(Report(name))}}}""");
        }
        script.Add($$"""{"cmd":"state","path":{{Json(Path.Combine(dir, "end.json"))}},"until":{{Json(Path.Combine(dir, WindowSession.Play + ".go"))}}}""");
        WriteLanguage(Path.Combine(dir, "data"), code);

        using (var game = new WindowSession(dir, script, firstLaunch: true, environment: _display.Environment, options: ["--size", $"{Width}x{Height}"]))
        {
            for (var i = 0; i < walk.Count; i++)
            {
                var stop = walk[i];
                var what = $"{stop.Name ?? stop.Panel} in {code} (stop {i})";
                game.Until(what, s => TopPanel(s) == stop.Panel && stop.Also(s), "stop" + i);
                game.UntilSteadyAt("stop" + i, what, stop.Control);
                game.Go("stop" + i);
            }
            var run = game.Finish();
            Assert.True(run.ExitCode == 0, $"{code}: exit code {run.ExitCode}; it said:\n{run.Stderr}");
        }

        var faults = walk.Where(s => s.Name is not null).SelectMany(s => Faults(Read(Report(s.Name!)), code, s.Name!)).ToList();
        Assert.True(faults.Count == 0, $"{faults.Count} texts do not fit:\n" + string.Join("\n", faults));
    }

    private static string TopPanel(JsonObject state) => state["panels"]!.AsArray().Select(p => (string?)p).LastOrDefault() ?? "";

    /// <summary>A new player's data folder with the language chosen.</summary>
    private static void WriteLanguage(string data, string code)
    {
        Directory.CreateDirectory(data);
        var settings = new JsonObject { ["values"] = new JsonObject { ["Language"] = new JsonObject { ["string"] = code } } };
        File.WriteAllText(Path.Combine(data, "settings.json"), settings.ToJsonString());
    }

    /// <summary>
    /// What does not fit in one report: a text below the smallest readable size, outside its box or the
    /// window, or running into another text of its panel.
    /// </summary>
    internal static IEnumerable<string> Faults(JsonObject report, string code, string screen)
    {
        var window = new LayoutBox(0, 0, report["window"]!["width"]!.GetValue<int>(), report["window"]!["height"]!.GetValue<int>());
        var panels = report["panels"]!.AsArray().Select(p => p!.GetValue<string>()).ToList();
        if (report["language"] is { } shown && shown.GetValue<string>() != code) yield return $"{code} {screen}: shown in {shown}";
        var texts = report["texts"]!.AsArray().Select(t => t!.AsObject()).ToList();
        var cards = report["cards"]!.AsArray().Select(c => Rect(c!)).ToList();
        // a card's number under the next card of its column is covered by that card, not run into
        bool OnCard(LayoutBox text) => cards.Any(c => c.Holds(new LayoutBox(text.X + text.W / 2, text.Y + text.H / 2, 0, 0)));
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            var where = $"{code} {screen}: \"{t["text"]}\" ({t["key"] ?? t["name"]})";
            var rect = Rect(t);
            var pixels = t["pixels"]!.GetValue<double>();
            if (pixels < Twofold.Engine.TextFit.MinPixels - 0.01) yield return $"{where} is drawn at {pixels} px";
            if (!window.Holds(rect)) yield return $"{where} leaves the window: {rect}";
            if (t["box"] is JsonObject box && !Rect(box).Holds(rect)) yield return $"{where} leaves its box {box["name"]} {Rect(box)}: {rect}";
            for (var j = i + 1; j < texts.Count; j++)
            {
                if (texts[j]["panel"]!.GetValue<string>() != t["panel"]!.GetValue<string>()) continue;
                // a title's drop shadow is the same text a couple of pixels off
                var other = Rect(texts[j]);
                if ((string?)texts[j]["text"] == (string?)t["text"] && Math.Abs(other.X - rect.X) < 4 && Math.Abs(other.Y - rect.Y) < 4) continue;
                if (OnCard(rect) && OnCard(other)) continue;
                if (Passing(t) || Passing(texts[j])) continue;
                var overlap = rect.Overlap(Rect(texts[j]));
                if (overlap > 1.0) yield return $"{where} [{t["box"]?["name"]}, layer {t["layer"]}] runs into \"{texts[j]["text"]}\" [{texts[j]["box"]?["name"]}, layer {texts[j]["layer"]}] ({overlap:0.#} px²)";
            }
        }
    }

    /// <summary>A chain's step label: it rises over the column and fades as the next step comes, so it is checked for size only.</summary>
    private static bool Passing(JsonObject text) => ((string?)text["name"])?.StartsWith("Multiplier x", StringComparison.Ordinal) == true;

    private static JsonObject Read(string path)
    {
        Assert.True(File.Exists(path), $"no layout report at {path}");
        return (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
    }

    private static LayoutBox Rect(JsonNode n) => LayoutBox.Of(n);
}
