/*
 * Plays through the replay list and the demo bot from the outside, by pressing buttons and keys
 * and stepping frames. The list test first records two games through a GameHarness, then opens the
 * panel from the home scene and checks both what the panel shows and what is left in the replay
 * folder. The bot test boots its own headless host with a fixed seed and only watches. Dispose
 * closes the harnesses and clears the static watch handler, which would otherwise outlive the
 * test.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The replays screen from home, and the bot's demo game, driven as a player drives them.</summary>
public sealed class ReplaysScreenTests : IDisposable
{
    private readonly List<GameHarness> _harnesses = new();

    public void Dispose()
    {
        foreach (var h in _harnesses) h.Dispose();
        ReplayRecorder.WatchRequested = null;
    }

    /// <summary>
    /// Fails with the names of the open panels when the button is missing. The two frames
    /// afterwards let the press take effect before the caller looks at the screen.
    /// </summary>
    private static void Press(GameHarness h, string id)
    {
        Assert.True(h.Host.Press(id), $"'{id}' is not on screen (panels: {string.Join(", ", ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name))})");
        h.Host.Frames(2);
    }

    private static string[] Panels(GameHarness h) => ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name).ToArray();

    [Fact]
    public void The_replays_screen_lists_the_kept_games_newest_first_watches_one_and_deletes_one_only_when_asked()
    {
        var h = new GameHarness();
        _harnesses.Add(h);
        // two games given up for new ones: 3 moves, then 5
        foreach (var moves in new[] { 3, 5 })
        {
            // Goes round the four columns, so three moves use columns 0 to 2 and five moves come
            // back to column 0.
            for (var i = 0; i < moves; i++) h.Drop(i % 4);
            Press(h, LevelManager.RestartButton);
            Press(h, LevelManager.ConfirmButton);
            Assert.True(h.Driver.WaitIdle());
        }
        h.Runtime.Scenes.LoadScene(HomeScene.Name);
        h.Host.Frames(2);
        Press(h, ReplaysPanel.OpenButton);
        Assert.Equal(new[] { ReplaysPanel.Name }, Panels(h));
        var panel = h.All<ReplaysPanel>().Single();
        // The game of 5 moves was given up last, so it is on top.
        Assert.Equal(new[] { 5, 3 }, panel.Entries.Select(e => e.Moves));
        Assert.All(panel.Entries, e => Assert.InRange(e.BestValue, 1, 11));
        Assert.Equal(0, panel.Selected);

        string? watched = null;
        // Catches the request to watch a replay, so the test sees the chosen path.
        ReplayRecorder.WatchRequested = path => watched = path;
        // Row 1 is the older game, the one of 3 moves. The selection stays on it, so the deletion
        // further down removes that game and leaves the one of 5.
        Press(h, ReplaysPanel.RowButton(1));
        Press(h, ReplaysPanel.WatchButton);
        Assert.Equal(panel.Entries[1].File, watched);

        Press(h, ReplaysPanel.DeleteButton);
        Assert.Equal(new[] { ReplaysPanel.Name, ReplaysPanel.ConfirmName }, Panels(h));
        Press(h, ReplaysPanel.ConfirmNo);
        // Answering no must leave both files on disk, not just both rows in the panel.
        Assert.Equal(2, ReplayFolder.List(h.DataDir).Count);
        Press(h, ReplaysPanel.DeleteButton);
        Press(h, ReplaysPanel.ConfirmYes);
        var left = Assert.Single(ReplayFolder.List(h.DataDir));
        Assert.Equal(left, Assert.Single(panel.Entries).File);
        Assert.Equal(5, panel.Entries[0].Moves);
        // the back key leaves the screen
        h.Host.TapKey(Key.Escape);
        h.Host.Frames(2);
        Assert.Empty(Panels(h));
    }

    [Fact]
    public void The_demo_bot_plays_a_game_by_itself_at_a_players_pace_and_keeps_no_replay()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-demo-test-").FullName;
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Seed = 3, Log = new Log { EchoToConsole = false }, IsDesktop = true }, Demo.Boot);
            var bot = host.Runtime.FindObjectOfType<DemoBot>()!;
            // ten seconds of play make a dozen moves or so, no more: a move waits for the board to rest and then a while
            Assert.True(host.RunUntil(() => bot.Moves >= 5, 20f), $"the bot made {bot.Moves} moves");
            // RunUntil stops as soon as the fifth move is seen; the range leaves room for one
            // more.
            Assert.InRange(bot.Moves, 5, 5 + 1);
            // The game's own counter may trail the bot's by one, as the bot's last move need not
            // be counted yet.
            Assert.True(GameManager.instance!.MovesMade >= 4);
            // 600 frames at 60 a second are the ten seconds of play.
            host.Frames(60 * 10);
            Assert.InRange(bot.Moves, 8, 30);
            // Quitting comes before the look at the folder, so a replay written on the way out
            // would be caught too.
            host.Quit();
            Assert.Empty(ReplayFolder.List(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
