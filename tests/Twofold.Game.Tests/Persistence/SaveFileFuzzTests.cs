/*
 * Feeds the save reader damaged or wrongly shaped bytes and checks that it returns a record that
 * could be written again, or nothing. The inputs come from two sources: one valid file that is
 * cut, flipped, patched or spliced, and files composed record by record with a class shape of the
 * test's choosing. Some tests call MainSaveFormat directly, while others put the bytes on disk and
 * go through SaveGameSystem, where the warnings count too. A further test holds the quick reader
 * to the decoder's results.
 */
using System.Buffers.Binary;

namespace Twofold.Game.Tests.Persistence;

/// <summary>
/// Damaged and foreign save files: every input ends as a record of our exact shape or as no record,
/// and nothing escapes the loader.
/// </summary>
public sealed class SaveFileFuzzTests
{
    /// <summary>
    /// Shared by the tests and the offset properties below, so it must stay unchanged: whoever
    /// alters bytes works on a clone or on a range slice, which for an array is a new array.
    /// </summary>
    private static readonly byte[] Valid = MainSaveFormat.Write(SaveRecords.Example());

    [Fact]
    public void Every_truncation_loads_as_absent()
    {
        // Runs from the empty input up to one byte short; the full length is left out because that
        // file does load.
        for (var length = 0; length < Valid.Length; length++)
            Assert.Null(MainSaveFormat.Read(Valid.AsSpan(0, length), out _));
    }

    [Fact]
    public void Flipped_bytes_give_a_writable_record_or_none()
    {
        // Counted so the loop cannot pass for an empty reason: of the four tries per byte, at
        // least one must be accepted and at least one refused.
        var accepted = 0;
        foreach (byte mask in new byte[] { 0x01, 0x10, 0x80, 0xFF })
            for (var i = 0; i < Valid.Length; i++)
            {
                var bytes = (byte[])Valid.Clone();
                bytes[i] ^= mask;
                if (MainSaveFormat.Read(bytes, out _) is not MainSave save) continue;
                accepted++;
                // CheckWritable gives null when it has no objection, so a record that was read
                // must also be one the writer would take.
                Assert.Null(MainSaveFormat.CheckWritable(save));
            }
        // Flips inside int values and string characters still make a sound record; the rest are refused.
        Assert.InRange(accepted, 1, Valid.Length * 4 - 1);
    }

    // our own files skip the decoder; every damaged one must then read exactly as the decoder reads it
    [Theory]
    [MemberData(nameof(SaveRecords.Names), MemberType = typeof(SaveRecords))]
    public void Own_files_read_directly_and_damaged_ones_as_the_decoder_reads_them(string name)
    {
        var valid = MainSaveFormat.Write(SaveRecords.All[name]());
        // A null from ReadOwn would make Describe throw, so this also proves that the direct path
        // accepts the file and does not leave it to the decoder.
        Assert.Equal(SaveRecords.Describe(SaveRecords.All[name]()), SaveRecords.Describe(MainSaveFormat.ReadOwn(valid)!));
        // The problem text is part of the outcome, so two refusals match only if they give the
        // same reason.
        static string Outcome(MainSave? save, string problem) => save is null ? "refused: " + problem : SaveRecords.Describe(save);
        void Same(byte[] bytes) => Assert.Equal(Outcome(MainSaveFormat.ReadWithDecoder(bytes, out var p), p), Outcome(MainSaveFormat.Read(bytes, out var q), q));
        // Includes the full length, so the undamaged file is compared as well as each shorter one.
        for (var length = 0; length <= valid.Length; length++) Same(valid[..length]);
        // One byte after the end of the message: both readers must treat trailing data alike.
        Same([.. valid, 0]);
        foreach (byte mask in new byte[] { 0x01, 0x10, 0x80, 0xFF })
            for (var i = 0; i < valid.Length; i++)
            {
                var bytes = (byte[])valid.Clone();
                bytes[i] ^= mask;
                Same(bytes);
            }
    }

    public static TheoryData<string> ForeignNames => new(Foreign.Keys);

