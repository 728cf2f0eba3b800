namespace Twofold.Game;

/// <summary>
/// The numbers the rules play by: the board's size, the deal thresholds, and the level inputs that decide
/// when special cards come. The defaults are the shipped game's, from the constants the scene is built with.
/// Fixed once made: one set serves any number of boards at once.
/// </summary>
public sealed record RuleSettings
{
    public int MaxColumnSize { get; init; } = 10;
    public int DeckLimit { get; init; } = 2;
    public int MaxUndo { get; init; } = GameManager.DefaultMaxUndo;

    public int SpawnEqual { get; init; } = -1;
    public IReadOnlyList<int> SpawnChances { get; init; } = GameScene.SpawnChances;
    public bool SpawnHighCards { get; init; } = GameScene.SpawnHighCards;
    public int HighCardsTrigger { get; init; } = 4;
    public IReadOnlyList<int> HighCardsRange { get; init; } = GameScene.HighCardsRange;
    /// <summary>Bounds of the pause between two cards of a blast: each pause is one draw from the game's dice.</summary>
    public IReadOnlyList<float> TimeRange { get; init; } = new[] { 0.02f, 0.25f };
    /// <summary>A celebrated 2048 raises the game multiplier (off when the celebration pays in score instead).</summary>
    public bool RaiseMultiplierAt2048 { get; init; } = true;
    /// <summary>A bomb that merges blasts its column (off, it settles as a plain card: the scene without its blast effect).</summary>
    public bool BombsBlast { get; init; } = true;
    /// <summary>Slots of the discard pile.</summary>
    public int PileLimit { get; init; } = 2;
    /// <summary>Cards a second chance takes from the top of every column.</summary>
    public int SecondChanceCards { get; init; } = 3;

    public SpecialKindOdds Undo { get; init; } = new(2, 5000, 40);
    public SpecialKindOdds Wild { get; init; } = new(3, 10000, 15);
    public SpecialKindOdds Bomby { get; init; } = new(15, 35000, 5);
    public int IntroductionPoints { get; init; } = LevelSystem.IntroductionPoints;

    /// <summary>Experience that leaves each level, level 1 first (the level table's whole parts).</summary>
    public IReadOnlyList<int> LevelXp { get; init; } = Array.Empty<int>();
    public int InfiniteStartLevel { get; init; } = 20;
    public int IncrementScore { get; init; } = 10000;

    /// <summary>The shipped rules with the level table built into the game.</summary>
    public static RuleSettings Shipped() => WithLevels(LevelConfig.BuiltIn().Levels);

    public static RuleSettings WithLevels(IEnumerable<LevelData> levels) =>
        new() { LevelXp = levels.Select(l => (int)Math.Clamp(Math.Truncate(l.XP), int.MinValue, int.MaxValue)).ToArray() };

    /// <summary>The experience that leaves <paramref name="level"/>: the table's row, then a fixed step a level past it.</summary>
    public int NextLevelXp(int level) => NextLevelXp(LevelXp, static xp => xp, InfiniteStartLevel, IncrementScore, level);

    /// <summary>As <see cref="NextLevelXp(int)"/>, on any table: the level system's, whose rows carry more than the threshold.</summary>
    public static int NextLevelXp<T>(IReadOnlyList<T> rows, Func<T, int> xp, int infiniteStartLevel, int incrementScore, int level)
    {
        if (rows.Count == 0) return int.MaxValue;
        var start = Math.Clamp(infiniteStartLevel, 1, rows.Count);
        level = Math.Max(1, level);
        if (level < start) return xp(rows[level - 1]);
        return (int)Math.Clamp(xp(rows[start - 1]) + (long)incrementScore * (level - start), 1, int.MaxValue);
    }

    /// <summary>The shipped numbers without a level table: where the scene's components take their defaults from.</summary>
    public static readonly RuleSettings Defaults = new();
}

/// <summary>
/// What a player carries from game to game: the level, the game multiplier, the undo items held and
/// which special kinds have been dealt before (the first of each comes sooner and surely).
/// </summary>
public sealed class PlayerState
{
    public int Level = 1;
    public int Multiplier = 1;
    public int UndoHeld;
    /// <summary>Refresh items held (a new player has one).</summary>
    public int RefreshHeld = 1;
    public bool UndoSeen, WildSeen, BombySeen;

    public PlayerState Clone() => (PlayerState)MemberwiseClone();
}
