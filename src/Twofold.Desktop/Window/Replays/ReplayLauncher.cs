using System.Diagnostics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Opens a recorded game in a window of its own: this same program with --replay. The game's window
/// stays as it is, and the replay plays in a folder of its own, so the two never share a thing.
/// </summary>
public static class ReplayLauncher
{
    public static void Start(string replayPath, Log log)
    {
        try
        {
            var start = SelfProcess.StartInfo("--replay", replayPath);
            using var child = Process.Start(start);
            log.Debug($"replay opened: {replayPath}");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            log.Warning($"the replay could not be opened ({e.Message}); watch it with: twofold --replay {replayPath}");
        }
    }
}
