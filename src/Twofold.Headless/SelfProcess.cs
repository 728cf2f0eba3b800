using System.Diagnostics;

namespace Twofold.Headless;

/// <summary>Starting this same program again with other arguments (a replay in a window of its own).</summary>
public static class SelfProcess
{
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("this program's path is unknown");
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        // run as "dotnet twofold.dll", the program is the host's first argument
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()?.Location ?? throw new InvalidOperationException("this program's assembly is unknown"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}
