using System.Globalization;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using Twofold.Engine;
using Twofold.Game;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Twofold.Desktop;

/// <summary>
/// The painted sprite sheet kept on disk between runs, so a start reads a few MiB instead of painting
/// every picture again. The file carries a stamp of the code that painted it and a checksum of its contents:
/// a sheet from another build is painted anew silently, a damaged one with a warning, and either way the
/// new sheet replaces the file. A cache that cannot be written only costs the next start its speed.
/// </summary>
public static class SpriteSheetCache
{
    public const string FileName = "sprites.sheet";
    // the last byte before the line's end is the file's version: one of another version is another build's
    private static readonly byte[] Magic = "TWOFOLDSHEET3\n"u8.ToArray();

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, "cache", FileName);

    /// <summary>What painted the sheet: the builds of the painter and of the picture list.</summary>
    public static string Stamp { get; } =
        $"{typeof(SpriteSheet).Assembly.ManifestModule.ModuleVersionId:N}.{typeof(Sprites).Assembly.ManifestModule.ModuleVersionId:N}.{SpriteSheet.Size}";

    /// <summary>The sheet from the cache when it is sound and current; otherwise painted and cached.</summary>
    public static SpriteSheet Load(string dataDirectory, Log log, string? stamp = null)
    {
        stamp ??= Stamp;
        var path = PathIn(dataDirectory);
        if (File.Exists(path))
        {
            try
            {
                if (TryRead(path, stamp) is { } cached) return cached;
                log.Debug($"sprite sheet cache {path} is from another build: painting the pictures again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
            {
                log.Warning($"sprite sheet cache {path} is damaged ({e.Message}): painting the pictures again");
            }
        }
        var sheet = SpriteSheet.Build();
        try { AtomicFile.WriteAllBytes(path, Serialize(sheet, stamp)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"sprite sheet not cached in {path}: {e.Message}");
        }
        return sheet;
    }

    /// <summary>The cached sheet, or null for one of another build; damage throws <see cref="InvalidDataException"/>.</summary>
    private static SpriteSheet? TryRead(string path, string stamp)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var reader = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
        var magic = reader.ReadBytes(Magic.Length).AsSpan();
        if (!magic.SequenceEqual(Magic))
        {
            if (magic.Length == Magic.Length && magic[..^2].SequenceEqual(Magic.AsSpan()[..^2]) && magic[^1] == '\n') return null;
            throw new InvalidDataException("not a sprite sheet file");
        }
        if (reader.ReadString() != stamp) return null;
        var size = reader.ReadInt32();
        var usedHeight = reader.ReadInt32();
        var count = reader.ReadInt32();
        if (size != SpriteSheet.Size || usedHeight is < 0 or > SpriteSheet.Size || count is < 0 or > 10_000) throw new InvalidDataException("bad header");
        var entries = new List<SpriteSheet.Entry>(count);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            var bounds = new XnaRectangle(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            var inset = reader.ReadInt32();
            if (bounds.X < 0 || bounds.Y < 0 || bounds.Width < 0 || bounds.Height < 0 || bounds.Right > size || bounds.Bottom > size)
                throw new InvalidDataException($"picture '{key}' lies outside the sheet");
            var interior = new PictureInterior(ReadRect(reader, key), ReadRect(reader, key))
            {
                ClearWide = ReadRect(reader, key),
                ClearTall = ReadRect(reader, key),
                SolidWide = ReadRect(reader, key),
                SolidTall = ReadRect(reader, key),
            };
            entries.Add(new SpriteSheet.Entry(key, bounds, inset, interior));
        }
        // only the rows the pictures use are kept; the rest of the sheet is empty, as a new array is
        var pixels = new XnaColor[size * size];
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan(0, size * usedHeight));
        file.ReadExactly(bytes);
        var sum = new byte[ChecksumSize];
        file.ReadExactly(sum);
        if (file.Position != file.Length) throw new InvalidDataException("trailing bytes");
        if (!Checksum(entries, usedHeight, bytes).AsSpan().SequenceEqual(sum)) throw new InvalidDataException("checksum mismatch");
        return SpriteSheet.FromParts(entries, usedHeight, pixels);
    }

    private static byte[] Serialize(SpriteSheet sheet, string stamp)
    {
        var entries = sheet.Entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        var bytes = MemoryMarshal.AsBytes(sheet.Pixels!.AsSpan(0, SpriteSheet.Size * sheet.UsedHeight));
        using var buffer = new MemoryStream(bytes.Length + 64 * 1024);
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(stamp);
            writer.Write(SpriteSheet.Size);
            writer.Write(sheet.UsedHeight);
            writer.Write(entries.Count);
            foreach (var e in entries)
            {
                writer.Write(e.Key);
                writer.Write(e.Bounds.X);
                writer.Write(e.Bounds.Y);
                writer.Write(e.Bounds.Width);
                writer.Write(e.Bounds.Height);
                writer.Write(e.UvInset);
                foreach (var r in Rects(e.Interior)) WriteRect(writer, r);
            }
            writer.Write(bytes);
            writer.Write(Checksum(entries, sheet.UsedHeight, bytes));
        }
        return buffer.ToArray();
    }

    // A picture's middle, in shares of the picture: nothing outside it, nor anything that is not a number.
    private static PictureRect ReadRect(BinaryReader reader, string key)
    {
        var r = new PictureRect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        foreach (var v in (ReadOnlySpan<float>)[r.Left, r.Top, r.Right, r.Bottom])
            if (!(v is >= 0f and <= 1f)) throw new InvalidDataException($"picture '{key}' has a middle outside itself");
        return r;
    }

    private static void WriteRect(BinaryWriter writer, PictureRect r)
    {
        writer.Write(r.Left);
        writer.Write(r.Top);
        writer.Write(r.Right);
        writer.Write(r.Bottom);
    }

    private const int ChecksumSize = 16;

    // Over the layout and the pixels, so a flipped byte anywhere after the stamp is caught. The file guards
    // against damage, not against someone who can write the player's folder (they could as well write a
    // matching sum of any kind), so a 128-bit checksum does; a cryptographic one would load the system's
    // crypto library, megabytes and milliseconds, into every start.
    private static byte[] Checksum(List<SpriteSheet.Entry> entries, int usedHeight, ReadOnlySpan<byte> pixels)
    {
        var hash = new XxHash128();
        var layout = new StringBuilder().Append(usedHeight);
        foreach (var e in entries) layout.Append('|').Append(e.Key).Append(',').Append(e.Bounds.X).Append(',').Append(e.Bounds.Y)
            .Append(',').Append(e.Bounds.Width).Append(',').Append(e.Bounds.Height).Append(',').Append(e.UvInset)
            .Append(',').AppendJoin(',', Rects(e.Interior).Select(Bits));
        hash.Append(Encoding.UTF8.GetBytes(layout.ToString()));
        hash.Append(pixels);
        return hash.GetHashAndReset();
    }

    // every middle the drawer cuts by, in the order the file keeps them
    private static PictureRect[] Rects(PictureInterior i) => [i.Clear, i.Solid, i.ClearWide, i.ClearTall, i.SolidWide, i.SolidTall];

    private static string Bits(PictureRect r) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToInt32Bits(r.Left)};{BitConverter.SingleToInt32Bits(r.Top)};{BitConverter.SingleToInt32Bits(r.Right)};{BitConverter.SingleToInt32Bits(r.Bottom)}");
}
