using Microsoft.Xna.Framework;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Every picture the game names, painted and packed in rows onto one square sheet, so that all sprites
/// share one texture. The space below <see cref="UsedHeight"/> is left for the glyphs of the text.
/// </summary>
public sealed class SpriteSheet
{
    public const int Size = 1024;
    /// <summary>Empty pixels between pictures, so filtering never blends two of them.</summary>
    public const int Gutter = 2;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    // a class, not a struct: the collections of it then share code the runtime ships precompiled rather
    // than being compiled for it at every start
    /// <param name="Interior">Its clear and solid middles, read from the pixels once they are painted.</param>
    public sealed record Entry(string Key, Rectangle Bounds, int UvInset, PictureInterior Interior = default);

    private SpriteSheet() { }

    public IReadOnlyDictionary<string, Entry> Entries => _entries;
    public int UsedHeight { get; private set; }

    /// <summary>The whole sheet, row by row, ready to upload in one go; released once uploaded.</summary>
    public Color[]? Pixels { get; private set; }

    public void ReleasePixels() => Pixels = null;

    /// <summary>A sheet painted before and read back (see <see cref="SpriteSheetCache"/>).</summary>
    internal static SpriteSheet FromParts(IEnumerable<Entry> entries, int usedHeight, Color[] pixels)
    {
        var sheet = new SpriteSheet { UsedHeight = usedHeight, Pixels = pixels };
        foreach (var e in entries) sheet._entries[e.Key] = e;
        return sheet;
    }

    /// <summary>Paints and packs the game's pictures.</summary>
    public static SpriteSheet Build() => Build(Sprites.All);

    public static SpriteSheet Build(IEnumerable<string> keys)
    {
        var sheet = new SpriteSheet();
        var images = new List<(string Key, SpriteImage Image)>();
        foreach (var key in keys.Distinct(StringComparer.Ordinal))
            if (SpriteArtist.Paint(key) is { } img) images.Add((key, img));
        // tallest first fills rows best
        images.Sort((a, b) => b.Image.Height != a.Image.Height ? b.Image.Height.CompareTo(a.Image.Height) : string.CompareOrdinal(a.Key, b.Key));
        int x = Gutter, y = Gutter, rowHeight = 0;
        foreach (var (key, img) in images)
        {
            if (x + img.Width + Gutter > Size)
            {
                x = Gutter;
                y += rowHeight + Gutter;
                rowHeight = 0;
            }
            if (y + img.Height + Gutter > Size) throw new InvalidOperationException($"sprite sheet full at '{key}'");
            sheet._entries[key] = new Entry(key, new Rectangle(x, y, img.Width, img.Height), img.UvInset);
            x += img.Width + Gutter;
            rowHeight = Math.Max(rowHeight, img.Height);
        }
        sheet.UsedHeight = y + rowHeight + Gutter;
        var pixels = new Color[Size * Size];
        foreach (var (key, img) in images)
        {
            var b = sheet._entries[key].Bounds;
            for (var row = 0; row < b.Height; row++)
                Array.Copy(img.Pixels, row * b.Width, pixels, (b.Y + row) * Size + b.X, b.Width);
        }
        // the middles are read here, where the pixels are fresh, and kept with the sheet in its cache
        foreach (var (key, _) in images)
        {
            var e = sheet._entries[key];
            sheet._entries[key] = e with { Interior = PictureInterior.Of(pixels, Size, e.Bounds, e.UvInset) };
        }
        sheet.Pixels = pixels;
        return sheet;
    }
}
