namespace Twofold.Headless;

/// <summary>
/// Histograms of the simulator's figures, one band per figure from top to bottom in the table's order,
/// drawn into a PNG: the bars of each band share its height, the tallest bin filling it.
/// </summary>
public static class SimulationChart
{
    public const int Width = 640;
    public const int BandHeight = 120;
    public const int Bins = 32;
    private const int Margin = 10;

    private static readonly (byte R, byte G, byte B)[] Colours =
    {
        (0x4e, 0x9a, 0xf0), (0xf0, 0xa0, 0x30), (0x60, 0xc0, 0x70), (0xd0, 0x60, 0xc0), (0xe0, 0x50, 0x50),
    };

    /// <summary>The bin counts of one figure over <paramref name="bins"/> equal bins from its least to its greatest value.</summary>
    public static int[] Histogram(IReadOnlyList<double> values, int bins)
    {
        var counts = new int[bins];
        if (values.Count == 0) return counts;
        double lo = values.Min(), hi = values.Max();
        foreach (var v in values)
        {
            var i = hi > lo ? (int)((v - lo) / (hi - lo) * bins) : 0;
            counts[Math.Clamp(i, 0, bins - 1)]++;
        }
        return counts;
    }

    public static byte[] Rgba(IReadOnlyList<SimulatedGame> games, out int width, out int height)
    {
        var figures = SimulationStats.Figures;
        width = Width;
        height = figures.Length * BandHeight;
        var px = new byte[width * height * 4];
        void Fill(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(BandHeight * figures.Length, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                {
                    var o = (y * Width + x) * 4;
                    (px[o], px[o + 1], px[o + 2], px[o + 3]) = (c.R, c.G, c.B, 255);
                }
        }
        Fill(0, 0, width, height, (0x14, 0x16, 0x1c));
        for (var f = 0; f < figures.Length; f++)
        {
            var counts = Histogram(games.Select(figures[f].Of).ToList(), Bins);
            var top = f * BandHeight + Margin;
            var bottom = (f + 1) * BandHeight - Margin;
            var most = Math.Max(1, counts.Max());
            var barWidth = (Width - 2 * Margin) / Bins;
            for (var b = 0; b < Bins; b++)
            {
                var h = (int)Math.Round((double)counts[b] / most * (bottom - top));
                var x = Margin + b * barWidth;
                Fill(x + 1, bottom - h, x + barWidth - 1, bottom, Colours[f % Colours.Length]);
            }
            Fill(Margin, bottom, Width - Margin, bottom + 1, (0x80, 0x80, 0x88)); // the axis
        }
        return px;
    }

    /// <summary>Writes the chart as a PNG (atomically).</summary>
    public static void Write(string path, IReadOnlyList<SimulatedGame> games)
    {
        var rgba = Rgba(games, out var w, out var h);
        using var buffer = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, buffer);
        Twofold.Engine.AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }
}
