using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using Twofold.Engine;
using Twofold.Game;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Rounded rectangles are drawn sliced: on screen their corners are round and the same size whatever the
/// rectangle's shape, on a turned or scaled object too, and the pieces meet without a seam.
/// </summary>
public sealed class SlicedSpriteTests : IClassFixture<WindowDisplay>, IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display;

    public SlicedSpriteTests(OwnDisplay display) => _display = display;

    private readonly TempFolder _temp = new("sliced");

    public void Dispose() => _temp.Dispose();

    private static readonly AtlasRegion Uv = new(0.25f, 0.5f, 0.375f, 0.6875f);

    public static TheoryData<string, float> Planes() => new()
    {
        // plane, how many view pixels a local unit spans on it (0: not the same both ways)
        { "upright", 40f },
        { "turned and scaled", 52f },
        { "mirrored", 40f },
        { "spun about Y", 0f },
    };

    private static ScreenAffine Plane(string name) => name switch
    {
        "upright" => ScreenAffine.From(Matrix4x4.CreateTranslation(1, 2, 0), Vector2.Zero, 40, new Vector2(540, 960)),
        "turned and scaled" => ScreenAffine.From(Matrix4x4.CreateScale(1.3f) * Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(-1, 0.5f, 0), new Vector2(0.2f, 0.1f), 40, new Vector2(540, 960)),
        "mirrored" => ScreenAffine.From(Matrix4x4.CreateScale(-1f, 1f, 1f), Vector2.Zero, 40, new Vector2(540, 960)),
        _ => ScreenAffine.From(Matrix4x4.CreateRotationY(1.1f) * Matrix4x4.CreateRotationZ(-0.3f), Vector2.Zero, 40, new Vector2(540, 960)),
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void The_quads_keep_square_corners_on_screen_and_meet_without_a_seam(string planeName, float pixelsPerUnit)
    {
        var plane = Plane(planeName);
        var size = new Vector2(6f, 1.4f);
        const float corner = 0.4f;
        var border = new Vector2(0.375f, 0.375f);
        var vertices = new VertexPositionColorTexture[SlicedQuads.MaxVertices];
        var quads = SlicedQuads.Write(plane, new Vector2(0.3f, -0.2f), size, corner, border, Uv, XnaColor.White, vertices);
        Assert.Equal(9, quads);

        // every point of the picture is drawn at one place: vertices that show the same texel are the same vertex, to the bit
        var at = new Dictionary<(float, float), (float, float)>();
        foreach (var v in vertices.AsSpan(0, quads * 4))
        {
            var key = (v.TextureCoordinate.X, v.TextureCoordinate.Y);
            var p = (v.Position.X, v.Position.Y);
            if (at.TryGetValue(key, out var seen)) Assert.True(seen == p, $"{planeName}: texel {key} drawn at {seen} and at {p}");
            else at[key] = p;
        }
        // a four by four grid of cuts, the outer ones on the picture's region
        Assert.Equal(16, at.Count);
        Assert.Contains((Uv.U0, Uv.V0), at.Keys);
        Assert.Contains((Uv.U1, Uv.V1), at.Keys);

        if (pixelsPerUnit == 0f) return;
        // the corner pieces are squares of the corner's size, however the rectangle is stretched
        foreach (var q in new[] { 0, 2, 6, 8 })
        {
            var a = new Vector2(vertices[q * 4].Position.X, vertices[q * 4].Position.Y);
            var across = new Vector2(vertices[q * 4 + 1].Position.X, vertices[q * 4 + 1].Position.Y) - a;
            var down = new Vector2(vertices[q * 4 + 2].Position.X, vertices[q * 4 + 2].Position.Y) - a;
            Assert.True(MathF.Abs(across.Length() - corner * pixelsPerUnit) < 1e-3f && MathF.Abs(down.Length() - corner * pixelsPerUnit) < 1e-3f,
                $"{planeName}: corner {q} is {across.Length()} by {down.Length()} px, not {corner * pixelsPerUnit}");
            Assert.True(MathF.Abs(Vector2.Dot(across, down)) < 1e-2f, $"{planeName}: corner {q} is not square");
        }
    }

    /// <summary>
    /// The settings screen draws a tall panel and a wide button from the same rounded picture. Each of their
    /// corners, measured on the window's screenshot, is clear at the very corner, solid along the edges, and
    /// rounds alike across and down, as a quarter circle of the corner's size would, at either shape.
    /// </summary>
    [SkippableFact]
    public void A_tall_panel_and_a_wide_button_show_the_same_round_corners()
    {
        WindowTests.RequireDisplay();
        var shot = Path.Combine(_temp.Path, "settings.png");
        WindowTests.PictureAfter(_temp.Path, shot, "home.settings", s => WindowInputTests.ControlShown(s, "settings.close"));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);

        var (panel, button) = SettingsRectangles();
        Assert.True(panel.Height > 1.3f * panel.Width && button.Width > 4f * button.Height, $"panel {panel}, button {button}");
        var profiles = new List<(string What, float[] Across)>();
        foreach (var (what, rect) in new[] { ("panel", panel), ("button", button) })
        {
            var view = Letterbox.Fit(image.Width, image.Height);
            foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                profiles.Add(($"{what} corner {sx},{sy}", CheckCorner(image, view, what, rect, sx, sy)));
        }
        // the same shape at either size, in fractions of the corner
        foreach (var (what, across) in profiles)
            for (var i = 0; i < Depths.Length; i++)
                Assert.True(MathF.Abs(across[i] - profiles[0].Across[i]) < 0.08f,
                    $"{what} rounds {across[i]:0.000} of its corner in at depth {Depths[i]}, the panel's first {profiles[0].Across[i]:0.000}");
    }

    // depths into a corner, in fractions of its size, at which its outline is measured
    private static readonly float[] Depths = { 0.15f, 0.3f, 0.5f, 0.7f };

    /// <summary>A rounded rectangle on screen, in the view's logical pixels, and its corner in them.</summary>
    private readonly record struct Drawn(float Left, float Top, float Right, float Bottom, float Corner)
    {
        public float Width => Right - Left;
        public float Height => Bottom - Top;
    }

    /// <summary>Checks one corner and returns how far in its outline lies at each depth, in fractions of the corner.</summary>
    private static float[] CheckCorner(ImageResult image, Letterbox view, string what, Drawn rect, int sx, int sy)
    {
        var scale = view.Scale;
        var k = rect.Corner * scale;
        // the corner's point and the way into the rectangle from it, in screenshot pixels
        var origin = view.ToBackBuffer(new Vector2(sx < 0 ? rect.Left : rect.Right, sy < 0 ? rect.Top : rect.Bottom));
        float Cover(float a, float b, Vector3 background, Vector3 fill)
        {
            var c = Sample(image, origin.X - sx * a, origin.Y - sy * b);
            var span = fill - background;
            return Math.Clamp(Vector3.Dot(c - background, span) / span.LengthSquared(), 0f, 1f);
        }
        var bg = Sample(image, origin.X + sx * 3f, origin.Y + sy * 3f);
        // the fill beside the middle of the side edge, clear of the rounding and of the captions
        var solid = Sample(image, origin.X - sx * k, origin.Y - sy * rect.Height * scale / 2f);
        var name = $"{what} corner {sx},{sy}";
        Assert.True((solid - bg).Length() > 40f, $"{name}: the rectangle ({solid}) does not stand out from what is around it ({bg})");

        // clear where the rounding cuts the corner off, solid along both edges beside it
        Assert.True(Cover(0.12f * k, 0.12f * k, bg, solid) < 0.15f, $"{name}: the very corner is drawn");
        Assert.True(Cover(3f, rect.Height * scale / 2f, bg, solid) > 0.9f, $"{name}: the side edge is not solid at its middle");
        Assert.True(Cover(rect.Width * scale / 2f, 3f, bg, solid) > 0.9f, $"{name}: the top or bottom edge is not solid at its middle");

        // the outline crosses a row and a column at the same depth equally far in: round, not squashed
        float Crossing(Func<float, float> cover)
        {
            for (var d = 0f; d <= k; d += 0.05f)
                if (cover(d) >= 0.5f) return d;
            return k;
        }
        var across = new float[Depths.Length];
        for (var i = 0; i < Depths.Length; i++)
        {
            var depth = Depths[i] * k;
            var inRow = Crossing(a => Cover(a, depth, bg, solid));
            var inColumn = Crossing(b => Cover(depth, b, bg, solid));
            var circle = k * (1f - MathF.Sqrt(1f - (1f - Depths[i]) * (1f - Depths[i])));
            Assert.True(MathF.Abs(inRow - inColumn) <= 1f, $"{name}: at {depth:0.0} px deep the outline is {inRow:0.0} px in along the row, {inColumn:0.0} px down the column");
            Assert.True(MathF.Abs(inRow - circle) <= 0.12f * k + 1f, $"{name}: at {depth:0.0} px deep the outline is {inRow:0.0} px in, a circle of the corner's size {circle:0.0} px");
            across[i] = inRow / k;
        }
        return across;
    }

    /// <summary>The screenshot's colour at a point, between pixel centres as a texture is filtered.</summary>
    private static Vector3 Sample(ImageResult image, float x, float y)
    {
        x -= 0.5f;
        y -= 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Vector3 At(int px, int py)
        {
            px = Math.Clamp(px, 0, image.Width - 1);
            py = Math.Clamp(py, 0, image.Height - 1);
            var i = (py * image.Width + px) * 3;
            return new Vector3(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        return Vector3.Lerp(Vector3.Lerp(At(x0, y0), At(x0 + 1, y0), fx), Vector3.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
    }

    /// <summary>
    /// Where the settings panel and its close button are drawn, in the view's logical pixels: the home screen built
    /// headless at the view's logical size, the settings opened as the window's script opens them.
    /// </summary>
    private (Drawn Panel, Drawn Button) SettingsRectangles()
    {
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = DataFolder.PastFirstGame(Path.Combine(_temp.Path, "layout")), Seed = 1, Log = new Log { EchoToConsole = false } },
            rt => GameApp.Boot(rt, HomeScene.Name));
        try
        {
            host.Runtime.Screen.Width = Letterbox.DefaultWidth;
            host.Runtime.Screen.Height = Letterbox.LogicalHeight;
            host.Frames(60);
            Assert.True(host.Press("home.settings"), "the settings button is not on the home screen");
            host.Frames(60);
            var sprites = new List<SpriteRenderer>();
            host.Runtime.FindObjectsOfType(sprites);
            var rounded = sprites.Where(s => s.IsVisible && s.Sprite == Sprites.RoundedRect).ToList();
            var panel = rounded.MaxBy(s => s.Size.X * s.Size.Y)!;
            var buttons = new List<UiButton>();
            host.Runtime.FindObjectsOfType(buttons);
            var close = buttons.Single(b => b.Id == SettingsUI.CloseButton).Owner.GetComponent<SpriteRenderer>()!;
            return (OnScreen(host.Runtime, panel), OnScreen(host.Runtime, close));
        }
        finally { host.Quit(); }
    }

    private static Drawn OnScreen(Runtime rt, SpriteRenderer s)
    {
        var world = s.Transform.WorldMatrix;
        Vector2 Screen(float x, float y) => rt.MainCamera!.WorldToScreen(Vector2.Transform(new Vector2(x, y), world), rt.Screen);
        var half = s.Size / 2f;
        var topLeft = Screen(s.Offset.X - half.X, s.Offset.Y + half.Y);
        var bottomRight = Screen(s.Offset.X + half.X, s.Offset.Y - half.Y);
        var corner = NineSlice.CornerFor(s.Size, s.SliceCorner) * (bottomRight.X - topLeft.X) / s.Size.X;
        Assert.True(corner > 10f, $"{s.Owner.Name}: a corner of {corner} px is too small to measure");
        return new Drawn(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y, corner);
    }
}
