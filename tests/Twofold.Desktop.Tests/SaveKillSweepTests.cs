using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Kills the game with SIGKILL at random moments of a seeded game and starts it again on the same folder:
/// what comes back is always a position the reference run of that seed reached, the last one settled before
/// the kill or one in flight, never older, and the stored totals are that position's. TWOFOLD_KILL_SWEEP=N
/// runs N kills of each kind instead of the few the suite runs.
/// </summary>
public class SaveKillSweepTests
{
    private const int Seed = 11;
    private const int Moves = 36;

    private static int Kills(int suite) =>
        int.TryParse(Environment.GetEnvironmentVariable("TWOFOLD_KILL_SWEEP"), out var n) && n > 0 ? n : suite;

    /// <summary>The moves of the game: mostly drops round the columns, a discard now and then.</summary>
    private static string Move(int i) => i % 7 == 6 ? "{\"cmd\":\"discard\"}" : $"{{\"cmd\":\"drop\",\"column\":{i * 3 % 4}}}";

    /// <summary>The position and every total a restart must bring back with it.</summary>
    private static string Position(JsonNode reply)
    {
        var s = reply["state"] ?? reply;
        if (s["columns"] is not JsonArray columns) return "scene " + s["scene"];
        var board = string.Join("|", columns.Select(c => string.Join(",", c!["values"]!.AsArray().Select(v => v!.GetValue<int>()))));
        var deck = string.Join(",", s["deck"]!.AsArray().Select(c => $"{c!["value"]}:{c["type"]}"));
        return $"[{board}] deck {deck} score {s["score"]} best {s["highScore"]} total {s["totalScore"]} x{s["multiplier"]} level {s["level"]} " +
            $"xp {s["xp"]} items {s["items"]!.ToJsonString()} refreshes {s["refreshAvailable"]} discard {s["discard"]!.ToJsonString()} snapshots {s["snapshots"]}";
    }

    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _stderr = new();

        public Game(string dir)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { DesktopProcess.FindExecutable(), "--headless", "--seed", Seed.ToString(), "--data-dir", dir }) psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
            _process.BeginErrorReadLine();
        }

        private string Stderr
        {
            get { lock (_stderr) return _stderr.ToString(); }
        }

        public void Send(string line)
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }

        public JsonObject Reply() => JsonNode.Parse(_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game ended: " + Stderr))!.AsObject();

        public JsonObject Ask(string line)
        {
            Send(line);
            return Reply();
        }

        public void Kill() => _process.Kill();

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                try { Send("{\"cmd\":\"quit\"}"); } catch (IOException) { }
                if (!_process.WaitForExit(10_000)) _process.Kill();
            }
            _process.Dispose();
        }
    }

    /// <summary>The positions of the reference run: the first board, then the one after each move.</summary>
    private static List<string> Reference()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-killref-").FullName;
        try
        {
            using var game = new Game(dir);
            var positions = new List<string> { Position(game.Ask("{\"cmd\":\"idle\"}")) };
            for (var i = 0; i < Moves; i++) positions.Add(Position(game.Ask(Move(i))));
            return positions;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_kill_at_any_moment_of_play_restarts_at_the_last_settled_position_or_the_one_in_flight()
    {
        var reference = Reference();
        Assert.True(reference.Distinct().Count() > Moves / 2, "the reference game hardly moved:\n" + string.Join("\n", reference));
        var random = new Random(Seed);
        var counts = new int[3]; // came back at the acknowledged move, at one in flight, at the first board of a kill before the first move
        var kills = Kills(8);
        for (var k = 0; k < kills; k++)
        {
            var dir = Directory.CreateTempSubdirectory("twofold-kill-").FullName;
            try
            {
                var answered = -1;
                using (var game = new Game(dir))
                {
                    // every move sent at once; the kill comes at a random point of working through them
                    game.Send("{\"cmd\":\"idle\"}");
                    for (var i = 0; i < Moves; i++) game.Send(Move(i));
                    var stop = Stopwatch.StartNew();
                    var at = TimeSpan.FromMilliseconds(random.Next(200, 2500));
                    var reader = new Thread(() =>
                    {
                        try
                        {
                            while (true)
                            {
                                game.Reply();
                                Interlocked.Increment(ref answered);
                            }
                        }
                        catch (Exception e) when (e is InvalidOperationException or IOException) { } // killed
                    }) { IsBackground = true };
                    reader.Start();
                    while (stop.Elapsed < at && answered < Moves) Thread.Sleep(5);
                    game.Kill();
                    reader.Join(5000);
                }
                var acknowledged = Volatile.Read(ref answered);
                using var again = new Game(dir);
                var back = Position(again.Ask("{\"cmd\":\"idle\"}"));
                var j = reference.IndexOf(back);
                Assert.True(j >= 0, $"kill {k}: came back at a position the game never reached:\n{back}\nreference:\n{string.Join("\n", reference)}");
                // equal positions may repeat in the reference: the latest match at or after the acknowledged move counts
                var latest = reference.LastIndexOf(back);
                Assert.True(latest >= Math.Max(acknowledged, 0), $"kill {k}: came back at move {j}, older than move {acknowledged} acknowledged\n{back}");
                counts[acknowledged < 0 ? 2 : latest == acknowledged ? 0 : 1]++;
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        Console.WriteLine($"headless kill sweep: {kills} kills; at the move acknowledged {counts[0]}, later (in flight) {counts[1]}, before any reply {counts[2]}");
    }
}
