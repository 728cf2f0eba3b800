/*
 * Exercises SaveGameSystem on real files: saving, loading, deleting, replacing, and what happens
 * when a write or a read fails. Each test works in its own temporary folder, whose log collects
 * the warnings that tell a plain absence from a failure. Failed writes must return false and leave
 * the earlier file alone; unreadable files must load as null and be moved aside, so that the name
 * can be used again.
 */
namespace Twofold.Game.Tests.Persistence;

public sealed class SaveGameSystemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this folder and its log start
    /// empty every time and are disposed of afterwards.
    /// </summary>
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
        // Values and types are paired by position: ",10,9" with ",-1,-1" gives (10, -1) and (9,
        // -1), while an empty string gives a column with no cards.
        Assert.Equal(new[] { new SavedCard(10, -1), new SavedCard(9, -1) }, columns[0]);
        Assert.Empty(columns[1]);
        Assert.Equal(new[] { new SavedCard(1, -1) }, columns[2]);
        Assert.Equal(new[] { new SavedCard(3, -1), new SavedCard(2, -1) }, columns[3]);
        Assert.True(MainSaveParsing.TryReadDeck(loaded.spawn, loaded.SpawnCardTypes, MainSaveParsing.DeckLimit, out var deck, out error), error);
        Assert.Equal(new[] { new SavedCard(5, -1), new SavedCard(2, 2) }, deck);
        // True because of the deck's second card: its type is 2, where a normal card has -1.
        Assert.True(MainSaveParsing.HasUndoCard(loaded.SpawnCardTypes));
    }

    [Fact]
    public void Files_are_named_after_the_save_and_can_be_tested_and_deleted()
    {
        Assert.Equal(Path.Combine(_folder.Path, "FirstUndo.dat"), SaveGameSystem.GetSavePath("FirstUndo"));
        Assert.False(SaveGameSystem.HasSaveGameData("FirstUndo"));
        // A save that was never written is an ordinary case: null, and no warning, as the last
        // assertion confirms.
        Assert.Null(SaveGameSystem.LoadGame("FirstUndo"));

        Assert.True(SaveGameSystem.SaveGame(MainSave.GetEmptySave(), "FirstUndo"));
        Assert.True(SaveGameSystem.HasSaveGameData("FirstUndo"));
        Assert.True(SaveGameSystem.DeleteSaveGame("FirstUndo"));
        Assert.False(SaveGameSystem.HasSaveGameData("FirstUndo"));
        // Deleting what is already gone still counts as success.
        Assert.True(SaveGameSystem.DeleteSaveGame("FirstUndo"));
        Assert.Empty(_folder.Log.Warnings);
    }

    [Fact]
    public void A_later_save_replaces_the_file_and_leaves_no_temporary_files()
    {
        SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave");
        SaveGameSystem.SaveGame(MainSave.GetEmptySave(), "MainSave");

        Assert.Equal(SaveRecords.Describe(MainSave.GetEmptySave()), SaveRecords.Describe(SaveGameSystem.LoadGame("MainSave")!));
        // Lists the whole folder, so a leftover temporary file would show up under any name.
        Assert.Equal(new[] { "MainSave.dat" }, Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Loading_clears_temporary_files_that_crashed_writes_left_behind()
    {
        SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave");
        // The two names differ only in their number, so age alone decides which one is cleared.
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
        // A regular file standing where a parent folder is needed makes creating the folder fail.
        var blocker = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        SaveGameSystem.UseFolder(Path.Combine(blocker, "saves"));

        Assert.False(SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave"));
        Assert.Null(SaveGameSystem.LoadGame("MainSave"));
        Assert.Contains(_folder.Log.Warnings, w => w.Contains("\"MainSave\" not written"));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file()
    {
        SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave");
        var broken = SaveRecords.Example();
        // The format takes arrays of four, so three points make the record unwritable; the warning
        // must name the field.
        broken.PowerupPoints = new int[3];

        Assert.False(SaveGameSystem.SaveGame(broken, "MainSave"));
        Assert.Equal(SaveRecords.Describe(SaveRecords.Example()), SaveRecords.Describe(SaveGameSystem.LoadGame("MainSave")!));
        Assert.Contains(_folder.Log.Warnings, w => w.Contains("PowerupPoints"));
    }

    [Fact]
    public void A_record_type_without_a_file_format_is_not_written()
    {
        Assert.False(SaveGameSystem.SaveGame(new OtherSave(), "MainSave"));
        // The refusal must come before a file is created, or an empty save would be left behind.
        Assert.False(SaveGameSystem.HasSaveGameData("MainSave"));
    }

    /// <summary>Makes at <paramref name="path"/> something a save file cannot be read from.</summary>
    internal static void MakeHostile(string what, string path)
    {
        switch (what)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "garbage": File.WriteAllBytes(path, new byte[] { 0, 1, 2, 3, 4, 5 }); break;
            // One byte over the limit, the smallest size that is too large.
            case "oversized": File.WriteAllBytes(path, new byte[MainSaveFormat.MaxFileSize + 1]); break;
            // Waiting for mkfifo to exit ensures that the pipe exists before the load begins.
            case "named pipe": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
            case "link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to nothing": File.CreateSymbolicLink(path, path + ".gone"); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Each name must match a case in MakeHostile, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Hostile => new() { "empty", "garbage", "oversized", "named pipe", "link to an endless device", "link to nothing" };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task An_unreadable_file_loads_as_absent_and_is_kept_aside_with_a_warning(string what)
    {
        var path = _folder.File("MainSave");
        MakeHostile(what, path);
        // what is there, without reading from a pipe
        string Describe(string p) => new FileInfo(p).LinkTarget ?? (what == "named pipe" ? "pipe" : Convert.ToBase64String(File.ReadAllBytes(p)));
        // For a link this records its target, not the content behind it, so the later comparison
        // shows that the link itself was moved.
        var before = Describe(path);

        // a pipe with no writer would block the open for ever, and the device would fill the memory
        Assert.Null(await Task.Run(() => SaveGameSystem.LoadGame("MainSave")).WaitAsync(TimeSpan.FromSeconds(30)));

        var warning = Assert.Single(_folder.Log.Warnings);
        // Searches all entries, not just regular files, since the thing set aside may be a pipe or
        // a link.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "MainSave.dat.corrupt-*"));
        Assert.Contains(aside, warning);
        Assert.Equal(before, Describe(aside));
        Assert.False(SaveGameSystem.HasSaveGameData("MainSave"));
        // With the bad entry out of the way, the same name must save and load normally again.
        Assert.True(SaveGameSystem.SaveGame(SaveRecords.Example(), "MainSave"));
        Assert.NotNull(SaveGameSystem.LoadGame("MainSave"));
    }

    private sealed class OtherSave : SaveGame;
}
