using System.Globalization;
using System.Numerics;
using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One card on screen: a dealt card, a placed card, or a column's base slot (value 0). A column is a
/// chain of cards linked from its top back to its base slot through <see cref="cardAbove"/>.
/// </summary>
public sealed class Card : Component
{
    // ------------------------------------------------------------------ resting and dragging hit boxes
    public static readonly Vector2 RestingBoxSize = new(2.905402f, 4.362462f);
    public static readonly Vector2 RestingBoxOffset = new(-0.003940105f, 0f);
    public static readonly Vector2 DraggingBoxSize = new(2.557021f, 2.99606f);
    public static readonly Vector2 DraggingBoxOffset = new(-0.01418674f, -0.02203912f);

    public const int GoalValue = MergeRule.GoalValue;

    // ------------------------------------------------------------------ fields, in declared order
    public int value = 1;
    public TextRenderer? text;
    public Vector3 defaultPosition;
    public AnimationController? anim;
    public Template? BombExplosion;
    public Template? WildCardExplosion;
    public float cardSpeed = 12f;
    public CardType Type = CardType.Normal;
    public Vector3 attachOffset;
    public Vector2 boxSize;
    public float animSpeedUp = 0.4f;
    public float clearWaitTime = 0.5f;
    public ContactFilter collideLayers = ContactFilter.Layers(Layers.Deck, Layers.Board);
    public Template? explosion2048;
    public int baseNumber = 2;
    public int order;
    public int column = -1;
    public int multiplier = 1;
    public int multiplier_great = 1;
    public int Index;
    public SpriteRenderer? cardDropGlow;
    public Template? cardBack;
    public SpriteRenderer? WildCardSprite;
    public SpriteRenderer? PowerUpIcon, PowerUpBorder, PowerUpBg;
    public SpriteRenderer? smallIco, bigIco;
    public bool activated;
    public Card? cardAbove;
    public Deck? spawnDeck;
    public SpriteRenderer? body, border;
    public CardType MergingCardType = CardType.Normal;
    public Card? passCard;
    private bool _isDragged;
    public int Flips = 2;
    public float FlipTime = 1f;
    public float ZoomScale = 2f;
    public float ExplosionDelay = 1f;
    public Template? Explosion;
    public BoxCollider2D? box2d;
    public bool comboFinish;
    public Vector3 fxOffset;
    public Vector3 comboOffset;
    public bool bomb;

    private Routine? _glide;

    /// <summary>True while the player drags the card; the outline hides meanwhile.</summary>
    public bool isDragged
    {
        get => _isDragged;
        set
        {
            _isDragged = value;
            if (value) HideBorder();
            else ShowBorder();
            // held in the hand it passes over the score and every panel; let go, it is a board card again
            SetSortingLayer(Owner, value ? DragLayer : 0);
        }
    }

    /// <summary>Sorting layer of the card in the player's hand: above everything else on screen.</summary>
    public const int DragLayer = 100;

    private static GameManager? GM => GameManager.instance;

    protected override void Awake()
    {
        defaultPosition = Transform.Position;
        box2d ??= GetComponent<BoxCollider2D>();
        anim ??= GetComponent<AnimationController>();
        if (anim is not null)
        {
            anim.Bind(nameof(SpawnDeckReset), SpawnDeckReset);
            anim.Bind(nameof(PassToCardAbove), PassToCardAbove);
            anim.Bind(nameof(FinishMerge), FinishMerge);
            anim.Bind(nameof(CheckMergeAbove), CheckMergeAbove);
            anim.Bind(nameof(FlipCard), FlipCard);
            anim.Bind(nameof(FlipCard2048), FlipCard2048);
        }
    }

    // ------------------------------------------------------------------ pooled lives

    // A card goes back to the pool when it leaves the game, and comes out again as a new deal. Nothing of
    // its last life may come with it: what points at it lets go as it is parked, and every field is put
    // back as the card template leaves it.
    protected override void OnParked()
    {
        spawnDeck?.Forget(this);
        GM?.Forget(this);
        PopupManager.instance?.PendingVisualization.Remove(this);
    }

    /// <summary>
    /// The card has left the game since its <see cref="SceneObject.Life"/> was <paramref name="life"/>: it is
    /// parked, or out again as another card.
    /// </summary>
    public bool GoneSince(int life) => IsDestroyed || Owner.Life != life;

