using System.Runtime.InteropServices;
using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The board as the rules see it: four columns, the deck, the score, the game multiplier and the level
/// inputs of the special-card deal. A move is played whole, at once, and returns its steps in the order
/// the scene shows them; the dice are drawn in the scene's order too (the deal's value, then its kind,
/// then the pauses of a blast), so a seed deals the same game here as on screen.
/// Nothing here knows frames, scenes or components.
/// </summary>
public sealed class BoardModel
{
    public const int Columns = 4;

    private readonly ModelCard[][] _columns = new ModelCard[Columns][];
    private readonly int[] _sizes = new int[Columns];
    private ModelCard[] _deck;
    private int _deckCount;
    private readonly List<MoveStep> _steps = new(16);

    public BoardModel(RuleSettings rules, GameRandom dice, PlayerState? player = null)
    {
        Rules = rules;
        Dice = dice;
        Player = player ?? new PlayerState();
        for (var c = 0; c < Columns; c++) _columns[c] = new ModelCard[rules.MaxColumnSize + 1];
        _deck = new ModelCard[Math.Max(1, rules.DeckLimit)];
        _dealSettings = new DealSettings(rules.SpawnEqual, rules.SpawnChances, rules.SpawnHighCards, rules.HighCardsTrigger, rules.HighCardsRange);
    }

    public RuleSettings Rules { get; }
    public GameRandom Dice { get; }
    public PlayerState Player { get; }

    // ------------------------------------------------------------------ the game's state

    public long Score { get; private set; }
    public int Experience { get; private set; }
    /// <summary>The best value a merge has made since the game started (1 before any); the deal rises with it.</summary>
    public int HighestValue { get; private set; } = 1;
    /// <summary>Moves since the last high card.</summary>
    public int HighCardCounter { get; private set; }
    public int UndoPoints { get; private set; }
    public int WildPoints { get; private set; }
    public int BombyPoints { get; private set; }
    /// <summary>An undo card is in play (dealt and not yet merged): no second one is dealt.</summary>
    public bool UndoSpawned { get; private set; }
    public bool IsOver { get; private set; }
    /// <summary>Special cards dealt this game, the game's first two included.</summary>
    public int SpecialsDealt { get; private set; }

    /// <summary>What the last move did, in order.</summary>
    public IReadOnlyList<MoveStep> Steps => _steps;

    public int Size(int column) => _sizes[column];

    /// <summary>The card at <paramref name="index"/> of a column: 1 is the first card, 0 the base slot.</summary>
    public ModelCard At(int column, int index) => index == 0 ? default : _columns[column][index];

    /// <summary>The column's top: its newest card, or the base slot (value 0) when it is empty.</summary>
    public ModelCard Top(int column) => At(column, _sizes[column]);

    public int DeckCount => _deckCount;
    public ModelCard DeckCard(int i) => _deck[i];
    /// <summary>The card the player drags next, or none while the deck holds fewer than two.</summary>
    public ModelCard? Current => _deckCount > 1 ? _deck[0] : null;

    // ------------------------------------------------------------------ setting up

    /// <summary>A new game: empty columns, the deal rising from the bottom again, two cards dealt.</summary>
    public void NewGame()
    {
        Array.Clear(_sizes);
        _deckCount = 0;
        Score = 0;
        Experience = 0;
        HighestValue = 1;
        HighCardCounter = 0;
        UndoPoints = WildPoints = BombyPoints = 0;
        UndoSpawned = false;
        IsOver = false;
        SpecialsDealt = 0;
        _steps.Clear();
        PileCount = 0;
        HadSecondChance = false;
        _spare ??= _first ?? _second;
        _first = _second = null;
        while (_deckCount < Rules.DeckLimit) _steps.Add(Deal(afterMove: false));
    }

    /// <summary>Sets a position outright (tests, a restored game): columns first card first, the deck current card first.</summary>
    public void SetPosition(IReadOnlyList<IReadOnlyList<ModelCard>> columns, IReadOnlyList<ModelCard> deck, long score = 0)
    {
        for (var c = 0; c < Columns; c++)
        {
            var cards = c < columns.Count ? columns[c] : Array.Empty<ModelCard>();
            // a position read from elsewhere may hold more than play could make: it is kept whole, and counts as full
            if (cards.Count >= _columns[c].Length) Array.Resize(ref _columns[c], cards.Count + 1);
            _sizes[c] = cards.Count;
            for (var i = 0; i < cards.Count; i++) _columns[c][i + 1] = cards[i];
        }
        if (deck.Count > _deck.Length) Array.Resize(ref _deck, deck.Count);
        _deckCount = deck.Count;
        for (var i = 0; i < deck.Count; i++) _deck[i] = deck[i];
        Score = score;
        UndoSpawned = false;
        for (var i = 0; i < _deckCount; i++) UndoSpawned |= _deck[i].Kind == CardType.Undo;
        // a position restored at a dead end is over: no move can come
        IsOver = IsDead();
    }

