using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;
using SysVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Twofold.Desktop;

/// <summary>
/// Draws text labels with FontStashSharp at the pixel size they have on screen, so text is crisp at
/// any window size. Sizes snap to a few steps so the glyph cache stays small. Glyphs go onto the
/// sprite atlas below the pictures, so text and sprites share draw calls.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    /// <summary>Pixel sizes glyphs are made at, close enough that a label is never scaled by more than about 6.5%.</summary>
    public static readonly int[] SizeSteps = MakeSteps();

    private static readonly SysVector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly FontSystem _regular;
    private readonly FontSystem? _bold;
    private readonly StringBuilder _line = new();

    public TextDrawer(byte[] regular, byte[]? bold)
    {
        var settings = new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 };
        _regular = new FontSystem(settings);
        _regular.AddFont(regular);
        if (bold is not null)
        {
            _bold = new FontSystem(settings);
            _bold.AddFont(bold);
        }
    }

    /// <summary>Puts the glyphs of both faces onto the free part of the sprite atlas, below its pictures.</summary>
    public void ShareAtlas(Texture2D atlas, int usedHeight)
    {
        var shared = new FontAtlas(atlas.Width, atlas.Height, 256, atlas);
        shared.AddSkylineLevel(0, 0, 0, atlas.Width, usedHeight);
        _regular.SetFontAtlas(shared);
        _bold?.SetFontAtlas(shared);
    }

    /// <summary>Why a file cannot serve as this drawer's font, or null when it can (for the font search).</summary>
    public static string? Unusable(string path)
    {
        try
        {
            if (ReadFont(path, out var data) is { } unreadable) return unreadable;
            if (FontFileCheck.Problem(data) is { } problem) return problem;
            using var fs = new FontSystem();
            fs.AddFont(data);
            return fs.GetFont(16).MeasureString("Ag").X > 0 ? null : "it draws nothing";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return e.Message;
        }
    }

    /// <summary>The letters of <paramref name="text"/> the font file cannot draw (all of them when it does not read).</summary>
    public static IReadOnlyList<string> Lacks(string path, string text) =>
        ReadFont(path, out var data) is null ? FontCoverage.Of(data).Missing(text) : [text];

    /// <summary>A font file of our own is a few MiB; the largest families stay well within this.</summary>
    public const int MaxFontBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Reads a font file like any other file: an ordinary file within <see cref="MaxFontBytes"/>. A named
    /// pipe would hang the start and a device would never end, so neither is opened. Null when read, else why not.
    /// </summary>
    public static string? ReadFont(string path, out byte[] data) =>
        BoundedFile.TryRead(path, MaxFontBytes, out data, out var problem) switch
        {
            BoundedFile.Outcome.Read => null,
            BoundedFile.Outcome.Missing => "no such file",
            _ => problem,
        };

    /// <summary>The size step glyphs for this on-screen pixel size are made at.</summary>
    public static int SizeStep(float pixels)
    {
        var best = SizeSteps[0];
        foreach (var s in SizeSteps)
            if (MathF.Abs(s - pixels) < MathF.Abs(best - pixels)) best = s;
        return best;
    }

    /// <summary>When set, every label drawn is added to it, with where it went on screen (for the layout report).</summary>
    public List<DrawnText>? Record { get; set; }

    private DynamicSpriteFont? _measuring;
    private float _measuringStep = 1f;
    private TextFit.Measure? _measure;

    /// <summary>Draws one label; <paramref name="plane"/> is its object's plane on screen.</summary>
    public void Draw(QuadBatch batch, TextRenderer label, ScreenAffine plane, float alpha)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0f) return;
        plane = plane.Shifted(label.Offset);
        var (rotation, sx, sDown) = plane.Decompose();
        var pixelsPerUnit = MathF.Abs(sDown);
        if (label.FontSize * pixelsPerUnit < 1f) return;
        var system = label.Bold ? _bold ?? _regular : _regular;
        var fit = Fit(label, system, pixelsPerUnit);
        var text = fit.Text;
        var size = fit.Size;
        var step = SizeStep(size * pixelsPerUnit);
        var font = system.GetFont(step);

        // glyph pixels at this step to screen pixels
        var unit = size / step;
        var scale = new XnaVector2(sx * unit, sDown * unit);
        var lineHeight = (float)font.LineHeight;
        var lines = fit.Lines;
        var colour = QuadBatch.Premultiply(label.Color, alpha);
        XnaColor? outline = label.OutlineColor is { } oc ? QuadBatch.Premultiply(oc, alpha) : null;
        var outlinePixels = size * pixelsPerUnit >= 28f ? 2f : 1f;

        var start = 0;
        var widest = 0f;
        for (var i = 0; i < lines; i++)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var width = lines == 1 ? font.MeasureString(text).X : Measure(font, text, start, end);
            widest = MathF.Max(widest, width);
            var x = label.Align switch { TextAlign.Left => 0f, TextAlign.Right => -width, _ => -width * 0.5f };
            var origin = new XnaVector2(-x, lines * lineHeight * 0.5f - i * lineHeight);
            var segment = new StringSegment(text, start, end - start);
            var at = new XnaVector2(plane.Origin.X, plane.Origin.Y);
            if (outline is { } o)
                foreach (var d in OutlineDirections)
                    font.DrawText(batch, segment, at + new XnaVector2(d.X, d.Y) * outlinePixels, o, rotation, origin, scale);
            font.DrawText(batch, segment, at, colour, rotation, origin, scale);
            start = end + 1;
        }
        Record?.Add(new DrawnText(label, text, Bounds(plane, label.Align, widest * unit, lines * lineHeight * unit), size * pixelsPerUnit, lines));
    }

    /// <summary>The label fitted to its box at this screen's scale (kept on the label until something it depends on changes).</summary>
    private TextFit.Result Fit(TextRenderer label, FontSystem system, float pixelsPerUnit)
    {
        if (label.FitCache.TryGet(label, pixelsPerUnit, out var kept)) return kept;
        // widths are measured at the size the text will roughly be drawn at, so hinting is accounted for
        _measuringStep = SizeStep(MathF.Max(label.FontSize * pixelsPerUnit, TextFit.MinPixels));
        _measuring = system.GetFont(_measuringStep);
        _measure ??= MeasureUnit;
        var fit = TextFit.Fit(label.Text, label.FontSize, label.MaxWidth, pixelsPerUnit, _measure);
        label.FitCache.Keep(label, pixelsPerUnit, fit);
        return fit;
    }

    private float MeasureUnit(string text, int start, int end) => _measuring is null ? 0f : Measure(_measuring, text, start, end) / _measuringStep;

    /// <summary>The screen rectangle around a text block of this width and height (local units) centred on the plane's origin.</summary>
    private static RectangleF Bounds(ScreenAffine plane, TextAlign align, float width, float height)
    {
        var left = align switch { TextAlign.Left => 0f, TextAlign.Right => -width, _ => -width * 0.5f };
        Span<SysVector2> corners = stackalloc SysVector2[4];
        corners[0] = plane.Map(left, height * 0.5f);
        corners[1] = plane.Map(left + width, height * 0.5f);
        corners[2] = plane.Map(left, -height * 0.5f);
        corners[3] = plane.Map(left + width, -height * 0.5f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X);
            y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X);
            y1 = MathF.Max(y1, c.Y);
        }
        return new RectangleF(x0, y0, x1 - x0, y1 - y0);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
    }

    private float Measure(DynamicSpriteFont font, string text, int start, int end)
    {
        _line.Clear();
        _line.Append(text, start, end - start);
        return font.MeasureString(_line).X;
    }

    private static int[] MakeSteps()
    {
        // every size up to 20 px, where one pixel is a large part; then steps of 12%
        var steps = new List<int>();
        for (var s = 8; s <= 20; s++) steps.Add(s);
        for (var s = 20.0 * 1.12; s <= 256.0; s *= 1.12)
        {
            var r = (int)Math.Round(s);
            if (r != steps[^1]) steps.Add(r);
        }
        if (steps[^1] != 256) steps.Add(256);
        return steps.ToArray();
    }
}

/// <summary>A rectangle in view pixels, y down.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}

/// <summary>A label as it was drawn: the text after fitting, its screen rectangle and its font pixel size.</summary>
public readonly record struct DrawnText(TextRenderer Label, string Text, RectangleF Rect, float Pixels, int Lines);
