using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The screens' controller: on the home screen its labels, the play, themes and settings buttons; in a
/// game the pause panel and the confirmation for going home or restarting. Every reference is optional,
/// so one controller serves both scenes.
/// </summary>
public sealed class LevelManager : Component
{
    public const string RestartButton = "hud.newgame";
    public const string PauseButton = "hud.pause";
    public const string ConfirmButton = "confirm.yes";
    public const string CancelButton = "confirm.no";
    public const string PlayButton = "home.play";
    public const string SettingsButton = "home.settings";
    public const string ThemesButton = "home.themes";
    public const string PauseHomeButton = "pause.home";
    public const string PauseRestartButton = "pause.restart";
    public const string PauseResumeButton = "pause.resume";

    public TextRenderer? lblLevel;
    public SpriteRenderer? lblLevelBG;
    public TextRenderer? lblHighScore;
    public TextRenderer? score;
    public TextRenderer? lblMusic, lblSound, lblInfo, lblRate;
    public SceneObject? themeUI;
    public SceneObject? settingsUI;
    public SceneObject? pausePanel;
    /// <summary>Says, by the pause button, that the menu opens once the guided game is done.</summary>
    public SceneObject? pauseNote;
    /// <summary>How long that note stays, in real seconds.</summary>
    public const float PauseNoteSeconds = 2.5f;
    private Tween? _noteTimer;
    /// <summary>The confirmation panel for leaving or restarting a game.</summary>
    public SceneObject? confirm;
    /// <summary>The confirmation's question, which says what is being confirmed.</summary>
    public TextRenderer? confirmQuestion;
    public TextRenderer? confirmWarning;
    public SceneObject? tip;
    /// <summary>The deal in play, on the pause panel.</summary>
    public TextRenderer? lblDeal;
    /// <summary>What the confirmation confirms: 0 = go home, 1 = restart.</summary>
    public int from;

    protected override void Start()
    {
        GameSound.PlayMusic(Runtime, GameSound.Bgm);
        var global = Global.instance;
        if (global is not null) global.LevelManager = this;
        InitUI();
        ShowTip();
    }

    /// <summary>The level the badge shows: the stored one, and 1 before any is stored.</summary>
    public static string ShownLevel(StoredSettings settings) =>
        Math.Max(1, settings.GetInt("Level")).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void InitUI()
    {
        var settings = Runtime.Settings;
        if (lblLevel is not null)
        {
            lblLevel.Text = ShownLevel(settings);
            if (FTE.IsFTE) settings.SetString("LevelColor", LevelColor.ToText(Color.White));
            var colour = LevelColor.Parse(settings.GetString("LevelColor"), Runtime.Log);
            if (lblLevelBG is not null) lblLevelBG.Color = colour;
            lblLevel.Color = LevelColor.InkOn(colour);
        }
        if (lblHighScore is not null) lblHighScore.Text = PrefsManager.GetHighScore().ToDisplay();
        if (lblMusic is not null) lblMusic.Text = I18n.T("common.music");
        if (lblSound is not null) lblSound.Text = I18n.T("common.sound");
        if (lblInfo is not null) lblInfo.Text = I18n.T("common.info");
        if (lblRate is not null) lblRate.Text = I18n.T("common.rate");
        if (score is not null) score.Text = PrefsManager.GetScore().ToDisplay();
    }

    // F2 starts a new game from a screen with no game on it; the game's controller takes it during a game
    protected override void Update()
    {
        if (GameManager.instance is null && Runtime.Input.GetKeyDown(Key.F2)) StartGame();
    }

    public void StartGame()
    {
        GameEvents.Report(Runtime, "startgame");
        Runtime.Scenes.LoadScene(GameScene.Name);
    }

    public static void LoadScene(Runtime runtime, string name) => runtime.Scenes.LoadScene(name);

    public void LoadScene(string name) => LoadScene(Runtime, name);

    public void OnSkin()
    {
        GameEvents.Report(Runtime, "skinbutton");
        themeUI?.SetActive(true);
    }

    public void OnSettings() => settingsUI?.SetActive(true);

    public void OnHome()
    {
        from = 0;
        ShowConfirm(I18n.T("confirm.home"), I18n.T("confirm.home.warning"));
    }

    public void OnRestart()
    {
        from = 1;
        ShowConfirm(I18n.T("confirm.newgame"), I18n.T("confirm.newgame.warning"));
    }

    private void ShowConfirm(string question, string warning)
    {
        if (confirmQuestion is not null) confirmQuestion.Text = question;
        if (confirmWarning is not null) confirmWarning.Text = warning;
        confirm?.SetActive(true);
    }

    public void OnCancel() => PanelFade.Hide(confirm);

    public void OnConfirm()
    {
        confirm?.SetActive(false);
        pausePanel?.SetActive(false);
        var gm = GameManager.instance;
        if (from != 0)
        {
            if (gm is not null) gm.RestartGame();
            else StartGame();
            return;
        }
        gm?.ResetGame();
        LoadScene(HomeScene.Name);
    }

    /// <summary>Opens the pause panel, unless a popup, the guided game or blocked input holds the board.</summary>
    public void OnPause()
    {
        var gm = GameManager.instance;
        if (gm is not null && (gm.IsPopupOpen || gm.BlockInput)) return;
        if (FTE.IsFTE)
        {
            ShowPauseNote();
            return;
        }
        if (lblDeal is not null) lblDeal.Text = DealCaption();
        pausePanel?.SetActive(true);
    }

    private void ShowPauseNote()
    {
        if (pauseNote is null) return;
        pauseNote.SetActive(true);
        _noteTimer?.Kill(complete: false);
        _noteTimer = Runtime.Tweens.DelayedCall(PauseNoteSeconds, () =>
        {
            if (pauseNote is { IsDestroyed: false } n) n.SetActive(false);
        }, ignoreTimeScale: true);
    }

    public void OnResume() => PanelFade.Hide(pausePanel);

    /// <summary>"DEAL #N", or the daily deal's date with its number; empty before any deal.</summary>
    public static string DealCaption()
    {
        var deal = Deals.Current;
        if (!Deals.IsDeal(deal)) return "";
        var text = I18n.T("deal.number", new Dictionary<string, object?> { ["deal"] = deal.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return Deals.CurrentDaily is { } day
            ? I18n.T("deal.daily", new Dictionary<string, object?> { ["date"] = Deals.DateText(day) }) + "   " + text
            : text;
    }

    /// <summary>The deal just played, once more (the game-over screen's PLAY THIS DEAL AGAIN): a daily one plays as a later try.</summary>
    public void PlaySameDeal()
    {
        var deal = Deals.Current;
        if (!Deals.IsDeal(deal)) return;
        Deals.Request(deal, Deals.CurrentDaily);
        StartGame();
    }

    public void ShowTip()
    {
        if (tip is null) return;
        tip.SetActive(!FTE.IsFTE && !FTE.isFTERun);
    }
}
