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
        var root = dir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Twofold.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
        var candidates = new[] { config, "Debug", "Release" }
            .Select(c => Path.Combine(root.FullName, "src", "Twofold.Desktop", "bin", c, "net10.0", "twofold.dll"))
            .Where(File.Exists)
            .ToList();
        if (candidates.Count == 0) throw new InvalidOperationException("twofold.dll is not built under src/Twofold.Desktop/bin");
        return candidates[0];
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="wrapper">A command that runs the game (given as its last arguments), e.g. in a changed mount namespace.</param>
    /// <param name="input">What standard input gives before it ends.</param>
    public static Outcome Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutMs = 60_000,
        IReadOnlyList<string>? wrapper = null, string input = "")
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
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Write(input);
        p.StandardInput.Close();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"twofold did not exit within {timeoutMs / 1000} s; it said:\n{stderr}");
        }
        p.WaitForExit(); // drains the output readers
        return new Outcome(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
