using System.Numerics;

namespace Twofold.Desktop.Tests;

/// <summary>Radial fills and how an object's plane lands on screen.</summary>
public sealed class GeometryTests
{
    private static readonly Vector2 Half = new(1, 1);

    public static TheoryData<float, Vector2[]> Fills => new()
    {
        { 0f, Array.Empty<Vector2>() },
        { -1f, Array.Empty<Vector2>() },
        // an eighth: from the top centre to the top right corner
        { 0.125f, new[] { new Vector2(0, 1), new Vector2(1, 1) } },
        // a quarter: top, top-right corner, right edge middle
        { 0.25f, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) } },
        // three quarters run clockwise through the bottom to the left edge
        { 0.75f, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1), new Vector2(-1, 0) } },
        { 1f, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(0, 1) } },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Radial_fill_runs_clockwise_from_the_top(float fill, Vector2[] expected)
    {
        Span<Vector2> points = stackalloc Vector2[RadialFill.MaxPoints];
        var n = RadialFill.Outline(fill, Half, points);
        Assert.Equal(expected.Length, n);
        for (var i = 0; i < n; i++)
            Assert.True(Vector2.Distance(expected[i], points[i]) < 1e-4f, $"point {i}: {points[i]}, expected {expected[i]}");
    }

    [Fact]
    public void Radial_fill_of_a_tall_rectangle_meets_its_side()
    {
        Span<Vector2> points = stackalloc Vector2[RadialFill.MaxPoints];
        var n = RadialFill.Outline(0.25f, new Vector2(1, 3), points);
        Assert.True(Vector2.Distance(new Vector2(1, 0), points[n - 1]) < 1e-4f, $"ends at {points[n - 1]}");
        Assert.True(Vector2.Distance(new Vector2(1, 3), points[1]) < 1e-4f, $"corner at {points[1]}");
    }

    [Fact]
    public void A_plane_maps_world_y_up_to_screen_y_down()
    {
        // camera at the origin, 10 px per unit, a 100 x 200 view
        var plane = ScreenAffine.From(Matrix4x4.CreateTranslation(2, 3, 0), Vector2.Zero, 10, new Vector2(100, 200));
        Assert.Equal(new Vector2(70, 70), plane.Origin);
        Assert.Equal(new Vector2(80, 60), plane.Map(1, 1));
    }

    public static TheoryData<Matrix4x4, float, float, float> Planes => new()
    {
        { Matrix4x4.Identity, 0f, 10f, 10f },
        // a turn of 30° counter-clockwise in the world is clockwise-negative on screen
        { Matrix4x4.CreateRotationZ(MathF.PI / 6), -MathF.PI / 6, 10f, 10f },
        // a turn about Y squashes x only
        { Matrix4x4.CreateRotationY(MathF.PI / 3), 0f, 5f, 10f },
        // mirrored vertically
        { Matrix4x4.CreateScale(2, -1, 1), 0f, 20f, -10f },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void A_plane_decomposes_into_turn_and_scales(Matrix4x4 world, float rotation, float scaleX, float scaleDown)
    {
        var (r, sx, sd) = ScreenAffine.From(world, Vector2.Zero, 10, new Vector2(100, 100)).Decompose();
        Assert.Equal(rotation, r, 4);
        Assert.Equal(scaleX, sx, 3);
        Assert.Equal(scaleDown, sd, 3);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(80f, false)]
    [InlineData(100f, true)]   // past a quarter turn about Y: the back is towards the viewer
    [InlineData(180f, true)]
    [InlineData(240f, true)]
    [InlineData(300f, false)]
    [InlineData(720f, false)]  // the 2048's two full turns end face up
    public void A_card_turned_about_Y_shows_its_back_and_never_mirrored_text(float degrees, bool back)
    {
        // as the 2048 spins: a Y turn, a zoom and a move, with the camera off-centre
        var world = Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f) * Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, -2, 0);
        var plane = ScreenAffine.From(world, new Vector2(0.5f, 0.5f), 40, new Vector2(540, 960));
        Assert.Equal(back, plane.ShowsBack);
        Assert.Equal(!back, SceneDrawer.Shows(Twofold.Engine.Facing.Front, plane));   // faces and labels
        Assert.Equal(back, SceneDrawer.Shows(Twofold.Engine.Facing.Back, plane));     // the card's back
        Assert.True(SceneDrawer.Shows(Twofold.Engine.Facing.Both, plane));
        Assert.Equal(Twofold.Engine.Facing.Front, new Twofold.Engine.TextRenderer().Facing);
    }

    public static TheoryData<Vector2, Vector2, Vector2, double> Triangles => new()
    {
        { new Vector2(10, 10), new Vector2(50, 10), new Vector2(10, 30), 400 },        // inside
        { new Vector2(-20, 0), new Vector2(20, 0), new Vector2(-20, 40), 200 },        // three quarters of it are off the view
        { new Vector2(-50, -50), new Vector2(-10, -50), new Vector2(-50, -10), 0 },    // off the view
        { new Vector2(-1000, -1000), new Vector2(3000, -1000), new Vector2(-1000, 3000), 100 * 200 },  // covers it all
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_triangle_counts_only_the_pixels_it_covers_in_the_view(Vector2 a, Vector2 b, Vector2 c, double pixels)
    {
        var view = new Microsoft.Xna.Framework.Vector2(100, 200);
        static Microsoft.Xna.Framework.Vector2 X(Vector2 v) => new(v.X, v.Y);
        Assert.Equal(pixels, QuadBatch.AreaInView(X(a), X(b), X(c), view), tolerance: 0.01);
        Assert.Equal(pixels, QuadBatch.AreaInView(X(c), X(a), X(b), view), tolerance: 0.01);
    }

    [Fact]
    public void Text_sizes_snap_to_steps_close_to_the_size_on_screen()
    {
        for (var px = 8f; px <= 256f; px += 0.5f)
        {
            var step = TextDrawer.SizeStep(px);
            Assert.True(MathF.Abs(step - px) / px < 0.065f, $"{px} px snapped to {step}");
        }
        Assert.True(TextDrawer.SizeSteps.Length < 40, "few enough steps to keep the glyph cache small");
    }
}
