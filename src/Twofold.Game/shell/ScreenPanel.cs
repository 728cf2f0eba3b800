using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Marks a panel that covers the screen while it is up (pause, confirmation, settings, an offer, a video).
/// Panels stack in the order they opened; the back key closes the topmost one the way its own close
/// control would, and the protocol lists them by <see cref="Name"/>.
/// </summary>
public sealed class ScreenPanel : Component
{
    private static long _opened;

    /// <summary>The panel's name in the protocol's "panels" list.</summary>
    public string Name { get; set; } = "";

    /// <summary>What the back key does to this panel: its close, cancel or decline control.</summary>
    public Action? Back { get; set; }

    /// <summary>When it last came on screen; later ones are above.</summary>
    public long OpenedAt { get; private set; }

    protected override void OnEnable() => OpenedAt = ++_opened;

    /// <summary>The panels on screen, bottom first, topmost last.</summary>
    public static List<ScreenPanel> OnScreen(Runtime runtime)
    {
        var list = new List<ScreenPanel>();
        runtime.FindObjectsOfType(list);
        list.RemoveAll(p => !p.IsActiveAndEnabled);
        list.Sort((a, b) => a.OpenedAt.CompareTo(b.OpenedAt));
        return list;
    }

    public static ScreenPanel? Topmost(Runtime runtime)
    {
        var list = OnScreen(runtime);
        return list.Count == 0 ? null : list[^1];
    }

    /// <summary>Closes the topmost panel as its own control would; false when none is up.</summary>
    public static bool CloseTopmost(Runtime runtime)
    {
        var top = Topmost(runtime);
        if (top is null) return false;
        if (top.Back is { } back) back();
        else top.Owner.SetActive(false);
        return true;
    }
}