    protected override void OnReuse()
    {
        StopGlide();
        value = 1;
        defaultPosition = Transform.Position;
        Type = CardType.Normal;
        clearWaitTime = 0.5f;
        order = 0;
        column = -1;
        multiplier = 1;
        multiplier_great = 1;
        Index = 0;
        activated = false;
        cardAbove = null;
        spawnDeck = null;
        MergingCardType = CardType.Normal;
        passCard = null;
        _isDragged = false;
        comboFinish = false;
        bomb = false;
        Celebrating = false;
        Zoomed = false;
        if (box2d is not null) ChangeCollider(true);
        if (text is not null) text.Text = "";
        // as the template ends its build
        ChangeOrder(CardTemplates.DeckOrder);
        UpdateTheme();
    }

    // ------------------------------------------------------------------ value and display

    public int TrueValue() => (int)Math.Pow(baseNumber, value);

    // The numbers a card shows and its object's names, made once: every deal and every merge step names one.
    private static readonly string[] Faces = Enumerable.Range(0, 31).Select(v => (1 << v).ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Names = Faces.Select(f => "Card " + f).ToArray();

    public void InitValue(int v, Deck? deck, CardType type)
    {
        Owner.Name = baseNumber == 2 && v is >= 0 and < 31 ? Names[v] : "Card " + ((int)Math.Pow(baseNumber, v)).ToString(CultureInfo.InvariantCulture);
        spawnDeck = deck;
        Type = type;
        SetValue(v);
    }

    public void SetValue(int v)
    {
        value = v;
        UpdateValue();
    }

    public void UpdateValue()
    {
        if (value > 0 && text is not null) text.Text = baseNumber == 2 && value < 31 ? Faces[value] : TrueValue().ToString(CultureInfo.InvariantCulture);
        UpdateTheme();
    }

    /// <summary>Colours and icons from the current theme; base slots keep their own look.</summary>
    public void UpdateTheme()
    {
        if (value == 0) return;
        CardLook.Apply(this);
    }

    // ------------------------------------------------------------------ board bookkeeping

    /// <summary>The card's place in its column; the column's size is read from its top's Index.</summary>
    public void SetColumnIndex(int index)
    {
        if (column < 0) return;
        Index = index;
    }

    public void Activate()
    {
        activated = true;
        Owner.Layer = Layers.Board;
    }

    public void ReactivateBox()
    {
        if (box2d is not null) box2d.Enabled = true;
        GM?.Board.SetTop(column, this);
    }

    public void ReactivateAboveBox() => cardAbove?.ReactivateBox();

    public void DeactivateBox()
    {
        if (box2d is null) return;
        box2d.Enabled = false;
        var list = GM?.boxSizeList;
        if (list is not null && Index >= 1 && Index < list.Length)
        {
            box2d.Offset = new Vector2(0, list[Index].X);
            box2d.Size = new Vector2(boxSize.X, list[Index].Y);
        }
    }

    /// <summary>The resting hit box (reset) or the smaller one used while dragging.</summary>
    public void ChangeCollider(bool reset)
    {
        if (box2d is null) return;
        box2d.Size = reset ? RestingBoxSize : DraggingBoxSize;
        box2d.Offset = reset ? RestingBoxOffset : DraggingBoxOffset;
    }

    /// <summary>",v1,v2,..." from the first card to this one; empty for a base slot.</summary>
    public string CollectColumn()
    {
        var sb = new StringBuilder();
        AppendColumn(sb, c => c.value);
        return sb.ToString();
    }

    public string CollectColumnTypes()
    {
        var sb = new StringBuilder();
        AppendColumn(sb, c => (int)c.Type);
        return sb.ToString();
    }

    private void AppendColumn(StringBuilder sb, Func<Card, int> field)
    {
        if (cardAbove is null) return;
        cardAbove.AppendColumn(sb, field);
        sb.Append(',').Append(field(this).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Back to the resting place at once, after a refused drop.</summary>
    public void Reset()
    {
        StopGlide();
        Transform.Position = defaultPosition;
        activated = false;
        DisableGlow();
        ChangeCollider(true);
        if (cardAbove is not null)
        {
            cardAbove.DeactivateBox();
            cardAbove.DisableGlow();
        }
    }

    /// <summary>
    /// After a refused drop: everything <see cref="Reset"/> does, but the card glides home from where it
    /// was let go, so the player sees it was sent back.
    /// </summary>
    public void GlideBack()
    {
        var from = Transform.Position;
        var home = defaultPosition;
        Reset();
        Transform.Position = from;
        defaultPosition = home;
        _glide = StartRoutine(Glide());
    }

    // ------------------------------------------------------------------ placing and merging

    /// <summary>
    /// Places this card on <paramref name="T"/> as the column's next step says: merge into it, blast the
    /// column, or rest on it (the steps were worked out when the card was dropped).
    /// </summary>
    public void CheckMergeCard(Card T, bool animate, bool isMerge)
    {
        var gm = GM!;
        var S = this;
        if (gm.TakeStep(T.column, out var step, StepKind.Merge, StepKind.Bomb))
        {
            if (T.value == S.value) GameSound.Play(Runtime, GameSound.MergeCards4);
            if (step.EarnsUndo) EarnUndo(gm);
            // a wild takes the value of what lands on it
            T.value = step.Into.Value;
            if (step.Kind == StepKind.Bomb)
            {
                if (S.column < 0) S.column = T.column;
                S.Transform.Position = T.Transform.Position;
                var p = S.Transform.Position;
                SpawnEffect(S.BombExplosion, new Vector3(p.X, p.Y, p.Z - 40f));
                Juice.Of(Runtime)?.Bomb();
                gm.Played(step, S);
                gm.BombColumn(T.column, step);
            }
            else
            {
                S.passCard = T;
                S.ReactivateAboveBox();
                S.Transform.Position = T.Transform.Position;
                T.MergingCardType = S.Type;
                gm.Board.ChainStarted(T.column);
                if (gm.PowerUpExplosions && (S.Type == CardType.Wild || T.Type == CardType.Wild)) SpawnEffect(S.WildCardExplosion, S.Transform.Position);
                if (gm.MergeExplosions && S.Type != CardType.Wild) SpawnEffect(S.Explosion, S.Transform.Position);
                gm.Played(step, S);
                S.StartMerge();
            }
            S.defaultPosition = T.defaultPosition;
            S.comboFinish = false;
            return;
        }
        if (gm.TakeStep(T.column, out var rest, StepKind.Attach))
        {
            if (rest.EarnsUndo) EarnUndo(gm);
            if (rest.Card.Kind != S.Type)
            {
                // a bomb without its blast settles as a plain card on what it would have blasted
                T.value = rest.Into.Value;
                S.Type = rest.Card.Kind;
                S.comboFinish = false;
                S.defaultPosition = T.defaultPosition;
            }
            gm.Played(rest, S);
        }
        S.Attach(T, animate, isMerge);
    }

    /// <summary>An undo card took part in a merge: another may be dealt, and the player holds one more undo item.</summary>
    private static void EarnUndo(GameManager gm)
    {
        if (LevelSystem.instance is not null) LevelSystem.instance.UndoSpawned = false;
        gm.AddUndo();
    }

    private void Attach(Card T, bool animate, bool isMerge)
    {
        var gm = GM!;
        if (multiplier_great > 1)
        {
            gm.SpawnMultiplierCombo(multiplier_great, Transform.Position + comboOffset, column >= 0 ? column : T.column);
            multiplier_great = 1;
        }
        GameSound.Play(Runtime, GameSound.Outerglow3);
        Link(T);
        // the column is free again, unless this card just became a 2048: then it stays locked for its celebration
        gm.Board.ChainEnded(column, this);
        gm.CheckGameOver();
        if (animate)
        {
            anim?.SetTrigger("Place");
            FTE.instance.CheckUndoFTE(value, T.value);
        }
        else if (!isMerge)
        {
            comboFinish = true;
            return;
        }
        FTE.isCardOk = true;
        FTE.instance.CheckFTEReady();
        comboFinish = true;
    }

    /// <summary>
    /// The bookkeeping of attaching to <paramref name="T"/> without merging: this card becomes the
    /// column's top at the next Index, resting at T's attach offset. A restored column is built from it.
    /// </summary>
    public void Link(Card T)
    {
        var gm = GM!;
        ReactivateAboveBox();
        cardAbove = T;
        T.DeactivateBox();
        ChangeOrder(T.order);
        column = T.column;
        SetColumnIndex(T.Index + 1);
        var list = gm.boxSizeList;
        if (box2d is not null && Index >= 0 && Index < list.Length)
        {
            box2d.Offset = new Vector2(0, list[Index].X);
            box2d.Size = new Vector2(boxSize.X, list[Index].Y);
        }
        gm.Board.SetTop(column, this);
        StopGlide();
        var rest = T.Transform.Position + T.attachOffset;
        Transform.Position = rest;
        defaultPosition = rest;
        multiplier = 1;
    }

    public void StartMerge() => anim?.Play("Card Move Up");

    /// <summary>End of "Card Move Up": the target shrinks and this card goes.</summary>
    public void PassToCardAbove()
    {
        passCard?.Meld();
        RemoveCard(false);
    }

    public void Meld()
    {
        if (anim is null) return;
        anim.Play("Card Shrink");
    }

    /// <summary>End of "Card Shrink": grow by one power of two.</summary>
    public void FinishMerge()
    {
        IncrementValue();
        anim?.Play("Card Grow");
    }

    /// <summary>The chain step: the card grows to the value, the kind and the points its step gives.</summary>
    public void IncrementValue()
    {
        var gm = GM!;
        if (multiplier > 1) gm.SpawnMultiplier(multiplier, Transform.Position + fxOffset);
        if (!gm.TakeStep(column, out var step, StepKind.ChainStep))
        {
            // no step to play (the column was rebuilt under the animation): the card shows what it holds
            return;
        }
        gm.Played(step, this);
        value = step.Card.Value;
        // grown past the goal, it scores nothing and is not redrawn
        if (step.Face == 0) return;
        gm.CheckHighestValue(value);
        StatsKeeper.NoteMerge(Runtime, value, step.Step);
        gm.ChangeScore((int)step.Face);
        Type = step.Card.Kind;
        UpdateValue();
        ReactivateBox();
    }

    /// <summary>End of "Card Grow": the chain climbs on toward the base, or ends here.</summary>
    public void CheckMergeAbove()
    {
        var gm = GM!;
        var U = cardAbove;
        if (U is not null)
        {
            if (U.anim is not null && anim is not null) U.anim.Speed = anim.Speed + animSpeedUp;
            U.multiplier = multiplier + 1;
            multiplier_great = multiplier + 1;
            CheckMergeCard(U, false, true);
            if (!FTE.IsFTE && comboFinish && U.multiplier > 7)
            {
                // a chain of seven or more merges earns the item reward a moment after it ends
                comboFinish = false;
                PopupManager.instance?.ShowItemPopUpLater(ChainRewardDelay, U.multiplier - 1, static () => { });
            }
            multiplier = 1;
            if (anim is not null) anim.Speed = 1f;
        }
        else
        {
            gm.Board.ChainEnded(column, this);
            gm.CheckGameOver();
        }
        CheckFlip();
    }

    /// <summary>Seconds between the end of a long chain and its reward popup.</summary>
    public const float ChainRewardDelay = 1.5f;

    /// <summary>A card that reached 2048 is handed to the celebration queue.</summary>
    public void CheckFlip()
    {
        if (IsDestroyed || GM is not { } gm || !gm.TakeStep(column, out var clear, StepKind.Clear2048)) return;
        gm.Played(clear, this);
        GameEvents.Report(Runtime, "reach2048");
        // the 2048 and the cards behind it leave the column now; it stays locked until they are gone
        cardAbove?.DisableGlow();
        GM?.Board.ClearStarted(column, this);
        clearWaitTime = 0;
        var pm = PopupManager.instance;
        if (pm is not null) pm.ShowVisual2048(this);
        else
        {
            if (box2d is not null) box2d.Enabled = false;
            Visualize2048();
        }
    }

    /// <summary>This 2048's celebration has begun: it is flying to the centre or already there.</summary>
    public bool Celebrating { get; private set; }

    /// <summary>The celebrated 2048 has reached the centre at its full zoom, and shakes there until it flips away.</summary>
    public bool Zoomed { get; private set; }

    /// <summary>The 2048 celebration: spin, fly to the centre, zoom, shake, then flip away.</summary>
    public void Visualize2048()
    {
        Celebrating = true;
        if (cardAbove is not null) cardAbove.StartRoutine(cardAbove.ClearRow());
        ChangeOrder(6);
        // its sorting base is low, so it flies above the board on a layer of its own
        SetSortingLayer(Owner, CelebrationLayer);
        if (anim is not null) anim.Enabled = false;
        StopGlide();
        var tweens = Runtime.Tweens;
        var zoom = Transform.LocalScale.X * ZoomScale;
        tweens.RotateBeyond360(Transform, new Vector3(0, Flips * 360f, 0), FlipTime).SetEase(Ease.InOutSine);
        tweens.Move(Transform, Vector3.Zero, FlipTime).SetEase(Ease.InOutCubic);
        tweens.Scale(Transform, zoom, FlipTime).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (IsDestroyed) return;
            Zoomed = true;
            Transform.Position = Vector3.Zero;
            Transform.LocalEulerAngles = Vector3.Zero;
            Runtime.Tweens.ShakeScale(Transform, ExplosionDelay, 0.1f, 2, 0f, true);
            SpawnEffect(explosion2048, Transform.Position);
            Juice.Of(Runtime)?.Celebrate2048(Transform.Position);
            if (anim is not null)
            {
                anim.Enabled = true;
                anim.Play("FlipCard2048");
            }
            else FlipCard2048();
        });
    }

    /// <summary>End of "FlipCard2048": the card back bursts, the column opens and the card goes.</summary>
    public void FlipCard2048()
    {
        var gm = GM!;
        if (cardBack is not null)
        {
            var back = Runtime.Instantiate(cardBack, Transform.Position);
            var cb = back.GetComponent<CardBack>();
            back.Transform.LocalScale = Transform.LocalScale;
            SetSortingLayer(back, CelebrationLayer);
            if (cb is not null)
            {
                cb.SetOrder(order + 8);
                if (body is not null) cb.Tint(body.Color);
                cb.RemoveCard2048();
            }
            else Runtime.Destroy(back);
        }
        FlipFeedbackAndRefill(gm);
        RemoveCard(true);
        // the guided game's column is clear: its closing popup hands out the power-ups
        if (FTE.IsFTE) FTE.instance.GuidedGameCleared();
    }

    /// <summary>Sorting layer of the celebrated 2048 and its card back: above every card of the board.</summary>
    public const int CelebrationLayer = 2;

    // a list a thread: two games on two threads must not share one; every drag starts and ends here
    [ThreadStatic] private static List<Renderer>? _renderers;

    private static void SetSortingLayer(SceneObject obj, int layer)
    {
        var renderers = _renderers ??= new List<Renderer>();
        renderers.Clear();
        obj.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.SortingLayer = layer;
        renderers.Clear();
    }

    /// <summary>Starts the column clear at this card itself.</summary>
    public void StartClearRow() => StartRoutine(ClearRow());

    /// <summary>Flips this card away after a pause, then goes on with the card it rests on, down to the base.</summary>
    public IEnumerator<WaitFor> ClearRow()
    {
        yield return WaitFor.Seconds(clearWaitTime);
        if (anim is not null)
        {
            // the next step belongs to the card beneath, so it outlives this card's flip
            var next = cardAbove;
            if (next is not null && !next.IsDestroyed) next.StartRoutine(next.ClearRow());
            else GM?.Board.ClearDone(column); // the chain back to the base is broken: the column must not stay locked
            StartFlipCard(false);
        }
        else
        {
            // the base slot: the column is empty and open again
            ReactivateBox();
            DisableGlow();
            GM?.Board.ClearDone(column);
        }
    }

    public void GameOver(bool isBomb) => StartFlipCard(isBomb);

    public void StartFlipCard(bool isBomb)
    {
        bomb = isBomb;
        if (anim is not null) anim.Play("Card Flip");
        else FlipCard();
    }

    /// <summary>End of "Card Flip": a card back bursts where the card was, and the card goes.</summary>
    public void FlipCard()
    {
        var gm = GM!;
        if (cardBack is not null)
        {
            var back = Runtime.Instantiate(cardBack, Transform.Position);
            var cb = back.GetComponent<CardBack>();
            if (cb is not null) cb.StartExplode(order, body?.Color ?? Color.White, bomb);
        }
        FlipFeedbackAndRefill(gm);
        RemoveCard(false);
    }

    /// <summary>A card that flips away cheers; a 1024 or 2048 going in play opens its column and refills the discards.</summary>
    private void FlipFeedbackAndRefill(GameManager gm)
    {
        VibrationManager.For(Runtime)?.Vibrate2048();
        GameSound.Play(Runtime, GameSound.Success2048);
        if (value > 9 && !gm.endGame)
        {
            if (column is >= 0 and < 4) gm.lockCards[column] = false;
            gm.IncrementMutiplier();
        }
    }

    public void RemoveCard(bool was2048)
    {
        if (was2048)
        {
            GM?.Board.CelebrationDone(column, this);
            PopupManager.instance?.OnComplete(this);
        }
        Runtime.Destroy(Owner);
    }

    // ------------------------------------------------------------------ presentation

    /// <summary>Sorting base = o + 6; the card's parts draw at fixed steps above it.</summary>
    public void ChangeOrder(int o)
    {
        order = o + 6;
        if (border is not null) border.SortingOrder = order + 2;
        if (cardDropGlow is not null) cardDropGlow.SortingOrder = order + 3;
        if (body is not null) body.SortingOrder = order + 4;
        if (text is not null) text.SortingOrder = order + 5;
        if (PowerUpBorder is not null) PowerUpBorder.SortingOrder = order + 5;
        if (smallIco is not null) smallIco.SortingOrder = order + 5;
        if (bigIco is not null) bigIco.SortingOrder = order + 5;
        if (PowerUpBg is not null) PowerUpBg.SortingOrder = order + 6;
        if (PowerUpIcon is not null) PowerUpIcon.SortingOrder = order + 7;
        if (WildCardSprite is not null) WildCardSprite.SortingOrder = CardLook.WildArtOrder(order);
        CardLook.OnOrderChanged(this);
    }

    public void ShowBorder()
    {
        if (border is not null) border.Enabled = true;
    }

    public void HideBorder()
    {
        if (border is not null) border.Enabled = false;
    }

    /// <summary>The drop glow is showing.</summary>
    public bool IsGlowing => cardDropGlow is { Enabled: true };

    public void ShowGlow()
    {
        if (cardDropGlow is not null) cardDropGlow.Enabled = true;
    }

    public void DisableGlow()
    {
        if (cardDropGlow is not null) cardDropGlow.Enabled = false;
    }

    public void SpawnFlip()
    {
        if (anim is null)
        {
            Transform.Position = defaultPosition;
            SpawnDeckReset();
            return;
        }
        // the deal shows the card at its resting place; it was parked off-screen until now
        Transform.Position = defaultPosition;
        anim.Play("Card Flip Spawn");
    }

    public void ResetAnim()
    {
        anim?.Play("Card Idle");
        spawnDeck?.MarkDealDone(this);
    }

    /// <summary>End of the deal animation.</summary>
    public void SpawnDeckReset()
    {
        ResetAnim();
        spawnDeck?.Reset();
    }

    /// <summary>Glides by an offset: the resting place moves, and the card eases toward it each frame.</summary>
    public void Translate(Vector3 offset)
    {
        defaultPosition = Transform.Position + offset;
        StopGlide();
        _glide = StartRoutine(Glide());
    }

    /// <summary>Places the card at a position at once.</summary>
    public void TweenCardPosition(Vector3 position)
    {
        StopGlide();
        Transform.Position = position;
    }

    public bool IsGliding => _glide is { IsDone: false };

    private void StopGlide()
    {
        _glide?.Stop();
        _glide = null;
    }

    private IEnumerator<WaitFor> Glide()
    {
        while (Vector3.Distance(Transform.Position, defaultPosition) > float.Epsilon && !isDragged)
        {
            var t = Math.Min(1f, Runtime.Time.DeltaTime * cardSpeed);
            var next = Vector3.Lerp(Transform.Position, defaultPosition, t);
            // the last hair of the way is snapped, so the glide ends in a handful of frames
            if (Vector3.Distance(next, defaultPosition) < 0.001f) next = defaultPosition;
            Transform.Position = next;
            yield return WaitFor.EndOfFrame;
            yield return WaitFor.NextFrame;
        }
        _glide = null;
    }

    private void SpawnEffect(Template? effect, Vector3 at)
    {
        if (effect is null) return;
        var fx = Runtime.Instantiate(effect, at);
        fx.GetComponent<Explosion>()?.Explode(body?.Color ?? Color.White, false);
    }
}
