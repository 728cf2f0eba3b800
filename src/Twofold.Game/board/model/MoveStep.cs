namespace Twofold.Game;

public enum StepKind
{
    /// <summary>The card rests on the column as its new top.</summary>
    Attach,
    /// <summary>The dropped card merges into the column's top (the chain's first step follows).</summary>
    Merge,
    /// <summary>A card of the chain grows by one power of two; <see cref="MoveStep.Points"/> is what it scored.</summary>
    ChainStep,
    /// <summary>A card reached 2048: it and every card behind it leave, and the multiplier rises.</summary>
    Clear2048,
    /// <summary>A bomb blasted its column: every card of it leaves for its face value.</summary>
    Bomb,
    /// <summary>A card dealt into the deck behind the current one.</summary>
    Deal,
}

/// <summary>
/// One thing a move did, in the order it happened. <see cref="Card"/> is the card concerned (the grown
/// card for a chain step, the card dealt for a deal); <see cref="Step"/> the chain step (1 for the first
/// merge); <see cref="Count"/> the cards that left in a clear or a blast, or the Index an attached card
/// rests at; <see cref="Points"/> the score it earned, the multiplier included.
/// </summary>
public readonly record struct MoveStep(StepKind Kind, int Column, ModelCard Card, int Step = 0, int Count = 0, long Points = 0);

/// <summary>What a move earned in all: score (multiplier included), experience, and the multiplier it left.</summary>
public readonly record struct MoveOutcome(bool Accepted, long Score, int Experience, int MultiplierAfter, bool GameOver)
{
    public static readonly MoveOutcome Refused = new(false, 0, 0, 0, false);
}
