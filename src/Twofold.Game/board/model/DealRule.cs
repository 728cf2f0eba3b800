using Twofold.Engine;

namespace Twofold.Game;

/// <summary>What a special kind needs before it is dealt: a level, points gathered since the last one, and luck.</summary>
public readonly record struct SpecialKindOdds(int UnlockLevel, int SpawnInPoints, int Percentage);

/// <summary>The numbers a normal deal is drawn by: the scene's deck and the board model each hold a set.</summary>
public readonly record struct DealSettings(int SpawnEqual, IReadOnlyList<int> Chances, bool SpawnHighCards, int HighCardsTrigger, IReadOnlyList<int> HighCardsRange);

/// <summary>
/// Where a deal reads and marks what brings the special kinds: the board model's own counts, or the level
/// system's on screen. The deal itself, the order the kinds are tried in, is <see cref="DealRule.DrawKind{T}"/>.
/// </summary>
public interface ISpecialKindTally
{
    int Level { get; }
    int Multiplier { get; }
    int IntroductionPoints { get; }
    /// <summary>An undo card may come: none is in play, and the player holds fewer undo items than the most.</summary>
    bool UndoCardWanted { get; }
    /// <summary>Set when an undo card is dealt: none other comes until it has merged.</summary>
    bool UndoSpawned { set; }
    SpecialKindOdds Odds(CardType kind);
    int Points(CardType kind);
    void SetPoints(CardType kind, int points);
    /// <summary>The first card of the kind has been dealt (it came sooner and surely).</summary>
    bool Seen(CardType kind);
    void MarkSeen(CardType kind);
}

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
        // read as an array where it is one: this runs at every deal of every simulated game
        if (chances is int[] array)
        {
            for (var i = 0; i < 11 && i < array.Length; i++)
                if ((float)a > array[i]) v = i + 1;
            return v;
        }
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

    /// <summary>The special kinds, in the order a deal tries them.</summary>
    public static readonly CardType[] SpecialKinds = { CardType.Undo, CardType.Wild, CardType.Bomby };

    /// <summary>
    /// The kind of a dealt card: undo, wild, bomb, tried in that order once their points are in; the first
    /// of each kind comes sooner and surely. A failed chance falls through to the next kind. The kind
    /// dealt is marked seen and its points start again.
    /// </summary>
    public static CardType DrawKind<T>(GameRandom dice, T tally) where T : ISpecialKindTally
    {
        foreach (var kind in SpecialKinds)
        {
            if (kind == CardType.Undo && !tally.UndoCardWanted) continue;
            var seen = tally.Seen(kind);
            if (!Comes(dice, tally.Level, tally.Multiplier, tally.IntroductionPoints, tally.Odds(kind), tally.Points(kind), seen)) continue;
            tally.MarkSeen(kind);
            tally.SetPoints(kind, 0);
            if (kind == CardType.Undo) tally.UndoSpawned = true;
            return kind;
        }
        return CardType.Normal;
    }

    /// <summary>A move's experience counts toward every special kind the level has opened.</summary>
    public static void CollectPoints<T>(T tally, int points) where T : ISpecialKindTally
    {
        if (points == 0) return;
        foreach (var kind in SpecialKinds)
            if (tally.Level >= tally.Odds(kind).UnlockLevel)
                tally.SetPoints(kind, (int)Math.Clamp((long)tally.Points(kind) + points, int.MinValue, int.MaxValue));
    }

    /// <summary>
    /// The next card dealt into the deck. After a move the high-card count goes on (and draws when due);
    /// a forced card then wins over any draw; else the value (the high card's, or a normal draw), then the kind.
    /// </summary>
    public static ModelCard Next<T>(GameRandom dice, in DealSettings settings, int highestValue, ref int highCardCounter, bool afterMove, ModelCard? forced, T tally)
        where T : ISpecialKindTally
    {
        int? high = null;
        if (afterMove && settings.SpawnHighCards) high = HighCard(dice, ref highCardCounter, settings.HighCardsTrigger, settings.HighCardsRange, highestValue);
        if (forced is { } f) return f;
        var value = high is { } v and not -1 ? v : DrawValue(dice, settings.SpawnEqual, settings.Chances, highestValue);
        return new ModelCard(value, DrawKind(dice, tally));
    }
}

/// <summary>A deal with no special kinds: what a deck deals when no level system keeps their counts.</summary>
public sealed class NoSpecials : ISpecialKindTally
{
    public static readonly NoSpecials Instance = new();

    private static readonly SpecialKindOdds Never = new(int.MaxValue, int.MaxValue, 0);

    public int Level => 0;
    public int Multiplier => 1;
    public int IntroductionPoints => 0;
    public bool UndoCardWanted => false;
    public bool UndoSpawned { set { } }
    public SpecialKindOdds Odds(CardType kind) => Never;
    public int Points(CardType kind) => 0;
    public void SetPoints(CardType kind, int points) { }
    public bool Seen(CardType kind) => false;
    public void MarkSeen(CardType kind) { }
}
