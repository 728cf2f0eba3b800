using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>
/// What the kill sweeps share: the seeded game they play, its reference run, and the check that what a
/// restart brings back is a position of that run within the bounds the kill allows.
/// </summary>
public static class KillSweep
{
    public const int Seed = 11;
    public const int Moves = 36;

    /// <summary>TWOFOLD_KILL_SWEEP=N runs N kills of each kind instead of the few the suite runs.</summary>
    public static int Kills(int suite) =>
        int.TryParse(Environment.GetEnvironmentVariable("TWOFOLD_KILL_SWEEP"), out var n) && n > 0 ? n : suite;

    /// <summary>The moves of the game: mostly drops round the columns, a discard now and then.</summary>
    public static string Move(int i) => i % 7 == 6 ? "{\"cmd\":\"discard\"}" : $"{{\"cmd\":\"drop\",\"column\":{i * 3 % 4}}}";

    /// <summary>The same move as the window's key for it.</summary>
    public static string Key(int i) => i % 7 == 6 ? "D" : $"D{i * 3 % 4 + 1}";

    /// <summary>The position and every total a restart must bring back with it.</summary>
    public static string Position(JsonNode reply)
    {
        var s = reply["state"] ?? reply;
        if (s["columns"] is not JsonArray columns) return "scene " + s["scene"];
        var board = string.Join("|", columns.Select(c => string.Join(",", c!["values"]!.AsArray().Select(v => v!.GetValue<int>()))));
        var deck = string.Join(",", s["deck"]!.AsArray().Select(c => $"{c!["value"]}:{c["type"]}"));
        return $"[{board}] deck {deck} score {s["score"]} best {s["highScore"]} total {s["totalScore"]} x{s["multiplier"]} level {s["level"]} " +
            $"xp {s["xp"]} items {s["items"]!.ToJsonString()} refreshes {s["refreshAvailable"]} discard {s["discard"]!.ToJsonString()} snapshots {s["snapshots"]}";
    }

    /// <summary>The positions of the reference run: the first board, then the one after each move.</summary>
    public static List<string> Reference()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-killref-").FullName;
        try
        {
            using var game = new HeadlessGame(dir);
            var positions = new List<string> { Position(game.Ask("{\"cmd\":\"idle\"}")) };
            for (var i = 0; i < Moves; i++) positions.Add(Position(game.Ask(Move(i))));
            Assert.True(positions.Distinct().Count() > Moves / 2, "the reference game hardly moved:\n" + string.Join("\n", positions));
            return positions;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The position a restart on <paramref name="dir"/> brings back must be one the reference run reached
    /// after move <paramref name="oldest"/> to <paramref name="newest"/> (0 the first board); equal positions
    /// may repeat in the reference, so any match in that span counts. Returns the latest match.
    /// </summary>
    public static int CheckRestart(string dir, List<string> reference, int oldest, int newest, string kill)
    {
        var back = Restart(dir);
        Assert.True(reference.Contains(back), $"{kill}: came back at a position the game never reached:\n{back}\nreference:\n{string.Join("\n", reference)}");
        var latest = Enumerable.Range(oldest, newest - oldest + 1).LastOrDefault(j => reference[j] == back, -1);
        Assert.True(latest >= 0,
            $"{kill}: came back at move {reference.LastIndexOf(back)}, outside moves {oldest} to {newest} (the last settled to the one in flight)\n{back}");
        return latest;
    }

    /// <summary>The position a headless start on the folder brings back, with its totals.</summary>
    public static string Restart(string dir)
    {
        using var again = new HeadlessGame(dir);
        return Position(again.Ask("{\"cmd\":\"idle\"}"));
    }

    /// <summary>The game in headless mode on a data folder, its protocol spoken line by line.</summary>
    public sealed class HeadlessGame : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _stderr = new();

        public HeadlessGame(string dir)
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
}
