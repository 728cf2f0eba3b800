using System.Numerics;
using Twofold.Game;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Twofold.Desktop;

/// <summary>
/// Paints every picture the game names in <see cref="Sprites"/>, from signed distances, so edges are
/// anti-aliased at no cost in art files. Coordinates are pixels from the picture's centre, y up.
/// </summary>
public static class SpriteArtist
{
    // Card pictures are 5:7 like the card; shadow and glow frames are larger, see Sprites.
    public const int CardWidth = 160, CardHeight = 224, CardRadius = 16;
    /// <summary>Shadow and glow pictures span this many card sizes, so their soft edge has room outside the card.</summary>
    public const float HaloScale = 1.25f;
    // Soft pictures are painted at half resolution: filtering stretches a smooth ramp without a visible loss.
    public const int HaloWidth = (int)(CardWidth * HaloScale / 2), HaloHeight = (int)(CardHeight * HaloScale / 2);
    public const int IconSize = 128;

    /// <summary>
    /// The rounded rectangle is drawn sliced: only its corners are ever seen at their painted size, so they are
    /// painted at about the size they take on screen (some 15 px for a button, 26 for a panel), and its rounding
    /// fills them but for the anti-aliased rim. The middle is a few solid texels for the edges and middle to stretch.
    /// </summary>
    public const int RoundedRectCorner = 24, RoundedRectSize = 2 * RoundedRectCorner + 16;

    /// <summary>
    /// Texels the rounded rectangle's edge fades over: a little more than one, so that a corner drawn smaller
    /// than painted, as a button's is, still shows about a pixel of anti-aliasing.
    /// </summary>
    private const float RoundedRectRim = 1.3f;

    /// <summary>Pixels of each side of a picture that are its corners when it is drawn sliced; 0 for one stretched whole.</summary>
    public static int SliceBorder(string? key) => key == Sprites.RoundedRect ? RoundedRectCorner : 0;

    private static readonly Vector2 CardHalf = new(CardWidth / 2f - 1f, CardHeight / 2f - 1f);

    /// <summary>The picture for a key, or null when the key is not one the game names.</summary>
    public static SpriteImage? Paint(string key) => key switch
    {
        Sprites.White => Solid(8, 8),
        Sprites.CardBody => Render(CardWidth, CardHeight, p => Sdf.Fill(CardBody(p))),
        Sprites.CardBorder => Render(CardWidth, CardHeight, p => Sdf.Fill(MathF.Abs(CardBody(p) + 3.5f) - 3.5f)),
        Sprites.CardShadow => Render(HaloWidth, HaloHeight, p => Logistic(HalfResCard(p) / 3f)),
        Sprites.CardGlow => Render(HaloWidth, HaloHeight, p => Gauss(HalfResCard(p) / 4f)),
        Sprites.CardBack => Render(CardWidth, CardHeight, CardBack),
        Sprites.Slot => Render(CardWidth, CardHeight, Slot),
        Sprites.ColumnGlow => Render(32, 256, ColumnGlow),
        Sprites.Circle => Render(IconSize, IconSize, p => Sdf.Fill(Sdf.Circle(p, 62f))),
        Sprites.Ring => Render(IconSize, IconSize, p => Sdf.Fill(Sdf.Stroke(Sdf.Circle(p, 56f), 12f))),
        Sprites.SoftCircle => Render(IconSize / 2, IconSize / 2, p => SmoothStep(31f, 0f, p.Length())),
        Sprites.RoundedRect => Render(RoundedRectSize, RoundedRectSize,
            p => Sdf.Fill(Sdf.RoundBox(p, new Vector2(RoundedRectSize / 2f - 1f), RoundedRectCorner - 2f), RoundedRectRim)),
        Sprites.IconWild => OutlinedIcon(Wild),
        Sprites.IconUndo => Icon(Undo),
        Sprites.IconBomb => OutlinedIcon(Bomb),
        Sprites.IconRefresh => Icon(Refresh),
        Sprites.IconDiscard => Icon(Discard),
        Sprites.IconStar => OutlinedIcon(p => Sdf.Star5(p, 50f, 0.45f) - 3f),
        Sprites.IconPause => Icon(p => Sdf.Union(
            Sdf.RoundBox(p - new Vector2(-18f, 0f), new Vector2(11f, 42f), 5f),
            Sdf.RoundBox(p - new Vector2(18f, 0f), new Vector2(11f, 42f), 5f))),
        Sprites.IconClose => Icon(p => Sdf.Union(
            Sdf.RoundBox(Sdf.Rotate(p, 45f), new Vector2(50f, 9f), 9f),
            Sdf.RoundBox(Sdf.Rotate(p, -45f), new Vector2(50f, 9f), 9f))),
        Sprites.IconLeaderboard => Icon(Podium),
        // outlined in dark grey so the white hand shows on light themes as well as dark ones
        Sprites.IconHand => Render(IconSize, IconSize, p =>
        {
            var d = Hand(p);
            return (Sdf.Fill(d), d > -6f ? 0.15f : 1f);
        }),
        Sprites.IconLock => Icon(Padlock),
        Sprites.IconNewGame => Icon(NewGame),
        // a screen with a play mark cut out of it
        Sprites.IconVideo => Icon(p => Sdf.Subtract(
            Sdf.RoundBox(p, new Vector2(54f, 40f), 12f),
            Sdf.Triangle(p, new Vector2(-14f, -22f), new Vector2(-14f, 22f), new Vector2(24f, 0f)))),
        _ => null,
    };