    // ------------------------------------------------------------------ a move

    /// <summary>Whether the column takes the current card now.</summary>
    public bool Takes(int column)
    {
        if (IsOver || Current is not { } card || column is < 0 or >= Columns) return false;
        var top = Top(column);
        return MergeRule.DropTakes(card.Value, card.Kind, top.Value, _sizes[column], Rules.MaxColumnSize);
    }

    /// <summary>
    /// Drops the current card on a column and plays the move through: the placement and its experience,
    /// the deal, then the chain with its 2048 clear or blast. A column that does not take the card changes nothing.
    /// </summary>
    public MoveOutcome Play(int column)
    {
        _steps.Clear();
        if (!Takes(column)) return MoveOutcome.Refused;
        Remember();
        var s = TakeCurrent();
        var scoreBefore = Score;
        var estimate = ColumnMove.Resolve(column, _columns[column].AsSpan(1, _sizes[column]), s, Rules.BombsBlast, _steps);

        // the placement, and the experience the drop is expected to bring, come before the deal
        long xpGained = Apply(0);
        xpGained += estimate;
        AddExperience(estimate);
        _steps.Insert(1, Deal(afterMove: true));
        var steps = CollectionsMarshal.AsSpan(_steps);
        if (steps[0].Kind == StepKind.Bomb) DrawBlastPauses(steps[0].Count);
        for (var i = 2; i < steps.Length; i++)
        {
            xpGained += Apply(i);
            if (steps[i].Kind == StepKind.Bomb) DrawBlastPauses(steps[i].Count);
        }

        IsOver = IsDead();
        return new MoveOutcome(true, Score - scoreBefore, (int)Math.Min(int.MaxValue, xpGained), Player.Multiplier, IsOver);
    }

    private ModelCard TakeCurrent()
    {
        var s = _deck[0];
        Array.Copy(_deck, 1, _deck, 0, _deckCount - 1);
        _deckCount--;
        return s;
    }

    /// <summary>Each card of a blast flips away after a pause drawn from the dice.</summary>
    private void DrawBlastPauses(int cards)
    {
        for (var i = 0; i < cards; i++) Dice.Range(Rules.TimeRange[0], Rules.TimeRange[1]);
    }

    /// <summary>Plays step <paramref name="index"/> of a column's move on the board, its points filled in; returns the experience it brought.</summary>
    private long Apply(int index)
    {
        ref var slot = ref CollectionsMarshal.AsSpan(_steps)[index];
        var step = slot;
        var column = step.Column;
        var col = _columns[column];
        long xp = 0;
        if (step.EarnsUndo) EarnUndo();
        switch (step.Kind)
        {
            case StepKind.Attach:
                // a settled card may rest where a chain card already was
                if (step.Count > _sizes[column]) _sizes[column] = step.Count;
                col[step.Count] = step.Card;
                break;
            case StepKind.Merge:
                // the first merge is the dropped card into the top; later ones the top into the card beneath
                if (step.Step > 1) _sizes[column]--;
                col[_sizes[column]] = step.Into;
                break;
            case StepKind.ChainStep:
                col[_sizes[column]] = step.Card;
                if (step.Face > 0)
                {
                    if (step.Card.Value > HighestValue) HighestValue = step.Card.Value;
                    step = step with { Points = step.Face * Player.Multiplier };
                    AddScore(step.Points);
                }
                break;
            case StepKind.Bomb:
            {
                var sum = (int)Math.Clamp(step.Face, int.MinValue, int.MaxValue);
                step = step with { Points = (long)sum * Player.Multiplier };
                AddScore(step.Points);
                xp = Truncate((double)sum * Player.Multiplier);
                AddExperience((int)xp);
                if (step.Into.Value > 9 || ClearsBig(column, step.Card)) PileCount = 0;
                _sizes[column] = 0;
                break;
            }
            case StepKind.Clear2048:
                _sizes[column] = 0;
                // the 2048 flipping away gives every discard slot back
                PileCount = 0;
                if (Rules.RaiseMultiplierAt2048) Player.Multiplier++;
                break;
        }
        if (step.Points != 0) slot = step;
        return xp;
    }

