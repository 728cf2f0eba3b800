using System.Globalization;

namespace Twofold.Game;

/// <summary>The number format of every score label: plain below 10000, then K, M and B with decimals.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// 9999, 10.00K, 1,000.00K, 1.00M, 1.00B, in the given number format (the device's when none is given).
    /// The quotient is taken in 32-bit float, so 999999999 shows as 1,000.00M.
    /// </summary>
    public static string ToDisplay(this int val, IFormatProvider? provider = null)
    {
        provider ??= CultureInfo.CurrentCulture;
        if (val < 10000) return val.ToString(provider);
        float f = val;
        if (val < 1000000) return (f / 1000f).ToString("N2", provider) + "K";
        if (val <= 999999999) return (f / 1000000f).ToString("N2", provider) + "M";
        return (f / 1000000000f).ToString("N2", provider) + "B";
    }

    /// <summary>
    /// As <see cref="ToDisplay(int, IFormatProvider?)"/>, for a label shown every frame: the text is made in
    /// place and <paramref name="kept"/>, the string shown last, is kept while it reads the same.
    /// </summary>
    public static string ToDisplay(this int val, ref string? kept, IFormatProvider? provider = null)
    {
        provider ??= CultureInfo.CurrentCulture;
        Span<char> text = stackalloc char[64];
        int n;
        if (val < 10000)
        {
            if (!val.TryFormat(text, out n, default, provider)) return kept = val.ToDisplay(provider);
        }
        else
        {
            float f = val;
            var (scaled, unit) = val < 1000000 ? (f / 1000f, 'K') : val <= 999999999 ? (f / 1000000f, 'M') : (f / 1000000000f, 'B');
            if (!scaled.TryFormat(text[..^1], out n, "N2", provider)) return kept = val.ToDisplay(provider);
            text[n++] = unit;
        }
        if (kept is null || !text[..n].SequenceEqual(kept)) kept = new string(text[..n]);
        return kept;
    }

    /// <summary>Below 10000 the nearest whole number (halves to even); then K with 2, M with 3 and B with 4 decimals.</summary>
    public static string ToDisplay(this float val, IFormatProvider? provider = null)
    {
        provider ??= CultureInfo.CurrentCulture;
        if (val < 10000f) return Whole(MathF.Round(val, MidpointRounding.ToEven), provider);
        if (val < 1000000f) return (val / 1000f).ToString("N2", provider) + "K";
        if (val < 1000000000f) return (val / 1000000f).ToString("N3", provider) + "M";
        return (val / 1000000000f).ToString("N4", provider) + "B";
    }

    /// <summary>A long score as the board shows one: as an int while it fits, else through the float format.</summary>
    public static string ToDisplay(this long val, IFormatProvider? provider = null) =>
        val is <= int.MaxValue and >= int.MinValue ? ((int)val).ToDisplay(provider) : ((float)val).ToDisplay(provider);

    // Through a long, so that -0.4 shows as "0" rather than "-0"; huge negatives keep the float's own text.
    private static string Whole(float rounded, IFormatProvider provider) =>
        rounded > -9e18f ? ((long)rounded).ToString(provider) : rounded.ToString("F0", provider);
}
