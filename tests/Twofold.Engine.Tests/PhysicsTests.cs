/*
 * Checks box overlap queries, world bounds and contact events by placing BoxCollider2D objects in
 * a headless runtime and comparing the outcome with lists worked out by hand. The two query tests
 * share the layout built by Field, where creation order decides both the order of results and
 * which box wins a tie. The contact test builds its own pair of objects, makes one move per step
 * and reads the journal their Probe components write to. Edges that just touch count as
 * overlapping, so the expected names depend on exact positions and half sizes.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class PhysicsTests
{
    // "probe" is a 2x2 box at the origin on layer 0; the others sit around it, in this order of creation.
    private static TestHost Field(List<string>? journal = null) => new(rt =>
    {
        Box(rt, "probe", 0, 0, layer: 0, journal: journal);
        Box(rt, "a", 0.5f, 0, layer: 8);
        Box(rt, "b", 1.5f, 0, layer: 8);
        Box(rt, "c", 0, 0.5f, layer: 9);
        Box(rt, "far", 5, 5, layer: 8);
        // This box and the next lie wholly inside the probe on a layer the filters ask for, so
        // they would show up in the overlap results if live boxes were not told apart. Here just
        // the collider is off; below, the whole object is.
        Box(rt, "disabled", 0, 0, layer: 8).Enabled = false;
        Box(rt, "inactive", 0, 0, layer: 8).Owner.SetActive(false);
        // The offset shifts the box's centre from x = 3 to x = 1, so it spans 0.5 to 1.5 and
        // overlaps the probe although its object stands clear of it.
        Box(rt, "offset", 3, 0, layer: 9).Offset = new Vector2(-2, 0);
    });

    private static BoxCollider2D Box(Runtime rt, string name, float x, float y, int layer, List<string>? journal = null, float size = 1f)
    {
        var o = rt.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0);
        // Updates stay out of the journal because the contact test compares each step's entries
        // exactly.
        if (journal is not null) o.AddComponent(new Probe(journal) { LogUpdates = false });
        var box = o.AddComponent(new BoxCollider2D { Size = new Vector2(size, size) });
        // The name decides here: the probe reaches from -1 to 1 on both axes whatever size was
        // passed in.
        if (name == "probe") box.Size = new Vector2(2, 2);
        return box;
    }

    /// <summary>
    /// Layers to filter by, length of the results array, names expected in creation order. An empty
    /// layer list stands for ContactFilter.All. Box b spans x from 1 to 2, so it meets the probe
    /// just along the edge x = 1 and still counts.
    /// </summary>
    public static TheoryData<int[], int, string[]> Overlaps => new()
    {
        { Array.Empty<int>(), 9, new[] { "a", "b", "c", "offset" } },
        { new[] { 8 }, 9, new[] { "a", "b" } },
        { new[] { 9 }, 9, new[] { "c", "offset" } },
        { new[] { 8, 9 }, 1, new[] { "a" } },
        { new[] { 8, 9 }, 3, new[] { "a", "b", "c" } },
        { new[] { 3 }, 9, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapReportsLiveBoxesOnTheFilterLayersUpToTheResultsLength(int[] layers, int max, string[] expected)
    {
        using var test = Field();
        test.Host.Step();
        var probe = test.Find("probe").GetComponent<BoxCollider2D>()!;
        var filter = layers.Length == 0 ? ContactFilter.All : ContactFilter.Layers(layers);
        var results = new BoxCollider2D[max];
        var n = probe.Overlap(filter, results);
        // Only the first n slots were filled; with room for 9 and fewer hits the rest are null,
        // and reading Owner there would throw.
        Assert.Equal(expected, results.Take(n).Select(c => c.Owner.Name));
    }

    /// <summary>
    /// On layer 8, a covers x from 0 to 1 and b from 1 to 2, both with y from -0.5 to 0.5. A null
    /// name means that no box is hit.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, 8, "a")]
    [InlineData(1.9f, 0.4f, 8, "b")]
    [InlineData(1.0f, 0f, 8, "a")] // a shared edge belongs to both; the first made wins
    [InlineData(0f, 0f, 0, "probe")]
    [InlineData(0f, 0f, 8, "a")] // the disabled and the inactive box at the origin are passed over
    [InlineData(1f, 0f, 9, "offset")]
    [InlineData(5f, 5f, 9, null)]
    [InlineData(3f, 0f, 9, null)] // the offset moved that box away from its object
    public void PointQueryFindsTheFirstLiveBoxUnderThePoint(float x, float y, int layer, string? expected)
    {
        using var test = Field();
        var hit = test.Runtime.Physics.OverlapPoint(new Vector2(x, y), ContactFilter.Layers(layer));
        Assert.Equal(expected, hit?.Owner.Name);
    }

    [Fact]
    public void ScaleAndParentsMoveAndSizeTheBox()
    {
        using var test = new TestHost(rt =>
        {
            var parent = rt.CreateObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.LocalScale = new Vector3(2, 3, 1);
            var child = rt.CreateObject("child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            child.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        });
        var box = test.Find("child").GetComponent<BoxCollider2D>()!;
        // The parent's scale applies to the child's position and size alike: the centre is 10 + 1
        // * 2 = 12, and the 1 by 1 box becomes 2 by 3.
        Assert.Equal(new Bounds2D(new Vector2(12, 0), new Vector2(2, 3)), box.WorldBounds);
        // Inside the scaled half sizes of 1 and 1.5, but outside an unscaled unit box, which would
        // end at 12.5.
        Assert.True(box.OverlapPoint(new Vector2(12.9f, 1.4f)));
    }

    // What "mover" does in each step, and what the journal gains in that step. "probe" sits still at the origin.
    public static TheoryData<string[], string[][]> Contacts => new()
    {
        {
            new[] { "touch", "stay", "stay", "leave", "stay away", "touch" },
            new[] { new[] { "probe.Begin:mover", "mover.Begin:probe" }, Array.Empty<string>(), Array.Empty<string>(),
                    new[] { "probe.End:mover", "mover.End:probe" }, Array.Empty<string>(), new[] { "probe.Begin:mover", "mover.Begin:probe" } }
        },
        {
            new[] { "touch", "disable box", "stay", "enable box" },
            new[] { new[] { "probe.Begin:mover", "mover.Begin:probe" }, new[] { "probe.End:mover", "mover.End:probe" },
                    Array.Empty<string>(), new[] { "probe.Begin:mover", "mover.Begin:probe" } }
        },
        {
            // an inactive object hears nothing, but the one it touched hears the end
            new[] { "touch", "deactivate", "activate" },
            new[] { new[] { "probe.Begin:mover", "mover.Begin:probe" }, new[] { "probe.End:mover" }, new[] { "probe.Begin:mover", "mover.Begin:probe" } }
        },
        {
            new[] { "touch", "destroy", "stay" },
            new[] { new[] { "probe.Begin:mover", "mover.Begin:probe" }, new[] { "mover.OnDisable", "mover.OnDestroy" }, new[] { "probe.End:mover" } }
        },
        {
            // a second box on the mover makes a pair of its own
            new[] { "touch", "second box", "stay", "leave" },
            new[] { new[] { "probe.Begin:mover", "mover.Begin:probe" }, new[] { "probe.Begin:mover", "mover.Begin:probe" }, Array.Empty<string>(),
                    new[] { "probe.End:mover", "mover.End:probe", "probe.End:mover", "mover.End:probe" } }
        },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void ContactsBeginAndEndOncePerPair(string[] moves, string[][] expected)
    {
        var journal = new List<string>();
        using var test = new TestHost(rt =>
        {
            Box(rt, "probe", 0, 0, layer: 0, journal: journal);
            Box(rt, "mover", 5, 0, layer: 3, journal: journal);
        });
        var rt = test.Runtime;
        var mover = test.Find("mover");
        // Gets the start-up entries out of the way while the mover is still apart at x = 5.
        test.Host.Step();
        journal.Clear();
        for (var i = 0; i < moves.Length; i++)
        {
            // Moves without a case, such as "stay", change nothing, so their step shows that a
            // lasting contact or gap writes no entry.
            switch (moves[i])
            {
                // The mover's half width is 0.5, so its left edge is at 0.7, inside the probe's
                // right edge at 1; "leave" puts it at 1.1, just clear.
                case "touch": mover.Transform.Position = new Vector3(1.2f, 0, 0); break;
                case "leave": mover.Transform.Position = new Vector3(1.6f, 0, 0); break;
                case "disable box": mover.GetComponent<BoxCollider2D>()!.Enabled = false; break;
                case "enable box": mover.GetComponent<BoxCollider2D>()!.Enabled = true; break;
                case "deactivate": mover.SetActive(false); break;
                case "activate": mover.SetActive(true); break;
                // The object goes during the step that follows, so its OnDisable and OnDestroy
                // land in this move's list and the probe hears the end one step later.
                case "destroy": rt.Destroy(mover); break;
                // This box has the default size, which must reach the probe from 1.2 but not from
                // 1.6 for the expected lists to hold.
                case "second box": mover.AddComponent(new BoxCollider2D()); break;
            }
            // Drops anything the move itself wrote at once, so the comparison covers what the step
            // produces.
            journal.Clear();
            test.Host.Step();
            Assert.True(expected[i].SequenceEqual(journal), $"step {i} ({moves[i]}): [{string.Join(", ", journal)}]");
        }
    }
}
