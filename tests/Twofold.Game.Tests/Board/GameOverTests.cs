/*
 * Plays the board into dead ends through a headless game and checks what follows: the verdict, the
 * offer of a second chance for a watched video, the explosion with its Fail screen, and what a
 * later start restores. Most tests build a GameHarness, choose the video's behaviour with Ads,
 * then call PlayInto, whose one merge makes the game judge the board. The video's behaviour has to
 * be set before that move, because the verdict leads straight to the offer or to the ending.
 * PlayIntoTheEnd stops at the verdict instead, so that the explosion can be followed frame by
 * frame. AssertSecondChance and AssertEnding hold the two outcomes shared by the offer cases.
 */
using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class GameOverTests
{
    /// <summary>
    /// A column of <paramref name="count"/> cards with <paramref name="top"/> on top. The cards beneath
    /// alternate between two values more than one step above the top, so nothing on it merges on load
    /// and a merge onto its top never climbs on.
    /// </summary>
    public static string Column(int top, int count = 10)
    {
        // Numbers are exponents of two, written from the base up. Column(1) gives
        // ",3,4,3,4,3,4,3,4,3,1", a 2 resting on an 8. When the leading move turns that 2 into a
        // 4, the card beneath is still an 8, so the chain stops after one merge. With count 9 the
        // card beneath the top is top + 3 instead, which is just as far from a match.
        var s = "";
        for (var i = 0; i < count - 1; i++) s += "," + (top + 2 + i % 2);
        return s + "," + top;
    }

    // The move that leads into each position: the current 2 merges onto column 0's 2 (which becomes a 4);
    // then the waiting card is the current card the game-over test looks at.
    private const int MoveColumn = 0;

    /// <summary>
    /// The deck's first entry is the normal 2 that makes the move, and next with nextType becomes
    /// current afterwards. The merge leaves column 0 at ten cards, so it stays full. SetBoard
    /// replaces the whole position, which lets a test call this twice in one game. Drop returns
    /// once the driver finds the game settled, which can be at an open offer or already on the Fail
    /// screen.
    /// </summary>
    private static void PlayInto(GameHarness h, string[] others, int next, int nextType = -1)
    {
        h.SetBoard(new[] { Column(1), others[0], others[1], others[2] }, ",1," + next, deckTypes: ",-1," + nextType);
        Assert.True(h.Drop(MoveColumn), "the leading move was refused");
    }

    /// <summary>
    /// Needs a booted game, since XAndro.instance is set up by then, so call it after the harness
    /// is built. It can be called again mid-test to change what the next request for a video meets.
    /// A null result leaves the video to run its course.
    /// </summary>
    private static void Ads(bool ready, string? result = null) => XAndro.instance!.jc!.Behaviour = new AdBehaviour(ready, result);

    private static bool PanelShown => GameManager.instance!.IsSecondChanceShown;

    /// <summary>Columns 1 to 3 (tops 16, 8, 32) of a board that the leading move leaves over for a current 128.</summary>
    private static readonly string[] Stuck = { Column(4), Column(3), Column(5) };

    /// <summary>
    /// An empty column reads as "" here, while the save file writes it as ",". Comparisons with
    /// MainSave.slots therefore need the other form.
    /// </summary>
    private static string[] Board(GameHarness h) => Enumerable.Range(0, 4).Select(h.Column).ToArray();

    /// <summary>
    /// Taking the events also removes them, so a call sees just what was reported since the last
    /// one. Some tests call this and ignore the result to drop earlier reports before the part they
    /// check.
    /// </summary>
    private static List<string> EventIds(GameHarness h) => XAndro.instance!.jc!.TakeEvents().Select(e => e.Id).ToList();

    public static TheoryData<string, string[], int, int, bool> Positions => new()
    {
        // case, columns 1 to 3, the current card after the move (value, type), over
        { "three full, one with nine", new[] { Column(4), Column(3), Column(5, 9) }, 7, -1, false },
        { "four full, current 8 on a top 8", Stuck, 3, -1, false },
        { "four full, wild current", Stuck, 7, (int)CardType.Wild, false },
        { "four full, no top matches", Stuck, 7, -1, true },
        { "four full, only the top just merged matches", Stuck, 2, -1, false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_game_is_over_when_every_column_is_full_and_no_top_takes_the_current_card(string name, string[] others, int next, int nextType, bool over)
    {
        // The harness waits for the first deal to settle before it returns, so the position is
        // laid out on a resting board. The deal itself does not matter, because SetBoard clears
        // it.
        using var h = new GameHarness();
        Ads(true);
        h.Runtime.Settings.SetInt("item_discard", 2); // power-ups left do not keep a game going

        // Column 0's top is a 4 after the move. A waiting 4 (exponent 2) therefore keeps the game
        // going, while a 128 (exponent 7) matches none of the tops 4, 16, 8 and 32.
        PlayInto(h, others, next, nextType);

        Assert.True(over == h.Gm.endGame, name);
        Assert.Equal(over, h.Gm.IsDeadEnd);
        Assert.Equal(over, PanelShown);
        Assert.Equal(over, h.Gm.hadSecondChance);
        Assert.Equal("Game", h.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void A_full_board_with_no_current_card_is_over()
    {
        using var h = new GameHarness();
        Ads(false);
        // every top would take the current card, were there one
        h.SetBoard(new[] { Column(2), Column(2), Column(2), Column(2) }, ",2,2");
        // This has to be false first: it shows that the full columns alone do not end the game, so
        // the change after the deck is emptied comes from the missing card.
        Assert.False(h.Gm.CheckGameOver());

        h.Deck.ClearCardsList();

        Assert.True(h.Gm.CheckGameOver());
        Assert.True(h.Gm.IsDeadEnd);
    }

    // ------------------------------------------------------------------ the offer

    /// <summary>Watches the offered video to the end and collects; the result arrives on the next frame.</summary>
    private static void WatchAndCollect(GameHarness h)
    {
        Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
        h.Host.RunFor(ombrahandler.VideoSeconds);
        Assert.True(h.Host.Press(ombrahandler.CollectButtonId));
        h.Host.Step();
    }

    /// <summary>
    /// The ways an offer can end. Just Collect and BackOnceEarned rescue the game, as both come
    /// after the video has run its full time. Every other choice must end in the same way as a
    /// refusal.
    /// </summary>
    public enum Choice { Collect, Close, VideoFails, VideoGoneBeforeWatch, Decline, CountdownRunsOut, BackOnOffer, BackDuringVideo, BackOnceEarned }

    [Theory]
    [InlineData(Choice.Collect, true)]
    [InlineData(Choice.Close, false)]
    [InlineData(Choice.VideoFails, false)]
    [InlineData(Choice.VideoGoneBeforeWatch, false)]
    [InlineData(Choice.Decline, false)]
    [InlineData(Choice.CountdownRunsOut, false)]
    [InlineData(Choice.BackOnOffer, false)]
    [InlineData(Choice.BackDuringVideo, false)]
    [InlineData(Choice.BackOnceEarned, true)]
    public void The_offer_of_a_second_chance(Choice choice, bool rescued)
    {
        using var h = new GameHarness();
        Ads(true, choice == Choice.VideoFails ? AdBehaviour.Failed : null);
        // Read before the move, since an ending adds one to GameSession. A rescued game must leave
        // the count as it was.
        var sessions = h.Runtime.Settings.GetInt("GameSession");
        PlayInto(h, Stuck, 7);
        Assert.True(PanelShown);
        Assert.True(h.Gm.hadSecondChance);
        Assert.True(h.Gm.IsDeadEnd);
        // This also takes the offer's reports away, so the later checks for "videoresurrection"
        // look at what the choice itself brought about.
        Assert.Contains("resurrection", EventIds(h));
        // Taken while the offer is open, when every column still has its ten cards.
        // AssertSecondChance works out the shortened columns from this.
        var before = Board(h);

        switch (choice)
        {
            case Choice.Collect:
                Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
                Assert.False(PanelShown);
                Assert.NotNull(h.Runtime.Find("Rewarded Video"));
                Assert.False(h.Host.Press(ombrahandler.CollectButtonId)); // not before the video has run
                h.Host.RunFor(ombrahandler.VideoSeconds);
                Assert.True(h.Host.Press(ombrahandler.CollectButtonId));
                break;
            case Choice.Close:
                Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
                h.Host.RunFor(1f);
                Assert.True(h.Host.Press(ombrahandler.CloseButtonId));
                break;
            // Ads was given the Failed result before the move, so the video opens as usual and
            // ends by itself. The extra 0.1 seconds carries the run past that end.
            case Choice.VideoFails:
                Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
                h.Host.RunFor(ombrahandler.FailedVideoSeconds + 0.1f);
                break;
            // The video was ready when the offer was made and is gone when the button is pressed.
            // The press still counts, but no video opens and the game ends.
            case Choice.VideoGoneBeforeWatch:
                Ads(false);
                Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
                Assert.Null(h.Runtime.Find("Rewarded Video"));
                break;
            case Choice.Decline:
                Assert.True(h.Host.Press(SecondChancePanel.DeclineButton));
                break;
            case Choice.BackOnOffer:
                h.Host.TapKey(Key.Escape);
                break;
            case Choice.BackDuringVideo:
                Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
                h.Host.RunFor(1f);
                h.Host.TapKey(Key.Escape);
                break;
            // The same key that loses the chance one second into the video keeps it here, because
            // the full running time has passed and the reward is already earned.
            case Choice.BackOnceEarned:
                Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
                h.Host.RunFor(ombrahandler.VideoSeconds);
                h.Host.TapKey(Key.Escape);
                break;
            // Checked from both sides: half a second before the limit the panel must still stand,
            // and the further 0.6 seconds go 0.1 past the limit.
            case Choice.CountdownRunsOut:
                h.Host.RunFor(GameScene.SecondChanceSeconds - 0.5f);
                Assert.True(PanelShown);
                h.Host.RunFor(0.6f);
                break;
        }
        // the video's result reaches the game on a later frame
        h.Host.Step();
        Assert.False(PanelShown);
        Assert.Null(h.Runtime.Find(RewardedVideoOverlay.ObjectName));
        Assert.False(h.Runtime.QuitRequested); // the back key closed a panel, it did not leave

        if (rescued)
        {
            AssertSecondChance(h, before);
            Assert.Equal(sessions, h.Runtime.Settings.GetInt("GameSession"));
        }
        else AssertEnding(h, sessions);
    }

    /// <summary>
    /// Call this straight after the result has arrived. The first half reads the state while the
    /// three cards taken from each column are still flipping away, and the second half waits for
    /// them to go.
    /// </summary>
    private static void AssertSecondChance(GameHarness h, string[] before)
    {
        var gm = h.Gm;
        Assert.False(gm.IsDeadEnd);
        Assert.True(gm.endGame); // until the blown-off cards are gone
        for (var c = 0; c < 4; c++)
        {
            // the new top is the fourth card from the old top
            var cut = before[c].Split(',').SkipLast(3);
            // Splitting ten cards gives eleven parts, as the text starts with a comma. Dropping
            // the last three leaves the empty first part and seven values, so joining them
            // restores the leading comma. Column 2 goes from ",5,6,5,6,5,6,5,6,5,3" to
            // ",5,6,5,6,5,6,5".
            Assert.Equal(string.Join(",", cut), h.Column(c));
            Assert.Equal(7, gm.ColumnSize[c]);
            Assert.Equal(7, h.Top(c).Index);
        }
        Assert.Contains("videoresurrection", EventIds(h));
        Assert.True(h.Driver.WaitIdle());
        Assert.False(gm.endGame);
        // Counts live objects rather than trusting ColumnSize, so a blown-off card that was never
        // destroyed would show up. Deck cards have a negative column and are left out.
        Assert.Equal(4 * 7, h.All<Card>().Count(c => c.column >= 0 && c.value > 0));

        // play goes on: the 128 lands on a column, and the new top takes it
        Assert.True(h.Drop(2));
        // Column 2's new top is a 32, so the 128 does not merge but rests on it as the eighth
        // card.
        Assert.Equal(8, gm.ColumnSize[2]);
        Assert.Equal(7, h.Top(2).value);
        Assert.Equal("Game", h.Runtime.Scenes.ActiveScene);
    }

    /// <summary>
    /// Expects the ending to have begun but not necessarily to have finished. The session count and
    /// the emptied save must be in place before the Fail screen appears, so leaving during the
    /// explosion cannot bring the board back.
    /// </summary>
    private static void AssertEnding(GameHarness h, int sessions)
    {
        var gm = h.Gm;
        Assert.True(gm.IsDeadEnd);
        Assert.True(gm.endGame);
        Assert.Equal(sessions + 1, h.Runtime.Settings.GetInt("GameSession"));
        Assert.DoesNotContain("videoresurrection", EventIds(h));
        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        Assert.Equal(new[] { ",", ",", ",", "," }, save.slots);
        Assert.True(h.Host.RunUntil(() => h.Runtime.Scenes.ActiveScene == "Fail", 30f));
    }

    [Fact]
    public void No_video_ready_ends_the_game_at_once()
    {
        using var h = new GameHarness();
        Ads(false);
        var sessions = h.Runtime.Settings.GetInt("GameSession");
        PlayInto(h, Stuck, 7);
        // the driver waits for the board to settle, which is the Fail screen by now
        Assert.Equal("Fail", h.Runtime.Scenes.ActiveScene);
        Assert.Equal(sessions + 1, h.Runtime.Settings.GetInt("GameSession"));
        Assert.DoesNotContain("resurrection", EventIds(h));
    }

    [Fact]
    public void A_second_dead_end_in_the_same_game_ends_it_without_an_offer()
    {
        using var h = new GameHarness();
        Ads(true);
        PlayInto(h, Stuck, 7);
        WatchAndCollect(h);
        Assert.True(h.Driver.WaitIdle());
        Assert.False(h.Gm.endGame);
        // Drops the "resurrection" report of the first offer. Without this the last check would
        // find it and fail.
        EventIds(h);

        PlayInto(h, Stuck, 7);
        // no panel to wait at: the driver's wait ran on through the explosion
        Assert.Equal("Fail", h.Runtime.Scenes.ActiveScene);
        Assert.DoesNotContain("resurrection", EventIds(h));
    }

    [Fact]
    public void Cards_being_blown_off_no_longer_count_as_part_of_their_column()
    {
        using var h = new GameHarness();
        Ads(true);
        // the current card is a bomb 128; after the second chance column 3's new top is a 128
        PlayInto(h, Stuck, 7, (int)CardType.Bomby);
        WatchAndCollect(h);
        Assert.True(h.Gm.endGame, "the clearing is still running");
        // The seven cards left in column 3 are 128, 256, 128, 256, 128, 256, 128, which add up to
        // 1280. The three cards flipping away must not be in the sum, either by tag or by column.
        var column = h.All<Card>().Where(c => c.column == 3 && c.Owner.CompareTag("Card")).Sum(c => c.TrueValue());
        Assert.Equal(128 + 256 + 128 + 256 + 128 + 256 + 128, column);
        var score = h.Score;

        // dropped at once, while column 3's old top cards are still flipping away
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(3));
        Assert.True(h.Driver.WaitIdle());

        // The bomb earns the column's 1280 plus its own 128, so 1408. A higher gain would mean
        // that cards already blown off were counted again.
        Assert.Equal(column + 128, h.Score - score);
        Assert.Equal("", h.Column(3));
        Assert.False(h.Gm.endGame);
    }

    // ------------------------------------------------------------------ the end sequence

    /// <summary>Plays the leading move with no video to offer and returns as soon as the board is judged over.</summary>
    private static void PlayIntoTheEnd(GameHarness h)
    {
        Ads(false);
        h.SetBoard(new[] { Column(1), Stuck[0], Stuck[1], Stuck[2] }, ",1,7");
        // Uses the drag rather than Drop, which would wait on through the explosion and return on
        // the Fail screen.
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(MoveColumn));
        Assert.True(h.Host.RunUntil(() => h.Gm.IsDeadEnd, 5f), "the board was never judged over");
    }

    [Fact]
    public void The_board_explodes_card_by_card_in_a_snake_then_the_Fail_screen_shows_the_scores()
    {
        using var h = new GameHarness(beforeBoot: rt => rt.Settings.SetInt("HighScore", 12345));
        var sessions = h.Runtime.Settings.GetInt("GameSession");
        PlayIntoTheEnd(h);
        // Keep this reference: GameManager.instance is null once the Fail screen has loaded, and
        // h.Gm would then throw, yet waitTime is still needed.
        var gm = h.Gm;
        var score = (int)gm.GetScore();
        // The leading move is the one merge on this board, two 2s into a 4 at the first place in
        // the chain, so it scores 4. That is below the stored 12345, which must therefore remain
        // the best score.
        Assert.Equal(4, score);
        Assert.Equal(sessions + 1, h.Runtime.Settings.GetInt("GameSession"));
        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        Assert.Equal(new[] { ",", ",", ",", "," }, save.slots);
        Assert.Equal(0, save.score);

        var cards = h.All<Card>().Where(c => c.value > 0).ToList();
        Assert.Equal(4 * 10 + 2, cards.Count);
        string Place(Card c) => c.column < 0 ? "deck" : $"{c.column}:{c.Index}";
        // Places are noted before any card flips, so the order can still be told after cards have
        // left their columns or been destroyed.
        var places = cards.ToDictionary(c => c, Place);
        var expected = new List<string>();
        // Index 1 is the card at the base. The sequence starts 0:1, 1:1, 2:1, 3:1, then turns back
        // with 3:2, 2:2, 1:2, 0:2 before going on at 0:3. Five rounds of eight give the 40 column
        // cards, and the two deck cards come last.
        for (var p = 1; p <= 10; p += 2)
        {
            for (var c = 0; c <= 3; c++) expected.Add($"{c}:{p}");
            for (var c = 3; c >= 0; c--) expected.Add($"{c}:{p + 1}");
        }
        expected.Add("deck");
        expected.Add("deck");

        // the order in which the cards start to flip away, and when the last one is gone
        var flipped = new List<string>();
        var waiting = new List<Card>(cards);
        var lastGoneAt = 0f;
        // The time limit ends the loop if the Fail screen never comes, and the checks below then
        // report it.
        while (h.Runtime.Scenes.ActiveScene == "Game" && h.Runtime.Time.Time < 60f)
        {
            h.Host.Step();
            // A destroyed card counts as started too, and the test comes first so that the
            // animation of a destroyed card is not read.
            var started = waiting.Where(c => c.IsDestroyed || c.anim!.CurrentState == "Card Flip").ToList();
            Assert.True(started.Count <= 1, "more than one card began to flip in a frame");
            foreach (var c in started)
            {
                flipped.Add(places[c]);
                waiting.Remove(c);
            }
            // Ends up as the time of the last frame in which some card was still there. The pause
            // before the Fail screen is measured from it.
            if (cards.Any(c => !c.IsDestroyed)) lastGoneAt = h.Runtime.Time.Time;
        }
        Assert.Equal(expected, flipped);
        Assert.True(cards.All(c => c.IsDestroyed));
        Assert.Equal("Fail", h.Runtime.Scenes.ActiveScene);
        Assert.InRange(h.Runtime.Time.Time - lastGoneAt, gm.waitTime - 0.5f, gm.waitTime + 0.1f);

        Assert.Null(GameManager.instance);
        Assert.Equal(score.ToDisplay(), h.Runtime.Find("Score")!.GetComponent<TextRenderer>()!.Text);
        Assert.Equal(12345.ToDisplay(), h.Runtime.Find("Best")!.GetComponent<TextRenderer>()!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void New_game_from_the_Fail_screen_starts_on_an_empty_board_with_a_fresh_deck(bool byKey)
    {
        using var h = new GameHarness();
        var sessions = h.Runtime.Settings.GetInt("GameSession");
        PlayIntoTheEnd(h);
        Assert.True(h.Host.RunUntil(() => h.Runtime.Scenes.ActiveScene == "Fail", 30f));
        // Drops the reports of the game that ended, so that "startgame" below must come from the
        // new one.
        EventIds(h);

        if (byKey) h.Host.TapKey(Key.F2);
        else Assert.True(h.Host.Press(FailScene.NewGameButton));
        Assert.True(h.Driver.WaitIdle());

        Assert.Equal("Game", h.Runtime.Scenes.ActiveScene);
        Assert.Equal(new[] { "", "", "", "" }, Board(h));
        Assert.Equal(2, h.Deck.cards.Count);
        Assert.Equal(0, h.Score);
        Assert.False(h.Gm.endGame || h.Gm.IsDeadEnd || h.Gm.hadSecondChance);
        // One more than at the start, from the ending alone: beginning the new game does not count
        // again.
        Assert.Equal(sessions + 1, h.Runtime.Settings.GetInt("GameSession"));
        Assert.Contains("startgame", EventIds(h));
        Assert.True(h.Drop(0));
    }

    public enum Moment { Explosion, Offer, Clearing }

    [Theory]
    [InlineData(Moment.Explosion, "quit")]
    [InlineData(Moment.Explosion, "pause")]
    [InlineData(Moment.Offer, "quit")]
    [InlineData(Moment.Clearing, "pause")]
    public void Leaving_and_starting_again(Moment moment, string how)
    {
        // Both runs must use the same folder. As it is passed in, the harness does not delete it
        // on Dispose, so the finally block does.
        var dir = Path.Combine(Path.GetTempPath(), "twofold-gameover-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a dead game never comes back, neither as the board nor through an undo; a rescued one does
            string[] expected = { "", "", "", "" };
            using (var h = new GameHarness(dataDir: dir))
            {
                // a pause mid-game leaves snapshot files behind, as on a phone
                Assert.True(h.Drop(0));
                Assert.True(h.Drop(1));
                h.Host.Pause();
                h.Host.Resume();
                Assert.True(File.Exists(Path.Combine(dir, "FirstUndo.dat")));

                switch (moment)
                {
                    case Moment.Explosion:
                        PlayIntoTheEnd(h);
                        h.Host.RunFor(0.5f);
                        Assert.Equal("Game", h.Runtime.Scenes.ActiveScene);
                        break;
                    case Moment.Offer:
                        Ads(true);
                        PlayInto(h, Stuck, 7);
                        Assert.True(PanelShown);
                        break;
                    case Moment.Clearing:
                        Ads(true);
                        PlayInto(h, Stuck, 7);
                        WatchAndCollect(h);
                        Assert.True(h.Gm.endGame, "the clearing is still running");
                        // Read during the clearing, when the columns are already down to seven
                        // cards each. The next start must show this board, not the ten-card one.
                        expected = Board(h);
                        break;
                }
                // After a pause the harness is disposed without Quit, so whatever the second run
                // finds was written by the pause or earlier.
                if (how == "quit") h.Host.Quit();
                else h.Host.Pause();
            }
            using (var h = new GameHarness(seed: 7, dataDir: dir))
            {
                Assert.Equal(expected, Board(h));
                // A rescued game goes on after the restart, so the checks for a zero score and no
                // undo apply to dead games alone. The finally block still runs on this return.
                if (moment == Moment.Clearing) return;
                Assert.Equal(0, h.Score);
                Assert.Null(h.Gm.firstUndoMove);
                Assert.Null(h.Gm.secondUndoMove);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("second chance")]
    [InlineData("bomb")]
    public void Nothing_blown_off_is_left_once_the_board_settles(string what)
    {
        using var h = new GameHarness();
        // Both ends of the range are set to 0.05 so that each pause has the same length.
        h.Gm.timeRange = new[] { 0.05f, 0.05f }; // pauses shorter than a flip: the last flip outlasts them
        Ads(true);
        if (what == "bomb")
        {
            h.SetBoard(new[] { Column(1), "", "", "" }, ",1,1", deckTypes: ",6,-1");
            Assert.True(h.Drop(0));
        }
        else
        {
            PlayInto(h, Stuck, 7);
            WatchAndCollect(h);
            Assert.True(h.Driver.WaitIdle());
        }
        Assert.False(h.Gm.endGame);
        var board = Enumerable.Range(0, 4).Sum(c => h.Gm.ColumnSize[c]);
        // ColumnSize no longer includes cards being blown off, while the search finds each one
        // until it is destroyed. The two agree once the last flip has ended, at 4 * 7 = 28 in the
        // second-chance case.
        Assert.Equal(board, h.All<Card>().Count(c => c.column >= 0 && c.value > 0));
    }
}
