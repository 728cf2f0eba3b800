using System.Formats.Nrbf;
using System.Text;

namespace Twofold.Game;

/// <summary>
/// The save file's bytes: one <see cref="MainSave"/> as an MS-NRBF class record. Written by our own
/// writer; a file exactly as that writer makes it is read back directly, any other with the NRBF decoder,
/// accepting only the exact class shape below, so that a file from disk never reaches a general-purpose
/// object deserializer.
/// </summary>
public static class MainSaveFormat
{
    public const string ClassName = "MainSave";
    /// <summary>Files above this size are refused before decoding; a real save is well under 1 KiB.</summary>
    public const int MaxFileSize = 64 * 1024;
    public const int ArrayLength = 4;

    /// <summary>The library the class is said to live in: the game assembly's full name.</summary>
    public static string LibraryName { get; } = typeof(MainSave).Assembly.FullName ?? "Twofold.Game";

    /// <summary>The int members, in file order after the first six members' arrays and strings.</summary>
    private static readonly (string Name, Func<MainSave, int> Get, Action<MainSave, int> Set)[] Ints =
    {
        ("Version", s => s.Version, (s, v) => s.Version = v),
        (BackingField("score"), s => s.score, (s, v) => s.score = v),
        (BackingField("multiplier"), s => s.multiplier, (s, v) => s.multiplier = v),
        (BackingField("hCCounter"), s => s.hCCounter, (s, v) => s.hCCounter = v),
        (BackingField("discard"), s => s.discard, (s, v) => s.discard = v),
        (BackingField("UndoCount"), s => s.UndoCount, (s, v) => s.UndoCount = v),
        (BackingField("RefreshCount"), s => s.RefreshCount, (s, v) => s.RefreshCount = v),
        (BackingField("CurrentLevel"), s => s.CurrentLevel, (s, v) => s.CurrentLevel = v),
        (BackingField("XPCount"), s => s.XPCount, (s, v) => s.XPCount = v),
    };

    /// <summary>Every member with its kind, in file order.</summary>
    internal static readonly NrbfMember[] Members =
        new NrbfMember[]
        {
            new("slots", NrbfMemberKind.StringArray),
            new("SlotsCardTypes", NrbfMemberKind.StringArray),
            new("SpawnCardTypes", NrbfMemberKind.String),
            new("spawn", NrbfMemberKind.String),
            new("PowerupPoints", NrbfMemberKind.Int32Array),
        }
        .Concat(Ints.Select(i => new NrbfMember(i.Name, NrbfMemberKind.Int32)))
        .ToArray();

    /// <summary>The name the compiler gives an auto-property's field, which is what the member is called in the file.</summary>
    public static string BackingField(string property) => "<" + property + ">k__BackingField";

    /// <summary>Why the record cannot be written, or null when it can: its arrays must be there with four entries.</summary>
    public static string? CheckWritable(MainSave save)
    {
        if (save.slots is not { Length: ArrayLength }) return "slots must hold four entries";
        if (save.SlotsCardTypes is not { Length: ArrayLength }) return "SlotsCardTypes must hold four entries";
        if (save.PowerupPoints is not { Length: ArrayLength }) return "PowerupPoints must hold four entries";
        return null;
    }

    private const int RootId = 1, LibraryId = 2;

    /// <summary>The header, the library and the class record: the same at the head of every file.</summary>
    private static readonly byte[] Head = MakeHead();

    private static byte[] MakeHead()
    {
        var w = new NrbfWriter();
        w.Header(RootId);
        w.Library(LibraryId, LibraryName);
        w.ClassWithMembersAndTypes(RootId, ClassName, Members, LibraryId);
        return w.ToArray();
    }

    // one writer a thread: the game's saves are made on its thread, a test's on its own
    [ThreadStatic] private static NrbfWriter? _writer;

    /// <summary>The file's bytes: header, library, class record with its values, the arrays it refers to, end.</summary>
    public static byte[] Write(MainSave save) => Encode(save).ToArray();

    /// <summary>
    /// As <see cref="Write"/>, into an array rented from <see cref="System.Buffers.ArrayPool{T}.Shared"/>
    /// (its first <paramref name="length"/> bytes), for a <see cref="Twofold.Engine.FileGroup"/> to give back once written.
    /// </summary>
    public static byte[] WriteRented(MainSave save, out int length)
    {
        var bytes = Encode(save);
        length = bytes.Length;
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        bytes.CopyTo(rented);
        return rented;
    }

