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
        // the column is only read: the one card a move changes before it moves on (a wild taking a value,
        // a card growing) is carried along as the chain's top
        var n = cards.Length;
        var s = dropped;
        if (n == 0 || !MergeRule.Merges(s.Value, s.Kind, cards[n - 1].Value, cards[n - 1].Kind))
        {
            steps.Add(new MoveStep(StepKind.Attach, column, s, Count: n + 1));
            return 0;
        }
        var t = cards[n - 1];
        var undo = EarnsUndo(s.Kind, t.Kind);
        // a wild takes the value of what lands on it
        if (t.Kind == CardType.Wild) t = t with { Value = s.Value };
        if (MergeRule.Blasts(s.Kind, t.Kind))
        {
            var estimate = MergeRule.BlastEstimate(s.Value, s.Kind, t.Value, t.Kind);
            if (!bombsBlast)
            {
                var settled = s with { Kind = CardType.Normal };
                steps.Add(new MoveStep(StepKind.Attach, column, settled, Count: n + 1) { EarnsUndo = undo, Into = t });
                return MergeRule.Blasts(settled.Kind, t.Kind) ? estimate : Estimate(settled, t, cards);
            }
            steps.Add(new MoveStep(StepKind.Bomb, column, s, Count: n + 1) { Face = FaceSum(cards[..(n - 1)]) + t.Face + s.Face, Into = t, EarnsUndo = undo });
            return estimate;
        }
        steps.Add(new MoveStep(StepKind.Merge, column, s, Step: 1) { Into = t, EarnsUndo = undo });
        var points = Estimate(s, t, cards);
        Chain(column, cards, t, s.Kind, bombsBlast, steps);
        return points;
    }

    /// <summary>The chain from the column's top toward its base, the top (<paramref name="t"/>, as it now is) having just taken a merge.</summary>
    private static void Chain(int column, ReadOnlySpan<ModelCard> cards, ModelCard t, CardType merging, bool bombsBlast, List<MoveStep> steps)
    {
        var size = cards.Length;
        var k = 1;
        while (true)
        {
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
            if (size > 1 && cards[size - 2] is var u && MergeRule.Merges(t.Value, t.Kind, u.Value, u.Kind))
            {
                var undo = EarnsUndo(t.Kind, u.Kind);
                if (u.Kind == CardType.Wild) u = u with { Value = t.Value };
                if (MergeRule.Blasts(t.Kind, u.Kind))
                {
                    if (bombsBlast)
                    {
                        steps.Add(new MoveStep(StepKind.Bomb, column, t, Count: size) { Face = FaceSum(cards[..(size - 2)]) + u.Face + t.Face, Into = u, EarnsUndo = undo });
                        return;
                    }
                    // the grown card settles on the bomb as a plain card; a 2048 so made is still cleared
                    t = t with { Kind = CardType.Normal };
                    steps.Add(new MoveStep(StepKind.Attach, column, t, Count: size) { EarnsUndo = undo, Into = u });
                }
                else
                {
                    // t merges into u: u grows next, one step further up the chain
                    steps.Add(new MoveStep(StepKind.Merge, column, t, Step: k + 1) { Into = u, EarnsUndo = undo });
                    merging = t.Kind;
                    t = u;
                    size--;
                    k++;
                    continue;
                }
            }
            if (t.Value > MergeRule.GoalValue - 1) steps.Add(new MoveStep(StepKind.Clear2048, column, t, Count: size));
            return;
        }
    }

    /// <summary>The experience estimate of a drop onto <paramref name="top"/> (as it is once the card has landed), over the column read from its top.</summary>
    private static int Estimate(ModelCard placed, ModelCard top, ReadOnlySpan<ModelCard> cards)
    {
        var n = cards.Length;
        Span<ModelCard> topFirst = n <= StackLimit ? stackalloc ModelCard[n] : new ModelCard[n];
        topFirst[0] = top;
        for (var i = 1; i < n; i++) topFirst[i] = cards[n - 1 - i];
        return MergeRule.EstimatePoints(placed.Value, placed.Kind, topFirst);
    }

    /// <summary>An undo card taking part in a merge gives an undo item (up to the most one may hold).</summary>
    private static bool EarnsUndo(CardType a, CardType b) => a == CardType.Undo || b == CardType.Undo;

    /// <summary>The faces of the cards, as a blast pays them.</summary>
    private static long FaceSum(ReadOnlySpan<ModelCard> cards)
    {
        long sum = 0;
        foreach (var c in cards) sum += c.Face;
        return sum;
    }
}
