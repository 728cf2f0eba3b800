using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The desktop's social service: the player is the operating system's user, signing in always works,
/// scores go to the leaderboard file in the data folder, and the leaderboard screen is the game's own
/// panel over the current scene. It keeps one board whatever id a score is reported to.
/// </summary>
public sealed class LocalSocialService : ISocialService
{
    private readonly Runtime _runtime;

    public LocalSocialService(Runtime runtime)
    {
        _runtime = runtime;
        Board = new LeaderboardFile(System.IO.Path.Combine(runtime.DataDirectory, LeaderboardFile.FileName), runtime.Log);
    }

    public LeaderboardFile Board { get; }

    /// <summary>When a score counts as recorded; tests set it to fix the dates.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public string LocalUserName
    {
        get
        {
            var name = Environment.UserName;
            return string.IsNullOrWhiteSpace(name) ? "player" : name;
        }
    }

    /// <summary>Succeeds at the end of this frame, later than the call as an online sign-in would be.</summary>
    public void Authenticate(Action<bool> callback) => _runtime.AtEndOfFrame(() => callback(true));

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        var ok = score >= 0 && Board.Record(new LeaderboardEntry(score, Clock(), LocalUserName));
        callback(ok);
    }

    public void ShowLeaderboardUI()
    {
        var panel = _runtime.FindObjectOfType<LeaderboardPanel>(includeInactive: true);
        if (panel is null)
        {
            _runtime.Log.Warning("no leaderboard screen in this scene");
            return;
        }
        var entries = Board.Read(out var latest);
        panel.Show(entries, latest);
    }
}
