using System.Diagnostics;
using System.Text;

namespace Twofold.Desktop.Tests;

/// <summary>Runs the built game executable as a player would start it, and collects what it says.</summary>
public static class DesktopProcess
{
    public sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    /// <summary>The twofold.dll built for this test run's configuration.</summary>
    public static string FindExecutable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // .../tests/Twofold.Desktop.Tests/bin/<config>/net10.0/
        var config = dir.Parent?.Name ?? "Debug";
        var root = RepositoryRoot();
        var candidates = new[] { config, "Debug", "Release" }
            .Select(c => Path.Combine(root, "src", "Twofold.Desktop", "bin", c, "net10.0", "twofold.dll"))
            .Where(File.Exists)
            .ToList();
        if (candidates.Count == 0) throw new InvalidOperationException("twofold.dll is not built under src/Twofold.Desktop/bin");
        return candidates[0];
    }

    /// <summary>The folder of the repository these tests were built from.</summary>
    public static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Twofold.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A wrapper that starts the game with the stop signals at their defaults. A test run started in the
    /// background of a shell without job control has SIGINT (and under nohup SIGHUP) ignored, and an
    /// ignored signal stays ignored across exec, so a test of what those signals do would see nothing.
    /// Null where perl is not there to reset them.
    /// </summary>
    public static IReadOnlyList<string>? DefaultSignals =>
        OperatingSystem.IsWindows() || !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "perl")))
            ? null
            : new[] { "perl", "-e", "$SIG{$_} = 'DEFAULT' for qw(INT HUP TERM); exec @ARGV or die \"exec: $!\";" };

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="wrapper">A command that runs the game (given as its last arguments), e.g. in a changed mount namespace.</param>
    /// <param name="input">What standard input gives before it ends.</param>
    public static Outcome Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutMs = 60_000,
        IReadOnlyList<string>? wrapper = null, string input = "")
    {
        using var running = Start(args, environment, wrapper, input);
        return running.WaitForExit(timeoutMs);
    }

    /// <summary>Starts the game and leaves it running; what it says is collected as it goes.</summary>
    /// <param name="endInput">False: standard input stays open after <paramref name="input"/>, for <see cref="Running.WriteLine"/>.</param>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        IReadOnlyList<string>? wrapper = null, string input = "", bool endInput = true)
    {
        var psi = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(FindExecutable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var list = args.ToList();
        var at = list.IndexOf("--data-dir");
        return new Running(psi, input, at >= 0 && at + 1 < list.Count ? Path.Combine(list[at + 1], "twofold.log") : null, endInput);
    }

    /// <summary>A started game process.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _stdout = new(), _stderr = new();

        private readonly string? _logFile;

        /// <param name="logFile">The game's log file, quoted when the game does not leave in time.</param>
        public Running(ProcessStartInfo psi, string input = "", string? logFile = null, bool endInput = true)
        {
            _logFile = logFile;
            _p = new Process { StartInfo = psi };
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
            _p.StandardInput.Write(input);
            if (endInput) _p.StandardInput.Close();
            else _p.StandardInput.Flush();
        }

        public bool HasExited => _p.HasExited;

        public int Id => _p.Id;

        /// <summary>Sends one line on the standard input left open.</summary>
        public void WriteLine(string line)
        {
            _p.StandardInput.WriteLine(line);
            _p.StandardInput.Flush();
        }

        /// <summary>Ends the standard input left open.</summary>
        public void CloseInput() => _p.StandardInput.Close();

        /// <summary>The lines written on standard output so far, once there are at least <paramref name="count"/>.</summary>
        public string[] WaitForLines(int count, int timeoutMs = 60_000)
        {
            var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
            while (true)
            {
                string[] lines;
                lock (_stdout) lines = _stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (lines.Length >= count) return lines;
                if (_p.HasExited || DateTime.UtcNow > until)
                    throw new TimeoutException($"twofold wrote {lines.Length} of {count} lines; it said:\n{Stderr}");
                Thread.Sleep(20);
            }
        }

        /// <summary>Sends a signal by name ("TERM", "INT", "HUP") to the game's process.</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start("kill", new[] { "-" + name, _p.Id.ToString() });
            kill.WaitForExit();
        }

        /// <summary>Ends the game at once with SIGKILL, as a crash or the system would: no quit path runs.</summary>
        public void Kill() => _p.Kill();

        public string Stderr
        {
            get { lock (_stderr) return _stderr.ToString(); }
        }

        public Outcome WaitForExit(int timeoutMs)
        {
            if (!_p.WaitForExit(timeoutMs))
            {
                _p.Kill(entireProcessTree: true);
                _p.WaitForExit();
                throw new TimeoutException($"twofold did not exit within {timeoutMs / 1000} s; it said:\n{Stderr}{LogTail()}");
            }
            _p.WaitForExit(); // drains the output readers
            string stdout;
            lock (_stdout) stdout = _stdout.ToString();
            return new Outcome(_p.ExitCode, stdout, Stderr);
        }

        // the warnings (and with --verbose the debug lines) say how far the game got
        private string LogTail()
        {
            if (_logFile is null || !File.Exists(_logFile)) return "";
            try
            {
                using var reader = new StreamReader(new FileStream(_logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                var lines = reader.ReadToEnd().Split('\n');
                return $"\nthe end of its log file:\n{string.Join('\n', lines.TakeLast(30))}";
            }
            catch (IOException e)
            {
                return $"\n(its log file cannot be read: {e.Message})";
            }
        }

        public void Dispose()
        {
            if (!_p.HasExited)
            {
                _p.Kill(entireProcessTree: true);
                _p.WaitForExit();
            }
            _p.Dispose();
        }
    }
}
