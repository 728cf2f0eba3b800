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
    /// <summary>The dark ink of digits on a light badge.</summary>
    public static readonly Color DarkInk = new(0.1f, 0.1f, 0.14f);

    /// <summary>The least contrast a badge's digits have on its colour, as for body text.</summary>
    public const double MinContrast = 4.5;

    /// <summary>The ink for digits on a badge of this colour: white or dark, whichever stands out more.</summary>
    public static Color InkOn(Color badge) => Contrast(Color.White, badge) >= Contrast(DarkInk, badge) ? Color.White : DarkInk;

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Relative luminance of a colour's sRGB channels.</summary>
    public static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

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
