using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The guided first game and the one-time hints for the power-ups. A player who has never finished the
/// guided game plays a scripted one: a single column that two cards clear to 2048, with a hand showing
/// the drag. Afterwards each power-up gets a hint the first time its moment comes, until the player
/// uses it while the hint is known to have been shown. Everything it remembers is in stored settings.
/// </summary>
public sealed class FTE : Singleton<FTE>
{
    public const string FTE_KEY = "tofe_fte";
    public const string DISCARD_FTE = "discard_fte";
    public const string DISCARD_OPENED = "discard_opened";
    public const string REFRESH_FTE = "refresh_fte";
    public const string REFRESH_OPENED = "refresh_opened";
    public const string UNDO_FTE = "undo_fte";
    public const string UNDO_OPENED = "undo_opened";

    /// <summary>Seconds between a full deck and the guided game's hand.</summary>
    public const float TutorialDelay = 0.8f;

    /// <summary>The scripted board: 1024, 512, 256 and 128 in the middle, two 64s in the deck.</summary>
    public const string ScriptedColumn = ",10,9,8,7";
    public const string ScriptedDeck = ",6,6";

    /// <summary>A tutorial hand is running; only one runs at a time.</summary>
    public static bool isFTERun
    {
        get => GameContext.Current.IsFTERun;
        set => GameContext.Current.IsFTERun = value;
    }

    /// <summary>The deck has just been filled again after a move.</summary>
    public static bool isDeckOk { get => GameContext.Current.IsDeckOk; set => GameContext.Current.IsDeckOk = value; }

    /// <summary>The dropped card has just settled on its column.</summary>
    public static bool isCardOk { get => GameContext.Current.IsCardOk; set => GameContext.Current.IsCardOk = value; }

    /// <summary>
    /// This run plays the board it was given rather than the guided game: a host that opens straight on
    /// the board (tests, the headless protocol) or a position set up from outside. Never stored, so the
    /// player's next start still meets the guided game while it is due.
    /// </summary>
    public static bool LeftOut { get => GameContext.Current.LeftOut; set => GameContext.Current.LeftOut = value; }

    /// <summary>The guided first game is due: it has never been finished.</summary>
    public static bool IsFTE => !LeftOut && Prefs.GetInt(FTE_KEY) == 0;

    // the closing popup hands out its items, then the real game begins, in whichever run is current
    internal static void OnGuidedGameFinished()
    {
        if (SingletonRuntime.Current is not null) instance.CloseGuidedGame();
    }

    private static StoredSettings Prefs => PrefsManager.Store;

    private static GameManager? GM => GameManager.instance;

    /// <summary>A new run starts with no hand running and no half-finished move.</summary>
    public static void ResetRunState()
    {
        isFTERun = false;
        isDeckOk = false;
        isCardOk = false;
    }

    /// <summary>
    /// A move begins: its two halves (the card settled, the deck full again) are waited for afresh, so
    /// the deck's readiness from the move before cannot meet this move's card while the card just
    /// dropped is still in the deck.
    /// </summary>
    public static void BeginMove()
    {
        isDeckOk = false;
        isCardOk = false;
    }

    // ------------------------------------------------------------------ the guided first game

    /// <summary>Lays out the scripted game and writes it as the saved game, which the normal restore then builds.</summary>
    public void StartFTE()
    {
        var gm = GM;
        if (gm is null) return;
        gm.ShowFTESlots();
        gm.HideCardRefresh();
        gm.HideUndo();
        gm.HideDiscard();
        SaveGameSystem.SaveGame(ScriptedRecord(gm), GameManager.MainSaveName);
    }

    /// <summary>The scripted first game as a saved record.</summary>
    public static MainSave ScriptedRecord(GameManager gm) => new()
    {
        score = 0,
        // a fresh install has no multiplier yet; the game counts from 1 rather than scoring nothing
        multiplier = Math.Max(1, PrefsManager.GetMultiplier()),
        hCCounter = 0, discard = 0, UndoCount = 0, RefreshCount = 0, XPCount = 0,
        CurrentLevel = Math.Max(1, gm.lvlSys?.CurrentLevel ?? 1),
        Version = gm.SaveFileVersion,
        spawn = ScriptedDeck,
        SpawnCardTypes = ",-1,-1",
        slots = new string?[] { ScriptedColumn, "", "", "" },
        SlotsCardTypes = new string?[] { ",-1,-1,-1,-1", "", "", "" },
        PowerupPoints = new int[4],
    };

    /// <summary>The deck is full: the guided game's hand follows shortly, while the guided game is due.</summary>
    public void StartTutorial()
    {
        if (!IsFTE) return;
        var hand = GM?.tutorial;
        if (hand is null) return;
        Runtime.Tweens.DelayedCall(TutorialDelay, () =>
        {
            // the scene may have gone, or the guided game ended, in the meantime
            if (hand.IsDestroyed || !IsFTE) return;
            hand.StartTutorial();
        }, ignoreTimeScale: true);
    }

    /// <summary>The guided game's column was cleared: its closing popup hands out the power-ups.</summary>
    public void GuidedGameCleared()
    {
        if (!IsFTE) return;
        // a scene without the popup ends the guided game at once
        if (PopupManager.instance is { popUp: not null } popups) popups.ShowItemPopUp(-1, null);
        else CloseGuidedGame();
    }

