namespace Twofold.Game;

/// <summary>
/// The greedy bot's choice on the rules' board: the merge that climbs furthest; else the current card on
/// the nearest bigger top; else an empty column; else the smallest step down. One card ahead, no further.
/// </summary>
public static class GreedyChoice
{
    /// <summary>The column to play the current card on, or -1 when the deck has no current card.</summary>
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
}

/// <summary>The random bot's choice on the rules' board: any column that takes the current card, with dice of its own.</summary>
public sealed class RandomChoice
{
    private readonly Random _rng;
    private readonly List<int> _open = new(4);

    // choosing draws nothing from the game's dice
    public RandomChoice(int seed) => _rng = new Random(seed);

    public int Choose(BoardModel board)
    {
        if (board.Current is not { } current) return -1;
        _open.Clear();
        for (var c = 0; c < BoardModel.Columns; c++)
        {
            var top = board.Top(c);
            var takes = board.Size(c) < board.Rules.MaxColumnSize || top.Value == current.Value || current.Kind == CardType.Wild || top.Kind == CardType.Wild;
            if (takes) _open.Add(c);
        }
        return _open.Count == 0 ? _rng.Next(4) : _open[_rng.Next(_open.Count)];
    }
}
