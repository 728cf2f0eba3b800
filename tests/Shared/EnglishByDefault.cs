using System.Runtime.CompilerServices;

namespace Twofold.Tests;

/// <summary>
/// The tests read the game's English texts: a developer whose system speaks another language would
/// otherwise see them fail. A test of another language chooses it itself; games started as processes
/// inherit this too.
/// </summary>
internal static class EnglishByDefault
{
    [ModuleInitializer]
    internal static void SpeakEnglish()
    {
        Environment.SetEnvironmentVariable("LC_ALL", "C.UTF-8");
        System.Globalization.CultureInfo.DefaultThreadCurrentUICulture = System.Globalization.CultureInfo.GetCultureInfo("en-GB");
    }
}