    // the bytes in the thread's writer, good until its next save
    private static ReadOnlySpan<byte> Encode(MainSave save)
    {
        if (CheckWritable(save) is string why) throw new ArgumentException(why, nameof(save));
        var w = _writer ??= new NrbfWriter();
        w.Clear();
        w.Raw(Head);
        var nextId = 3;
        // Arrays are referenced from the class record and follow it.
        int slotsId = nextId++, typesId = nextId++;
        w.Reference(slotsId);
        w.Reference(typesId);
        w.StringValue(save.SpawnCardTypes, ref nextId);
        w.StringValue(save.spawn, ref nextId);
        var pointsId = nextId++;
        w.Reference(pointsId);
        foreach (var i in Ints) w.Int32Value(i.Get(save));
        w.StringArray(slotsId, save.slots, ref nextId);
        w.StringArray(typesId, save.SlotsCardTypes, ref nextId);
        w.Int32Array(pointsId, save.PowerupPoints);
        w.End();
        return w.Written;
    }

    /// <summary>
    /// The record in <paramref name="bytes"/>, or null with the reason when the bytes are not a
    /// <see cref="MainSave"/> of exactly our shape. Never throws.
    /// </summary>
    public static MainSave? Read(ReadOnlySpan<byte> bytes, out string problem)
    {
        if (bytes.Length > MaxFileSize)
        {
            problem = $"file is {bytes.Length} bytes, above the limit of {MaxFileSize}";
            return null;
        }
        // a file as our own writer makes it is read without the general decoder and the metadata libraries it loads
        if (ReadOwn(bytes) is { } own)
        {
            problem = "";
            return own;
        }
        return ReadWithDecoder(bytes, out problem);
    }

