namespace Twofold.Desktop;

/// <summary>
/// Finds a TrueType font on this machine: the file named by TWOFOLD_FONT, then a list of usual places
/// for this OS, then any .ttf under the system font folders. A bold face is looked for beside it.
/// </summary>
public sealed class FontLocator
{
    public const string OverrideVariable = "TWOFOLD_FONT";

    /// <summary>The fonts found: a regular face and, when there is one, a bold face.</summary>
    public sealed record Result(string Regular, string? Bold);

    private readonly List<string> _searched = new();

    public FontLocator(IReadOnlyList<string> regular, IReadOnlyList<string> bold, IReadOnlyList<string> searchRoots, string? overridePath)
    {
        Regular = regular;
        Bold = bold;
        SearchRoots = searchRoots;
        OverridePath = string.IsNullOrWhiteSpace(overridePath) ? null : overridePath;
    }

    public IReadOnlyList<string> Regular { get; }
    public IReadOnlyList<string> Bold { get; }
    public IReadOnlyList<string> SearchRoots { get; }
    public string? OverridePath { get; }

    /// <summary>Every path tried so far, in order (folders searched end with their separator).</summary>
    public IReadOnlyList<string> Searched => _searched;

    /// <summary>The locator for this OS, honouring TWOFOLD_FONT.</summary>
    public static FontLocator ForThisMachine()
    {
        var overridePath = Environment.GetEnvironmentVariable(OverrideVariable);
        if (OperatingSystem.IsWindows())
        {
            var fonts = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return new FontLocator(
                new[] { Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf") },
                new[] { Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf") },
                new[] { fonts }, overridePath);
        }
        if (OperatingSystem.IsMacOS())
        {
            return new FontLocator(
                new[]
                {
                    "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
                    "/System/Library/Fonts/Supplemental/Verdana.ttf", "/System/Library/Fonts/Geneva.ttf",
                },
                new[] { "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf", "/System/Library/Fonts/Supplemental/Verdana Bold.ttf" },
                new[] { "/System/Library/Fonts", "/Library/Fonts" }, overridePath);
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new FontLocator(
            new[]
            {
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
                "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
                "/usr/share/fonts/noto/NotoSans-Regular.ttf",
                "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
                "/usr/share/fonts/gnu-free/FreeSans.ttf",
            },
            new[]
            {
                "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
                "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
                "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
                "/usr/share/fonts/noto/NotoSans-Bold.ttf",
                "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
                "/usr/share/fonts/gnu-free/FreeSansBold.ttf",
            },
            new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts") },
            overridePath);
    }

    /// <summary>
    /// The first usable regular face (and a bold one), or null when none is found. <paramref name="unusable"/>
    /// says why a file does not load as a font (null when it does); such a file is skipped with a warning.
    /// Of the usable faces, the first that <paramref name="covers"/> (draws every letter of the game's
    /// languages) is preferred; with none that does, the first usable one is taken.
    /// </summary>
    public Result? Find(Func<string, string?> unusable, Action<string> warn, Func<string, bool>? covers = null)
    {
        _covers = covers;
        _searched.Clear();
        string? regular = null;
        if (OverridePath is not null)
        {
            var why = Try(OverridePath, unusable);
            if (why is null) regular = OverridePath;
            else warn($"{OverrideVariable}={OverridePath} is not usable ({why}); looking in the usual places");
        }
        // a face that cannot draw the game's letters serves only when no face can
        string? fallback = null;
        regular ??= FirstUsable(Regular, unusable, warn, ref fallback);
        regular ??= SearchFolders(unusable, warn, ref fallback);
        regular ??= fallback;
        if (regular is null) return null;
        // the override names one face, which then serves for bold text too
        string? boldFallback = null;
        var bold = regular == OverridePath ? null : FirstUsable(Bold, unusable, warn, ref boldFallback) ?? boldFallback;
        return new Result(regular, bold);
    }

    /// <summary>The message for a machine with no usable font, naming every place searched.</summary>
    public string NotFoundMessage() =>
        "no usable TrueType font found. Install one (for example the DejaVu or Liberation fonts) or set "
        + OverrideVariable + " to a .ttf file. Searched:" + Environment.NewLine
        + string.Join(Environment.NewLine, _searched.Select(p => "  " + p));

    private Func<string, bool>? _covers;

    /// <summary>The first usable face that covers; the first usable one that does not is kept in <paramref name="fallback"/>.</summary>
    private string? FirstUsable(IEnumerable<string> paths, Func<string, string?> unusable, Action<string> warn, ref string? fallback)
    {
        foreach (var p in paths)
        {
            var why = Try(p, unusable);
            if (why is null)
            {
                if (_covers is null || _covers(p)) return p;
                fallback ??= p;
            }
            else if (File.Exists(p)) warn($"font {p} is not usable ({why}); skipping it");
        }
        return null;
    }

    /// <summary>Null when the file is there and usable, else why not.</summary>
    private string? Try(string path, Func<string, string?> unusable)
    {
        _searched.Add(path);
        return File.Exists(path) ? unusable(path) : "no such file";
    }

    /// <summary>Plain sans faces first; symbol, mono and display faces last.</summary>
    private static int Preference(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        string[] odd = { "mono", "math", "symbol", "emoji", "icon", "dingbat", "italic", "oblique", "light", "condensed", "bold" };
        var score = name.Contains("sans") ? 0 : 2;
        if (odd.Any(name.Contains)) score += 4;
        return score;
    }

    private string? SearchFolders(Func<string, string?> unusable, Action<string> warn, ref string? fallback)
    {
        foreach (var root in SearchRoots)
        {
            _searched.Add(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar);
            if (!Directory.Exists(root)) continue;
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(root, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                    .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
                    .OrderBy(Preference).ThenBy(f => f, StringComparer.Ordinal)
                    .ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"cannot search {root} for fonts: {e.Message}");
                continue;
            }
            foreach (var f in files)
            {
                if (unusable(f) is { } why)
                {
                    warn($"font {f} is not usable ({why}); skipping it");
                    continue;
                }
                if (_covers is null || _covers(f)) return f;
                fallback ??= f;
            }
        }
        return null;
    }
}
