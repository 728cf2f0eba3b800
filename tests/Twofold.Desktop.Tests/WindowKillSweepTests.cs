using System.Diagnostics;
using System.Text.Json.Nodes;
using static Twofold.Desktop.Tests.KillSweep;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The kill sweep in the real window, where the saves are written on a thread of their own: the seeded
/// game is played with the keys, the window killed with SIGKILL just as a move settles (its write under
/// way) or anywhere in the move after it (a chain, a card gliding), and a restart on the same folder
/// brings back a position of the reference run: never older than the move settled a while before the
/// kill, never newer than the one in flight, the totals with it.
/// </summary>
public sealed class WindowKillSweepTests : IClassFixture<WindowDisplay>
{
    /// <summary>The moves a kill is aimed into: the game's chains come in these.</summary>
    private const int KillMoves = 24;

    /// <summary>How long a settled move's write may take to land: a move settled longer ago must survive the kill.</summary>
    private static readonly TimeSpan Landing = TimeSpan.FromMilliseconds(500);

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    public static string Ack(string dir, int move) => Path.Combine(dir, $"ack-{move}.json");

    /// <summary>
    /// Plays the first <paramref name="moves"/> moves of the game with the keys, writing the state to
    /// ack-N.json once move N has settled (0: the first board), then the <paramref name="end"/> commands.
    /// </summary>
    public static string Script(string dir, int moves = Moves, params string[] end)
    {
        var lines = new List<string>
        {
            """{"cmd":"frames","n":60}""",
            """{"cmd":"press","button":"home.play"}""",
            """{"cmd":"frames","n":20}""",
            """{"cmd":"idle"}""",
            $$"""{"cmd":"state","path":{{Json(Ack(dir, 0))}}}""",
        };
        for (var i = 0; i < moves; i++)
        {
            lines.Add($$"""{"cmd":"key","key":"{{Key(i)}}"}""");
            lines.Add("""{"cmd":"idle"}""");
            lines.Add($$"""{"cmd":"state","path":{{Json(Ack(dir, i + 1))}}}""");
        }
        lines.AddRange(end.Length > 0 ? end : ["""{"cmd":"quit"}"""]);
        var path = Path.Combine(dir, "kill.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    [SkippableFact]
    public void A_kill_at_any_moment_of_play_in_the_window_restarts_at_the_last_settled_position_or_the_one_in_flight()
    {
        WindowDisplay.Require();
        var reference = Reference();
        var random = new Random(Seed);
        var kills = Kills(3);
        // came back at the last move settled, at the one in flight, at one before the last settled (its write not yet landed)
        int atSettled = 0, inFlight = 0, notLanded = 0, justSettled = 0;
        for (var k = 0; k < kills; k++)
        {
            using var temp = new TempFolder("winkill");
            var data = DataFolder.PastFirstGame(Path.Combine(temp.Path, "data"));
            var target = random.Next(0, KillMoves);
            // half the kills come while the settled move's write is under way, half anywhere in the next move
            var early = random.Next(2) == 0;
            var delay = TimeSpan.FromMilliseconds(early ? random.Next(0, 30) : random.Next(0, 900));
            if (early) justSettled++;
            var seen = new List<TimeSpan>(); // when each ack was seen
            TimeSpan killedAt;
            var clock = Stopwatch.StartNew();
            using (var window = DesktopProcess.Start(new[] { "--data-dir", data, "--seed", Seed.ToString(), "--script", Script(temp.Path) }))
            {
                TimeSpan? reached = null;
                while (reached is null || clock.Elapsed < reached + delay)
                {
                    if (File.Exists(Ack(temp.Path, seen.Count)))
                    {
                        seen.Add(clock.Elapsed);
                        if (seen.Count == target + 1) reached = clock.Elapsed;
                        continue;
                    }
                    if (window.HasExited) Assert.Fail($"kill {k}: the window left before move {target} settled; it said:\n{window.Stderr}");
                    if (clock.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail($"kill {k}: move {target} never settled; it said:\n{window.Stderr}");
                    Thread.Sleep(2);
                }
                killedAt = clock.Elapsed;
                window.Kill();
                window.WaitForExit(10_000);
            }
            // an ack written just before the kill, and not yet seen, counts as settled too
            var settled = seen.Count - 1;
            while (File.Exists(Ack(temp.Path, settled + 1))) settled++;
            for (var i = 0; i <= settled; i++)
                Assert.True(Position(JsonNode.Parse(File.ReadAllText(Ack(temp.Path, i)))!) == reference[i], $"kill {k}: the window's move {i} is not the reference run's");
            var landed = Math.Max(0, seen.FindLastIndex(t => t <= killedAt - Landing));
            var back = CheckRestart(data, reference, landed, Math.Min(settled + 1, Moves), $"kill {k} ({delay.TotalMilliseconds:0} ms after move {target} settled)");
            if (reference[back] == reference[settled]) atSettled++;
            else if (back > settled) inFlight++;
            else notLanded++;
        }
        Console.WriteLine($"window kill sweep: {kills} kills ({justSettled} within 30 ms of a move settling); at the last settled move {atSettled}, " +
            $"at the move in flight {inFlight}, before the last settled (its write not landed) {notLanded}");
    }
}
