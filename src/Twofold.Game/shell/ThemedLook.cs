using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The colours the screens around the board and every panel take from the theme in use, so the home
/// screen, the Fail screen, the chooser and the panels look of a piece with the board. A panel's body
/// stays dark enough for its white text on every theme: a deep shade of a light theme's background, a
/// lighter shade of a dark one's.
/// </summary>
public static class ThemedLook
{
    /// <summary>The theme in use, or none before the selector is up (then the game's own colours stand).</summary>
    public static Theme? Current => Global.instance?.themes?.GetCurrentTheme();

    public static Color PanelBody(Theme? theme) => theme is null ? UiKit.PanelColor
        : theme.HasDarkBackground() ? Color.Lerp(theme.PrimaryColor, Color.White, 0.1f).WithAlpha(1f)
        : Color.Lerp(theme.PrimaryColor, Color.Black, 0.7f).WithAlpha(1f);

    public static Color Background(Theme? theme) => theme is null ? UiKit.Backdrop : theme.PrimaryColor.WithAlpha(1f);

    /// <summary>Text on the screen's background: white on dark themes, near black on light ones.</summary>
    public static Color Ink(Theme? theme) => theme is null || theme.HasDarkBackground() ? Color.White : new Color(0.13f, 0.14f, 0.19f);
}

/// <summary>Gives a panel's body the theme's panel colour when it opens and whenever the theme changes under it.</summary>
public sealed class ThemedPanel : Component
{
    public SpriteRenderer? body;

    private ThemeSelector? _selector;

    protected override void OnEnable()
    {
        Apply(ThemedLook.Current);
        _selector = Global.instance?.themes;
        if (_selector is not null) _selector.OnThemeSet += Apply;
    }

    protected override void OnDisable()
    {
        if (_selector is not null) _selector.OnThemeSet -= Apply;
        _selector = null;
    }

    private void Apply(Theme? theme)
    {
        if (body is not null && !body.IsDestroyed) body.Color = ThemedLook.PanelBody(theme);
    }
}

/// <summary>
/// A screen around the board (home, Fail) in the theme's colours: its background, and its texts in the
/// theme's ink, each keeping its own opacity. Applied as the screen starts, before its first picture.
/// </summary>
public sealed class ThemedScreen : Component
{
    public Camera? camera;
    public List<TextRenderer> texts = new();

    private ThemeSelector? _selector;

    protected override void Awake() => Apply(ThemedLook.Current);

    protected override void OnEnable()
    {
        _selector = Global.instance?.themes;
        if (_selector is not null) _selector.OnThemeSet += Apply;
    }

    protected override void OnDisable()
    {
        if (_selector is not null) _selector.OnThemeSet -= Apply;
        _selector = null;
    }

    protected override void Start() => Apply(ThemedLook.Current);

    private void Apply(Theme? theme)
    {
        if (camera is not null) camera.Background = ThemedLook.Background(theme);
        var ink = ThemedLook.Ink(theme);
        foreach (var t in texts)
            if (!t.IsDestroyed) t.Color = ink.WithAlpha(t.Color.A);
    }
}