    /// <summary>
    /// Each entry is a function, so its bytes are built only when its test runs, and a failed
    /// offset lookup fails that case alone. The keys double as the test names through ForeignNames.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Foreign = new()
    {
        ["root is a string"] = () => Records(w => { var id = 1; w.StringValue("MainSave", ref id); }),
        ["root is an int array"] = () => Records(w => w.Int32Array(1, new[] { 1, 2, 3, 4 })),
        ["class record marked as a system class"] = () => Patched(ClassRecordAt, 4),
        ["class record marked as class-with-id"] = () => Patched(ClassRecordAt, 1),
        ["class record marked as class without types"] = () => Patched(ClassRecordAt, 3),
        ["different class name"] = () => Compose("OtherSave", MainSaveFormat.Members),
        ["namespaced class name"] = () => Compose("Twofold.Game.MainSave", MainSaveFormat.Members),
        ["extra member"] = () => Compose("MainSave", MainSaveFormat.Members.Append(new NrbfMember("extra", NrbfMemberKind.Int32)).ToArray()),
        ["missing member"] = () => Compose("MainSave", MainSaveFormat.Members[..^1]),
        ["members out of order"] = () => Compose("MainSave", Swapped(MainSaveFormat.Members, 2, 3)),
        ["property under its plain name"] = () => Compose("MainSave", Renamed(MainSaveFormat.Members, 6, "score")),
        ["int member declared a string"] = () => Compose("MainSave", Retyped(MainSaveFormat.Members, 5, NrbfMemberKind.String)),
        ["string member declared an int"] = () => Compose("MainSave", Retyped(MainSaveFormat.Members, 3, NrbfMemberKind.Int32)),
        ["string array declared an int array"] = () => Compose("MainSave", Retyped(MainSaveFormat.Members, 0, NrbfMemberKind.Int32Array)),
        ["int array declared a string array"] = () => Compose("MainSave", Retyped(MainSaveFormat.Members, 4, NrbfMemberKind.StringArray)),
        ["int member declared a long"] = () => Patched(PrimitiveTypeOfVersionAt, 9),
        ["arrays of three"] = () => Compose("MainSave", MainSaveFormat.Members, arrayLength: 3),
        ["arrays of five"] = () => Compose("MainSave", MainSaveFormat.Members, arrayLength: 5),
        ["huge member count"] = () => PatchedInt(MemberCountAt, int.MaxValue),
        ["huge array length"] = () => PatchedInt(SlotsArrayLengthAt, int.MaxValue),
        ["negative array length"] = () => PatchedInt(SlotsArrayLengthAt, -1),
        ["huge string length"] = () => Spliced(LibraryNameLengthAt, 1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }),
        ["over-long length prefix"] = () => Spliced(LibraryNameLengthAt, 1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }),
        ["no message end"] = () => Valid[..^1],
        ["no stream header"] = () => Valid[17..],
    };

    [Fact]
    public void The_composer_makes_loadable_files_so_the_foreign_cases_differ_only_in_their_fault()
    {
        // Guards the cases built with Compose: if its unmodified output were refused, they would
        // pass whatever fault they carried.
        var save = MainSaveFormat.Read(Compose("MainSave", MainSaveFormat.Members), out var problem);
        Assert.True(save is not null, problem);
    }

    [Theory]
    [MemberData(nameof(ForeignNames))]
    public void Foreign_files_load_as_absent_with_a_warning(string variant)
    {
        using var folder = new TempSaveFolder();
        File.WriteAllBytes(folder.File("MainSave"), Foreign[variant]());

        Assert.Null(SaveGameSystem.LoadGame("MainSave"));
        // Exactly one warning: a silent refusal fails here, and so does one reported twice.
        Assert.Single(folder.Log.Warnings);
    }

    [Fact]
    public void Damaged_files_on_disk_never_throw_out_of_LoadGame()
    {
        using var folder = new TempSaveFolder();
        // The fixed seed makes the same 200 files on each run, so a failure can be repeated.
        var random = new Random(2048);
        for (var n = 0; n < 200; n++)
        {
            // The + 1 lets the cut keep the whole file, since the upper bound is exclusive.
            var bytes = Valid[..random.Next(Valid.Length + 1)];
            // Overwrites up to three random bytes. An empty cut is skipped because it has no index
            // to write to. A new byte may equal the old one, so some files can stay valid, which
            // is why the check below accepts a record or null.
            for (var k = random.Next(4); k > 0 && bytes.Length > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            File.WriteAllBytes(folder.File("MainSave"), bytes);

            var loaded = SaveGameSystem.LoadGame("MainSave");

            if (loaded is MainSave save) Assert.Null(MainSaveFormat.CheckWritable(save));
        }
    }

    // Offsets in the valid file: a 17-byte header, the library record, then the class record.
    private static int LibraryNameLengthAt => 17 + 1 + 4;
    /// <summary>
    /// Skips the one-byte length and the name it counts; a name of 12 bytes puts the class record
    /// at 22 + 1 + 12 = 35. This holds only while the name is under 128 bytes, where the length
    /// takes a single byte.
    /// </summary>
    private static int ClassRecordAt => LibraryNameLengthAt + 1 + Valid[LibraryNameLengthAt];
    /// <summary>
    /// Steps over the record type, the four-byte object id, the one-byte name length and the name:
    /// 14 bytes past the class record.
    /// </summary>
    private static int MemberCountAt => ClassRecordAt + 1 + 4 + 1 + "MainSave".Length;
    /// <summary>
    /// The pattern has one type byte for each of the 14 members. After it come the details of those
    /// that need one: first the int array's element type, which the + 1 skips, then that of
    /// Version.
    /// </summary>
    private static int PrimitiveTypeOfVersionAt => IndexOf(new byte[] { 6, 6, 1, 1, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0 }) + 14 + 1;
    /// <summary>
    /// Finds the array record with object id 3, the first id handed out after root and library; its
    /// length follows the type byte and the four-byte id.
    /// </summary>
    private static int SlotsArrayLengthAt => IndexOf(new byte[] { 0x11, 3, 0, 0, 0 }) + 5;

    private static int IndexOf(byte[] pattern)
    {
        var at = Valid.AsSpan().IndexOf(pattern);
        // Stops the test if the layout has moved; an index of -1 would otherwise turn into a wrong
        // offset and patch some unrelated byte.
        Assert.True(at >= 0);
        return at;
    }

    private static byte[] Patched(int at, byte value)
    {
        var bytes = (byte[])Valid.Clone();
        bytes[at] = value;
        return bytes;
    }

    private static byte[] PatchedInt(int at, int value)
    {
        var bytes = (byte[])Valid.Clone();
        // Overwrites four bytes in place, so the file keeps its size and only the declared count
        // becomes false.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// Unlike the patches, this can change the file's length: putting five bytes in place of one
    /// moves the rest along by four.
    /// </summary>
    private static byte[] Spliced(int at, int remove, byte[] insert) => Valid[..at].Concat(insert).Concat(Valid[(at + remove)..]).ToArray();

    /// <summary>
    /// Works on a copy, as do Renamed and Retyped, because MainSaveFormat.Members is shared with
    /// the other cases.
    /// </summary>
    private static NrbfMember[] Swapped(NrbfMember[] members, int a, int b)
    {
        var copy = (NrbfMember[])members.Clone();
        (copy[a], copy[b]) = (copy[b], copy[a]);
        return copy;
    }

    private static NrbfMember[] Renamed(NrbfMember[] members, int i, string name)
    {
        var copy = (NrbfMember[])members.Clone();
        copy[i] = copy[i] with { Name = name };
        return copy;
    }

    private static NrbfMember[] Retyped(NrbfMember[] members, int i, NrbfMemberKind kind)
    {
        var copy = (NrbfMember[])members.Clone();
        copy[i] = copy[i] with { Kind = kind };
        return copy;
    }

    private static byte[] Records(Action<NrbfWriter> body)
    {
        var w = new NrbfWriter();
        // Declares object 1 as the root, so the body has to write an object with that id.
        w.Header(1);
        body(w);
        w.End();
        return w.ToArray();
    }

    /// <summary>A well-formed file of any class shape, each member holding a plain value of its declared kind.</summary>
    private static byte[] Compose(string className, IReadOnlyList<NrbfMember> members, int arrayLength = 4)
    {
        var w = new NrbfWriter();
        w.Header(1);
        w.Library(2, "Twofold.Game");
        w.ClassWithMembersAndTypes(1, className, members, 2);
        // Ids 1 and 2 belong to the root and the library. Strings and arrays draw on this one
        // counter, so no two objects share an id.
        var nextId = 3;
        var arrays = new List<(int Id, NrbfMemberKind Kind)>();
        foreach (var m in members)
            switch (m.Kind)
            {
                case NrbfMemberKind.Int32: w.Int32Value(7); break;
                case NrbfMemberKind.String: w.StringValue(",1", ref nextId); break;
                default:
                    arrays.Add((nextId, m.Kind));
                    // An array member holds only a reference here; its contents follow after the
                    // class record. With the real members, slots gets id 3 and SlotsCardTypes id
                    // 4.
                    w.Reference(nextId++);
                    break;
            }
        // Writes the arrays in the order their ids were reserved. The strings inside take later
        // ids from the same counter.
        foreach (var (id, kind) in arrays)
            if (kind == NrbfMemberKind.StringArray) w.StringArray(id, Enumerable.Repeat<string?>(",1", arrayLength).ToArray(), ref nextId);
            else w.Int32Array(id, new int[arrayLength]);
        w.End();
        return w.ToArray();
    }
}
