namespace Twofold.Game;

/// <summary>
/// A plain greedy player: the merge that climbs furthest; else the current card on the nearest bigger top;
/// else an empty column; else the smallest step down. It looks one card ahead and no further, which makes
/// it a modest player: the yardstick for how long games and careers last.
/// </summary>
public static class GreedyPolicy
{
    /// <summary>The column to play the current card on, or -1 when the deck has no current card.</summary>
    public static int Choose(GameManager gm) => Choose(gm.ToModel());

    /// <summary>As <see cref="Choose(GameManager)"/>, on the rules' board.</summary>
    public static int Choose(BoardModel board)
    {
        if (board.Current is not { } current) return -1;
        var v = current.Value;
        var max = board.Rules.MaxColumnSize;
        int bestColumn = -1, bestScore = int.MinValue;
        for (var c = 0; c < BoardModel.Columns; c++)
        {
            var top = board.Top(c);
            var size = board.Size(c);
            var full = size >= max && top.Value > 0;
            int score;
            if (top.Value > 0 && (top.Value == v || current.Kind == CardType.Wild || top.Kind == CardType.Wild))
            {
                // how far the chain would climb
                var run = 1;
                var value = Math.Max(v, top.Value) + 1;
                for (var i = size - 1; i >= 1 && board.At(c, i).Value == value; i--) { run++; value++; }
                score = 1000 + run * 100;
            }
            else if (full) score = int.MinValue + 1;
            else if (top.Value == 0) score = 100;
            else if (top.Value > v) score = 500 - (top.Value - v) * 10 - size;
            else score = 50 - (v - top.Value) * 10 - size * 3;
            if (score > bestScore) { bestScore = score; bestColumn = c; }
        }
        return bestColumn;
    }

    /// <summary>The other columns to try when the chosen one refuses the card, in order.</summary>
    public static IEnumerable<int> Fallbacks(int chosen) => Enumerable.Range(0, 4).Where(c => c != chosen);
}
