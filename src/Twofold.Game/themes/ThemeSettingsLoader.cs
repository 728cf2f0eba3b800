/*
 * Turns the theme JSON into a ThemeSettings that the rest of the game can draw from without
 * checking it again. Load and Parse differ only in where the text comes from; both go on to
 * FromJson, which sends each entry through ReadTheme and Check, then settles the default UID.
 * Every dead end leads to Fallback, which logs the reason and hands out BuiltIn, so the caller
 * gets a filled list either way. The result is bound to ThemePrefs.None, so ThemeSelector.Awake
 * has to call Bind again with the real store before stored progress counts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Reads the "ThemeSettings" asset and checks it. A theme that cannot be drawn is skipped with a warning;
/// an asset that is missing, unreadable or left with no usable theme gives way to the built-in theme.
/// </summary>
public static class ThemeSettingsLoader
{
    public const string ResourcePath = "ThemeSettings";
    /// <summary>Card values 1 ("2") to 11 ("2048").</summary>
    public const int ValueCount = 11;

    /// <summary>
    /// ReadTheme uses these options to turn one entry into a Theme. System.Text.Json leaves public
    /// fields out unless IncludeFields is set. Colours and UnlockType have their own converters,
    /// and whatever those throw is caught in ReadTheme.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = GameJsonTypes.Default,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new ColorJsonConverter(), new EnumNameConverter<UnlockType>() },
    };

    /// <summary>
    /// Matched ordinally: a key that differs from the known one only in case counts as unknown.
    /// </summary>
    private static readonly HashSet<string> KnownSprites = new(Sprites.All, StringComparer.Ordinal);

    private static readonly StrictJson.Syntax ReadSyntax = new(Relaxed: true);

    /// <summary>
    /// An outcome other than Missing or Damaged goes to FromJson even when root is null, because
    /// the object check there turns null into the fallback.
    /// </summary>
    public static ThemeSettings Load(ResourceStore resources, Log log) =>
        resources.LoadJson(ResourcePath, ReadSyntax, out var root, out var problem) switch
        {
            StrictJson.Outcome.Missing => Fallback(log, "the asset is missing"),
            StrictJson.Outcome.Damaged => Fallback(log, $"the asset is unreadable ({problem})"),
            _ => FromJson(root, log),
        };

    /// <summary>
    /// Encodes the text to UTF-8 because StrictJson reads bytes, and shares ReadSyntax with Load so
    /// both accept the same JSON.
    /// </summary>
    public static ThemeSettings Parse(string text, Log log) =>
        StrictJson.TryParse(System.Text.Encoding.UTF8.GetBytes(text), ReadSyntax, out var root, out var problem)
            ? FromJson(root, log)
            : Fallback(log, $"not valid JSON ({problem})");

    private static ThemeSettings FromJson(JsonNode? root, Log log)
    {
        if (root is not JsonObject obj) return Fallback(log, "the asset is not a JSON object");
        if (obj["Themes"] is not JsonArray list) return Fallback(log, "the asset has no \"Themes\" list");

        var themes = new List<Theme>();
        // Holds the UIDs of accepted themes only, and serves twice: to drop repeats here and to
        // check the default below. With entries A (broken), A (good), A (good), the second is kept
        // and the third skipped, since the broken one never reaches Add.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var theme = ReadTheme(list[i], i, log);
            if (theme is null) continue;
            if (!seen.Add(theme.UID))
            {
                log.Warning($"ThemeSettings: theme {i} repeats the UID \"{theme.UID}\"; skipped");
                continue;
            }
            themes.Add(theme);
        }
        if (themes.Count == 0) return Fallback(log, "no usable theme");

        var defaultUID = ReadString(obj, "defaultThemeUID");
        // A missing or non-string default arrives here as null. With usable themes a and b and a
        // default of "c", a becomes the default; themes[0] exists because an empty list has
        // already returned. This keeps GetDefaultTheme from finding nothing.
        if (defaultUID is null || !seen.Contains(defaultUID))
        {
            log.Warning($"ThemeSettings: defaultThemeUID \"{defaultUID}\" names no usable theme; \"{themes[0].themeName}\" is the default");
            defaultUID = themes[0].UID;
        }

        var settings = new ThemeSettings { Themes = themes, defaultThemeUID = defaultUID };
        settings.Bind(ThemePrefs.None, log);
        return settings;
    }

    /// <summary>
    /// IsFallback, set by BuiltIn, must survive to the caller: ThemeSelector.Apply reads it to
    /// leave the player's stored choice untouched.
    /// </summary>
    private static ThemeSettings Fallback(Log log, string reason)
    {
        log.Warning($"ThemeSettings: {reason}; using the built-in theme");
        var settings = BuiltIn();
        settings.Bind(ThemePrefs.None, log);
        return settings;
    }

    /// <summary>
    /// Gives null for an absent name, a JSON null or a value that is not a string, such as a
    /// number, instead of throwing.
    /// </summary>
    private static string? ReadString(JsonObject obj, string name) =>
        obj[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static Theme? ReadTheme(JsonNode? node, int index, Log log)
    {
        if (node is not JsonObject obj)
        {
            log.Warning($"ThemeSettings: theme {index} is not an object; skipped");
            return null;
        }
        // A theme without a UID would get a fresh one on every start and lose the player's choice.
        var uid = ReadString(obj, "UID");
        // A blank UID, or one written as a number, is refused just like an absent one.
        if (string.IsNullOrWhiteSpace(uid))
        {
            log.Warning($"ThemeSettings: theme {index} has no UID; skipped");
            return null;
        }
        // Built from the raw JSON before deserializing, so the warning can name the theme even
        // when reading it fails.
        var where = $"ThemeSettings: theme \"{ReadString(obj, "themeName")}\" ({uid})";
        Theme? theme;
        try
        {
            theme = obj.Deserialize<Theme>(JsonOptions);
        }
        // a converter may throw anything for a value it cannot take; the theme is skipped, never the game
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"{where} is unreadable ({e.Message}); skipped");
            return null;
        }
        if (theme is null) return null;
        return Check(theme, where, log) ? theme : null;
    }

    /// <summary>Mends what can be mended (pictures, icon lists) and refuses a theme whose cards cannot be coloured.</summary>
    private static bool Check(Theme t, string where, Log log)
    {
        // An explicit null in the JSON can leave these members null, so they are filled before
        // Length is read. A null cardBodyColor becomes empty and then fails the count check, which
        // skips the theme instead of throwing.
        t.themeName ??= "";
        t.cardBodyColor ??= [];
        t.cardNumberColor ??= [];
        t.LogoCardColors ??= new Color[4];
        t.cardFontColor ??= new List<Color>();
        t.CardColors ??= new List<Color>();

        if (!PerValueCount(t.cardBodyColor.Length, allowNone: false))
        {
            log.Warning($"{where}: cardBodyColor holds {t.cardBodyColor.Length} colours, wants 1 or {ValueCount}; skipped");
            return false;
        }
        if (!PerValueCount(t.cardNumberColor.Length, allowNone: false))
        {
            log.Warning($"{where}: cardNumberColor holds {t.cardNumberColor.Length} colours, wants 1 or {ValueCount}; skipped");
            return false;
        }

        t.cardSmallIco = SpriteList(t.cardSmallIco, "cardSmallIco", where, log);
        t.cardBigIco = SpriteList(t.cardBigIco, "cardBigIco", where, log);

        t.cardBody = Sprite(t.cardBody, "cardBody", Sprites.CardBody, where, log);
        t.cardBack = Sprite(t.cardBack, "cardBack", Sprites.CardBack, where, log);
        // The dealt special kinds must show what they are: a wild card has no number to fall back on.
        t.wildIco = Sprite(t.wildIco, "wildIco", Sprites.IconWild, where, log);
        t.undoIco = Sprite(t.undoIco, "undoIco", Sprites.IconUndo, where, log);
        t.bombyIco = Sprite(t.bombyIco, "bombyIco", Sprites.IconBomb, where, log);

        // With no fallback, an absent picture here stays null without a warning; only an unknown
        // key is logged.
        t.themePanelCardIco = Sprite(t.themePanelCardIco, "themePanelCardIco", null, where, log);
        t.refreshIco = Sprite(t.refreshIco, "refreshIco", null, where, log);
        t.discardIco = Sprite(t.discardIco, "discardIco", null, where, log);
        t.bonusIco = Sprite(t.bonusIco, "bonusIco", null, where, log);
        t.multiplierIco = Sprite(t.multiplierIco, "multiplierIco", null, where, log);
        t.powerUpBorderBg = Sprite(t.powerUpBorderBg, "powerUpBorderBg", null, where, log);
        t.ThemeIcon = Sprite(t.ThemeIcon, "ThemeIcon", null, where, log);

        // An enum variable can hold a number that has no name. Such a requirement is replaced and
        // the theme stays usable.
        if (!Enum.IsDefined(t.UnlockRequirement.requirement))
        {
            log.Warning($"{where}: unknown unlock requirement {(int)t.UnlockRequirement.requirement}; none shown");
            t.UnlockRequirement = new UnlockData(UnlockType.none, 0);
        }
        return true;
    }

    /// <summary>
    /// Counts of 1 and 11 pass, 5 or 12 fail, and 0 passes only for icon lists, which may be empty
    /// where colour lists may not.
    /// </summary>
    private static bool PerValueCount(int count, bool allowNone) =>
        count == 1 || count == ValueCount || (allowNone && count == 0);

    /// <summary>
    /// A wrong count empties the list but keeps the theme. A bad key only nulls its own slot, in
    /// place, so the others keep their index: with 11 keys and the fourth unknown, keys[3] is null
    /// and the length is still 11.
    /// </summary>
    private static string?[] SpriteList(string?[]? keys, string field, string where, Log log)
    {
        keys ??= [];
        if (!PerValueCount(keys.Length, allowNone: true))
        {
            log.Warning($"{where}: {field} holds {keys.Length} pictures, wants 0, 1 or {ValueCount}; none shown");
            return [];
        }
        for (var i = 0; i < keys.Length; i++) keys[i] = Sprite(keys[i], $"{field}[{i}]", null, where, log);
        return keys;
    }

    /// <summary>A known sprite key, or the fallback (warning when a required picture is missing or a key is unknown).</summary>
    private static string? Sprite(string? key, string field, string? fallback, string where, Log log)
    {
        // The fallback is returned unchecked, so callers must pass a key from Sprites or null.
        if (string.IsNullOrEmpty(key))
        {
            if (fallback is not null) log.Warning($"{where}: no {field}; using \"{fallback}\"");
            return fallback;
        }
        if (KnownSprites.Contains(key)) return key;
        log.Warning($"{where}: {field} \"{key}\" is not a known picture; using {(fallback is null ? "none" : $"\"{fallback}\"")}");
        return fallback;
    }

    /// <summary>The theme that stands in when the asset cannot be used: a plain light look with every icon.</summary>
    public static ThemeSettings BuiltIn()
    {
        // This theme does not pass through Check, so an edit must keep its rules by hand: 1 or 11
        // colours in both lists and picture keys taken from Sprites.
        var theme = new Theme
        {
            themeName = "Paperlight",
            UID = BuiltInUID,
            cardBack = Sprites.CardBack,
            cardBody = Sprites.CardBody,
            cardBodyColor = Hex("#F7E9D7", "#F3D9B8", "#F2C39A", "#EFA98A", "#E98F86", "#D97B96", "#B97BAE", "#6F5FA8", "#4A6BA8", "#2F7892", "#2C6B5E"),
            cardBorderColor = Color.White,
            cardNumberColor = Hex("#2E2620", "#2E2620", "#2E2620", "#2E2620", "#2E2620", "#2E2620", "#1E1A16", "#FFFFFF", "#FFFFFF", "#FFFFFF", "#FFFFFF"),
            themePanelCardIco = Sprites.CardBody,
            refreshIco = Sprites.IconRefresh,
            discardIco = Sprites.IconDiscard,
            undoIco = Sprites.IconUndo,
            bonusIco = Sprites.IconStar,
            wildIco = Sprites.IconWild,
            multiplierIco = Sprites.IconStar,
            bombyIco = Sprites.IconBomb,
            powerUpIcoColor = Color.FromHex("#2E2620"),
            powerUpBorderBg = Sprites.Circle,
            powerUpBorderColor = Color.FromHex("#2E2620"),
            powerUpBgColor = Color.FromHex("#FFF8EE"),
            ThemeIcon = Sprites.CardBody,
            PrimaryColor = Color.FromHex("#F4EFE6"),
            SecondaryColor = Color.FromHex("#E2D6C4"),
        };
        // Each call makes a new, unbound list; Fallback binds it, while
        // ThemeSelector.GetThemeSettings uses it as it is before Awake.
        return new ThemeSettings { Themes = { theme }, defaultThemeUID = theme.UID, IsFallback = true };
    }

    private static Color[] Hex(params string[] colours) => Array.ConvertAll(colours, Color.FromHex);

    /// <summary>The built-in theme shares the shipped default's UID, so a repaired asset picks up where it left off.</summary>
    public const string BuiltInUID = "8dd443318687c00";
}
