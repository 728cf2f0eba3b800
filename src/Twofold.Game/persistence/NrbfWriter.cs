using System.Buffers.Binary;
using System.Text;

namespace Twofold.Game;

/// <summary>
/// Emits the few MS-NRBF records a save file needs, byte for byte: little-endian ints and
/// length-prefixed UTF-8 strings (7-bit encoded length), each record led by its record-type byte.
/// The bytes go to a buffer of its own that <see cref="Clear"/> starts over, so one writer serves every save.
/// </summary>
internal sealed class NrbfWriter
{
    // Record types.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypesRecord = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    // a text that is not sound UTF-16 is refused, never written as replacement characters
    private static readonly UTF8Encoding Strict = new(false, true);

    private byte[] _buffer = new byte[1024];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Header(int rootId)
    {
        Byte(SerializedStreamHeader);
        Int32(rootId);
        Int32(-1); // header id: no header object
        Int32(1);  // major version
        Int32(0);  // minor version
    }

    public void Library(int libraryId, string name)
    {
        Byte(BinaryLibrary);
        Int32(libraryId);
        String(name);
    }

    /// <summary>The class record: its name, its member names, then each member's type and type detail.</summary>
    public void ClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMember> members, int libraryId)
    {
        Byte(ClassWithMembersAndTypesRecord);
        Int32(objectId);
        String(className);
        Int32(members.Count);
        foreach (var m in members) String(m.Name);
        foreach (var m in members) Byte(NrbfMember.BinaryTypeOf(m.Kind));
        foreach (var m in members)
            if (NrbfMember.PrimitiveTypeOf(m.Kind) is byte primitive) Byte(primitive);
        Int32(libraryId);
    }

    /// <summary>Bytes made once and the same in every file (the records before the values).</summary>
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Room(bytes.Length));

    public void Int32Value(int value) => Int32(value);

    public void Reference(int objectId)
    {
        Byte(MemberReference);
        Int32(objectId);
    }

    /// <summary>A string value: an ObjectNull record for null, otherwise a BinaryObjectString with a new id.</summary>
    public void StringValue(string? value, ref int nextId)
    {
        if (value is null)
        {
            Byte(ObjectNull);
            return;
        }
        Byte(BinaryObjectString);
        Int32(nextId++);
        String(value);
    }

    public void StringArray(int objectId, IReadOnlyList<string?> items, ref int nextId)
    {
        Byte(ArraySingleString);
        Int32(objectId);
        Int32(items.Count);
        for (var i = 0; i < items.Count; i++) StringValue(items[i], ref nextId);
    }

    public void Int32Array(int objectId, IReadOnlyList<int> items)
    {
        Byte(ArraySinglePrimitive);
        Int32(objectId);
        Int32(items.Count);
        Byte(NrbfMember.PrimitiveInt32);
        for (var i = 0; i < items.Count; i++) Int32(items[i]);
    }

    public void End() => Byte(MessageEnd);

    public byte[] ToArray() => Written.ToArray();

    private void Byte(byte value) => Room(1)[0] = value;

    private void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), value);

    // the UTF-8 length as a 7-bit encoded int, then the bytes
    private void String(string value)
    {
        var count = Strict.GetByteCount(value);
        for (var rest = (uint)count; ; rest >>= 7)
        {
            if (rest < 0x80)
            {
                Byte((byte)rest);
                break;
            }
            Byte((byte)(rest | 0x80));
        }
        Strict.GetBytes(value, Room(count));
    }

    private Span<byte> Room(int count)
    {
        if (Length + count > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        var room = _buffer.AsSpan(Length, count);
        Length += count;
        return room;
    }
}
