/*
 * Introduces one special card with its name and help text while the board's input is blocked. Set
 * stores the kind and must come before Show, which draws it; Hide then records that kind as
 * introduced, frees the board and reports to the popup manager. Introduced reads back the stored
 * flags that Hide wrote.
 */
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Presents a special card the first time one is dealt; closing it marks the kind introduced.</summary>
public sealed class PowerUpPanel : PopupPanel
{
    public const string CloseButton = "powerup.close";

    public CardType PowerUpType = CardType.Normal;
    public List<UICard> cardList = new();
    public TextRenderer? lblDesc;
    /// <summary>What the card does, under its name.</summary>
    public TextRenderer? lblHelp;
    /// <summary>
    /// The kind whose texts Show last put up, and the one Hide marks as introduced. Normal marks
    /// nothing.
    /// </summary>
    public CardType currentType = CardType.Normal;
    public Transform? content;
    public float popSeconds = 0.3f;

    public static bool UndoIntroduced => PrefsManager.UndoIntroduced.Get() == 1;
    public static bool WildIntroduced => PrefsManager.WildIntroduced.Get() == 1;
    public static bool BombIntroduced => PrefsManager.BombIntroduced.Get() == 1;

    /// <summary>The introduction of a kind has been closed before.</summary>
    public static bool Introduced(CardType type) => type switch
    {
        CardType.Undo => UndoIntroduced,
        CardType.Wild => WildIntroduced,
        CardType.Bomby => BombIntroduced,
        _ => true,
    };

    /// <summary>
    /// False as soon as the fade-out begins, even though the object is still active.
    /// </summary>
    public bool IsOpen => Owner.ActiveSelf && !PanelFade.IsLeaving(Owner);

    public bool IsAnimating { get; private set; }

    public void Set(CardType type)
    {
        PowerUpType = type;
        foreach (var c in cardList) c.SetData(type);
    }

    public override void Show()
    {
        Owner.SetActive(true);
        // drawn again: the theme may have changed since the request
        foreach (var c in cardList) c.SetData(PowerUpType);
        var (desc, help) = PowerUpType switch
        {
            CardType.Bomby => (I18n.T("powerup.bomb"), I18n.T("powerup.bomb.help")),
            CardType.Wild => (I18n.T("powerup.wild"), I18n.T("powerup.wild.help")),
            CardType.Undo => (I18n.T("powerup.undo"), I18n.T("powerup.undo.help")),
            _ => (null, null),
        };
        if (desc is not null)
        {
            currentType = PowerUpType;
            if (lblDesc is not null) lblDesc.Text = desc;
            if (lblHelp is not null) lblHelp.Text = help ?? "";
        }
        PopupPanelFlow.Block(true);
        // Without an animation, Pop runs the callback at once and returns false, so the flag ends
        // false either way.
        IsAnimating = PopupPanelFlow.Pop(Runtime, content, popSeconds, () => IsAnimating = false);
    }

    public override void Hide()
    {
        // A second click during the fade stops here, so the queue is told only once per closing.
        if (!IsOpen) return;
        switch (currentType)
        {
            case CardType.Bomby: PrefsManager.BombIntroduced.Set(1); break;
            case CardType.Wild: PrefsManager.WildIntroduced.Set(1); break;
            case CardType.Undo: PrefsManager.UndoIntroduced.Set(1); break;
        }
        PopupPanelFlow.Block(false);
        IsAnimating = false;
        PanelFade.Hide(Owner);
        // Comes after the board is unblocked: if the queue shows its next panel from this call,
        // that panel's own block must stand.
        PopupManager.instance?.OnHide(this);
    }
}
