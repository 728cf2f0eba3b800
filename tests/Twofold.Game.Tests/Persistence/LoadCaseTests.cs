/*
 * Starts the game on prepared save folders and checks which load case it takes and what state it
 * comes up with. Write puts one named fixture into a fresh folder, mostly a changed copy of
 * Example, and GameHarness then boots from that folder. Case A is a missing file, B a record that
 * cannot be used, C one with version -1, D one with a negative score and E one that is accepted.
 * Further tests cover a dealt undo card, a quit and resume, and a restart, each in a temporary
 * folder of its own.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class LoadCaseTests
{
    /// <summary>
    /// Builds a new record on each call, so a fixture can change its copy without touching the
    /// others. Card texts put a comma before each element, the last one being the top of the
    /// column, and a value is a power of two: ",10,9" is 1024 with 512 on top. In the type texts -1
    /// is a normal card and 2 an undo card, so the only undo card here is the second one in the
    /// deck.
    /// </summary>
    private static MainSave Example() => new()
    {
        slots = new string?[] { ",10,9", "", ",1", ",3,2" },
        SlotsCardTypes = new string?[] { ",-1,-1", "", ",-1", ",-1,-1" },
        spawn = ",5,2", SpawnCardTypes = ",-1,2",
        PowerupPoints = new[] { 10, 20, 0, 30 },
        score = 1234, multiplier = 3, hCCounter = 2, RefreshCount = 2, CurrentLevel = 4, XPCount = 77,
    };

    /// <summary>
    /// The board holds four columns joined by three bars, so an empty board reads "|||". A row's
    /// fixture name must have a branch in Write, or there is no record to save.
    /// </summary>
    public static TheoryData<string, char, string, int, int, int, bool> Cases => new()
    {
        // fixture, case, board (columns joined by |), level, refreshes, multiplier, warning logged
        { "none", 'A', "|||", 1, 1, 1, false },
        { "garbage", 'B', "|||", 1, 0, 1, false },
        { "older", 'C', "|||", 1, 0, 1, true },
        { "negative", 'D', "|||", 1, 2, 1, false },
        { "example", 'E', ",10,9||,1|,3,2", 4, 2, 3, false },
        // a record that does not read back whole is set aside whole: nothing of it is applied
        { "bad column", 'B', "|||", 1, 0, 1, true },
        { "empty deck", 'E', ",10,9||,1|,3,2", 4, 2, 3, true }, // a deck caught empty ("1"): dealt afresh, with a warning
        { "empty save", 'E', "|||", 1, 0, 1, false },          // the game's own new-game records are no fault
        { "reset record", 'E', "|||", 3, 0, 2, false },
        { "column of ','", 'B', "|||", 1, 0, 1, true },    // "," beside real columns is one
        { "no deck text", 'E', ",10,9||,1|,3,2", 4, 2, 3, false }, // a fresh deck beside the restored columns
    };

    /// <summary>
    /// Leaves the folder in one of three states: empty for "none", raw bytes that are no record for
    /// "garbage", or a record written by the game's own SaveGameSystem. The first two return early
    /// and never reach the save at the end.
    /// </summary>
    private static void Write(string fixture, string dir)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "MainSave.dat");
        MainSave? save = null;
        switch (fixture)
        {
            case "none": return;
            case "garbage": File.WriteAllBytes(path, new byte[] { 0, 1, 2, 3, 4, 5 }); return;
            case "older": save = Example(); save.Version = -1; break;
            // The level is lowered to 1 but the refresh count stays at Example's 2, which is why
            // the expected row has 2 refreshes. The multiplier of 3 is not kept and comes back as
            // 1.
            case "negative": save = Example(); save.score = -5; save.CurrentLevel = 1; break;
            case "example": save = Example(); break;
            // Only column 1 is spoilt, and its type text still has one element, so the value x is
            // the sole fault. The three sound columns must still not appear on the board.
            case "bad column": save = Example(); save.slots[1] = ",x"; save.SlotsCardTypes[1] = ",-1"; break;
            case "empty deck": save = Example(); save.spawn = "1"; save.SpawnCardTypes = ",-1,-1"; break;
            case "empty save": save = MainSave.GetEmptySave(); break;
            // as a new game or a game over writes it: "," columns, their types and the deck's types absent
            case "reset record": save = new MainSave { slots = new string?[] { ",", ",", ",", "," }, spawn = "1", multiplier = 2, CurrentLevel = 3 }; break;
            case "column of ','": save = Example(); save.slots[1] = ","; save.SlotsCardTypes[1] = ","; break;
            case "no deck text": save = Example(); save.spawn = ""; save.SpawnCardTypes = ""; break;
        }
        SaveGameSystem.UseFolder(dir);
        Assert.True(SaveGameSystem.SaveGame(save!, "MainSave"));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Start_takes_the_case_the_save_file_calls_for(string fixture, char expected, string board, int level, int refreshes, int multiplier, bool warned)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-load-" + Guid.NewGuid().ToString("N"));
        Write(fixture, dir);
        using var h = new GameHarness(dataDir: dir);
        try
        {
            var gm = h.Gm;
            Assert.Equal(expected, gm.LoadCase);
            Assert.Equal(board, string.Join("|", Enumerable.Range(0, 4).Select(h.Column)));
            Assert.Equal(level, LevelSystem.instance!.CurrentLevel);
            // The level is held both by LevelSystem and in the settings, and the two have to agree
            // after loading.
            Assert.Equal(level, h.Runtime.Settings.GetInt("Level"));
            Assert.Equal(refreshes, gm.refreshAvailable);
            Assert.Equal(multiplier, gm.GetMultiplier());
            // Two cards are expected in every case, whether the deck was restored or dealt afresh.
            Assert.Equal(2, h.Deck.cards.Count);
            // Two different warnings count: the first says the whole record was set aside, the
            // second that only the deck was replaced. The "garbage" row expects neither, although
            // its file is kept aside like the other B cases.
            Assert.Equal(warned, h.Log.Warnings.Any(w => w.StartsWith("save \"MainSave\" not used") || w.StartsWith("saved deck not restored")));
            // set aside whole, never overwritten: what the game refused or could not read is kept
            Assert.Equal(expected is 'B' or 'C', Directory.GetFiles(dir, "MainSave.dat.corrupt-*").Length == 1);
            // Holds for the restored boards too: with a 10 in column 0 the highest value still
            // starts at 1.
            Assert.Equal(1, GameManager.highestValue);
            // every column's top is a card still on the board, and its size counts what is there
            for (var c = 0; c < 4; c++)
            {
                Assert.False(gm.currentSlots[c].IsDestroyed, $"column {c}'s top is gone");
                // One comma stands before each card, so counting commas counts cards: ",10,9"
                // gives 2.
                Assert.Equal(h.Column(c).Count(ch => ch == ','), gm.ColumnSize[c]);
            }
            if (fixture == "example")
            {
                Assert.Equal(",5,2", h.Deck.GetCards());
                Assert.Equal(",-1,2", h.Deck.GetCardTypes());
                // Follows from the 2 in the saved deck types, since the record has no field of its
                // own for it.
                Assert.True(LevelSystem.instance.UndoSpawned);
                Assert.Equal(1234, gm.GetScore());
                Assert.Equal(new[] { 10, 20, 0, 30 }, LevelSystem.instance.GetPowerupPoints());
                Assert.Equal(2, gm.hCCounter);
                Assert.Equal(77, LevelSystem.instance.XPCount);
            }
            if (fixture == "negative")
            {
                // The saved -5 must come up as 0.
                Assert.Equal(0, gm.GetScore());
                Assert.Equal(77, LevelSystem.instance.XPCount); // experience kept
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each type text must keep two elements, because the saved deck and column 0 hold two cards
    /// each. A column with fewer types than cards does not read, and the game would then not reach
    /// case E.
    /// </summary>
    [Theory]
    [InlineData(",-1,-1", ",-1,2", true)] // on the board: no second undo card is dealt beside it
    [InlineData(",-1,2", ",-1,-1", true)]
    [InlineData(",-1,-1", ",-1,-1", false)]
    public void A_restored_game_knows_an_undo_card_is_out_wherever_it_is(string deckTypes, string columnTypes, bool spawned)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-undocard-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var save = Example();
        save.SpawnCardTypes = deckTypes;
        save.SlotsCardTypes[0] = columnTypes;
        SaveGameSystem.UseFolder(dir);
        Assert.True(SaveGameSystem.SaveGame(save, "MainSave"));
        using var h = new GameHarness(dataDir: dir);
        try
        {
            Assert.Equal('E', h.Gm.LoadCase);
            Assert.Equal(spawned, LevelSystem.instance!.UndoSpawned);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Quitting_mid_game_and_starting_again_restores_the_game_exactly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-resume-" + Guid.NewGuid().ToString("N"));
        string[] board;
        string deck, deckTypes;
        long score;
        MainSave? first, second;
        using (var h = new GameHarness(seed: 4, dataDir: dir))
        {
            h.SetMultiplier(2);
            // Twelve drops go round the columns in turn, three to each, which gives the game
            // enough moves to hold both undo snapshots.
            for (var i = 0; i < 12; i++) h.Drop(i % 4);
            board = Enumerable.Range(0, 4).Select(h.Column).ToArray();
            deck = h.Deck.GetCards();
            deckTypes = h.Deck.GetCardTypes();
            score = h.Score;
            // The snapshots and texts are taken before quitting, so the second run is compared
            // with what was in play and not with what was written.
            first = h.Gm.firstUndoMove;
            second = h.Gm.secondUndoMove;
            Assert.NotNull(second);
            h.Host.Quit();
        }
        // A different seed, so that an equal deck must come from the save and not from the same
        // deal repeated.
        using (var h = new GameHarness(seed: 99, dataDir: dir))
        {
            Assert.Equal('E', h.Gm.LoadCase);
            Assert.Equal(board, Enumerable.Range(0, 4).Select(h.Column).ToArray());
            Assert.Equal(deck, h.Deck.GetCards());
            Assert.Equal(deckTypes, h.Deck.GetCardTypes());
            Assert.Equal(score, h.Score);
            Assert.Equal(2, h.Gm.GetMultiplier());
            Assert.Equal(first!.slots, h.Gm.firstUndoMove!.slots);
            Assert.Equal(second!.slots, h.Gm.secondUndoMove!.slots);
            Assert.Equal(first.spawn, h.Gm.firstUndoMove.spawn);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_new_game_forgets_the_old_games_undo_snapshots()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-reset-" + Guid.NewGuid().ToString("N"));
        using (var h = new GameHarness(seed: 4, dataDir: dir))
        {
            h.Drop(0);
            h.Drop(1);
            // Pausing writes the undo snapshots to disk. The check after it makes sure there is a
            // file to forget, or the later absence would prove nothing.
            h.Host.Pause();
            Assert.True(File.Exists(Path.Combine(dir, "FirstUndo.dat")));
            h.Host.Resume();
            h.Host.TapKey(Key.F2); // restart, once the question is answered
            Assert.True(h.Host.Press(LevelManager.ConfirmButton));
            Assert.True(h.Driver.WaitIdle());
            // The files must go as well as the snapshots in memory; otherwise the next start could
            // bring back moves of the abandoned game.
            Assert.False(File.Exists(Path.Combine(dir, "FirstUndo.dat")));
            Assert.False(File.Exists(Path.Combine(dir, "SecondUndo.dat")));
            Assert.Null(h.Gm.firstUndoMove);
            Assert.Equal(0, h.Score);
            Assert.Equal("|||", string.Join("|", Enumerable.Range(0, 4).Select(h.Column)));
        }
        Directory.Delete(dir, true);
    }
}
