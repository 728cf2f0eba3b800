using System.Globalization;

namespace Twofold.Game;

/// <summary>
/// The texts the player reads, by key. A key the table lacks shows as "@@" and the key, so a
/// missing text is plain to see on screen rather than blank.
/// </summary>
public static class I18n
{
    public const string MissingMark = "@@";

    private static Dictionary<string, string?> _dic { get => GameContext.Current.Texts; set => GameContext.Current.Texts = value; }

    /// <summary>The installed table; empty until the first <see cref="Init"/>.</summary>
    public static IReadOnlyDictionary<string, string?> dic => _dic;

    /// <summary>Replaces the whole table (keys compared ordinally, case-sensitive).</summary>
    public static void Init(IDictionary<string, string?> dic) => _dic = new Dictionary<string, string?>(dic, StringComparer.Ordinal);

    public static bool Contain(string key) => _dic.ContainsKey(key);

    /// <summary>The text for <paramref name="key"/> with the placeholders "#{name}" that <paramref name="pair"/> names filled in.</summary>
    public static string T(string key, IEnumerable<KeyValuePair<string, object?>>? pair = null)
    {
        if (!_dic.TryGetValue(key, out var text)) return MissingMark + key;
        if (pair is not null)
        {
            foreach (var (name, value) in pair)
            {
                if (value is null || text is null) continue;
                text = text.Replace("#{" + name + "}", System.Convert.ToString(value, CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }
        }
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }
}
