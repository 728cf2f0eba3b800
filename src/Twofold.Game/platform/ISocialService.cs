namespace Twofold.Game;

/// <summary>
/// What the game asks of a social service: who is playing, signing them in, reporting a score to a
/// leaderboard and showing the leaderboard. The desktop's own is <see cref="LocalSocialService"/>; an
/// online service takes its place by implementing this and being set in <see cref="SocialMan.ServiceFactory"/>.
/// Callbacks run once, on the main thread, when the outcome is known.
/// </summary>
public interface ISocialService
{
    /// <summary>The local player's user name.</summary>
    string LocalUserName { get; }

    void Authenticate(Action<bool> callback);

    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Shows the service's leaderboard screen over the game.</summary>
    void ShowLeaderboardUI();
}
