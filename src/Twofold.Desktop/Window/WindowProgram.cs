using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>Starts the MonoGame window host and turns what can go wrong at start into clear exit codes.</summary>
public static class WindowProgram
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoFont = 3;
    public const int ExitNoWindow = 4;

    /// <param name="script">The commands of --script, read and checked before the window opens.</param>
    /// <param name="boot">Wires the game into the runtime; the real game unless a tool shows something else.</param>
    /// <param name="replay">Watch this recorded game rather than play: it brings its own options and boot.</param>
    /// <param name="demo">The bot plays (<paramref name="boot"/> sets it up): the window's own input only ends it.</param>
    public static int Run(RuntimeOptions options, CommandLine cl, IReadOnlyList<JsonObject>? script = null, Action<Runtime>? boot = null, ReplayPlayer? replay = null, bool demo = false)
    {
        var log = options.Log ?? new Log();
        var noDisplay = NoDisplayReason();
        if (noDisplay is not null)
        {
            log.Warning("twofold: cannot open the game window: " + noDisplay);
            return ExitNoWindow;
        }
        SetSdlEnvironment();

        var startup = replay is not null
            ? WindowStartup.Begin(replay.Options, log, replay.Boot, cl.WindowWidth, cl.WindowHeight, firstFrame: false)
            : WindowStartup.Begin(options, log, boot ?? (rt => GameApp.Boot(rt, GameApp.AppStartScene)), cl.WindowWidth, cl.WindowHeight);

        WindowHost? host = null;
        var code = ExitFailed;
        var signalled = new StrongBox<bool>();
        // a terminal's Ctrl+C, a closed terminal or a service manager's stop leave through the game's quit path
        using var signals = new SignalHandlers(Signal, PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP);
        void Signal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            Volatile.Write(ref signalled.Value, true);
            host?.RequestQuitFromSignal();
        }

        try
        {
            // the window stays hidden until its first frame is under way: it and its GL context are made
            // while the fonts are still being looked for, and a machine with none exits before it shows
            host = new WindowHost(startup, cl, log, script, replay, demo);
            if (Volatile.Read(ref signalled.Value)) host.RequestQuitFromSignal();
            host.Run();
            return code = ExitOk;
        }
        catch (Exception e) when (e is not OutOfMemoryException && (host is null || !host.Started) && NoFont(startup) is { } why)
        {
            // no font says more than a window that would not open: it is said first, whatever stopped the start
            // (the log echoes warnings to standard error)
            log.Warning("twofold: " + why);
            return code = ExitNoFont;
        }
        catch (WindowStartupException e)
        {
            log.Warning($"twofold: the game could not start: {e.Message}");
            FileOnly(log, () => log.Debug(e.ToString()));
            return code = ExitFailed;
        }
        catch (Exception e) when (host is null || !host.Started)
        {
            var what = e is NoSuitableGraphicsDeviceException ? "no usable display or OpenGL driver" : e.GetType().Name;
            log.Warning($"twofold: cannot open the game window ({what}): {e.Message}");
            FileOnly(log, () => log.Debug(e.ToString()));
            return code = ExitNoWindow;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"twofold: the game stopped on an error ({e.GetType().Name}): {e.Message}; details are in the log file");
            FileOnly(log, () => log.Debug(e.ToString()));
            return code = ExitFailed;
        }
        finally
        {
            // whatever happened, the game hears it is quitting and its settings are written
            if (startup.Game.IsCompletedSuccessfully) GameHost.Leave(startup.Game.Result);
            if (host is not null) Close(host, CloseLimit, log, code, LeaveNow);
        }
    }

    // Why the font search found nothing, or null when it found a font (or failed otherwise: that is the game's fault, said as such).
    private static string? NoFont(WindowStartup startup)
    {
        try { return startup.Fonts.GetAwaiter().GetResult().Error; }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>How long the window system gets to close the window once the game has been saved.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Lets the window go. Should that not return within <paramref name="limit"/>, the process leaves
    /// anyway through <paramref name="leave"/> with <paramref name="code"/>: the game is saved by then,
    /// and a process stuck in a graphics driver's teardown would go on holding the data folder, so the
    /// next start would be turned away.
    /// </summary>
    public static void Close(IDisposable window, TimeSpan limit, Log log, int code, Action<int> leave)
    {
        var closed = new ManualResetEventSlim();
        var watch = new Thread(() =>
        {
            if (closed.Wait(limit)) return;
            log.Warning($"the window system did not close the window within {limit.TotalSeconds:0} s; the game was saved and leaves without waiting");
            leave(code);
        }) { IsBackground = true, Name = "window close watch" };
        watch.Start();
        window.Dispose();
        closed.Set();
    }

    // Leaves at once: the C library's exit would run the same stuck teardown again from its exit handlers.
    private static void LeaveNow(int code)
    {
        Console.Error.Flush();
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        ExitNow(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    // The details are for the log file; the terminal gets the one clear line.
    private static void FileOnly(Log log, Action write)
    {
        var echo = log.EchoToConsole;
        log.EchoToConsole = false;
        try { write(); }
        finally { log.EchoToConsole = echo; }
    }

    /// <summary>Why no window can open here, when that is plain before trying (Linux without X11 or Wayland).</summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    // SDL falls back to an invisible off-screen window when the display named cannot be reached; a game
    // nobody can see is worse than a clear error, so only real displays are tried unless the user says otherwise.
    // What the user set stands.
    private static void SetSdlEnvironment()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) _ = SetEnv("SDL_VIDEODRIVER", "x11,wayland", 0);
            // a dock matches the window to the desktop entry by its class, which SDL would otherwise take
            // from the executable's name: "dotnet" under "dotnet twofold.dll"
            _ = SetEnv("SDL_VIDEO_X11_WMCLASS", AppIcon.Name, 0);
            _ = SetEnv("SDL_VIDEO_WAYLAND_WMCLASS", AppIcon.Name, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* SDL then picks as it likes */ }
    }

    // The runtime keeps its own copy of the environment; SDL reads the C library's.
    private static int SetEnv(string name, string value, int overwrite)
    {
        var n = Marshal.StringToCoTaskMemUTF8(name);
        var v = Marshal.StringToCoTaskMemUTF8(value);
        try { return SetEnv(n, v, overwrite); }
        finally
        {
            Marshal.FreeCoTaskMem(n);
            Marshal.FreeCoTaskMem(v);
        }
    }

    // texts passed as pointers: a call that needs no marshalling is made without a stub compiled at start
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(nint name, nint value, int overwrite);
}
