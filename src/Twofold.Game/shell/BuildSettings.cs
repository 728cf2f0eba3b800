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
        var text = resources.LoadText(ResourcePath);
        if (text is null) return new BuildSettings();
        try
        {
            var read = JsonSerializer.Deserialize<BuildSettings>(text, JsonOptions) ?? new BuildSettings();
            if (string.IsNullOrWhiteSpace(read.storePage)) read.storePage = DefaultStorePage;
            return read;
        }
        catch (JsonException e)
        {
            log.Warning($"build settings unreadable ({e.Message}); using the defaults");
            return new BuildSettings();
        }
    }
}