    /// <summary>A 1024 or more among the cards a blast takes (the dropped bomb with them) gives the discard slots back.</summary>
    private bool ClearsBig(int column, ModelCard dropped)
    {
        if (dropped.Value > 9) return true;
        for (var i = 1; i <= _sizes[column]; i++)
            if (_columns[column][i].Value > 9) return true;
        return false;
    }

    /// <summary>An undo card taking part in a merge gives an undo item, up to the most one may hold.</summary>
    private void EarnUndo()
    {
        UndoSpawned = false;
        if (Player.UndoHeld < Rules.MaxUndo) Player.UndoHeld++;
    }

    private static int Truncate(double xp) => (int)Math.Clamp(Math.Truncate(xp), int.MinValue, int.MaxValue);

    private void AddScore(long points) => Score = SaturatingAdd(Score, points);

    private static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>A move's experience: at most one level a time, what lies past the threshold dropped; power-up points at the level reached.</summary>
    private void AddExperience(int p)
    {
        Experience = SaturatingAdd(Experience, p);
        if (Experience >= Rules.NextLevelXp(Player.Level))
        {
            Player.Level++;
            Experience = 0;
        }
        DealRule.CollectPoints(new Tally(this), p);
    }

    /// <summary>The game is over when every column is full and nothing keeps the board alive for the current card.</summary>
    public bool IsDead()
    {
        for (var c = 0; c < Columns; c++)
            if (_sizes[c] < Rules.MaxColumnSize) return false;
        if (Current is not { } card) return true;
        for (var c = 0; c < Columns; c++)
            if (MergeRule.KeepsBoardAlive(card.Value, card.Kind, Top(c).Value)) return false;
        return true;
    }

    // ------------------------------------------------------------------ the power-ups

    /// <summary>Cards thrown on the discard pile since its slots last came back.</summary>
    public int PileCount { get; private set; }

    /// <summary>Whether the current card may go on the discard pile: a slot is free.</summary>
    public bool CanDiscard => !IsOver && Current is not null && PileCount < Rules.PileLimit;

    /// <summary>
    /// Throws the current card on the discard pile: a move like a drop, with its undo snapshot and a deal
    /// after it (the high-card count goes on). Refused while the pile is full.
    /// </summary>
    public bool Discard()
    {
        _steps.Clear();
        if (!CanDiscard) return false;
        Remember();
        var card = TakeCurrent();
        PileCount++;
        _steps.Add(new MoveStep(StepKind.Discard, -1, card, Count: PileCount));
        _steps.Add(Deal(afterMove: true));
        IsOver = IsDead();
        return true;
    }

    /// <summary>
    /// Deals the deck's cards afresh: each a value from 2 to 64, a new one where ten draws allow; special
    /// cards stay special. It is no move: nothing is remembered for undo. Spends a refresh item; refused without one.
    /// </summary>
    public bool Refresh()
    {
        _steps.Clear();
        if (IsOver || Player.RefreshHeld < 1 || _deckCount == 0) return false;
        Player.RefreshHeld--;
        for (var i = 0; i < _deckCount; i++)
        {
            var old = _deck[i];
            var v = old.Value;
            for (var t = 0; t < 10; t++)
            {
                v = Dice.Range(1, 7);
                if (v != old.Value) break;
            }
            _deck[i] = old with { Value = v };
        }
        _steps.Add(new MoveStep(StepKind.Refresh, -1, _deck[0], Count: _deckCount));
        IsOver = IsDead();
        return true;
    }

    /// <summary>A position remembered before a move, to take it back: what an undo restores.</summary>
    private sealed class Snapshot
    {
        public readonly ModelCard[][] Columns = new ModelCard[BoardModel.Columns][];
        public readonly int[] Sizes = new int[BoardModel.Columns];
        public ModelCard[] Deck = Array.Empty<ModelCard>();
        public int DeckCount, HighCardCounter, Multiplier, PileCount;
        public long Score;
    }

    private Snapshot? _first, _second, _spare;

    /// <summary>Moves that can be taken back: the last two at most.</summary>
    public int UndoDepth => (_first is null ? 0 : 1) + (_second is null ? 0 : 1);

