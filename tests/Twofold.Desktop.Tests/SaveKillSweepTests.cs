using System.Diagnostics;
using static Twofold.Desktop.Tests.KillSweep;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Kills the headless game with SIGKILL at random moments of a seeded game and starts it again on the
/// same folder: what comes back is always a position the reference run of that seed reached, the last one
/// settled before the kill or one in flight, never older, and the stored totals are that position's.
/// </summary>
public class SaveKillSweepTests
{
    [Fact]
    public void A_kill_at_any_moment_of_play_restarts_at_the_last_settled_position_or_the_one_in_flight()
    {
        var reference = Reference();
        var random = new Random(Seed);
        var counts = new int[3]; // came back at the acknowledged move, at one in flight, at the first board of a kill before the first move
        var kills = Kills(8);
        for (var k = 0; k < kills; k++)
        {
            var dir = Directory.CreateTempSubdirectory("twofold-kill-").FullName;
            try
            {
                var answered = -1;
                using (var game = new HeadlessGame(dir))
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
                        // killed, perhaps half-way through writing a reply
                        catch (Exception e) when (e is InvalidOperationException or IOException or System.Text.Json.JsonException) { }
                    }) { IsBackground = true };
                    reader.Start();
                    while (stop.Elapsed < at && answered < Moves) Thread.Sleep(5);
                    game.Kill();
                    reader.Join(5000);
                }
                var acknowledged = Volatile.Read(ref answered);
                var latest = CheckRestart(dir, reference, Math.Max(acknowledged, 0), Moves, $"kill {k}");
                counts[acknowledged < 0 ? 2 : latest == acknowledged ? 0 : 1]++;
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        Console.WriteLine($"headless kill sweep: {kills} kills; at the move acknowledged {counts[0]}, later (in flight) {counts[1]}, before any reply {counts[2]}");
    }
}
