using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>Data folders prepared before the game starts on them.</summary>
public static class DataFolder
{
    /// <summary>
    /// A player who has played the guided first game already: the app opens on its home screen rather
    /// than going straight into the guided game. Settings stored there already are kept.
    /// </summary>
    public static string PastFirstGame(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "settings.json");
        var root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject();
        if (root["values"] is not JsonObject values) root["values"] = values = new JsonObject();
        values["tofe_fte"] = new JsonObject { ["int"] = 1 };
        File.WriteAllText(path, root.ToJsonString());
        return dataDir;
    }
}
