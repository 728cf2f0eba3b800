using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A text on screen: what it reads, the table key it came from (null for a score, a level number, a
/// theme's name), the panel it belongs to (null for the screen itself) and where it stands in the world.
/// </summary>
public sealed record ShownText(string Text, string? Key, string? Panel, float X, float Y)
{
    /// <summary>Every label drawn now, top of the screen first, then left to right.</summary>
    public static List<ShownText> OnScreen(Runtime runtime)
    {
        var labels = new List<TextRenderer>();
        runtime.FindObjectsOfType(labels);
        var shown = new List<ShownText>();
        foreach (var label in labels)
        {
            if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f) continue;
            var at = label.Transform.Position;
            shown.Add(new ShownText(label.Text, I18n.OriginOf(label.Text)?.Key, PanelOf(label.Transform),
                MathF.Round(at.X, 2), MathF.Round(at.Y, 2)));
        }
        shown.Sort((a, b) => a.Y != b.Y ? b.Y.CompareTo(a.Y) : a.X.CompareTo(b.X));
        return shown;
    }

    private static string? PanelOf(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<ScreenPanel>() is { } panel) return panel.Name;
        return null;
    }
}
