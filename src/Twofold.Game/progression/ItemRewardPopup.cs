using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The item-reward popup: a chain of seven merges earns a discard, eight or more a refresh. Collecting
/// sends the item's icon flying to its widget; the reward is granted once it lands. The guided first game
/// ends through it too, with no callback, handing out one undo and one discard.
/// </summary>
/// <remarks>Built only as <see cref="PopUp"/>, the name the board and the popup queue hold it by.</remarks>
public abstract class ItemRewardPopup : Component
{
    public const string CollectButton = "itemreward.collect";

    /// <summary>The reward chosen: 0 refresh, 1 undo, 2 discard.</summary>
    public int type = -1;

    public TextRenderer? tip;
    public TextRenderer? txtTitle, txtTitleShadow, txtDesc;
    public SceneObject? item0, item1, item2;
    public SceneObject? ico0, ico1, ico2;
    public Transform? to0, to1, to2;
    public float duration0 = 0.6f, duration1 = 0.6f, duration2 = 0.6f;
    public SceneObject? closeGroup;
    public bool flag0, flag1, flag2;
    public Action? callback;

    /// <summary>How each reward reaches its widget. Unset, the stored counts the widgets read are raised directly.</summary>
    public Action? addRefresh, addUndo, addDiscard;

    /// <summary>Raised when the guided first game's closing popup has handed out its items.</summary>
    public static event Action? GuidedGameFinished
    {
        add => GameContext.Current.GuidedGameFinished += value;
        remove => GameContext.Current.GuidedGameFinished -= value;
    }

    public bool IsOpen => Owner.ActiveSelf && !PanelFade.IsLeaving(Owner);

    /// <summary>Collected, the icons on their way.</summary>
    public bool IsFlying { get; private set; }

    // the items' own places: a single reward is centred for its showing only
    private readonly float[] _itemX = new float[3];
    private readonly float[] _icoX = new float[3];

    private SceneObject?[] Items => new[] { item0, item1, item2 };
    private SceneObject?[] Icons => new[] { ico0, ico1, ico2 };

    protected override void Awake()
    {
        var items = Items;
        var icons = Icons;
        for (var i = 0; i < 3; i++)
        {
            _itemX[i] = items[i]?.Transform.LocalPosition.X ?? 0f;
            _icoX[i] = icons[i]?.Transform.LocalPosition.X ?? 0f;
        }
    }

    public void Show(int value, Action? callback)
    {
        Owner.SetActive(true);
        flag0 = flag1 = flag2 = false;
        IsFlying = false;
        closeGroup?.SetActive(true);
        var items = Items;
        var icons = Icons;
        for (var i = 0; i < 3; i++)
        {
            SetX(items[i], _itemX[i]);
            var ico = icons[i];
            if (ico is null) continue;
            ico.Transform.LocalPosition = new Vector3(_icoX[i], ico.Transform.LocalPosition.Y, ico.Transform.LocalPosition.Z);
            if (items[i] is { } item) ico.Transform.Position = item.Transform.Position;
        }
        this.callback = callback;
        var title = I18n.T("itemreward.title");
        if (value > 7)
        {
            ShowOnly(0);
            if (txtDesc is not null) txtDesc.Text = I18n.T("itemreward.desc.refresh");
        }
        else if (value == 7)
        {
            ShowOnly(2);
            if (txtDesc is not null) txtDesc.Text = I18n.T("itemreward.desc.discard");
        }
        else
        {
            // the guided game's close hands out an undo and a discard, and says so: it is no chain's reward
            ShowOnly(1, 2);
            title = I18n.T("itemreward.title.guided");
            if (txtDesc is not null) txtDesc.Text = I18n.T("itemreward.desc.guided");
        }
        if (txtTitle is not null) txtTitle.Text = title;
        if (txtTitleShadow is not null) txtTitleShadow.Text = title;
        var guided = FTE.IsFTE;
        if (tip is not null) tip.Owner.SetActive(guided);
        if (guided) GameManager.instance?.deckCardSlot?.HideCards();
    }

