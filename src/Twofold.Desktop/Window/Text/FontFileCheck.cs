using System.Buffers.Binary;

namespace Twofold.Desktop;

/// <summary>
/// Checks that bytes are a plausible TrueType or OpenType font before the rasterizer sees them: it reads
/// the file with raw pointers, so a truncated or foreign file would take the whole process down rather
/// than throw. The table directory, the tables the rasterizer needs and the character map's subtables
/// must all lie inside the file.
/// </summary>
public static class FontFileCheck
{
    private static readonly (string Tag, int MinLength)[] Required =
    {
        ("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4), ("maxp", 6),
    };

    /// <summary>Null when the bytes look like a font this game can use, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short to be a font";
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            return version == 0x74746366u /* ttcf */ ? "a font collection, not a single font" : "not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12L + 16L * tables > data.Length) return "its table directory runs past the end of the file";

        var found = new Dictionary<string, (long Offset, long Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var rec = data.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length) return $"its '{tag.TrimEnd()}' table runs past the end of the file";
            found.TryAdd(tag, (offset, length));
        }
        foreach (var (tag, min) in Required)
        {
            if (!found.TryGetValue(tag, out var t)) return $"it has no '{tag}' table";
            if (t.Length < min) return $"its '{tag}' table is too short";
        }
        if (!(found.ContainsKey("glyf") && found.ContainsKey("loca")) && !found.ContainsKey("CFF "))
            return "it has no glyph outlines";

        // every character map subtable must start inside the map
        var (cmapAt, cmapLength) = found["cmap"];
        var cmap = data.Slice((int)cmapAt, (int)cmapLength);
        int maps = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4L + 8L * maps > cmap.Length) return "its character map is cut short";
        for (var i = 0; i < maps; i++)
        {
            long sub = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            if (sub + 4 > cmap.Length) return "its character map points outside itself";
        }
        return null;
    }
}
