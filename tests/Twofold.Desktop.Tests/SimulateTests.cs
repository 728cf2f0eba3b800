/*
 * Checks the simulate command from outside, by exit code, stdout, stderr and the files it writes,
 * and the chart's plots from inside, by calling SimulationChart on made-up games. The command-line
 * tests go through Simulate, which hands back the outcome of a finished run. Files go under _temp;
 * xUnit builds a new instance of the class for each test case, so no case sees another's output.
 */
using StbImageSharp;

namespace Twofold.Desktop.Tests;

/// <summary>The balance simulator as a user runs it: the built executable, its table and its chart.</summary>
public sealed class SimulateTests : IDisposable
{
    private readonly TempFolder _temp = new("simulate");

    public void Dispose() => _temp.Dispose();

    private static DesktopProcess.Outcome Simulate(params string[] args) =>
        DesktopProcess.Run(new[] { "simulate" }.Concat(args), timeoutMs: 240_000);

    [Theory]
    [InlineData("greedy", false)]
    [InlineData("random", false)]
    [InlineData("greedy", true)]
    public void A_fixed_seed_gives_the_same_table_on_every_run_however_many_workers_play_it(string policy, bool career)
    {
        // Append returns a new sequence and leaves this list as it is, so the two runs differ only
        // in their worker count.
        var common = new List<string> { "--games", "4", "--seed", "7", "--policy", policy };
        if (career) common.Add("--career");
        var one = Simulate(common.Append("--workers").Append("1").ToArray());
        var three = Simulate(common.Append("--workers").Append("3").ToArray());
        Assert.True(one.ExitCode == 0, one.Stderr);
        Assert.True(three.ExitCode == 0, three.Stderr);
        Assert.Equal(one.Stdout, three.Stdout);
        foreach (var figure in new[] { "moves per game", "score", "best card", "special cards dealt", "level reached" })
            Assert.Contains(figure, one.Stdout);
        // The speed varies from run to run, so it has to stay on stderr: on stdout it would break
        // the exact comparison above.
        Assert.Contains("games/s", one.Stderr);
    }

    [Fact]
    public void The_chart_has_a_titled_panel_per_figure_and_the_csv_a_row_per_game()
    {
        var png = Path.Combine(_temp.Path, "chart.png");
        var csv = Path.Combine(_temp.Path, "games.csv");
        var run = Simulate("--games", "5", "--seed", "2", "--out", png, "--csv", csv);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((SimulationChart.Width, 5 * SimulationChart.PanelHeight), (image.Width, image.Height));

        var rows = File.ReadAllLines(csv);
        Assert.Equal(SimulationStats.CsvHeader, rows[0]);
        // The header and five games.
        Assert.Equal(6, rows.Length);
        var cells = rows.Skip(1).Select(r => r.Split(',')).ToArray();
        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, cells.Select(c => c[0]));
        // Each game's seed is the base seed plus its index: with --seed 2, game 0 has seed 2 and
        // game 4 has seed 6.
        Assert.Equal(new[] { "2", "3", "4", "5", "6" }, cells.Select(c => c[1]));
        // the rows are the games the table sums up: its greatest score is one of theirs
        var scoreRow = run.Stdout.Split('\n').Single(l => l.StartsWith("score", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Splitting on runs of spaces makes the label item 0, so item 7 is the seventh column
        // after it; adding or moving a column of the table shifts this index.
        Assert.Equal(cells.Max(c => long.Parse(c[3])).ToString(), scoreRow[7]);
        // IsPow2 is false for zero and negative numbers, so a game with no best card fails here
        // too.
        Assert.All(cells, c => Assert.True(long.IsPow2(long.Parse(c[4])), "best card " + c[4]));
    }

    [Fact]
    public void Every_panel_names_its_figure_and_both_axes()
    {
        var games = Enumerable.Range(0, 20).Select(i => new SimulatedGame(i, 100 + i, 1000 * i, 5 + i % 4, i % 3, 1 + i % 2)).ToList();
        var plots = SimulationChart.Build(games).Subplots.GetPlots();
        Assert.Equal(SimulationStats.Figures.Length, plots.Length);
        foreach (var plot in plots)
        {
            Assert.Contains("(20 games)", plot.Axes.Title.Label.Text);
            Assert.NotEqual("", plot.Axes.Bottom.Label.Text);
            Assert.Equal("games", plot.Axes.Left.Label.Text);
        }
        // a figure of few whole values gets a bar per value, not bars for values no game had
        var levels = SimulationChart.Histogram(games.Select(g => (double)g.Level).ToList(), SimulationChart.Bins);
        // The level is 1 + i % 2, so the 20 games split into ten at level 1 and ten at level 2.
        Assert.Equal(new[] { 10, 10 }, levels.Select(b => b.Count));
    }

    [Theory]
    [InlineData("--games 0", "--games must be from 1")]
    [InlineData("--games x", "'x'")]
    [InlineData("--policy smart", "smart")]
    [InlineData("--workers 0", "--workers must be at least 1")]
    [InlineData("--out MISSING/chart.png", "does not exist")]
    [InlineData("--csv MISSING/games.csv", "--csv: the folder")]
    [InlineData("--frobnicate", "--frobnicate")]
    public void Bad_arguments_get_a_message_and_status_2(string args, string message)
    {
        // The folder put in for MISSING is not created by the test, which is what makes the --out
        // and --csv cases fail.
        var run = Simulate(args.Replace("MISSING", Path.Combine(_temp.Path, "missing")).Split(' '));
        Assert.Equal(Program.ExitBadArguments, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        Assert.Equal("", run.Stdout);
    }
}
