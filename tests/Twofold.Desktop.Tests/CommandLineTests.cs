/*
 * Runs the program on command lines and checks exit status, standard output and standard error,
 * each against what a user should see. Runs that end before the game starts call Main in this
 * process through RunMain, which swaps the console for captured text. Runs that play, or that
 * compete for a data folder, start a child process, fed JSON commands on standard input. The
 * plain-option tests skip both routes and compare the two readers in CommandLine directly. The
 * console is shared by the whole process, so the class sits in the console collection.
 */
using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>The executable's arguments, its data folder and what it says where, as a user at a terminal meets them.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each theory row has a
    /// TempFolder object of its own and writes its files afresh.
    /// </summary>
    private readonly TempFolder _temp = new("cli");

    public void Dispose() => _temp.Dispose();

    // Runs Main in this process with the console captured; only for runs that end before the game starts.
    private static (int Code, string Out, string Err) RunMain(params string[] args)
    {
        // The current writers are taken before the swap, since Console keeps no memory of what
        // SetOut and SetError replace.
        var (stdout, stderr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // Tuple elements are evaluated left to right, so Main has returned before either writer is
        // read. Reading the text first would give two empty strings.
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally
        {
            // Put back even when Main throws; otherwise later tests in this process would go on
            // writing into these captured writers.
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    /// <summary>
    /// Each row holds the arguments and a fragment expected in standard error. MISSING, BROKEN,
    /// FILE, OLD and MISSING/shot.png stand for paths: the rows are static and cannot know the
    /// instance's temp folder, so the test puts the real paths in.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty text" },
        { new[] { "--data-dir" }, "--data-dir needs a value" },
        { new[] { "--data-dir", "--headless" }, "--data-dir needs a value" },
        { new[] { "--data-dir", "--frobnicate" }, "--data-dir needs a value" },
        { new[] { "--data-dir", "a\0b" }, "is not a usable path" },
        { new[] { "--seed", "x" }, "--seed needs a whole number" },
        { new[] { "--seed", "99999999999" }, "--seed needs a whole number" },
        { new[] { "--seed", "1", "--seed", "2" }, "--seed is given twice" },
        { new[] { "--headless", "--headless" }, "--headless is given twice" },
        // of several faults, the first in the order of the arguments
        { new[] { "--seed", "x", "--seed", "2" }, "--seed needs a whole number" },
        { new[] { "--quit-after", "0", "--frobnicate" }, "--quit-after needs a positive whole number" },
        { new[] { "--ads", "maybe" }, "--ads takes ready, none or fail, not 'maybe'" },
        { new[] { "--quit-after", "0" }, "--quit-after needs a positive whole number" },
        { new[] { "--size", "540" }, "--size needs a width and a height in pixels" },
        { new[] { "--size", "0x960" }, "--size needs a width and a height in pixels" },
        { new[] { "--size", "540x-960" }, "--size needs a width and a height in pixels" },
        { new[] { "--size", "99999x960" }, "--size needs a width and a height in pixels" },
        { new[] { "--headless", "--size", "540x960" }, "--size is for the window" },
        { new[] { "--headless", "--scene", "Home" }, "--scene takes Game, Splash, Loading, Fail, not 'Home'" },
        { new[] { "--scene", "Splash" }, "--scene is for --headless" },
        { new[] { "--frobnicate" }, "unknown option '--frobnicate'" },
        { new[] { "stray" }, "unexpected argument 'stray'" },
        // a subcommand is only ever the first argument; no argument is read from a file, nor taken for a directive
        { new[] { "--seed", "1", "simulate" }, "unexpected argument 'simulate' (options start with --)" },
        { new[] { "@args.txt" }, "unexpected argument '@args.txt'" },
        { new[] { "[diagram]", "--seed", "1" }, "unexpected argument '[diagram]'" },
        { new[] { "/?" }, "unexpected argument '/?'" },
        { new[] { "--headless", "--quit-after", "5" }, "--quit-after is for the window" },
        { new[] { "--script", "MISSING" }, "the script MISSING does not exist" },
        { new[] { "--script", "BROKEN" }, "line 2" },
        { new[] { "--screenshot", "MISSING/shot.png" }, "does not exist" },
        { new[] { "--data-dir", "FILE" }, "cannot use the data folder" },
        { new[] { "--replay", "MISSING" }, "--replay: cannot play MISSING: no such file" },
        { new[] { "--replay", "OLD" }, "recorded by version 0.0.1 of the game" },
        { new[] { "--replay", "BROKEN" }, "not a replay" },
        { new[] { "--headless", "--replay", "OLD" }, "--replay is for the window" },
        { new[] { "--replay", "OLD", "--script", "BROKEN" }, "--replay and --script" },
        { new[] { "--deal", "0" }, "--deal needs a deal number from 1 to 999999999, not '0'" },
        { new[] { "--deal", "1000000000" }, "--deal needs a deal number" },
        { new[] { "--deal", "-5" }, "--deal needs a deal number from 1 to 999999999, not '-5'" },
        { new[] { "--replay", "OLD", "--deal", "5" }, "--deal does nothing with it" },
        { new[] { "--demo", "--data-dir", "FILE" }, "--demo plays a game of its own in a throwaway folder" },
        { new[] { "--demo", "--deal", "5" }, "--demo plays a game of its own" },
        { new[] { "--headless", "--demo" }, "--demo is for the window" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_gets_a_clear_message_and_status_2_before_anything_starts(string[] args, string message)
    {
        File.WriteAllText(Path.Combine(_temp.Path, "BROKEN"), "{\"cmd\":\"frames\"}\n{\"cmd\":\n");
        // An ordinary file where --data-dir wants a folder, so the path exists but cannot be used
        // as one.
        File.WriteAllText(Path.Combine(_temp.Path, "FILE"), "");
        // Names game version 0.0.1, which the expected refusal quotes. Rows that pair OLD with
        // another option expect the complaint about the combination instead.
        File.WriteAllText(Path.Combine(_temp.Path, "OLD"), "twofold-replay 1\ngame 0.0.1\nend 0\n");
        // Only an argument equal to a placeholder as a whole is swapped. Nothing is created for
        // MISSING, so MISSING/shot.png points into a folder that does not exist.
        var resolved = args.Select(a => a is "MISSING" or "BROKEN" or "FILE" or "OLD" or "MISSING/shot.png" ? Path.Combine(_temp.Path, a) : a).ToArray();
        // Messages that name the missing file give its full path, so the expected text needs the
        // same replacement. A message without the word stays as it is.
        message = message.Replace("MISSING", Path.Combine(_temp.Path, "MISSING"));

        var (code, stdout, stderr) = RunMain(resolved);

        Assert.Equal(Program.ExitBadArguments, code);
        Assert.Contains(message, stderr);
        // one fault is said, the game's own way
        Assert.StartsWith("twofold: ", stderr);
        // Leaves room for the fault and one more line. The captured text is passed along so a
        // failure shows what was printed.
        Assert.True(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 2, stderr);
        // .NET stack trace lines begin this way, so this catches an exception printed in place of
        // a message.
        Assert.DoesNotContain("   at ", stderr);
        // That text would mean the run got past its arguments and on to opening the window.
        Assert.DoesNotContain("cannot open the game window", stderr);
        Assert.Equal("", stdout);
    }

    // Every option, as a player or a script spells them: read without the parsing library, and to the same
    // values it would give.
    public static TheoryData<string[]> PlainArguments => new()
    {
        Array.Empty<string>(),
        new[] { "--data-dir", "some folder", "--quit-after", "60", "--verbose" },
        new[] { "--headless", "--scene", "Splash", "--seed", "42", "--ads", "none", "--dev", "--deal", "7" },
        new[] { "--size", "1280X720", "--screenshot", "shot.png", "--script", "run.jsonl", "--seed", "+5" },
        new[] { "--replay", "game.replay", "--version" },
        new[] { "--demo", "--seed", "2147483647", "--ads", "fail" },
    };

    /// <summary>
    /// Guards against the two readers drifting apart: a change to how an option is read has to
    /// reach both, or a row here fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainArguments))]
    public void Plain_options_are_read_quickly_to_the_values_the_full_parse_gives(string[] args)
    {
        // Quick answers null when it leaves the arguments to the full parse, so a null here means
        // a plain spelling was turned away.
        var quick = CommandLine.Quick(args);
        Assert.NotNull(quick);
        CommandLine? parsed = null;
        // Passing quick: false forces the full parse, and the callback only keeps the result, so
        // no game starts. If the parse refused the arguments, the callback would not run, parsed
        // would stay null and Describe would throw.
        CommandLine.Run(args, cl => { parsed = cl; return 0; }, quick: false);
        Assert.Equal(Describe(parsed!), Describe(quick));
    }

    // What the quick reading leaves to the full parse: each of these means something else to it, or is a fault
    // it words.
    [Theory]
    [InlineData("--seed=5")]
    [InlineData("--seed", "-5")]
    [InlineData("--data-dir", "simulate")]
    [InlineData("--data-dir", "@args.txt")]
    [InlineData("--data-dir", "")]
    [InlineData("--seed", "1", "--seed", "1")]
    [InlineData("--headless", "--size", "540x960")]
    [InlineData("--quit-after")]
    [InlineData("--verbose", "--help")]
    [InlineData("verify", "x")]
    [InlineData("--", "--seed", "1")]
    public void Anything_but_plain_options_is_left_to_the_full_parse(params string[] args) => Assert.Null(CommandLine.Quick(args));

    /// <summary>
    /// Reflection picks up every public property, so a new one is compared without a change here.
    /// Values are compared as text: a property whose type does not override ToString would show its
    /// type name and hide a difference.
    /// </summary>
    private static string Describe(CommandLine cl) =>
        string.Join("; ", typeof(CommandLine).GetProperties().Select(p => $"{p.Name}={p.GetValue(cl)}"));

    /// <summary>
    /// Each row holds a fault or a stray word, before or after the help option. In the last one
    /// simulate is not the first argument, so the game's own usage is expected and not the
    /// subcommand's.
    /// </summary>
    [Theory]
    [InlineData("--seed", "x", "--help")]
    [InlineData("--data-dir", "--help")]
    [InlineData("--help", "--frobnicate")]
    [InlineData("stray", "-h")]
    [InlineData("--seed", "1", "simulate", "--help")]
    public void Help_wins_over_a_bad_argument_beside_it(params string[] args)
    {
        var (code, stdout, stderr) = RunMain(args);
        Assert.Equal(0, code);
        Assert.Contains("usage: twofold [options]", stdout);
        Assert.Equal("", stderr);
    }

    [Theory]
    [InlineData(0, "--version")]
    [InlineData(0, "--seed=-5", "--version", "--headless", "--ads", "none")]
    [InlineData(2, "--version", "--seed", "x")]
    public void Version_is_the_games_own_and_gives_way_to_a_bad_argument(int expected, params string[] args)
    {
        var (code, stdout, _) = RunMain(args);
        Assert.Equal(expected, code);
        // Compared whole, so nothing may be printed beside the version. In the third row --version
        // comes first, yet the bad seed still gives status 2 and empty output.
        Assert.Equal(expected == 0 ? $"twofold {Twofold.Game.GameApp.Version}\n" : "", stdout);
    }

    [Fact]
    public void Headless_without_a_data_folder_plays_in_a_new_one_and_says_which()
    {
        var tmp = Directory.CreateDirectory(Path.Combine(_temp.Path, "tmp")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(_temp.Path, "home")).FullName;
        // The child gets its own temp and home folders, so whatever it creates can be found. An
        // XDG_DATA_HOME passed on from the developer's system could move the player's folder out
        // of home, and the last check would look in the wrong place.
        var environment = new Dictionary<string, string?> { ["TMPDIR"] = tmp, ["HOME"] = home, ["XDG_DATA_HOME"] = null };

        // ToList plays both runs to their end, one after the other, before anything is checked.
        // Neither input has a quit command: the run ends with its input.
        var runs = Enumerable.Range(0, 2)
            .Select(_ => DesktopProcess.Run(new[] { "--headless" }, environment, input: "{\"cmd\":\"idle\"}\n{\"cmd\":\"pause\"}\n"))
            .ToList();

        var folders = runs.Select(run =>
        {
            Assert.True(run.ExitCode == 0, run.Stderr);
            // Single also demands that the folder is announced exactly once.
            var said = run.Stderr.Split('\n').Single(l => l.Contains("no --data-dir given"));
            // Cuts the path out of the sentence: "... TMP/twofold-headless-x, removed when it
            // ends" becomes "TMP/twofold-headless-x". If the line does not contain tmp, IndexOf
            // gives -1 and the range throws, which fails the test.
            return said[(said.IndexOf(tmp, StringComparison.Ordinal))..].Replace(", removed when it ends", "").Trim();
        }).ToList();
        Assert.NotEqual(folders[0], folders[1]);
        // each was the run's own, and went with it
        Assert.All(folders, f => Assert.False(Directory.Exists(f), f));
        // Looks at the disk and not at the message, so a leftover folder that was never announced
        // is found too.
        Assert.Empty(Directory.GetFileSystemEntries(tmp, "twofold-headless-*"));
        // the player's own folder is never made, let alone played on
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "twofold")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_go_to_the_log_file_and_to_standard_error_only_when_verbose(bool verbose)
    {
        var args = new List<string> { "--headless", "--data-dir", _temp.Path };
        if (verbose) args.Add("--verbose");
        // a new game's own empty save is read back without a warning; two seconds of play ask the
        // bridge about videos twice
        var run = DesktopProcess.Run(args, input: "{\"cmd\":\"idle\"}\n{\"cmd\":\"press\",\"button\":\"hud.newgame\"}\n{\"cmd\":\"frames\",\"n\":30}\n"
            + "{\"cmd\":\"press\",\"button\":\"confirm.yes\"}\n{\"cmd\":\"idle\"}\n{\"cmd\":\"frames\",\"n\":120}\n");

        Assert.Equal(0, run.ExitCode);
        // Read after the process has ended, so the log is complete. The file must exist in the
        // quiet case as well, or the read throws.
        var log = File.ReadAllText(Path.Combine(_temp.Path, "twofold-headless.log"));
        Assert.DoesNotContain("warning", log);
        if (verbose)
        {
            Assert.Contains("load case A", log);
            Assert.Contains("load case E", log);
            Assert.Contains("IsRewardedAdReady", log);
            Assert.Contains("load case A", run.Stderr);
        }
        else
        {
            // Stricter than the absence of debug lines: a quiet run that logs or prints anything
            // at all fails here.
            Assert.Equal("", log);
            Assert.Equal("", run.Stderr);
        }
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_is_refused_and_leaves_the_first_alone()
    {
        // Started by hand because this copy must stay alive while others try the folder, and the
        // test talks to it in between. DOTNET_HOST_PATH, set by the dotnet tool, names the host
        // already in use; without it, dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { DesktopProcess.FindExecutable(), "--headless", "--data-dir", _temp.Path }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // Writes one command and reads one reply line, so the two sides keep in step. A silent
        // child ends in a timeout after 60 seconds, and a closed output gives an empty string,
        // which fails the caller's assertion.
        async Task<string> Send(string line)
        {
            await first.StandardInput.WriteLineAsync(line);
            await first.StandardInput.FlushAsync();
            return await first.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
        }
        try
        {
            // Waiting for this reply proves the first copy is up and has the folder; without it,
            // the second might get there first.
            Assert.Contains("\"idle\":true", await Send("{\"cmd\":\"idle\"}"));
            var logPath = Path.Combine(_temp.Path, "twofold-headless.log");
            var logBefore = File.ReadAllText(logPath);

            // a second headless run, and a window (refused before it looks for a display)
            foreach (var args in new[] { new[] { "--headless", "--data-dir", _temp.Path }, new[] { "--data-dir", _temp.Path } })
            {
                var second = DesktopProcess.Run(args, input: "{\"cmd\":\"pause\"}\n");
                Assert.Equal(Program.ExitFolderInUse, second.ExitCode);
                Assert.Contains($"the data folder {_temp.Path} is in use by another copy of the game", second.Stderr);
                // A copy that had started would have answered the pause command here.
                Assert.Equal("", second.Stdout);
            }

            // A prefix and not equality, because the first copy is still running and may add
            // lines.
            Assert.StartsWith(logBefore, File.ReadAllText(logPath));
            Assert.False(File.Exists(Path.Combine(_temp.Path, "twofold.log")));
            Assert.Contains("\"ok\":true", await Send("{\"cmd\":\"state\"}"));
            Assert.Equal("{\"ok\":true}", await Send("{\"cmd\":\"quit\"}"));
            await first.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(0, first.ExitCode);

            // the lock went with the first copy
            var after = DesktopProcess.Run(new[] { "--headless", "--data-dir", _temp.Path }, input: "{\"cmd\":\"state\"}\n");
            Assert.Equal(0, after.ExitCode);
        }
        finally
        {
            // Reached with a live child when an assertion fails before quit; left running, it
            // would keep the data folder in use after the test.
            if (!first.HasExited) first.Kill();
        }
    }
}
