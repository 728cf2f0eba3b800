using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>A rectangle of the window script's layout report, in window pixels (y down).</summary>
internal readonly record struct LayoutBox(double X, double Y, double W, double H)
{
    public double Right => X + W;
    public double Bottom => Y + H;

    /// <summary>The rectangle of a report entry: its x, y, width and height.</summary>
    public static LayoutBox Of(JsonNode n) => new(n["x"]!.GetValue<double>(), n["y"]!.GetValue<double>(), n["width"]!.GetValue<double>(), n["height"]!.GetValue<double>());

    /// <summary>Holds the other box, give or take a pixel of rounding.</summary>
    public bool Holds(LayoutBox o) => o.X >= X - 1 && o.Y >= Y - 1 && o.Right <= Right + 1 && o.Bottom <= Bottom + 1;

    public double Overlap(LayoutBox o) =>
        Math.Max(0, Math.Min(Right, o.Right) - Math.Max(X, o.X)) * Math.Max(0, Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y));

    public override string ToString() => $"({X:0.#}, {Y:0.#}) {W:0.#}×{H:0.#}";
}
