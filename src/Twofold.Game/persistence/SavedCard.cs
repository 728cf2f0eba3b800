namespace Twofold.Game;

/// <summary>A card as a save text holds it: its value exponent (1 = 2 … 11 = 2048) and its kind number (-1 normal).</summary>
public readonly record struct SavedCard(int Value, int Type);
