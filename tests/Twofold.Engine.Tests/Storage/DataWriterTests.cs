/*
 * Checks DataWriter against real files: groups of writes and deletes that land together, the
 * recovery of a journal left behind, and writing in the background. xUnit builds a new instance
 * for each case, so each case has its own temporary folder, which Dispose removes. The cases make
 * their groups with Group, hand them to Submit or call Recover, and then read the folder directly.
 */
using Twofold.Engine;

namespace Twofold.Engine.Tests.Storage;

public sealed class DataWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-writer-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string name) => Path.Combine(_dir, name);

    private static byte[] B(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    // the save's bytes are lent by the pool, as the game's are: the group gives them back once written
    private static FileGroup Group(string save, string? undo)
    {
        var bytes = B(save);
        // Rent may give a longer array than asked for, so the true length goes along with it to
        // WriteRented.
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(rented, 0);
        // The settings text is derived from the save text, so files mixed from two groups would
        // not match: "B" belongs with "totals of B".
        var g = new FileGroup().WriteRented("save.dat", rented, bytes.Length).Write("settings.json", B("totals of " + save));
        return undo is null ? g.Delete("undo.dat") : g.Write("undo.dat", B(undo));
    }

    [Fact]
    public void A_group_lands_whole_and_a_journal_left_by_a_kill_is_finished_at_start()
    {
        var writer = new DataWriter(_dir);
        writer.Submit(Group("A", "before A"));
        writer.Submit(Group("B", null));
        Assert.Equal(("B", "totals of B", false), (File.ReadAllText(P("save.dat")), File.ReadAllText(P("settings.json")), File.Exists(P("undo.dat"))));
        // The listing covers the whole folder, so a journal or temporary left behind would fail
        // here.
        Assert.Equal(new[] { "save.dat", "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());

        // a kill after the journal, half-way through its renames: one file moved, one temporary left
        File.WriteAllText(P("undo.dat"), "stale");
        // The save's temporary is still here, so its rename is yet to be done. The settings'
        // temporary named in the journal is absent because that move already happened, and
        // recovery has to take it as done.
        File.WriteAllText(P(".save.dat.7.0000000a.tmp"), "C");
        File.WriteAllText(P("settings.json"), "totals of C");
        File.WriteAllText(P(DataWriter.JournalName),
            "twofold commit 1\nmove\t.save.dat.7.0000000a.tmp\tsave.dat\nmove\t.settings.json.7.0000000b.tmp\tsettings.json\ndelete\tundo.dat\nend\n");
        // and a write that never reached its journal
        File.WriteAllText(P(".settings.json.9.0000000c.tmp"), "half");
        var log = new Log { EchoToConsole = false };

        DataWriter.Recover(_dir, log);

        Assert.Equal(("C", "totals of C", false), (File.ReadAllText(P("save.dat")), File.ReadAllText(P("settings.json")), File.Exists(P("undo.dat"))));
        Assert.Equal(new[] { "save.dat", "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Each journal breaks one rule, and a refused one must change nothing: the last would
    /// otherwise delete save.dat.
    /// </summary>
    [Theory]
    [InlineData("twofold commit 1\nmove\t.x.1.0000000a.tmp\t../outside\nend\n")]
    [InlineData("twofold commit 1\ndelete\t/etc/passwd\nend\n")]
    [InlineData("twofold commit 1\nmove\tsettings.json\tsave.dat\nend\n")] // only our temporaries are moved
    [InlineData("twofold commit 1\ndelete\tsave.dat\n")]                   // cut short: not a whole journal
    public void A_journal_naming_anything_but_the_folder_s_own_files_is_kept_aside_and_not_followed(string journal)
    {
        File.WriteAllText(P("save.dat"), "kept");
        File.WriteAllText(P("settings.json"), "kept too");
        File.WriteAllText(P(DataWriter.JournalName), journal);
        var log = new Log { EchoToConsole = false };

        DataWriter.Recover(_dir, log);

        Assert.Equal(("kept", "kept too"), (File.ReadAllText(P("save.dat")), File.ReadAllText(P("settings.json"))));
        Assert.Single(Directory.GetFiles(_dir, DataWriter.JournalName + ".corrupt-*"));
        Assert.Contains("journal", Assert.Single(log.Warnings));
    }

    [Fact]
    public void In_the_background_the_latest_group_wins_and_a_wait_sees_everything_on_disk()
    {
        var writer = new DataWriter(_dir) { InBackground = true };
        var outcomes = new List<Exception?>();
        for (var i = 0; i < 50; i++) writer.Submit(Group("S" + i, i % 2 == 0 ? "u" : null).WhenDone(outcomes.Add));
        writer.Wait();
        // The last group has i = 49, which is odd, so it deletes undo.dat although S48 asked to
        // write one.
        Assert.Equal(("S49", "totals of S49", false), (File.ReadAllText(P("save.dat")), File.ReadAllText(P("settings.json")), File.Exists(P("undo.dat"))));
        // Groups overtaken by a later one report too, with null for no exception.
        Assert.Equal(50, outcomes.Count);
        Assert.All(outcomes, Assert.Null);
        Assert.False(writer.IsBusy);
    }
}
