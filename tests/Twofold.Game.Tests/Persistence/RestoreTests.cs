using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>Starting the game from a saved game: restoring is not a move, and a restored dead end is judged once.</summary>
public class RestoreTests
{
    private static string Normal(string values) => string.Concat(Enumerable.Repeat(",-1", values.Count(c => c == ',')));

    /// <summary>A game whose saved game holds these columns and deck texts.</summary>
    private static GameHarness Start(string[] slots, string spawn, int score = 0)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-restore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        SaveGameSystem.UseFolder(dir);
        var save = MainSave.GetEmptySave();
        save.slots = slots;
        save.SlotsCardTypes = slots.Select(Normal).ToArray();
        save.spawn = spawn;
        save.SpawnCardTypes = Normal(spawn);
        save.score = score;
        Assert.True(SaveGameSystem.SaveGame(save, GameManager.MainSaveName));
        return new GameHarness(dataDir: dir);
    }

    [Theory]
    [InlineData(",3,1,1,5", ",2,1")]  // equal neighbours in the middle of a column
    [InlineData(",3,3", "")]          // equal neighbours on top, and a fresh deal beside them
    public void A_restored_column_comes_back_card_for_card_and_is_playable_at_once(string column, string spawn)
    {
        using var h = Start(new[] { column, "", "", "" }, spawn, score: 100);
        try
        {
            Assert.Equal(column, h.Column(0));
            Assert.Equal(column.Count(c => c == ','), h.Gm.ColumnSize[0]);
            Assert.Equal(100, h.Score); // nothing merged, nothing scored
            Assert.True(h.Drop(1));
            Assert.Equal(column, h.Column(0));
        }
        finally
        {
            Directory.Delete(h.DataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(",7,7")] // the deck as saved
    public void A_full_board_restored_at_a_dead_end_is_judged_once(string spawn)
    {
        // tops 16, 8, 32 and 64: neither a 128 nor a freshly dealt 2 or 4 lands anywhere
        var full = new[] { GameOverTests.Column(4), GameOverTests.Column(3), GameOverTests.Column(5), GameOverTests.Column(6) };
        using var h = Start(full, spawn);
        try
        {
            Assert.True(h.Gm.endGame, "the restored dead end was never judged");
            Assert.True(h.Gm.IsDeadEnd);
            Assert.True(h.Gm.IsSecondChanceShown);
            Assert.Single(XAndro.instance!.jc!.TakeEvents(), e => e.Id == "resurrection");
        }
        finally
        {
            Directory.Delete(h.DataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_new_game_after_a_2048_deals_from_the_lowest_band(int seed)
    {
        using var h = new GameHarness(seed);
        h.SetBoard(new[] { ",10", "", "", "" }, ",10,1");
        Assert.True(h.Drop(0));
        Assert.Equal(Card.GoalValue, GameManager.highestValue);

        h.Host.TapKey(Key.F2);
        Assert.True(h.Host.Press(LevelManager.ConfirmButton));
        Assert.True(h.Driver.WaitIdle());

        // a game that has made nothing yet deals 2s and 4s
        Assert.All(h.Deck.cards, c => Assert.InRange(c.value, 1, 2));
    }
}