    /// <summary>
    /// Each move is remembered, so that it can be taken back; a player who never undoes (a bot) goes
    /// faster without.
    /// </summary>
    public bool RemembersMoves { get; init; } = true;

    private void Remember()
    {
        if (!RemembersMoves) return;
        var snap = _spare ?? new Snapshot();
        _spare = _second;
        for (var c = 0; c < Columns; c++)
        {
            if (snap.Columns[c] is null || snap.Columns[c].Length < _sizes[c] + 1) snap.Columns[c] = new ModelCard[_columns[c].Length];
            Array.Copy(_columns[c], snap.Columns[c], _sizes[c] + 1);
            snap.Sizes[c] = _sizes[c];
        }
        if (snap.Deck.Length < _deckCount) snap.Deck = new ModelCard[_deck.Length];
        Array.Copy(_deck, snap.Deck, _deckCount);
        snap.DeckCount = _deckCount;
        snap.HighCardCounter = HighCardCounter;
        snap.Multiplier = Player.Multiplier;
        snap.PileCount = PileCount;
        snap.Score = Score;
        _second = _first;
        _first = snap;
    }

    /// <summary>
    /// Takes the last move back: the columns, the deck, the score, the multiplier and the high-card count
    /// as they were before it; a card thrown away comes back to the pile. Experience and the best card
    /// made stay. Spends an undo item; refused without one or with nothing to take back.
    /// </summary>
    public bool Undo()
    {
        _steps.Clear();
        if (_first is not { } snap || Player.UndoHeld < 1) return false;
        Player.UndoHeld--;
        for (var c = 0; c < Columns; c++)
        {
            if (_columns[c].Length < snap.Sizes[c] + 1) Array.Resize(ref _columns[c], snap.Sizes[c] + 1);
            Array.Copy(snap.Columns[c], _columns[c], snap.Sizes[c] + 1);
            _sizes[c] = snap.Sizes[c];
        }
        if (_deck.Length < snap.DeckCount) Array.Resize(ref _deck, snap.DeckCount);
        Array.Copy(snap.Deck, _deck, snap.DeckCount);
        _deckCount = snap.DeckCount;
        HighCardCounter = snap.HighCardCounter;
        Player.Multiplier = snap.Multiplier;
        Score = snap.Score;
        if (PileCount > snap.PileCount) PileCount--;
        // the undo card dealt since, if any, is gone with the move
        UndoSpawned = false;
        for (var i = 0; i < _deckCount; i++) UndoSpawned |= _deck[i].Kind == CardType.Undo;
        for (var c = 0; c < Columns; c++)
            for (var i = 1; i <= _sizes[c]; i++) UndoSpawned |= _columns[c][i].Kind == CardType.Undo;
        _first = _second;
        _second = null;
        _spare = snap;
        _steps.Add(new MoveStep(StepKind.Undo, -1, Current ?? default));
        IsOver = IsDead();
        return true;
    }

    /// <summary>The second chance of this game has been spent.</summary>
    public bool HadSecondChance { get; private set; }

    /// <summary>
    /// Once a game, at a dead end: up to <see cref="RuleSettings.SecondChanceCards"/> cards leave the top of
    /// every column (each flips away after a pause drawn from the dice) and the game goes on.
    /// </summary>
    public bool SecondChance()
    {
        _steps.Clear();
        if (!IsOver || HadSecondChance) return false;
        HadSecondChance = true;
        var taken = 0;
        for (var c = 0; c < Columns; c++)
        {
            var n = Math.Min(_sizes[c], Rules.SecondChanceCards);
            _sizes[c] -= n;
            taken += n;
        }
        DrawBlastPauses(taken);
        _steps.Add(new MoveStep(StepKind.SecondChance, -1, default, Count: taken));
        IsOver = IsDead();
        return true;
    }

    // ------------------------------------------------------------------ dealing

    private readonly Queue<ModelCard> _forced = new();

    /// <summary>The cards dealt next, ahead of any draw (the guided game's deck, a test's or a developer's choice).</summary>
    public void Force(IEnumerable<ModelCard> cards)
    {
        _forced.Clear();
        foreach (var c in cards) _forced.Enqueue(c);
    }

    public int ForcedCount => _forced.Count;

    private readonly DealSettings _dealSettings;

