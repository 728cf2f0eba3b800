/*
 * Runs the built executable's simulate command as a separate process and judges it by its exit
 * code, standard output and standard error. Each test goes through Simulate, which puts the
 * command's name in front of the arguments it is given. The tests cover the same table from one
 * worker and from three, the size of the chart written with --out, and the refusal of bad
 * arguments. Files go under a temporary folder that is disposed of after each test case.
 */
using StbImageSharp;

namespace Twofold.Desktop.Tests;

/// <summary>The balance simulator as a user runs it: the built executable, its table and its chart.</summary>
public sealed class SimulateTests : IDisposable
{
    private readonly TempFolder _temp = new("simulate");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The limit of 240,000 ms gives a run four minutes.
    /// </summary>
    private static DesktopProcess.Outcome Simulate(params string[] args) =>
        DesktopProcess.Run(new[] { "simulate" }.Concat(args), timeoutMs: 240_000);

    [Theory]
    [InlineData("greedy", false)]
    [InlineData("random", false)]
    [InlineData("greedy", true)]
    public void A_fixed_seed_gives_the_same_table_on_every_run_however_many_workers_play_it(string policy, bool career)
    {
        var common = new List<string> { "--games", "4", "--seed", "7", "--policy", policy };
        if (career) common.Add("--career");
        var one = Simulate(common.Append("--workers").Append("1").ToArray());
        var three = Simulate(common.Append("--workers").Append("3").ToArray());
        Assert.True(one.ExitCode == 0, one.Stderr);
        Assert.True(three.ExitCode == 0, three.Stderr);
        Assert.Equal(one.Stdout, three.Stdout);
        foreach (var figure in new[] { "moves per game", "score", "best card", "special cards dealt", "level reached" })
            Assert.Contains(figure, one.Stdout);
        // The speed differs from run to run, so it belongs on standard error: on standard output
        // it would break the equality above.
        Assert.Contains("games/s", one.Stderr);
    }

    [Fact]
    public void The_chart_is_a_png_of_one_band_per_figure()
    {
        var png = Path.Combine(_temp.Path, "chart.png");
        var run = Simulate("--games", "3", "--seed", "2", "--out", png);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((SimulationChart.Width, 5 * SimulationChart.BandHeight), (image.Width, image.Height));
    }

    [Theory]
    [InlineData("--games 0", "--games must be from 1")]
    [InlineData("--games x", "'x'")]
    [InlineData("--policy smart", "smart")]
    [InlineData("--workers 0", "--workers must be at least 1")]
    [InlineData("--out MISSING/chart.png", "does not exist")]
    [InlineData("--frobnicate", "--frobnicate")]
    public void Bad_arguments_get_a_message_and_status_2(string args, string message)
    {
        // MISSING becomes a folder that is never created, so --out has nowhere to write. The row
        // is split at spaces, so no single argument in it can contain one.
        var run = Simulate(args.Replace("MISSING", Path.Combine(_temp.Path, "missing")).Split(' '));
        Assert.Equal(Program.ExitBadArguments, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        Assert.Equal("", run.Stdout);
    }
}
