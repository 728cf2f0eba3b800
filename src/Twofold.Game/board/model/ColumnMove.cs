namespace Twofold.Game;

/// <summary>
/// What a drop sets going in its column, worked out whole from the column and the dropped card: the
/// placement (an attach, a merge or a blast), then the chain toward the base with its 2048 clear or
/// blast. The board model plays these steps at once; the scene plays the same steps as animations.
/// </summary>
public static class ColumnMove
{
    /// <summary>Columns longer than this are worked on the heap rather than the stack.</summary>
    private const int StackLimit = 64;

    /// <summary>
    /// Appends the steps of dropping <paramref name="dropped"/> on a column holding <paramref name="cards"/>
    /// (first card first) to <paramref name="steps"/>, in the order they play, and returns the drop's
    /// experience estimate. Points are left to the player of the steps: each carries its
    /// <see cref="MoveStep.Face"/>, before the multiplier. With <paramref name="bombsBlast"/> off, a bomb
    /// that would blast settles as a plain card instead.
    /// </summary>
    public static int Resolve(int column, ReadOnlySpan<ModelCard> cards, ModelCard dropped, bool bombsBlast, List<MoveStep> steps)
    {
        var n = cards.Length;
        // slot 0 is the base: value 0, which nothing but a wild merges onto
        Span<ModelCard> col = n + 1 <= StackLimit ? stackalloc ModelCard[n + 1] : new ModelCard[n + 1];
        col[0] = default;
        cards.CopyTo(col[1..]);
        var s = dropped;
        var t = col[n];
        if (n == 0 || !MergeRule.Merges(s.Value, s.Kind, t.Value, t.Kind))
        {
            steps.Add(new MoveStep(StepKind.Attach, column, s, Count: n + 1));
            return 0;
        }
        var undo = EarnsUndo(s.Kind, t.Kind);
        // a wild takes the value of what lands on it
        if (t.Kind == CardType.Wild) col[n] = t = t with { Value = s.Value };
        if (MergeRule.Blasts(s.Kind, t.Kind))
        {
            var estimate = MergeRule.BlastEstimate(s.Value, s.Kind, t.Value, t.Kind);
            if (!bombsBlast)
            {
                var settled = s with { Kind = CardType.Normal };
                steps.Add(new MoveStep(StepKind.Attach, column, settled, Count: n + 1) { EarnsUndo = undo, Into = t });
                return MergeRule.Blasts(settled.Kind, t.Kind) ? estimate : MergeRule.EstimatePoints(settled.Value, settled.Kind, TopFirst(col, n, stackalloc ModelCard[Math.Min(n, StackLimit)]));
            }
            steps.Add(new MoveStep(StepKind.Bomb, column, s, Count: n + 1) { Face = FaceSum(col, n) + s.Face, Into = t, EarnsUndo = undo });
            return estimate;
        }
        steps.Add(new MoveStep(StepKind.Merge, column, s, Step: 1) { Into = t, EarnsUndo = undo });
        var points = MergeRule.EstimatePoints(s.Value, s.Kind, TopFirst(col, n, stackalloc ModelCard[Math.Min(n, StackLimit)]));
        Chain(column, col, n, s.Kind, bombsBlast, steps);
        return points;
    }

    /// <summary>The chain from the column's top toward its base, the top having just taken a merge.</summary>
    private static void Chain(int column, Span<ModelCard> col, int size, CardType merging, bool bombsBlast, List<MoveStep> steps)
    {
        var k = 1;
        while (true)
        {
            var t = col[size];
            var grown = t.Value + 1;
            if (MergeRule.StepScores(grown))
            {
                t = new ModelCard(grown, MergeRule.KindAfterMerge(t.Kind, merging));
                steps.Add(new MoveStep(StepKind.ChainStep, column, t, Step: k) { Face = (1L << grown) * k });
            }
            else
            {
                // grown past the goal: it scores nothing and keeps its kind
                t = t with { Value = grown };
                steps.Add(new MoveStep(StepKind.ChainStep, column, t, Step: k));
            }
            col[size] = t;
            var u = col[size - 1];
            if (size > 1 && MergeRule.Merges(t.Value, t.Kind, u.Value, u.Kind))
            {
                var undo = EarnsUndo(t.Kind, u.Kind);
                if (u.Kind == CardType.Wild) col[size - 1] = u = u with { Value = t.Value };
                if (MergeRule.Blasts(t.Kind, u.Kind))
                {
                    if (bombsBlast)
                    {
                        steps.Add(new MoveStep(StepKind.Bomb, column, t, Count: size) { Face = FaceSum(col, size), Into = u, EarnsUndo = undo });
                        return;
                    }
                    // the grown card settles on the bomb as a plain card; a 2048 so made is still cleared
                    col[size] = t = t with { Kind = CardType.Normal };
                    steps.Add(new MoveStep(StepKind.Attach, column, t, Count: size) { EarnsUndo = undo, Into = u });
                }
                else
                {
                    // t merges into u: u grows next, one step further up the chain
                    steps.Add(new MoveStep(StepKind.Merge, column, t, Step: k + 1) { Into = u, EarnsUndo = undo });
                    merging = t.Kind;
                    size--;
                    k++;
                    continue;
                }
            }
            if (t.Value > MergeRule.GoalValue - 1) steps.Add(new MoveStep(StepKind.Clear2048, column, t, Count: size));
            return;
        }
    }

    /// <summary>An undo card taking part in a merge gives an undo item (up to the most one may hold).</summary>
    private static bool EarnsUndo(CardType a, CardType b) => a == CardType.Undo || b == CardType.Undo;

    /// <summary>The faces of cards 1 to n, as a blast pays them (an int, as the score it goes to keeps them).</summary>
    private static long FaceSum(ReadOnlySpan<ModelCard> col, int n)
    {
        long sum = 0;
        for (var i = 1; i <= n; i++) sum += col[i].Face;
        return sum;
    }

    private static ReadOnlySpan<ModelCard> TopFirst(ReadOnlySpan<ModelCard> col, int n, Span<ModelCard> buffer)
    {
        var span = n <= buffer.Length ? buffer[..n] : new ModelCard[n];
        for (var i = 0; i < n; i++) span[i] = col[n - i];
        return span;
    }
}
