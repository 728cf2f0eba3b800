/*
 * Checks that Escape is taken by the open leaderboard before it can end the game.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class LeaderboardScreenTests
{
    [Fact]
    public void The_back_key_closes_the_screen_first_and_only_then_quits()
    {
        using var h = new GameHarness();
        Assert.True(h.Host.Press(LeaderboardPanel.HudButton));
        // Inactive objects are included so that the lookup does not depend on whether the panel is
        // showing.
        var panel = h.Runtime.FindObjectOfType<LeaderboardPanel>(includeInactive: true)!;
        Assert.True(panel.IsOpen);
        Assert.Empty(panel.Entries);
        Assert.True(panel.emptyText!.Enabled);

        h.Host.TapKey(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(h.Runtime.IsShutDown);

        h.Host.TapKey(Key.Escape);
        Assert.True(h.Runtime.IsShutDown);
    }
}
