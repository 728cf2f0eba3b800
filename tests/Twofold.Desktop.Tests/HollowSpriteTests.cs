/*
 * Checks which parts of a sprite may be left undrawn, using rectangles given as fractions of a
 * picture, with y counted down from its top. Some tests are pure geometry or texel reads: they put
 * made-up rectangles or the built sprite sheet through FrameBands, SpriteHoles and PictureCut and
 * test the result point by point or against a table. Others boot the game in a HeadlessHost, alter
 * a dealt card and ask SpriteHoles for the hole; a hole that is expected goes on to
 * AssertUnderSolid, which follows it through the screen onto the covering sprite. The sheet and
 * its regions are built once, on first use, and shared between cases.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Twofold.Engine;
using Twofold.Game;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Sprites whose middle is clear or hidden are drawn as frames around it, and the picture on screen must
/// not change: the bands cover exactly the rest, the clear middles are truly clear, and a shadow is left
/// out only where an opaque face is drawn over it.
/// </summary>
public sealed class HollowSpriteTests
{
    /// <summary>
    /// Built on first use and kept for the whole run, because the theories below ask for it once
    /// per case. Tests must only read it, since a change would show in later cases.
    /// </summary>
    private static readonly Lazy<SpriteSheet> Sheet = new(() => SpriteSheet.Build());
    /// <summary>
    /// Reading this builds the sheet too, so the regions and the pixels checked against them come
    /// from the same build.
    /// </summary>
    private static readonly Lazy<AtlasRegions> Regions = new(() => new AtlasRegions(Sheet.Value, new Log { EchoToConsole = false }));

    /// <summary>
    /// The four values all differ and the two spans are unequal (0.125 across, 0.1875 down), so
    /// swapped axes or corners change the coordinates a band samples.
    /// </summary>
    private static readonly AtlasRegion Uv = new(0.25f, 0.5f, 0.375f, 0.6875f);

    /// <summary>
    /// Pairs the 4 planes with the 5 holes, 20 cases in all. The plane goes by name, which Plane
    /// turns into a transform, so a failing case is readable.
    /// </summary>
    public static TheoryData<string, PictureRect> BandCases()
    {
        var planes = new[] { "upright", "turned", "spun about Y", "mirrored" };
        var holes = new[]
        {
            new PictureRect(0.1f, 0.1f, 0.9f, 0.9f),
            new PictureRect(0.05f, 0.2f, 0.7f, 0.95f),
            new PictureRect(0f, 0f, 0.6f, 0.5f),      // touching two edges: those bands go
            new PictureRect(0f, 0.3f, 1f, 0.7f),      // right across: only the top and bottom are left
            PictureRect.None,                         // no hole: the whole picture
        };
        var data = new TheoryData<string, PictureRect>();
        foreach (var p in planes) foreach (var h in holes) data.Add(p, h);
        return data;
    }

    /// <summary>
    /// The last arm takes "mirrored" and also any name not listed, so a new plane needs its own arm
    /// or it silently tests the mirror. The turn of 2.2 radians about Y is past edge on (its cosine
    /// is about -0.59), so that picture is both narrowed and seen from behind.
    /// </summary>
    private static ScreenAffine Plane(string name) => name switch
    {
        "upright" => ScreenAffine.From(Matrix4x4.CreateTranslation(1, 2, 0), Vector2.Zero, 40, new Vector2(540, 960)),
        "turned" => ScreenAffine.From(Matrix4x4.CreateScale(1.3f) * Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(-1, 0.5f, 0), new Vector2(0.2f, 0.1f), 40, new Vector2(540, 960)),
        "spun about Y" => ScreenAffine.From(Matrix4x4.CreateRotationY(2.2f) * Matrix4x4.CreateRotationZ(-0.3f), Vector2.Zero, 40, new Vector2(540, 960)),
        _ => ScreenAffine.From(Matrix4x4.CreateScale(-1f, 1.5f, 1f), Vector2.Zero, 40, new Vector2(540, 960)),
    };

    [Theory]
    [MemberData(nameof(BandCases))]
    public void The_bands_cover_the_picture_but_its_hole_once_with_the_picture_s_texture(string planeName, PictureRect hole)
    {
        var plane = Plane(planeName);
        // An offset away from zero and unequal half sizes make a dropped offset or exchanged axes
        // visible in the result.
        var offset = new Vector2(0.3f, -0.2f);
        var half = new Vector2(1.55f, 2.03f);
        var vertices = new VertexPositionColorTexture[FrameBands.MaxVertices];
        var quads = FrameBands.Write(plane, offset, half, Uv, hole, XnaColor.White, vertices);
        var triangles = new List<(VertexPositionColorTexture A, VertexPositionColorTexture B, VertexPositionColorTexture C)>();
        // Only the first quads * 4 vertices are filled. A quad's triangles are 0, 1, 2 and 1, 3,
        // 2, which share the diagonal from vertex 1 to vertex 2.
        for (var q = 0; q < quads; q++)
        {
            triangles.Add((vertices[q * 4], vertices[q * 4 + 1], vertices[q * 4 + 2]));
            triangles.Add((vertices[q * 4 + 1], vertices[q * 4 + 3], vertices[q * 4 + 2]));
        }

        // Turns a fraction of the picture into a screen point. Fractions run down while the
        // plane's y runs up, hence the minus: (0, 0) is the plane point (-1.25, 1.83) and (1, 1)
        // is (1.85, -2.23).
        Vector2 Screen(float fx, float fy) => plane.Map(offset.X - half.X + 2f * half.X * fx, offset.Y + half.Y - 2f * half.Y * fy);
        // The absolute value makes the area independent of winding, which the mirrored planes
        // reverse.
        float Area(Vector2 a, Vector2 b, Vector2 c) => 0.5f * MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        Vector2 P(VertexPositionColorTexture v) => new(v.Position.X, v.Position.Y);

        // no gap and no overlap: the triangles' areas add up to the frame's, and every point lies in one of them
        var frame = Area(Screen(0, 0), Screen(1, 0), Screen(0, 1)) * 2f;
        // An affine map keeps ratios of areas, so the hole's share of the picture is also its
        // share on screen. The first hole is 0.8 by 0.8, or 0.64, which leaves 0.36 of the frame.
        var expected = frame * (1f - hole.Area);
        var covered = triangles.Sum(t => Area(P(t.A), P(t.B), P(t.C)));
        // The sum alone would miss a gap and an overlap of equal size. The points below find gaps,
        // and with none of those an overlap has to raise the sum.
        Assert.True(MathF.Abs(covered - expected) <= 1e-4f * frame, $"bands cover {covered} px², the frame less its hole {expected} px²");

        // The fixed seed gives the same points in each run, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 4000; i++)
        {
            var fx = (float)random.NextDouble();
            var fy = (float)random.NextDouble();
            var inHole = fx > hole.Left && fx < hole.Right && fy > hole.Top && fy < hole.Bottom;
            // Rounding may put a point this close to an edge on either side of it, so it is
            // skipped. The distance is to the edge's whole line, not just to the part beside the
            // hole. With no hole there is nothing to skip.
            var nearEdge = !hole.IsEmpty && MathF.Min(MathF.Min(MathF.Abs(fx - hole.Left), MathF.Abs(fx - hole.Right)),
                MathF.Min(MathF.Abs(fy - hole.Top), MathF.Abs(fy - hole.Bottom))) < 1e-3f;
            if (nearEdge) continue;
            var point = Screen(fx, fy);
            var hits = 0;
            foreach (var (a, b, c) in triangles)
            {
                var whole = Area(P(a), P(b), P(c));
                // The weights below divide by this area, so a triangle with next to none is passed
                // over.
                if (whole < 1e-6f) continue;
                // A corner's weight is the share of the triangle that lies opposite it, between
                // the point and the other two corners.
                var wa = Area(point, P(b), P(c)) / whole;
                var wb = Area(P(a), point, P(c)) / whole;
                var wc = Area(P(a), P(b), point) / whole;
                // The areas have no sign, so the weights add up to 1 inside the triangle and to
                // more than 1 outside it. The small margin keeps points on an edge.
                if (wa + wb + wc > 1f + 1e-4f) continue;
                hits++;
                // the texture runs across the band as across the whole picture
                var uv = wa * a.TextureCoordinate + wb * b.TextureCoordinate + wc * c.TextureCoordinate;
                // At the picture's middle, (0.5, 0.5), the expected sample is U 0.3125 and V
                // 0.59375, whichever band the point falls in.
                Assert.True(MathF.Abs(uv.X - (Uv.U0 + fx * (Uv.U1 - Uv.U0))) < 1e-4f && MathF.Abs(uv.Y - (Uv.V0 + fy * (Uv.V1 - Uv.V0))) < 1e-4f,
                    $"at ({fx}, {fy}) the band samples {uv}");
            }
            // One hit is not demanded exactly, because a point on a shared edge or diagonal counts
            // in both triangles. Overlaps are left to the sum of areas above.
            if (inHole) Assert.True(hits == 0, $"({fx}, {fy}) in the hole is drawn");
            else Assert.True(hits >= 1, $"({fx}, {fy}) is not drawn");
        }
    }

    /// <summary>
    /// A least share of 0 is a demand too: that middle must then be smaller than
    /// SpriteHoles.MinShare. Slot therefore has to have neither a clear nor a solid middle worth
    /// using.
    /// </summary>
    public static TheoryData<string, float, float> InteriorCases() => new()
    {
        // key, least share of the picture clear in the middle, least share solid
        { Sprites.CardBorder, 0.75f, 0f },
        { Sprites.CardGlow, 0.3f, 0f },
        { Sprites.Ring, 0.2f, 0f },
        { Sprites.CardBody, 0f, 0.85f },
        { Sprites.CardBack, 0f, 0.85f },
        { Sprites.White, 0f, 1f },
        { Sprites.CardShadow, 0f, 0.3f },
        { Sprites.Slot, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(InteriorCases))]
    public void A_picture_s_clear_and_solid_middles_hold_only_such_texels_wherever_filtering_reads(string key, float clearAtLeast, float solidAtLeast)
    {
        var interior = Regions.Value.InteriorOf(key);
        // With a least share above 0 only the first comparison counts. With 0 the first holds
        // trivially and the area must stay under MinShare.
        Assert.True(interior.Clear.Area >= clearAtLeast && (clearAtLeast > 0f || interior.Clear.Area < SpriteHoles.MinShare), $"{key} clear middle {interior.Clear}");
        Assert.True(interior.Solid.Area >= solidAtLeast && (solidAtLeast > 0f || interior.Solid.Area < SpriteHoles.MinShare), $"{key} solid middle {interior.Solid}");

        var entry = Sheet.Value.Entries[key];
        var inset = entry.UvInset;
        // Fractions 0 to 1 span the entry less its inset on both sides, so they are scaled by this
        // smaller size and not by the full bounds.
        int w = entry.Bounds.Width - 2 * inset, h = entry.Bounds.Height - 2 * inset;
        // Walks the texels that a filtered sample anywhere in the rectangle can read, the border
        // ones included, and names the first that breaks the rule.
        void Check(PictureRect r, Func<XnaColor, bool> holds, string what)
        {
            // A picture without such a middle has no texels to check; the shares asserted above
            // already settle whether it may be missing.
            if (r.IsEmpty) return;
            // a sample at texel position u reads the texels within half a texel of it
            int x0 = (int)MathF.Floor(r.Left * w - 0.5f), x1 = (int)MathF.Floor(r.Right * w - 0.5f) + 1;
            // With Top * h at 10 and Bottom * h at 20 this gives rows 9 to 20, since a sample at
            // 10 blends rows 9 and 10. A rectangle starting at 0 gives row -1, just outside the
            // inset area, because filtering reads there as well.
            int y0 = (int)MathF.Floor(r.Top * h - 0.5f), y1 = (int)MathF.Floor(r.Bottom * h - 0.5f) + 1;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    // The pixels are one array of rows, each SpriteSheet.Size wide; x and y count
                    // from the inset corner of the entry.
                    var c = Sheet.Value.Pixels![(entry.Bounds.Y + inset + y) * SpriteSheet.Size + entry.Bounds.X + inset + x];
                    Assert.True(holds(c), $"{key}: texel {x},{y} in its {what} middle is {c}");
                }
        }
        // Clear means that all four channels are zero, which is stricter than an alpha of 0.
        // Solid, below, looks at alpha alone, so the colour may vary.
        Check(interior.Clear, c => c.PackedValue == 0, "clear");
        Check(interior.ClearWide, c => c.PackedValue == 0, "clear");
        Check(interior.ClearTall, c => c.PackedValue == 0, "clear");
        Check(interior.Solid, c => c.A == 255, "solid");
        Check(interior.SolidWide, c => c.A == 255, "solid");
        Check(interior.SolidTall, c => c.A == 255, "solid");
        // a rounded picture's two arms cross: together they hold more than the largest alone
        if (key is Sprites.CardBody or Sprites.CardBorder)
        {
            // The body is judged by its solid arms and the border by its clear ones. The wide arm
            // must be the longer across and the tall arm the longer down, or one would add nothing
            // to the other.
            var (wide, tall) = key == Sprites.CardBody ? (interior.SolidWide, interior.SolidTall) : (interior.ClearWide, interior.ClearTall);
            Assert.True(wide.Right - wide.Left > tall.Right - tall.Left && tall.Bottom - tall.Top > wide.Bottom - wide.Top, $"{key}: arms {wide} and {tall} do not cross");
        }
    }

    /// <summary>
    /// The flag says whether the shadow should get a hole. The text is also the key for the switch
    /// in Check, where an unknown one changes nothing, so a misspelt case would test the card as
    /// dealt.
    /// </summary>
    public static TheoryData<string, bool> CoverCases() => new()
    {
        { "as dealt", true },
        { "turned over: the back hides it", true },
        { "a face drawn see-through", false },
        { "the whole card fading", false },
        { "the face switched off", false },
        { "a face that is only an outline", false },
        { "the face drawn under the shadow", false },
        { "edge on", false },
        { "the face moved off the card", true },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void A_card_s_shadow_is_left_out_only_where_its_opaque_face_is_drawn_over_it(string change, bool hidden)
    {
        // Declared before the host so that it is disposed after the finally block has quit the
        // host, which uses the folder as its data directory.
        using var data = new TempFolder("hollow");
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data.Path, Seed = 2, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt));
        // Quits the host even when an assertion throws.
        try { Check(host, change, hidden); }
        finally { host.Quit(); }
    }

    /// <summary>
    /// Alters one dealt card, then asks SpriteHoles directly. No frame is stepped after the change,
    /// so the game has no chance to undo it before the hole is worked out.
    /// </summary>
    private static void Check(HeadlessHost host, string change, bool hidden)
    {
        new GameDriver(host).WaitIdle();
        var cards = new List<Card>();
        host.Runtime.FindObjectsOfType(cards);
        // a dealt card (the columns' bases are cards too, with no shadow)
        var card = cards.First(c => c.body is not null && c.Owner.FindChild(CardLook.ShadowName) is not null);
        var body = card.body!;
        var back = card.Owner.FindChild(CardLook.BackName)!.GetComponent<SpriteRenderer>()!;
        var shadow = card.Owner.FindChild(CardLook.ShadowName)!.GetComponent<SpriteRenderer>()!;
        // "as dealt" has no arm on purpose of the table: it falls through and leaves the card
        // alone.
        switch (change)
        {
            case "turned over: the back hides it": card.Transform.LocalEulerAngles = new Vector3(0, 180, 0); break;
            // An alpha of 0.9 is enough to lose the hole, since the shadow would show faintly
            // through the face.
            case "a face drawn see-through": body.Color = body.Color.WithAlpha(0.9f); break;
            case "the whole card fading": card.Owner.Alpha = 0.6f; break;
            case "the face switched off": body.Enabled = false; break;
            case "a face that is only an outline": body.Sprite = Sprites.CardBorder; break;
            // One step lower in sorting order puts the face before the shadow, and what is drawn
            // earlier cannot hide what comes later.
            case "the face drawn under the shadow": body.SortingOrder = shadow.SortingOrder - 1; break;
            // At 90 degrees the card has no width on screen, so no face covers anything.
            case "edge on": card.Transform.LocalEulerAngles = new Vector3(0, 90, 0); break;
            // The shifted face still covers part of the shadow, so a hole is expected.
            // AssertUnderSolid then shows whether it moved along with the face.
            case "the face moved off the card": body.Offset = new Vector2(1.5f, 0.4f); break;
        }

        var camera = host.Runtime.MainCamera!;
        // The orthographic size is half the view's height in world units, so this gives pixels per
        // unit: a size of 12 would make it 40.
        var view = new ViewMapping(new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y), 960f / (2f * camera.OrthographicSize), new Vector2(540, 960));
        var plane = view.Plane(shadow.Transform.WorldMatrix);
        var hole = new SpriteHoles(Regions.Value).Of(shadow, plane, view);
        Assert.Equal(hidden, !hole.IsEmpty);
        // Without a hole there is nothing to map, and in the edge-on case the covering plane could
        // not be inverted.
        if (!hidden) return;

        // every point of the hole lies in the solid middle of whichever face is drawn over it
        AssertUnderSolid(shadow, plane, hole, SceneDrawer.Shows(Facing.Front, plane) ? body : back, view);
    }

    public static TheoryData<string, bool> CardAboveCases() => new()
    {
        { "as dealt", true },
        { "the card above fading", false },
        { "the card above drawn first", false },
    };

    /// <summary>
    /// Here the card "above" is the one drawn on top, which is the opposite of the cardAbove field:
    /// the pair is a card and the card its cardAbove points to, and the hole is sought in the
    /// latter.
    /// </summary>
    [Theory]
    [MemberData(nameof(CardAboveCases))]
    public void A_card_is_left_out_where_the_opaque_card_above_it_in_its_column_is_drawn_over_it(string change, bool hidden)
    {
        using var data = new TempFolder("hollow-column");
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data.Path, Seed = 2, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt));
        try
        {
            var driver = new GameDriver(host);
            driver.WaitIdle();
            // The position has to be written before the scene is loaded again. LoadScene only
            // requests the load and ApplyPendingLoad carries it out; the step and the wait then
            // let the new cards settle. One column of three cards gives overlapping faces.
            GameProtocol.WritePosition(System.Text.Json.Nodes.JsonNode.Parse("""{"slots":[",5,4,3","","",""]}""")!.AsObject());
            host.Runtime.Scenes.LoadScene("Game");
            host.Runtime.Scenes.ApplyPendingLoad();
            host.Step();
            driver.WaitIdle();
            var cards = new List<Card>();
            host.Runtime.FindObjectsOfType(cards);
            // Both cards need a body and a value above 0. The column holds 5, 4 and 3, and any
            // neighbouring pair of them will do.
            var card = cards.First(c => c.body is not null && c.cardAbove?.body is not null && c.value > 0 && c.cardAbove.value > 0);
            // a card lies over the one it was put on (its cardAbove, toward the column's base)
            var below = card.cardAbove!.body!;
            var above = card.body!;
            if (change == "the card above fading") card.Owner.Alpha = 0.6f;
            if (change == "the card above drawn first") above.SortingOrder = below.SortingOrder - 1;

            var camera = host.Runtime.MainCamera!;
            var view = new ViewMapping(new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y), 960f / (2f * camera.OrthographicSize), new Vector2(540, 960));
            var plane = view.Plane(below.Transform.WorldMatrix);
            var holes = new SpriteHoles(Regions.Value);
            // Asked without covers first, so that a hole in the next call can come only from the
            // card passed to it.
            Assert.True(holes.Of(below, plane, view).IsEmpty, "a card face has no hole of its own");
            var hole = holes.Of(below, plane, view, [above]);
            Assert.Equal(hidden, !hole.IsEmpty);
            if (hidden) AssertUnderSolid(below, plane, hole, above, view);
        }
        finally { host.Quit(); }
    }

    /// <summary>
    /// The first two rectangles are joined and the third is the result. In the first case they
    /// share columns 0.1 to 0.9 and their rows run on from 0.1 to 1, giving 0.8 by 0.9; across the
    /// shared rows, 0.4 to 0.6, there would be only 1 by 0.2.
    /// </summary>
    public static TheoryData<PictureRect, PictureRect, PictureRect> JoinCases() => new()
    {
        // a face over the top and the card put on it over the rest: one hole down the shared columns
        { new(0.1f, 0.1f, 0.9f, 0.6f), new(0f, 0.4f, 1f, 1f), new(0.1f, 0.1f, 0.9f, 1f) },
        // side by side: across the shared rows
        { new(0f, 0.2f, 0.5f, 0.8f), new(0.4f, 0.1f, 1f, 0.9f), new(0f, 0.2f, 1f, 0.8f) },
        // one inside the other: the outer
        { new(0.2f, 0.2f, 0.8f, 0.8f), new(0.1f, 0.1f, 0.9f, 0.9f), new(0.1f, 0.1f, 0.9f, 0.9f) },
        // apart or only touching: nothing joins them
        { new(0f, 0f, 0.4f, 0.4f), new(0.6f, 0.6f, 1f, 1f), PictureRect.None },
        { new(0f, 0f, 1f, 0.5f), new(0f, 0.5f, 1f, 1f), PictureRect.None },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public void Two_hidden_parts_that_overlap_join_into_a_rectangle_inside_both_together(PictureRect a, PictureRect b, PictureRect joined)
    {
        // The comparison is exact, which works because the edges of an expected join are taken
        // unchanged from the inputs. Both orders are tried, as the result must not depend on which
        // part comes first.
        Assert.Equal(joined, SpriteHoles.Joined(a, b));
        Assert.Equal(joined, SpriteHoles.Joined(b, a));
    }

    /// <summary>
    /// In the last case the twelve holes share no columns (they start 1/12 apart and are 0.05 wide)
    /// and step down by 0.05, so they cannot be merged and outrun the pieces. False drops just the
    /// demand that holes stay undrawn.
    /// </summary>
    public static TheoryData<string, PictureRect[], bool> CutCases() => new()
    {
        // what is cut, and whether every hole fits in the pieces there is room for
        { "nothing cut", [], true },
        { "a hole in the middle", [new(0.2f, 0.3f, 0.8f, 0.7f)], true },
        { "a hole over all of it", [new(-0.1f, -0.1f, 1.1f, 1.1f)], true },
        { "a hole off the picture", [new(1.2f, 0f, 1.5f, 1f)], true },
        { "a face and the faces over it, down a column",
            [new(0.1f, 0.08f, 0.85f, 1f), new(0.18f, 0.05f, 0.78f, 0.87f), new(0.1f, 0.4f, 0.85f, 1f), new(0.95f, 0.1f, 1f, 0.8f), new(0f, 0.43f, 0.02f, 1f)], true },
        { "more holes than there is room for", Enumerable.Range(0, 12).Select(i => new PictureRect(i / 12f + 0.01f, 0.1f + i * 0.05f, i / 12f + 0.06f, 0.2f + i * 0.05f)).ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(CutCases))]
    public void A_picture_less_its_holes_is_pieces_that_cover_all_the_rest_once(string what, PictureRect[] holes, bool allCut)
    {
        // Subtract fills the front of the array and returns how many pieces it wrote; entries from
        // n on are not part of the answer.
        var pieces = new PictureRect[PictureCut.MaxPieces];
        var n = PictureCut.Subtract(PictureRect.Whole, holes, pieces);
        var random = new Random(3);
        for (var i = 0; i < 20000; i++)
        {
            var x = (float)random.NextDouble();
            var y = (float)random.NextDouble();
            var hits = pieces.Take(n).Count(p => x > p.Left && x < p.Right && y > p.Top && y < p.Bottom);
            // Holes may overlap one another or reach past the picture, so a point counts as hidden
            // if any of them holds it.
            var inHole = holes.Any(h => x > h.Left && x < h.Right && y > h.Top && y < h.Bottom);
            // This holds even when the room runs out: a hole may then be drawn, but nothing twice,
            // as a blended picture would show the doubled part.
            Assert.True(hits <= 1, $"{what}: ({x}, {y}) lies in {hits} pieces");
            if (!inHole) Assert.True(hits == 1, $"{what}: ({x}, {y}) is in no hole and no piece");
            else if (allCut) Assert.True(hits == 0, $"{what}: ({x}, {y}) in a hole is drawn");
        }
        Assert.All(pieces.Take(n), p => Assert.False(p.IsEmpty, $"{what}: an empty piece"));
    }

    /// <summary>
    /// The number is what one more piece must save to be worth it. The whole picture is a share of
    /// 1, so at 2 no cut can pay for itself.
    /// </summary>
    public static TheoryData<string, float> SplitCases() => new()
    {
        // a card face under the next one down its column, and the cost of a piece in the picture's share
        { "every cut made", 0f },
        { "only cuts worth a quad", 0.02f },
        { "no cut worth it", 2f },
    };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void An_opaque_face_is_split_into_solid_pieces_and_blended_ones_that_together_draw_all_that_is_not_hidden(string what, float perPiece)
    {
        var interior = Regions.Value.InteriorOf(Sprites.CardBody);
        // the face below it in the column hides its lower part, and a card of the next column its right edge
        PictureRect[] given = [new(0.05f, 0.39f, 0.95f, 1f), new(0.1f, 0.37f, 0.9f, 1f), new(0.97f, 0.2f, 1f, 1f)];
        // Split is told that only the first 3 of these 7 entries are filled. The checks below use
        // the given array, so they do not depend on what this one holds afterwards.
        var hidden = new PictureRect[given.Length + 4];
        given.CopyTo(hidden, 0);
        var opaque = new PictureRect[2 * PictureCut.MaxPieces];
        var blended = new PictureRect[PictureCut.MaxPieces];
        // The two counts say how much of each array is filled. The solid middle goes in as its two
        // crossing arms, which must not write their common part twice.
        var (o, b) = PictureCut.Split(interior.SolidWide, interior.SolidTall, hidden, given.Length, perPiece, opaque, blended);

        bool In(PictureRect r, float x, float y) => x > r.Left && x < r.Right && y > r.Top && y < r.Bottom;
        var random = new Random(5);
        for (var i = 0; i < 20000; i++)
        {
            var x = (float)random.NextDouble();
            var y = (float)random.NextDouble();
            var solid = opaque.Take(o).Count(p => In(p, x, y));
            var blend = blended.Take(b).Count(p => In(p, x, y));
            // written without blending only where the picture is solid, and never twice
            if (solid > 0) Assert.True(In(interior.SolidWide, x, y) || In(interior.SolidTall, x, y), $"{what}: ({x}, {y}) is written opaque outside the solid middle");
            // A point may still lie in one opaque and one blended piece here; that is ruled out
            // only when cuts cost nothing.
            Assert.True(solid <= 1 && blend <= 1, $"{what}: ({x}, {y}) is in {solid} opaque and {blend} blended pieces");
            if (!given.Any(h => In(h, x, y))) Assert.True(solid + blend >= 1, $"{what}: ({x}, {y}) is not hidden and not drawn");
            // with every cut made nothing is drawn twice or where it is hidden
            if (perPiece == 0f) Assert.True(solid + blend == (given.Any(h => In(h, x, y)) ? 0 : 1), $"{what}: ({x}, {y}) drawn {solid + blend} times");
        }
        // Without this, a split that put the whole visible face into blended pieces would pass all
        // the checks above.
        if (perPiece == 0f) Assert.True(b > 0 && o > 0, $"{what}: {o} opaque and {b} blended pieces");
    }

    /// <summary>
    /// Takes points of the hole from the sprite's picture to its plane, to the screen, back onto
    /// the cover's plane and into the cover's picture, where they must fall in a solid part. The
    /// cover must not be edge on, or its plane has no way back.
    /// </summary>
    private static void AssertUnderSolid(SpriteRenderer sprite, ScreenAffine plane, PictureRect hole, SpriteRenderer cover, ViewMapping view)
    {
        var coverPlane = view.Plane(cover.Transform.WorldMatrix);
        var interior = Regions.Value.InteriorOf(cover.Sprite);
        // The hole's border may lie right on the border of the solid part, so the margin absorbs
        // the rounding of the trip through the screen.
        bool Inside(PictureRect r, float x, float y) => x >= r.Left - 1e-4f && x <= r.Right + 1e-4f && y >= r.Top - 1e-4f && y <= r.Bottom + 1e-4f;
        var half = sprite.Size * 0.5f;
        var coverHalf = cover.Size * 0.5f;
        // A grid of 21 by 21 points; 0 and 20 fall on the hole's own edges, where a hole that is
        // too large fails first.
        for (var i = 0; i <= 20; i++)
            for (var j = 0; j <= 20; j++)
            {
                var fx = hole.Left + (hole.Right - hole.Left) * i / 20f;
                var fy = hole.Top + (hole.Bottom - hole.Top) * j / 20f;
                var screen = plane.Map(sprite.Offset.X - half.X + 2f * half.X * fx, sprite.Offset.Y + half.Y - 2f * half.Y * fy);
                var local = coverPlane.Unmap(screen);
                // The reverse of the mapping above, with the cover's own offset and size: its left
                // edge gives 0 and its right edge 1. The next line does the same downwards from
                // the top edge.
                var cx = (local.X - (cover.Offset.X - coverHalf.X)) / (2f * coverHalf.X);
                var cy = ((cover.Offset.Y + coverHalf.Y) - local.Y) / (2f * coverHalf.Y);
                // One of the three rectangles is enough, because a hole may reach into an arm
                // beyond the largest single rectangle.
                Assert.True(Inside(interior.Solid, cx, cy) || Inside(interior.SolidWide, cx, cy) || Inside(interior.SolidTall, cx, cy),
                    $"point ({fx}, {fy}) of {sprite.Sprite} is under {cover.Sprite} at ({cx}, {cy}), outside its solid middle {interior}");
            }
    }
}
