using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The in-game HUD: counts the shown score toward the real one, shows the high score, pulses the score,
/// swaps the theme's background effect and fits the layout to the screen when it starts.
/// </summary>
public sealed class GUIMan : Component
{
    /// <summary>App-wide pause notification; the game controller and the popup queue listen.</summary>
    public static event Action<bool>? OnPause
    {
        add => GameContext.Current.Paused += value;
        remove => GameContext.Current.Paused -= value;
    }

    public TextRenderer[] scoreText = Array.Empty<TextRenderer>();
    public TextRenderer[] highScoreText = Array.Empty<TextRenderer>();
    public int currentScore;
    public int targetScore;
    public int highScore;
    public bool updateScore;
    /// <summary>Fraction of the remaining distance covered per second.</summary>
    public float scoreSmoothDamp = 1f;
    public bool scoreAnimating2048;
    public UiCanvas? mainCanvas;
    /// <summary>The board area: the columns and the deck.</summary>
    public Transform? gamePanel;
    /// <summary>The bottom button row.</summary>
    public Transform? pauseBottomButtons;
    /// <summary>The top row: the multiplier display, with the score and best score beside it.</summary>
    public Transform? multiplierAlt;
    public Transform? ParticleSystemPosition;
    public SceneObject? currentParticleSystem;
    public ThemeSelector? themeSelector;
    public ThemeSettings? themeSettings;
    /// <summary>Labels drawn over the background; recoloured so they read on light and dark themes.</summary>
    public TextRenderer[] captions = Array.Empty<TextRenderer>();
    /// <summary>The empty slots' frames and the deck's place, drawn in the background's ink.</summary>
    public SpriteRenderer[] frames = Array.Empty<SpriteRenderer>();
    /// <summary>The scene's social service holder, whose leaderboard the HUD's button opens.</summary>
    public SocialMan? social;
    /// <summary>The developer panel; only a game started with --dev has one.</summary>
    public SceneObject? devPanel;
    /// <summary>The theme chooser the HUD's themes button opens.</summary>
    public ThemesPanel? themesPanel;
    /// <summary>The objects the layout table may move, by name (the wide layouts put the HUD beside the columns).</summary>
    public LayoutPlaces? places;

    // the screen the layout was last fitted to, and how long a refit has waited for the board to settle
    private int _fittedWidth, _fittedHeight;
    private float _refitWaited;

    /// <summary>A refit waits this long at most for a move to finish before it goes ahead anyway.</summary>
    public const float RefitPatience = 3f;

    private bool _subscribed;

    /// <summary>Raises the pause notification (the pause panel and tests use it).</summary>
    public static void RaisePause(bool paused) => GameContext.Current.Paused?.Invoke(paused);

    protected override void Start()
    {
        var global = Global.instance;
        if (global is not null) global.GUIMan = this;
        ModifyCanvasAspect();
        themeSelector = global?.themes;
        if (themeSelector is not null)
        {
            themeSelector.OnThemeSet += OnThemeSet;
            _subscribed = true;
            themeSettings = themeSelector.GetThemeSettings();
            var theme = themeSelector.GetCurrentTheme();
            if (theme is not null) OnThemeSet(theme);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && themeSelector is not null) themeSelector.OnThemeSet -= OnThemeSet;
        _subscribed = false;
    }

    protected override void Update()
    {
        if (Runtime.Screen.Width != _fittedWidth || Runtime.Screen.Height != _fittedHeight) Refit();
        if (updateScore) UpdateScore(targetScore, targetScore);
        if (devPanel is not null && Runtime.Input.GetKeyDown(Key.F9)) DisplayDevPanel();
    }

    /// <summary>Opens the developer panel, or closes it when it is open.</summary>
    public void DisplayDevPanel()
    {
        if (devPanel is null) return;
        devPanel.SetActive(!devPanel.ActiveSelf);
    }

    public void UpdateScore(int newScore) => UpdateScore(newScore, newScore);

    private string? _shownScore, _shownBest;

