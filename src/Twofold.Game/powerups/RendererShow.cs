using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Shows or hides a widget's part with its whole object, badge background and all; writes its counts.</summary>
public static class RendererShow
{
    // the buttons redraw once a second: the counts a player sees come from here, not a new string each time
    private static readonly string[] SmallCounts = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static void SetCount(this TextRenderer? label, int n)
    {
        if (label is null) return;
        label.Text = n is >= 0 and < 100 ? SmallCounts[n] : n.ToString(CultureInfo.InvariantCulture);
    }

    public static void Show(this Renderer? part, bool on) => part?.Owner.SetActive(on);

    public static bool Shown(this Renderer? part) => part is not null && part.Owner.ActiveInHierarchy;
}
