using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The disc of a round button beside the board, in the table's ink: a dark shade on a light table, a light
/// one on a dark table, so the button keeps its round shape whatever the theme (a dark disc vanishes on
/// a black table).
/// </summary>
public sealed class RoundButtonDisc : Component
{
    public static readonly Color OnLight = new(0f, 0f, 0f, 0.22f);
    public static readonly Color OnDark = new(1f, 1f, 1f, 0.2f);

    public SpriteRenderer? disc;

    private ThemeSelector? _themes;

    protected override void Start()
    {
        _themes = Global.instance?.themes;
        if (_themes is null) return;
        _themes.OnThemeSet += Follow;
        if (_themes.GetCurrentTheme() is { } theme) Follow(theme);
    }

    protected override void OnDestroy()
    {
        if (_themes is not null) _themes.OnThemeSet -= Follow;
    }

    private void Follow(Theme theme)
    {
        if (disc is not null) disc.Color = theme.HasDarkBackground() ? OnDark : OnLight;
    }
}
