using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The app-wide object: one instance survives every scene load and holds the shared references and the
/// count of finished games. The back key (Escape) closes the topmost open panel the way its own way out
/// would, and quits the app when no panel is open, from any scene.
/// </summary>
public sealed class Global : Component
{
    public static Global? instance;
    public const string gameSessionKey = "GameSession";
    public static int gameSessions;

    public VibrationManager? vibration;
    public AudioManager? sound;
    public LevelManager? LevelManager;
    public Analytics? analytics;
    public ThemeSelector? themes;
    public GUIMan? GUIMan;

    private static Runtime? _runtime;

    public static string UserID => _runtime?.Device.UniqueIdentifier ?? "";

    protected override void Awake()
    {
        // one from another runtime (an earlier headless game in the same process) does not count
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this) && ReferenceEquals(instance.Runtime, Runtime))
        {
            Runtime.Destroy(Owner);
            Enabled = false;
            return;
        }
        instance = this;
        _runtime = Runtime;
        analytics ??= Runtime.FindObjectOfType<Analytics>();
        Owner.SurvivesSceneLoad = true;
        gameSessions = Runtime.Settings.HasKey(gameSessionKey) ? Runtime.Settings.GetInt(gameSessionKey) : 0;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (!Runtime.Input.BackPressed) return;
        // on a desktop the back key is also the way out of a panel; only a bare screen quits
        if (Runtime.Ui.BackControl() is { } back) back.Click();
        else Runtime.RequestQuit();
    }

    /// <summary>One more finished game, kept in the stored settings.</summary>
    public static void GameSessionComplete()
    {
        gameSessions++;
        _runtime?.Settings.SetInt(gameSessionKey, gameSessions);
    }

    public static int GetGameSession() => gameSessions;

    /// <summary>The local time as ticks in lower-case hexadecimal: a fresh id for a theme.</summary>
    public static string GenerateUID() => DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
}
