using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A panel the popup queue shows in its turn; it tells the queue when it has closed.</summary>
public abstract class PopupPanel : Component
{
    public PopupType Type;

    public virtual void Show() => Owner.SetActive(true);

    public virtual void Hide() => PanelFade.Hide(Owner);
}
