/*
 * Covers the languages end to end: their shipped tables against the English one, the choice of
 * language from locale names, environment or culture, plural forms, number and date formats, and
 * the fallback to English when a table is damaged or incomplete. Language holds the rules for
 * choosing, GameInit reads and installs tables, and I18n serves the texts. I18n's table and
 * language are shared by the whole process, so tests that change them rely on Dispose to load the
 * shipped table again. Damaged tables are written into a temporary copy, never into the shipped
 * folder.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Twofold.Engine;

namespace Twofold.Game.Tests.Data;

/// <summary>The languages' tables, the rules that pick a language and a plural form, and culture-bound numbers and dates.</summary>
public sealed class LanguageTests : IDisposable
{
    private static Log Quiet() => new() { EchoToConsole = false };
    private static readonly string ShippedRoot = Path.Combine(AppContext.BaseDirectory, "resources");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "twofold-langs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameInit.LoadGDS(new ResourceStore(ShippedRoot, Quiet()), Quiet());
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Matches "#{", anything but a closing brace, then "}", so "#{n} of #{max}" gives two separate
    /// matches.
    /// </summary>
    private static readonly Regex Placeholder = new(@"#\{[^}]*\}");

    /// <summary>
    /// Reads a shipped table without installing it in I18n; when the result is null, why tells the
    /// reason.
    /// </summary>
    private static Dictionary<string, string?>? Table(Language language, out string? why) =>
        GameInit.ReadTable(new CSVMap(typeof(I18nGDS)), new ResourceStore(ShippedRoot, Quiet()), language.TablePath, out why);

    [Fact]
    public void Every_table_has_exactly_the_keys_of_English_with_their_placeholders_and_its_own_plural_forms()
    {
        // English is the yardstick for the other tables, so without it the test stops at once.
        var english = Table(Language.English, out var why) ?? throw new InvalidOperationException(why);
        // a counted text is one key with a row per form; the forms differ by language
        var counted = english.Keys.Select(I18n.SplitPlural).OfType<(string Key, string Form)>().Select(p => p.Key).ToHashSet();
        // Keys without a plural form must stand in each table as they are; counted ones are
        // checked per language below.
        var plain = english.Keys.Where(k => I18n.SplitPlural(k) is null).ToHashSet();
        // Problems are gathered rather than asserted one by one, so a single run lists the gaps of
        // all tables.
        var problems = new List<string>();
        foreach (var language in Language.All)
        {
            var table = Table(language, out why);
            if (table is null)
            {
                problems.Add($"{language.TablePath}: {why}");
                continue;
            }
            var missing = plain.Where(k => !table.ContainsKey(k)).Order(StringComparer.Ordinal).ToList();
            // The rows this language needs for its counted texts: with the forms one, few and
            // many, the key "cards" calls for "cards[one]", "cards[few]" and "cards[many]". A form
            // the language does not use counts as an extra key.
            var forms = counted.SelectMany(k => language.PluralForms.Select(f => I18n.PluralKey(k, f))).ToHashSet();
            missing.AddRange(forms.Where(k => !table.ContainsKey(k)).Order(StringComparer.Ordinal));
            var extra = table.Keys.Where(k => !plain.Contains(k) && !forms.Contains(k)).Order(StringComparer.Ordinal).ToList();
            if (missing.Count > 0) problems.Add($"{language.TablePath} lacks: {string.Join(", ", missing)}");
            if (extra.Count > 0) problems.Add($"{language.TablePath} has keys English lacks: {string.Join(", ", extra)}");
            foreach (var (key, text) in table)
            {
                if (string.IsNullOrWhiteSpace(text)) problems.Add($"{language.TablePath}: \"{key}\" is empty");
                // A plural row is measured against the English "other" row, because English has no
                // "few" or "many" row to compare with.
                var source = I18n.SplitPlural(key) is { } p ? english.GetValueOrDefault(I18n.PluralKey(p.Key, Language.Other)) : english.GetValueOrDefault(key);
                var want = Placeholders(source);
                // Sets are compared, so a translation may reorder or repeat placeholders but not
                // drop, add or rename one.
                if (!want.SetEquals(Placeholders(text)))
                    problems.Add($"{language.TablePath}: \"{key}\" has {Show(Placeholders(text))}, English {Show(want)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    private static HashSet<string> Placeholders(string? text) =>
        text is null ? [] : Placeholder.Matches(text).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);

    private static string Show(HashSet<string> set) => set.Count == 0 ? "no placeholders" : string.Join(" ", set.Order());

    /// <summary>
    /// Russian goes by the last digit, except that 11 to 14 are "many": 21 and 101 are "one", 11
    /// and 111 are not. Polish keeps "one" for exactly 1, so 21 is "many" while 22 is "few".
    /// </summary>
    public static TheoryData<string, long, string> PluralForms => new()
    {
        { "en", 1, "one" }, { "en", 0, "other" }, { "en", 2, "other" },
        { "fr", 0, "one" }, { "fr", 1, "one" }, { "fr", 2, "other" },
        { "pt-BR", 0, "one" }, { "de", 0, "other" }, { "tr", 1, "one" }, { "tr", 5, "other" },
        { "pl", 1, "one" }, { "pl", 2, "few" }, { "pl", 4, "few" }, { "pl", 5, "many" }, { "pl", 12, "many" },
        { "pl", 21, "many" }, { "pl", 22, "few" }, { "pl", 112, "many" }, { "pl", 0, "many" },
        { "ru", 1, "one" }, { "ru", 21, "one" }, { "ru", 11, "many" }, { "ru", 3, "few" }, { "ru", 13, "many" },
        { "ru", 24, "few" }, { "ru", 25, "many" }, { "ru", 101, "one" }, { "ru", 111, "many" }, { "ru", 0, "many" },
    };

    [Theory]
    [MemberData(nameof(PluralForms))]
    public void Each_language_picks_its_own_plural_form(string code, long n, string form) =>
        Assert.Equal(form, Language.ByCode(code)!.PluralOf(n));

    [Fact]
    public void A_counted_text_takes_the_form_of_its_count_with_the_count_in_the_languages_digits()
    {
        var ru = Language.ByCode("ru")!;
        I18n.Init(new Dictionary<string, string?>
        {
            ["cards[one]"] = "#{n} карта", ["cards[few]"] = "#{n} карты", ["cards[many]"] = "#{n} карт", ["other[other]"] = "#{n} x",
        }, ru);
        // 1000 takes "many" and is grouped with a no-break space, as Russian writes it; an
        // ordinary space in the expected text would not match.
        Assert.Equal(["1 карта", "3 карты", "11 карт", "21 карта", "1\u00A0000 карт"],
            new long[] { 1, 3, 11, 21, 1000 }.Select(n => I18n.Plural("cards", n)));
        // a language with no row for the form falls back to "other"; no row at all shows the key
        Assert.Equal("2 x", I18n.Plural("other", 2));
        // 1 is "one" in Russian, and the form asked for shows in the marker.
        Assert.Equal("@@none[one]", I18n.Plural("none", 1));
    }

    /// <summary>
    /// Region, encoding and modifier are cut off before matching, and both "_" and "-" separate the
    /// region. The region does not have to match: pt_PT gets the Brazilian table, the one
    /// Portuguese there is. Names such as C and POSIX carry no language and give null.
    /// </summary>
    public static TheoryData<string?, string?> Locales => new()
    {
        { "de_DE.UTF-8", "de" }, { "de_AT", "de" }, { "pt_BR.utf8", "pt-BR" }, { "pt_PT", "pt-BR" }, { "ru_RU.KOI8-R", "ru" },
        { "tr", "tr" }, { "sr_RS@latin", null }, { "nl-BE", "nl" }, { "en_US", "en" },
        { "C", null }, { "POSIX", null }, { "C.UTF-8", null }, { "ja_JP", null }, { "", null }, { null, null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void A_locale_name_picks_the_language_of_its_table(string? locale, string? code) =>
        Assert.Equal(code, Language.ForLocale(locale)?.Code);

    /// <summary>
    /// An empty variable counts as unset, as in the third row, where LANG decides.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Environments => new()
    {
        // LC_ALL, then LC_MESSAGES, then LANG: the first set decides, even when the game lacks its language
        { "fr_FR.UTF-8", "de_DE.UTF-8", "ru_RU.UTF-8", "fr" },
        { null, "de_DE.UTF-8", "ru_RU.UTF-8", "de" },
        { "", "", "pl_PL.UTF-8", "pl" },
        { "ja_JP.UTF-8", "de_DE.UTF-8", null, "en" },
        { null, null, null, "en" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Linux_takes_the_language_from_the_environment_and_English_when_none_matches(string? all, string? messages, string? lang, string code)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The Italian culture is a decoy: no row expects "it", so a result of "it" would show that
        // the culture was consulted on Linux.
        Assert.Equal(code, Language.FromSystem(v => env.GetValueOrDefault(v), CultureInfo.GetCultureInfo("it-IT"), linux: true).Code);
    }

    [Fact]
    public void Elsewhere_the_user_interface_culture_decides()
    {
        // Here the environment is the decoy: it says German, yet it-CH decides and gives Italian
        // whatever its region.
        Assert.Equal("it", Language.FromSystem(_ => "de_DE", CultureInfo.GetCultureInfo("it-CH"), linux: false).Code);
        Assert.Equal("en", Language.FromSystem(_ => "de_DE", CultureInfo.GetCultureInfo("ko-KR"), linux: false).Code);
        // The invariant culture belongs to no language, so English is taken.
        Assert.Equal("en", Language.FromSystem(_ => null, CultureInfo.InvariantCulture, linux: false).Code);
    }

    /// <summary>
    /// English writes the day first here, so its culture is not the American one, which would give
    /// 12/31/2027.
    /// </summary>
    public static TheoryData<string, string, string> Cultures => new()
    {
        { "en", "1,234,567", "31/12/2027" },
        { "de", "1.234.567", "31.12.2027" },
        { "pt-BR", "1.234.567", "31/12/2027" },
        { "tr", "1.234.567", "31.12.2027" },
    };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Full_numbers_and_dates_follow_the_languages_culture(string code, string number, string date)
    {
        // An empty table will do, since numbers and dates depend on the language passed along and
        // not on its texts.
        I18n.Init(new Dictionary<string, string?>(), Language.ByCode(code)!);
        Assert.Equal((number, date), (I18n.Number(1234567), I18n.Date(new DateTime(2027, 12, 31))));
    }

    public static TheoryData<string?, string> Damaged => new()
    {
        { null, "no text resource" },
        { "KEY,CONTENT\nhome.play,SPIELEN\nbroken\n", "has 1 fields but 2 were expected" },
        { "KEY,CONTENT\nhome.play,SPIELEN\nhome.play,NOCHMAL\n", "\"home.play\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_missing_table_leaves_the_game_in_English_with_a_warning(string? table, string reason)
    {
        // The other tables stay intact, so English is there to fall back on when only the German
        // one is spoiled.
        CopyShipped();
        var german = Path.Combine(_root, "GDS", "i18n_de.csv");
        if (table is null) File.Delete(german);
        else File.WriteAllText(german, table);
        var log = Quiet();

        // The load still counts as a success, because the English table was read; the German
        // failure shows only as a warning.
        Assert.True(GameInit.LoadGDS(new ResourceStore(_root, log), log, Language.ByCode("de")!));

        Assert.Contains(log.Warnings, w => w.Contains("GDS/i18n_de", StringComparison.Ordinal) && w.Contains(reason, StringComparison.Ordinal));
        // The language itself goes back to English too, not just the texts, so plural forms and
        // number formats match the words on screen.
        Assert.Equal(("PLAY", "en"), (I18n.T("home.play"), I18n.Language.Code));
    }

    [Fact]
    public void A_text_the_language_lacks_shows_in_English_and_the_gap_is_reported()
    {
        CopyShipped();
        // A valid table with a single row: unlike a damaged one it keeps German as the language,
        // and only the missing keys are filled from English.
        File.WriteAllText(Path.Combine(_root, "GDS", "i18n_de.csv"), "KEY,CONTENT\nhome.play,SPIELEN\n");
        var log = Quiet();

        GameInit.LoadGDS(new ResourceStore(_root, log), log, Language.ByCode("de")!);

        Assert.Equal(("SPIELEN", "THEMES", "de"), (I18n.T("home.play"), I18n.T("home.themes"), I18n.Language.Code));
        Assert.Contains(log.Warnings, w => w.Contains("GDS/i18n_de", StringComparison.Ordinal) && w.Contains("not translated", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_remembers_its_key_and_values_and_reads_again_in_the_next_language()
    {
        var log = Quiet();
        var resources = new ResourceStore(ShippedRoot, log);
        GameInit.LoadGDS(resources, log, Language.English);
        var close = I18n.T("common.close");
        var level = I18n.T("themes.level", new Dictionary<string, object?> { ["level"] = 7 });
        // the same words under two keys stay two keys
        Assert.Equal(close, I18n.T("leaderboard.close"));
        // Both texts read the same yet give different keys, so the origin belongs to the string
        // object that T returned, not to its characters. That is why the literal "CLOSE" below has
        // none, and why a caller must keep the very string it was given.
        Assert.Equal(("common.close", "leaderboard.close"), (I18n.OriginOf(close)?.Key, I18n.OriginOf(I18n.T("leaderboard.close"))?.Key));
        Assert.Null(I18n.OriginOf("CLOSE"));

        GameInit.LoadGDS(resources, log, Language.ByCode("fr")!);

        // The origins outlive the change of table, and the remembered value 7 is filled into the
        // French text without being passed again.
        Assert.Equal(("FERMER", "NIVEAU 7"), (I18n.Again(I18n.OriginOf(close)!), I18n.Again(I18n.OriginOf(level)!)));
    }

    /// <summary>
    /// Copies only the GDS folder, which is all that loading the tables needs here, and not its
    /// subfolders. It may run once per test, since File.Copy refuses to overwrite.
    /// </summary>
    private void CopyShipped()
    {
        Directory.CreateDirectory(Path.Combine(_root, "GDS"));
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedRoot, "GDS")))
            File.Copy(file, Path.Combine(_root, "GDS", Path.GetFileName(file)));
    }
}
