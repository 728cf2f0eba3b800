namespace Twofold.Desktop.Tests;

/// <summary>
/// Where the window cannot start, the game says why in plain words and exits with its own code:
/// 4 with no display, 3 with no font. No stack trace reaches the player.
/// </summary>
public sealed class WindowStartFailureTests : IDisposable
{
    private readonly TempFolder _temp = new("nowindow");


    public void Dispose() => _temp.Dispose();

    [Theory]
    // nothing names a display: refused before trying
    [InlineData(null)]
    // SDL is told to use X11 but there is none: MonoGame's own failure is caught
    [InlineData("x11")]
    public void No_display_exits_with_code_4_and_a_clear_message(string? videoDriver)
    {
        if (!OperatingSystem.IsLinux()) return;
        var run = DesktopProcess.Run(new[] { "--data-dir", _temp.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = videoDriver });

        Assert.Equal(WindowProgram.ExitNoWindow, run.ExitCode);
        Assert.Contains("cannot open the game window", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [SkippableFact]
    public void No_font_exits_with_code_3_naming_every_place_searched()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "hiding the system fonts needs Linux mount namespaces");
        // the system font folders are hidden behind an empty folder in a private mount namespace
        var empty = Path.Combine(_temp.Path, "empty");
        Directory.CreateDirectory(empty);
        var probe = DesktopProcess.Run(Array.Empty<string>(), wrapper: new[] { "unshare", "-m", "--", "sh", "-c", $"mount --bind '{empty}' /usr/share/fonts && exit 7" });
        Skip.If(probe.ExitCode != 7, "cannot hide the system fonts here (needs unshare and mount as root): " + probe.Stderr.Trim());

        var hide = "mount --bind \"$0\" /usr/share/fonts && { [ ! -d /usr/local/share/fonts ] || mount --bind \"$0\" /usr/local/share/fonts; } && exec \"$@\"";
        var run = DesktopProcess.Run(new[] { "--data-dir", _temp.Path },
            new Dictionary<string, string?>
            {
                // a window system that needs no display gets the game as far as its font search
                ["SDL_VIDEODRIVER"] = "dummy", ["DISPLAY"] = null, ["TWOFOLD_FONT"] = null, ["HOME"] = empty, ["XDG_DATA_HOME"] = null,
            },
            wrapper: new[] { "unshare", "-m", "--", "sh", "-c", hide, empty });

        Assert.True(run.ExitCode == WindowProgram.ExitNoFont, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");
        Assert.Contains("no usable TrueType font", run.Stderr);
        Assert.Contains("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", run.Stderr);
        Assert.Contains(FontLocator.OverrideVariable, run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
    }
}
