using System.Globalization;
using System.Text.Json.Serialization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The look of the cards and of parts of the screens, authored as data in "ThemeSettings". Pictures are
/// sprite keys from <see cref="Sprites"/>; a null key means no picture. Per-value arrays are indexed by
/// card value minus 1 (the card "2" is 0, "2048" is 10); a single entry serves every value.
/// </summary>
public sealed class Theme
{
    /// <summary>Frame and backing colour of every card that is not a power-up card: nothing drawn.</summary>
    public static readonly Color TransparentWhite = new(1, 1, 1, 0);

    public string themeName = "";
    public string UID;
    public int UnLockLevel;
    public bool VideoUnlock;

    public string? cardBack;
    public string? cardBody;
    public Color[] cardBodyColor = [];
    public Color cardBorderColor;
    public Color[] cardNumberColor = [];
    public string?[] cardSmallIco = [];
    public string?[] cardBigIco = [];
    public string? themePanelCardIco;

    public string? refreshIco;
    public string? discardIco;
    public string? undoIco;
    public string? bonusIco;
    public string? wildIco;
    public string? multiplierIco;
    public string? bombyIco;

    public Color powerUpIcoColor;
    public string? powerUpBorderBg;
    public Color powerUpBorderColor;
    public Color powerUpBgColor;

    public string? ThemeIcon;
    public UnlockData UnlockRequirement;
    public Color PrimaryColor;
    public Color SecondaryColor;
    /// <summary>Name of the background effect shown while the theme is active; the HUD resolves it.</summary>
    public string? ParticleSystem;

    // Authoring fields: kept so that copies carry them, never read by the game.
    public Color[] LogoCardColors = new Color[4];
    public List<Color> cardFontColor = new();
    public List<Color> CardColors = new();

    public Theme()
    {
        UID = DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
    }

    /// <summary>The settings this theme belongs to; gives it the stored level, the progress counters and the log.</summary>
    [JsonIgnore]
    public ThemeSettings? Owner { get; internal set; }

    // ------------------------------------------------------------ per-value lookups

    public Color GetBodyColor(int index) => PerValue(cardBodyColor, index, Color.White);
    public Color GetFontColor(int index) => PerValue(cardNumberColor, index, Color.White);
    public string? GetSmallIco(int index) => PerValue(cardSmallIco, index, null);
    public string? GetBigIco(int index) => PerValue(cardBigIco, index, null);

    // An index outside a longer array is a fault of the data; it draws as "no colour" rather than failing.
    private static T PerValue<T>(T[]? values, int index, T none)
    {
        if (values is null || values.Length == 0) return none;
        if (values.Length == 1) return values[0];
        return (uint)index < (uint)values.Length ? values[index] : none;
    }

    // ------------------------------------------------------------ lookups by card kind

    /// <summary>Refresh, discard and undo cards wear the power-up frame; other specials show only their icon.</summary>
    public static bool IsPowerUpCard(CardType cardType) =>
        cardType is CardType.Refresh or CardType.Discard or CardType.Undo;

    public string? GetPowerUpIcoByCard(CardType cardType) => cardType switch
    {
        CardType.Refresh => refreshIco,
        CardType.Discard => discardIco,
        CardType.Undo => undoIco,
        CardType.Bonus => bonusIco,
        CardType.Wild => wildIco,
        CardType.Multiplier => multiplierIco,
        CardType.Bomby => bombyIco,
        _ => null,
    };

    public Color GetPowerUpColorByCard(CardType cardType, int index) =>
        IsPowerUpCard(cardType) ? powerUpIcoColor : Color.White;

    public string? GetPowerUpBorderIcoByCard(CardType cardType) =>
        IsPowerUpCard(cardType) ? powerUpBorderBg : null;

    public Color GetPowerUpBorderColorByCard(CardType cardType, int index) =>
        IsPowerUpCard(cardType) ? powerUpBorderColor : TransparentWhite;

    public string? GetPowerUpBgIcoByCard(CardType cardType) =>
        IsPowerUpCard(cardType) ? powerUpBorderBg : null;

    public Color GetPowerUpBgColorByCard(CardType cardType) =>
        IsPowerUpCard(cardType) ? powerUpBgColor : TransparentWhite;

    // ------------------------------------------------------------ locks and progress

    private ThemePrefs Prefs => Owner?.Prefs ?? ThemePrefs.None;

    /// <summary>Locked while the stored level is below the theme's level; video themes are the selector's business.</summary>
    public bool IsLocked() => Prefs.GetLevel() < UnLockLevel;

    /// <summary>The progress the locked-theme panel shows against <see cref="UnlockRequirement"/>.</summary>
    public int GetCurrentUnlockValue()
    {
        var requirement = UnlockRequirement.requirement;
        switch (requirement)
        {
            case UnlockType.session:
            case UnlockType.scoreTotal:
            case UnlockType.scoreGame:
            case UnlockType.level:
                var progress = Owner?.UnlockProgress;
                if (progress is not null) return progress(requirement);
                // The stored level mirrors the level system, so it serves until one is wired in.
                return requirement == UnlockType.level ? Prefs.GetLevel() : 0;
            default:
                return 0;
        }
    }

    /// <summary>True when the main background is dark (brightness below one half), so light text reads on it.</summary>
    public bool HasDarkBackground() => MathF.Max(PrimaryColor.R, MathF.Max(PrimaryColor.G, PrimaryColor.B)) < 0.5f;

    // ------------------------------------------------------------ copies and debugging

    /// <summary>
    /// A field-by-field copy. Only <see cref="CardColors"/> is rebuilt (opaque); every other array,
    /// list and picture is shared with this theme, whatever <paramref name="deepCopy"/> says.
    /// </summary>
    public Theme Clone(bool deepCopy)
    {
        var copy = (Theme)MemberwiseClone();
        copy.CardColors = new List<Color>();
        foreach (var c in CardColors ?? new List<Color>()) copy.CardColors.Add(new Color(c.R, c.G, c.B, 1f));
        return copy;
    }

    public void DebugData(int currentValue) =>
        Owner?.Log?.Debug(string.Create(CultureInfo.InvariantCulture,
            $"{themeName}. Unlock Requirement : {UnlockRequirement.requirement} {currentValue} / {UnlockRequirement.value}"));

    public override string ToString() => $"{themeName} ({UID})";
}
