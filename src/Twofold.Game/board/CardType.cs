/*
 * Numbers the card kinds; saves store these numbers, so renumbering misreads them.
 */
namespace Twofold.Game;

public enum CardType { Normal = -1, Refresh = 0, Discard = 1, Undo = 2, Bonus = 3, Wild = 4, Multiplier = 5, Bomby = 6 }
