namespace Twofold.Game.Tests.Persistence;

[Collection(PersistenceCollection.Name)]
public sealed class SaveGameSystemTests : IDisposable
{
    private readonly TempSaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Example_board_round_trips_and_reads_back_as_its_cards()
    {
        var saved = SaveRecords.Example();

        Assert.True(SaveGameSystem.SaveGame(saved, "MainSave"));
        var loaded = Assert.IsType<MainSave>(SaveGameSystem.LoadGame("MainSave"));

        Assert.Equal(SaveRecords.Describe(saved), SaveRecords.Describe(loaded));
        Assert.True(MainSaveParsing.TryReadColumns(loaded, out var columns, out var error), error);
        Assert.Equal(new[] { new SavedCard(10, -1), new SavedCard(9, -1) }, columns[0]);
        Assert.Empty(columns[1]);
        Assert.Equal(new[] { new SavedCard(1, -1) }, columns[2]);
        Assert.Equal(new[] { new SavedCard(3, -1), new SavedCard(2, -1) }, columns[3]);
        Assert.True(MainSaveParsing.TryReadDeck(loaded.spawn, loaded.SpawnCardTypes, MainSaveParsing.DeckLimit, out var deck, out error), error);
        Assert.Equal(new[] { new SavedCard(5, -1), new SavedCard(2, 2) }, deck);
        Assert.True(MainSaveParsing.HasUndoCard(loaded.SpawnCardTypes));
    }

    [Fact]
    public void Files_are_named_after_the_save_and_can_be_tested_and_deleted()
    {
        Assert.Equal(Path.Combine(_folder.Path, "FirstUndo.dat"), SaveGameSystem.GetSavePath("FirstUndo"));
        Assert.False(SaveGameSystem.HasSaveGameData("FirstUndo"));
        Assert.Null(SaveGameSystem.LoadGame("FirstUndo"));

        Assert.True(SaveGameSystem.SaveGame(MainSave.GetEmptySave(), "FirstUndo"));
        Assert.True(SaveGameSystem.HasSaveGameData("FirstUndo"));
        Assert.True(SaveGameSystem.DeleteSaveGame("FirstUndo"));
        Assert.False(SaveGameSystem.HasSaveGameData("FirstUndo"));
        Assert.True(SaveGameSystem.DeleteSaveGame("FirstUndo"));
        Assert.Empty(_folder.Log.Warnings);
    }

    [Fact]
    public void A_later_save_replaces_the_file_and_leaves_no_temporary_files()
    {
        SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave");
        SaveGameSystem.SaveGame(MainSave.GetEmptySave(), "MainSave");

        Assert.Equal(SaveRecords.Describe(MainSave.GetEmptySave()), SaveRecords.Describe(SaveGameSystem.LoadGame("MainSave")!));
        Assert.Equal(new[] { "MainSave.dat" }, Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Loading_clears_temporary_files_that_crashed_writes_left_behind()
    {
        SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave");
        var stale = Path.Combine(_folder.Path, ".MainSave.dat.4242.0badf00d.tmp");
        var fresh = Path.Combine(_folder.Path, ".MainSave.dat.4243.0badf00d.tmp");
        File.WriteAllBytes(stale, new byte[10]);
        File.WriteAllBytes(fresh, new byte[10]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        Assert.NotNull(SaveGameSystem.LoadGame("MainSave"));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh)); // may belong to a write in progress
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_the_write_with_a_warning()
    {
        var blocker = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        SaveGameSystem.DataPath = Path.Combine(blocker, "saves");

        Assert.False(SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave"));
        Assert.Null(SaveGameSystem.LoadGame("MainSave"));
        Assert.Contains(_folder.Log.Warnings, w => w.Contains("\"MainSave\" not written"));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file()
    {
        SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave");
        var broken = SaveRecords.Example();
        broken.PowerupPoints = new int[3];

        Assert.False(SaveGameSystem.SaveGame(broken, "MainSave"));
        Assert.Equal(SaveRecords.Describe(SaveRecords.Example()), SaveRecords.Describe(SaveGameSystem.LoadGame("MainSave")!));
        Assert.Contains(_folder.Log.Warnings, w => w.Contains("PowerupPoints"));
    }

    [Fact]
    public void A_record_type_without_a_file_format_is_not_written()
    {
        Assert.False(SaveGameSystem.SaveGame(new OtherSave(), "MainSave"));
        Assert.False(SaveGameSystem.HasSaveGameData("MainSave"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(MainSaveFormat.MaxFileSize + 1)]
    public void An_empty_or_oversized_file_loads_as_absent_with_a_warning(int size)
    {
        File.WriteAllBytes(_folder.File("MainSave"), new byte[size]);

        Assert.Null(SaveGameSystem.LoadGame("MainSave"));
        Assert.Single(_folder.Log.Warnings);
        Assert.True(SaveGameSystem.HasSaveGameData("MainSave")); // kept, never deleted by a load
    }

    private sealed class OtherSave : SaveGame;
}
