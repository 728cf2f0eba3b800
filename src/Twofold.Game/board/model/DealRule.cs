using Twofold.Engine;

namespace Twofold.Game;

/// <summary>What a special kind needs before it is dealt: a level, points gathered since the last one, and luck.</summary>
public readonly record struct SpecialKindOdds(int UnlockLevel, int SpawnInPoints, int Percentage);

/// <summary>
/// How a dealt card is drawn, in one place for the scene's deck and the board model: both draw from the
/// game's dice in the same order, so a seed deals the same cards to both.
/// </summary>
public static class DealRule
{
    /// <summary>The value of a normal deal: the last threshold a draw from 0 to the best value × 100 exceeds decides.</summary>
    public static int DrawValue(GameRandom dice, int spawnEqual, IReadOnlyList<int> chances, int highestValue)
    {
        if (spawnEqual >= 0) return dice.Range(0, spawnEqual) + 1;
        var a = dice.Range(0, highestValue * 100);
        var v = 1;
        for (var i = 0; i < 11 && i < chances.Count; i++)
            if ((float)a > chances[i]) v = i + 1;
        return v;
    }

    /// <summary>
    /// Counts a move toward the next high card; on the move that reaches the trigger, the value it deals:
    /// from the range's low end up to below the best card made (-1, a normal deal, before such cards exist).
    /// Null when this move deals normally without a high card due.
    /// </summary>
    public static int? HighCard(GameRandom dice, ref int counter, int trigger, IReadOnlyList<int> range, int highestValue)
    {
        counter += 1;
        if (counter < trigger) return null;
        counter = 0;
        int lo = range[0], hi = range[1];
        if (highestValue < lo) return -1;
        var bound = Math.Min(highestValue, hi);
        return bound <= lo ? lo : dice.Range(lo, bound);
    }

    /// <summary>
    /// Whether a special kind comes now: its level reached, its points in (the first of a kind needs only the
    /// introduction's, both times the multiplier), and then a chance, sure for the first. The dice are drawn
    /// only when the rest holds.
    /// </summary>
    public static bool Comes(GameRandom dice, int level, int multiplier, int introductionPoints, SpecialKindOdds odds, int points, bool seen) =>
        level >= odds.UnlockLevel
        && points >= (long)multiplier * (seen ? odds.SpawnInPoints : introductionPoints)
        && dice.Value <= (seen ? odds.Percentage / 100f : 1f);
}
