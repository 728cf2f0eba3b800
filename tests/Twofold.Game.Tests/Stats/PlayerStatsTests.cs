/*
 * Builds PlayerStats in memory, game by game, and checks the figures computed from finished games
 * together with the tally of the game in progress. Record adds a finished game and empties that
 * tally, and Figures is read after it to see the result. The later tests write the statistics out
 * through StatsFile and read them back, feed it JSON it must refuse, and check how StatsPanel
 * words a duration. Each test makes its own PlayerStats, so no state passes between them.
 */
namespace Twofold.Game.Tests.Stats;

/// <summary>The figures the statistics screen shows, from the games a player finished and the one in progress.</summary>
public sealed class PlayerStatsTests
{
    private static readonly DateTime Day = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Every game lasts 60 seconds and uses no hints unless a test overrides that using "with"; the
    /// expected time totals below rely on it.
    /// </summary>
    private static GameRecord Game(long score, int best, int made2048 = 0, int chain = 1, int multiplier = 1) =>
        new(Day, score, best, made2048, chain, multiplier, 60, 0);

    [Fact]
    public void Streaks_count_games_with_a_2048_in_a_row_and_the_best_run_stays()
    {
        var stats = new PlayerStats();
        var streaks = new List<(int, int)>();
        foreach (var made in new[] { 1, 2, 0, 1, 1, 1, 0, 1 })
        {
            // The best card agrees with the count: value 11 is the 2048 card (2 to the 11th), and
            // 9 stays below it.
            stats.Record(Game(1000, made > 0 ? 11 : 9, made));
            streaks.Add((stats.Figures().CurrentStreak, stats.Figures().BestStreak));
        }
        // A game that made two 2048s still adds one to the streak. The third game made none, so
        // the current streak drops to 0 while the best stays 2 until the run of three passes it.
        Assert.Equal(new[] { (1, 1), (2, 2), (0, 2), (1, 2), (2, 2), (3, 3), (0, 3), (1, 3) }, streaks);
        var f = stats.Figures();
        Assert.Equal((8, 6, 7L), (f.GamesPlayed, f.GamesWith2048, f.Made2048));
    }

    [Theory]
    [InlineData(new long[] { }, 0, 0)]
    [InlineData(new long[] { 40 }, 40, 40)]
    [InlineData(new long[] { 10, 300, 20 }, 20, 110)]
    [InlineData(new long[] { 10, 300, 20, 1 }, 15, 82.8)]
    [InlineData(new long[] { long.MaxValue - 1, long.MaxValue - 3, 5 }, long.MaxValue - 3, double.NaN)]
    public void The_median_is_the_middle_score_or_the_mean_of_the_middle_two(long[] scores, double median, double average)
    {
        var stats = new PlayerStats();
        foreach (var s in scores) stats.Record(Game(s, 5));
        // Scores 10, 300, 20, 1 sort to 1, 10, 20, 300, so the median is (10 + 20) / 2 = 15; their
        // mean, 82.75, is expected already rounded to one decimal.
        var f = stats.Figures();
        Assert.Equal(median, f.MedianScore);
        // far past any real game the sum saturates and the average means nothing; the median still holds
        if (!double.IsNaN(average)) Assert.Equal(Math.Round(average, 1), f.AverageScore);
    }

    [Fact]
    public void The_charts_show_the_last_fifty_games_and_the_file_keeps_a_thousand_while_the_totals_count_them_all()
    {
        var stats = new PlayerStats();
        for (var i = 1; i <= PlayerStats.KeptGames + 30; i++) stats.Record(Game(i, 1 + i % 11));
        var f = stats.Figures();
        Assert.Equal(PlayerStats.KeptGames + 30, f.GamesPlayed);
        Assert.Equal(PlayerStats.KeptGames, stats.Games.Count);
        // Scores equal game numbers, so with 1000 kept and 50 charted this expects 981 to 1030,
        // oldest first. The start, KeptGames - 19, fits only a chart of 50.
        Assert.Equal(Enumerable.Range(PlayerStats.KeptGames - 19, PlayerStats.ChartedGames).Select(i => (long)i), f.RecentScores);
        Assert.Equal(f.RecentScores.Select(s => 1 + (int)(s % 11)), f.RecentBestCards);
        Assert.Equal(PlayerStats.KeptGames + 30, f.BestScore);
    }