    /// <summary>These items alone, in their order, spaced as the three are and centred on the popup.</summary>
    private void ShowOnly(params int[] shown)
    {
        var items = Items;
        var icons = Icons;
        for (var i = 0; i < 3; i++)
        {
            items[i]?.SetActive(Array.IndexOf(shown, i) >= 0);
            icons[i]?.SetActive(Array.IndexOf(shown, i) >= 0);
        }
        var step = _itemX[1] - _itemX[0];
        for (var k = 0; k < shown.Length; k++)
        {
            var i = shown[k];
            var offset = (k - (shown.Length - 1) / 2f) * step;
            SetX(items[i], _itemX[1] + offset);
            SetX(icons[i], _icoX[1] + offset);
            if (items[i] is { } item && icons[i] is { } ico) ico.Transform.Position = item.Transform.Position;
        }
    }

    private static void SetX(SceneObject? o, float x)
    {
        if (o is null) return;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The collect button: the icons fly to their widgets.</summary>
    public void OnGetReward()
    {
        if (IsFlying || !IsOpen) return;
        var items = Items;
        var icons = Icons;
        for (var i = 0; i < 3; i++)
            icons[i]?.SetActive(items[i]?.ActiveSelf ?? false);
        if (item0?.ActiveSelf == true) type = 0;
        if (item1?.ActiveSelf == true) type = 1;
        if (item2?.ActiveSelf == true) type = 2;
        closeGroup?.SetActive(false);
        IsFlying = true;
        Fly(ico0, to0, duration0, () => flag0 = true);
        Fly(ico1, to1, duration1, () => flag1 = true);
        Fly(ico2, to2, duration2, () => flag2 = true);
    }

    private void Fly(SceneObject? ico, Transform? to, float seconds, Action arrived)
    {
        void Land()
        {
            arrived();
            ico?.SetActive(false);
            if (flag0 && flag1 && flag2) OnComplete();
        }
        if (ico is null || to is null)
        {
            Land();
            return;
        }
        Runtime.Tweens.Move(ico.Transform, to.Position, seconds).SetEase(Ease.InOutCubic).OnComplete(Land);
    }

    public void OnComplete()
    {
        IsFlying = false;
        PanelFade.Hide(Owner);
        var cb = callback;
        callback = null;
        PopupManager.instance?.OnCompleteItems();
        if (cb is not null)
        {
            Grant(type);
            cb();
        }
        else FinishGuidedGame();
    }

    private void Grant(int reward)
    {
        switch (reward)
        {
            case 2:
                if (addDiscard is not null) addDiscard();
                else PrefsManager.DiscardItem.Set(PrefsManager.DiscardItem.Get() + 1);
                break;
            case 1:
                if (addUndo is not null) addUndo();
                else GameManager.instance?.AddUndo();
                break;
            case 0:
                if (addRefresh is not null) addRefresh();
                else PrefsManager.Avail.Set(PrefsManager.Avail.Get() + 1);
                break;
        }
    }

    /// <summary>The guided first game is over: a fresh multiplier, the deck back, one undo and one discard to start with.</summary>
    private void FinishGuidedGame()
    {
        PrefsManager.SetMultiplier(1);
        var gm = GameManager.instance;
        gm?.deckCardSlot?.ShowCards();
        PrefsManager.ItemUndo.Set(1);
        PrefsManager.DiscardItem.Set(1);
        // the widgets show the counts just handed out
        gm?.UndoButton?.UpdateUI();
        gm?.discardB?.RewardVideoSpriteCheck();
        GameContext.Of(Runtime).GuidedGameFinished?.Invoke();
    }
}

/// <summary>
/// The item-reward popup under the name <c>GameManager.popUp</c> and <c>PopupManager.popUp</c> know it by:
/// everything it does is <see cref="ItemRewardPopup"/>'s.
/// </summary>
public sealed class PopUp : ItemRewardPopup;
