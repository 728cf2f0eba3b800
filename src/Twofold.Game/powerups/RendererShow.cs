using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Shows or hides a widget's part with its whole object, badge background and all.</summary>
public static class RendererShow
{
    public static void Show(this Renderer? part, bool on) => part?.Owner.SetActive(on);

    public static bool Shown(this Renderer? part) => part is not null && part.Owner.ActiveInHierarchy;
}
