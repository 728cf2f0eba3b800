namespace Twofold.Game;

/// <summary>
/// A plain greedy player: the merge that climbs furthest; else the current card on the nearest bigger top;
/// else an empty column; else the smallest step down. It looks one card ahead and no further, which makes
/// it a modest player: the yardstick for how long games and careers last.
/// </summary>
public static class GreedyPolicy
{
    /// <summary>The column to play the current card on, or -1 when the deck has no current card.</summary>
    public static int Choose(GameManager gm) => GreedyChoice.Choose(gm.ToModel());

    /// <summary>As <see cref="Choose(GameManager)"/>, on the rules' board.</summary>
    public static int Choose(BoardModel board) => GreedyChoice.Choose(board);

    /// <summary>The other columns to try when the chosen one refuses the card, in order.</summary>
    public static IEnumerable<int> Fallbacks(int chosen) => Enumerable.Range(0, 4).Where(c => c != chosen);
}
