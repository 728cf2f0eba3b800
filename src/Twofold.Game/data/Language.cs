using System.Globalization;

namespace Twofold.Game;

/// <summary>
/// One language the game speaks: its code (the table is "GDS/i18n_" + code), its name as its own speakers
/// write it, the culture its dates and full numbers follow, and how it picks the plural form of a count.
/// </summary>
public sealed class Language
{
    private Language(string code, string name, string culture, Func<long, string> plural, params string[] forms)
    {
        Code = code;
        Name = name;
        _cultureName = culture;
        _plural = plural;
        PluralForms = forms;
    }

    private readonly Func<long, string> _plural;
    private readonly string _cultureName;
    // looked up when first asked for: each culture's data is megabytes' worth of pages, and a start
    // needs the language it speaks, not all of them
    private CultureInfo? _culture;

    public string Code { get; }
    public string Name { get; }
    /// <summary>The name as a button shows it: in capitals, by the language's own casing rules.</summary>
    public string ButtonName => Name.ToUpper(Culture);
    public CultureInfo Culture => _culture ??= CultureInfo.GetCultureInfo(_cultureName);
    public string TablePath => GameInit.TablePathPrefix + Code;

    /// <summary>The plural forms a counted text has in this language's table ("one", "few", "many", "other").</summary>
    public IReadOnlyList<string> PluralForms { get; }

    /// <summary>The form a count of <paramref name="n"/> takes.</summary>
    public string PluralOf(long n) => _plural(Math.Abs(n));

    public override string ToString() => Code;

    // Whole counts only: the game never counts in fractions.
    private static string OneIsSingular(long n) => n == 1 ? One : Other;
    // French and Brazilian Portuguese say "0 carte" as they say "1 carte".
    private static string ZeroAndOneAreSingular(long n) => n <= 1 ? One : Other;
    // Polish: 1 gra, 2-4 gry (not 12-14), 5 gier ... 22 gry, 25 gier.
    private static string Polish(long n) =>
        n == 1 ? One
        : n % 10 is >= 2 and <= 4 && n % 100 is not (>= 12 and <= 14) ? Few
        : Many;
    // Russian: 1, 21, 31 игра; 2-4, 22-24 игры; 5-20, 25-30 игр; 11 игр.
    private static string Russian(long n) =>
        n % 10 == 1 && n % 100 != 11 ? One
        : n % 10 is >= 2 and <= 4 && n % 100 is not (>= 12 and <= 14) ? Few
        : Many;

    public const string One = "one", Few = "few", Many = "many", Other = "other";

    public static readonly Language English = new("en", "English", "en-GB", OneIsSingular, One, Other);

    /// <summary>Every language with a table, English first; the settings list shows them in this order.</summary>
    public static readonly IReadOnlyList<Language> All =
    [
        English,
        new("de", "Deutsch", "de-DE", OneIsSingular, One, Other),
        new("fr", "Français", "fr-FR", ZeroAndOneAreSingular, One, Other),
        new("es", "Español", "es-ES", OneIsSingular, One, Other),
        new("it", "Italiano", "it-IT", OneIsSingular, One, Other),
        new("pt-BR", "Português (Brasil)", "pt-BR", ZeroAndOneAreSingular, One, Other),
        new("nl", "Nederlands", "nl-NL", OneIsSingular, One, Other),
        new("pl", "Polski", "pl-PL", Polish, One, Few, Many),
        new("ru", "Русский", "ru-RU", Russian, One, Few, Many),
        new("tr", "Türkçe", "tr-TR", OneIsSingular, One, Other),
    ];

    /// <summary>The language of <paramref name="code"/> ("de", "pt-BR"; any case), or null when the game has no table for it.</summary>
    public static Language? ByCode(string? code) =>
        string.IsNullOrEmpty(code) ? null : All.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The language a locale name asks for: "de_AT.UTF-8", "pt_BR", "ru-RU", "fr". A region the game has
    /// no table of its own for takes the language's table ("pt_PT" reads the Brazilian one); "C", "POSIX"
    /// and names of languages the game lacks match nothing.
    /// </summary>
    public static Language? ForLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        name = name.Replace('_', '-');
        if (name.Length == 0 || name is "C" or "POSIX") return null;
        if (ByCode(name) is { } exact) return exact;
        var dash = name.IndexOf('-');
        var language = dash < 0 ? name : name[..dash];
        return All.FirstOrDefault(l => string.Equals(l.Code.Split('-')[0], language, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The system's language: on Linux the first of LC_ALL, LC_MESSAGES and LANG that is set (the order in
    /// which the C library honours them), elsewhere the user interface culture; English when that names
    /// a language the game has no table for.
    /// </summary>
    public static Language FromSystem(Func<string, string?> environment, CultureInfo uiCulture, bool linux)
    {
        if (!linux) return ForLocale(uiCulture.Name) ?? English;
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            if (environment(variable) is { Length: > 0 } value) return ForLocale(value) ?? English;
        return English;
    }

    /// <summary><see cref="FromSystem(Func{string, string?}, CultureInfo, bool)"/> for this process.</summary>
    public static Language FromSystem() =>
        FromSystem(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture, OperatingSystem.IsLinux());
}
