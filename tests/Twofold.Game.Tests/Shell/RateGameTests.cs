/*
 * Checks how the store page is chosen from the build settings and what happens when it is opened.
 * StorePage.RateGame hands the address to the runtime's device, and the tests read the outcome
 * from the device's OpenedUrls and from the captured log. The failure test turns LaunchUrls on and
 * swaps the device's Opener, so that real processes are started.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class RateGameTests
{
    [Fact]
    public void Rating_reports_and_opens_the_store_page_of_the_build_settings()
    {
        using var h = new GameHarness();

        Assert.True(StorePage.RateGame(h.Runtime));

        Assert.Equal(new[] { BuildSettings.DefaultStorePage }, h.Runtime.Device.OpenedUrls);
        Assert.Contains(h.Log.Captured, e => e.Message.Contains("evaluation", StringComparison.Ordinal));
        Assert.Empty(h.Log.Warnings);
    }

    /// <summary>
    /// The flag tells whether loading must warn. Files that parse load quietly, while JSON that
    /// breaks off, or no file at all (null), gives the default page and a warning.
    /// </summary>
    [Theory]
    [InlineData("""{ "storePage": "https://store.example.org/app/7" }""", "https://store.example.org/app/7", false)]
    [InlineData("""{ "storePage": "" }""", BuildSettings.DefaultStorePage, false)]
    [InlineData("""{ "storePage": 5 """, BuildSettings.DefaultStorePage, true)]
    [InlineData(null, BuildSettings.DefaultStorePage, true)]
    public void The_store_page_comes_from_the_build_settings_and_a_bad_file_leaves_the_default(string? file, string page, bool warned)
    {
        var root = Directory.CreateTempSubdirectory("twofold-build-").FullName;
        try
        {
            if (file is not null) File.WriteAllText(Path.Combine(root, "BuildSettings.json"), file);
            var log = new Log { EchoToConsole = false };
            Assert.Equal(page, BuildSettings.Load(new ResourceStore(root, log), log).storePage);
            Assert.Equal(warned, log.Warnings.Any());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void An_opener_that_cannot_start_or_that_fails_is_reported_as_a_warning()
    {
        // On Windows the test returns here and counts as passed.
        if (OperatingSystem.IsWindows()) return; // the failing opener is a Unix program
        using var h = new GameHarness();
        var device = h.Runtime.Device;
        device.LaunchUrls = true;

        // Nothing exists at this path, so the start itself fails and RateGame can return false at
        // once.
        device.Opener = Path.Combine(h.DataDir, "no-such-opener");
        Assert.False(StorePage.RateGame(h.Runtime));
        Assert.Contains(h.Log.Warnings, w => w.StartsWith("cannot open " + BuildSettings.DefaultStorePage, StringComparison.Ordinal));

        // The Unix command "false" starts normally and exits with code 1, so RateGame returns true
        // and the failure arrives later as a warning.
        device.Opener = "false";
        // it starts; its failure is known only when it exits. Starting a process can fail for reasons of
        // the machine's own under a heavy parallel load, so a start is tried a few times, each failure kept
        var refused = new List<string>();
        var started = false;
        for (var attempt = 0; attempt < 3 && !started; attempt++)
        {
            // Drops the warnings of the missing opener and of earlier attempts. Left in, they
            // would end the wait below before the exit code was reported.
            h.Log.ClearCapture();
            started = StorePage.RateGame(h.Runtime);
            if (!started) refused.AddRange(h.Log.Warnings);
        }
        Assert.True(started, "the opener did not start: " + string.Join("; ", refused));
        // The exit is reported some time after the start, so the log is polled for up to 20
        // seconds; if nothing comes, the assertion after the loop fails.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!h.Log.Warnings.Any() && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        Assert.Contains(h.Log.Warnings, w => w.Contains("the opener failed (exit code 1", StringComparison.Ordinal));

        // A file address is refused with false, although the same opener could be started for the
        // store page.
        Assert.False(device.OpenUrl("file:///etc/passwd"));
    }
}
