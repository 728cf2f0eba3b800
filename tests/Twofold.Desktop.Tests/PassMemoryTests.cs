using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Twofold.Desktop.Tests;

/// <summary>Telling a pass in which only the low-rate parts moved from one in which the rest of the picture did.</summary>
public sealed class PassMemoryTests
{
    // A pass written as quads in drawing order: "3" is a quad at x 3, "3*" one drawn by a low-rate renderer,
    // "3+3*" a low-rate renderer that drew two quads.
    private static (VertexPositionColorTexture[] Vertices, short[] Indices, LowRange[] Low) Pass(string pass)
    {
        var vertices = new List<VertexPositionColorTexture>();
        var indices = new List<short>();
        var low = new List<LowRange>();
        foreach (var renderer in pass.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var lowRate = renderer.EndsWith('*');
            var (v0, i0) = (vertices.Count, indices.Count);
            foreach (var quad in renderer.TrimEnd('*').Split('+'))
            {
                var x = float.Parse(quad, System.Globalization.CultureInfo.InvariantCulture);
                var v = (short)vertices.Count;
                foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                    vertices.Add(new VertexPositionColorTexture(new Vector3(x + dx, dy, 0), Color.White, new Vector2(dx, dy)));
                indices.AddRange(new short[] { v, (short)(v + 1), (short)(v + 2), (short)(v + 1), (short)(v + 3), (short)(v + 2) });
            }
            if (lowRate) low.Add(new LowRange(v0, vertices.Count, i0, indices.Count));
        }
        return (vertices.ToArray(), indices.ToArray(), low.ToArray());
    }

    [Theory]
    [InlineData("1 2 3", "1 2 3", PassChange.None)]
    [InlineData("1 5* 3", "1 5* 3", PassChange.None)]
    [InlineData("1 5* 3", "1 6* 3", PassChange.LowRateOnly)]        // the hand moved over a board at rest
    [InlineData("1 2 3", "1 2 4", PassChange.Picture)]              // a card moved
    [InlineData("1 5* 3", "1 6* 4", PassChange.Picture)]            // both moved: the card decides
    [InlineData("1 3", "1 5* 3", PassChange.LowRateOnly)]           // the arrow came
    [InlineData("1 5* 3", "1 3", PassChange.LowRateOnly)]           // and went
    [InlineData("1 5* 3 4", "1 5+6* 3 4", PassChange.LowRateOnly)]  // the hand gained a quad: what follows it is only renumbered
    [InlineData("5* 3 4", "3 4 5*", PassChange.LowRateOnly)]        // drawn at another place in the order
    [InlineData("1 5* 3", "1 5* 3 4", PassChange.Picture)]          // a card came
    public void A_pass_differs_only_in_its_low_rate_parts_when_the_rest_is_drawn_as_before(string drawn, string next, PassChange expected)
    {
        var memory = new PassMemory(64, 96);
        var (v, ix, low) = Pass(drawn);
        memory.Remember(v, ix, low);
        var (nv, nix, nlow) = Pass(next);
        Assert.Equal(expected, memory.Compare(nv, nix, nlow));
    }

    [Fact]
    public void A_pass_differs_in_the_picture_when_none_is_remembered()
    {
        var memory = new PassMemory(64, 96);
        var (v, ix, low) = Pass("1 5* 3");
        Assert.Equal(PassChange.Picture, memory.Compare(v, ix, low));
        memory.Remember(v, ix, low);
        memory.Forget();
        Assert.Equal(PassChange.Picture, memory.Compare(v, ix, low));
    }
}
