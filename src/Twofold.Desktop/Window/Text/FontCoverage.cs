using System.Buffers.Binary;

namespace Twofold.Desktop;

/// <summary>
/// Which characters a font can draw, read from its character map (the Unicode subtables of format 4
/// and 12), so a language is never shown in a font that would draw boxes for its letters. Call it only
/// on bytes <see cref="FontFileCheck"/> accepted.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(int First, int Last)> _ranges = new();

    private FontCoverage() { }

    public bool Covers(int codePoint) => _ranges.Any(r => codePoint >= r.First && codePoint <= r.Last);

    /// <summary>The characters of <paramref name="text"/> the font lacks (line breaks and spaces need no glyph), each once.</summary>
    public IReadOnlyList<string> Missing(string text)
    {
        // the texts repeat a few hundred letters many times over: each is looked up once
        var seen = new HashSet<int>();
        var missing = new SortedSet<int>();
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var c = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
            if (c is '\n' or '\r' or '\t' or ' ' || !seen.Add(c)) continue;
            if (!Covers(c)) missing.Add(c);
        }
        return missing.Select(c => c <= 0xFFFF ? ((char)c).ToString() : char.ConvertFromUtf32(c)).ToList();
    }

    /// <summary>The coverage of a font file's bytes; a font without a Unicode map covers nothing.</summary>
    public static FontCoverage Of(ReadOnlySpan<byte> font)
    {
        var coverage = new FontCoverage();
        if (FontFileCheck.Problem(font) is not null) return coverage;
        var cmap = Table(font, "cmap");
        if (cmap.IsEmpty) return coverage;
        int maps = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (var i = 0; i < maps; i++)
        {
            var record = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            if (!unicode) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            if (offset + 4 > cmap.Length) continue;
            var sub = cmap[offset..];
            switch (BinaryPrimitives.ReadUInt16BigEndian(sub))
            {
                case 4: ReadFormat4(sub, coverage._ranges); break;
                case 12: ReadFormat12(sub, coverage._ranges); break;
            }
        }
        return coverage;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var rec = font.Slice(12 + 16 * i, 16);
            if (System.Text.Encoding.ASCII.GetString(rec[..4]) != tag) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            return font.Slice(offset, length);
        }
        return default;
    }

    // Segments of 16-bit codes; a segment maps to glyphs either by a delta or through a glyph array,
    // where an entry of 0 is a character the font lacks.
    private static void ReadFormat4(ReadOnlySpan<byte> sub, List<(int, int)> ranges)
    {
        if (sub.Length < 14) return;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        if (rangeOffsets + 2 * segments > sub.Length) return;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeOffsets + 2 * s)..]);
            if (start > end || start == 0xFFFF) continue;
            if (rangeOffset == 0)
            {
                for (var c = start; c <= end; c++)
                    if (((c + delta) & 0xFFFF) != 0) Add(ranges, c);
                continue;
            }
            for (var c = start; c <= end; c++)
            {
                var at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                if (at + 2 > sub.Length) break;
                if (BinaryPrimitives.ReadUInt16BigEndian(sub[at..]) != 0) Add(ranges, c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, List<(int, int)> ranges)
    {
        if (sub.Length < 16) return;
        var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (long g = 0; g < groups && 16 + 12 * (g + 1) <= sub.Length; g++)
        {
            var group = sub.Slice((int)(16 + 12 * g), 12);
            var first = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group), 0x10FFFF);
            var last = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group[4..]), 0x10FFFF);
            if (first <= last) ranges.Add((first, last));
        }
    }

    private static void Add(List<(int First, int Last)> ranges, int c)
    {
        if (ranges.Count > 0 && ranges[^1].Last == c - 1) ranges[^1] = (ranges[^1].First, c);
        else ranges.Add((c, c));
    }
}
