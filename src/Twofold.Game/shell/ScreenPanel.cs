using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Marks a panel that covers the screen while it is up (pause, confirmation, settings, an offer, a video).
/// Panels stack in the order they opened, and the protocol lists them by <see cref="Name"/>. (The back key
/// closes the topmost through its way-out button, which answers the back key.)
/// </summary>
public sealed class ScreenPanel : Component
{

    /// <summary>The panel's name in the protocol's "panels" list.</summary>
    public string Name { get; set; } = "";

    /// <summary>When it last came on screen; later ones are above.</summary>
    public long OpenedAt { get; private set; }

    protected override void OnEnable() => OpenedAt = ++GameContext.Of(Runtime).PanelsOpened;

    /// <summary>The panels on screen, bottom first, topmost last.</summary>
    public static List<ScreenPanel> OnScreen(Runtime runtime)
    {
        var list = new List<ScreenPanel>();
        runtime.FindObjectsOfType(list);
        list.RemoveAll(p => !p.IsActiveAndEnabled);
        list.Sort((a, b) => a.OpenedAt.CompareTo(b.OpenedAt));
        return list;
    }
}
