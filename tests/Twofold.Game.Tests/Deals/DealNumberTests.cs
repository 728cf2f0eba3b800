/*
 * Plays whole games through a GameHarness to check that a deal number alone fixes the cards, and
 * that the daily deal follows the UTC date and is scored once a day. Boot starts a harness and
 * registers it for disposal, Press works the screens by control id, and Play turns a fixed series
 * of drops into text snapshots that two runs can be compared by. The requested deal and the clock
 * live in static members of Deals, so they are set through beforeBoot ahead of the scene, and
 * tests that replace the clock put it back in a finally block.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>Deal numbers and the daily deal, played through the home screen, the pause panel and the game-over screen.</summary>
public sealed class DealNumberTests : IDisposable
{
    /// <summary>
    /// A list, because a test may boot two runs to compare them; Dispose closes them even when an
    /// assertion fails halfway.
    /// </summary>
    private readonly List<GameHarness> _harnesses = new();

    public void Dispose()
    {
        foreach (var h in _harnesses) h.Dispose();
    }

    private GameHarness Boot(string scene = GameScene.Name, int seed = 1, Action<Runtime>? beforeBoot = null, string? dataDir = null)
    {
        var h = new GameHarness(seed: seed, startScene: scene, beforeBoot: beforeBoot, dataDir: dataDir);
        _harnesses.Add(h);
        return h;
    }

    private static void Press(GameHarness h, string id)
    {
        // The panel names are gathered before the press, since a press may open or close panels
        // and the failure message should show what was there at the time.
        var panels = string.Join(", ", ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name));
        Assert.True(h.Host.Press(id), $"'{id}' is not on screen in {h.Runtime.Scenes.ActiveScene} (panels: {panels})");
        h.Host.Frames(2);
    }

    /// <summary>
    /// Destroyed cards can still be in the list, so they are skipped to keep leftovers out of the
    /// comparison.
    /// </summary>
    private static string Deck(GameHarness h) => string.Join(",", h.Deck.cards.Where(c => !c.IsDestroyed).Select(c => c.value));

    /// <summary>The deck after each of a fixed run of drops: what a deal deals for those moves.</summary>
    private static List<string> Play(GameHarness h)
    {
        // The opening deck is the first snapshot, so it must be complete before it is read. Ten
        // drops follow, giving eleven snapshots, each later one holding the deck, a bar and the
        // four columns split by slashes.
        Assert.True(h.Driver.WaitIdle());
        var seen = new List<string> { Deck(h) };
        foreach (var column in new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 0 })
        {
            h.Drop(column);
            seen.Add(Deck(h) + "|" + string.Join("/", Enumerable.Range(0, 4).Select(h.Column)));
        }
        return seen;
    }

    [Fact]
    public void The_daily_deal_comes_from_the_UTC_date_alone()
    {
        // fixed for good: a change here would give players of two versions different deals on one day
        Assert.Equal(286350044, Deals.ForDate(new DateOnly(2027, 1, 2)));
        // 400 days in a row, from 1 December 2026 to 4 January 2028, cross two year ends, so dates
        // that differ just in the year are covered too.
        var days = Enumerable.Range(0, 400).Select(i => Deals.ForDate(new DateOnly(2026, 12, 1).AddDays(i))).ToList();
        Assert.All(days, d => Assert.True(Deals.IsDeal(d)));
        Assert.Equal(days.Count, days.Distinct().Count());
        // the clock's zone does not matter: late in the evening at UTC-5 it is already tomorrow
        Deals.Clock = () => new DateTimeOffset(2027, 1, 1, 23, 30, 0, TimeSpan.FromHours(-5)).UtcDateTime;
        // 23:30 at five hours behind UTC is 04:30 on 2 January. The clock is static, so without
        // the reset other tests would go on living on that day.
        try { Assert.Equal(new DateOnly(2027, 1, 2), Deals.Today); }
        finally { Deals.Clock = () => DateTime.UtcNow; }
    }

    [Fact]
    public void A_deal_typed_on_the_home_screen_deals_what_the_same_deal_asked_for_elsewhere_deals()
    {
        var typed = Boot(HomeScene.Name, seed: 5);
        Press(typed, DealPanel.OpenButton);
        // Pressing the field gives it the focus; without that the typed digits would not reach it.
        Press(typed, DealPanel.FieldId);
        typed.Host.Type("4242");
        typed.Host.Frames(1);
        Press(typed, DealPanel.PlayButton);
        Assert.Equal(GameScene.Name, typed.Runtime.Scenes.ActiveScene);
        var first = Play(typed);
        Assert.Equal(4242, Deals.Current);

        // another player, another seed for the run: the deal alone decides the cards
        var asked = Boot(seed: 99, beforeBoot: _ => Deals.Request(4242));
        Assert.Equal(first, Play(asked));
        Assert.Equal(4242, Deals.Current);

        Press(asked, LevelManager.PauseButton);
        // Several LevelManager objects may exist, so the one whose deal label is set is picked
        // out, and Single insists that there is just one.
        Assert.Equal("DEAL #4242", asked.All<LevelManager>().Single(m => m.lblDeal is not null).lblDeal!.Text);
    }

    [Fact]
    public void A_number_that_is_no_deal_is_not_kept_in_the_field()
    {
        var h = Boot(HomeScene.Name);
        Press(h, DealPanel.OpenButton);
        var field = h.All<DealPanel>().Single().numberField!;
        var before = field.Text;
        Press(h, DealPanel.FieldId);
        // The newline submits the entry. 0 lies just below the lowest deal, 1, so the field has to
        // return to its earlier text.
        h.Host.Type("0\n");
        h.Host.Frames(1);
        Assert.Equal(before, field.Text);
        Assert.Contains(h.Log.Warnings, w => w.Contains("a deal is a number from 1 to 999999999", StringComparison.Ordinal));
        Assert.Equal(HomeScene.Name, h.Runtime.Scenes.ActiveScene);
        // Typing a wrong number gives a warning, but asking for one in code throws. By the range
        // in the message, this is 1000000000.
        Assert.Throws<ArgumentOutOfRangeException>(() => Deals.Request(Deals.MaxDeal + 1));
    }

    [Fact]
    public void The_game_over_screen_names_the_deal_and_plays_it_again_giving_up_the_game_left_behind()
    {
        var h = Boot(beforeBoot: _ => Deals.Request(31337));
        // Taken before any drop, so it can be compared with the deck that the replayed deal starts
        // with.
        var dealt = Deck(h);
        h.Drop(0);
        h.Drop(1);
        h.Runtime.Scenes.LoadScene(FailScene.Name);
        h.Host.Frames(2);
        Assert.Equal("DEAL #31337", h.All<TextRenderer>().Single(t => t.Owner.Name == "Deal").Text);

        // Counted before the press, because the rise in this number is the sign that the abandoned
        // game was stored as a replay.
        var replays = ReplayFolder.List(h.DataDir).Count;
        Press(h, FailScene.SameDealButton);
        // the game still saved is given up for the deal asked for (kept as a replay), then the deal starts afresh
        Assert.True(h.Host.RunUntil(() => GameManager.instance is { IsIdle: true } && ReplayFolder.List(h.DataDir).Count > replays, 10f));
        Assert.Equal((31337, dealt), (Deals.Current, Deck(h)));
        Assert.Equal(0, h.Score);

        // a new game draws a deal of its own
        Press(h, LevelManager.RestartButton);
        Press(h, LevelManager.ConfirmButton);
        Assert.True(h.Driver.WaitIdle());
        Assert.NotEqual(31337, Deals.Current);
        Assert.True(Deals.IsDeal(Deals.Current));
    }

    [Fact]
    public void The_first_daily_game_of_a_day_counts_and_later_tries_play_without_counting()
    {
        var day = new DateOnly(2027, 3, 4);
        var h = Boot(HomeScene.Name, beforeBoot: _ => Deals.Clock = () => new DateTime(2027, 3, 4, 12, 0, 0, DateTimeKind.Utc));
        try
        {
            // Plays one daily game from the home screen to its end and returns the score. The
            // score is read before the restart, which would clear it, and the null daily date
            // afterwards shows that the new game is an ordinary one.
            long PlayDaily(int drops)
            {
                h.Runtime.Scenes.LoadScene(HomeScene.Name);
                h.Host.Frames(2);
                Press(h, DailyPanel.OpenButton);
                Press(h, DailyPanel.PlayButton);
                Assert.True(h.Driver.WaitIdle());
                Assert.Equal((day, Deals.ForDate(day)), (Deals.CurrentDaily, Deals.Current));
                for (var i = 0; i < drops; i++) h.Drop(i % 4);
                var score = h.Score;
                // given up for a new game: over, so it is scored
                Press(h, LevelManager.RestartButton);
                Press(h, LevelManager.ConfirmButton);
                Assert.True(h.Driver.WaitIdle());
                Assert.Null(Deals.CurrentDaily);
                return score;
            }

            var counted = PlayDaily(8);
            Assert.True(counted > 0);
            // More drops than the first try, so a book that kept the latest game, or counted each
            // one, would be caught by the check below.
            PlayDaily(12);
            Assert.Equal(new DailyBook.Day(day, Deals.ForDate(day), counted), Assert.Single(DailyBook.Of(h.Runtime).Read()));

            h.Runtime.Scenes.LoadScene(HomeScene.Name);
            h.Host.Frames(2);
            Press(h, DailyPanel.OpenButton);
            var calendar = h.All<DailyPanel>().Single().Days;
            Assert.Equal(DailyBook.CalendarDays, calendar.Count);
            // The calendar runs from oldest to newest: today comes last with the counted score,
            // and the first entry is 29 days earlier, 3 February.
            Assert.Equal((day, (long?)counted), calendar[^1]);
            Assert.All(calendar.SkipLast(1), d => Assert.Null(d.Score));
            Assert.Equal(day.AddDays(-29), calendar[0].Date);

            // the leaderboard's own section for the daily deals
            Press(h, DailyPanel.PlayButton);
            Press(h, LeaderboardPanel.HudButton);
            Press(h, LeaderboardPanel.SectionButton);
            var board = h.All<LeaderboardPanel>().Single();
            Assert.True(board.DailySection);
            Assert.Equal(counted, Assert.Single(board.Entries).Score);
        }
        finally { Deals.Clock = () => DateTime.UtcNow; }
    }

    [Fact]
    public void A_damaged_daily_book_is_moved_aside_and_a_new_one_started()
    {
        var dir = Directory.CreateTempSubdirectory("twofold-daily-").FullName;
        try
        {
            // Well-formed JSON with an impossible month, 13, so the refusal has to come from
            // checking the date and not from the parser.
            File.WriteAllText(Path.Combine(dir, DailyBook.FileName), "{\"days\":[{\"date\":\"2027-13-01\",\"deal\":1,\"score\":5}]}");
            var log = new Log { EchoToConsole = false };
            var book = new DailyBook(dir, log);
            Assert.Empty(book.Read());
            Assert.Contains(log.Warnings, w => w.Contains("moved aside", StringComparison.Ordinal));
            Assert.Single(Directory.GetFiles(dir, DailyBook.FileName + ".corrupt-*"));
            var day = new DailyBook.Day(new DateOnly(2027, 1, 1), Deals.ForDate(new DateOnly(2027, 1, 1)), 120);
            Assert.True(book.Record(day));
            // The first record of a day stands: the second is turned down although 999 beats 120,
            // and a new DailyBook then confirms from disk that 120 was kept.
            Assert.False(book.Record(day with { Score = 999 }));
            Assert.Equal(day, Assert.Single(new DailyBook(dir, log).Read()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
