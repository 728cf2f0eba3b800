namespace Twofold.Engine;

/// <summary>Text and data resources shipped with the game, by path relative to the resource folder.</summary>
public sealed class ResourceStore
{
    private readonly Log _log;

    public ResourceStore(string root, Log log)
    {
        Root = root;
        _log = log;
    }

    public string Root { get; }

    /// <summary>The text of a resource, or null (with a warning) when it is missing or unreadable.</summary>
    public string? LoadText(string path)
    {
        var full = Resolve(path);
        if (full is null)
        {
            _log.Warning($"resource '{path}' is outside the resource folder");
            return null;
        }
        foreach (var candidate in new[] { full, full + ".txt", full + ".json", full + ".csv" })
        {
            if (!File.Exists(candidate)) continue;
            try { return File.ReadAllText(candidate); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"resource '{path}' unreadable: {e.Message}");
                return null;
            }
        }
        _log.Warning($"resource '{path}' not found under {Root}");
        return null;
    }

    public bool Exists(string path)
    {
        var full = Resolve(path);
        return full is not null && (File.Exists(full) || File.Exists(full + ".txt") || File.Exists(full + ".json") || File.Exists(full + ".csv"));
    }

    // Resource paths are ours, but a path that climbs out of the folder is refused all the same.
    private string? Resolve(string path)
    {
        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, path));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
