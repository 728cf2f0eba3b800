using System.Diagnostics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Opens a recorded game in a window of its own: this same program with --replay. The game's window
/// stays as it is, and the replay plays in a folder of its own, so the two never share a thing.
/// </summary>
public static class ReplayLauncher
{
    public static void Start(string replayPath, Log log) => Open(log, $"replay {replayPath}", "--replay", replayPath);

    /// <summary>WATCH THE BOT: the demo in a window of its own; closing it leaves this one on its home screen.</summary>
    public static void StartDemo(Log log) => Open(log, "demo", "--demo");

    private static void Open(Log log, string what, params string[] args)
    {
        try
        {
            var start = SelfProcess.StartInfo(args);
            using var child = Process.Start(start);
            log.Debug($"{what} opened");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            log.Warning($"the {what} could not be opened ({e.Message}); open it with: twofold {string.Join(' ', args)}");
        }
    }
}
