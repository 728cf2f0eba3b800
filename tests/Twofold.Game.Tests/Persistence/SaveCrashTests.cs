/*
 * Kills a separate process while it is saving and checks that what it leaves still loads whole.
 * Each round starts the stress program, waits for its "ready" line, kills it after a random delay
 * and loads the file here. One folder serves all rounds, so a child starts on what the last one
 * left.
 */
using System.Diagnostics;
using Twofold.SaveStress;

namespace Twofold.Game.Tests.Persistence;

/// <summary>A process killed at any moment while saving leaves a file that loads as one of the records it wrote.</summary>
public sealed class SaveCrashTests
{
    private const int Kills = 40;

    [Fact]
    public void Killing_a_saving_process_never_leaves_a_half_written_file()
    {
        using var folder = new TempSaveFolder();
        var expected = new[] { StressRecords.Make(0), StressRecords.Make(1) }.Select(SaveRecords.Describe).ToArray();
        var random = new Random(11);

        for (var kill = 0; kill < Kills; kill++)
        {
            using var child = StartStress(folder.Path);
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // The upper bound is exclusive, giving 0 to 24 ms; the fixed seed repeats the same
            // delays.
            Thread.Sleep(random.Next(0, 25));
            child.Kill();
            // Kill does not wait for the exit, so without this the child could overlap the load.
            child.WaitForExit();

            var loaded = SaveGameSystem.LoadGame(StressRecords.SaveName);

            Assert.True(loaded is not null, string.Join("; ", folder.Log.Warnings));
            Assert.Contains(SaveRecords.Describe(loaded), expected);
        }
    }

    private static Process StartStress(string dataFolder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Twofold.SaveStress.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(dataFolder);
        return Process.Start(start) ?? throw new InvalidOperationException("stress process did not start");
    }
}
