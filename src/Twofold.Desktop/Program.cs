using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

public static class Program
{
    public const int ExitFailed = ExitCodes.Failed;
    public const int ExitBadArguments = ExitCodes.BadArguments;
    public const int ExitFolderInUse = 5;

    public static int Main(string[] args) => CommandLine.Run(args, Play);

    private static int Play(CommandLine cl)
    {
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Error is not null) return BadArguments(cl.Error);
        if (cl.ShowVersion)
        {
            Console.WriteLine("twofold " + GameApp.Version);
            return 0;
        }

        // files named on the command line are checked before anything starts, so a typo is not
        // reported as a window that would not open
        List<JsonObject>? script = null;
        if (cl.ScriptPath is { } scriptPath && (script = WindowScript.Read(scriptPath, out var scriptError)) is null)
            return BadArguments(scriptError);
        if (cl.ScreenshotPath is { } shot && ParentFolder(shot) is { } shotFolder && !Directory.Exists(shotFolder))
            return BadArguments($"--screenshot: the folder {shotFolder} does not exist");

        if (cl.Demo) return RunDemo(cl);

        if (cl.ReplayPath is { } replayPath)
        {
            // a replay plays in a folder of its own: the player's saves and settings are never touched
            if (Replay.Load(replayPath, out var problem) is not { } replay) return BadArguments("--replay: cannot play " + problem);
            var replayLog = new Log { ShowDebug = cl.Verbose, KeepsDebug = false };
            using var player = new ReplayPlayer(replay, replayLog) { Ended = ReplaysPanel.Describe(replayPath)?.Ended ?? File.GetLastWriteTimeUtc(replayPath) };
            replayLog.OpenFile(Path.Combine(player.DataDirectory, "twofold.log"));
            return WindowProgram.Run(player.Options, cl, replay: player);
        }

        string dataDir;
        // a headless run's own temporary folder goes with it; a folder given with --data-dir never does
        var temporary = cl.DataDir is null && cl.Headless;
        try
        {
            if (cl.DataDir is { } given) dataDir = given;
            else if (cl.Headless)
            {
                // a scripted run must never play on the player's own saved game
                dataDir = Directory.CreateTempSubdirectory("twofold-headless-").FullName;
                Console.Error.WriteLine($"twofold: no --data-dir given; this headless run uses the new folder {dataDir}, removed when it ends");
            }
            else dataDir = CommandLine.DefaultDataDir();
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"twofold: cannot use the data folder {cl.DataDir ?? "(default)"}: {e.Message}");
            return cl.DataDir is null ? ExitFailed : ExitBadArguments;
        }
        try { return RunIn(dataDir, cl, script); }
        finally
        {
            if (temporary) RemoveFolder(dataDir);
        }
    }

    private static int RunIn(string dataDir, CommandLine cl, List<JsonObject>? script)
    {
        using var folderLock = DataFolderLock.TryTake(dataDir, out var lockWarning);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"twofold: the data folder {dataDir} is in use by another copy of the game; "
                + "close that one first, or give this one a folder of its own with --data-dir");
            return ExitFolderInUse;
        }

        var log = new Log { ShowDebug = cl.Verbose, KeepsDebug = false };
        log.OpenFile(Path.Combine(dataDir, cl.Headless ? "twofold-headless.log" : "twofold.log"));
        if (lockWarning is not null) log.Warning(lockWarning);
        var options = new RuntimeOptions { DataDirectory = dataDir, Seed = cl.Seed, Log = log, IsDesktop = true, Dev = cl.Dev };

        if (cl.Headless)
        {
            ChooseAds(cl);
            try { return HeadlessProgram.Run(options, cl.StartScene ?? "Game", cl.Dev, new SoundBank().HasClip, cl.Deal); }
            finally { log.CloseFile(); }
        }
        // What the window's game is given by its host is set on the thread that boots it: the first touch
        // of the game's context readies a good part of the game, milliseconds the window's thread would
        // otherwise spend before it even opens.
        void Choose()
        {
            ChooseAds(cl);
            // "watch replay" on the game-over screen opens the game just ended in a window of its own
            ReplayRecorder.WatchRequested = path => ReplayLauncher.Start(path, log);
            // so does WATCH THE BOT on the home screen, which plays nowhere near this folder
            Demo.Requested = () => ReplayLauncher.StartDemo(log);
        }
        // a deal asked for on the command line is played at once, past the title and the home screen
        Action<Runtime> boot = cl.Deal is { } deal
            ? rt =>
            {
                Choose();
                Deals.Request(deal);
                GameApp.Boot(rt, GameScene.Name);
            }
            : rt =>
            {
                Choose();
                GameApp.Boot(rt, GameApp.AppStartScene);
            };
        return WindowProgram.Run(options, cl, script, boot);
    }

    private static void ChooseAds(CommandLine cl) => com.dralin.mylib.ombrahandler.DefaultBehaviour = com.dralin.mylib.AdBehaviour.FromMode(cl.Ads)!;

    /// <summary>The demo: the bot plays in a folder of its own, removed afterwards, so the player's is never opened.</summary>
    private static int RunDemo(CommandLine cl)
    {
        string folder;
        try { folder = Directory.CreateTempSubdirectory("twofold-demo-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"twofold: no folder for the demo: {e.Message}");
            return ExitFailed;
        }
        var log = new Log { ShowDebug = cl.Verbose };
        log.OpenFile(Path.Combine(folder, "twofold.log"));
        log.Debug("demo: playing in the throwaway folder " + folder);
        try
        {
            var options = new RuntimeOptions { DataDirectory = folder, Seed = cl.Seed, Log = log, IsDesktop = true };
            return WindowProgram.Run(options, cl, boot: Demo.Boot, demo: true);
        }
        finally
        {
            log.CloseFile();
            RemoveFolder(folder);
        }
    }

    /// <summary>Removes a run's own temporary folder; a failure is said, never fatal: the run is over.</summary>
    private static void RemoveFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"twofold: cannot remove this run's temporary folder {folder}: {e.Message}");
        }
    }

    private static int BadArguments(string message)
    {
        Console.Error.WriteLine("twofold: " + message);
        Console.Error.WriteLine("try 'twofold --help'");
        return ExitBadArguments;
    }

    private static string? ParentFolder(string file)
    {
        // Made absolute first, so a bare "a.png" gives the current folder instead of an empty
        // string. A root has no parent and gives null, which skips the caller's folder check.
        var parent = Path.GetDirectoryName(Path.GetFullPath(file));
        return string.IsNullOrEmpty(parent) ? null : parent;
    }
}
