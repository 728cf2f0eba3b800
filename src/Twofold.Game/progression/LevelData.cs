namespace Twofold.Game;

/// <summary>One row of the level table: the experience needed to leave a level.</summary>
public sealed class LevelData
{
    /// <summary>The level number, 1 first.</summary>
    public int level;
    /// <summary>Experience needed to leave the level; the whole part counts.</summary>
    public double XP;
}
