using System.Text;

namespace Twofold.Game.Tests.Data;

/// <summary>
/// Seeded damage to a valid JSON file, for the loaders' fuzz tests: bytes flipped, inserted and deleted,
/// a key written twice, a lone surrogate, bytes that are not UTF-8, and a byte-order mark (which is no damage).
/// </summary>
internal static class JsonMutations
{
    public enum Kind { Flip, Insert, Delete, DuplicateKey, LoneSurrogate, BadUtf8, ByteOrderMark }

    public readonly record struct Mutant(Kind Kind, int Seed, byte[] Bytes)
    {
        public override string ToString() => $"{Kind} #{Seed}";
    }

    public static IEnumerable<Mutant> Of(byte[] valid, int perKind, int seed = 19)
    {
        foreach (var kind in Enum.GetValues<Kind>())
            for (var i = 0; i < perKind; i++)
            {
                var s = seed * 7919 + (int)kind * 104729 + i;
                yield return new Mutant(kind, s, Mutate(valid, kind, new Random(s)));
            }
    }

    private static byte[] Mutate(byte[] valid, Kind kind, Random rng)
    {
        var b = new List<byte>(valid);
        var at = rng.Next(b.Count);
        switch (kind)
        {
            case Kind.Flip:
                for (var n = rng.Next(1, 4); n > 0; n--) b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                break;
            case Kind.Insert:
                b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 4)).Select(_ => (byte)rng.Next(256)));
                break;
            case Kind.Delete:
                b.RemoveRange(at, Math.Min(rng.Next(1, 8), b.Count - at));
                break;
            case Kind.DuplicateKey:
                return DuplicateKey(valid, rng);
            case Kind.LoneSurrogate:
                return IntoAText(valid, rng, rng.Next(2) == 0 ? "\\ud83d"u8.ToArray() : [0xED, 0xA0, 0x80]);
            case Kind.BadUtf8:
                byte[][] bad = [[0xFF], [0xC0, 0x80], [0xE2, 0x82], [0x80]];
                return IntoAText(valid, rng, bad[rng.Next(bad.Length)]);
            case Kind.ByteOrderMark:
                return [0xEF, 0xBB, 0xBF, .. valid];
        }
        return b.ToArray();
    }

    /// <summary>Copies one member ("key": value up to its comma) in front of itself, so its object names the key twice.</summary>
    private static byte[] DuplicateKey(byte[] valid, Random rng)
    {
        var text = Encoding.UTF8.GetString(valid);
        var members = new List<(int Start, int End)>();
        for (var i = text.IndexOf("\":", StringComparison.Ordinal); i >= 0; i = text.IndexOf("\":", i + 2, StringComparison.Ordinal))
        {
            var start = text.LastIndexOf('"', i - 1);
            var end = text.IndexOfAny([',', '\n'], i);
            // only members whose value is a plain word or number on the same line
            if (start >= 0 && end > i && !text.AsSpan(i + 2, end - i - 2).ContainsAny("{[}]")) members.Add((start, end));
        }
        var (s, e) = members[rng.Next(members.Count)];
        return Encoding.UTF8.GetBytes(text[..s] + text[s..e] + "," + text[s..]);
    }

    /// <summary>Puts the bytes inside one of the file's texts, so the JSON around them stays well formed.</summary>
    private static byte[] IntoAText(byte[] valid, Random rng, byte[] insert)
    {
        var quotes = valid.Select((c, i) => (c, i)).Where(p => p.c == (byte)'"').Select(p => p.i).ToList();
        // an opening quote is every second one
        var open = quotes[2 * rng.Next(quotes.Count / 2)];
        return [.. valid[..(open + 1)], .. insert, .. valid[(open + 1)..]];
    }
}
