/*
 * Puts something unreadable where a save belongs, then checks that the game starts, moves it aside
 * with a warning and can still save on the next pause.
 */
namespace Twofold.Game.Tests.Persistence;

public sealed class UnreadableSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-unreadable-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(GameManager.MainSaveName, "garbage")]
    [InlineData(GameManager.MainSaveName, "named pipe")]
    [InlineData(GameManager.MainSaveName, "link to an endless device")]
    [InlineData(GameManager.FirstUndoName, "named pipe")]
    public async Task A_save_the_game_cannot_read_survives_the_start_and_the_next_pause(string name, string what)
    {
        SaveGameSystem.UseFolder(_dir);
        // When the snapshot is the bad one, a good main save is needed beside it, so that the
        // start gets past the main save and tries the snapshot.
        if (name != GameManager.MainSaveName) SaveGameSystem.SaveGame(SaveRecords.Example(), GameManager.MainSaveName);
        SaveGameSystemTests.MakeHostile(what, Path.Combine(_dir, name + ".dat"));

        // the start must neither block on a pipe nor read an endless device
        using var h = await Task.Run(() => new GameHarness(dataDir: _dir)).WaitAsync(TimeSpan.FromSeconds(60));

        // The load case is B when the main save is unreadable and E when it loads and only the
        // snapshot is lost.
        Assert.Equal(name == GameManager.MainSaveName ? 'B' : 'E', h.Gm.LoadCase);
        Assert.Null(h.Gm.firstUndoMove);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, name + ".dat.corrupt-*"));
        Assert.Contains(h.Log.Warnings, w => w.Contains($"\"{name}\" cannot be read") && w.Contains(aside));

        Assert.True(h.Drop(0));
        h.Host.Pause();

        // LinkTarget is read from the link itself, so a moved link counts as kept without its
        // target being opened.
        Assert.True(File.Exists(aside) || new FileInfo(aside).LinkTarget is not null, "the unreadable save was not kept");
        Assert.Equal(Enumerable.Range(0, 4).Select(h.Column), ((MainSave)SaveGameSystem.LoadGame(GameManager.MainSaveName)!).slots.Select(c => c ?? ""));
    }
}
