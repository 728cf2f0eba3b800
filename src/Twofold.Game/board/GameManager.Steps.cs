using System.Runtime.InteropServices;

namespace Twofold.Game;

/// <summary>
/// The board's moves as the rules work them out, played on screen: a drop is resolved whole by
/// <see cref="ColumnMove"/> into its steps, and the column's cards take them one at a time as their
/// animations reach each (a merge as a card moves up, a chain step as it grows, a 2048 clear or a blast
/// as the chain ends). The scene decides nothing of a move itself; it keeps the timing of showing it.
/// </summary>
public sealed partial class GameManager
{
    private readonly List<MoveStep>[] _columnSteps = { new(), new(), new(), new() };
    private readonly int[] _nextStep = new int[4];
    private readonly List<ModelCard> _resolving = new(12);

    /// <summary>
    /// Heard as each step of a move starts to play on screen, with the card that plays it (the one that
    /// merges, grows, rests or sets a blast off; the 2048 as its clear begins; the card dealt). The points
    /// of a chain step or a blast are in the step, the multiplier it was played at included.
    /// </summary>
    public event Action<MoveStep, Card?>? StepPlayed;

    /// <summary>
    /// Works out the drop of <paramref name="dropped"/> on <paramref name="top"/>'s column from the cards
    /// on screen beneath it, and hands the column its steps. Returns the drop's experience estimate.
    /// </summary>
    public int ResolveDrop(Card dropped, Card top)
    {
        _resolving.Clear();
        for (var c = top; c?.cardAbove is not null; c = c.cardAbove) _resolving.Add(new ModelCard(c.value, c.Type));
        _resolving.Reverse();
        var column = top.column;
        if (column is < 0 or > 3) return 0;
        var steps = _columnSteps[column];
        steps.Clear();
        _nextStep[column] = 0;
        return ColumnMove.Resolve(column, CollectionsMarshal.AsSpan(_resolving), new ModelCard(dropped.value, dropped.Type), PowerUpExplosions, steps);
    }

    /// <summary>The column's next step, if it is one of <paramref name="kinds"/>: taken, so that it plays once.</summary>
    public bool TakeStep(int column, out MoveStep step, params ReadOnlySpan<StepKind> kinds)
    {
        step = default;
        if (column is < 0 or > 3 || _nextStep[column] >= _columnSteps[column].Count) return false;
        var next = _columnSteps[column][_nextStep[column]];
        if (!kinds.Contains(next.Kind)) return false;
        _nextStep[column]++;
        step = next;
        return true;
    }

    /// <summary>A step has started to play: its points as the score took them, for whoever listens.</summary>
    internal void Played(MoveStep step, Card? card)
    {
        if (step.Face != 0) step = step with { Points = step.Face * GetMultiplier() };
        StepPlayed?.Invoke(step, card);
    }

    /// <summary>The board was cleared or rebuilt: no column has steps left to play.</summary>
    private void ForgetSteps()
    {
        for (var c = 0; c < 4; c++)
        {
            _columnSteps[c].Clear();
            _nextStep[c] = 0;
        }
    }
}