    /// <summary>As <see cref="Read"/>, always through the NRBF decoder: for any file that is not byte for byte our own writer's.</summary>
    internal static MainSave? ReadWithDecoder(ReadOnlySpan<byte> bytes, out string problem)
    {
        try
        {
            if (CheckLayout(bytes) is string layout)
            {
                problem = "another record type: " + layout;
                return null;
            }
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            if (NrbfDecoder.Decode(stream) is not ClassRecord root || root.TypeName.FullName != ClassName
                || !root.MemberNames.SequenceEqual(Members.Select(m => m.Name)))
            {
                problem = "another record type";
                return null;
            }
            var save = new MainSave
            {
                slots = StringArray(root, "slots"),
                SlotsCardTypes = StringArray(root, "SlotsCardTypes"),
                SpawnCardTypes = root.GetString("SpawnCardTypes"),
                spawn = root.GetString("spawn"),
                PowerupPoints = root.GetArrayRecord("PowerupPoints") is SZArrayRecord<int> { Length: ArrayLength } points
                    ? points.GetArray()
                    : throw new InvalidDataException("PowerupPoints is not an array of four ints"),
            };
            foreach (var i in Ints) i.Set(save, root.GetInt32(i.Name));
            problem = "";
            return save;
        }
        catch (Exception e)
        {
            // The decoder reports damage with several exception types; all of them mean an unreadable file.
            problem = $"unreadable ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <summary>
    /// The record when <paramref name="bytes"/> are exactly what <see cref="Write"/> gives for it (read back and
    /// written again, the two must match byte for byte); otherwise null, and the decoder has the last word.
    /// </summary>
    internal static MainSave? ReadOwn(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileSize || !bytes.StartsWith(Head)) return null;
        var r = new OwnReader(bytes[Head.Length..]);
        // the references to the two string arrays, the two strings, the reference to the int array, the ints
        if (!r.Skip(MemberReferenceSize * 2) || !r.StringValue(out var spawnTypes) || !r.StringValue(out var spawn)
            || !r.Skip(MemberReferenceSize))
            return null;
        var ints = new int[Ints.Length];
        for (var i = 0; i < ints.Length; i++)
            if (!r.Int32(out ints[i])) return null;
        if (!r.StringArray(out var slots) || !r.StringArray(out var types) || !r.Int32Array(out var points)) return null;
        var save = new MainSave { slots = slots, SlotsCardTypes = types, SpawnCardTypes = spawnTypes, spawn = spawn, PowerupPoints = points };
        for (var i = 0; i < ints.Length; i++) Ints[i].Set(save, ints[i]);
        try
        {
            return Encode(save).SequenceEqual(bytes) ? save : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private const int MemberReferenceSize = 5;

    // reads the values in the order our writer puts them; ids and record kinds are checked by writing again
    private ref struct OwnReader(ReadOnlySpan<byte> bytes)
    {
        private static readonly UTF8Encoding Strict = new(false, true);
        private ReadOnlySpan<byte> _rest = bytes;

        public bool Skip(int count)
        {
            if (_rest.Length < count) return false;
            _rest = _rest[count..];
            return true;
        }

        public bool Int32(out int value)
        {
            value = 0;
            if (_rest.Length < 4) return false;
            value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_rest);
            _rest = _rest[4..];
            return true;
        }

        // null, or a string with an id of its own
        public bool StringValue(out string? value)
        {
            value = null;
            if (_rest.IsEmpty) return false;
            var kind = _rest[0];
            _rest = _rest[1..];
            if (kind == 10) return true;
            return kind == 6 && Skip(4) && String(out value);
        }

        public bool StringArray(out string?[] items)
        {
            items = new string?[ArrayLength];
            if (!Skip(1 + 4) || !Int32(out var count) || count != ArrayLength) return false;
            for (var i = 0; i < ArrayLength; i++)
                if (!StringValue(out items[i])) return false;
            return true;
        }

        public bool Int32Array(out int[] items)
        {
            items = new int[ArrayLength];
            if (!Skip(1 + 4) || !Int32(out var count) || count != ArrayLength || !Skip(1)) return false;
            for (var i = 0; i < ArrayLength; i++)
                if (!Int32(out items[i])) return false;
            return true;
        }

        // a 7-bit encoded length, then that many bytes of UTF-8
        private bool String(out string? value)
        {
            value = null;
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (_rest.IsEmpty || shift > 28) return false;
                var b = _rest[0];
                _rest = _rest[1..];
                length |= (b & 0x7f) << shift;
                if (b < 0x80) break;
            }
            if (length < 0 || _rest.Length < length) return false;
            try { value = Strict.GetString(_rest[..length]); }
            catch (DecoderFallbackException) { return false; }
            _rest = _rest[length..];
            return true;
        }
    }

    private static string?[] StringArray(ClassRecord root, string member) =>
        root.GetArrayRecord(member) is SZArrayRecord<string?> { Length: ArrayLength } a
            ? a.GetArray()
            : throw new InvalidDataException(member + " is not an array of four strings");

    /// <summary>
    /// Checks the root class record's declared layout, which the decoder does not expose: after the header
    /// and any library records must come the root's class record named MainSave, with our member names
    /// and member types in our order. Returns what differs, or null. Throws on truncated bytes.
    /// </summary>
    private static string? CheckLayout(ReadOnlySpan<byte> bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes.ToArray(), writable: false), new UTF8Encoding(false, true));
        if (r.ReadByte() != 0) return "no stream header";
        var rootId = r.ReadInt32();
        r.ReadBytes(12); // header id, major and minor version: the decoder checks them
        byte kind;
        while ((kind = r.ReadByte()) == 12) // library records
        {
            r.ReadInt32();
            r.ReadString();
        }
        if (kind != 5) return $"root is record type {kind}, not a class with members and types";
        if (r.ReadInt32() != rootId) return "first class record is not the root";
        var name = r.ReadString();
        if (name != ClassName) return $"class '{name}'";
        var count = r.ReadInt32();
        if (count != Members.Length) return $"{count} members instead of {Members.Length}";
        foreach (var m in Members)
        {
            var memberName = r.ReadString();
            if (memberName != m.Name) return $"member '{memberName}' where '{m.Name}' belongs";
        }
        foreach (var m in Members)
        {
            var type = r.ReadByte();
            if (type != NrbfMember.BinaryTypeOf(m.Kind)) return $"member '{m.Name}' has binary type {type}";
        }
        foreach (var m in Members)
        {
            if (NrbfMember.PrimitiveTypeOf(m.Kind) is not byte primitive) continue;
            var actual = r.ReadByte();
            if (actual != primitive) return $"member '{m.Name}' has primitive type {actual}";
        }
        return null;
    }
}
