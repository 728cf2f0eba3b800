using System.Text;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The font search's answer kept in the data folder, so a start does not read every language's texts
/// and every candidate face again to reach the same answer. The answer is stored with a key over all it
/// depends on: the game's build, the texts of every table, TWOFOLD_FONT, and the size and time of every
/// face the search could have picked; any change there and the search runs again. The warnings the
/// search gave are kept with it and given again, so a cached start says what a searching one would.
/// A file that does not read is set aside with a warning and a fresh one written.
/// </summary>
public static class FontChoiceCache
{
    public const string FileName = "fonts.choice";
    /// <summary>A real choice is a few hundred bytes; anything much larger is not ours.</summary>
    public const int MaxBytes = 64 * 1024;
    private const string Magic = "TWOFOLDFONTS1";

    /// <summary>What the search chose and what it warned of on the way.</summary>
    public sealed record Choice(string Regular, string? Bold, IReadOnlyList<string> Warnings);

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, "cache", FileName);

    /// <summary>The key of a search by <paramref name="locator"/> for the tables read from <paramref name="resourceRoot"/>.</summary>
    public static string KeyFor(FontLocator locator, string resourceRoot)
    {
        // a 64-bit FNV-1a over it all: the key tells a changed machine from the same one, it guards nothing,
        // and a start must not wait for a cryptographic library to load for it
        var hash = 14695981039346656037UL;
        void Add(string s)
        {
            foreach (var c in s) hash = (hash ^ c) * 1099511628211UL;
            hash = (hash ^ '\n') * 1099511628211UL;
        }
        Add(typeof(FontChoiceCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        Add(typeof(Twofold.Game.Languages).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        // read quietly: the search itself reports a table that does not read
        var quiet = new ResourceStore(resourceRoot, new Log { EchoToConsole = false, KeepsDebug = false });
        foreach (var language in Twofold.Game.Language.All)
            Add(language.Code + "=" + (quiet.LoadText(language.TablePath) ?? "\0missing"));
        Add("override=" + (locator.OverridePath ?? ""));
        foreach (var path in (locator.OverridePath is { } o ? new[] { o } : []).Concat(locator.Regular).Concat(locator.Bold))
            Add(Stat(path));
        // a face added to or taken from the font folders can change what their search finds
        foreach (var root in locator.SearchRoots) Add(Stat(root));
        return hash.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The size and time of a file or folder, or that there is none.</summary>
    private static string Stat(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (file.Exists) return $"{path}|{file.Length}|{file.LastWriteTimeUtc.Ticks}";
            var folder = new DirectoryInfo(path);
            return folder.Exists ? $"{path}/|{folder.LastWriteTimeUtc.Ticks}" : path + "|none";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return path + "|unreadable";
        }
    }

    /// <summary>The stored choice when it was made under <paramref name="key"/>; null when there is none, or one made otherwise.</summary>
    public static Choice? Load(string dataDirectory, string key, Log log)
    {
        var path = PathIn(dataDirectory);
        var outcome = BoundedFile.TryRead(path, MaxBytes, out var bytes, out var problem);
        if (outcome == BoundedFile.Outcome.Missing) return null;
        if (outcome == BoundedFile.Outcome.Read)
        {
            var parsed = Parse(bytes, out problem);
            if (parsed is { } p) return p.Key == key ? p.Choice : null;
        }
        log.Warning($"font choice cache {path} does not read ({problem}): looking for the fonts again");
        try { AtomicFile.MoveAside(path, "damaged"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"font choice cache {path} could not be set aside: {e.Message}");
        }
        return null;
    }

    /// <summary>Keeps the choice for the next start; a cache that cannot be written only costs that start its speed.</summary>
    public static void Save(string dataDirectory, string key, Choice choice, Log log)
    {
        var text = new StringBuilder().Append(Magic).Append('\n').Append(key).Append('\n')
            .Append(Escape(choice.Regular)).Append('\n').Append(Escape(choice.Bold ?? "")).Append('\n');
        foreach (var w in choice.Warnings) text.Append(Escape(w)).Append('\n');
        var path = PathIn(dataDirectory);
        try { AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text.ToString())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Debug($"font choice not cached in {path}: {e.Message}");
        }
    }

    private static (string Key, Choice Choice)? Parse(byte[] bytes, out string problem)
    {
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (ArgumentException)
        {
            problem = "it is not UTF-8 text";
            return null;
        }
        var lines = text.Split('\n');
        // magic, key, regular, bold, the warnings, and the empty piece after the last line break
        if (lines.Length < 5 || lines[0] != Magic || lines[^1] != "" || lines[1].Length != 16 || lines[2].Length == 0)
        {
            problem = "it is not a font choice";
            return null;
        }
        problem = "";
        var warnings = lines[4..^1].Select(Unescape).ToList();
        return (lines[1], new Choice(Unescape(lines[2]), lines[3].Length == 0 ? null : Unescape(lines[3]), warnings));
    }

    // a path or a warning is one line, whatever it holds
    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    private static string Unescape(string s)
    {
        var b = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                b.Append(s[++i] == 'n' ? '\n' : s[i]);
                continue;
            }
            b.Append(s[i]);
        }
        return b.ToString();
    }
}
