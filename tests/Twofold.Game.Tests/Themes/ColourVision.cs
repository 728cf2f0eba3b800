/*
 * Turns screen colours into numbers that the theme tests can compare. Both paths start with
 * Linear: Contrast goes on through RelativeLuminance, while DeltaE2000 goes through Simulate and
 * Lab. The simulation must come before the Lab step, because its matrices work on linear RGB.
 * Nothing here keeps state, and the Lab overload of DeltaE2000 lets the formula be tested without
 * any colour conversion.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests.Themes;

public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// The colour arithmetic behind the theme checks: text contrast as the web accessibility guidelines
/// define it, dichromat simulation (Machado, Oliveira and Fernandes 2009, full severity, on linear sRGB)
/// and the CIEDE2000 colour difference in CIELAB under D65.
/// </summary>
public static class ColourVision
{
    /// <summary>
    /// Each row gives one output channel from the linear R, G and B. The rows of all three matrices
    /// sum to 1 within rounding, which is what leaves greys unchanged.
    /// </summary>
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>
    /// Expects a channel from 0 to 1. Values near black take the straight line, the rest the power
    /// curve.
    /// </summary>
    public static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    public static double RelativeLuminance(Color c) =>
        0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>From 1 (no contrast) to 21 (black on white), whichever way round.</summary>
    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (RelativeLuminance(a), RelativeLuminance(b));
        // The 0.05 keeps the divisor above zero for black: white against black is 1.05 / 0.05 =
        // 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Linear RGB of the colour as a viewer with that vision sees it, clipped to the screen's range.</summary>
    public static (double R, double G, double B) Simulate(Color c, Vision vision)
    {
        var rgb = new[] { Linear(c.R), Linear(c.G), Linear(c.B) };
        var m = vision switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            Vision.Tritanopia => Tritan,
            _ => null,
        };
        if (m is null) return (rgb[0], rgb[1], rgb[2]);
        // Mixing can leave the range: pure green gives 1.0526 in the first protan row and is cut
        // to 1, pure red gives -0.0039 in the third and is cut to 0.
        double Row(int i) => Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    public static (double L, double A, double B) Lab(Color c, Vision vision = Vision.Normal)
    {
        var (r, g, b) = Simulate(c, vision);
        // The divisors are the X and Z of white, so white comes out as 1, 1, 1 and greys get A and
        // B close to 0.
        var x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        var y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        var z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // Near zero a straight line replaces the cube root. Black gives 16/116, which makes L
        // exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        var (fx, fy, fz) = (F(x), F(y), F(z));
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE2000(Color a, Color b, Vision vision = Vision.Normal) =>
        DeltaE2000(Lab(a, vision), Lab(b, vision));

    public static double DeltaE2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        static double Hue(double a, double b)
        {
            // A grey has no hue, so it gets 0; the mean hue below relies on that.
            if (a == 0 && b == 0) return 0;
            var h = Math.Atan2(b, a) * 180 / Math.PI;
            return h < 0 ? h + 360 : h;
        }
        static double Pow7(double v) => Math.Pow(v, 7);

        var (l1, a1, b1) = one;
        var (l2, a2, b2) = two;
        var cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        // Stretches the a axis for dull colours: g is 0.5 at zero chroma and falls towards 0 as
        // chroma grows.
        var g = 0.5 * (1 - Math.Sqrt(Pow7(cBar) / (Pow7(cBar) + Pow7(25))));
        var (a1p, a2p) = ((1 + g) * a1, (1 + g) * a2);
        var (c1p, c2p) = (Math.Sqrt(a1p * a1p + b1 * b1), Math.Sqrt(a2p * a2p + b2 * b2));
        var (h1p, h2p) = (Hue(a1p, b1), Hue(a2p, b2));
        var chromaless = c1p * c2p == 0;

        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        var dhp = chromaless ? 0 : h2p - h1p;
        // Takes the shorter way round the circle: from 350 to 30 the difference is -320, which
        // becomes 40.
        if (dhp > 180) dhp -= 360;
        else if (dhp < -180) dhp += 360;
        var dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dhp / 2));

        var lBarP = (l1 + l2) / 2;
        var cBarP = (c1p + c2p) / 2;
        double hBarP;
        // With a grey on one side its hue is 0, so the sum is the other colour's hue. Otherwise
        // the mean lies on the shorter arc: 350 and 30 sum to 380 and give 10, not 190.
        if (chromaless) hBarP = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hBarP = (h1p + h2p) / 2;
        else hBarP = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;

        var t = 1 - 0.17 * Math.Cos(Rad(hBarP - 30)) + 0.24 * Math.Cos(Rad(2 * hBarP))
                + 0.32 * Math.Cos(Rad(3 * hBarP + 6)) - 0.20 * Math.Cos(Rad(4 * hBarP - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hBarP - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Pow7(cBarP) / (Pow7(cBarP) + Pow7(25)));
        var sl = 1 + 0.015 * Math.Pow(lBarP - 50, 2) / Math.Sqrt(20 + Math.Pow(lBarP - 50, 2));
        var sc = 1 + 0.045 * cBarP;
        var sh = 1 + 0.015 * cBarP * t;
        // Ties the chroma and hue terms together around hue 275, where dTheta peaks at 30; far
        // from it the factor fades to nothing.
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;

        var (ql, qc, qh) = (dLp / sl, dCp / sc, dHp / sh);
        return Math.Sqrt(ql * ql + qc * qc + qh * qh + rt * qc * qh);
    }
}
