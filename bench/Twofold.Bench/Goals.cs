using System.Globalization;

namespace Twofold.Bench;

/// <summary>
/// Every bench states its aims the same way: a figure, what it is held against (its anchor), the ratio or value with its
/// spread over alternated runs, and whether the aim is met. <c>goals</c> runs the benches one after another and gathers
/// these lines into one table.
/// </summary>
public static class Goals
{
    /// <summary>One figure held against its aim. <see cref="Value"/> and <see cref="Aim"/> are in <see cref="Unit"/>.</summary>
    public sealed record Figure(string Bench, string What, double Value, double Aim, string Unit, string Anchor, double? Low, double? High)
    {
        public bool Met => Value <= Aim;

        public string Spread => Low is { } lo && High is { } hi
            ? $"({Format(lo, Unit)}-{Format(hi, Unit)})"
            : "";
    }

    private static readonly List<Figure> Seen = new();

    /// <summary>The bench now running; its figures are filed under it.</summary>
    public static string Bench { get; set; } = "";

    public static IReadOnlyList<Figure> All => Seen;

    /// <summary>
    /// Prints one goal line and files it. <paramref name="unit"/> is "x" for a ratio to <paramref name="anchor"/>, or a
    /// unit such as "ms", "B" or "%" for a figure held against a fixed aim. Gives whether it is met.
    /// </summary>
    public static bool Check(string what, double value, double aim, string unit, string anchor, double? low = null, double? high = null)
    {
        var figure = new Figure(Bench, what, value, aim, unit, anchor, low, high);
        Seen.Add(figure);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  goal {(figure.Met ? "met   " : "MISSED")} {what}: {Format(value, unit)}{(figure.Spread == "" ? "" : " " + figure.Spread)}, aim at most {Format(aim, unit)}, against {anchor}"));
        return figure.Met;
    }

    public static string Format(double value, string unit) => unit switch
    {
        "x" => value.ToString("0.00", CultureInfo.InvariantCulture) + "x",
        "%" => value.ToString("0.0", CultureInfo.InvariantCulture) + "%",
        "B" => value.ToString("0", CultureInfo.InvariantCulture) + " B",
        _ => value.ToString("0.00", CultureInfo.InvariantCulture) + " " + unit,
    };

    /// <summary>The modes <c>goals</c> runs, with the options it gives them, in order.</summary>
    private static readonly (string Mode, string[] Args)[] Plan =
    {
        ("window", []),
        ("window-frames", ["--size", "540x960"]),
        ("window-frames", ["--size", "1280x720"]),
        ("window-idle", []),
        ("moves", []),
        ("headless", ["--quick"]),
        ("bot", ["40"]),
    };

    /// <summary>Runs every bench that states aims and prints their goal lines together at the end.</summary>
    public static int RunAll(string[] args, Func<string, string[], int> run)
    {
        var skip = new HashSet<string>(args);
        var exits = new List<(string Mode, int Exit)>();
        foreach (var (mode, options) in Plan)
        {
            if (skip.Contains("--skip-" + mode)) continue;
            Console.WriteLine();
            Console.WriteLine($"== {mode} {string.Join(' ', options)}");
            Bench = $"{mode} {string.Join(' ', options)}".Trim();
            exits.Add((mode, run(mode, options)));
        }
        Console.WriteLine();
        Console.WriteLine("every aim, held against its anchor:");
        foreach (var f in Seen)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(f.Met ? "met   " : "MISSED")} {f.Bench,-24} {f.What,-48} {Format(f.Value, f.Unit),9} {f.Spread,-17} aim {Format(f.Aim, f.Unit),-8} against {f.Anchor}"));
        // a bench that could not run (no display, a failed build) states no aims: that is a failure, not a pass
        foreach (var (mode, exit) in exits.Where(e => e.Exit is not (0 or 3)))
            Console.WriteLine($"  FAILED {mode}: exit {exit}");
        return exits.Any(e => e.Exit is not (0 or 3)) ? 1 : Seen.All(f => f.Met) ? 0 : 3;
    }
}
