namespace Twofold.Game;

/// <summary>Which progress the locked-theme panel shows for a theme.</summary>
public enum UnlockType
{
    none = 0,
    /// <summary>Games played to the end.</summary>
    session = 1,
    /// <summary>Total score over all games.</summary>
    scoreTotal = 2,
    /// <summary>Score of the game in progress.</summary>
    scoreGame = 3,
    /// <summary>Player level.</summary>
    level = 4,
}
