using Xunit.Abstractions;
using Xunit.Sdk;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Whether the window tests can run here: they need a display. Without one each is skipped with the
/// reason, unless TWOFOLD_WINDOW_TESTS=required makes it fail. The runner shows a skip's reason only
/// at a raised verbosity, so the reason also goes out once as a diagnostic message, which it always shows.
/// </summary>
public sealed class WindowDisplay
{
    public const string RequiredVariable = "TWOFOLD_WINDOW_TESTS";

    public WindowDisplay(IMessageSink diagnostics)
    {
        if (Missing is { } why && !IsRequired) diagnostics.OnMessage(new DiagnosticMessage("window tests skipped: " + why));
    }

    private static bool IsRequired => Environment.GetEnvironmentVariable(RequiredVariable) == "required";

    /// <summary>Why no window can be tested here, or null when a display is named.</summary>
    public static string? Missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display: DISPLAY is not set (start Xvfb, e.g. 'Xvfb :99 &' and DISPLAY=:99, to run the window tests)"
            : null;

    /// <summary>Skips the calling test with the reason when there is no display, or fails it when the display is required.</summary>
    public static void Require()
    {
        if (Missing is not { } why) return;
        if (IsRequired) Assert.Fail($"{RequiredVariable}=required but " + why);
        Skip.If(true, why);
    }
}
