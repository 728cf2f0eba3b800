/*
 * Checks when the game signs in to the social service and that a failed sign-in does no harm.
 * SocialMan.ServiceFactory is static, so a test puts its fake in place before building the
 * harness, and the constructor and Dispose save and restore the real one around each test.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public sealed class SocialManTests : IDisposable
{
    private readonly Func<Runtime, ISocialService> _factory = SocialMan.ServiceFactory;

    public void Dispose() => SocialMan.ServiceFactory = _factory;

    /// <summary>A service that answers as told and notes what it was asked.</summary>
    private sealed class FakeService : ISocialService
    {
        /// <summary>
        /// A function and not a fixed answer, so that a test can make the sign-in throw inside
        /// Authenticate, before the callback is reached.
        /// </summary>
        public Func<bool>? SignIn;
        public int SignIns;
        public int Shown;
        public string LocalUserName => "fake";
        public void Authenticate(Action<bool> callback)
        {
            SignIns++;
            callback(SignIn!());
        }
        public void ReportScore(long score, string leaderboardId, Action<bool> callback) => callback(false);
        public void ShowLeaderboardUI() => Shown++;
    }

    private static int Count(Log log, string prefix) => log.Captured.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Sign_in_comes_a_second_after_each_start_of_the_scene_not_at_once()
    {
        using var h = new GameHarness();
        // The scene is loaded again and the log cleared, so the second is counted from a known
        // frame without lines from the first start.
        h.Runtime.Scenes.LoadScene("Game");
        h.Host.Step();
        h.Log.ClearCapture();
        var signedIn = "Social Man Authenticated for " + new LocalSocialService(h.Runtime).LocalUserName;
        h.Host.RunFor(0.95f);
        Assert.Equal(0, Count(h.Log, "Social Man"));
        // Brackets the delay: nothing at 0.95 seconds, one line by about 1.05.
        h.Host.RunFor(0.1f);
        Assert.Equal(1, Count(h.Log, signedIn));
        h.Host.RunFor(3f);
        // The shorter prefix also matches failure lines, so neither a second attempt nor a late
        // failure can slip by.
        Assert.Equal(1, Count(h.Log, "Social Man"));
    }

    [Theory]
    [InlineData(false, 1)] // reported failure: one line, nothing else
    [InlineData(true, 0)]  // a sign-in that throws is swallowed without a word
    public void A_failed_sign_in_leaves_the_game_playable_and_the_leaderboard_button_working(bool throws, int failureLines)
    {
        var fake = new FakeService { SignIn = () => throws ? throw new InvalidOperationException("offline") : false };
        SocialMan.ServiceFactory = _ => fake;
        using var h = new GameHarness();
        h.Host.RunFor(1.5f);
        Assert.Equal(1, fake.SignIns);
        Assert.Equal(failureLines, Count(h.Log, "Social Man Failed to authenticate"));
        Assert.Equal(0, Count(h.Log, "Social Man Authenticated"));

        h.SetBoard(new[] { ",3", "", "", "" }, ",3,1");
        // A real move proves the game still plays: the current card, 3, is dropped on the column
        // holding a 3.
        Assert.True(h.Drop(0));
        Assert.True(h.Host.Press(LeaderboardPanel.HudButton));
        Assert.Equal(1, fake.Shown);
    }
}
