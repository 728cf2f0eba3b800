/*
 * Runs the game as a separate process to record real replays, then runs the verify command on them
 * and checks its exit code and output. Record plays a scripted game and returns its replay file;
 * Copy derives an altered replay from one; Verify hands files to the command. The statuses
 * expected are 0 when every game reaches its recorded score, 1 when one does not, and 2 when a
 * file or argument is refused.
 */
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary><c>twofold verify</c> as a user runs it, on games this build recorded.</summary>
public sealed class VerifyTests : IDisposable
{
    private readonly TempFolder _temp = new("verify");

    public void Dispose() => _temp.Dispose();

    /// <summary>Plays a few moves headless, then gives the game up for a new one: the game ends and is kept.</summary>
    private string Record(int seed, int? deal = null)
    {
        // One folder for each seed and deal, such as data3-deal4242, because the single-replay
        // check below would fail if two games shared one.
        var data = Path.Combine(_temp.Path, "data" + seed + (deal is null ? "" : "-deal" + deal));
        // Twelve drops that cycle through the columns as 0, 3, 2, 1, so all four are used.
        var moves = Enumerable.Range(0, 12).Select(i => $"{{\"cmd\":\"drop\",\"column\":{i * 7 % 4}}}");
        var end = new[] { "{\"cmd\":\"idle\"}", "{\"cmd\":\"press\",\"button\":\"hud.newgame\"}", "{\"cmd\":\"press\",\"button\":\"confirm.yes\"}", "{\"cmd\":\"idle\"}", "{\"cmd\":\"quit\"}" };
        var args = new[] { "--headless", "--data-dir", data, "--seed", seed.ToString() }.Concat(deal is { } d ? new[] { "--deal", d.ToString() } : []);
        var run = DesktopProcess.Run(args, input: string.Join('\n', moves.Concat(end)) + "\n");
        Assert.True(run.ExitCode == 0, run.Stderr);
        var file = Assert.Single(ReplayFolder.List(data));
        // A game without points would make the score comparisons in the tests say little.
        Assert.True(ReplayFolder.ScoreOf(file) > 0, "nothing was scored");
        return file;
    }

    private string Copy(string file, string name, Func<string, string> change)
    {
        var path = Path.Combine(_temp.Path, name);
        var text = File.ReadAllText(file);
        var changed = change(text);
        // Catches a replacement that matched nothing, which would otherwise leave a sound replay
        // posing as a tampered one.
        Assert.NotEqual(text, changed);
        File.WriteAllText(path, changed);
        return path;
    }

    private static DesktopProcess.Outcome Verify(params string[] files) =>
        DesktopProcess.Run(new[] { "verify" }.Concat(files), timeoutMs: 120_000);

    [Fact]
    public void One_deal_played_with_the_same_moves_by_two_runs_of_their_own_is_one_game_and_each_replay_verifies()
    {
        // separate processes with nothing in common but the deal: as two players' machines
        var (a, b) = (Record(3, deal: 4242), Record(8, deal: 4242));
        // Keeps only the lines that must agree between the runs. The seed line holds the deal,
        // 4242, and not the differing --seed values 3 and 8.
        static string[] Outcome(string file) =>
            File.ReadAllLines(file).Where(l => l.StartsWith("seed ", StringComparison.Ordinal) || l.StartsWith("score ", StringComparison.Ordinal) || l.StartsWith("moves ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Outcome(a), Outcome(b));
        Assert.Contains("seed 4242", Outcome(a));
        Assert.Contains(Outcome(a), l => l.StartsWith("moves 12 ", StringComparison.Ordinal));
        var verified = Verify(a, b);
        Assert.True(verified.ExitCode == 0, verified.Stdout + verified.Stderr);
    }

    [Fact]
    public void Recorded_games_reach_their_scores_and_a_tampered_or_foreign_one_is_told_apart()
    {
        var (a, b) = (Record(3), Record(8));
        var score = ReplayFolder.ScoreOf(a)!.Value;

        var good = Verify(a, b);
        Assert.True(good.ExitCode == 0, good.Stdout + good.Stderr);
        // One line for each file, in the order given, with nothing after the score when it
        // matches.
        Assert.Equal($"{a}: recorded {score}, reached {score}\n{b}: recorded {ReplayFolder.ScoreOf(b)}, reached {ReplayFolder.ScoreOf(b)}\n", good.Stdout);

        // a score claimed that the moves never made
        var claimed = Copy(a, "claimed.replay", t => t.Replace($"\nscore {score}\n", $"\nscore {score + 100}\n"));
        var told = Verify(a, claimed);
        Assert.Equal(1, told.ExitCode);
        Assert.Contains($"{claimed}: recorded {score + 100}, reached {score}: not its recorded score", told.Stdout);
        // The line break right after the score shows that the sound replay got no complaint,
        // though the run as a whole failed.
        Assert.Contains($"{a}: recorded {score}, reached {score}\n", told.Stdout);

        // the game given up before its end: the new game is never asked for
        var cut = Copy(a, "cut.replay", t =>
        {
            var lines = t.Split('\n').ToList();
            // Drops the last line starting with "e ", leaving the moves and the claimed score
            // untouched.
            var last = lines.FindLastIndex(l => l.StartsWith("e ", StringComparison.Ordinal));
            lines.RemoveAt(last);
            return string.Join('\n', lines);
        });
        Assert.Equal(1, Verify(cut).ExitCode);

        // other rules, or a damaged file, are refused; the rest are still played
        var foreign = Copy(a, "foreign.replay", t => t.Replace("\nrules " + GameApp.Rules + "\n", "\nrules 0\n"));
        var newer = Copy(a, "newer.replay", t => t.Replace("\ngame " + GameApp.Version + "\n", "\ngame 9.9.9\n"));
        // Mixes two refused files, one sound and one with a false score: status 2 for the refusals
        // wins over the 1 that the false score alone would give.
        var refused = Verify(foreign, newer, claimed, Path.Combine(_temp.Path, "missing.replay"));
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("under rules 0", refused.Stderr);
        Assert.Contains("no such file", refused.Stderr);
        // a new version number alone is not other rules
        Assert.Contains($"{newer}: recorded {score}, reached {score}\n", refused.Stdout);
        Assert.Contains($"{claimed}: recorded {score + 100}", refused.Stdout);
    }

    /// <summary>
    /// With no arguments the message must name the missing FILE; with an unknown option it must
    /// repeat that option.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "FILE")]
    [InlineData(new[] { "--frobnicate" }, "--frobnicate")]
    public void Bad_arguments_get_a_message_and_status_2(string[] args, string message)
    {
        var run = DesktopProcess.Run(new[] { "verify" }.Concat(args));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        Assert.Contains("twofold verify --help", run.Stderr);
    }
}
