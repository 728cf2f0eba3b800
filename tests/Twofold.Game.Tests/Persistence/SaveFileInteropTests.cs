#pragma warning disable SYSLIB0011 // the reference serializer, used here only to prove the file format
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Twofold.Game.Tests.Persistence;

/// <summary>Our save files against the reference serializer, both ways, field by field.</summary>
public sealed class SaveFileInteropTests
{
    /// <summary>Our files name the game assembly as the library; the twin type lives in this one.</summary>
    private sealed class TwinBinder : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == "MainSave" ? typeof(global::MainSave) : throw new SerializationException("unexpected type " + typeName);
    }

    [Theory]
    [MemberData(nameof(SaveRecords.Names), MemberType = typeof(SaveRecords))]
    public void Our_file_reads_in_the_reference_serializer(string record)
    {
        var ours = SaveRecords.All[record]();
        var bytes = MainSaveFormat.Write(ours);

        var theirs = (global::MainSave)new BinaryFormatter { Binder = new TwinBinder() }.Deserialize(new MemoryStream(bytes));

        Assert.Equal(SaveRecords.Describe(ours), SaveRecords.Describe(theirs));
    }

    [Theory]
    [MemberData(nameof(SaveRecords.Names), MemberType = typeof(SaveRecords))]
    public void Reference_file_loads_in_the_game(string record)
    {
        using var folder = new TempSaveFolder();
        var theirs = SaveRecords.CopyAs<global::MainSave>(SaveRecords.All[record]());
        using (var file = File.Create(folder.File("MainSave")))
            new BinaryFormatter().Serialize(file, theirs);

        var loaded = SaveGameSystem.LoadGame("MainSave");

        Assert.IsType<MainSave>(loaded);
        Assert.Equal(SaveRecords.Describe(theirs), SaveRecords.Describe(loaded));
        Assert.Empty(folder.Log.Warnings);
    }

    [Fact]
    public void Our_file_has_the_reference_layout_up_to_the_library_name()
    {
        // With no repeated strings and no runs of nulls, both writers emit the same records byte for byte;
        // only the library record names a different assembly.
        var record = SaveRecords.Example();
        record.slots[1] = ",8";
        record.SlotsCardTypes[1] = ",4";
        record.SlotsCardTypes[3] = ",2,-1";
        var ours = MainSaveFormat.Write(record);
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, SaveRecords.CopyAs<global::MainSave>(record));

        Assert.Equal(WithoutLibrary(stream.ToArray()), WithoutLibrary(ours));
    }

    /// <summary>The bytes with the library record's name cut out (header is 17 bytes, then type, id, name).</summary>
    private static byte[] WithoutLibrary(byte[] file)
    {
        const int nameAt = 17 + 1 + 4;
        var length = file[nameAt]; // both names are under 128 bytes: a one-byte length
        return file[..nameAt].Concat(file[(nameAt + 1 + length)..]).ToArray();
    }
}
