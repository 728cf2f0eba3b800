/*
 * Drives the developer panel through its keys and buttons and checks what reaches the running game
 * and the stored settings. The panel edits nine numbers of LevelSystem and three switches; closing
 * it applies and stores them as one comma-separated record, and showing it loads that record
 * again. Open and Close wrap that cycle, and Parameters reads the nine numbers back in the order
 * of the record. Other tests cover typing into fields, damaged records, special cards, test
 * positions and the theme colour.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class DevPanelTests
{
    private static GameHarness Dev() => new(dev: true);

    /// <summary>
    /// Looked up again on each use, because a test that starts a second game gets a new level
    /// system.
    /// </summary>
    private static LevelSystem Levels => LevelSystem.instance!;

    /// <summary>
    /// The order is that of the stored record and of DevPanel.FieldId, so one index fits all three.
    /// Reordering these lines breaks the tests that compare by position.
    /// </summary>
    private static int[] Parameters(LevelSystem lv) => new[]
    {
        lv.WildPercentage, lv.WildSpawnInPoints, lv.WildUnlockLevel,
        lv.UndoPrecentage, lv.UndoSpawnInPoints, lv.UndoUnLockLevel,
        lv.BombyPercentage, lv.BombySpawnInPoints, lv.BombyUnlockLevel,
    };

    /// <summary>
    /// The key opens the panel and the extra step lets it appear before it is looked for.
    /// </summary>
    private static void Open(GameHarness h)
    {
        h.Host.TapKey(Key.F9);
        h.Host.Step();
        Assert.Contains(DevPanel.PanelName, ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name));
    }

    /// <summary>
    /// Escape must close the panel and nothing more, so it is also checked that the game is still
    /// running.
    /// </summary>
    private static void Close(GameHarness h)
    {
        h.Host.TapKey(Key.Escape);
        h.Host.Step();
        Assert.DoesNotContain(DevPanel.PanelName, ScreenPanel.OnScreen(h.Runtime).Select(p => p.Name));
        Assert.False(h.Runtime.IsShutDown);
    }

    [Fact]
    public void Opening_and_closing_without_edits_stores_the_running_parameters()
    {
        using var h = Dev();
        var before = Parameters(Levels);
        // Both switches are set away from the panel, so the record can only show False and True if
        // opening it reads the running values.
        PopupManager.instance!.EnableLevelUpPopups = false;
        h.Gm.EnablePowerUpPopups = true;

        Open(h);
        Close(h);

        var fields = PrefsManager.GetDevSettings().Split(',');
        Assert.Equal(DevPanel.FieldCount, fields.Length);
        // The first nine fields are the numbers, written in the invariant culture; the remaining
        // three are the switches.
        Assert.Equal(before.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)), fields.Take(9));
        Assert.Equal(new[] { "False", "True", "False" }, fields.Skip(9));
        Assert.Equal(before, Parameters(Levels));
    }

    [Fact]
    public void Edits_made_with_the_panel_apply_on_close_and_come_back_in_the_next_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new GameHarness(dataDir: dir, dev: true))
            {
                Open(h);
                // One press lowers the bomb level from 15 to 14, and the next one raises the wild
                // score by a step of 1000, from 10000 to 11000.
                Assert.True(h.Host.Press("dev.bomb.level.down"));
                Assert.True(h.Host.Press("dev.wild.score.up"));
                Assert.True(h.Host.Press(DevPanel.PowerupSwitch));
                Close(h);
                Assert.Equal(14, Levels.BombyUnlockLevel);
                Assert.Equal(11000, Levels.WildSpawnInPoints);
                Assert.True(h.Gm.EnablePowerUpPopups);
                // Writes the settings to the data folder, from which the second game reads them.
                h.Runtime.Settings.Save();
            }
            // Disposed at the end of the try block, so before the finally block deletes its
            // folder.
            using var next = new GameHarness(dataDir: dir, dev: true);
            // kept, but applied only once the panel is shown again
            Assert.Equal(15, Levels.BombyUnlockLevel);
            Open(next);
            Assert.Equal(14, Levels.BombyUnlockLevel);
            Assert.Equal(11000, Levels.WildSpawnInPoints);
            Assert.True(next.Gm.EnablePowerUpPopups);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static bool PanelUp(GameHarness h) => ScreenPanel.OnScreen(h.Runtime).Any(p => p.Name == DevPanel.PanelName);

    // field, typed ('\b' is Backspace), how the edit ends, the parameter once the panel closes, warned
    public static TheoryData<string, string, string, int, bool> Typed => new()
    {
        { "dev.wild.score", "2500", "enter", 2500, false },
        { "dev.undo.percentage", "\b55", "enter", 55, false },
        { "dev.bomb.level", "007", "away", 7, false },
        { "dev.undo.percentage", "55", "escape", 40, false },
        { "dev.wild.percentage", "150", "enter", 15, true },
        { "dev.bomb.score", "99999999", "enter", 35000, true },
        { "dev.wild.level", "\b", "enter", 3, true },
    };

    /// <summary>
    /// The old value gives way as a whole to what is typed: Backspace and 55 on a field showing 40
    /// give 55, not 455. Out of range input (150 percent) or an emptied field leaves the old number
    /// and logs a warning naming the field. Escape drops the edit without a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typed))]
    public void A_typed_number_reaches_the_level_system_as_the_buttons_do(string field, string typed, string end, int expected, bool warned)
    {
        using var h = Dev();
        Open(h);
        // Warnings from the start of the game must not count towards this edit.
        h.Log.ClearCapture();

        Assert.True(h.Host.Press(field));
        h.Host.Type(typed);
        // Clicking another field finishes the first edit and starts one there, so the Escape that
        // follows cancels the second field and not the first.
        if (end == "away") Assert.True(h.Host.Press("dev.wild.level"));
        if (end == "enter") h.Host.TapKey(Key.Enter);
        // Escape ends the edit (the one of the other field, after a click away) and leaves the panel up
        if (end != "enter") h.Host.TapKey(Key.Escape);
        Assert.True(PanelUp(h), "the panel closed while a field was being edited");
        Close(h);

        var index = Enumerable.Range(0, 9).Single(i => DevPanel.FieldId(i) == field);
        Assert.Equal(expected, Parameters(Levels)[index]);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), PrefsManager.GetDevSettings().Split(',')[index]);
        Assert.Equal(warned, h.Log.Warnings.Any(w => w.Contains(field, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Number and letter keys are both text and game shortcuts. While a field has the focus the
    /// board and deck must stay as they were, and F9 and F2 must not act either.
    /// </summary>
    [Fact]
    public void Play_keys_typed_into_a_field_do_not_play_the_board()
    {
        using var h = Dev();
        h.SetBoard(new[] { ",1", "", "", "" }, ",2,3");
        Open(h);
        Assert.True(h.Host.Press("dev.bomb.score"));

        // a key the window reads as typing comes as the key and its character
        foreach (var (key, ch) in new[] { (Key.D1, "1"), (Key.D2, "2"), (Key.D, "d"), (Key.U, "u"), (Key.R, "r"), (Key.F2, ""), (Key.F9, "") })
        {
            h.Host.Key(key, true);
            // Function keys have no character, so the text queued for them is empty.
            h.Runtime.Input.QueueText(ch);
            h.Host.Step();
            h.Host.Key(key, false);
            h.Host.Step();
        }
        Assert.True(h.Driver.WaitIdle());
        Assert.True(PanelUp(h));
        Assert.Equal(new[] { ",1", "", "", "" }, Enumerable.Range(0, 4).Select(h.Column));
        Assert.Equal(",2,3", h.Deck.GetCards());

        h.Host.TapKey(Key.Enter);
        Close(h);
        // Of the typed 1, 2, d, u and r only the digits count, and they replace the old 35000.
        Assert.Equal(12, Levels.BombySpawnInPoints);
        // the field has let go: the keys play again
        h.Host.TapKey(Key.D2);
        Assert.True(h.Driver.WaitIdle());
        // The key 2 stands for the second column, index 1, which gets the current card, a 2.
        Assert.Equal(",2", h.Column(1));
    }

    /// <summary>
    /// The switches are found from the end of the record. In the last row the comma in 10,000 makes
    /// 13 fields out of 12, so no number can be placed, but the last three are still the switches.
    /// In the third row 12.6 is rounded to 13.
    /// </summary>
    public static TheoryData<string, int[]?, bool?, bool> Records => new()
    {
        // record, parameters after loading (null: as they were), level-up popups after, warned
        { "", null, true, false },
        { "20,500,4,30,600,5,7,800,9,False,True,True", new[] { 20, 500, 4, 30, 600, 5, 7, 800, 9 }, false, false },
        { "12.6,500,4,30,600,5,7,800,9,True,False,False", new[] { 13, 500, 4, 30, 600, 5, 7, 800, 9 }, true, false },
        // a number the panel would not take, or none: that parameter keeps its default
        { "101,-5,-1,30,x,5,7,800,100001,True,False,False", new[] { 15, 10000, 3, 30, 5000, 5, 7, 800, 15 }, true, true },
        // short: the fields it has
        { "20,500", new[] { 20, 500, 3, 40, 5000, 2, 5, 35000, 15 }, true, true },
        // a comma typed into a field: the numbers can no longer be told apart, the switches still can
        { "20,10,000,4,30,600,5,7,800,9,False,True,True", null, false, true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_stored_record_loads_what_it_can_and_warns_when_it_is_damaged(string record, int[]? expected, bool? levelUp, bool warned)
    {
        using var h = Dev();
        var before = Parameters(Levels);
        // Stored before the panel opens, since showing the panel is what loads the record.
        PrefsManager.SetDevSettings(record);
        // Starts as true, so a row expecting false proves that the switch was taken from the
        // record.
        PopupManager.instance!.EnableLevelUpPopups = true;
        h.Log.ClearCapture();

        Open(h);

        Assert.Equal(expected ?? before, Parameters(Levels));
        Assert.Equal(levelUp, PopupManager.instance!.EnableLevelUpPopups);
        Assert.Equal(warned, h.Log.Warnings.Any(w => w.Contains(PrefsManager.DevPanelSettingsKey, StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_dev_there_is_no_panel_and_F9_does_nothing()
    {
        using var h = new GameHarness();
        h.Host.TapKey(Key.F9);
        h.Host.Step();
        // The harness runs without dev here, so the key finds no panel and none exists in the
        // scene at all.
        Assert.Empty(ScreenPanel.OnScreen(h.Runtime));
        Assert.Empty(h.All<DevPanel>());
    }

    [Theory]
    [InlineData(DevPanel.WildButton, CardType.Wild)]
    [InlineData(DevPanel.UndoButton, CardType.Undo)]
    [InlineData(DevPanel.BombButton, CardType.Bomby)]
    public void A_special_card_button_closes_the_panel_and_the_card_is_dealt_next(string button, CardType kind)
    {
        using var h = Dev();
        h.SetBoard(new[] { ",1", "", "", "" }, ",2,3");
        Open(h);

        Assert.True(h.Host.Press(button));
        h.Host.Step();
        Assert.Empty(ScreenPanel.OnScreen(h.Runtime));
        var forced = Assert.Single(GameManager.ForcedCards);
        Assert.Equal(kind, forced.Type);
        // The button fixes the kind of card but not its value, which the test takes from the
        // forced card itself.
        Assert.InRange(forced.Value, 1, 6);

        Assert.True(h.Drop(1));
        Assert.Empty(GameManager.ForcedCards);
        // Dropping the 2 moves the 3 up to be the current card, and the forced card fills the free
        // place behind it. It leaves the list of forced cards at that moment.
        Assert.Equal(",3," + forced.Value, h.Deck.GetCards());
    }

    [Fact]
    public void A_test_position_replaces_the_save_and_restarts_on_it_with_its_forced_cards()
    {
        using var h = Dev();
        Open(h);

        // The number picks one of the panel's test positions; the values below are those of
        // position 4.
        Assert.True(h.Host.Press(DevPanel.GameButtonPrefix + "4"));
        Assert.True(h.Driver.WaitIdle(), "the test position never settled");

        Assert.Equal(500, Levels.CurrentLevel);
        for (var c = 0; c < 4; c++) Assert.Equal(",10,9,8,7,6,5,4", h.Column(c));
        Assert.Equal(456970000, h.Score);
        // The high score is replaced along with the board, and it is not the same as the
        // position's score.
        Assert.Equal(655250000, PrefsManager.GetHighScore());
        Assert.Equal(",4,4", h.Deck.GetCards());
        Assert.Equal(new[] { 4, 4, 1, 3 }, GameManager.ForcedCards.Select(f => f.Value));
        // The forced cards are static and would be dealt in the next test's game.
        GameManager.SetCustomSpawnCards(null);
    }

    /// <summary>
    /// The second value is the level of red, green and blue in the theme's other colour, which must
    /// go with the swatch: 0 for swatch 0 and 1 for swatch 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 1f)]
    public void A_colour_swatch_becomes_the_theme_background_when_the_panel_closes(int swatch, float ink)
    {
        using var h = Dev();
        Open(h);
        var theme = Global.instance!.themes!.GetCurrentTheme()!;
        var background = h.Runtime.MainCamera!.Background;

        Assert.True(h.Host.Press(DevPanel.ColorButtonPrefix + swatch));
        Assert.Equal(swatch, h.All<DevPanel>().Single().currentCard);
        // Choosing a swatch only marks it; the camera keeps its colour until the panel closes.
        Assert.Equal(background, h.Runtime.MainCamera!.Background);
        Close(h);
        // Gives the new theme colour a few frames to reach the camera.
        for (var i = 0; i < 5; i++) h.Host.Step();

        Assert.Equal(DevPanel.Swatches[swatch], theme.PrimaryColor);
        Assert.Equal(new Color(ink, ink, ink), theme.SecondaryColor);
        Assert.Equal(DevPanel.Swatches[swatch], h.Runtime.MainCamera!.Background);
    }
}