    /// <summary>What the closing popup does once its items are collected: the real game begins.</summary>
    public void CloseGuidedGame()
    {
        FinishFTE();
        PrefsManager.SetMultiplier(1);
        var gm = GM;
        if (gm is null) return;
        gm.deckCardSlot?.ShowCards();
        gm.ShowCardRefresh();
        gm.ShowUndo();
        gm.ShowDiscard();
        gm.EnterGame();
    }

    /// <summary>The guided game is over for good.</summary>
    public void FinishFTE()
    {
        GM?.tutorial?.StopTutorial();
        Prefs.SetInt(FTE_KEY, 1);
        GameEvents.Report(Runtime, "FinishFTE");
    }

    /// <summary>Makes the guided game due again; nothing in the game's own flow calls it.</summary>
    public void ClearFTE() => Prefs.DeleteKey(FTE_KEY);

    // ------------------------------------------------------------------ the hints

    /// <summary>Both halves of a move have arrived (the card settled, the deck full): the hints are considered once.</summary>
    public void CheckFTEReady()
    {
        if (!isDeckOk || !isCardOk) return;
        isDeckOk = false;
        isCardOk = false;
        var cards = GM?.deckCardSlot?.cards;
        if (cards is null || cards.Count < 2) return;
        CheckDiscardFTE(cards[0].value);
        CheckRefreshFTE(cards[0].value, cards[1].value);
    }

    /// <summary>A hint is considered only after the guided game, with no hand running, and until it is done.</summary>
    private static bool MayHint(string doneKey) => !IsFTE && !isFTERun && Prefs.GetInt(doneKey) == 0;

    /// <summary>The value of each column's top; an empty column's base counts 0.</summary>
    private static int TopValue(GameManager gm, int column) => gm.currentSlots[column]?.GetComponent<Card>()?.value ?? 0;

    /// <summary>Every column's top is smaller than the current card: nowhere to put it but the pile.</summary>
    public void CheckDiscardFTE(int cardValue)
    {
        var gm = GM;
        if (gm is null || !MayHint(DISCARD_FTE)) return;
        for (var c = 0; c < 4; c++)
        {
            var t = TopValue(gm, c);
            if (t <= 0 || t >= cardValue) return;
        }
        StartDiscardFTE();
    }

    /// <summary>Neither the current card nor the next fits anywhere (or the pile is used up): a re-deal helps.</summary>
    public void CheckRefreshFTE(int cardValue, int lastValue)
    {
        var gm = GM;
        if (gm is null || !MayHint(REFRESH_FTE)) return;
        var exhausted = gm.DiscardExhausted;
        for (var c = 0; c < 4; c++)
        {
            var t = TopValue(gm, c);
            if (!(t > 0 && t < cardValue && (t < lastValue || exhausted))) return;
        }
        StartRefreshFTE();
    }

    /// <summary>A bigger card was just put on a smaller one: an undo would take it back.</summary>
    public void CheckUndoFTE(int putValue, int aboveValue)
    {
        if (!MayHint(UNDO_FTE)) return;
        if (aboveValue > 0 && aboveValue < putValue) StartUndoFTE();
    }

    public void StartDiscardFTE() => StartHint(DISCARD_FTE, DISCARD_OPENED, GM?.discardTutorial);
    public void StartRefreshFTE() => StartHint(REFRESH_FTE, REFRESH_OPENED, GM?.refreshTutorial);
    public void StartUndoFTE() => StartHint(UNDO_FTE, UNDO_OPENED, GM?.undoTutorial);

    private static void StartHint(string doneKey, string shownKey, Tutorial? hand)
    {
        if (Prefs.GetInt(doneKey) != 0) return;
        Prefs.SetInt(shownKey, 1);
        hand?.StartTutorial();
    }

    public void FinishDiscardFTE() => FinishHint(DISCARD_FTE, DISCARD_OPENED, GM?.discardTutorial);
    public void FinishRefreshFTE() => FinishHint(REFRESH_FTE, REFRESH_OPENED, GM?.refreshTutorial);
    public void FinishUndoFTE() => FinishHint(UNDO_FTE, UNDO_OPENED, GM?.undoTutorial);

    /// <summary>Using a power-up ends its hint only once the hint has been shown; before that the hint can still come.</summary>
    private static void FinishHint(string doneKey, string shownKey, Tutorial? hand)
    {
        if (Prefs.GetInt(shownKey) != 1) return;
        hand?.StopTutorial();
        Prefs.SetInt(doneKey, 1);
    }

    /// <summary>A game is reset: every hand stops.</summary>
    public void StopAll()
    {
        if (!isFTERun) return;
        var gm = GM;
        if (gm is null)
        {
            isFTERun = false;
            return;
        }
        foreach (var hand in gm.Hands) hand?.StopTutorial();
    }

    /// <summary>Where a hint stands: "new", "shown" or "done".</summary>
    public static string HintState(string doneKey, string shownKey) =>
        Prefs.GetInt(doneKey) != 0 ? "done" : Prefs.GetInt(shownKey) == 1 ? "shown" : "new";
}
