using Twofold.Engine;

namespace Twofold.Game.Tests.Themes;

/// <summary>Small themes and stores for the theme tests.</summary>
internal static class ThemeFixtures
{
    public static string ResourceRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    public static Log Quiet() => new() { EchoToConsole = false };

    public static StoredSettings EmptyStore() =>
        new(Path.Combine(Path.GetTempPath(), "twofold-themes-" + Guid.NewGuid().ToString("n"), "settings.json"), Quiet());

    /// <summary>The colour standing for value index i in <see cref="Eleven"/>.</summary>
    public static Color Shade(int i) => new(i / 10f, 0.5f, 1f - i / 10f);

    /// <summary>One entry in every per-value array.</summary>
    public static Theme Single() => new()
    {
        themeName = "Single",
        UID = "single",
        cardBodyColor = [new Color(0.9f, 0.1f, 0.1f)],
        cardNumberColor = [Color.Black],
        cardSmallIco = [Sprites.IconStar],
        cardBigIco = [Sprites.Circle],
    };

    /// <summary>Eleven entries in every per-value array, entry i told apart by <see cref="Shade"/> and "ico{i}".</summary>
    public static Theme Eleven() => new()
    {
        themeName = "Eleven",
        UID = "eleven",
        cardBodyColor = Enumerable.Range(0, 11).Select(Shade).ToArray(),
        cardNumberColor = Enumerable.Range(0, 11).Select(i => Shade(10 - i)).ToArray(),
        cardSmallIco = Enumerable.Range(0, 11).Select(i => (string?)$"small{i}").ToArray(),
        cardBigIco = Enumerable.Range(0, 11).Select(i => (string?)$"big{i}").ToArray(),
    };

    public static ThemeSettings Settings(params Theme[] themes)
    {
        var settings = new ThemeSettings { Themes = themes.ToList(), defaultThemeUID = themes[0].UID };
        settings.Bind(ThemePrefs.None, Quiet());
        return settings;
    }
}
