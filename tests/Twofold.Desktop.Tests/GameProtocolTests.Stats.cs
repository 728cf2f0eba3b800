/*
 * Checks the hint shown on request and the statistics gathered from finished games. The hint tests
 * set up a board, press a hint key and read `hint` from the state, which must point at a move
 * without making it. The statistics tests play games to an end, then use OpenStats to reach the
 * statistics panel and read its figures, also after a restart, a reset or a damaged file. The two
 * meet in `hintsUsed`, which counts the hints shown.
 */
using System.Text.Json.Nodes;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public partial class GameProtocolTests
{
    // ------------------------------------------------------------------ the hint

    public static TheoryData<string, string, int, string?> Hints => new()
    {
        // columns, deck, discard slots used, the hint
        { "[',5',',4',',3','']", ",3,1", 0, "2" },                              // the 8 merges on column 2's 8
        { "[',5',',4',',6','']", ",3,1", 0, "1" },                              // no merge: the nearest bigger top
        { "[',2',',1',',2',',1']", ",5,1", 0, "discard" },                      // only smaller tops: keep them clear
        { "[',2',',1',',2',',1']", ",5,1", 2, "0" },                            // ... unless the pile is full
        { $"['{Column(2)}','{Column(3)}','{Column(2)}',',1']", ",1,1", 0, "3" }, // the one column that takes it
    };

    /// <summary>
    /// Each row gives a board, the cards to come and the filled discard slots, with the expected
    /// hint as text. In the fourth row a 5 fits on no top and the pile is full, so of the tops 2,
    /// 1, 2, 1 the first of the highest wins: column 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hints))]
    public void H_points_where_the_greedy_bot_would_play_and_never_plays_itself(string slots, string spawn, int discard, string? expected)
    {
        using var s = new Session();
        var start = s.Ok($"{{'cmd':'position','slots':{slots},'spawn':'{spawn}','discard':{discard}}}");
        Assert.Null(start["hint"]);
        s.Ok("{'cmd':'key','key':'H'}");
        var hinted = s.Ok("{'cmd':'idle'}");
        // A hint is either a column number or the text "discard"; stripping the quotes from its
        // JSON lets one string comparison serve both.
        Assert.Equal(expected, hinted["hint"]?.ToJsonString().Trim('"'));
        // The same columns and deck after the board has come to rest show that the hint played no
        // card.
        Assert.Equal(start["columns"]!.ToJsonString(), hinted["columns"]!.ToJsonString());
        Assert.Equal(start["deck"]!.ToJsonString(), hinted["deck"]!.ToJsonString());
    }

    [Fact]
    public void The_hint_stays_until_the_player_moves_and_each_one_shown_is_counted()
    {
        using var s = new Session();
        s.Ok("{'cmd':'position','slots':[',5',',4',',3',''],'spawn':',3,1'}");
        s.Ok("{'cmd':'key','key':'PadSelect'}");
        // Two seconds' worth of frames at 60 a second must not make the hint fade by itself.
        s.Ok("{'cmd':'frames','n':120}");
        Assert.Equal(2, s.Ok("{'cmd':'state'}")["hint"]!.GetValue<int>());
        // asked again for the same move: the same hint, not another one
        s.Ok("{'cmd':'key','key':'H'}");
        // The card goes to column 3 although the hint said 2: any move clears it, not just the one
        // suggested.
        var moved = s.Ok("{'cmd':'drop','column':3}")["state"]!;
        Assert.Null(moved["hint"]);
        s.Ok("{'cmd':'key','key':'H'}");
        Assert.NotNull(s.Ok("{'cmd':'state'}")["hint"]);
        // a panel over the board: no hint comes
        s.Ok("{'cmd':'drop','column':3}");
        // The drop before this cleared the last hint, so a hint found after the next key press
        // could only come from that press.
        s.Ok("{'cmd':'press','button':'hud.pause'}");
        s.Ok("{'cmd':'key','key':'H'}");
        Assert.Null(s.Ok("{'cmd':'state'}")["hint"]);
        s.Ok("{'cmd':'press','button':'pause.home'}");
        s.Ok("{'cmd':'press','button':'confirm.yes'}");
        var stats = OpenStats(s);
        // Four presses, two counted: the repeat for the same move and the one behind the pause
        // panel add nothing. Leaving for home after cards were played makes this one finished
        // game.
        Assert.Equal((1, 2L), (stats["gamesPlayed"]!.GetValue<int>(), stats["hintsUsed"]!.GetValue<long>()));
    }

    // ------------------------------------------------------------------ the statistics

    private static JsonNode OpenStats(Session s)
    {
        // The statistics button sits on the home screen, so from any other scene the way leads
        // through Loading first.
        if (s.Ok("{'cmd':'state'}")["scene"]!.GetValue<string>() != HomeScene.Name) s.Ok("{'cmd':'scene','name':'Loading'}");
        s.Ok("{'cmd':'press','button':'home.stats'}");
        var state = s.Ok("{'cmd':'state'}");
        Assert.Equal("stats", state["panels"]!.AsArray().Last()!.GetValue<string>());
        // The panel on top was just confirmed to be the statistics one, so these are the figures
        // it shows.
        return state["stats"]!;
    }

    [Fact]
    public void Every_game_s_end_is_recorded_and_the_screen_shows_the_file_after_a_restart()
    {
        // The test owns this folder, so it outlives the first session and the second one can read
        // the same statistics file.
        var data = Directory.CreateTempSubdirectory("twofold-stats-").FullName;
        try
        {
            using (var s = new Session(dataDir: data))
            {
                s.Ok("{'cmd':'ads','ready':false}");
                // a 2048: the 1024 on column 0 meets the current 1024
                s.Ok("{'cmd':'position','slots':[',10','','',''],'spawn':',10,1'}");
                var made = s.Ok("{'cmd':'drop','column':0}")["state"]!;
                // the level-up the 2048's points bring waits for the player
                for (var i = 0; i < 5 && made["popups"]!.AsArray().Count > 0; i++)
                {
                    s.Ok("{'cmd':'key','key':'Escape'}");
                    made = s.Ok("{'cmd':'idle'}");
                }
                s.Ok("{'cmd':'press','button':'hud.newgame'}");
                s.Ok("{'cmd':'press','button':'confirm.yes'}");
                s.Ok("{'cmd':'idle'}");
                // given up before a card was played (the button does not even ask): no game
                s.Ok("{'cmd':'press','button':'hud.newgame'}");
                s.Ok("{'cmd':'idle'}");
                s.Ok(OneMoveFromTheEnd);
                var end = s.Ok("{'cmd':'drop','column':0}")["state"]!;
                Assert.Equal("Fail", end["scene"]!.GetValue<string>());
            }
            using var again = new Session(dataDir: data);
            var stats = OpenStats(again);
            // Three games were begun, but the one abandoned before a card was played does not
            // count.
            Assert.Equal(2, stats["gamesPlayed"]!.GetValue<int>());
            Assert.Equal(1, stats["gamesWith2048"]!.GetValue<int>());
            Assert.Equal(1, stats["made2048"]!.GetValue<long>());
            Assert.Equal(MergeRule.GoalValue, stats["bestCard"]!.GetValue<int>());
            Assert.Equal(2, stats["highestMultiplier"]!.GetValue<int>());
            // the 2048 game first, the one that ended at its dead end after it
            var scores = stats["recentScores"]!.AsArray().Select(v => v!.GetValue<long>()).ToArray();
            Assert.Equal(2, scores.Length);
            Assert.Equal(Math.Max(scores[0], scores[1]), stats["bestScore"]!.GetValue<long>());
            // With two scores the median is their mean, so 2048 and 100 would give 1074.
            Assert.Equal((scores[0] + scores[1]) / 2.0, stats["medianScore"]!.GetValue<double>());
            // The game with a 2048 brought the streak to 1 and the next, without one, ended it:
            // current 0, best still 1.
            Assert.Equal((0, 1), (stats["currentStreak"]!.GetValue<int>(), stats["bestStreak"]!.GetValue<int>()));
            Assert.True(stats["secondsPlayed"]!.GetValue<double>() > 0);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Reset_asks_first_and_then_starts_the_statistics_afresh()
    {
        using var s = new Session();
        s.Ok("{'cmd':'ads','ready':false}");
        s.Ok(OneMoveFromTheEnd);
        s.Ok("{'cmd':'drop','column':0}");
        Assert.Equal(1, OpenStats(s)["gamesPlayed"]!.GetValue<int>());
        s.Ok("{'cmd':'press','button':'stats.reset'}");
        var asking = s.Ok("{'cmd':'state'}");
        // Panels are listed from bottom to top, so the question lies over the statistics and
        // Escape closes just the question.
        Assert.Equal(new[] { "stats", "statsreset" }, asking["panels"]!.AsArray().Select(p => p!.GetValue<string>()));
        // Escape answers no
        s.Ok("{'cmd':'key','key':'Escape'}");
        var kept = s.Ok("{'cmd':'state'}");
        // The statistics panel is still open here, so the state is read directly instead of going
        // through OpenStats again.
        Assert.Equal(1, kept["stats"]!["gamesPlayed"]!.GetValue<int>());
        s.Ok("{'cmd':'press','button':'stats.reset'}");
        s.Ok("{'cmd':'press','button':'stats.reset.yes'}");
        var reset = s.Ok("{'cmd':'state'}");
        Assert.Equal(new[] { "stats" }, reset["panels"]!.AsArray().Select(p => p!.GetValue<string>()));
        Assert.Equal(0, reset["stats"]!["gamesPlayed"]!.GetValue<int>());
        Assert.Empty(reset["stats"]!["recentScores"]!.AsArray());
        // The file is read as well, because a cleared screen alone would not show that the reset
        // was stored.
        Assert.Equal(0, StatsFile.InDataFolder(s.Host.Runtime).Read().GamesPlayed);
    }

    [Fact]
    public void A_damaged_stats_file_is_moved_aside_and_the_next_game_starts_a_fresh_one()
    {
        // This is valid JSON with an impossible count, so it has to be rejected for its value and
        // not for its syntax.
        using var s = new Session(beforeStart: dir => File.WriteAllText(Path.Combine(dir, StatsFile.FileName), "{\"version\":1,\"gamesPlayed\":-3}"));
        s.Ok("{'cmd':'ads','ready':false}");
        s.Ok(OneMoveFromTheEnd);
        s.Ok("{'cmd':'drop','column':0}");
        Assert.Single(Directory.GetFiles(s.DataDir, StatsFile.FileName + ".corrupt-*"));
        Assert.Contains(s.Log.Warnings, w => w.Contains("statistics", StringComparison.Ordinal) && w.Contains("moved aside", StringComparison.Ordinal));
        // A count carried on from the damaged file would show -2; 1 means the new file began at
        // zero.
        Assert.Equal(1, OpenStats(s)["gamesPlayed"]!.GetValue<int>());
    }
}
