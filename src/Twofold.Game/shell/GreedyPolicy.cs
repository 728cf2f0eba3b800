namespace Twofold.Game;

/// <summary>
/// A plain greedy player: the merge that climbs furthest; else the current card on the nearest bigger top;
/// else an empty column; else the smallest step down. It looks one card ahead and no further, which makes
/// it a modest player: the yardstick for how long games and careers last.
/// </summary>
public static class GreedyPolicy
{
    /// <summary>The column to play the current card on, or -1 when the deck has no current card.</summary>
    public static int Choose(GameManager gm)
    {
        var current = gm.deckCardSlot?.GetNextCard();
        if (current is null) return -1;
        var v = current.value;
        int bestColumn = -1, bestScore = int.MinValue;
        for (var c = 0; c < 4; c++)
        {
            var top = gm.currentSlots[c].GetComponent<Card>()!;
            var full = gm.ColumnSize[c] >= gm.MaxColumnSize && top.value > 0;
            int score;
            if (top.value > 0 && (top.value == v || current.Type == CardType.Wild || top.Type == CardType.Wild))
            {
                // how far the chain would climb
                var run = 1;
                var value = Math.Max(v, top.value) + 1;
                for (var below = top.cardAbove; below is not null && below.value == value; below = below.cardAbove) { run++; value++; }
                score = 1000 + run * 100;
            }
            else if (full) score = int.MinValue + 1;
            else if (top.value == 0) score = 100;
            else if (top.value > v) score = 500 - (top.value - v) * 10 - gm.ColumnSize[c];
            else score = 50 - (v - top.value) * 10 - gm.ColumnSize[c] * 3;
            if (score > bestScore) { bestScore = score; bestColumn = c; }
        }
        return bestColumn;
    }

    /// <summary>The other columns to try when the chosen one refuses the card, in order.</summary>
    public static IEnumerable<int> Fallbacks(int chosen) => Enumerable.Range(0, 4).Where(c => c != chosen);
}
