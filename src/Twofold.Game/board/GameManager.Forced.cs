namespace Twofold.Game;

/// <summary>
/// Forced cards: values (and kinds) set aside by the developer tools that the deck deals, in order,
/// before it draws again. They outlive a reload of the game scene, as the test positions load one
/// right after setting them, but they are never written into a save.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>One forced card: a value from 1 (2) to 11 (2048) and the kind it is dealt as.</summary>
    public readonly record struct ForcedCard(int Value, CardType Type);

    private static List<ForcedCard> Forced => GameContext.Current.ForcedCards;

    /// <summary>The values still to be dealt from the forced list; a count of 0 when none are.</summary>
    public static bool useCustomSpawn => Forced.Count > 0;

    public static int customSpawnCount => Forced.Count;

    /// <summary>The forced cards still to come, the next first.</summary>
    public static IReadOnlyList<ForcedCard> ForcedCards => Forced;

    /// <summary>
    /// Replaces the forced list. Kinds pair with values by position; a value without one is a normal
    /// card (the test positions give none), and a value out of range is skipped with a warning.
    /// </summary>
    public static void SetCustomSpawnCards(IReadOnlyList<int>? values, IReadOnlyList<CardType>? types = null)
    {
        Forced.Clear();
        if (values is null) return;
        for (var i = 0; i < values.Count; i++)
        {
            var v = values[i];
            if (v is < 1 or > Card.GoalValue)
            {
                SingletonRuntime.Current?.Log.Warning($"forced card {v} is not a card value from 1 to {Card.GoalValue}; skipped");
                continue;
            }
            var kind = types is not null && i < types.Count ? types[i] : CardType.Normal;
            Forced.Add(new ForcedCard(v, kind));
        }
    }

    /// <summary>Replaces the forced list with cards already checked (a replay puts back what was recorded).</summary>
    public static void SetForcedCards(IEnumerable<ForcedCard> cards)
    {
        Forced.Clear();
        Forced.AddRange(cards);
    }

    /// <summary>Takes the next forced card, if any is left.</summary>
    private static bool TakeForced(out ForcedCard card)
    {
        if (Forced.Count == 0)
        {
            card = default;
            return false;
        }
        card = Forced[0];
        Forced.RemoveAt(0);
        return true;
    }
}
