/*
 * Lays out the home screen in code and wires it to one LevelManager, which holds the labels and
 * panels it later updates or opens. Build makes the camera and the app-wide objects first, then
 * the canvas with its captions, scores and buttons, and last the settings and theme panels. Text
 * shown at once is read from the stored level and scores, and the same renderers go to the
 * controller so that its InitUI can rewrite them. Panels are built before the buttons that
 * subscribe to their Open methods. Settings and themes are the exception: the controller looks
 * those up only when a button is clicked.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Builds the scene "Loading", the home screen: the level badge, the best score and the current game's
/// score, play, themes, settings and statistics, a tip, and their panels.
/// </summary>
public static class HomeScene
{
    /// <summary>
    /// LevelManager loads this name when the player confirms going home, so it has to match the
    /// name the scene is registered under.
    /// </summary>
    public const string Name = "Loading";
    public const string ThemesCloseButton = ThemesPanel.CloseButton;

    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent(new Camera { OrthographicSize = GameScene.CameraHalfHeight, Background = UiKit.Backdrop });
        // the app-wide object first: the text table's "homepage" report goes through it
        Global.CreateObject(rt);
        AudioManager.CreateObject(rt);
        rt.CreateObject("GameInit").AddComponent(new GameInit());
        // Added while its fields are still null. The lines below fill them in, and its methods
        // skip any reference that is null.
        var flow = rt.CreateObject("LevelManager").AddComponent(new LevelManager());

        var canvas = UiKit.Canvas(rt, "Canvas");
        var t = canvas.Transform;
        var dim = new Color(1, 1, 1, 0.7f);
        UiKit.Label(rt, t, "Logo", I18n.T("splash.title"), new Vector2(0, 8.2f), 1.7f, UiKit.Accent, bold: true);

        // The texts handed to ThemedScreen. The logo and the badge's digits stay out: the logo
        // keeps the accent colour, and InitUI picks the digits' ink for contrast with the badge.
        var inked = new List<TextRenderer> { UiKit.Label(rt, t, "Level Caption", I18n.T("home.level"), new Vector2(0, 6.1f), 0.5f, dim) };
        var badge = rt.CreateObject("Level Badge", t);
        badge.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
        // InitUI tints this circle with the colour stored under "LevelColor", or white when none
        // is stored.
        flow.lblLevelBG = badge.AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(2.6f, 2.6f), SortingLayer = UiKit.PanelLayer, SortingOrder = 5 });
        // the badge reads the stored level from its first picture on: a new player is at level 1, never 0
        flow.lblLevel = UiKit.Label(rt, badge.Transform, "Level", LevelManager.ShownLevel(rt.Settings), Vector2.Zero, 1.1f, LevelColor.DarkInk, bold: true);

        inked.Add(UiKit.Label(rt, t, "Best Caption", I18n.T("common.best"), new Vector2(-2.6f, 1.9f), 0.5f, dim));
        // One renderer with two holders: the list, for its colour, and the controller, which
        // writes the score again in InitUI.
        inked.Add(flow.lblHighScore = UiKit.Label(rt, t, "Best", PrefsManager.GetHighScore().ToDisplay(), new Vector2(-2.6f, 0.9f), 0.95f, bold: true));
        inked.Add(UiKit.Label(rt, t, "Score Caption", I18n.T("home.current"), new Vector2(2.6f, 1.9f), 0.5f, dim));
        inked.Add(flow.score = UiKit.Label(rt, t, "Score", PrefsManager.GetScore().ToDisplay(), new Vector2(2.6f, 0.9f), 0.95f, bold: true));

        var play = UiKit.Button(rt, t, LevelManager.PlayButton, I18n.T("home.play"), new Vector2(0, -2.6f), new Vector2(7f, 1.8f), UiKit.Accent);
        play.Clicked += flow.StartGame;
        // Two buttons 3.3 wide at ±1.85 reach out to ±3.5, level with the edges of the play
        // button, which is 7 wide, and leave a gap of 0.4 between them.
        UiKit.Button(rt, t, LevelManager.ThemesButton, I18n.T("home.themes"), new Vector2(-1.85f, -4.9f), new Vector2(3.3f, 1.3f), UiKit.Quiet).Clicked += flow.OnSkin;
        UiKit.Button(rt, t, LevelManager.SettingsButton, I18n.T("home.settings"), new Vector2(1.85f, -4.9f), new Vector2(3.3f, 1.3f), UiKit.Quiet).Clicked += flow.OnSettings;

        // the other ways into a game, the statistics, and watching games
        var deal = DealPanel.Build(rt, t);
        var daily = DailyPanel.Build(rt, t);
        var stats = StatsPanel.Build(rt, t);
        var replays = ReplaysPanel.Build(rt, t);
        // the rows under THEMES and SETTINGS reach a little wider, for PLAY DEAL # and WATCH THE BOT on one line,
        // and for a long word ("İSTATİSTİKLER") at the smallest text size of the smallest window
        var row = new Vector2(3.1f, 1.1f);
        // At 3.1 wide and 3.2 apart, the three buttons of this row have only 0.1 between them; a
        // wider row needs new x positions too.
        UiKit.Button(rt, t, DailyPanel.OpenButton, I18n.T("home.daily"), new Vector2(-3.2f, -6.4f), row, UiKit.Quiet).Clicked += daily.Open;
        UiKit.Button(rt, t, StatsPanel.HomeButton, I18n.T("home.stats"), new Vector2(0, -6.4f), row, UiKit.Quiet).Clicked += stats.Open;
        UiKit.Button(rt, t, DealPanel.OpenButton, I18n.T("home.deal"), new Vector2(3.2f, -6.4f), row, UiKit.Quiet).Clicked += deal.Open;
        // This pair reaches from -4.0 to 4.0, with 0.2 between the two.
        UiKit.Button(rt, t, ReplaysPanel.OpenButton, I18n.T("home.replays"), new Vector2(-2.05f, -7.9f), new Vector2(3.9f, 1.1f), UiKit.Quiet).Clicked += replays.Open;
        UiKit.Button(rt, t, Demo.HomeButton, I18n.T("home.demo"), new Vector2(2.05f, -7.9f), new Vector2(3.9f, 1.1f), UiKit.Quiet).Clicked += () => Demo.Start(rt);

        var tip = UiKit.Label(rt, t, "Tip", I18n.T("home.tip"), new Vector2(0, -9.2f), 0.45f, dim);
        tip.MaxWidth = 10f;
        // The controller gets the whole object, not the text: ShowTip switches it off while
        // FTE.IsFTE or FTE.isFTERun is set.
        flow.tip = tip.Owner;
        inked.Add(tip);
        // Comes after the last text has joined the list.
        cam.AddComponent(new ThemedScreen { camera = camera, texts = inked });

        // the keys start on PLAY, so Enter plays as it always has
        UiKit.FocusOf(canvas).Default = play;
        // Set after the buttons were wired, which works because OnSettings and OnSkin read these
        // fields at the click.
        flow.settingsUI = BuildSettings(rt, t, flow);
        flow.themeUI = BuildThemes(rt, t);
    }

    /// <summary>
    /// Builds the settings panel and shares its labels between SettingsUI and the controller. The
    /// rows stand 1.45 apart, from 5.3 down to -3.4, so a new row means moving those below it.
    /// Inside this class the method's name hides the BuildSettings type, which is why that type is
    /// written with "Game." in front.
    /// </summary>
    private static SceneObject BuildSettings(Runtime rt, Transform canvas, LevelManager flow)
    {
        var panel = UiKit.Panel(rt, canvas, "settings", new Vector2(10.6f, 16.2f));
        var t = panel.Transform;
        UiKit.Title(rt, t, I18n.T("settings.title"), new Vector2(0, 6.9f));
        // The music and sound captions are kept because InitUI sets their text again; the other
        // switches discard theirs.
        var music = UiKit.Switch(rt, t, SettingsUI.MusicSwitch, I18n.T("common.music"), 5.3f, true, out var lblMusic);
        var sound = UiKit.Switch(rt, t, SettingsUI.SoundSwitch, I18n.T("common.sound"), 3.85f, true, out var lblSound);
        var hapticsCaption = UiKit.Label(rt, t, "Caption haptics", I18n.T("settings.haptics"), new Vector2(-4.2f, 2.4f), UiKit.CaptionSize);
        hapticsCaption.Align = TextAlign.Left;
        hapticsCaption.MaxWidth = UiKit.CaptionWidth;
        // Starts without a caption; SettingsUI receives the label as lblHaptics.
        var haptics = UiKit.Button(rt, t, SettingsUI.HapticsButton, "", new Vector2(2.9f, 2.4f), new Vector2(2.2f, 1.1f), UiKit.Quiet);
        var lblHaptics = UiKit.LabelOf(haptics);
        var full = UiKit.Switch(rt, t, SettingsUI.FullscreenSwitch, I18n.T("settings.fullscreen"), 0.95f, false, out _);
        var motion = UiKit.Switch(rt, t, SettingsUI.ReduceMotionSwitch, I18n.T("settings.reducemotion"), -0.5f, false, out _);
        var log = UiKit.Switch(rt, t, SettingsUI.EventLogSwitch, I18n.T("settings.eventlog"), -1.95f, true, out _);
        // the language's own name is long ("Português (Brasil)"): its button takes the row's right half
        var languageCaption = UiKit.Label(rt, t, "Caption language", I18n.T("settings.language"), new Vector2(-4.2f, -3.4f), UiKit.CaptionSize);
        languageCaption.Align = TextAlign.Left;
        // Starting at -4.2, the caption can reach x = 0 at most, and the button beside it begins
        // at 0.35.
        languageCaption.MaxWidth = 4.2f;
        var language = UiKit.Button(rt, t, LanguagePanel.OpenButton, I18n.Language.ButtonName, new Vector2(2.3f, -3.4f), new Vector2(3.9f, 1.1f), UiKit.Quiet);
        // rating needs a page to rate at: a build that names none has no rate button, and help stands alone
        var rateable = Game.BuildSettings.Load(rt.Resources, rt.Log).HasStorePage;
        // With a store page, help spans -4.45 to -0.15 and rating 0.15 to 4.45; without one, help
        // is centred at 0.
        var info = UiKit.Button(rt, t, SettingsUI.InfoButton, I18n.T("common.info"), new Vector2(rateable ? -2.3f : 0f, -5.0f), new Vector2(4.3f, 1.2f), UiKit.Quiet);
        // Null without a store page, so each later use checks for it, and InitUI skips a null
        // lblRate.
        var rate = rateable ? UiKit.Button(rt, t, SettingsUI.RateButton, I18n.T("common.rate"), new Vector2(2.3f, -5.0f), new Vector2(4.3f, 1.2f), UiKit.Quiet) : null;
        var close = UiKit.Button(rt, t, SettingsUI.CloseButton, I18n.T("common.close"), new Vector2(0, -6.75f), new Vector2(6f, 1.3f), UiKit.Accent);

        InfoPanel(rt, canvas, out var infoUI, out var lblInfo);
        var languages = LanguagePanel.Build(rt, canvas);
        // Needs the info panel and the language list, so both are built before it.
        var ui = panel.AddComponent(new SettingsUI
        {
            musicToggle = music, soundToggle = sound, lblMusic = lblMusic, lblSound = lblSound,
            hapticsButton = haptics, lblHaptics = lblHaptics, fullscreenToggle = full, eventLogToggle = log, reduceMotionToggle = motion,
            infoUI = infoUI, lblInfo = lblInfo, languageUI = languages.Owner, lblLanguage = UiKit.LabelOf(language),
        });
        language.Clicked += ui.OnLanguage;
        info.Clicked += ui.OnInfo;
        if (rate is not null) rate.Clicked += ui.RateGame;
        close.Clicked += ui.Close;
        close.AnswersBack = true;
        flow.lblMusic = lblMusic;
        flow.lblSound = lblSound;
        // Not the lblInfo given to SettingsUI: this is the caption on the help button, that one
        // the body text of the info panel. Swapping them would let InitUI overwrite the body with
        // the caption.
        flow.lblInfo = UiKit.LabelOf(info);
        flow.lblRate = rate is null ? null : UiKit.LabelOf(rate);
        UiKit.Finish(panel);
        return panel;
    }

    /// <summary>
    /// Hands back the panel and its empty body text for SettingsUI. The contents use order 30
    /// against the panel's 20, the same step of ten as in LanguagePanel.
    /// </summary>
    private static void InfoPanel(Runtime rt, Transform canvas, out SceneObject infoUI, out TextRenderer lblInfo)
    {
        var root = UiKit.Panel(rt, canvas, "info", new Vector2(10.6f, 12f), order: 20);
        UiKit.Title(rt, root.Transform, I18n.T("common.info"), new Vector2(0, 4.4f), order: 30);
        lblInfo = UiKit.Label(rt, root.Transform, "Text", "", new Vector2(0, 0.6f), 0.5f, order: 30);
        lblInfo.MaxWidth = 9.6f;
        var close = UiKit.Button(rt, root.Transform, SettingsUI.InfoCloseButton, I18n.T("common.close"), new Vector2(0, -4.6f), new Vector2(5f, 1.3f), UiKit.Accent, order: 30);
        close.Clicked += () => PanelFade.Hide(root);
        close.AnswersBack = true;
        UiKit.Finish(root);
        infoUI = root;
    }

    /// <summary>The theme chooser, as the game screen has it.</summary>
    private static SceneObject BuildThemes(Runtime rt, Transform canvas)
    {
        // Relies on Build having called Global.CreateObject. If there is still no instance or no
        // theme source, the chooser is built from an empty list.
        var themes = Global.instance?.themes?.GetThemeSettings().Themes ?? new List<Theme>();
        return ThemesPanel.Build(rt, canvas, themes).Owner;
    }
}
