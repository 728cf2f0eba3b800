using System.Globalization;

namespace Twofold.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Debug lines go to standard error as well as to the log file.</summary>
    public bool Verbose { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Rewarded-video behaviour of the desktop native part: ready, none or fail.</summary>
    public string Ads { get; private set; } = "ready";
    /// <summary>The first fault found in the arguments; <see cref="Help"/> wins over it.</summary>
    public string? Error { get; private set; }
    /// <summary>Window tests: write a screenshot here after the first drawn frames, then quit (or go on to --quit-after).</summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Window tests and benchmarks: a script of protocol-like commands played in the window.</summary>
    public string? ScriptPath { get; private set; }
    /// <summary>The window's size in pixels at start.</summary>
    public int WindowWidth { get; private set; } = Letterbox.DefaultWidth;
    public int WindowHeight { get; private set; } = Letterbox.DefaultHeight;
    /// <summary>Window tests and benchmarks: quit by itself after this many drawn frames.</summary>
    public int? QuitAfterFrames { get; private set; }
    /// <summary>Headless runs: the scene the run opens on (the board unless told).</summary>
    public string? StartScene { get; private set; }

    /// <summary>The scenes a headless run may open on.</summary>
    public static readonly string[] Scenes = { "Game", "Splash", "Loading", "Fail" };
    /// <summary>The developer tools are open (the headless "force" command).</summary>
    public bool Dev { get; private set; }
    /// <summary>Window: play back this recorded game instead of playing.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>Start the game on this deal number (window and headless).</summary>
    public int? Deal { get; private set; }
    /// <summary>Window: the bot plays a demo game on a throwaway folder.</summary>
    public bool Demo { get; private set; }

    public const string Usage = """
        twofold: a merge-solitaire card game

        usage: twofold [options]
               twofold simulate [--games N] [--seed S] [--policy greedy|random] [--career] [--out FILE.png]
                                (the balance simulator; 'twofold simulate --help' for more)
               twofold verify FILE...
                                (play recorded games again and check they reach their scores)

          --help              show this text and exit
          --version           show the version and exit
          --data-dir DIR      keep saves, settings and logs in DIR
                              (default: the per-user data folder, e.g. $XDG_DATA_HOME/twofold;
                              with --headless, a new temporary folder)
          --seed N            make every deal of this run repeatable
          --ads MODE          rewarded videos: ready (default), none (never ready) or fail
          --dev               open the developer tools (the F9 panel in a game, the headless "force" command)
          --replay FILE       watch a recorded game in the window (P pauses, F doubles the speed);
                              the last games are kept in the data folder's replays/
          --deal N            start on deal N (1 to 999999999), the game a deal number names;
                              a game in progress is given up for it
          --demo              watch the bot play in the window, on a throwaway folder; any key
                              or click ends it
          --verbose           also write debug lines, to the log file and standard error
          --headless          no window: speak the JSON line protocol on standard input/output
                              (see docs/protocol.md)
          --scene NAME        with --headless: open on NAME (Game, the default; Splash, Loading
                              or Fail). A run that opens on Game plays the board and leaves the
                              guided first game out; --scene Splash starts as the app does
          --size WxH          open the window W by H pixels (default 540x960); the layout
                              follows its shape, portrait or landscape
          --screenshot FILE   save a PNG of the window after the first frames, then quit
          --quit-after N      quit after N drawn frames (for tests and benchmarks)
          --script FILE       play FILE's commands in the window, one JSON object per line
                              (frames, drop, idle, press, position, shot, measure, report, quit;
                              for tests and benchmarks)

        exit status: 0 done, 1 failed, 2 bad arguments, 3 no font, 4 no window,
                     5 the data folder is in use by another copy of the game
        """;

    private static readonly string[] WindowOnly = { "--screenshot", "--quit-after", "--script", "--size", "--replay", "--demo" };

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Fail(string message) => cl.Error ??= message;

        // Every argument is read even after a fault, so that a --help anywhere still shows the help.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // A value is never taken from the next option: "--data-dir --headless" is a missing folder.
            string? Next()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                Fail($"{a} needs a value");
                return null;
            }
            string? PathValue(string what)
            {
                var v = Next();
                if (v is null) return null;
                if (v.Length == 0) Fail($"{a} needs {what}, not an empty text");
                else if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) Fail($"{a}: '{v}' is not a usable path");
                else return v;
                return null;
            }
            if (a.StartsWith("--", StringComparison.Ordinal) && a != "--help" && !seen.Add(a)) Fail($"{a} is given twice");
            switch (a)
            {
                case "--help" or "-h": cl.Help = true; break;
                case "--version": cl.ShowVersion = true; break;
                case "--headless": cl.Headless = true; break;
                case "--verbose": cl.Verbose = true; break;
                case "--dev": cl.Dev = true; break;
                case "--replay": cl.ReplayPath = PathValue("a file name") ?? cl.ReplayPath; break;
                case "--data-dir": cl.DataDir = PathValue("a folder") ?? cl.DataDir; break;
                case "--screenshot": cl.ScreenshotPath = PathValue("a file name") ?? cl.ScreenshotPath; break;
                case "--script": cl.ScriptPath = PathValue("a file name") ?? cl.ScriptPath; break;
                case "--seed":
                    if (Next() is not { } s) break;
                    if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) cl.Seed = seed;
                    else Fail($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{s}'");
                    break;
                case "--demo": cl.Demo = true; break;
                case "--deal":
                    if (Next() is not { } d) break;
                    if (int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var deal) && Twofold.Game.Deals.IsDeal(deal)) cl.Deal = deal;
                    else Fail($"--deal needs a deal number from 1 to {Twofold.Game.Deals.MaxDeal}, not '{d}'");
                    break;
                case "--ads":
                    if (Next() is not { } m) break;
                    if (m is "ready" or "none" or "fail") cl.Ads = m;
                    else Fail($"--ads takes ready, none or fail, not '{m}'");
                    break;
                case "--scene":
                    if (Next() is not { } sc) break;
                    if (Scenes.Contains(sc, StringComparer.Ordinal)) cl.StartScene = sc;
                    else Fail($"--scene takes {string.Join(", ", Scenes)}, not '{sc}'");
                    break;
                case "--size":
                    if (Next() is not { } z) break;
                    if (ParseSize(z) is { } size) (cl.WindowWidth, cl.WindowHeight) = size;
                    else Fail($"--size needs a width and a height in pixels from 1 to {MaxWindowSide}, such as 540x960, not '{z}'");
                    break;
                case "--quit-after":
                    if (Next() is not { } q) break;
                    if (int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) cl.QuitAfterFrames = n;
                    else Fail($"--quit-after needs a positive whole number, not '{q}'");
                    break;
                default:
                    Fail(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}' (options start with --)");
                    break;
            }
        }
        if (!cl.Headless && seen.Contains("--scene")) Fail("--scene is for --headless; the window always opens on the title");
        if (cl.ReplayPath is not null && cl.ScriptPath is not null) Fail("--replay and --script each play the window; give one");
        if (cl.Demo && (cl.ReplayPath is not null || cl.Deal is not null || cl.DataDir is not null || cl.ScriptPath is not null))
            Fail("--demo plays a game of its own in a throwaway folder; give it without --replay, --deal, --data-dir or --script");
        if (cl.ReplayPath is not null && cl.Deal is not null) Fail("--replay plays a recorded game; --deal does nothing with it");
        if (cl.Headless && WindowOnly.FirstOrDefault(seen.Contains) is { } windowOption)
            Fail($"{windowOption} is for the window and does nothing with --headless");
        return cl;
    }

    /// <summary>The largest window side accepted: beyond any display, and small enough for any graphics driver.</summary>
    public const int MaxWindowSide = 8192;

    private static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= 1 and <= MaxWindowSide && h is >= 1 and <= MaxWindowSide ? (w, h) : null;
    }

    /// <summary>The per-user data folder of this OS.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "twofold");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Twofold");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Twofold");
    }
}
