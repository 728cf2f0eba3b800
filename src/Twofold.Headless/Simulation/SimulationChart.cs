using System.Globalization;
using ScottPlot;

namespace Twofold.Headless;

/// <summary>
/// The simulator's figures as histograms, one titled panel per figure in the table's order, each with its
/// axes labelled (the figure's value across, the games counted up), written to a PNG.
/// </summary>
public static class SimulationChart
{
    public const int Width = 900;
    public const int PanelHeight = 260;
    public const int Bins = 32;

    private static readonly string[] Colours = { "#4e9af0", "#f0a030", "#60c070", "#d060c0", "#e05050" };

    /// <summary>One histogram bin: where it starts, how wide it is and how many games fell in it.</summary>
    public readonly record struct Bin(double From, double Width, int Count);

    /// <summary>
    /// Equal bins from a figure's least to its greatest value. A figure of whole numbers spread over fewer
    /// values than <paramref name="bins"/> gets one bin per value, so no bar stands for values no game can have.
    /// </summary>
    public static Bin[] Histogram(IReadOnlyList<double> values, int bins)
    {
        if (values.Count == 0) return Array.Empty<Bin>();
        double lo = values.Min(), hi = values.Max();
        var whole = values.All(v => v == Math.Floor(v));
        if (whole && hi - lo + 1 <= bins) bins = (int)(hi - lo + 1);
        var width = whole && bins == (int)(hi - lo + 1) ? 1.0 : (hi > lo ? (hi - lo) / bins : 1.0);
        var counts = new int[bins];
        foreach (var v in values)
        {
            var i = width > 0 ? (int)((v - lo) / width) : 0;
            counts[Math.Clamp(i, 0, bins - 1)]++;
        }
        var start = whole && width == 1.0 ? lo - 0.5 : lo;
        return counts.Select((c, i) => new Bin(start + i * width, width, c)).ToArray();
    }

    /// <summary>The figures' panels, stacked, ready to render.</summary>
    public static Multiplot Build(IReadOnlyList<SimulatedGame> games)
    {
        var figures = SimulationStats.Figures;
        var multiplot = new Multiplot();
        multiplot.AddPlots(figures.Length);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(figures.Length, 1);
        for (var f = 0; f < figures.Length; f++)
        {
            var (name, of) = figures[f];
            var plot = multiplot.GetPlot(f);
            var values = games.Select(of).ToList();
            // the best card climbs in powers of two: its bars stand at each card, evenly spaced
            var cards = f == Array.FindIndex(figures, x => x.Name == "best card");
            var bins = cards ? Histogram(games.Select(g => (double)g.BestValue).ToList(), Bins) : Histogram(values, Bins);
            var bars = bins.Select(b => new Bar
            {
                Position = b.From + b.Width / 2,
                Value = b.Count,
                Size = b.Width * 0.92,
                FillColor = Color.FromHex(Colours[f % Colours.Length]),
                LineWidth = 0,
                // few bars have room for their counts over them
                Label = bins.Length <= 16 ? b.Count.ToString(CultureInfo.InvariantCulture) : "",
            }).ToList();
            plot.Add.Bars(bars).ValueLabelStyle.FontSize = 11;
            if (cards)
            {
                var ticks = bins.Select(b => new Tick(b.From + b.Width / 2, (1L << (int)Math.Round(b.From + b.Width / 2)).ToString(CultureInfo.InvariantCulture), true)).ToArray();
                plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
            }
            else if (values.All(v => v == Math.Floor(v)))
                plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
            plot.Title(string.Create(CultureInfo.InvariantCulture, $"{Capitalised(name)} ({games.Count:N0} games)"));
            plot.XLabel(cards ? "best card made" : name);
            plot.YLabel("games");
            plot.Axes.Margins(bottom: 0, top: 0.15);
        }
        return multiplot;
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The chart as PNG bytes.</summary>
    public static byte[] Png(IReadOnlyList<SimulatedGame> games)
    {
        using var image = Build(games).Render(Width, PanelHeight * SimulationStats.Figures.Length);
        return image.GetImageBytes(ImageFormat.Png, 100);
    }

    /// <summary>Writes the chart as a PNG (atomically).</summary>
    public static void Write(string path, IReadOnlyList<SimulatedGame> games) =>
        Twofold.Engine.AtomicFile.WriteAllBytes(path, Png(games));
}
