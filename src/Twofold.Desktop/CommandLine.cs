using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Twofold.Desktop;

/// <summary>The game's own options, declared on the program's root command beside its subcommands.</summary>
public sealed class CommandLine
{
    public bool Help { get; private set; }
    /// <summary>
    /// Can be true together with Error, since reading goes on after a fault.
    /// </summary>
    public bool ShowVersion { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Debug lines go to standard error as well as to the log file.</summary>
    public bool Verbose { get; private set; }
    /// <summary>
    /// Null when no usable --data-dir was given; DefaultDataDir is not called here, so choosing a
    /// folder is left to the caller.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null means no seed was given. Zero and negative numbers are valid seeds, so test for null
    /// and not for 0.
    /// </summary>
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
    /// <summary>
    /// Set together with WindowWidth from one --size value, so a refused size leaves both at their
    /// defaults.
    /// </summary>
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

    /// <summary>Reads the game's options and runs <paramref name="play"/> on them, or runs the subcommand the first argument names.</summary>
    /// <param name="quick">Plain options are read here without the parsing library (see <see cref="Quick"/>); false always asks it.</param>
    public static int Run(string[] args, Func<CommandLine, int> play, bool quick = true) =>
        quick && Quick(args) is { } cl ? play(cl) : RunParsed(args, play);

    // kept apart so that a start on plain options never loads the parsing library
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunParsed(string[] args, Func<CommandLine, int> play)
    {
        var options = new Declared();
        return Subcommands.Run(args, options.All, parsed => play(options.Read(parsed)));
    }

    private static readonly string[] FlagNames = { "--version", "--dev", "--demo", "--verbose", "--headless" };
    private static readonly string[] ValuedNames = { "--data-dir", "--seed", "--ads", "--replay", "--deal", "--scene", "--size", "--screenshot", "--quit-after", "--script" };
    private static readonly string[] SubcommandNames = { "simulate", "verify" };
    private static readonly string[] WindowOnly = { "--screenshot", "--quit-after", "--script", "--size", "--replay", "--demo" };

    /// <summary>
    /// The options read without the parsing library, which takes a good part of the start to load and
    /// set up: only when every argument is one of the game's options spelt out, each valued one followed
    /// by a value that is plainly its own, none given twice and nothing wrong with any of them or their
    /// combination. Anything else (a subcommand, --help, a fault of any kind, a value that starts like an
    /// option) gives null and goes to the library, which says what is wrong with the same words.
    /// </summary>
    public static CommandLine? Quick(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!given.Add(name)) return null;
            if (Array.IndexOf(FlagNames, name) >= 0)
            {
                SetFlag(cl, name);
                continue;
            }
            if (Array.IndexOf(ValuedNames, name) < 0 || ++i == args.Count) return null;
            var value = args[i];
            if (value.Length == 0 || value[0] is '-' or '@' or '[' || Array.IndexOf(SubcommandNames, value) >= 0) return null;
            if (SetValue(cl, name, value) is not null) return null;
        }
        return CombinationFault(cl, given) is null ? cl : null;
    }

    private static void SetFlag(CommandLine cl, string name)
    {
        switch (name)
        {
            case "--version": cl.ShowVersion = true; break;
            case "--dev": cl.Dev = true; break;
            case "--demo": cl.Demo = true; break;
            case "--verbose": cl.Verbose = true; break;
            case "--headless": cl.Headless = true; break;
        }
    }

    // Reads one option's value into cl; what is wrong with it, or null.
    private static string? SetValue(CommandLine cl, string name, string value)
    {
        string? fault;
        switch (name)
        {
            case "--data-dir": (cl.DataDir, fault) = ReadPath(name, "a folder", value); break;
            case "--replay": (cl.ReplayPath, fault) = ReadPath(name, "a file name", value); break;
            case "--screenshot": (cl.ScreenshotPath, fault) = ReadPath(name, "a file name", value); break;
            case "--script": (cl.ScriptPath, fault) = ReadPath(name, "a file name", value); break;
            case "--seed": (cl.Seed, fault) = ReadSeed(value); break;
            case "--ads":
                (var ads, fault) = ReadAds(value);
                cl.Ads = ads ?? cl.Ads;
                break;
            case "--scene": (cl.StartScene, fault) = ReadScene(value); break;
            case "--size":
                (var size, fault) = ReadSize(value);
                if (size is { } wh) (cl.WindowWidth, cl.WindowHeight) = wh;
                break;
            case "--quit-after": (cl.QuitAfterFrames, fault) = ReadQuitAfter(value); break;
            case "--deal": (cl.Deal, fault) = ReadDeal(value); break;
            default: return "unknown option " + name;
        }
        return fault;
    }

    private static (string?, string?) ReadPath(string name, string what, string v) =>
        v.Length == 0 ? (null, $"{name} needs {what}, not an empty text")
        : v.IndexOfAny(Path.GetInvalidPathChars()) >= 0 ? (null, $"{name}: '{v}' is not a usable path")
        : (v, null);

    private static (int?, string?) ReadSeed(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? (seed, null)
            : (null, $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{s}'");

    private static (string?, string?) ReadAds(string m) => m is "ready" or "none" or "fail" ? (m, null) : (null, $"--ads takes ready, none or fail, not '{m}'");

    private static (string?, string?) ReadScene(string sc) =>
        Array.IndexOf(Scenes, sc) >= 0 ? (sc, null) : (null, $"--scene takes {string.Join(", ", Scenes)}, not '{sc}'");

    private static ((int, int)?, string?) ReadSize(string z) => ParseSize(z) is { } size
        ? (size, null)
        : (null, $"--size needs a width and a height in pixels from 1 to {MaxWindowSide}, such as 540x960, not '{z}'");

    private static (int?, string?) ReadQuitAfter(string q) =>
        int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? (n, null)
            : (null, $"--quit-after needs a positive whole number, not '{q}'");

    private static (int?, string?) ReadDeal(string d) =>
        int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var deal) && Twofold.Game.Deals.IsDeal(deal)
            ? (deal, null)
            : (null, $"--deal needs a deal number from 1 to {Twofold.Game.Deals.MaxDeal}, not '{d}'");

    private static string? CombinationFault(CommandLine cl, HashSet<string> given)
    {
        if (!cl.Headless && given.Contains("--scene")) return "--scene is for --headless; the window always opens on the title";
        if (cl.ReplayPath is not null && cl.ScriptPath is not null) return "--replay and --script each play the window; give one";
        if (cl.Demo && (cl.ReplayPath is not null || cl.Deal is not null || cl.DataDir is not null || cl.ScriptPath is not null))
            return "--demo plays a game of its own in a throwaway folder; give it without --replay, --deal, --data-dir or --script";
        if (cl.ReplayPath is not null && cl.Deal is not null) return "--replay plays a recorded game; --deal does nothing with it";
        if (cl.Headless && WindowOnly.FirstOrDefault(given.Contains) is { } windowOption)
            return $"{windowOption} is for the window and does nothing with --headless";
        return null;
    }

    /// <summary>
    /// The options as the root command holds them. The library splits the arguments into options and
    /// their values; each value is read and checked here, with the game's own messages, and of several
    /// faults the first in the order of the arguments is the one said. --help wins over any of them.
    /// </summary>
    private sealed class Declared
    {
        // what is wrong with a text as the value of an option, by the option's name (null: nothing)
        private readonly Dictionary<string, Func<string, string?>> _faultOf = new(StringComparer.Ordinal);

        private readonly Option<bool> _version = Flag("--version");
        private readonly Option<string?> _dataDir;
        private readonly Option<int?> _seed;
        private readonly Option<string?> _ads;
        private readonly Option<bool> _dev = Flag("--dev");
        private readonly Option<string?> _replay;
        private readonly Option<bool> _verbose = Flag("--verbose");
        private readonly Option<bool> _headless = Flag("--headless");
        private readonly Option<string?> _scene;
        private readonly Option<(int, int)?> _size;
        private readonly Option<string?> _screenshot;
        private readonly Option<int?> _quitAfter;
        private readonly Option<string?> _script;
        private readonly Option<int?> _deal;
        private readonly Option<bool> _demo = Flag("--demo");

        public Declared()
        {
            _dataDir = Valued<string?>("--data-dir", v => ReadPath("--data-dir", "a folder", v));
            _replay = Valued<string?>("--replay", v => ReadPath("--replay", "a file name", v));
            _screenshot = Valued<string?>("--screenshot", v => ReadPath("--screenshot", "a file name", v));
            _script = Valued<string?>("--script", v => ReadPath("--script", "a file name", v));
            _seed = Valued<int?>("--seed", ReadSeed);
            _ads = Valued<string?>("--ads", ReadAds);
            _scene = Valued<string?>("--scene", ReadScene);
            _size = Valued<(int, int)?>("--size", ReadSize);
            _quitAfter = Valued<int?>("--quit-after", ReadQuitAfter);
            _deal = Valued<int?>("--deal", ReadDeal);
            All = new Option[] { _version, _dataDir, _seed, _ads, _dev, _replay, _deal, _demo, _verbose, _headless, _scene, _size, _screenshot, _quitAfter, _script };
        }

        public IReadOnlyList<Option> All { get; }

        private static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

        /// <summary>An option with a value, read by <paramref name="read"/> (the value, or what is wrong with the text).</summary>
        private Option<T> Valued<T>(string name, Func<string, (T Value, string? Fault)> read)
        {
            // a value is never taken from the next option: "--data-dir --frobnicate" is a missing folder
            (T Value, string? Fault) Read(string text) =>
                text.StartsWith("--", StringComparison.Ordinal) ? (default!, $"{name} needs a value") : read(text);
            _faultOf[name] = text => Read(text).Fault;
            // each time the option is given it takes the one argument after it; a second time is a fault of its own
            var option = new Option<T>(name) { Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };
            option.CustomParser = result =>
            {
                T value = default!;
                foreach (var token in result.Tokens)
                {
                    var (next, fault) = Read(token.Value);
                    if (fault is not null)
                    {
                        result.AddError(fault);
                        return default!;
                    }
                    value = next;
                }
                return value;
            };
            return option;
        }

        public CommandLine Read(ParseResult parsed)
        {
            var help = parsed.Tokens.Any(t => t.Value is "--help" or "-h");
            if (FirstFault(parsed) is { } fault) return new CommandLine { Help = help, Error = fault };
            var cl = new CommandLine
            {
                Help = help,
                ShowVersion = parsed.GetValue(_version),
                Headless = parsed.GetValue(_headless),
                Verbose = parsed.GetValue(_verbose),
                Dev = parsed.GetValue(_dev),
                DataDir = parsed.GetValue(_dataDir),
                Seed = parsed.GetValue(_seed),
                Ads = parsed.GetValue(_ads) ?? "ready",
                StartScene = parsed.GetValue(_scene),
                ReplayPath = parsed.GetValue(_replay),
                ScreenshotPath = parsed.GetValue(_screenshot),
                ScriptPath = parsed.GetValue(_script),
                QuitAfterFrames = parsed.GetValue(_quitAfter),
                Deal = parsed.GetValue(_deal),
                Demo = parsed.GetValue(_demo),
            };
            if (parsed.GetValue(_size) is { } size) (cl.WindowWidth, cl.WindowHeight) = size;
            cl.Error = CombinationFault(cl, Given(parsed));
            return cl;
        }

        private string? FirstFault(ParseResult parsed)
        {
            // the arguments the options took as their values
            var values = All.SelectMany(o => parsed.GetResult(o)?.Tokens ?? []).ToHashSet(ReferenceEqualityComparer.Instance);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var tokens = parsed.Tokens;
            for (var i = 0; i < tokens.Count; i++)
            {
                var token = tokens[i];
                if (token.Type == TokenType.Option)
                {
                    if (token.Value is "--help" or "-h") continue;
                    if (!seen.Add(token.Value)) return $"{token.Value} is given twice";
                    if (!_faultOf.TryGetValue(token.Value, out var faultOf)) continue;
                    if (i + 1 == tokens.Count || !values.Contains(tokens[i + 1])) return $"{token.Value} needs a value";
                    if (faultOf(tokens[++i].Value) is { } fault) return fault;
                }
                // anything else is a word no option took, an option no one has, or a subcommand not named first
                else return token.Value.StartsWith('-') ? $"unknown option '{token.Value}'" : $"unexpected argument '{token.Value}' (options start with --)";
            }
            return null;
        }

        private HashSet<string> Given(ParseResult parsed) =>
            All.Where(o => parsed.GetResult(o) is { Implicit: false, IdentifierTokenCount: > 0 }).Select(o => o.Name).ToHashSet(StringComparer.Ordinal);

    }

    /// <summary>The largest window side accepted: beyond any display, and small enough for any graphics driver.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// Null for anything but two whole numbers in range; the caller words the message.
    /// </summary>
    private static (int, int)? ParseSize(string text)
    {
        // "540x960" gives two parts; "540" gives one and "1x2x3" three, both refused. "540x" gives
        // two, but the empty second one fails to parse.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // Zero passes the digits-only parse, so the lower bound is what stops it.
        return w is >= 1 and <= MaxWindowSide && h is >= 1 and <= MaxWindowSide ? (w, h) : null;
    }

    /// <summary>The per-user data folder of this OS.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is ignored like an unset one; otherwise the folder would
            // depend on the directory the game was started from.
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            // Lower case here, capitalised on the other systems; changing either would leave
            // existing saves behind in the old folder.
            return Path.Combine(root, "twofold");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Twofold");
        // Windows and any system not named above. The path is only composed, not created.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Twofold");
    }
}
