namespace Twofold.Game;

/// <summary>The value kinds a save record's members can have.</summary>
internal enum NrbfMemberKind { Int32, String, StringArray, Int32Array }

/// <summary>One member of a class record: its name in the file and its kind, with the kind's NRBF type codes.</summary>
internal readonly record struct NrbfMember(string Name, NrbfMemberKind Kind)
{
    // BinaryType codes of the member type info.
    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeString = 1;
    public const byte BinaryTypeStringArray = 6;
    public const byte BinaryTypePrimitiveArray = 7;
    // PrimitiveType code of a 32-bit int.
    public const byte PrimitiveInt32 = 8;

    public static byte BinaryTypeOf(NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Int32 => BinaryTypePrimitive,
        NrbfMemberKind.String => BinaryTypeString,
        NrbfMemberKind.StringArray => BinaryTypeStringArray,
        _ => BinaryTypePrimitiveArray,
    };

    /// <summary>The primitive type that follows the binary type as extra info, for the kinds that have one.</summary>
    public static byte? PrimitiveTypeOf(NrbfMemberKind kind) =>
        kind is NrbfMemberKind.Int32 or NrbfMemberKind.Int32Array ? PrimitiveInt32 : null;
}
