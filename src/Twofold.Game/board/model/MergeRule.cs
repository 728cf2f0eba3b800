namespace Twofold.Game;

/// <summary>
/// When two cards merge, in one place. The base rule is <see cref="Merges"/>; the drop, the end of the
/// game and the experience estimate each ask a narrower question of it, and each variant says how it
/// differs and why, so that none of them drifts from the others unnoticed.
/// </summary>
public static class MergeRule
{
    /// <summary>A card that reaches this value (2048) is celebrated and clears its column.</summary>
    public const int GoalValue = 11;

    /// <summary>
    /// A card <paramref name="s"/> placed on <paramref name="t"/> (a drop, or a chain step onto the card
    /// beneath) merges with it: equal values, a wild beneath, or a wild placed on a card (a wild on an
    /// empty base slot rests there instead).
    /// </summary>
    public static bool Merges(int sValue, CardType sKind, int tValue, CardType tKind) =>
        tValue == sValue || tKind == CardType.Wild || (sKind == CardType.Wild && tValue > 0);

    /// <summary>
    /// A column takes a dropped card while it has room; a full one only a card that merges by value, or a
    /// wild in hand. Narrower than <see cref="Merges"/>: a wild top does not open a full column.
    /// </summary>
    public static bool DropTakes(int draggedValue, CardType draggedKind, int topValue, int topIndex, int maxColumnSize) =>
        topIndex < maxColumnSize || topValue == draggedValue || draggedKind == CardType.Wild;

    /// <summary>
    /// A full board plays on while the current card is wild or equals some top. Narrower than
    /// <see cref="Merges"/>: a wild top keeps nothing alive, as it does not open a full column.
    /// </summary>
    public static bool KeepsBoardAlive(int currentValue, CardType currentKind, int topValue) =>
        currentKind == CardType.Wild || topValue == currentValue;

    /// <summary>A merge that grows a card past the goal earns nothing (a 2048 merged again through a wild).</summary>
    public static bool StepScores(int grownValue) => grownValue <= GoalValue;

    /// <summary>A merge with a bomb on either side blasts the column instead of growing a card.</summary>
    public static bool Blasts(CardType sKind, CardType tKind) => sKind == CardType.Bomby || tKind == CardType.Bomby;

    /// <summary>The kind a card keeps once a card of <paramref name="merging"/> kind has merged into it.</summary>
    public static CardType KindAfterMerge(CardType target, CardType merging) =>
        target == CardType.Undo || merging == CardType.Undo ? CardType.Normal
        : target == CardType.Wild ? merging
        : target;

    /// <summary>
    /// The experience estimate of a drop, taken right after the card was placed: the chain about to run,
    /// step by step, face value times step, no multiplier. <paramref name="column"/> lists the column
    /// from its top toward the base, without the placed card; a wild there has already taken the placed
    /// card's value. The estimate stops where the chain would: at a card that does not merge, past the goal,
    /// and after a bomb's blast (which brings experience of its own).
    /// </summary>
    public static int EstimatePoints(int placedValue, CardType placedKind, ReadOnlySpan<ModelCard> column)
    {
        var sum = 0;
        var v = placedValue;
        var kind = placedKind;
        var k = 1;
        foreach (var x in column)
        {
            if (!Merges(v, kind, x.Value, x.Kind)) break;
            var grown = (x.Kind == CardType.Wild ? v : x.Value) + 1;
            if (!StepScores(grown)) break;
            sum += k * (1 << grown);
            if (x.Kind == CardType.Bomby) break;
            kind = KindAfterMerge(x.Kind, kind);
            v = grown;
            k += 1;
        }
        return sum;
    }

    /// <summary>The estimate when a bomb takes part: the one step it would have grown, if the cards merge at all.</summary>
    public static int BlastEstimate(int placedValue, CardType placedKind, int targetValue, CardType targetKind) =>
        Merges(placedValue, placedKind, targetValue, targetKind) ? 1 << (Math.Min(targetValue, GoalValue - 1) + 1) : 0;
}

/// <summary>A card as the rules see it: its value (an exponent: 1 is a 2, 11 a 2048, 0 a base slot) and its kind.</summary>
public readonly record struct ModelCard(int Value, CardType Kind = CardType.Normal)
{
    /// <summary>The number on its face: 2 to the value.</summary>
    public int Face => Value is >= 0 and < 31 ? 1 << Value : 0;

    public override string ToString() => Kind == CardType.Normal ? Face.ToString() : $"{Face}{Kind}";
}