    [Fact]
    public void The_game_in_progress_counts_where_a_figure_can_take_it_and_starts_afresh_once_recorded()
    {
        var stats = new PlayerStats();
        stats.Record(Game(500, 8, chain: 3, multiplier: 2));
        stats.Current.Merged(11, 6, 3);
        stats.Current.Seconds = 30;
        stats.Current.Hints = 2;
        var f = stats.Figures();
        // not a finished game: the counts of games and scores wait for its end
        Assert.Equal((1, 0, 500L), (f.GamesPlayed, f.GamesWith2048, f.BestScore));
        // Sums add the tally to the recorded game (60 + 30 seconds), while best card, chain and
        // multiplier take the larger of the two.
        Assert.Equal((1L, 11, 6, 3, 90.0, 2L), (f.Made2048, f.BestCard, f.LongestChain, f.HighestMultiplier, f.SecondsPlayed, f.HintsUsed));
        stats.Record(Game(900, 11, 1, 6, 3) with { Seconds = 30, Hints = 2 });
        Assert.True(stats.Current.IsEmpty);
        // The record repeats what the tally held, so the totals must not move; a tally left
        // uncleared would give 120 seconds and 4 hints.
        Assert.Equal((1L, 90.0, 2L), (stats.Figures().Made2048, stats.Figures().SecondsPlayed, stats.Figures().HintsUsed));
    }

    [Fact]
    public void The_file_reads_back_what_was_written()
    {
        var stats = new PlayerStats();
        stats.Record(Game(5120, 11, 2, 7, 4) with { Seconds = 314.16, Hints = 3 });
        stats.Record(Game(64, 6));
        stats.Current = new GameTally { BestValue = 9, Made2048 = 0, LongestChain = 4, HighestMultiplier = 4, Seconds = 12.5, Hints = 1 };
        Assert.True(StatsFile.TryParse(System.Text.Encoding.UTF8.GetBytes(StatsFile.Serialise(stats)), out var back, out var problem), problem);
        // The recent lists are blanked on both sides because record equality compares collections
        // by reference; the games themselves are compared next, one by one.
        Assert.Equal(stats.Figures() with { RecentScores = [], RecentBestCards = [] }, back.Figures() with { RecentScores = [], RecentBestCards = [] });
        Assert.Equal(stats.Games, back.Games);
        Assert.Equal(StatsFile.Serialise(stats), StatsFile.Serialise(back));
    }

    [Theory]
    [InlineData("""{"version":2}""", "version")]
    [InlineData("""{"version":1,"gamesPlayed":"many"}""", "gamesPlayed")]
    [InlineData("""{"version":1,"gamesPlayed":1,"gamesWith2048":2,"made2048":0,"bestCard":0,"bestScore":0,"scoreSum":0,"longestChain":0,"highestMultiplier":0,"streak":0,"bestStreak":0,"secondsPlayed":0,"hintsUsed":0,"games":[]}""", "do not add up")]
    [InlineData("""{"version":1,"gamesPlayed":0,"gamesWith2048":0,"made2048":0,"bestCard":12,"bestScore":0,"scoreSum":0,"longestChain":0,"highestMultiplier":0,"streak":0,"bestStreak":0,"secondsPlayed":0,"hintsUsed":0,"games":[]}""", "bestCard")]
    [InlineData("""{"version":1,"gamesPlayed":0,"gamesWith2048":0,"made2048":0,"bestCard":0,"bestScore":0,"scoreSum":0,"longestChain":0,"highestMultiplier":0,"streak":0,"bestStreak":0,"secondsPlayed":-1,"hintsUsed":0,"games":[]}""", "secondsPlayed")]
    [InlineData("""{"version":1,"gamesPlayed":0,"gamesWith2048":0,"made2048":0,"bestCard":0,"bestScore":0,"scoreSum":0,"longestChain":0,"highestMultiplier":0,"streak":0,"bestStreak":0,"secondsPlayed":0,"hintsUsed":0,"games":[{"ended":"yesterday"}]}""", "ended")]
    public void A_file_that_is_not_a_player_s_statistics_is_refused_with_the_reason(string json, string reason)
    {
        Assert.False(StatsFile.TryParse(System.Text.Encoding.UTF8.GetBytes(json), out var stats, out var problem));
        Assert.Contains(reason, problem);
        // Even the row claiming one game played must yield empty statistics, so nothing read
        // before the refusal leaks out.
        Assert.Equal(0, stats.GamesPlayed);
    }

    /// <summary>
    /// Fractions are cut, not rounded (59.9 gives 59), seconds after minutes are padded to two
    /// digits, and hours drop the seconds: 12,000 is 3 × 3600 + 20 × 60.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59.9, "59 s")]
    [InlineData(425, "7 m 05 s")]
    [InlineData(12_000, "3 h 20 m")]
    public void Time_played_reads_as_a_player_says_it(double seconds, string text) =>
        Assert.Equal(text, StatsPanel.Duration(seconds));
}
