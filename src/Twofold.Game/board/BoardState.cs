using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The one place that knows what the board is doing. Per column: its base slot, its top (its size is
/// the top's Index, never a second count), and what keeps it busy: a card landing, a merge chain, a
/// 2048 waiting for or in its celebration, the cards behind that 2048 clearing. For the whole board:
/// card-by-card clearings (bombs, the second chance, the end sequence), the move being played, and a
/// game-over test that waits until all of it has finished.
/// </summary>
public sealed class BoardState
{
    public const int Columns = 4;

    private sealed class Column
    {
        public Card Base = null!;
        public Card Top = null!;
        public bool Landing;
        public bool Chaining;
        public bool Clearing;
        public Card? Celebration;
        /// <summary>Cards that have left the column but are still on screen flipping away.</summary>
        public readonly List<Card> Leaving = new();

        public bool Busy => Landing || Chaining || Clearing || Celebration is not null;
    }

    private readonly Column[] _columns = new Column[Columns];

    public BoardState(IReadOnlyList<SceneObject> bases)
    {
        for (var c = 0; c < Columns; c++)
        {
            var slot = bases[c].GetComponent<Card>() ?? throw new ArgumentException($"base slot {c} carries no card");
            _columns[c] = new Column { Base = slot, Top = slot };
        }
        Tops = new TopsView(this);
        Sizes = new SizesView(this);
        Locks = new LocksView(this);
    }

    // ------------------------------------------------------------------ faces

    /// <summary>Each column's top object: its newest card, or the base slot when it is empty.</summary>
    public TopsView Tops { get; }

    /// <summary>Each column's size: the Index of its top, 0 for an empty (or clearing) column.</summary>
    public SizesView Sizes { get; }

    /// <summary>Each column's lock: set while anything resolves there. Clearing it ends only a landing.</summary>
    public LocksView Locks { get; }

    public sealed class TopsView
    {
        private readonly BoardState _b;
        internal TopsView(BoardState b) => _b = b;
        public SceneObject this[int column] => _b._columns[column].Top.Owner;
        public int Length => Columns;
    }

    public sealed class SizesView
    {
        private readonly BoardState _b;
        internal SizesView(BoardState b) => _b = b;
        public int this[int column] => _b.Size(column);
        public int Length => Columns;
    }

    public sealed class LocksView
    {
        private readonly BoardState _b;
        internal LocksView(BoardState b) => _b = b;
        public bool this[int column]
        {
            get => _b.IsLocked(column);
            set
            {
                if (value) _b.Land(column);
                else _b.Landed(column);
            }
        }
        public int Length => Columns;
    }

    // ------------------------------------------------------------------ columns

    private static bool Valid(int column) => column is >= 0 and < Columns;

    public Card Base(int column) => _columns[column].Base;
    public Card Top(int column) => _columns[column].Top;
    public int Size(int column) => _columns[column].Top.Index;
    public bool IsLocked(int column) => Valid(column) && _columns[column].Busy;

    /// <summary>The card becomes its column's top (it got its hit box back).</summary>
    public void SetTop(int column, Card card)
    {
        if (!Valid(column)) return;
        _columns[column].Top = card;
    }

    /// <summary>A dropped card is being placed on the column.</summary>
    public void Land(int column)
    {
        if (Valid(column)) _columns[column].Landing = true;
    }

    public void Landed(int column)
    {
        if (Valid(column)) _columns[column].Landing = false;
    }

    public void ChainStarted(int column)
    {
        if (Valid(column)) _columns[column].Chaining = true;
    }

    /// <summary>
    /// The column's placement or chain is over. A chain that ended at 2048 keeps the column locked from
    /// this moment: the 2048's celebration and the clear behind it follow.
    /// </summary>
    public void ChainEnded(int column, Card last)
    {
        if (!Valid(column)) return;
        var col = _columns[column];
        if (col.Chaining && last.value >= Card.GoalValue && !last.IsDestroyed) col.Celebration = last;
        col.Chaining = false;
        col.Landing = false;
    }

    /// <summary>
    /// A 2048 leaves its column with every card behind it: from now on the column is empty (size 0)
    /// and stays locked until the celebration is over and the last card behind it has flipped away.
    /// The leaving cards lose their tag, so nothing that looks up the board's cards counts them.
    /// </summary>
    public void ClearStarted(int column, Card card2048)
    {
        if (!Valid(column)) return;
        var col = _columns[column];
        col.Celebration = card2048;
        col.Clearing = true;
        for (var c = card2048; c is not null && !ReferenceEquals(c, col.Base); c = c.cardAbove)
        {
            c.Owner.Tag = "Untagged";
            col.Leaving.Add(c);
        }
        col.Top = col.Base;
    }

    /// <summary>The column's 2048 waiting for or in its celebration, if any.</summary>
    public Card? CelebrationIn(int column) => Valid(column) ? _columns[column].Celebration : null;

    /// <summary>The celebrated 2048 has flipped away (the multiplier has been raised).</summary>
    public void CelebrationDone(int column, Card card)
    {
        if (!Valid(column)) return;
        var col = _columns[column];
        if (ReferenceEquals(col.Celebration, card)) col.Celebration = null;
        col.Leaving.Remove(card);
    }

    /// <summary>A card goes back to the pool: no column counts it among the cards still leaving.</summary>
    public void Forget(Card card)
    {
        foreach (var col in _columns) col.Leaving.Remove(card);
    }

    /// <summary>The clear behind a 2048 reached the base slot.</summary>
    public void ClearDone(int column)
    {
        if (!Valid(column)) return;
        var col = _columns[column];
        col.Clearing = false;
        col.Leaving.RemoveAll(c => !ReferenceEquals(c, col.Celebration));
        col.Top = col.Base;
    }

    // ------------------------------------------------------------------ the board

    /// <summary>Card-by-card clearings running: bombs, the second chance, the end sequence.</summary>
    public int FlipsRunning { get; private set; }

    public void FlipsStarted() => FlipsRunning++;
    public void FlipsEnded() => FlipsRunning = Math.Max(0, FlipsRunning - 1);

    /// <summary>A drop is being played through (placed, scored, dealt for).</summary>
    public bool MoveRunning { get; set; }

    /// <summary>A game-over test was asked for while the board was busy; it runs once the board is quiet.</summary>
    public bool JudgePending { get; set; }

    /// <summary>2048s made and not yet celebrated (each still to raise the multiplier).</summary>
    public int CelebrationsDue
    {
        get
        {
            var n = 0;
            foreach (var c in _columns)
                if (c.Celebration is not null) n++;
            return n;
        }
    }

    /// <summary>Some column's 2048 and the cards under it are still being cleared away.</summary>
    public bool AnyClearing
    {
        get
        {
            foreach (var c in _columns)
                if (c.Clearing || c.Celebration is not null) return true;
            return false;
        }
    }

    public bool AnyChain
    {
        get
        {
            foreach (var c in _columns)
                if (c.Chaining) return true;
            return false;
        }
    }

    /// <summary>
    /// What the board shows is what the moves will leave: no chain is running and no 2048 waits to be
    /// celebrated. Clearings may still run: their cards have left the board already.
    /// </summary>
    public bool IsSettled
    {
        get
        {
            foreach (var c in _columns)
                if (c.Chaining || c.Landing || c.Celebration is not null) return false;
            return !MoveRunning;
        }
    }

    /// <summary>
    /// Nothing resolves anywhere: no move, column work, clearing or deal. With <paramref name="ignoreCelebrations"/>
    /// a 2048 that only waits for its turn in the popup queue does not count.
    /// </summary>
    public bool IsQuiet(Deck? deck, bool ignoreCelebrations = false)
    {
        if (MoveRunning || FlipsRunning > 0) return false;
        foreach (var c in _columns)
            if (ignoreCelebrations ? c.Landing || c.Chaining || (c.Clearing && c.Celebration is null) : c.Busy) return false;
        return deck is null || !deck.IsDealing;
    }

    /// <summary>Back to four empty columns; cards still leaving go at once.</summary>
    public void Reset(Runtime runtime)
    {
        foreach (var col in _columns)
        {
            foreach (var c in col.Leaving)
                if (!c.IsDestroyed) runtime.Destroy(c.Owner);
            col.Leaving.Clear();
            col.Top = col.Base;
            col.Landing = col.Chaining = col.Clearing = false;
            col.Celebration = null;
        }
        MoveRunning = false;
        JudgePending = false;
    }
}
