using System.Globalization;
using System.Text;

namespace Twofold.Headless;

/// <summary>One simulated game's figures.</summary>
public sealed record SimulatedGame(int Index, int Moves, long Score, int BestValue, int Specials, int Level);

/// <summary>The simulator's table: each figure's mean, percentiles and extremes over the games.</summary>
public static class SimulationStats
{
    public static readonly (string Name, Func<SimulatedGame, double> Of)[] Figures =
    {
        ("moves per game", g => g.Moves),
        ("score", g => g.Score),
        ("best card", g => 1L << g.BestValue),
        ("special cards dealt", g => g.Specials),
        ("level reached", g => g.Level),
    };

    private static readonly (string Name, double Q)[] Columns =
    {
        ("min", 0), ("p10", 0.10), ("p25", 0.25), ("median", 0.5), ("p75", 0.75), ("p90", 0.90), ("max", 1),
    };

    /// <summary>The value at quantile <paramref name="q"/> of sorted values: the nearest rank, so every entry is a value some game had.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        var rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public const string CsvHeader = "game,seed,moves,score,best_card,specials,level";

    /// <summary>One row per game, in the games' order: its seed and its figures, the best card as the card itself (2048, not 11).</summary>
    public static string Csv(IReadOnlyList<SimulatedGame> games, int firstSeed)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var g in games)
            sb.Append(inv, $"{g.Index},{(long)firstSeed + g.Index},{g.Moves},{g.Score},{1L << g.BestValue},{g.Specials},{g.Level}\n");
        return sb.ToString();
    }

    public static string Table(IReadOnlyList<SimulatedGame> games)
    {
        var inv = CultureInfo.InvariantCulture;
        var rows = new List<string[]> { new[] { "" }.Concat(Columns.Select(c => c.Name)).Append("mean").ToArray() };
        foreach (var (name, of) in Figures)
        {
            var sorted = games.Select(of).Order().ToList();
            var row = new List<string> { name };
            row.AddRange(Columns.Select(c => Percentile(sorted, c.Q).ToString("0", inv)));
            row.Add(sorted.Count == 0 ? "0" : sorted.Average().ToString("0.0", inv));
            rows.Add(row.ToArray());
        }
        var widths = Enumerable.Range(0, rows[0].Length).Select(i => rows.Max(r => r[i].Length)).ToArray();
        var sb = new StringBuilder();
        foreach (var r in rows)
        {
            sb.Append(r[0].PadRight(widths[0]));
            for (var i = 1; i < r.Length; i++) sb.Append("  ").Append(r[i].PadLeft(widths[i]));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
