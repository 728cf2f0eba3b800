/*
 * Exercises the leaderboard file: ranking, the limit of ten, the index of the latest game, and
 * recovery from files that cannot be used. Record adds an entry to the file, and Read returns the
 * ranked list together with the index of the game recorded last, or -1 when that game is not on
 * the list. Most tests create a new LeaderboardFile for each call, so what they see has gone
 * through the disk.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public sealed class LeaderboardFileTests : IDisposable
{
    /// <summary>
    /// Fixed noon in UTC, from which entries are dated in whole days; tests turn a date back into
    /// its day number by subtracting it.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-leaderboard-").FullName;
    private readonly Log _log = new() { EchoToConsole = false };

    private string FilePath => Path.Combine(_dir, LeaderboardFile.FileName);

    /// <summary>
    /// Returns a new instance on each call, so nothing held in memory by one can help the next.
    /// </summary>
    private LeaderboardFile Board() => new(FilePath, _log);

    private static LeaderboardEntry At(long score, int day) => new(score, Day.AddDays(day), "ann");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Best_come_first_and_an_equal_score_goes_to_the_one_made_first()
    {
        // Recorded out of order on purpose: the 300 of day 5 goes in before the 300 of day 1, so
        // insertion order alone would rank that pair wrongly.
        foreach (var e in new[] { At(300, 5), At(500, 2), At(300, 1), At(500, 3), At(900, 9) })
            Assert.True(Board().Record(e));
        // read back through a fresh instance: the order is the file's, not a cache's
        var ranked = Board().Read(out var latest);
        Assert.Equal(new[] { (900L, 9), (500L, 2), (500L, 3), (300L, 1), (300L, 5) },
            ranked.Select(e => (e.Score, (e.Date - Day).Days)));
        Assert.Equal(0, latest); // the 900, recorded last
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Twelve games score 100 to 1200 on days 1 to 12, which leaves 300 to 1200. The second 300,
    /// from day 20, loses its tie with day 3, while the later 650 pushes that 300 out and is found
    /// through its index.
    /// </summary>
    [Fact]
    public void Ten_are_kept_and_a_late_tie_with_the_tenth_does_not_get_in()
    {
        var board = Board();
        for (var i = 1; i <= 12; i++) board.Record(At(i * 100, i));
        board.Record(At(300, 20)); // ties the tenth (made on day 3): the earlier keeps its place
        var ranked = board.Read(out var latest);
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => i * 100L), ranked.Select(e => e.Score));
        Assert.Equal(3, (ranked[^1].Date - Day).Days);
        Assert.Equal(-1, latest); // the game just recorded is not there to mark
        board.Record(At(650, 30));
        ranked = Board().Read(out latest);
        Assert.Equal(650, ranked[latest].Score);
    }

    [Fact]
    public void An_eleventh_game_tied_with_ten_equal_bests_is_dropped_and_no_older_one_is_marked_in_its_place()
    {
        // the game records a game only when it reaches the best: ten games of the same best, then one more
        for (var i = 1; i <= 10; i++) Assert.True(Board().Record(At(500, i)));
        Assert.Equal(10, Board().Read(out var latest).Count);
        Assert.Equal(9, latest); // the tenth, recorded last, stands last of the ties

        // Record returns true although the entry falls off the list: the result tells whether the
        // board was written, not whether the game was ranked.
        Assert.True(Board().Record(At(500, 11)));
        var ranked = Board().Read(out latest);
        Assert.Equal(Enumerable.Range(1, 10), ranked.Select(e => (e.Date - Day).Days));
        Assert.Equal(-1, latest);
    }

    /// <summary>
    /// The JSON has no latest field, so the index comes from the dates: 5 March is newer than 1
    /// March, which marks index 1 although its score is lower.
    /// </summary>
    [Fact]
    public void A_board_written_before_the_latest_game_was_kept_marks_its_newest_entry()
    {
        File.WriteAllText(FilePath, """
            {"entries":[{"score":900,"date":"2026-03-01T12:00:00.0000000Z","user":"ann"},
                        {"score":500,"date":"2026-03-05T12:00:00.0000000Z","user":"ann"}]}
            """);
        Board().Read(out var latest);
        Assert.Equal(1, latest);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Each row breaks one thing: the syntax, the shape of the root or the list, a field's value or
    /// presence, or an index past the end of the list. The last is valid JSON padded to 14 bytes
    /// over the size limit, so only its length can get it rejected.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "not json",
        "{\"entries\":[{\"score\":5,\"date\":\"2026-03-01T12:00:00.0000000Z\",\"user\":\"ann\"}", // cut short
        "[1,2,3]",
        "{\"entries\":{}}",
        "{\"entries\":[{\"score\":-5,\"date\":\"2026-03-01T12:00:00.0000000Z\",\"user\":\"ann\"}]}",
        "{\"entries\":[{\"score\":\"many\",\"date\":\"2026-03-01T12:00:00.0000000Z\",\"user\":\"ann\"}]}",
        "{\"entries\":[{\"score\":5,\"date\":\"yesterday\",\"user\":\"ann\"}]}",
        "{\"entries\":[{\"score\":5,\"date\":\"2026-03-01T12:00:00.0000000Z\"}]}",
        "{\"entries\":[],\"latest\":5}",
        "", // empty: what a pipe or a device looks like too, so it is never opened
        "{\"entries\":[]}" + new string(' ', LeaderboardFile.MaxBytes),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_whole_with_a_warning_and_the_board_starts_afresh(string content)
    {
        File.WriteAllText(FilePath, content);
        // Reading is what moves the bad file aside; the caller just gets an empty list and no
        // exception.
        Assert.Empty(Board().Read());
        var aside = Assert.Single(Directory.GetFiles(_dir, LeaderboardFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Warnings, w => w.Contains("moved aside"));

        // The moved file must leave the name free, so the next record creates a working board
        // there.
        Assert.True(Board().Record(At(42, 0)));
        Assert.Equal(42, Assert.Single(Board().Read()).Score);
    }

    [Fact]
    public void A_board_that_cannot_be_written_reports_failure_and_no_file_is_lost()
    {
        // A path below an ordinary file can never become a folder, which makes the write fail on
        // any platform without touching permissions.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "kept"); // a file where the board's folder should be
        Assert.False(new LeaderboardFile(Path.Combine(blocker, LeaderboardFile.FileName), _log).Record(At(42, 0)));
        Assert.Contains(_log.Warnings, w => w.Contains("not written"));
        Assert.Equal("kept", File.ReadAllText(blocker));
        // The search covers subfolders, so a temporary file left behind by the failed write would
        // be found wherever it lay in the test folder.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_folder_where_the_board_belongs_is_moved_aside_whole_and_the_game_is_recorded()
    {
        // A folder under the board's own name blocks both reading and replacing the file, so
        // Record has to move it aside, contents included, before it can write.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "kept");
        Assert.True(Board().Record(At(42, 0)));
        var aside = Assert.Single(Directory.GetDirectories(_dir, LeaderboardFile.FileName + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        Assert.Equal(42, Assert.Single(Board().Read()).Score);
    }

    [Fact]
    public void Long_user_names_are_cut_so_an_entry_stays_small()
    {
        Board().Record(new LeaderboardEntry(7, Day, new string('x', 500)));
        Assert.Equal(LeaderboardFile.MaxUserLength, Board().Read()[0].User.Length);
    }
}
