using System.Text.Json.Nodes;
using StbImageSharp;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public sealed partial class WindowInputTests
{
    /// <summary>The hint's key, pressed in its own window test.</summary>
    internal static readonly string[] HintKeys = { "H" };

    /// <summary>Where the statistics test leaves its picture of the screen, for a look after the run (docs/stats.png is one).</summary>
    public static string StatsShot => Path.Combine(AppContext.BaseDirectory, "stats-shot.png");

    /// <summary>Statistics of the greedy bot's games, played on the board model, as a player's file would hold them.</summary>
    private static PlayerStats BotStats(int games)
    {
        var stats = new PlayerStats();
        var figures = new ModelGameFigures[games];
        ModelCareer.PlayMany(0, games, 11, "greedy", career: true, threads: 1, (i, g) => figures[i] = g);
        var day = new DateTime(2026, 12, 1, 18, 0, 0, DateTimeKind.Utc);
        foreach (var (g, i) in figures.Select((g, i) => (g, i)))
        {
            var made = g.BestValue >= MergeRule.GoalValue ? 1 : 0;
            stats.Record(new GameRecord(day.AddHours(i * 7), g.Score, g.BestValue, made, 3 + i % 5, g.Level / 2 + 1, g.Moves * 1.6, i % 3 == 0 ? 1 : 0));
        }
        return stats;
    }

    [SkippableFact]
    public void H_shows_the_hint_and_the_statistics_screen_counts_it_among_its_figures_and_charts()
    {
        RequireXdotool();
        var dir = _temp.Path;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var before = BotStats(60);
        File.WriteAllText(Path.Combine(data, StatsFile.FileName), StatsFile.Serialise(before));
        // the current 8 merges on column 2's 8: that is where the bot plays it
        var script = new List<string> { """{"cmd":"position","slots":[",5",",4",",3",""],"spawn":",3,1"}""" };
        script.AddRange(WindowSession.Watch(dir, "board"));
        script.Add("""{"cmd":"scene","name":"Loading"}""");
        script.AddRange(WindowSession.Watch(dir, "home"));
        script.Add($$"""{"cmd":"shot","path":{{Json(StatsShot)}}}""");
        script.AddRange(WindowSession.Watch(dir, "shot"));
        File.Delete(StatsShot);
        using var game = new WindowSession(dir, script);

        var board = game.Until("the board", s => s["columns"] is not null && Idle(s), "board");
        Assert.Null(board["hint"]);
        PointAtWindow(board);
        Xdo("keydown", "h");
        Thread.Sleep(HoldMs);
        Xdo("keyup", "h");
        var hinted = game.Until("the hint after H", s => s["hint"] is not null, "board");
        Assert.Equal(2, hinted["hint"]!.GetValue<int>());
        // a hint never plays: the card is still in the deck and the column as it was
        Assert.Equal(3, CurrentValue(hinted));
        Assert.Equal(new[] { 3 }, Values(hinted, 2));
        game.Go("board");

        var home = game.UntilSteadyAt("home", "the home screen", StatsPanel.HomeButton);
        Click(Point(home["points"]!["controls"]![StatsPanel.HomeButton]));
        var open = game.Until("the statistics screen", s => s["stats"] is not null, "home");
        Assert.Equal("stats", open["panels"]!.AsArray().Last()!.GetValue<string>());
        var shown = open["stats"]!;
        var expected = before.Figures();
        Assert.Equal(expected.GamesPlayed, shown["gamesPlayed"]!.GetValue<int>());
        Assert.Equal(expected.BestScore, shown["bestScore"]!.GetValue<long>());
        // the hint of the game left unfinished counts at once
        Assert.Equal(expected.HintsUsed + 1, shown["hintsUsed"]!.GetValue<long>());
        Assert.Equal(expected.RecentScores, shown["recentScores"]!.AsArray().Select(v => v!.GetValue<long>()));
        game.Go("home");

        game.Until("the picture taken", _ => File.Exists(StatsShot), "shot");
        game.Go("shot");
        var run = game.Exit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(StatsShot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Width > 0 && image.Height > 0);
    }
}
