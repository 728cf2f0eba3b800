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
        while (_deckCount < Rules.DeckLimit) Deal(DrawValue());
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
        var s = _deck[0];
        Array.Copy(_deck, 1, _deck, 0, _deckCount - 1);
        _deckCount--;
        var scoreBefore = Score;
        var xpGained = 0L;

        var blastDraws = 0;
        var chain = false;
        var estimate = 0;
        var size = _sizes[column];
        var t = Top(column);
        if (MergeRule.Merges(s.Value, s.Kind, t.Value, t.Kind))
        {
            MergeUndo(s.Kind, t.Kind);
            // a wild takes the value of what lands on it
            if (t.Kind == CardType.Wild) _columns[column][size] = t = t with { Value = s.Value };
            if (MergeRule.Blasts(s.Kind, t.Kind))
            {
                xpGained += Blast(column, s, out blastDraws);
                estimate = MergeRule.BlastEstimate(s.Value, s.Kind, t.Value, t.Kind);
            }
            else
            {
                _steps.Add(new MoveStep(StepKind.Merge, column, s));
                estimate = MergeRule.EstimatePoints(s.Value, s.Kind, TopFirst(column));
                chain = true;
            }
        }
        else
        {
            _columns[column][++_sizes[column]] = s;
            _steps.Add(new MoveStep(StepKind.Attach, column, s, Count: _sizes[column]));
        }
        xpGained += estimate;
        AddExperience(estimate);

        DealAfterMove();
        for (var i = 0; i < blastDraws; i++) Dice.Range(Rules.TimeRange[0], Rules.TimeRange[1]);
        if (chain) xpGained += RunChain(column, s.Kind);

        IsOver = IsDead();
        return new MoveOutcome(true, Score - scoreBefore, (int)Math.Min(int.MaxValue, xpGained), Player.Multiplier, IsOver);
    }

    private ReadOnlySpan<ModelCard> TopFirst(int column)
    {
        var n = _sizes[column];
        var span = _scratch.AsSpan(0, n);
        for (var i = 0; i < n; i++) span[i] = _columns[column][n - i];
        return span;
    }

    private readonly ModelCard[] _scratch = new ModelCard[32];

    /// <summary>An undo card taking part in a merge gives an undo item, up to the most one may hold.</summary>
    private void MergeUndo(CardType a, CardType b)
    {
        if (a != CardType.Undo && b != CardType.Undo) return;
        UndoSpawned = false;
        if (Player.UndoHeld < Rules.MaxUndo) Player.UndoHeld++;
    }

    /// <summary>The merge chain from the column's top toward its base; returns the experience a blast in it earned.</summary>
    private long RunChain(int column, CardType merging)
    {
        var col = _columns[column];
        var k = 1;
        while (true)
        {
            var i = _sizes[column];
            var t = col[i];
            var grown = t.Value + 1;
            if (MergeRule.StepScores(grown))
            {
                if (grown > HighestValue) HighestValue = grown;
                var points = (long)(1 << grown) * k * Player.Multiplier;
                AddScore(points);
                t = new ModelCard(grown, MergeRule.KindAfterMerge(t.Kind, merging));
                _steps.Add(new MoveStep(StepKind.ChainStep, column, t, Step: k, Points: points));
            }
            else
            {
                t = t with { Value = grown };
                _steps.Add(new MoveStep(StepKind.ChainStep, column, t, Step: k));
            }
            col[i] = t;
            var u = At(column, i - 1);
            if (i > 1 && MergeRule.Merges(t.Value, t.Kind, u.Value, u.Kind))
            {
                MergeUndo(t.Kind, u.Kind);
                if (u.Kind == CardType.Wild) col[i - 1] = u = u with { Value = t.Value };
                if (MergeRule.Blasts(t.Kind, u.Kind))
                {
                    var xp = Blast(column, null, out var draws);
                    for (var d = 0; d < draws; d++) Dice.Range(Rules.TimeRange[0], Rules.TimeRange[1]);
                    return xp;
                }
                // t merges into u: u grows next, one step further up the chain
                merging = t.Kind;
                _sizes[column]--;
                k++;
                continue;
            }
            if (t.Value > MergeRule.GoalValue - 1)
            {
                _steps.Add(new MoveStep(StepKind.Clear2048, column, t, Count: _sizes[column]));
                _sizes[column] = 0;
                if (Rules.RaiseMultiplierAt2048) Player.Multiplier++;
            }
            return 0;
        }
    }

    /// <summary>
    /// A bomb took part in a merge: the column goes for its face values (the dropped card's with it),
    /// times the multiplier, in score and in experience. Returns that experience; <paramref name="draws"/>
    /// is how many cards flip away, each followed by a pause drawn from the dice.
    /// </summary>
    private long Blast(int column, ModelCard? dropped, out int draws)
    {
        long sum = 0;
        var n = _sizes[column];
        for (var i = 1; i <= n; i++) sum += _columns[column][i].Face;
        if (dropped is { } d) sum += d.Face;
        draws = n + (dropped is null ? 0 : 1);
        var sumInt = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        var points = (long)sumInt * Player.Multiplier;
        AddScore(points);
        var xp = (double)sumInt * Player.Multiplier;
        AddExperience(Truncate(xp));
        _sizes[column] = 0;
        _steps.Add(new MoveStep(StepKind.Bomb, column, dropped ?? default, Count: draws, Points: points));
        return Truncate(xp);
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
        if (Player.Level >= Rules.Undo.UnlockLevel) UndoPoints = SaturatingAdd(UndoPoints, p);
        if (Player.Level >= Rules.Wild.UnlockLevel) WildPoints = SaturatingAdd(WildPoints, p);
        if (Player.Level >= Rules.Bomby.UnlockLevel) BombyPoints = SaturatingAdd(BombyPoints, p);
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

    // ------------------------------------------------------------------ dealing

    /// <summary>The deal after a move: every so many moves a high card once high cards have been made, else a normal draw.</summary>
    private void DealAfterMove()
    {
        var counter = HighCardCounter;
        var high = Rules.SpawnHighCards ? DealRule.HighCard(Dice, ref counter, Rules.HighCardsTrigger, Rules.HighCardsRange, HighestValue) : null;
        HighCardCounter = counter;
        Deal(high is { } v and not -1 ? v : DrawValue());
    }

    private int DrawValue() => DealRule.DrawValue(Dice, Rules.SpawnEqual, Rules.SpawnChances, HighestValue);

    private void Deal(int value)
    {
        var card = new ModelCard(value, DrawKind());
        if (_deckCount < _deck.Length) _deck[_deckCount++] = card;
        if (card.Kind != CardType.Normal) SpecialsDealt++;
        _steps.Add(new MoveStep(StepKind.Deal, -1, card));
    }

    /// <summary>
    /// The kind of a dealt card: undo, wild, bomb, tried in that order once their points are in; the first
    /// of each kind comes sooner and surely. A failed chance falls through to the next kind.
    /// </summary>
    private CardType DrawKind()
    {
        var p = Player;
        var r = Rules;
        if (!UndoSpawned && p.UndoHeld < r.MaxUndo && DealRule.Comes(Dice, p.Level, p.Multiplier, r.IntroductionPoints, r.Undo, UndoPoints, p.UndoSeen))
        {
            p.UndoSeen = true;
            UndoPoints = 0;
            UndoSpawned = true;
            return CardType.Undo;
        }
        if (DealRule.Comes(Dice, p.Level, p.Multiplier, r.IntroductionPoints, r.Wild, WildPoints, p.WildSeen))
        {
            p.WildSeen = true;
            WildPoints = 0;
            return CardType.Wild;
        }
        if (DealRule.Comes(Dice, p.Level, p.Multiplier, r.IntroductionPoints, r.Bomby, BombyPoints, p.BombySeen))
        {
            p.BombySeen = true;
            BombyPoints = 0;
            return CardType.Bomby;
        }
        return CardType.Normal;
    }

    // ------------------------------------------------------------------ texts

    /// <summary>A column as the save writes it: "," and each value, first card first; empty for an empty column.</summary>
    public string ColumnText(int column, bool kinds = false)
    {
        var sb = new StringBuilder();
        for (var i = 1; i <= _sizes[column]; i++)
            sb.Append(',').Append(kinds ? (int)_columns[column][i].Kind : _columns[column][i].Value);
        return sb.ToString();
    }

    /// <summary>The deck as the save writes it: "1" and ",-1,-1" when empty.</summary>
    public string DeckText(bool kinds = false)
    {
        if (_deckCount == 0) return kinds ? ",-1,-1" : "1";
        var sb = new StringBuilder();
        for (var i = 0; i < _deckCount; i++) sb.Append(',').Append(kinds ? (int)_deck[i].Kind : _deck[i].Value);
        return sb.ToString();
    }

    /// <summary>The whole position in one line: the four columns with their kinds, then the deck.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        for (var c = 0; c < Columns; c++) sb.Append(ColumnText(c)).Append('/').Append(ColumnText(c, true)).Append(" | ");
        return sb.Append(DeckText()).Append('/').Append(DeckText(true)).ToString();
    }
}