    /// <summary>
    /// Deals a card into the deck; after a move, every so many moves a high card once high cards have been
    /// made, else a normal draw. Returns the deal's step.
    /// </summary>
    private MoveStep Deal(bool afterMove)
    {
        var counter = HighCardCounter;
        ModelCard? forced = _forced.Count > 0 ? _forced.Dequeue() : null;
        var card = DealRule.Next(Dice, _dealSettings, HighestValue, ref counter, afterMove, forced, new Tally(this));
        HighCardCounter = counter;
        if (_deckCount < _deck.Length) _deck[_deckCount++] = card;
        if (card.Kind != CardType.Normal) SpecialsDealt++;
        return new MoveStep(StepKind.Deal, -1, card);
    }

    /// <summary>The special kinds' counts, as the deal reads and marks them (a struct, so the deal's calls are direct).</summary>
    private readonly struct Tally(BoardModel b) : ISpecialKindTally
    {
        public int Level => b.Player.Level;
        public int Multiplier => b.Player.Multiplier;
        public int IntroductionPoints => b.Rules.IntroductionPoints;
        public bool UndoCardWanted => !b.UndoSpawned && b.Player.UndoHeld < b.Rules.MaxUndo;
        public bool UndoSpawned { set => b.UndoSpawned = value; }
        public SpecialKindOdds Odds(CardType kind) => kind switch { CardType.Undo => b.Rules.Undo, CardType.Wild => b.Rules.Wild, _ => b.Rules.Bomby };
        public int Points(CardType kind) => kind switch { CardType.Undo => b.UndoPoints, CardType.Wild => b.WildPoints, _ => b.BombyPoints };

        public void SetPoints(CardType kind, int points)
        {
            if (kind == CardType.Undo) b.UndoPoints = points;
            else if (kind == CardType.Wild) b.WildPoints = points;
            else b.BombyPoints = points;
        }

        public bool Seen(CardType kind) => kind switch { CardType.Undo => b.Player.UndoSeen, CardType.Wild => b.Player.WildSeen, _ => b.Player.BombySeen };

        public void MarkSeen(CardType kind)
        {
            if (kind == CardType.Undo) b.Player.UndoSeen = true;
            else if (kind == CardType.Wild) b.Player.WildSeen = true;
            else b.Player.BombySeen = true;
        }
    }

    // ------------------------------------------------------------------ texts

    /// <summary>A column as the save writes it: "," and each value, first card first; empty for an empty column.</summary>
    public string ColumnText(int column, bool kinds = false)
    {
        // ten cards of at most three characters each, with their commas
        var most = (_sizes[column] + 1) * 12;
        Span<char> text = most <= 1024 ? stackalloc char[most] : new char[most];
        var length = 0;
        for (var i = 1; i <= _sizes[column]; i++) AppendNumber(text, ref length, kinds ? (int)_columns[column][i].Kind : _columns[column][i].Value);
        return Kept(ref _columnTexts[column * 2 + (kinds ? 1 : 0)], text[..length]);
    }

    /// <summary>The deck as the save writes it: "1" and ",-1,-1" when empty.</summary>
    public string DeckText(bool kinds = false)
    {
        if (_deckCount == 0) return kinds ? ",-1,-1" : "1";
        var most = (_deckCount + 1) * 12;
        Span<char> text = most <= 1024 ? stackalloc char[most] : new char[most];
        var length = 0;
        for (var i = 0; i < _deckCount; i++) AppendNumber(text, ref length, kinds ? (int)_deck[i].Kind : _deck[i].Value);
        return Kept(ref _deckTexts[kinds ? 1 : 0], text[..length]);
    }

    // The texts last made, a column's and the deck's: a save after every move finds most of them unchanged.
    private readonly string?[] _columnTexts = new string?[Columns * 2];
    private readonly string?[] _deckTexts = new string?[2];

    private static void AppendNumber(Span<char> text, ref int length, int number)
    {
        text[length++] = ',';
        number.TryFormat(text[length..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        length += written;
    }

    // the text kept when it says the same, else a new one kept in its place
    private static string Kept(ref string? kept, ReadOnlySpan<char> text)
    {
        if (kept is null || !text.SequenceEqual(kept)) kept = text.Length == 0 ? "" : new string(text);
        return kept;
    }

    /// <summary>The whole position in one line: the four columns with their kinds, then the deck.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        for (var c = 0; c < Columns; c++) sb.Append(ColumnText(c)).Append('/').Append(ColumnText(c, true)).Append(" | ");
        return sb.Append(DeckText()).Append('/').Append(DeckText(true)).ToString();
    }
}
