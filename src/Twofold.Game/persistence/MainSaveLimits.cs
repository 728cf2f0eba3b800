namespace Twofold.Game;

/// <summary>
/// The ranges a save's numbers can take in a real game. A number outside them (a damaged or edited
/// file) is put back to what a new game has, field by field, so the rest of the game still loads; a
/// multiplier of 0 or below would otherwise zero or reverse every score gain.
/// </summary>
public static class MainSaveLimits
{
    public const int MaxMultiplier = 1_000_000;

    /// <summary>
    /// Far beyond any level a player reaches (each level past 20 needs 10,000 more experience than the
    /// last), and low enough that the level's experience threshold stays an int.
    /// </summary>
    public const int MaxLevel = 100_000;

    /// <summary>
    /// Puts every out-of-range number of <paramref name="save"/> back to its fallback and says which in
    /// the returned texts (empty when all were in range). The score is left alone: a negative one has a
    /// load rule of its own.
    /// </summary>
    public static List<string> Clamp(MainSave save)
    {
        var fixes = new List<string>();
        save.multiplier = Check(fixes, "multiplier", save.multiplier, 1, MaxMultiplier, 1);
        save.CurrentLevel = Check(fixes, "CurrentLevel", save.CurrentLevel, 1, MaxLevel, 1);
        save.XPCount = Check(fixes, "XPCount", save.XPCount, 0, int.MaxValue, 0);
        save.hCCounter = Check(fixes, "hCCounter", save.hCCounter, 0, int.MaxValue, 0);
        save.discard = Check(fixes, "discard", save.discard, 0, int.MaxValue, 0);
        save.RefreshCount = Check(fixes, "RefreshCount", save.RefreshCount, 0, int.MaxValue, 0);
        save.UndoCount = Check(fixes, "UndoCount", save.UndoCount, 0, int.MaxValue, 0);
        if (save.PowerupPoints is { } points)
            for (var i = 0; i < points.Length; i++)
                points[i] = Check(fixes, $"PowerupPoints[{i}]", points[i], 0, int.MaxValue, 0);
        return fixes;
    }

    private static int Check(List<string> fixes, string field, int value, int min, int max, int fallback)
    {
        if (value >= min && value <= max) return value;
        fixes.Add($"{field} {value} is outside {min}..{max}, using {fallback}");
        return fallback;
    }
}
