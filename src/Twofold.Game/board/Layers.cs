namespace Twofold.Game;

/// <summary>Collision layers and tags the board rules read.</summary>
public static class Layers
{
    /// <summary>Layer of dealt cards that have not been placed.</summary>
    public const int Deck = 0;
    /// <summary>Placed cards, base slots and the discard pile: the only layer a drop accepts.</summary>
    public const int Board = 8;

    public const string CardTag = "Card";
    public const string DiscardTag = "Discard";
    public const string HoldTag = "Hold";
}
