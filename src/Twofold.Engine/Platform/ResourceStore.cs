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

    /// <summary>The most a shipped text or table may hold; the real ones are a few KiB.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The text of a resource, or null (with a warning) when it is missing or unreadable: read like every
    /// data file (ordinary files only, bounded), and strict UTF-8, since a lenient decode would quietly
    /// turn bad bytes into other texts.
    /// </summary>
    public string? LoadText(string path)
    {
        var outcome = Read(path, out var bytes, out var problem);
        if (outcome == BoundedFile.Outcome.Read)
        {
            try { return StrictUtf8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes); }
            catch (ArgumentException) { problem = "it is not UTF-8 text"; }
        }
        if (outcome != BoundedFile.Outcome.Missing) _log.Warning($"resource '{path}' unreadable: {problem}");
        return null;
    }

    /// <summary>
    /// A JSON table of the resources, decoded strictly (<see cref="StrictJson"/>). Missing and damaged ones
    /// are the caller's to report: it knows what stands in for them.
    /// </summary>
    public StrictJson.Outcome LoadJson(string path, StrictJson.Syntax syntax, out System.Text.Json.Nodes.JsonNode? root, out string problem)
    {
        root = null;
        return Read(path, out var bytes, out problem) switch
        {
            BoundedFile.Outcome.Missing => StrictJson.Outcome.Missing,
            BoundedFile.Outcome.Refused => StrictJson.Outcome.Damaged,
            _ => StrictJson.TryParse(bytes, syntax, out root, out problem) ? StrictJson.Outcome.Read : StrictJson.Outcome.Damaged,
        };
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private BoundedFile.Outcome Read(string path, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        var full = Resolve(path);
        if (full is null)
        {
            problem = $"'{path}' is outside the resource folder";
            _log.Warning($"resource {problem}");
            return BoundedFile.Outcome.Missing;
        }
        foreach (var candidate in new[] { full, full + ".txt", full + ".json", full + ".csv" })
        {
            var outcome = BoundedFile.TryRead(candidate, MaxBytes, out bytes, out problem);
            if (outcome != BoundedFile.Outcome.Missing) return outcome;
        }
        problem = $"not found under {Root}";
        _log.Warning($"resource '{path}' {problem}");
        return BoundedFile.Outcome.Missing;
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
