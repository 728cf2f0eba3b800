/*
 * Opens the leaderboard through its HUD button in a running game, and checks the rows it shows,
 * the mark on the latest game and the order in which the back key closes things.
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
        // The search includes inactive objects, so the panel is found whether or not it is
        // showing; IsOpen then decides.
        var panel = h.Runtime.FindObjectOfType<LeaderboardPanel>(includeInactive: true)!;
        Assert.True(panel.IsOpen);
        Assert.Empty(panel.Entries);
        Assert.True(panel.emptyText!.Enabled);

        // The first Escape must be used up by the panel, or a player closing the list would leave
        // the game.
        h.Host.TapKey(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(h.Runtime.IsShutDown);

        h.Host.TapKey(Key.Escape);
        Assert.True(h.Runtime.IsShutDown);
    }

    [Fact]
    public void The_hud_button_opens_the_stored_bests_best_first_with_the_latest_game_marked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "leaderboard.json"), """
            {"entries":[{"score":900,"date":"2026-05-01T10:00:00.0000000Z","user":"ann"},
                        {"score":2500,"date":"2026-04-01T10:00:00.0000000Z","user":"ann"}]}
            """);
        // The board file is in place before the harness boots on that folder. It lists 900 first,
        // so the order on screen must come from sorting, and the newer 900 ends at index 1.
        using var h = new GameHarness(dataDir: dir);
        Assert.True(h.Host.Press(LeaderboardPanel.HudButton));
        var panel = h.Runtime.FindObjectOfType<LeaderboardPanel>(includeInactive: true)!;

        Assert.Equal(new[] { 2500L, 900L }, panel.Entries.Select(e => e.Score));
        Assert.Equal(1, panel.Current); // the later one
        Assert.True(panel.rows[1].Backing.Enabled);
        Assert.False(panel.rows[0].Backing.Enabled);
    }
}