    public void UpdateScore(int newScore, int newHighScore)
    {
        updateScore = true;
        targetScore = newScore;
        highScore = Math.Max(highScore, newHighScore);
        var f = Math.Clamp(Runtime.Time.DeltaTime * scoreSmoothDamp, 0f, 1f);
        var next = currentScore + ((double)newScore - currentScore) * f;
        // round away from where the count stands, so every frame moves it at least one point
        currentScore = (int)Math.Clamp(newScore >= currentScore ? Math.Ceiling(next) : Math.Floor(next), int.MinValue, int.MaxValue);
        if (Math.Abs((long)targetScore - currentScore) <= 1)
        {
            currentScore = targetScore;
            updateScore = false;
            highScore = Math.Max(highScore, targetScore);
        }
        // the count runs every frame of a move: a text is made only when what it reads changes
        var shown = currentScore.ToDisplay(ref _shownScore);
        foreach (var label in scoreText) label.Text = shown;
        // a game at its best shows one number twice: one text for both
        var bestScore = Math.Max(highScore, currentScore);
        var best = bestScore == currentScore ? _shownBest = shown : bestScore.ToDisplay(ref _shownBest);
        foreach (var label in highScoreText) label.Text = best;
    }

    /// <summary>A short pulse of the first score label; a second call during one does nothing.</summary>
    public void ScoreAnimation2048()
    {
        if (scoreAnimating2048 || scoreText.Length == 0) return;
        scoreAnimating2048 = true;
        var tr = scoreText[0].Transform;
        var rest = tr.LocalScale;
        Runtime.Tweens.Scale(tr, rest * 1.15f, 0.06f).OnComplete(() =>
            Runtime.Tweens.Scale(tr, rest, 0.06f).OnComplete(() => scoreAnimating2048 = false));
    }

    /// <summary>A new theme: its background effect replaces the old one, and the captions follow its background.</summary>
    public void OnThemeSet(Theme theme)
    {
        if (currentParticleSystem is not null)
        {
            Runtime.Destroy(currentParticleSystem);
            currentParticleSystem = null;
        }
        var effect = AmbientParticles.TemplateFor(theme.ParticleSystem);
        if (effect is not null && ParticleSystemPosition is not null)
        {
            currentParticleSystem = Runtime.Instantiate(effect, ParticleSystemPosition.Position);
            currentParticleSystem.Transform.LocalEulerAngles = ParticleSystemPosition.EulerAngles;
        }
        var cam = Runtime.MainCamera;
        if (cam is not null) cam.Background = theme.PrimaryColor;
        var ink = theme.HasDarkBackground() ? Color.White : Color.FromHex("#2C3E50");
        foreach (var label in scoreText) label.Color = ink;
        foreach (var label in highScoreText) label.Color = ink.WithAlpha(0.75f);
        foreach (var label in captions) label.Color = ink.WithAlpha(0.75f);
        foreach (var frame in frames) frame.Color = ink.WithAlpha(0.28f);
    }

    /// <summary>Button: the menu's haptic, at the player's level.</summary>
    public void MenuVibrate() => Global.instance?.vibration?.VibrateMenu();

    /// <summary>Button: the next haptics level, felt at once unless it is off.</summary>
    public void CycleVibration() => Global.instance?.vibration?.CycleVibration();

    /// <summary>The leaderboard button: the social service shows its leaderboard, signed in or not.</summary>
    public void DisplayLeaderBoard() => social?.Service.ShowLeaderboardUI();

    /// <summary>The themes button: the chooser, on the theme in use.</summary>
    public void DisplayThemes() => themesPanel?.Show();

    /// <summary>The chooser on a locked theme, with how far the player is from unlocking it.</summary>
    public void DisplayThemeLockedPanel(Theme theme) => themesPanel?.ShowLocked(theme);

    public void ModifyCanvasAspect()
    {
        _fittedWidth = Runtime.Screen.Width;
        _fittedHeight = Runtime.Screen.Height;
        _refitWaited = 0f;
        var cam = Runtime.MainCamera;
        if (cam is null) return;
        var settings = AspectRatioSettings.Load(Runtime.Resources, Runtime.Log);
        settings?.UpdateUI(cam, mainCanvas, gamePanel, pauseBottomButtons, multiplierAlt, places, Moved);
    }

    /// <summary>
    /// The window changed shape: the layout follows at once. A card in hand goes back to the deck first,
    /// and a move under way is let finish (a few seconds at most), since the deck's cards move with the deck.
    /// </summary>
    private void Refit()
    {
        var gm = GameManager.instance;
        if (gm is not null && !gm.IsDestroyed)
        {
            gm.LetGoOfHeldCard();
            _refitWaited += Runtime.Time.UnscaledDeltaTime;
            if (!gm.IsIdle && _refitWaited < RefitPatience) return;
        }
        ModifyCanvasAspect();
    }

    // what rests on a moved object follows it: the deck's cards
    private void Moved(string name, Vector3 delta)
    {
        if (name == GameScene.DeckPlace) GameManager.instance?.deckCardSlot?.Shift(delta);
    }
}