    /// <summary>A hand pointing up: the index finger raised, three fingers folded over the palm, the thumb at its side.</summary>
    private static float Hand(Vector2 p)
    {
        var finger = Sdf.RoundBox(p - new Vector2(8f, 22f), new Vector2(11f, 32f), 11f);
        var palm = Sdf.RoundBox(p - new Vector2(4f, -28f), new Vector2(30f, 26f), 14f);
        var knuckles = Sdf.Union(Sdf.Union(
            Sdf.Circle(p - new Vector2(26f, -4f), 11f),
            Sdf.Circle(p - new Vector2(31f, -22f), 10f)),
            Sdf.Circle(p - new Vector2(30f, -39f), 9f));
        var thumb = Sdf.RoundBox(Sdf.Rotate(p - new Vector2(-28f, -10f), 35f), new Vector2(9f, 22f), 9f);
        return Sdf.Union(Sdf.Union(finger, palm), Sdf.Union(knuckles, thumb));
    }

    /// <summary>A padlock: a body with a keyhole under a shackle.</summary>
    private static float Padlock(Vector2 p)
    {
        var body = Sdf.RoundBox(p - new Vector2(0f, -18f), new Vector2(40f, 32f), 8f);
        var shackle = Sdf.Intersect(Sdf.Stroke(Sdf.RoundBox(p - new Vector2(0f, 22f), new Vector2(22f, 26f), 22f), 11f), -(p.Y - 8f));
        var keyhole = Sdf.Union(Sdf.Circle(p - new Vector2(0f, -12f), 8f), Sdf.RoundBox(p - new Vector2(0f, -26f), new Vector2(4f, 12f), 2f));
        return Sdf.Union(Sdf.Subtract(body, keyhole), shackle);
    }

    /// <summary>A card's outline with a plus in it: a fresh deal, unlike the refresh power-up's arrows.</summary>
    private static float NewGame(Vector2 p)
    {
        var outline = Sdf.Stroke(Sdf.RoundBox(p, new Vector2(36f, 50f), 9f), 6f);
        var plus = Sdf.Union(Sdf.RoundBox(p, new Vector2(20f, 6f), 3f), Sdf.RoundBox(p, new Vector2(6f, 20f), 3f));
        return Sdf.Union(outline, plus);
    }

    /// <summary>Three steps, the middle one highest, with a star over it.</summary>
    private static float Podium(Vector2 p)
    {
        var steps = Sdf.Union(Sdf.Union(
            Sdf.RoundBox(p - new Vector2(-38f, -36f), new Vector2(17f, 22f), 4f),
            Sdf.RoundBox(p - new Vector2(0f, -22f), new Vector2(17f, 36f), 4f)),
            Sdf.RoundBox(p - new Vector2(38f, -42f), new Vector2(17f, 16f), 4f));
        return Sdf.Union(steps, Sdf.Star5(p - new Vector2(0f, 38f), 20f, 0.45f) - 2f);
    }

    /// <summary>A plain white block, sampled only in its middle so no edge blending shows.</summary>
    public static SpriteImage Solid(int width, int height)
    {
        var img = new SpriteImage(width, height, uvInset: 2);
        Array.Fill(img.Pixels, XnaColor.White);
        return img;
    }

    public static SpriteImage Render(int width, int height, Func<Vector2, float> alpha) =>
        Render(width, height, p => (alpha(p), 1f));

