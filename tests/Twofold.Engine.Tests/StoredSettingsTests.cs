/*
 * Checks StoredSettings, the typed key and value store kept in settings.json, through real files.
 * Some cases build a store directly on a path in a Scratch folder, while others run a TestHost
 * whose Script changes the settings in chosen frames, so that the writes at a frame's end, at a
 * pause and in the background are covered. What reached the disk is judged by opening a second
 * store on the same path. The data sets supply damaged files, damaged entries, paths that are no
 * files and folders that cannot be written, and the cases check what is kept, what is moved or
 * copied aside and how many warnings are logged.
 */
using System.Text;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class StoredSettingsTests
{
    private static string SettingsPath(TestHost test) => Path.Combine(test.DataDirectory, "settings.json");

    [Fact]
    public void ChangesMadeInAFrameAreOnDiskAtItsEndAndSurviveAReopen()
    {
        // The script acts in the update phase of frame 1, which the single Step below runs, so
        // nothing here calls Save.
        using var test = new TestHost(rt => Script.On(rt).At(1, () =>
        {
            rt.Settings.SetInt("level", 12);
            // Quotes need escaping in JSON, and the accented letter and the tick take more than
            // one byte in UTF-8.
            rt.Settings.SetString("name", "Zoë's \"deck\" ✓");
            rt.Settings.SetFloat("volume", 0.25f);
            rt.Settings.SetInt("gone", 1);
            rt.Settings.DeleteKey("gone");
        }));
        test.Host.Step();
        Assert.False(test.Runtime.Settings.IsDirty);
        // A second store has only the file to go by, so the values below must have come from disk.
        var reopened = new StoredSettings(SettingsPath(test), test.Log);
        Assert.Equal(12, reopened.GetInt("level"));
        Assert.Equal("Zoë's \"deck\" ✓", reopened.GetString("name"));
        // 0.25 is a power of two and so exact in binary, which lets the test compare without a
        // tolerance.
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(new[] { "level", "name", "volume" }, reopened.Keys.Order());
        Assert.Empty(test.Log.Warnings);
    }

    /// <summary>
    /// JSON has no way to write these three values. The refusal must leave the earlier 0.5 in
    /// place, both in memory and on disk.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANumberJsonCannotHoldIsRefusedWithAWarning(float value)
    {
        using var test = new TestHost(rt => Script.On(rt).At(1, () =>
        {
            rt.Settings.SetFloat("volume", 0.5f);
            rt.Settings.SetFloat("volume", value);
        }));
        test.Host.Step();
        Assert.Equal(0.5f, test.Runtime.Settings.GetFloat("volume"));
        Assert.Contains("volume", Assert.Single(test.Log.Warnings));
        Assert.Equal(0.5f, new StoredSettings(SettingsPath(test), test.Log).GetFloat("volume"));
    }

    /// <summary>
    /// The absent values, -1 and "absent", are never stored, so getting one back proves that
    /// nothing was read. The int 7 under "n" is not widened either: GetFloat("n", -1) gives -1.
    /// </summary>
    [Theory]
    [InlineData("int", "n", "7")]
    [InlineData("int", "missing", "-1")]
    [InlineData("int", "s", "-1")] // a value of another type reads as absent
    [InlineData("float", "n", "-1")]
    [InlineData("float", "f", "1.5")]
    [InlineData("string", "s", "text")]
    [InlineData("string", "n", "absent")]
    [InlineData("string", "missing", "absent")]
    public void TypedGetsGiveTheAbsentValueForMissingOrOtherTypes(string type, string key, string expected)
    {
        using var dir = new Scratch();
        var log = new Log { EchoToConsole = false };
        var first = new StoredSettings(dir.File("settings.json"), log);
        first.SetInt("n", 7);
        first.SetFloat("f", 1.5f);
        first.SetString("s", "text");
        Assert.True(first.Save());
        var s = new StoredSettings(dir.File("settings.json"), log);
        // The results become text so that one set of cases can cover three types. The invariant
        // culture keeps 1.5 from turning into "1,5" on some machines.
        var got = type switch
        {
            "int" => s.GetInt(key, -1).ToString(),
            "float" => s.GetFloat(key, -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => s.GetString(key, "absent"),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreStoredToo()
    {
        using var dir = new Scratch();
        var log = new Log { EchoToConsole = false };
        var path = dir.File("settings.json");
        var s = new StoredSettings(path, log);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.Save();
        // Deleting a key that is not there changes nothing, so the store must stay clean and have
        // nothing to write.
        s.DeleteKey("missing");
        Assert.False(s.IsDirty);
        s.DeleteKey("a");
        s.Save();
        Assert.Equal(new[] { "b" }, new StoredSettings(path, log).Keys);
        s.DeleteAll();
        s.Save();
        // An empty store is written out as well; if DeleteAll stayed in memory, "b" would come
        // back here.
        Assert.Empty(new StoredSettings(path, log).Keys);
    }

    /// <summary>
    /// Whole files that cannot be read as a store, each with a name that shows up in a failure. The
    /// key that is not UTF-8 is made by swapping the '?' for the byte 0xFF, which no C# string
    /// could encode to. The oversized one is valid JSON, since spaces may follow the value; its 14
    /// characters plus MaxFileSize spaces make it 14 bytes too long, so size alone refuses it.
    /// </summary>
    public static TheoryData<string, byte[]> Garbled => new()
    {
        { "truncated mid-write", Encoding.UTF8.GetBytes("{\n  \"version\": 1,\n  \"values\": {\n    \"level\": {\n      \"int\": 1") },
        { "empty", Array.Empty<byte>() },
        { "zeros", new byte[64] },
        { "not JSON", Encoding.UTF8.GetBytes("level=3") },
        { "invalid UTF-8", new byte[] { 0xFF, 0xFE, 0x7B, 0xC3 } },
        { "an array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "no values", Encoding.UTF8.GetBytes("{\"version\": 1}") },
        { "values not an object", Encoding.UTF8.GetBytes("{\"values\": 3}") },
        { "values twice", Encoding.UTF8.GetBytes("{\"values\": {\"a\": {\"int\": 1}}, \"values\": {}}") },
        { "trailing garbage", Encoding.UTF8.GetBytes("{\"values\": {}} }") },
        // well-formed JSON around bytes that are no UTF-8: decoding them leniently would change the key
        { "key not UTF-8", Encoding.UTF8.GetBytes("{\"values\": {\"le?el\": {\"int\": 1}}}").Select(b => b == (byte)'?' ? (byte)0xFF : b).ToArray() },
        { "oversized", Encoding.UTF8.GetBytes("{\"values\": {}}" + new string(' ', StoredSettings.MaxFileSize)) },
    };

    /// <summary>Entries that decode as JSON but not as a stored value: each costs itself only.</summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "entry not an object", "1" },
        { "null entry", "null" },
        { "null value", "{\"int\": null}" },
        { "two types", "{\"int\": 1, \"float\": 2}" },
        { "unknown type", "{\"long\": 1}" },
        { "int as text", "{\"int\": \"1\"}" },
        { "text as int", "{\"string\": 1}" },
        { "int too large", "{\"int\": 99999999999}" },
        { "int with a fraction", "{\"int\": 1.5}" },
        // a float too large for a float reads as infinity, which no later write could put back
        { "float beyond range", "{\"float\": 3.5e38}" },
        { "float far beyond range", "{\"float\": -1e999}" },
        // a lone surrogate could never be written back
        { "text not Unicode", "{\"string\": \"x\\ud800\"}" },
        { "type twice", "{\"int\": 1, \"int\": 2}" },
        // which of the two is meant cannot be told: neither is kept
        { "key twice", "{\"int\": 1}, \"bad\": {\"int\": 2}" },
    };

    /// <summary>
    /// The bad entry sits between two good ones, so losing what comes before or after it would
    /// show. For "key twice" the inserted text closes the first entry and adds a second member
    /// named "bad", and the warning must still be a single one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void AnEntryThatDoesNotReadIsDroppedAloneWithAWarningNamingItAndTheFileIsCopiedAside(string what, string entry)
    {
        using var dir = new Scratch();
        var path = dir.File("settings.json");
        // a member of the file's frame that does not read (here a key with a lone surrogate) is no damage to the values
        var content = "{\"version\": 1, \"n\\udc00\": 2, \"values\": {\"Level\": {\"int\": 12}, \"bad\": " + entry + ", \"Theme\": {\"string\": \"night\"}}}";
        File.WriteAllText(path, content);
        var log = new Log { EchoToConsole = false };

        var s = new StoredSettings(path, log);

        Assert.Equal(new[] { "Level", "Theme" }, s.Keys.Order());
        Assert.Equal((12, "night"), (s.GetInt("Level"), s.GetString("Theme")));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("'bad'", warning);
        // The file is copied and not moved, since the store goes on with the entries it could
        // read; the copy keeps the damaged text exactly.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, warning);
        // the kept entries are written back, without the bad one, and the next start is quiet
        Assert.True(s.IsDirty, what);
        Assert.True(s.Save());
        // A new log is needed because the first one already holds the warning about the bad entry.
        var again = new Log { EchoToConsole = false };
        Assert.Equal(new[] { "Level", "Theme" }, new StoredSettings(path, again).Keys.Order());
        Assert.Empty(again.Warnings);
    }

    /// <summary>
    /// Things that can stand at the store's path without being a regular file. The names select the
    /// case in the switch below.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "named pipe", "link to an endless device", "link to nothing", "folder" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task WhatIsNoFileIsNeverOpenedAndIsMovedAside(string what)
    {
        using var dir = new Scratch();
        var path = dir.File("settings.json");
        switch (what)
        {
            // mkfifo is a Unix command; waiting for it to exit makes sure the pipe is there before
            // the store looks at the path.
            case "named pipe": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
            case "link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // no write could ever replace it
            case "folder": Directory.CreateDirectory(path); break;
            // The target "gone" is never created, so the link leads nowhere.
            default: File.CreateSymbolicLink(path, dir.File("gone")); break;
        }
        var log = new Log { EchoToConsole = false };

        // a pipe with no writer would block an open for ever, and the device would fill the memory
        var s = await Task.Run(() => new StoredSettings(path, log)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Empty(s.Keys);
        Assert.Contains("unreadable", Assert.Single(log.Warnings));
        // LinkTarget reads the link itself, so a link still at the path is noticed whatever it
        // points to.
        Assert.False(File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null);
        // This lists entries of every kind, because GetFiles would leave out a folder that was
        // moved aside.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, "settings.json.corrupt-*"));
        s.SetInt("level", 2);
        Assert.True(s.Save());
        Assert.Equal(2, new StoredSettings(path, log).GetInt("level"));
    }

    [Fact]
    public void TextThatIsNoUnicodeIsRefusedSoTheStoreStaysWritable()
    {
        using var dir = new Scratch();
        var log = new Log { EchoToConsole = false };
        var s = new StoredSettings(dir.File("settings.json"), log);
        s.SetString("name", "ok");
        // A high surrogate without its partner has no UTF-8 form. The call is refused and the
        // earlier "ok" stays.
        s.SetString("name", "bad \ud800");
        // The same rule holds for keys, here with a lone low surrogate, so the key never enters
        // the store.
        s.SetInt("\udc00", 1);

        // One warning for each refused call.
        Assert.Equal(2, log.Warnings.Count());
        Assert.Equal(new[] { "name" }, s.Keys);
        Assert.True(s.Save());
        Assert.Equal("ok", new StoredSettings(dir.File("settings.json"), log).GetString("name"));
    }

    /// <summary>
    /// Unlike a single bad entry, damage to the file as a whole leaves nothing to keep: the file is
    /// moved away, and the store starts empty but usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Garbled))]
    public void AnUnreadableStoreIsMovedAsideAndTheGameStartsEmpty(string what, byte[] content)
    {
        using var dir = new Scratch();
        var path = dir.File("settings.json");
        File.WriteAllBytes(path, content);
        var log = new Log { EchoToConsole = false };

        var s = new StoredSettings(path, log);

        Assert.Empty(s.Keys);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("unreadable", warning);
        Assert.False(File.Exists(path), what);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside)); // kept as it was, for the player or us to look at
        Assert.Contains(aside, warning);

        // Saving again must work at the freed path and must not disturb the copy set aside, which
        // the last line checks.
        s.SetInt("level", 2);
        Assert.True(s.Save());
        Assert.Equal(2, new StoredSettings(path, log).GetInt("level"));
        Assert.True(File.Exists(aside));
    }

    /// <summary>
    /// Run with and without an earlier good store. The leftover temporary must never be read as the
    /// store, nor draw a warning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWriteCutShortLeavesTheLastGoodStore(bool hadStore)
    {
        using var dir = new Scratch();
        var path = dir.File("settings.json");
        var log = new Log { EchoToConsole = false };
        if (hadStore)
        {
            var s = new StoredSettings(path, log);
            s.SetInt("level", 4);
            s.Save();
        }
        // what a write stopped before its rename leaves beside the store
        File.WriteAllText(dir.File(".settings.json.4242.0badf00d.tmp"), "{\"version\": 1, \"values\": {\"level\": {\"in");

        var reopened = new StoredSettings(path, log);

        // Without an earlier store the key is absent, and GetInt with no default given returns 0.
        Assert.Equal(hadStore ? 4 : 0, reopened.GetInt("level"));
        Assert.Empty(log.Warnings);
        reopened.SetInt("level", 5);
        Assert.True(reopened.Save());
        Assert.Equal(5, new StoredSettings(path, log).GetInt("level"));
    }

    /// <summary>
    /// Ways to make every write fail. UnwritableFolder turns each name into a data folder, so a new
    /// name needs a case there unless it is itself a path.
    /// </summary>
    public static TheoryData<string> Unwritable
    {
        get
        {
            var data = new TheoryData<string> { "folder under a file", "store path becomes a folder" };
            // a folder that even root cannot add files to
            if (OperatingSystem.IsLinux()) data.Add("/proc/self");
            return data;
        }
    }

    private static string UnwritableFolder(string how, Scratch dir)
    {
        switch (how)
        {
            case "folder under a file":
                // A regular file cannot contain anything, so the folder "blocker/data" can never
                // be created.
                File.WriteAllText(dir.File("blocker"), "");
                return dir.File("blocker/data");
            case "store path becomes a folder":
                // made once the store has loaded (one there at start is moved aside)
                return dir.Path;
            default:
                // The name is the path itself, as with /proc/self.
                return how;
        }
    }

    /// <summary>
    /// Pairs each way of failing with both ways of writing: three ways give six cases on Linux, two
    /// give four elsewhere.
    /// </summary>
    public static TheoryData<string, bool> UnwritableInPlaceOrInBackground
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var how in Unwritable)
                foreach (var background in new[] { false, true }) data.Add(how, background);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(UnwritableInPlaceOrInBackground))]
    public void AFailedWriteWarnsOnceAndNeverThrows(string how, bool background)
    {
        using var dir = new Scratch();
        var folder = UnwritableFolder(how, dir);
        // The folder is passed in, so TestHost does not delete it on Dispose; the Scratch folder
        // removes what was made.
        using var test = new TestHost(rt =>
        {
            rt.Settings.WriteInBackground = background;
            Script.On(rt)
                .At(1, () =>
                {
                    // The folder is made before the change in the same frame, so the very first
                    // write already finds it in the way.
                    if (how == "store path becomes a folder") Directory.CreateDirectory(Path.Combine(folder, "settings.json"));
                    rt.Settings.SetInt("level", 3);
                })
                .At(30, () => rt.Settings.SetInt("level", 4));
        }, folder);

        // Sixty frames take the run past the second change at frame 30. Pause and Quit then give
        // the store further occasions to write, and all of it together may log only one warning.
        test.Host.Frames(60);
        test.Host.Pause();
        test.Host.Quit();

        var warning = Assert.Single(test.Log.Warnings);
        Assert.Contains("not written", warning);
        // A failed write must not count as done: the store stays dirty, and a direct Save reports
        // the failure by returning false.
        Assert.True(test.Runtime.Settings.IsDirty);
        Assert.Equal(4, test.Runtime.Settings.GetInt("level")); // still there for the rest of the run
        Assert.False(test.Runtime.Settings.Save());
    }

    [Fact]
    public void WritesLeftToTheBackgroundAreAllOnDiskOnceTheGamePauses()
    {
        using var test = new TestHost(rt =>
        {
            rt.Settings.WriteInBackground = true;
            Script.On(rt)
                .At(1, () => rt.Settings.SetInt("level", 12))
                // inside the flush interval: left pending while the first write may still be going
                .At(2, () => rt.Settings.SetInt("level", 13))
                .At(3, () => rt.Settings.SetString("name", "Zoë"));
        });
        // Frames 1 to 3 make the changes. The store is still dirty after the fourth because the
        // later two wait for the flush interval.
        test.Host.Frames(4);
        Assert.True(test.Runtime.Settings.IsDirty);

        // The pause must write what is pending and wait for it, since the file is read right
        // after.
        test.Host.Pause();

        Assert.False(test.Runtime.Settings.IsDirty);
        // 13 and not 12 shows that the pending change reached the disk after the first write.
        var reopened = new StoredSettings(SettingsPath(test), test.Log);
        Assert.Equal(13, reopened.GetInt("level"));
        Assert.Equal("Zoë", reopened.GetString("name"));
        Assert.Empty(test.Log.Warnings);
        // no write was left half done beside the store
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(test.DataDirectory, "settings*").Select(Path.GetFileName));
    }

    /// <summary>A scratch folder removed afterwards.</summary>
    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("twofold-settings-").FullName;
        /// <summary>
        /// The full name is needed because the Path property above hides System.IO.Path inside this
        /// class.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);
        /// <summary>
        /// A recursive delete removes symbolic links without following them, so the links set aside
        /// by a case go and their targets are left alone.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
