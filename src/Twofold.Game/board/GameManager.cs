using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The controller of the scene "Game": owns the board and the score, reads input every frame, runs the
/// move cycle after every accepted drop and decides when the game is over.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? instance { get => GameContext.Current.GameManager; set => GameContext.Current.GameManager = value; }

    /// <summary>Highest card value produced by a merge since the game scene last started.</summary>
    public static int highestValue { get => GameContext.Current.HighestValue; set => GameContext.Current.HighestValue = value; }


    // ------------------------------------------------------------------ scene references
    public Template? card;
    public Deck? deckCardSlot;
    public CardMultiplierAlt? cardMultiplierSlotAlt;
    public Template? multiplierTemplate;
    public Template? multiplierComboTemplate;
    public LevelSystem? lvlSys;
    public PopupManager? popups;
    /// <summary>The item-reward popup.</summary>
    public PopUp? popUp;
    /// <summary>The in-game buttons, hidden while a panel of the popup queue is up.</summary>
    public SceneObject? btnArea;
    public LevelManager? lvlMan;
    public GUIMan? GUIMan;
    public DiscardButton? discardB;
    public CardRefresh? refreshButton;
    public UndoButton? UndoButton;
    /// <summary>The columns' base slots, fixed while the scene lives.</summary>
    public SceneObject[] originSlots = new SceneObject[4];
    public SceneObject?[] glowTrack = new SceneObject?[4];
    public Vector2[] boxSizeList = Array.Empty<Vector2>();
    /// <summary>The guided first game's hand and the three power-up hints.</summary>
    public Tutorial? tutorial, discardTutorial, refreshTutorial, undoTutorial;

    // ------------------------------------------------------------------ settings
    public int SaveFileVersion;
    public bool PowerUpExplosions = true;
    public bool MergeExplosions = true;
    public bool VFX2048MergeWithScore;
    public bool EnablePowerUpPopups;
    /// <summary>Undo items held at most; the stored count is kept to it too.</summary>
    public const int DefaultMaxUndo = 2;
    public int MaxUndo = DefaultMaxUndo;
    public int MaxColumnSize = RuleSettings.Defaults.MaxColumnSize;
    public int spawnEqual = -1;
    public int[] spawnChances = new int[11];
    public bool spawnHighCards;
    public int highCardsTrigger = RuleSettings.Defaults.HighCardsTrigger;
    public int[] highCardsRange = { 1, 1 };
    public bool spawnCards;
    public bool moveCards;
    public float pointerOffset = 2f;
    public float holdTime = 0.1f;
    /// <summary>How long a key's move carries the card from the deck to where it is dropped.</summary>
    public float keyCarrySeconds = 0.25f;
    public float[] timeRange = RuleSettings.Defaults.TimeRange.ToArray();
    public float waitTime = 2f;
    public int secondChanceDestroyNo = 3;

    // ------------------------------------------------------------------ per-game state
    // Scores are held exactly in 64 bits; the save file and the stored settings keep them as ints (see PrefsManager.ToStored).
    public long targetScore;
    public long score;
    public long highScore;
    public long totalScore;
    public int hCCounter;
    public int refreshAvailable;
    public int undoAvailable;
    public bool endGame;
    public bool IsDeadEnd;
    public bool hadSecondChance;
    public bool BlockInput;
    public bool isDragging;
    public Card? targetCard;
    public SceneObject? targetShape;
    public float lastTime;
    public bool multiplierAnimating;
    public MainSave? firstUndoMove;
    public MainSave? secondUndoMove;

    private BoardState? _board;

    /// <summary>The owner of every column's state and of what the board is busy with.</summary>
    public BoardState Board => _board ??= new BoardState(originSlots);

    /// <summary>Each column's top: its newest card, or its base slot when empty.</summary>
    public BoardState.TopsView currentSlots => Board.Tops;

    /// <summary>Each column's size, read from its top.</summary>
    public BoardState.SizesView ColumnSize => Board.Sizes;

    /// <summary>Each column's lock: set while a card lands, a chain runs or a 2048 is celebrated and cleared there.</summary>
    public BoardState.LocksView lockCards => Board.Locks;

    /// <summary>A merge chain is running in some column.</summary>
    public bool AnimationInProgress => Board.AnyChain;

    /// <summary>Raised when a game is reset and on a second chance.</summary>
    public event Action? onGameReset;

    /// <summary>Raised as the current card leaves the deck for a column or the pile: a move is made.</summary>
    public event Action? onMove;

    /// <summary>Moves made on this board since the scene started.</summary>
    public int MovesMade { get; private set; }

    /// <summary>Raised as a game is over (ended, restarted or left), with its final score and the best score.</summary>
    public event Action<long, long>? onGameEnded;

    /// <summary>The item-reward popup is on screen (the board takes no input meanwhile).</summary>
    public bool IsPopupOpen => popUp is { IsOpen: true };

    private readonly BoxCollider2D[] _hits = new BoxCollider2D[9];
    private readonly List<SceneObject> _tagged = new();

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        instance = this;
        cardMultiplierSlotAlt?.SetMultiplier(1);
        GUIMan.OnPause += OnPause;
    }

    protected override void OnDisable() => GUIMan.OnPause -= OnPause;

    protected override void OnDestroy()
    {
        GUIMan.OnPause -= OnPause;
        LeaveSavedPosition();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        InitSlots();
        SetCameraSize();
        ShowSecondChanceUI(false);
        // before the first deal: a new game must not deal from the best card of the one before
        highestValue = 1;
        LoadSaveGame();
        // a board dealt afresh is a new deal; one restored from the save goes on with the deal it had
        Deals.GameLoaded(this, fresh: LoadCase != 'E' || NothingPlayed);
        InitMultiplierUI();
    }

    private void InitSlots() => _board ??= new BoardState(originSlots);

    /// <summary>The camera's half-height for the screen's shape (see <see cref="AspectRatioSettings.CameraSizeFor"/>).</summary>
    private void SetCameraSize()
    {
        var cam = Runtime.MainCamera;
        if (cam is null) return;
        cam.OrthographicSize = AspectRatioSettings.CameraSizeFor(Runtime);
    }

    protected override void Update()
    {
        ScheduleWrite();
        // a game-over test that had to wait runs as soon as the board has come to rest
        if (Board.JudgePending && Board.IsQuiet(deckCardSlot)) CheckGameOver();
        if (BlockInput || IsPopupOpen || IsDeadEnd) LetGoOfHeldCard();
        if (BlockInput || IsPopupOpen) return;
        if (Runtime.Input.GetKeyDown(Key.F2))
        {
            // the key asks as the new-game button does; a game that is over or not yet begun has nothing to lose
            if (lvlMan is not null && !endGame && !NothingPlayed) lvlMan.OnRestart();
            else RestartGame();
            return;
        }
        ReadPlayKeys();
        if (_carry is not null) CarryByKey();
        else if (Runtime.Device.IsDesktop) DesktopInput();
        else CheckInput();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) SaveGame();
    }

    protected override void OnAppQuit()
    {
        GameEvents.Report(Runtime, "exitgame");
        SaveGame();
    }

    // ------------------------------------------------------------------ scoring

    public int GetMultiplier() => PrefsManager.GetMultiplier();

    public void ChangeScore(int points)
    {
        // the guided game is a lesson, not a game: its chain must not set a best score or a leaderboard entry
        if (FTE.IsFTE) return;
        var gain = (long)points * GetMultiplier();
        targetScore = SaturatingAdd(targetScore, gain);
        var now = GetScore();
        PrefsManager.SetScore(PrefsManager.ToStored(now));
        // stored with every gain, so the last move of a game and its end count as much as the first
        totalScore = SaturatingAdd(totalScore, gain);
        PrefsManager.SetTotalScore(PrefsManager.ToStored(totalScore));
        if (now > highScore)
        {
            highScore = now;
            PrefsManager.SetHighScore(PrefsManager.ToStored(highScore));
        }
        GUIMan?.UpdateScore(PrefsManager.ToStored(now), PrefsManager.ToStored(now));
    }

    private static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        // overflow when both have one sign and the sum the other
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    public long GetScore() => targetScore;

    public long GetHighScore() => highScore;

    public void CheckHighestValue(int v)
    {
        if (v > highestValue) highestValue = v;
    }

    public void OnPause(bool paused) => BlockInput = paused;

    /// <summary>The board as dealt: no card on it, no points and no move to undo.</summary>
    private bool NothingPlayed => targetScore == 0 && SnapshotCount == 0 && Enumerable.Range(0, 4).All(c => ColumnSize[c] == 0);

    /// <summary>A new game: the save is reset and the scene is built afresh.</summary>
    public void RestartGame()
    {
        GameEvents.Report(Runtime, "restartgame");
        ResetGame();
        if (lvlMan is not null) lvlMan.StartGame();
        else Runtime.Scenes.LoadScene("Game");
    }

    // ------------------------------------------------------------------ input

    /// <summary>Touch input: the first touch picks up, drags and drops.</summary>
    public void CheckInput()
    {
        if (IsDeadEnd) return;
        var input = Runtime.Input;
        var released = false;
        var pointer = Vector2.Zero;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            pointer = t.Position;
            if (t.Phase == TouchPhase.Began)
            {
                if (!isDragging && !input.PointerOverUi) PickUp(pointer, desktop: false);
            }
            else released = t.Phase == TouchPhase.Ended;
        }
        Follow(pointer, released);
    }

    /// <summary>Mouse input: a press picks up the deck's current card, the release drops it.</summary>
    public void DesktopInput()
    {
        if (IsDeadEnd) return;
        var input = Runtime.Input;
        if (input.MouseDown && !isDragging && !input.PointerOverUi) PickUp(input.MousePosition, desktop: true);
        Follow(input.MousePosition, input.MouseUp);
    }

    private void Follow(Vector2 pointer, bool released)
    {
        if (targetShape is null && !_heldCardGone) return;
        lastTime += Runtime.Time.DeltaTime;
        var c = targetShape?.GetComponent<Card>();
        if (isDragging && lastTime > holdTime && c is not null)
        {
            var world = ScreenToWorld(pointer);
            c.Transform.Position = new Vector3(world.X, world.Y + pointerOffset, 0);
            if (!c.isDragged) c.isDragged = true;
            c.ChangeCollider(false);
            discardB?.changeCollider(false);
            UpdateDropGlow(c);
        }
        if (!released) return;
        EndDrag(c, drop: isDragging && lastTime > holdTime);
    }

    /// <summary>
    /// A popup that comes up by itself (a chain's reward, a level-up after a celebration) or a game found
    /// over takes the board's input: a card in hand or on a key's way goes back to the deck, as a drop
    /// nothing takes would, so no release is waited for behind it. The window changing shape asks it too.
    /// </summary>
    public void LetGoOfHeldCard()
    {
        _carry = null;
        if (targetShape is null && !_heldCardGone) return;
        EndDrag(targetShape?.GetComponent<Card>(), drop: false);
    }

    /// <summary>Ends the drag: the glows go out, and the card is dropped where it is or sent back to rest.</summary>
    private void EndDrag(Card? c, bool drop)
    {
        discardB?.changeCollider(true);
        discardB?.HideGlow();
        // The glows are the drag's: the card let go may still overlap what it touched, and a contact that
        // ends after the drag no longer counts, so nothing else would put them out. They go before the
        // drop, while the tops are still the cards that were touched.
        for (var col = 0; col < 4; col++)
        {
            ShowColumnGlow(col, false);
            currentSlots[col]?.GetComponent<Card>()?.DisableGlow();
        }
        _glowing?.DisableGlow();
        _glowing = null;
        // the gamepad's chosen column keeps its glow for the next card
        if (chosenColumn >= 0) glowTrack[chosenColumn]?.SetActive(true);
        if (drop && c is not null) Drop(c);
        else if (c is { isDragged: true })
        {
            c.isDragged = false;
            c.GlideBack();
        }
        isDragging = false;
        lastTime = 0;
        targetCard = null;
        targetShape = null;
        _heldCardGone = false;
    }

    /// <summary>The card in hand left the game before it was let go: the drag goes on, holding nothing, until the release.</summary>
    private bool _heldCardGone;

    /// <summary>A card goes back to the pool: the game keeps no hold on it, for it comes back as another.</summary>
    internal void Forget(Card card)
    {
        if (ReferenceEquals(targetShape, card.Owner))
        {
            targetShape = null;
            _heldCardGone = true;
        }
        if (ReferenceEquals(targetCard, card)) targetCard = null;
        if (ReferenceEquals(_glowing, card)) _glowing = null;
        _board?.Forget(card);
    }

    private Vector2 ScreenToWorld(Vector2 screen)
    {
        var cam = Runtime.MainCamera;
        return cam is null ? screen : cam.ScreenToWorld(screen, Runtime.Screen);
    }

    private void PickUp(Vector2 screen, bool desktop)
    {
        var world = ScreenToWorld(screen);
        var hit = Runtime.Physics.OverlapPoint(world, ContactFilter.All);
        if (hit is null) return;
        var obj = hit.Owner;
        var c = obj.GetComponent<Card>();
        if (obj.CompareTag(Layers.CardTag) && c is not null)
        {
            targetCard = c;
            if (desktop && c.column != -1) return;
            if (moveCards || (c.cardAbove is not null && c.cardAbove.Owner.CompareTag(Layers.HoldTag)))
            {
                c.ReactivateAboveBox();
                Grab(obj);
                if (c.activated) ChangeScore(-c.TrueValue());
            }
            else if (!c.activated)
            {
                Grab(obj);
            }
        }
        // the discard pile and the power-up buttons take their taps as widgets, ahead of the board
    }

    private void Grab(SceneObject obj)
    {
        isDragging = true;
        targetShape = obj;
        obj.Transform.SetParent(null);
    }

    /// <summary>
    /// Whether the dragged card would be taken where it is now: only the first hit counts, and a full or
    /// busy column takes nothing it cannot merge. <paramref name="T"/> is that hit, <paramref name="R"/> its card.
    /// </summary>
    private bool JudgeDrop(Card C, out BoxCollider2D? T, out Card? R)
    {
        var n = C.box2d is null ? 0 : Runtime.Physics.OverlapCollider(C.box2d, C.collideLayers, _hits, largestOverlapFirst: true);
        T = n > 0 ? _hits[0] : null;
        Array.Clear(_hits);
        R = T?.Owner.GetComponent<Card>();
        var free = !(R is not null && R.column is >= 0 and <= 3 && lockCards[R.column]);
        // a target with no card (the discard pile) has room by its own rules
        var takes = R is null || MergeRule.DropTakes(C.value, C.Type, R.value, R.Index, MaxColumnSize);
        return n > 0 && T is not null && free && T.Layer == Layers.Board && takes;
    }

    /// <summary>The column top that would take the dragged card where it is now, or none.</summary>
    private Card? DropTarget(Card C)
    {
        if (!JudgeDrop(C, out var T, out var R) || R is null || R.column is < 0 or > 3) return null;
        return T!.Owner.CompareTag(Layers.DiscardTag) ? null : R;
    }

    /// <summary>The column top lit while the drag lasts: the one place the card would be taken, if any.</summary>
    private Card? _glowing;

    private void UpdateDropGlow(Card dragged)
    {
        var target = DropTarget(dragged);
        if (ReferenceEquals(target, _glowing)) return;
        if (_glowing is not null && !_glowing.IsDestroyed)
        {
            _glowing.DisableGlow();
            ShowColumnGlow(_glowing.column, false);
        }
        _glowing = target;
        if (target is null) return;
        target.ShowGlow();
        ShowColumnGlow(target.column, true);
        GameSound.Play(Runtime, GameSound.Outerglow4);
    }

    /// <summary>Judges where the dragged card landed; a card not taken glides back to the deck.</summary>
    private void Drop(Card C)
    {
        C.isDragged = false;
        if (!JudgeDrop(C, out var T, out var R))
        {
            C.GlideBack();
            return;
        }
        if (T!.Owner.CompareTag(Layers.DiscardTag))
        {
            DropOnPile(C);
            return;
        }
        if (!T.Owner.CompareTag(Layers.HoldTag) && R is not null)
        {
            if (R.column < 0)
            {
                C.GlideBack();
                return;
            }
            lockCards[R.column] = true;
            C.Activate();
        }
        if (R is not null && R.column != -1)
        {
            if (FTE.IsFTE && !Runtime.Device.IsDesktop) GameEvents.Report(Runtime, "ftedragcard");
            tutorial?.StopTutorial();
            _commitWanted = true;
            FTE.BeginMove();
            FTE.BeginMove();
            Board.MoveRunning = true;
            try
            {
                Advance();
                var estimate = ResolveDrop(C, R);
                C.CheckMergeCard(R, true, false);
                lvlSys?.AddScore(estimate);
                CardSpawn();
            }
            finally
            {
                Board.MoveRunning = false;
            }
            if (Board.JudgePending && Board.IsQuiet(deckCardSlot)) CheckGameOver();
        }
    }

    /// <summary>
    /// The dropped card thrown on the discard pile: a move like any other, with its snapshot and a new
    /// deal. A full pile, or one still cooling down, sends the card back before anything happens.
    /// </summary>
    private void DropOnPile(Card C)
    {
        var pile = discardB;
        if (pile is null || pile.count >= pile.limit || !pile.discardable || C.column != -1)
        {
            C.GlideBack();
            return;
        }
        GameSound.Play(Runtime, GameSound.DiscardWoosh);
        _commitWanted = true;
        Board.MoveRunning = true;
        try
        {
            Advance();
            pile.Discard(C.Transform);
            CardSpawn();
        }
        finally
        {
            Board.MoveRunning = false;
        }
        if (Board.JudgePending && Board.IsQuiet(deckCardSlot)) CheckGameOver();
    }

    public void ShowColumnGlow(int column, bool show)
    {
        if (column is < 0 or > 3) return;
        glowTrack[column]?.SetActive(show && isDragging);
    }

    // ------------------------------------------------------------------ the move cycle

    /// <summary>Before a move: nothing while the game is over or a chain is running.</summary>
    public void Advance()
    {
        if (CheckGameOver() || AnimationInProgress) return;
        if (SnapshotRecord() is not { } snapshot) return;
        secondUndoMove = firstUndoMove;
        firstUndoMove = snapshot;
    }

    public void CardSpawn()
    {
        if (targetCard is not null) PlayCardSpawnCheck(targetCard);
        if (spawnCards) SpawnCardBoard();
        CheckGameOver();
    }

    /// <summary>Optional: deals a card straight onto a random column.</summary>
    private void SpawnCardBoard()
    {
        if (card is null) return;
        var v = DrawSpawnValue();
        var col = Runtime.Random.Range(0, 4);
        var obj = Runtime.Instantiate(card, currentSlots[col].Transform.Position);
        var c = obj.GetComponent<Card>()!;
        c.SetValue(v);
        var box = GetComponent<BoxCollider2D>();
        if (box is null || c.box2d is null) return;
        var n = Runtime.Physics.OverlapCollider(box, c.collideLayers, _hits);
        var first = n > 0 ? _hits[0].Owner.GetComponent<Card>() : null;
        Array.Clear(_hits);
        if (first is null) return;
        c.Activate();
        ResolveDrop(c, first);
        c.CheckMergeCard(first, true, false);
    }

    // ------------------------------------------------------------------ dealing

    public void PlayCardSpawnCheck(Card leaving)
    {
        MovesMade++;
        onMove?.Invoke();
        deckCardSlot?.RemoveCardFromDeck(leaving);
        Deal(afterMove: true, -1);
    }

    /// <summary>Deals a card into the deck: <paramref name="overrideVal"/>'s value, or the deal's own draw at -1.</summary>
    public void SpawnCard(int overrideVal) => Deal(afterMove: false, overrideVal);

    /// <summary>
    /// The deal, as the rules draw it (<see cref="DealRule.Next{T}"/>): after a move the high-card count goes
    /// on; a forced card goes before any draw, a high card's included; the kind comes from the level system.
    /// </summary>
    private void Deal(bool afterMove, int overrideVal)
    {
        if (deckCardSlot is null || card is null) return;
        ModelCard? forced = TakeForced(out var f) ? new ModelCard(f.Value, f.Type) : null;
        ModelCard dealt;
        if (overrideVal != -1 && forced is null)
            dealt = new ModelCard(overrideVal, lvlKinds is { } kinds ? DealRule.DrawKind(Runtime.Random, kinds) : CardType.Normal);
        else if (lvlKinds is { } tally)
            dealt = DealRule.Next(Runtime.Random, DealSettings, highestValue, ref hCCounter, afterMove, forced, tally);
        else
            dealt = DealRule.Next(Runtime.Random, DealSettings, highestValue, ref hCCounter, afterMove, forced, NoSpecials.Instance);
        deckCardSlot.SpawnCard(card, dealt.Value, dealt.Kind);
        Played(new MoveStep(StepKind.Deal, -1, dealt), deckCardSlot.LastCard);
    }

    private DealSettings DealSettings => new(spawnEqual, spawnChances, spawnHighCards, highCardsTrigger, highCardsRange);

    /// <summary>Where the deck's kinds come from: the level system of the scene, when it has one.</summary>
    private LevelSystem? lvlKinds => LevelSystem.instance;

    /// <summary>The value of a normal deal: the last threshold a random draw exceeds decides.</summary>
    public int DrawSpawnValue() => DealRule.DrawValue(Runtime.Random, spawnEqual, spawnChances, highestValue);

    /// <summary>A special card dealt for the first time is introduced by a panel, once per kind.</summary>
    public void OnCardSpawn(CardType kind)
    {
        if (!EnablePowerUpPopups || kind is not (CardType.Undo or CardType.Wild or CardType.Bomby)) return;
        if (PowerUpPanel.Introduced(kind) || popups is null || popups.IntroductionPending(kind)) return;
        popups.ShowPowerupPanel(kind);
    }

    /// <summary>Clears the board and the deck, then deals the first card; the deal cycle deals the second.</summary>
    public void InitSpawnCards()
    {
        _tagged.Clear();
        Runtime.FindAllWithTag(Layers.CardTag, _tagged);
        foreach (var o in _tagged) Runtime.Destroy(o);
        _tagged.Clear();
        deckCardSlot?.ClearCardsList();
        SpawnCard(-1);
    }

    /// <summary>The undo items really held: the deck deals no undo card while the player holds the most.</summary>
    public int GetAvailableUndo() => ItemManager.instance.UndoCount;

    public void RandomCards()
    {
        deckCardSlot?.RandomCards();
        _commitWanted = true;
    }

    // ------------------------------------------------------------------ rebuilding the board

    /// <summary>Removes every card and returns the board to its empty base slots.</summary>
    public void ClearBoard()
    {
        _tagged.Clear();
        Runtime.FindAllWithTag(Layers.CardTag, _tagged);
        foreach (var o in _tagged)
        {
            // gone from the rules at once; the objects themselves leave at the end of the frame
            var c = o.GetComponent<Card>();
            if (c?.box2d is not null) c.box2d.Enabled = false;
            o.Tag = "Untagged";
            Runtime.Destroy(o);
        }
        _tagged.Clear();
        deckCardSlot?.ClearCardsList();
        ForgetSteps();
        Board.Reset(Runtime);
        for (var c = 0; c < 4; c++) Board.Base(c).ReactivateBox();
    }

    /// <summary>
    /// Places saved cards on a column, first card first, each on the column's current top. Restoring is
    /// not a move: equal neighbours stay as they were saved, nothing merges, scores or is judged.
    /// </summary>
    private void PlaceColumn(int column, List<SavedCard> cards)
    {
        foreach (var saved in cards)
        {
            var top = Board.Top(column);
            var obj = Runtime.Instantiate(card!, top.Transform.Position);
            var c = obj.GetComponent<Card>()!;
            c.SetValue(saved.Value);
            c.Type = (CardType)saved.Type;
            c.UpdateValue();
            c.Activate();
            c.Link(top);
        }
    }

    /// <summary>Deals saved cards into the deck, current card first, with no deal animation.</summary>
    private void PlaceDeck(List<SavedCard> cards)
    {
        var deck = deckCardSlot!;
        deck.ClearCardsList();
        var values = new string[cards.Count + 1];
        var kinds = new string[cards.Count + 1];
        values[0] = kinds[0] = "";
        for (var i = 0; i < cards.Count; i++)
        {
            values[i + 1] = cards[i].Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            kinds[i + 1] = cards[i].Type.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        deck.LoadCard(card!, values, 1, kinds, 1);
    }

    // ------------------------------------------------------------------ merge points

    /// <summary>
    /// The experience of a drop: the chain that is about to run, step by step, without the multiplier.
    /// It follows the column from its top the way the chain will, so it counts only the cards the chain
    /// merges: after a wild card's first step the grown card goes on only onto its equal.
    /// </summary>
    public int GetMergePoints(Card P, Card A)
    {
        if (A.column is < 0 or > 3) return 0;
        if (MergeRule.Blasts(P.Type, A.Type)) return MergeRule.BlastEstimate(P.value, P.Type, A.value, A.Type);
        _estimate.Clear();
        for (var X = Board.Top(A.column); X is not null; X = X.cardAbove)
            if (!ReferenceEquals(X, P)) _estimate.Add(new ModelCard(X.value, X.Type));
        return MergeRule.EstimatePoints(P.value, P.Type, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_estimate));
    }

    private readonly List<ModelCard> _estimate = new(12);

    // ------------------------------------------------------------------ undo cards

    /// <summary>One more undo item, up to <see cref="MaxUndo"/>; one earned at the cap is lost.</summary>
    public void AddUndo()
    {
        var items = ItemManager.instance;
        if (items.UndoCount < MaxUndo) items.UndoCount += 1;
        UndoButton?.UpdateUI();
    }

    /// <summary>
    /// A power-up may change the board or the deck only while nothing plays out: no card in hand, no
    /// chain, clear or deal running, and the game not over.
    /// </summary>
    public bool CanUsePowerUp
    {
        get
        {
            if (isDragging || _carry is not null || endGame || IsDeadEnd) return false;
            var deck = deckCardSlot;
            if (Board.JudgePending || !Board.IsQuiet(deck)) return false;
            return deck is null || deck.cards.Count == deck.limit;
        }
    }

    /// <summary>The deck may be re-dealt while no card of it is in hand or on its way in; chains elsewhere do not matter.</summary>
    public bool CanRefreshDeck
    {
        get
        {
            if (isDragging || _carry is not null || endGame || IsDeadEnd) return false;
            var deck = deckCardSlot;
            return deck is not null && !deck.IsDealing && deck.cards.Count == deck.limit;
        }
    }

    /// <summary>Takes the last move back: the board, the deck, the score and the multiplier as they were before it.</summary>
    public void Undo()
    {
        var items = ItemManager.instance;
        if (items.UndoCount > 0 && firstUndoMove is { } snap && CanUsePowerUp)
        {
            items.UndoCount -= 1;
            ClearBoard();
            hCCounter = snap.hCCounter;
            score = snap.score;
            targetScore = snap.score;
            PrefsManager.SetScore(snap.score);
            PrefsManager.SetMultiplier(snap.multiplier);
            cardMultiplierSlotAlt?.SetMultiplier(snap.multiplier);
            GUIMan?.UpdateScore(snap.score, PrefsManager.ToStored(highScore));
            FTE.instance.FinishUndoFTE();
            if (discardB is { } pile && pile.count > snap.discard) pile.Replenish();
            try
            {
                LoadSlotCards(snap);
                if (!LoadDeckCards(snap)) DealFreshDeck();
                // the undo card dealt since, if any, is gone with the move
                if (lvlSys is not null) lvlSys.UndoSpawned = MainSaveParsing.HoldsUndoCard(snap);
            }
            catch (Exception e) when (e is not OutOfMemoryException && !Runtime.StrictErrors)
            {
                Runtime.Log.Warning("Error: " + e.Message);
            }
            firstUndoMove = secondUndoMove;
            secondUndoMove = null;
            _commitWanted = true;
        }
        UndoButton?.UpdateUI();
    }

    // ------------------------------------------------------------------ the power-ups on screen (the guided game hides them)

    public void HideCardRefresh() => refreshButton?.Owner.SetActive(false);
    public void HideUndo() => UndoButton?.Owner.SetActive(false);
    public void HideDiscard() => discardB?.Owner.SetActive(false);
    public void ShowCardRefresh() => refreshButton?.Owner.SetActive(true);

    /// <summary>Shows the undo button with one undo item to start with.</summary>
    public void ShowUndo()
    {
        UndoButton?.Owner.SetActive(true);
        ItemManager.instance.UndoCount = 1;
        UndoButton?.UpdateUI();
    }

    /// <summary>Shows the discard pile with one stored refill to start with.</summary>
    public void ShowDiscard()
    {
        if (discardB is null) return;
        discardB.Owner.SetActive(true);
        discardB.DiscardCount = 1;
        discardB.RewardVideoSpriteCheck();
    }

    /// <summary>Undo snapshots held: 0, 1 or 2.</summary>
    public int SnapshotCount => (firstUndoMove is null ? 0 : 1) + (secondUndoMove is null ? 0 : 1);

    // ------------------------------------------------------------------ keyboard play

    /// <summary>A key's move: the current card lifted at the deck and carried to a column or the pile, as a pointer would.</summary>
    private sealed class KeyCarry
    {
        public Vector2 From, To;
        public float Elapsed;
        public bool Lifted;
    }

    private KeyCarry? _carry;

    private static readonly Key[] ColumnKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };

    /// <summary>The column a gamepad has chosen, which glows until the card is played or the mouse is used; -1 for none.</summary>
    public int chosenColumn = -1;

    /// <summary>1 to 4 drop on a column, D on the discard pile; U and R press the undo and refresh buttons.</summary>
    private void ReadPlayKeys()
    {
        var input = Runtime.Input;
        if (input.MouseDown) ChooseColumn(-1);
        if (isDragging || _carry is not null || IsDeadEnd || input.MouseHeld) return;
        if (input.GetKeyDown(Key.PadLeft)) ChooseColumn(chosenColumn < 0 ? 0 : Math.Max(0, chosenColumn - 1));
        if (input.GetKeyDown(Key.PadRight)) ChooseColumn(chosenColumn < 0 ? 0 : Math.Min(3, chosenColumn + 1));
        if (input.GetKeyDown(Key.PadA))
        {
            if (chosenColumn < 0) ChooseColumn(0);
            else PlayOnColumn(chosenColumn);
            return;
        }
        if (input.GetKeyDown(Key.PadX)) PlayOnPile();
        if (input.GetKeyDown(Key.PadY)) PressByKey(UndoButton?.undoButton);
        if (input.GetKeyDown(Key.PadLeftShoulder) || input.GetKeyDown(Key.PadRightShoulder)) PressByKey(refreshButton?.boxCollider);
        for (var i = 0; i < ColumnKeys.Length; i++)
            if (input.GetKeyDown(ColumnKeys[i]))
            {
                PlayOnColumn(i);
                return;
            }
        if (input.GetKeyDown(Key.D))
        {
            PlayOnPile();
            return;
        }
        if (input.GetKeyDown(Key.U)) PressByKey(UndoButton?.undoButton);
        if (input.GetKeyDown(Key.R)) PressByKey(refreshButton?.boxCollider);
    }

    private void PlayOnColumn(int column)
    {
        var top = currentSlots[column].Transform.Position;
        StartCarry(new Vector2(top.X, top.Y - pointerOffset));
    }

    /// <summary>Carries the current card to the discard pile as a drag would (a key, or a tap on a tappable pile).</summary>
    public void PlayOnPile()
    {
        if (isDragging || _carry is not null || IsDeadEnd) return;
        if (PileDropPoint() is { } pile) StartCarry(pile);
    }

    /// <summary>Moves the gamepad's glow to a column (-1: none).</summary>
    private void ChooseColumn(int column)
    {
        if (column == chosenColumn) return;
        if (chosenColumn >= 0) glowTrack[chosenColumn]?.SetActive(false);
        chosenColumn = column;
        if (column >= 0 && !isDragging) glowTrack[column]?.SetActive(true);
    }

    /// <summary>Where the pointer lets go for a drop on the discard pile: the held card, above the pointer, over the pile.</summary>
    public Vector2? PileDropPoint()
    {
        if (discardB is not { } pile) return null;
        var at = pile.Transform.Position;
        return new Vector2(at.X + pile.originOffset.X, at.Y + pile.originOffset.Y - pointerOffset);
    }

    /// <summary>A key clicks a button only where a click would reach it: not under a panel or a video.</summary>
    private void PressByKey(UiButton? button)
    {
        if (button is null || !button.IsActiveAndEnabled) return;
        if (ReferenceEquals(Runtime.Ui.HitTest(button.WorldBounds.Center), button)) button.Click();
    }

    private void StartCarry(Vector2 pointer)
    {
        var current = deckCardSlot?.GetNextCard();
        if (current is null || current.activated) return;
        var from = new Vector2(current.Transform.Position.X, current.Transform.Position.Y);
        // a panel or a video over the deck takes the press a pointer would make there
        if (Runtime.Ui.HitTest(from) is not null) return;
        _carry = new KeyCarry { From = from, To = pointer };
    }

    /// <summary>Plays a key's move through the pointer's own pick-up, follow and drop.</summary>
    private void CarryByKey()
    {
        var k = _carry!;
        if (!k.Lifted)
        {
            k.Lifted = true;
            PickUp(WorldToScreen(k.From), desktop: true);
            if (!isDragging)
            {
                _carry = null;
                return;
            }
            Follow(WorldToScreen(k.From), released: false);
            return;
        }
        k.Elapsed += Runtime.Time.DeltaTime;
        var t = Math.Clamp(k.Elapsed / Math.Max(keyCarrySeconds, holdTime * 2f), 0f, 1f);
        var done = t >= 1f;
        Follow(WorldToScreen(Vector2.Lerp(k.From, k.To, t)), done);
        if (done || !isDragging) _carry = null;
    }

    private Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Runtime.MainCamera;
        return cam is null ? world : cam.WorldToScreen(world, Runtime.Screen);
    }

    // ------------------------------------------------------------------ game over and bombs

    /// <summary>The game is over when every column is full and the current card matches no top.</summary>
    public bool CheckGameOver()
    {
        if (endGame)
        {
            Board.JudgePending = false;
            return true;
        }
        // nothing is judged while anything still moves anywhere: a chain, a 2048's celebration or
        // clear, a card-by-card clearing, a deal. The test runs again once the board is quiet.
        if (!Board.IsQuiet(deckCardSlot))
        {
            Board.JudgePending = true;
            return false;
        }
        Board.JudgePending = false;
        // the rules' board decides, from the position on screen
        if (!ToModel().IsDead())
        {
            endGame = false;
            return false;
        }
        endGame = true;
        IsDeadEnd = true;
        if (!hadSecondChance && Advertising.IsRewardedAdReady())
        {
            hadSecondChance = true;
            ShowSecondChanceUI(true);
        }
        else EndGame();
        GameSound.Play(Runtime, GameSound.GameOver1);
        return endGame;
    }

    /// <summary>A bomb merged: the whole column goes for points, card by card.</summary>
    public void BombColumn(int column, MoveStep blast)
    {
        if (column is < 0 or > 3) return;
        _tagged.Clear();
        Runtime.FindAllWithTag(Layers.CardTag, _tagged);
        var victims = new List<Card>();
        foreach (var o in _tagged)
        {
            var c = o.GetComponent<Card>();
            if (c is not null && c.column == column) victims.Add(c);
        }
        _tagged.Clear();
        // the blast pays what the rules counted: every card of the column, the one that set it off included
        var sum = (int)Math.Clamp(blast.Face, int.MinValue, int.MaxValue);
        // off the board at once: while they flip away the column is empty and takes cards again
        foreach (var v in victims) v.Owner.Tag = "Untagged";
        ChangeScore(sum);
        lvlSys?.AddScore((double)sum * GetMultiplier());
        // a bomb ends whatever was landing or merging in its column
        var baseSlot = Board.Base(column);
        Board.ChainEnded(column, baseSlot);
        baseSlot.ReactivateBox();
        StartRoutine(FlipAway(victims, bomb: true, baseSlot));
    }

    /// <summary>
    /// Flips cards away one by one, a random pause between each (a bomb blast, a second chance); when
    /// they are gone the game is playable again.
    /// </summary>
    /// <summary>How long a clearing waits at most for its last flips (a flip that never ends must not hold the game).</summary>
    private const int MaxFlipFrames = 600;

    private IEnumerator<WaitFor> FlipAway(List<Card> cards, bool bomb, Card? baseSlot)
    {
        Board.FlipsStarted();
        try
        {
            // a card gone may be out again as another before the last has flipped (cards are pooled): its life says which
            var lives = cards.ConvertAll(c => c.Owner.Life);
            yield return WaitFor.NextFrame;
            for (var i = 0; i < cards.Count; i++)
            {
                if (cards[i].GoneSince(lives[i])) continue;
                cards[i].GameOver(bomb);
                yield return WaitFor.Seconds(Runtime.Random.Range(timeRange[0], timeRange[1]));
            }
            // the last pause can be shorter than a flip: the game goes on once every card is gone
            for (var f = 0; f < MaxFlipFrames && AnyLeft(cards, lives); f++) yield return WaitFor.NextFrame;
            baseSlot?.DisableGlow();
            endGame = false;
        }
        finally
        {
            Board.FlipsEnded();
        }
    }

    private static bool AnyLeft(List<Card> cards, List<int> lives)
    {
        for (var i = 0; i < cards.Count; i++)
            if (!cards[i].GoneSince(lives[i])) return true;
        return false;
    }

    // ------------------------------------------------------------------ the multiplier

    public void InitMultiplierUI() => cardMultiplierSlotAlt?.SetMultiplier(GetMultiplier());

    /// <summary>The 2048 step that raises the game multiplier, with feedback.</summary>
    public void AnimaterMultiplier()
    {
        if (cardMultiplierSlotAlt is null) return;
        VibrationManager.For(Runtime)?.Vibrate2048();
        GameSound.Play(Runtime, GameSound.Success2048);
        IncrementMutiplierMidAnimation();
    }

    public void IncrementMutiplierMidAnimation()
    {
        if (VFX2048MergeWithScore || FTE.IsFTE) return;
        cardMultiplierSlotAlt?.IncrementMultiplier();
    }

    /// <summary>Despite its name this refills the discard pile and cheers; the multiplier is left alone.</summary>
    public void IncrementMutiplier()
    {
        discardB?.FullReplenish();
        GameSound.Play(Runtime, GameSound.Success2048);
    }

    public void WiggleMultiplier()
    {
        if (multiplierAnimating || cardMultiplierSlotAlt is null) return;
        multiplierAnimating = true;
        Runtime.Tweens.ShakeScale(cardMultiplierSlotAlt.Transform, 1.5f, 0.2f, 10, 90f, false)
            .OnComplete(() => multiplierAnimating = false);
    }

    public void UpdateGameLogoColor() => cardMultiplierSlotAlt?.UpdateValue();

    /// <summary>The step label of a chain.</summary>
    /// <summary>
    /// Floating labels start no higher than this (world y) and no further out than <see cref="labelHalfWidth"/>,
    /// so a chain near the top of the board never writes over the score.
    /// </summary>
    public float labelCeiling = float.PositiveInfinity;
    public float labelHalfWidth = float.PositiveInfinity;

    private Vector3 OnBoard(Vector3 p) => new(Math.Clamp(p.X, -labelHalfWidth, labelHalfWidth), Math.Min(p.Y, labelCeiling), p.Z);

    public void SpawnMultiplier(int value, Vector3 position)
    {
        if (multiplierTemplate is null) return;
        var obj = Runtime.Instantiate(multiplierTemplate, OnBoard(position));
        obj.Transform.LocalEulerAngles = Vector3.Zero;
        obj.GetComponent<Multiplier>()?.Activate(value);
        Owner.GetComponent<ChainLabelLane>()?.Put(obj.GetComponent<Multiplier>(), value, position - CardTemplates.FxOffset, combo: false);
    }

    /// <summary>The chain-end label; a 3 is nudged inward in the outer columns so it stays on screen.</summary>
    public void SpawnMultiplierCombo(int value, Vector3 position, int column)
    {
        if (multiplierComboTemplate is null) return;
        var obj = Runtime.Instantiate(multiplierComboTemplate, OnBoard(position));
        obj.Transform.LocalEulerAngles = Vector3.Zero;
        if (value == 3 && column == 0) obj.Transform.LocalPosition += new Vector3(0.3f, 0, 0);
        if (value == 3 && column == 3) obj.Transform.LocalPosition -= new Vector3(0.3f, 0, 0);
        obj.GetComponent<Multiplier>()?.Activate(value);
        Owner.GetComponent<ChainLabelLane>()?.Put(obj.GetComponent<Multiplier>(), value, position - CardTemplates.ComboOffset, combo: true);
    }

    // ------------------------------------------------------------------ state for hosts and tests

    /// <summary>Nothing is moving: no column busy, no chain, celebration, clear or deal, no game-over test waiting, and the deck is full.</summary>
    public bool IsIdle
    {
        get
        {
            var deck = deckCardSlot;
            if (_carry is not null) return false;
            if (popups is not null && popups.IsAnimating) return false;
            // a popup waiting for a press holds back the celebrations queued behind it, and the game-over test with them
            var held = popups is not null && popups.WaitsForPlayer;
            if (!held && Board.JudgePending) return false;
            if (!Board.IsQuiet(deck, ignoreCelebrations: held)) return false;
            if (deck is null) return true;
            foreach (var c in deck.cards)
                if (c.IsGliding) return false;
            return endGame || deck.cards.Count == deck.limit;
        }
    }
}