    /// <summary>Paints a picture from coverage and grey level per pixel centre; rows are painted in parallel.</summary>
    public static SpriteImage Render(int width, int height, Func<Vector2, (float Alpha, float Grey)> shade)
    {
        var img = new SpriteImage(width, height);
        var px = img.Pixels;
        Parallel.For(0, height, y =>
        {
            var row = y * width;
            var py = height * 0.5f - (y + 0.5f);
            for (var x = 0; x < width; x++)
            {
                var (a, g) = shade(new Vector2(x + 0.5f - width * 0.5f, py));
                a = Math.Clamp(a, 0f, 1f);
                var c = (byte)MathF.Round(a * Math.Clamp(g, 0f, 1f) * 255f);
                px[row + x] = new XnaColor(c, c, c, (byte)MathF.Round(a * 255f));
            }
        });
        return img;
    }

    private static SpriteImage Icon(Func<Vector2, float> distance) =>
        Render(IconSize, IconSize, p => Sdf.Fill(distance(p)));

    /// <summary>
    /// A white shape inside a dark rim. Special cards draw these untinted on cards of every colour, so the
    /// rim keeps the shape readable on a light card and the white body on a dark one.
    /// </summary>
    private static SpriteImage OutlinedIcon(Func<Vector2, float> distance) =>
        Render(IconSize, IconSize, p =>
        {
            var d = distance(p);
            return (Sdf.Fill(d - IconRim), 0.16f + 0.84f * Sdf.Fill(d));
        });

    private const float IconRim = 5f;

    private static float CardBody(Vector2 p) => Sdf.RoundBox(p, CardHalf, CardRadius);

    /// <summary>The card's outline in a half-resolution picture, distances in its pixels.</summary>
    private static float HalfResCard(Vector2 p) => Sdf.RoundBox(p * 2f, CardHalf + Vector2.One, CardRadius) * 0.5f;

    private static (float, float) CardBack(Vector2 p)
    {
        var body = CardBody(p);
        // an inner frame line and a diamond lattice inside it, in grey so a tint shows them darker
        var frame = Sdf.Fill(Sdf.Stroke(Sdf.RoundBox(p, CardHalf - new Vector2(10f), CardRadius - 8f), 3f));
        var inside = Sdf.Fill(Sdf.RoundBox(p, CardHalf - new Vector2(16f), CardRadius - 10f));
        const float period = 22f;
        var u = Modulo(p.X + p.Y, period) - period * 0.5f;
        var v = Modulo(p.X - p.Y, period) - period * 0.5f;
        var lattice = MathF.Max(Sdf.Fill(MathF.Abs(u) - 1.6f), Sdf.Fill(MathF.Abs(v) - 1.6f)) * inside;
        var emblem = Sdf.Fill(Sdf.Stroke(Sdf.Circle(p, 24f), 5f));
        var hole = Sdf.Fill(Sdf.Circle(p, 27f));
        var grey = 1f - 0.4f * frame - 0.25f * lattice * (1f - hole) - 0.4f * emblem;
        return (Sdf.Fill(body), grey);
    }

    private static float Slot(Vector2 p)
    {
        var half = new Vector2(CardWidth / 2f - 3f, CardHeight / 2f - 3f);
        var outline = Sdf.RoundBox(p, half, CardRadius);
        var ring = Sdf.Fill(Sdf.Stroke(outline, 4f));
        var dash = DashCoverage(p, half, CardRadius, targetPeriod: 22f, duty: 0.58f);
        // a faint fill shows the slot's whole area, the dashes its edge
        return MathF.Max(ring * dash, 0.16f * Sdf.Fill(outline));
    }

    /// <summary>Coverage of evenly spaced dashes along a rounded rectangle's outline, one dash centred on top.</summary>
    private static float DashCoverage(Vector2 p, Vector2 half, float r, float targetPeriod, float duty)
    {
        float ix = half.X - r, iy = half.Y - r;
        float top = 2f * ix, side = 2f * iy, corner = MathF.PI * r * 0.5f;
        var length = 2f * top + 2f * side + 4f * corner;
        var period = length / MathF.Max(1f, MathF.Round(length / targetPeriod));
        float s;
        if (MathF.Abs(p.X) <= ix) s = p.Y >= 0f ? p.X + ix : top + 2f * corner + side + (ix - p.X);
        else if (MathF.Abs(p.Y) <= iy) s = p.X > 0f ? top + corner + (iy - p.Y) : 2f * top + 3f * corner + side + (p.Y + iy);
        else if (p.X > 0f && p.Y > 0f) s = top + MathF.Atan2(p.X - ix, p.Y - iy) * r;
        else if (p.X > 0f) s = top + corner + side + MathF.Atan2(-(p.Y + iy), p.X - ix) * r;
        else if (p.Y < 0f) s = 2f * top + 2f * corner + side + MathF.Atan2(-(p.X + ix), -(p.Y + iy)) * r;
        else s = 2f * top + 3f * corner + 2f * side + MathF.Atan2(p.Y - iy, -(p.X + ix)) * r;
        var on = duty * period;
        var f = Modulo(s - ix + on * 0.5f, period);
        var distance = f < on ? -MathF.Min(f, on - f) : MathF.Min(f - on, period - f);
        return Sdf.Fill(distance);
    }

