namespace Twofold.Game;

public enum StepKind
{
    /// <summary>The card rests on the column as its new top.</summary>
    Attach,
    /// <summary>A card merges into the one beneath it: the dropped card into the column's top (step 1), or a grown card of the chain into the next (the chain step that follows grows it).</summary>
    Merge,
    /// <summary>A card of the chain grows by one power of two; <see cref="MoveStep.Points"/> is what it scored.</summary>
    ChainStep,
    /// <summary>A card reached 2048: it and every card behind it leave, and the multiplier rises.</summary>
    Clear2048,
    /// <summary>A bomb blasted its column: every card of it leaves for its face value.</summary>
    Bomb,
    /// <summary>A card dealt into the deck behind the current one.</summary>
    Deal,
    /// <summary>The current card was thrown on the discard pile.</summary>
    Discard,
    /// <summary>The deck's cards were dealt afresh; <see cref="MoveStep.Count"/> is how many.</summary>
    Refresh,
    /// <summary>The last move was taken back.</summary>
    Undo,
    /// <summary>A second chance: <see cref="MoveStep.Count"/> cards left the tops of the columns.</summary>
    SecondChance,
}

/// <summary>
/// One thing a move did, in the order it happened. <see cref="Card"/> is the card concerned (the grown
/// card for a chain step, the card that merges or sets the blast off, the card dealt for a deal);
/// <see cref="Step"/> the chain step (1 for the first merge); <see cref="Count"/> the cards that left in a
/// clear or a blast, or the Index an attached card rests at; <see cref="Face"/> the points before the
/// multiplier and <see cref="Points"/> the score it earned, the multiplier included. A merge or a blast
/// names the card it went <see cref="Into"/> (a wild there has taken the value of what landed on it), and
/// <see cref="EarnsUndo"/> when an undo card took part.
/// </summary>
public readonly record struct MoveStep(StepKind Kind, int Column, ModelCard Card, int Step = 0, int Count = 0, long Points = 0)
{
    public long Face { get; init; }
    public ModelCard Into { get; init; }
    public bool EarnsUndo { get; init; }
}

/// <summary>What a move earned in all: score (multiplier included), experience, and the multiplier it left.</summary>
public readonly record struct MoveOutcome(bool Accepted, long Score, int Experience, int MultiplierAfter, bool GameOver)
{
    public static readonly MoveOutcome Refused = new(false, 0, 0, 0, false);
}
