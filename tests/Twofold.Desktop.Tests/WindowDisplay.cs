using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Whether the window tests can run here: they need a display. Without one each is skipped with the
/// reason, unless TWOFOLD_WINDOW_TESTS=required makes it fail. The runner shows a skip's reason only
/// at a raised verbosity, so the reason also goes out once as a diagnostic message, which it always shows.
/// </summary>
public sealed class WindowDisplay
{
    public const string RequiredVariable = "TWOFOLD_WINDOW_TESTS";

    public WindowDisplay(IMessageSink diagnostics)
    {
        if (Missing is { } why && !IsRequired) diagnostics.OnMessage(new DiagnosticMessage("window tests skipped: " + why));
    }

    private static bool IsRequired => Environment.GetEnvironmentVariable(RequiredVariable) == "required";

    /// <summary>Why no window can be tested here, or null when a display is named.</summary>
    public static string? Missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display: DISPLAY is not set (start Xvfb, e.g. 'Xvfb :99 &' and DISPLAY=:99, to run the window tests)"
            : null;

    /// <summary>Skips the calling test with the reason when there is no display, or fails it when the display is required.</summary>
    public static void Require()
    {
        if (Missing is not { } why) return;
        if (IsRequired) Assert.Fail($"{RequiredVariable}=required but " + why);
        Skip.If(true, why);
    }
}

/// <summary>
/// A display of its own for window tests that only look (screenshots, scripted input): their windows cannot
/// come between the pointer and another test's window, so they run beside the rest. Where window tests run
/// at all, a private Xvfb is started; without Xvfb they use $DISPLAY (and then belong with the others).
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly Dictionary<string, string?> _environment = new();

    public OwnDisplay()
    {
        if (WindowDisplay.Missing is not null || !OnPath("Xvfb")) return;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try
        {
            _server = Process.Start(psi)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            // the number comes once the server is ready for clients
            var read = _server.StandardOutput.ReadLineAsync();
            if (read.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(read.Result, out var number)) _environment["DISPLAY"] = ":" + number;
            else Stop();
        }
        catch (System.ComponentModel.Win32Exception) { _server = null; }
    }

    /// <summary>What a game started on this display is given: its DISPLAY, or nothing where $DISPLAY is used.</summary>
    public IReadOnlyDictionary<string, string?> Environment => _environment;

    /// <summary>Runs the game on this display (see <see cref="DesktopProcess.Run"/>).</summary>
    public DesktopProcess.Outcome Run(IEnumerable<string> args, int timeoutMs = 60_000) =>
        DesktopProcess.Run(args, _environment, timeoutMs);

    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    private void Stop()
    {
        try
        {
            if (_server is { HasExited: false }) _server.Kill();
            _server?.WaitForExit(5_000);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        _server?.Dispose();
    }
}
