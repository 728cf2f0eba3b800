using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Twofold.Desktop.Tests;

/// <summary>
/// A power cut is harder on the saves than a kill: a rename only outlasts it once the folder holding it is
/// flushed. The game's own system calls, traced with strace while it plays, show the data folder flushed
/// as soon as a group's journal is in place (before any of its renames) and again after its renames and
/// deletes. Skipped where strace is missing or may not trace.
/// </summary>
public sealed partial class PowerCutTests : IDisposable
{
    private readonly TempFolder _temp = new("powercut");

    public void Dispose() => _temp.Dispose();

    private static string? WhyNoTrace()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("strace", ["-o", "/dev/null", "true"])
                { RedirectStandardError = true, UseShellExecute = false })!;
            var said = probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : "strace cannot trace here: " + said.Trim();
        }
        catch (System.ComponentModel.Win32Exception) { return "strace is not installed"; }
    }

    [GeneratedRegex("""^\d+ +(?<call>rename|renameat|renameat2|unlink|unlinkat|fsync)\((?<args>.*)""")]
    private static partial Regex Call();

    [GeneratedRegex(@"""(?<path>(?:[^""\\]|\\.)*)""")]
    private static partial Regex Quoted();

    [SkippableFact]
    public void Every_group_flushes_the_data_folder_once_its_journal_is_in_place_and_after_its_renames()
    {
        var noTrace = WhyNoTrace();
        Skip.If(noTrace is not null, noTrace);
        var data = Path.Combine(_temp.Path, "data");
        var trace = Path.Combine(_temp.Path, "trace");
        var moves = string.Join("\n", new[] { "{\"cmd\":\"idle\"}" }.Concat(Enumerable.Range(0, 8).Select(KillSweep.Move))
            .Append("{\"cmd\":\"undo\"}").Append("{\"cmd\":\"quit\"}")) + "\n";
        var run = DesktopProcess.Run(new[] { "--headless", "--seed", "11", "--data-dir", data }, input: moves,
            wrapper: ["strace", "-f", "-y", "-o", trace, "-e", "trace=rename,renameat,renameat2,unlink,unlinkat,fsync"]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; it said:\n{run.Stderr}");

        // J the journal put in place, R a rename into a file of the folder, U a file of the folder deleted,
        // S the folder itself flushed
        var steps = new StringBuilder();
        foreach (var line in File.ReadLines(trace))
        {
            if (Call().Match(line) is not { Success: true } m) continue;
            var args = m.Groups["args"].Value;
            if (m.Groups["call"].Value == "fsync")
            {
                if (Regex.IsMatch(args, $@"^\d+<{Regex.Escape(data)}>")) steps.Append('S');
                continue;
            }
            var paths = Quoted().Matches(args).Select(q => q.Groups["path"].Value).ToList();
            if (paths.Count == 0 || Path.GetDirectoryName(paths[^1]) != data) continue;
            var name = Path.GetFileName(paths[^1]);
            if (m.Groups["call"].Value.StartsWith("rename", StringComparison.Ordinal)) steps.Append(name == ".commit.journal" ? 'J' : 'R');
            else if (!Twofold.Engine.AtomicFile.IsTemporaryName(name)) steps.Append('U');
        }
        var s = steps.ToString();
        Assert.True(s.Count(c => c == 'J') >= 8, $"the moves made too few groups to judge: {s}");
        Assert.False(Regex.IsMatch(s, "J(?!S)"), $"a journal was put in place and the folder not flushed before the renames: {s}");
        Assert.False(Regex.IsMatch(s, "[RU]+(?![RUS])"), $"renames or deletes were left unflushed: {s}");
    }
}
