using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The game's icon: two cards leaning into each other on a rounded tile, the front one a 2, with a spark
/// where they meet. It is painted from signed distances at any size, in the first theme's colours; the
/// window shows it, and the release carries it as PNGs at the usual sizes, an .ico and an .icns.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a Linux icon theme looks for (hicolor/NxN/apps).</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The size the window is given; the desktop scales it for the task bar and the switcher.</summary>
    public const int WindowSize = 64;

    public const string Name = "twofold";

    // the picture is drawn on a 256-unit square, y up from its centre
    private const float Design = 256f;
    private static readonly Vector3 TileTop = Rgb(0x2F7892), TileBottom = Rgb(0x2C6B5E);
    private static readonly Vector3 BackCard = Rgb(0xEFA98A), FrontCard = Rgb(0xF7E9D7);
    private static readonly Vector3 Border = Rgb(0xFFFFFF), Ink = Rgb(0x2E2620), Spark = Rgb(0xFFD86B);
    private static readonly Vector2 CardHalf = new(50f, 70f);

    /// <summary>The icon <paramref name="size"/> pixels square: straight (not premultiplied) RGBA, rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        var rgba = new byte[size * size * 4];
        var scale = size / Design;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / scale - Design / 2f, Design / 2f - (y + 0.5f) / scale);
            var (colour, alpha) = Pixel(p, scale);
            var i = (y * size + x) * 4;
            var straight = alpha > 0f ? colour / alpha : Vector3.Zero;
            rgba[i] = Byte(straight.X);
            rgba[i + 1] = Byte(straight.Y);
            rgba[i + 2] = Byte(straight.Z);
            rgba[i + 3] = Byte(alpha);
        }
        return rgba;
    }

    // One pixel, layer over layer, premultiplied. Distances are in design units; the cover of an edge is
    // worked out in screen pixels, so every size keeps one pixel of anti-aliasing.
    private static (Vector3 Colour, float Alpha) Pixel(Vector2 p, float scale)
    {
        float Cover(float d) => Sdf.Fill(d * scale);
        var colour = Vector3.Zero;
        var alpha = 0f;
        void Over(Vector3 c, float a)
        {
            colour = c * a + colour * (1f - a);
            alpha = a + alpha * (1f - a);
        }

        var tile = Sdf.RoundBox(p, new Vector2(120f), 44f);
        var tileCover = Cover(tile);
        if (tileCover <= 0f) return (colour, alpha);
        Over(Vector3.Lerp(TileBottom, TileTop, Math.Clamp(p.Y / 240f + 0.5f, 0f, 1f)), tileCover);

        // the cards stay on the tile, their shadows too
        void Card(Vector2 centre, float lean, Vector3 body, bool two)
        {
            var q = Sdf.Rotate(p - centre, -lean);
            var shadow = Sdf.RoundBox(q - new Vector2(4f, -6f), CardHalf, 14f);
            Over(Vector3.Zero, 0.28f * Math.Clamp(0.5f - shadow / 10f, 0f, 1f) * tileCover);
            var outer = Sdf.RoundBox(q, CardHalf, 14f);
            Over(Border, Cover(outer) * tileCover);
            Over(body, Cover(outer + 6f) * tileCover);
            if (two) Over(Ink, Cover(Two(q)) * tileCover);
        }
        Card(new Vector2(-30f, -8f), -9f, BackCard, two: false);
        Card(new Vector2(30f, -12f), 9f, FrontCard, two: true);
        Over(Spark, Cover(Sdf.Star5(Sdf.Rotate(p - new Vector2(0f, 88f), 0f), 22f, 0.42f) - 2f) * tileCover);
        return (colour, alpha);
    }

    /// <summary>A 2 on a card: a hook over the top, a stroke down to the left, a foot to the right.</summary>
    private static float Two(Vector2 q)
    {
        const float width = 13f;
        var centre = new Vector2(0f, 18f);
        var hook = Sdf.Arc(q, centre, 21f, -40f, 165f, width);
        var from = centre + Sdf.Polar(-40f, 21f);
        var corner = new Vector2(-21f, -36f);
        var stroke = Sdf.Segment(q, from, corner, width);
        var foot = Sdf.Segment(q, corner, new Vector2(23f, -36f), width);
        return Sdf.Union(hook, Sdf.Union(stroke, foot));
    }

    private static Vector3 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // ------------------------------------------------------------------ files

    public static byte[] Png(int size)
    {
        using var buffer = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Paint(size), size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, buffer);
        return buffer.ToArray();
    }

    /// <summary>A Windows icon: one PNG image per size, as Windows reads them since Vista.</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = sizes.Select(Png).ToList();
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            // a side of 256 is written as 0
            w.Write((byte)(sizes[i] & 0xFF));
            w.Write((byte)(sizes[i] & 0xFF));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write((uint)images[i].Length);
            w.Write((uint)offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>The macOS kinds of PNG icon element, by side.</summary>
    private static readonly (int Size, string Kind)[] IcnsKinds =
        { (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09") };

    /// <summary>A macOS icon: its elements are PNG images, their lengths big-endian.</summary>
    public static byte[] Icns()
    {
        var elements = IcnsKinds.Select(k => (k.Kind, Data: Png(k.Size))).ToList();
        var total = 8 + elements.Sum(e => 8 + e.Data.Length);
        var icns = new byte[total];
        void Header(int at, string kind, int length)
        {
            for (var i = 0; i < 4; i++) icns[at + i] = (byte)kind[i];
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), length);
        }
        Header(0, "icns", total);
        var offset = 8;
        foreach (var (kind, data) in elements)
        {
            Header(offset, kind, 8 + data.Length);
            data.CopyTo(icns, offset + 8);
            offset += 8 + data.Length;
        }
        return icns;
    }

    /// <summary>Every icon file the release carries, by its path under the release's icons folder.</summary>
    public static IEnumerable<(string Path, byte[] Data)> Files()
    {
        foreach (var size in Sizes) yield return (System.IO.Path.Combine("hicolor", $"{size}x{size}", "apps", Name + ".png"), Png(size));
        yield return (Name + ".ico", Ico(new[] { 16, 24, 32, 48, 64, 256 }));
        yield return (Name + ".icns", Icns());
    }

    // ------------------------------------------------------------------ the window

    /// <summary>
    /// Gives the window the icon <paramref name="rgba"/> (<see cref="Paint"/> at <see cref="WindowSize"/>) in
    /// place of the library's; a failure is a debug line, never fatal.
    /// </summary>
    public static void SetOn(IntPtr sdlWindow, byte[] rgba, Log log)
    {
        if (sdlWindow == IntPtr.Zero || rgba.Length != WindowSize * WindowSize * 4) return;
        WindowMouse.UseShippedSdl();
        var pixels = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // bytes R, G, B, A in memory: on a little-endian machine these masks, read as one 32-bit pixel
            var surface = SDL_CreateRGBSurfaceFrom(pixels.AddrOfPinnedObject(), WindowSize, WindowSize, 32, WindowSize * 4,
                0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero)
            {
                log.Debug("the window's icon could not be made; it keeps the default one");
                return;
            }
            // the window keeps a copy of its own
            SDL_SetWindowIcon(sdlWindow, surface);
            SDL_FreeSurface(surface);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Debug($"the window's icon cannot be set ({e.Message}); it keeps the default one");
        }
        finally
        {
            pixels.Free();
        }
    }

    private const string Sdl = "SDL2";

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch,
        uint rMask, uint gMask, uint bMask, uint aMask);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);
}
