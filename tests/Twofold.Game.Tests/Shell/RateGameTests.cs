/*
 * Checks how the store page address gets from BuildSettings.json to the rate button and on to the
 * device's opener. Tests that need their own settings copy the shipped resources into a temporary
 * folder through Resources and boot a game on that copy, while the parsing test loads
 * BuildSettings from the folder directly. Results are read from the device's list of opened
 * addresses and from the captured log. The last test really starts a process, so it has to wait
 * for a warning that arrives after the call has returned.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public sealed class RateGameTests : IDisposable
{
    private const string Page = "https://store.example.org/app/7";
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets an empty folder of its own
    /// and Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("twofold-build-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The shipped resources, with these build settings.</summary>
    private string Resources(string settings)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped folder is kept, so a file in a subfolder lands in
            // the same subfolder under _root. File.Copy does not create folders, hence the
            // CreateDirectory before it.
            var target = Path.Combine(_root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Written after the copy so that it replaces any shipped settings. Written first, it would
        // make File.Copy throw on a shipped file of that name, as that overload refuses to
        // overwrite.
        File.WriteAllText(Path.Combine(_root, "BuildSettings.json"), settings);
        return _root;
    }

    [Fact]
    public void A_build_that_names_no_store_page_has_no_rate_button()
    {
        // No resource root is passed, so this runs on the default resources and also pins that
        // those name no store page.
        using var h = new GameHarness(startScene: HomeScene.Name);
        Assert.True(h.Host.Press(LevelManager.SettingsButton));
        h.Host.Frames(1);

        // Pressing the help button first proves the panel is up, so the failed press below means a
        // missing button and not a missing panel.
        Assert.True(h.Host.Press(SettingsUI.InfoButton), "the help button is not on the settings panel");
        Assert.False(h.Host.Press(SettingsUI.RateButton), "a rate button with nowhere to go");
        Assert.False(StorePage.RateGame(h.Runtime));
        Assert.Empty(h.Runtime.Device.OpenedUrls);
        Assert.DoesNotContain(h.Log.Captured, e => e.Message.Contains("evaluation", StringComparison.Ordinal));
        Assert.Empty(h.Log.Warnings);
    }

    [Fact]
    public void The_rate_button_reports_and_opens_the_store_page_the_build_names()
    {
        using var h = new GameHarness(startScene: HomeScene.Name, resourceRoot: Resources($$"""{ "storePage": "{{Page}}" }"""));
        Assert.True(h.Host.Press(LevelManager.SettingsButton));
        h.Host.Frames(1);

        Assert.True(h.Host.Press(SettingsUI.RateButton), "no rate button though the build names a page");
        Assert.Equal(new[] { Page }, h.Runtime.Device.OpenedUrls);
        Assert.Contains(h.Log.Captured, e => e.Message.Contains("evaluation", StringComparison.Ordinal));
        Assert.Empty(h.Log.Warnings);
    }

    /// <summary>
    /// Spaces around the address are trimmed. An empty or absent entry means no page and is silent,
    /// while an address without a scheme, a file address, broken JSON or a missing file also means
    /// no page but leaves a warning.
    /// </summary>
    [Theory]
    [InlineData($$"""{ "storePage": "{{Page}}" }""", Page, false)]
    [InlineData("""{ "storePage": " https://store.example.org/app/7 " }""", Page, false)]
    [InlineData("""{ "storePage": "" }""", "", false)]
    [InlineData("""{ }""", "", false)]
    [InlineData("""{ "storePage": "store.example.org/app/7" }""", "", true)]
    [InlineData("""{ "storePage": "file:///etc/passwd" }""", "", true)]
    [InlineData("""{ "storePage": 5 """, "", true)]
    [InlineData(null, "", true)]
    public void The_store_page_comes_from_the_build_settings_and_anything_but_a_web_address_is_none(string? file, string page, bool warned)
    {
        // A null row writes nothing, so the loader meets an empty folder.
        if (file is not null) File.WriteAllText(Path.Combine(_root, "BuildSettings.json"), file);
        var log = new Log { EchoToConsole = false };
        var settings = BuildSettings.Load(new ResourceStore(_root, log), log);
        Assert.Equal(page, settings.storePage);
        Assert.Equal(page != "", settings.HasStorePage);
        Assert.Equal(warned, log.Warnings.Any());
    }

    [Fact]
    public void An_opener_that_cannot_start_or_that_fails_is_reported_as_a_warning()
    {
        if (OperatingSystem.IsWindows()) return; // the failing opener is a Unix program
        using var h = new GameHarness(resourceRoot: Resources($$"""{ "storePage": "{{Page}}" }"""));
        var device = h.Runtime.Device;
        device.LaunchUrls = true;

        // Nothing exists at this path, so the start itself fails and RateGame can report false
        // straight away.
        device.Opener = Path.Combine(h.DataDir, "no-such-opener");
        Assert.False(StorePage.RateGame(h.Runtime));
        Assert.Contains(h.Log.Warnings, w => w.StartsWith("cannot open " + Page, StringComparison.Ordinal));

        // The standard Unix command that does nothing but exit with code 1.
        device.Opener = "false";
        // it starts; its failure is known only when it exits. Starting a process can fail for reasons of
        // the machine's own under a heavy parallel load, so a start is tried a few times, each failure kept
        var refused = new List<string>();
        var started = false;
        for (var attempt = 0; attempt < 3 && !started; attempt++)
        {
            // Clearing before each attempt leaves only the last attempt's warnings in the log. An
            // older "cannot open" entry would otherwise end the wait below before the exit code is
            // reported.
            h.Log.ClearCapture();
            started = StorePage.RateGame(h.Runtime);
            if (!started) refused.AddRange(h.Log.Warnings);
        }
        Assert.True(started, "the opener did not start: " + string.Join("; ", refused));
        // The exit is noticed outside this thread's control, so the log is polled every 20 ms, for
        // 20 s at most.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!h.Log.Warnings.Any() && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        Assert.Contains(h.Log.Warnings, w => w.Contains("the opener failed (exit code 1", StringComparison.Ordinal));

        Assert.False(device.OpenUrl("file:///etc/passwd"));
    }
}
