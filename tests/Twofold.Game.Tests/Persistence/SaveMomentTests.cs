/*
 * Checks that a save taken at any sampled point of a move records a whole position, never one
 * halfway through. A first run measures how many frames the move lasts; the move is then replayed
 * from the same board with the pause three frames later each time, and each save is compared with
 * those from before and after.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class SaveMomentTests
{
    /// <summary>What a saved game says about the table, one line, for comparing and for failure messages.</summary>
    private static string Describe(MainSave s) =>
        $"slots [{string.Join("|", s.slots)}] types [{string.Join("|", s.SlotsCardTypes)}] deck {s.spawn} ({s.SpawnCardTypes}) " +
        $"score {s.score} x{s.multiplier} level {s.CurrentLevel} xp {s.XPCount} hc {s.hCCounter} points [{string.Join(",", s.PowerupPoints)}]";

    /// <summary>Sends the game to the background, as a phone does, and reads back what it wrote.</summary>
    private static string SaveNow(GameHarness h)
    {
        // Pausing is what triggers the save; Resume must follow or the move could not play on.
        h.Host.Pause();
        var save = Assert.IsType<MainSave>(SaveGameSystem.LoadGame(GameManager.MainSaveName));
        h.Host.Resume();
        return Describe(save);
    }

    public static TheoryData<string, string, string> Moves => new()
    {
        // the column dropped on (column 0), the deck
        { "a six-step chain", ",8,6,5,4,3,2,1", ",1,1" },
        { "a chain into a 2048 and its clear", ",3,10,9,8,7,6,5", ",5,1" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_save_taken_while_a_move_plays_out_is_the_board_before_the_move_or_after_it(string name, string column, string deck)
    {
        using var h = new GameHarness();
        var columns = new[] { column, ",1", "", "" };
        h.SetBoard(columns, deck);
        h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
        var frames = 0;
        // Capped at 1200 frames, so a move that never settles cannot hang the test.
        while (!h.Gm.IsIdle && frames < 60 * 20) { h.Host.Step(); frames++; }

        // Runs just past the measured end: 100 frames give pauses at 0, 3 and so on up to 102.
        for (var k = 0; k <= frames + 3; k += 3)
        {
            h.SetBoard(columns, deck);
            var before = SaveNow(h);
            h.Driver.DragCurrentTo(h.Driver.ReleasePointFor(0));
            h.Host.Frames(k);
            var during = SaveNow(h);
            Assert.True(h.Driver.WaitIdle());
            var after = SaveNow(h);
            // If the move changed nothing, the check below would prove nothing.
            Assert.NotEqual(before, after);
            Assert.True(during == before || during == after,
                $"{name}, saved {k} frames after the drop:\n during {during}\n before {before}\n after  {after}");
        }
    }
}
