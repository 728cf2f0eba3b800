using System.Runtime.CompilerServices;
using Twofold.Engine;

namespace Twofold.Game.Tests.Persistence;

/// <summary>
/// The files a seeded game writes, byte for byte, against those recorded from an earlier build: the
/// saves and the stored settings after each of a dozen moves, and while a chain plays out (a pause then
/// writes the position before it, with the preferences as they are). Any change to how the files are
/// made must leave their bytes as they were.
/// </summary>
public sealed class SavedBytesTests
{
    private static readonly string[] Files = { "MainSave.dat", "FirstUndo.dat", "SecondUndo.dat", "settings.json" };
    private const string FixtureName = "SavedBytes.txt";
    // set to write the fixture anew from the build under test (only when its files are known to be right)
    private const string RecordVariable = "TWOFOLD_RECORD_SAVED_BYTES";

    [Fact]
    public void A_seeded_game_writes_the_recorded_bytes()
    {
        var written = Play();
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1")
        {
            File.WriteAllLines(Path.Combine(SourceFolder(), FixtureName), written);
            return;
        }
        var recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Persistence", FixtureName));
        Assert.Equal(recorded.Length, written.Count);
        for (var i = 0; i < recorded.Length; i++)
            if (recorded[i] != written[i]) Assert.Fail($"line {i + 1} differs: {Differs(recorded[i], written[i])}");
    }

    // One line a file a moment: "moment file base64" ("-" for a file that is not there).
    private static List<string> Play()
    {
        // the device id names some keys; a fixed one keeps the settings' bytes the same from run to run
        using var h = new GameHarness(seed: 5, beforeBoot: rt =>
        {
            Directory.CreateDirectory(rt.DataDirectory);
            File.WriteAllText(Path.Combine(rt.DataDirectory, "device-id"), "0123456789abcdef0123456789abcdef");
        });
        h.Log.KeepsDebug = false;
        var lines = new List<string>();
        void Capture(string moment)
        {
            foreach (var name in Files)
            {
                var path = Path.Combine(h.DataDir, name);
                lines.Add($"{moment} {name} {(File.Exists(path) ? Convert.ToBase64String(File.ReadAllBytes(path)) : "-")}");
            }
        }
        Capture("dealt");
        var midChain = false;
        for (var move = 1; move <= 12; move++)
        {
            var gm = h.Gm;
            var column = GreedyPolicy.Choose(gm);
            var top = h.Top(column);
            var current = gm.deckCardSlot!.GetNextCard()!;
            if (!midChain && top.value > 0 && top.value == current.value)
            {
                // let go, and pause while the merge still plays out
                h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(column), Math.Max(0.25f, gm.holdTime * 2.5f));
                Assert.True(gm.AnimationInProgress, "the merge was over before the pause");
                h.Host.Pause();
                Capture($"move{move}-paused-mid-chain");
                h.Host.Resume();
                Assert.True(h.Driver.WaitIdle(), "the chain never settled");
                midChain = true;
            }
            else Assert.True(h.Driver.Drop(column, out var timedOut) && !timedOut, $"move {move} was not played");
            Capture($"move{move}");
        }
        Assert.True(midChain, "no move of the game merged");
        return lines;
    }

    private static string Differs(string recorded, string written)
    {
        var (r, w) = (recorded.Split(' '), written.Split(' '));
        if (r[0] != w[0] || r[1] != w[1]) return $"recorded {r[0]} {r[1]}, written {w[0]} {w[1]}";
        if (r[2] == "-" || w[2] == "-") return $"{r[0]} {r[1]}: recorded {(r[2] == "-" ? "absent" : "present")}, written {(w[2] == "-" ? "absent" : "present")}";
        var (a, b) = (Convert.FromBase64String(r[2]), Convert.FromBase64String(w[2]));
        var at = 0;
        while (at < a.Length && at < b.Length && a[at] == b[at]) at++;
        return $"{r[0]} {r[1]}: {a.Length} bytes recorded, {b.Length} written, first difference at byte {at}";
    }

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
