using System.Globalization;
using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The level badge's colour as it is stored under "LevelColor": a JSON object with the members r, g, b
/// and a, each from 0 to 1.
/// </summary>
public static class LevelColor
{
    public static string ToText(Color c) => string.Create(CultureInfo.InvariantCulture, $"{{\"r\":{c.R},\"g\":{c.G},\"b\":{c.B},\"a\":{c.A}}}");

    /// <summary>The stored colour; white when none is stored, and white with a warning when it does not read.</summary>
    public static Color Parse(string text, Log? log = null)
    {
        if (string.IsNullOrWhiteSpace(text)) return Color.White;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var o = doc.RootElement;
            float Member(string name)
            {
                var v = o.GetProperty(name).GetSingle();
                if (!float.IsFinite(v)) throw new FormatException(name + " is not a number");
                return Math.Clamp(v, 0f, 1f);
            }
            return new Color(Member("r"), Member("g"), Member("b"), Member("a"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log?.Warning($"LevelColor \"{text}\" is not a colour ({e.Message}); the badge shows white");
            return Color.White;
        }
    }
}
