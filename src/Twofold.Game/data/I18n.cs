using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The texts the player reads, by key. A key the table lacks shows as "@@" and the key, so a
/// missing text is plain to see on screen rather than blank.
/// </summary>
/// <remarks>
/// Every text handed out remembers the key (and the values) it came from, so a label can be told what
/// it shows, and shown again in another language, without each screen keeping its keys itself.
/// </remarks>
public static class I18n
{
    public const string MissingMark = "@@";

    /// <summary>Where a text on screen came from: its key and the placeholder values it was filled with.</summary>
    public sealed record TextOrigin(string Key, IReadOnlyList<KeyValuePair<string, object?>>? Pairs, long? Count = null);

    private static GameContext Context => GameContext.Current;

    /// <summary>The installed table; empty until the first <see cref="Init"/>.</summary>
    public static IReadOnlyDictionary<string, string?> dic => Context.Texts;

    /// <summary>The language whose texts are installed.</summary>
    public static Language Language => Context.Language;

    /// <summary>The culture dates and full numbers are written in.</summary>
    public static CultureInfo Culture => Context.Language.Culture;

    /// <summary>Replaces the whole table (keys compared ordinally, case-sensitive).</summary>
    public static void Init(IDictionary<string, string?> dic) => Init(dic, Context.Language);

    /// <summary>Replaces the whole table with the texts of <paramref name="language"/>.</summary>
    public static void Init(IDictionary<string, string?> dic, Language language)
    {
        var context = Context;
        context.Texts = new Dictionary<string, string?>(dic, StringComparer.Ordinal);
        context.Language = language;
        // Each text gets an instance of its own, so two keys with the same words stay two keys.
        var shown = new Dictionary<string, string>(dic.Count, StringComparer.Ordinal);
        foreach (var (key, text) in context.Texts)
        {
            if (string.IsNullOrEmpty(text)) continue;
            var line = new string(text.Replace("\\n", "\n", StringComparison.Ordinal).AsSpan());
            shown[key] = line;
            context.TextOrigins.AddOrUpdate(line, new TextOrigin(key, null));
        }
        context.ShownTexts = shown;
    }

    public static bool Contain(string key) => Context.Texts.ContainsKey(key);

    /// <summary>The text for <paramref name="key"/> with the placeholders "#{name}" that <paramref name="pair"/> names filled in.</summary>
    public static string T(string key, IEnumerable<KeyValuePair<string, object?>>? pair = null)
    {
        var context = Context;
        if (pair is null)
        {
            if (context.ShownTexts.TryGetValue(key, out var shown)) return shown;
            return context.Texts.ContainsKey(key) ? "" : MissingMark + key;
        }
        if (!context.Texts.TryGetValue(key, out var text)) return MissingMark + key;
        var pairs = pair as IReadOnlyList<KeyValuePair<string, object?>> ?? pair.ToList();
        var filled = Fill(text, pairs);
        if (filled.Length > 0) context.TextOrigins.AddOrUpdate(filled, new TextOrigin(key, pairs.ToArray()));
        return filled;
    }

    private static string Fill(string? text, IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        foreach (var (name, value) in pairs)
        {
            if (value is null || text is null) continue;
            text = text.Replace("#{" + name + "}", System.Convert.ToString(value, CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        if (string.IsNullOrEmpty(text)) return "";
        // a fresh instance even when nothing changed, so it can carry this call's values
        return new string(text.Replace("\\n", "\n", StringComparison.Ordinal).AsSpan());
    }

    /// <summary>
    /// A counted text: the form of "<paramref name="key"/>[form]" the language uses for <paramref name="count"/>,
    /// with "#{n}" written as a full number of the language's culture. The table has one row per form
    /// (English "[one]" and "[other]", Polish and Russian "[one]", "[few]" and "[many]").
    /// </summary>
    public static string Plural(string key, long count, IEnumerable<KeyValuePair<string, object?>>? pair = null)
    {
        var context = Context;
        var form = PluralKey(key, context.Language.PluralOf(count));
        if (!context.Texts.ContainsKey(form)) form = PluralKey(key, Language.Other);
        if (!context.Texts.TryGetValue(form, out var text)) return MissingMark + PluralKey(key, context.Language.PluralOf(count));
        var pairs = new List<KeyValuePair<string, object?>> { new("n", Number(count)) };
        if (pair is not null) pairs.AddRange(pair);
        var filled = Fill(text, pairs);
        if (filled.Length > 0) context.TextOrigins.AddOrUpdate(filled, new TextOrigin(key, pair?.ToArray(), count));
        return filled;
    }

    /// <summary>The table key of one plural form of a counted text.</summary>
    public static string PluralKey(string key, string form) => key + "[" + form + "]";

    /// <summary>The counted text's key and form of a table key, or null for an ordinary key.</summary>
    public static (string Key, string Form)? SplitPlural(string tableKey)
    {
        if (!tableKey.EndsWith(']')) return null;
        var open = tableKey.LastIndexOf('[');
        return open <= 0 ? null : (tableKey[..open], tableKey[(open + 1)..^1]);
    }

    /// <summary>A whole number as the language writes it in full: 12,345 in English, 12.345 in German.</summary>
    public static string Number(long n) => n.ToString("N0", Culture);

    /// <summary>A day as the language writes it in short: 02/01/2027 in English, 02.01.2027 in German.</summary>
    public static string Date(DateTime day) => day.ToString("d", Culture);

    /// <summary>The key a text on screen came from, or null for one that came from no key (a score, a theme's name).</summary>
    public static TextOrigin? OriginOf(string? text) =>
        text is { Length: > 0 } && Context.TextOrigins.TryGetValue(text, out var origin) ? origin : null;

    /// <summary>The text of <paramref name="origin"/> in the language installed now.</summary>
    public static string Again(TextOrigin origin) =>
        origin.Count is { } n ? Plural(origin.Key, n, origin.Pairs) : T(origin.Key, origin.Pairs);

    /// <summary>Every label of the runtime, on screen or not, that shows a text from the table shows it again in the installed language.</summary>
    public static void Relabel(Runtime runtime)
    {
        var labels = new List<TextRenderer>();
        runtime.FindObjectsOfType(labels, includeInactive: true);
        foreach (var label in labels)
            if (OriginOf(label.Text) is { } origin) label.Text = Again(origin);
    }
}
