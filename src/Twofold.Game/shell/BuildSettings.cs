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

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = GameJsonTypes.Default,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The game's page in its store, opened by the rate button; empty (the default) when the build has
    /// none, and then there is no rate button.
    /// </summary>
    public string storePage = "";

    /// <summary>The build names a web address to rate the game at.</summary>
    public bool HasStorePage => storePage.Length > 0;

    public static BuildSettings Load(ResourceStore resources, Log log)
    {
        var outcome = resources.LoadJson(ResourcePath, new StrictJson.Syntax(Relaxed: true), out var root, out var problem);
        if (outcome == StrictJson.Outcome.Missing) return new BuildSettings();
        try
        {
            if (outcome == StrictJson.Outcome.Damaged) throw new FormatException(problem);
            var read = root.Deserialize<BuildSettings>(JsonOptions) ?? new BuildSettings();
            read.storePage = read.storePage?.Trim() ?? "";
            if (read.HasStorePage && !IsWebAddress(read.storePage))
            {
                // every home screen reads this file: once is enough to say so
                log.WarningOnce($"build settings: storePage \"{read.storePage}\" is not an http(s) address; no rate button");
                read.storePage = "";
            }
            return read;
        }
        // a damaged file, or a value of the wrong kind: whatever the reason, the defaults serve
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.WarningOnce($"build settings unreadable ({e.Message}); using the defaults");
            return new BuildSettings();
        }
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
