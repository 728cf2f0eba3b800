namespace Twofold.Desktop.Tests;

/// <summary>Data folders prepared before the game starts on them.</summary>
public static class DataFolder
{
    /// <summary>
    /// A player who has played the guided first game already: the app opens on its home screen rather
    /// than going straight into the guided game.
    /// </summary>
    public static string PastFirstGame(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), """{"values":{"tofe_fte":{"int":1}}}""");
        return dataDir;
    }
}
