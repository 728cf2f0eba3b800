using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Values fixed when the game is built rather than by the player, read from the resource
/// "BuildSettings". A missing or malformed file leaves the defaults, with a warning.
/// </summary>
public sealed class BuildSettings
{
    public const string ResourcePath = "BuildSettings";
    public const string DefaultStorePage = "https://example.com/twofold";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The game's page in its store, opened by the rate button.</summary>
    public string storePage = DefaultStorePage;

    public static BuildSettings Load(ResourceStore resources, Log log)
    {
        var outcome = resources.LoadJson(ResourcePath, new StrictJson.Syntax(Relaxed: true), out var root, out var problem);
        if (outcome == StrictJson.Outcome.Missing) return new BuildSettings();
        try
        {
            if (outcome == StrictJson.Outcome.Damaged) throw new FormatException(problem);
            var read = root.Deserialize<BuildSettings>(JsonOptions) ?? new BuildSettings();
            if (string.IsNullOrWhiteSpace(read.storePage)) read.storePage = DefaultStorePage;
            return read;
        }
        // a damaged file, or a value of the wrong kind: whatever the reason, the defaults serve
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"build settings unreadable ({e.Message}); using the defaults");
            return new BuildSettings();
        }
    }
}