    private static float ColumnGlow(Vector2 p)
    {
        var across = Gauss(p.X / 7f);
        var along = SmoothStep(0f, 0.25f, 1f - MathF.Abs(p.Y) / 128f);
        return across * along;
    }

    // ------------------------------------------------------------ icons, 128 px, content within ±56

    private static float Wild(Vector2 p)
    {
        // a rainbow of three bands with a small star above its right end
        var c = new Vector2(-4f, -18f);
        var bands = Sdf.Union(Sdf.Union(
            Sdf.Arc(p, c, 46f, 0f, 180f, 9f),
            Sdf.Arc(p, c, 32f, 0f, 180f, 9f)),
            Sdf.Arc(p, c, 18f, 0f, 180f, 9f));
        return Sdf.Union(bands, Sdf.Star5(p - new Vector2(40f, 38f), 15f, 0.45f) - 1f);
    }

    private static float Undo(Vector2 p)
    {
        var c = new Vector2(8f, -6f);
        var arc = Sdf.Arc(p, c, 32f, -130f, 90f, 11f);
        var head = Sdf.ArrowHead(p, c + new Vector2(0f, 32f), new Vector2(-1f, 0f), 28f, 21f);
        return Sdf.Union(arc, head);
    }

    private static float Refresh(Vector2 p)
    {
        const float r = 38f;
        var a = Sdf.Arc(p, Vector2.Zero, r, 35f, 165f, 10f);
        var b = Sdf.Arc(p, Vector2.Zero, r, 215f, 345f, 10f);
        // heads at the clockwise ends, pointing clockwise
        var headA = Sdf.ArrowHead(p, Sdf.Polar(35f, r), Tangent(35f), 20f, 16f);
        var headB = Sdf.ArrowHead(p, Sdf.Polar(215f, r), Tangent(215f), 20f, 16f);
        return Sdf.Union(Sdf.Union(a, b), Sdf.Union(headA, headB));
    }

    private static float Bomb(Vector2 p)
    {
        var centre = new Vector2(-8f, -12f);
        var body = Sdf.Circle(p - centre, 38f);
        var shine = Sdf.Arc(p, centre, 25f, 115f, 165f, 6f);
        var cap = Sdf.RoundBox(Sdf.Rotate(p - new Vector2(20f, 18f), -45f), new Vector2(12f, 9f), 2f);
        var fuse = Sdf.Arc(p, new Vector2(42f, 22f), 14f, 90f, 180f, 5f);
        var spark = Sdf.Star5(p - new Vector2(44f, 44f), 13f, 0.4f);
        return Sdf.Union(Sdf.Union(Sdf.Subtract(body, shine), cap), Sdf.Union(fuse, spark));
    }

    private static float Discard(Vector2 p)
    {
        var bodyAt = p - new Vector2(0f, -16f);
        var body = Sdf.Trapezoid(bodyAt, 24f, 30f, 32f) - 4f;
        var slots = Sdf.Union(Sdf.Union(
            Sdf.RoundBox(bodyAt - new Vector2(-12f, 0f), new Vector2(3f, 21f), 3f),
            Sdf.RoundBox(bodyAt, new Vector2(3f, 21f), 3f)),
            Sdf.RoundBox(bodyAt - new Vector2(12f, 0f), new Vector2(3f, 21f), 3f));
        var lid = Sdf.RoundBox(p - new Vector2(0f, 29f), new Vector2(42f, 6f), 3f);
        var handle = Sdf.Intersect(Sdf.Stroke(Sdf.RoundBox(p - new Vector2(0f, 38f), new Vector2(14f, 9f), 5f), 5f), 35f - p.Y);
        return Sdf.Union(Sdf.Union(Sdf.Subtract(body, slots), lid), handle);
    }

    // ------------------------------------------------------------ helpers

    private static Vector2 Tangent(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(s, -c); // clockwise
    }

    private static float Logistic(float x) => 1f / (1f + MathF.Exp(1.7f * x));
    private static float Gauss(float x) => MathF.Exp(-x * x);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Modulo(float x, float m)
    {
        var r = x % m;
        return r < 0f ? r + m : r;
    }
}
