namespace Twofold.Game;

/// <summary>
/// The stored item counters. The running game spends undo items from here; the refresh and discard
/// counts it plays with are the buttons' own ("avail" and "discard_item"). One app-wide instance.
/// </summary>
public sealed class ItemManager : Singleton<ItemManager>
{
    public const string REFRESH_KEY = "item_refresh";
    public const string UNDO_KEY = "item_undo";
    public const string DISCARD_KEY = "item_discard";

    public int RefreshCount => PrefsManager.ItemRefresh.Get();
    public int DiscardCount => PrefsManager.ItemDiscard.Get();

    public int UndoCount
    {
        get => PrefsManager.ItemUndo.Get();
        set => PrefsManager.ItemUndo.Set(value);
    }

    // callers check the count first: these do not stop at zero
    public void UseRefresh() => PrefsManager.ItemRefresh.Set(RefreshCount - 1);
    public void UseUndo() => PrefsManager.ItemUndo.Set(UndoCount - 1);
    public void UseDiscard() => PrefsManager.ItemDiscard.Set(DiscardCount - 1);
}
