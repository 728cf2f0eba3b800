using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Starts the MonoGame window host.</summary>
public static class WindowProgram
{
    public static int Run(RuntimeOptions options, CommandLine cl)
    {
        options.Log!.Warning("the window host is not built yet");
        return 1;
    }
}
