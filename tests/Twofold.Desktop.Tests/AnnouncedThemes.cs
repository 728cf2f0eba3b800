using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Marks every theme a level opens as announced already, so a level-up in a test about something else
/// brings no theme popup for the board to wait on.
/// </summary>
internal static class AnnouncedThemes
{
    public static void Mark(StoredSettings settings, ResourceStore resources, Log log)
    {
        foreach (var theme in ThemeSettingsLoader.Load(resources, log).Themes)
            if (!theme.VideoUnlock) settings.SetInt(ThemePrefs.UnlockKey(theme.UID), 1);
    }

    /// <summary>The same, written into a data folder's settings before the game starts on it.</summary>
    public static void MarkIn(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var log = new Log { EchoToConsole = false };
        var settings = new StoredSettings(Path.Combine(dataDir, "settings.json"), log);
        Mark(settings, new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"), log), log);
        settings.FlushNow();
    }
}
