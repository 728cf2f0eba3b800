using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Marks a themed screen element. One made after the screen was themed (<see cref="dynamicUI"/>) asks the
/// selector to apply the whole theme again on the next frame, so it does not stay in the old colours.
/// </summary>
public sealed class UIModule : Component
{
    public enum Type
    {
        foreground = 0,
        background = 1,
    }

    public Type type;
    /// <summary>Which kind of visual carries the module: 0 UI text, 1 UI image, 2 sprite, 3 text, 4 rich text, 5 rich UI text.</summary>
    public int componentType;
    public bool dynamicUI;

    protected override void Awake()
    {
        if (dynamicUI) Global.instance?.themes?.Refresh();
    }
}
