using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Signs the player in to the social service a second after its scene starts, and reports high scores
/// to the game's leaderboard. Nothing in the game waits on the sign-in: its outcome is only logged.
/// </summary>
public sealed class SocialMan : Component
{
    /// <summary>Makes the social service of a runtime. The build's choice; the local service unless replaced.</summary>
    public static Func<Runtime, ISocialService> ServiceFactory { get => GameContext.Current.SocialFactory; set => GameContext.SetHostChoice(c => c.SocialFactory = value); }

    public const float SignInDelay = 1f;

    public string AndroidLeaderBoardID = "";
    public string IOSLeaderBoardID = "";

    /// <summary>The game whose ends are reported (set in the scene).</summary>
    public GameManager? game;

    private ISocialService? _service;
    private string _userName = "";

    public ISocialService Service => _service ??= ServiceFactory(Runtime);

    protected override void Start()
    {
        if (game is not null) game.onGameEnded += OnGameEnded;
        StartRoutine(SignIn());
    }

    protected override void OnDestroy()
    {
        if (game is not null) game.onGameEnded -= OnGameEnded;
    }

    private IEnumerator<WaitFor> SignIn()
    {
        yield return WaitFor.Seconds(SignInDelay);
        try
        {
            var service = Service;
            _userName = service.LocalUserName;
            service.Authenticate(ProcessAuthentication);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a sign-in that cannot even start changes nothing for the game; the next scene tries again
        }
    }

    public void ProcessAuthentication(bool success)
    {
        // only a failure is worth a warning: the terminal stays quiet while all is well
        if (success) Runtime.Log.Debug("Social Man Authenticated for " + _userName);
        else Runtime.Log.Warning("Social Man Failed to authenticate");
    }

    /// <summary>This service offers no achievements; the callback is here for one that does.</summary>
    public void ProcessLoadedAchievements(IReadOnlyList<string> achievements) { }

    public void UploadHighScore(long highScore)
    {
        var log = Runtime.Log;
        void Done(bool ok)
        {
            if (ok) log.Debug("Score submission successful");
            else log.Warning("Score submission failed");
        }
        try
        {
            Service.ReportScore(highScore, AndroidLeaderBoardID, Done);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a service that breaks must not take the end of a game down with it
            log.Warning("score report raised " + e.GetType().Name + ": " + e.Message);
            Done(false);
        }
    }

    /// <summary>
    /// A game is over (ended, restarted or left): its score goes up when it is the best there is, a new
    /// best or one equal to it. A game with no points is no record.
    /// </summary>
    public void OnGameEnded(long score, long best)
    {
        if (score > 0 && score >= best) UploadHighScore(score);
    }
}
