using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The app-wide object: one instance survives every scene load and holds the shared references and the
/// count of finished games. It also owns the desktop's keys: the back key (Escape) closes the topmost
/// open panel the way its own way out would, and quits the app when no panel is open, from any scene.
/// (Enter and Space press the control with the keys' focus: see <see cref="UiFocusScope"/>.)
/// </summary>
public sealed class Global : Component
{
    public static Global? instance { get => GameContext.Current.Global; set => GameContext.Current.Global = value; }
    public const string gameSessionKey = "GameSession";
    public static int gameSessions { get => GameContext.Current.GameSessions; set => GameContext.Current.GameSessions = value; }

    public VibrationManager? vibration;
    public AudioManager? sound;
    public LevelManager? LevelManager;
    public Analytics? analytics;
    public ThemeSelector? themes;
    public GUIMan? GUIMan;

    public static string UserID => instance?.Runtime.Device.UniqueIdentifier ?? "";

    protected override void Awake()
    {
        // one from another runtime (an earlier headless game in the same process) does not count
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this) && ReferenceEquals(instance.Runtime, Runtime))
        {
            Runtime.Destroy(Owner);
            Enabled = false;
        }
        else
        {
            instance = this;
            analytics ??= Runtime.FindObjectOfType<Analytics>();
            Owner.SurvivesSceneLoad = true;
        }
        // the stored count wins over what this run has counted so far, whichever object reads it
        if (Runtime.Settings.HasKey(gameSessionKey)) gameSessions = Runtime.Settings.GetInt(gameSessionKey);
        else if (ReferenceEquals(instance, this)) gameSessions = 0;
    }

    protected override void Start()
    {
        // a first launch goes from the home screen straight into the guided game
        if (!FTE.IsFTE || Runtime.Scenes.ActiveScene != HomeScene.Name) return;
        var home = LevelManager ?? Runtime.FindObjectOfType<LevelManager>();
        home?.StartGame();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.BackPressed)
        {
            // on a desktop the back key is also the way out of a panel; only a bare screen quits (a panel
            // whose way out is hidden for a moment, as a reward's while its icon flies, swallows the key, and
            // so does one still fading out: a second Escape to close it must not quit the game)
            if (Runtime.Ui.BackControl() is { } back) back.Click();
            else if (ScreenPanel.OnScreen(Runtime).Count == 0 && !PanelFade.AnyClosing(Runtime)) Runtime.RequestQuit();
        }
    }

    /// <summary>
    /// The "Global" object of a scene. The first one registers and carries the app-wide parts with it (the
    /// theme selector, the haptics); a later one destroys itself on creation and adds nothing.
    /// </summary>
    public static SceneObject CreateObject(Runtime rt)
    {
        var obj = rt.CreateObject("Global");
        var global = obj.AddComponent(new Global());
        if (obj.IsDestroyed || !global.Enabled) return obj;
        obj.AddComponent(new ThemeSelector());
        obj.AddComponent(new VibrationManager());
        obj.AddComponent(new FocusRing());
        return obj;
    }

    /// <summary>One more finished game, kept in the stored settings.</summary>
    public static void GameSessionComplete()
    {
        gameSessions++;
        instance?.Runtime.Settings.SetInt(gameSessionKey, gameSessions);
    }

    public static int GetGameSession() => gameSessions;

    /// <summary>The local time as ticks in lower-case hexadecimal: a fresh id for a theme.</summary>
    public static string GenerateUID() => DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
}
