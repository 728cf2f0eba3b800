using System.Text;

namespace Twofold.Game;

/// <summary>
/// Emits the few MS-NRBF records a save file needs, byte for byte: little-endian ints and
/// length-prefixed UTF-8 strings (7-bit encoded length), each record led by its record-type byte.
/// </summary>
internal sealed class NrbfWriter : IDisposable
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

    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;

    public NrbfWriter() => _w = new BinaryWriter(_stream, new UTF8Encoding(false, true), leaveOpen: true);

    public void Header(int rootId)
    {
        _w.Write(SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id: no header object
        _w.Write(1);  // major version
        _w.Write(0);  // minor version
    }

    public void Library(int libraryId, string name)
    {
        _w.Write(BinaryLibrary);
        _w.Write(libraryId);
        _w.Write(name);
    }

    /// <summary>The class record: its name, its member names, then each member's type and type detail.</summary>
    public void ClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMember> members, int libraryId)
    {
        _w.Write(ClassWithMembersAndTypesRecord);
        _w.Write(objectId);
        _w.Write(className);
        _w.Write(members.Count);
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write((byte)NrbfMember.BinaryTypeOf(m.Kind));
        foreach (var m in members)
            if (NrbfMember.PrimitiveTypeOf(m.Kind) is byte primitive) _w.Write(primitive);
        _w.Write(libraryId);
    }

    public void Int32Value(int value) => _w.Write(value);

    public void Reference(int objectId)
    {
        _w.Write(MemberReference);
        _w.Write(objectId);
    }

    /// <summary>A string value: an ObjectNull record for null, otherwise a BinaryObjectString with a new id.</summary>
    public void StringValue(string? value, ref int nextId)
    {
        if (value is null)
        {
            _w.Write(ObjectNull);
            return;
        }
        _w.Write(BinaryObjectString);
        _w.Write(nextId++);
        _w.Write(value);
    }

    public void StringArray(int objectId, IReadOnlyList<string?> items, ref int nextId)
    {
        _w.Write(ArraySingleString);
        _w.Write(objectId);
        _w.Write(items.Count);
        foreach (var s in items) StringValue(s, ref nextId);
    }

    public void Int32Array(int objectId, IReadOnlyList<int> items)
    {
        _w.Write(ArraySinglePrimitive);
        _w.Write(objectId);
        _w.Write(items.Count);
        _w.Write(NrbfMember.PrimitiveInt32);
        foreach (var v in items) _w.Write(v);
    }

    public void End() => _w.Write(MessageEnd);

    public byte[] ToArray()
    {
        _w.Flush();
        return _stream.ToArray();
    }

    public void Dispose()
    {
        _w.Dispose();
        _stream.Dispose();
    }
}
