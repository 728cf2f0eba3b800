using System.Globalization;

namespace Twofold.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>Rewarded-video behaviour of the desktop native part: ready, none or fail.</summary>
    public string Ads { get; private set; } = "ready";
    public string? Error { get; private set; }
    /// <summary>Window tests: write a screenshot here after the first drawn frames, then keep running.</summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Window tests and benchmarks: a script of protocol-like commands played in the window.</summary>
    public string? ScriptPath { get; private set; }
    /// <summary>The window's size in pixels at start.</summary>
    public int WindowWidth { get; private set; } = Letterbox.DefaultWidth;
    public int WindowHeight { get; private set; } = Letterbox.DefaultHeight;
    /// <summary>Window tests and benchmarks: quit by itself after this many drawn frames.</summary>
    public int? QuitAfterFrames { get; private set; }

    public const string Usage = """
        twofold: a merge-solitaire card game

        usage: twofold [options]

          --help              show this text and exit
          --version           show the version and exit
          --data-dir DIR      keep saves, settings and logs in DIR
                              (default: the per-user data folder, e.g. $XDG_DATA_HOME/twofold)
          --seed N            make every deal of this run repeatable
          --ads MODE          rewarded videos: ready (default), none (never ready) or fail
          --headless          no window: speak the JSON line protocol on standard input/output
                              (see docs/protocol.md)
          --size WxH          open the window W by H pixels (default 540x960); the layout
                              follows its shape, portrait or landscape
          --screenshot FILE   save a PNG of the window after the first frames (for tests)
          --quit-after N      quit after N drawn frames (for tests and benchmarks)
          --script FILE       play FILE's commands in the window, one JSON object per line
                              (frames, drop, idle, shot, position, quit; for tests and benchmarks)
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                cl.Error = $"{a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": cl.Help = true; break;
                case "--version": cl.ShowVersion = true; break;
                case "--headless": cl.Headless = true; break;
                case "--data-dir": cl.DataDir = Next(); break;
                case "--seed":
                    var s = Next();
                    if (s is null) break;
                    if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) cl.Seed = seed;
                    else cl.Error = $"--seed needs a whole number, not '{s}'";
                    break;
                case "--ads":
                    var m = Next();
                    if (m is null) break;
                    if (m is "ready" or "none" or "fail") cl.Ads = m;
                    else cl.Error = $"--ads takes ready, none or fail, not '{m}'";
                    break;
                case "--size":
                    var z = Next();
                    if (z is null) break;
                    if (ParseSize(z) is { } size) (cl.WindowWidth, cl.WindowHeight) = size;
                    else cl.Error = $"--size needs a width and a height in pixels such as 540x960, not '{z}'";
                    break;
                case "--screenshot": cl.ScreenshotPath = Next(); break;
                case "--script": cl.ScriptPath = Next(); break;
                case "--quit-after":
                    var q = Next();
                    if (q is null) break;
                    if (int.TryParse(q, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) cl.QuitAfterFrames = n;
                    else cl.Error = $"--quit-after needs a positive whole number, not '{q}'";
                    break;
                default:
                    cl.Error = $"unknown option '{a}'";
                    break;
            }
            if (cl.Error is not null) break;
        }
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
