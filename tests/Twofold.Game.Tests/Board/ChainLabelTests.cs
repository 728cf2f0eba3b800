using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>A chain's labels stand in a lane beside its column: never on each other, never on a card's value.</summary>
public class ChainLabelTests
{
    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

        // text of this size and length, centred on the point: the bold face runs about 0.62 of its size a character
        public static Box Of(Vector3 at, float size, int chars, float maxWidth = float.PositiveInfinity)
        {
            var half = MathF.Min(0.31f * size * chars, maxWidth / 2);
            return new Box(at.X - half, at.Y - size / 2, at.X + half, at.Y + size / 2);
        }
    }

    [Theory]
    [InlineData(",10,9,8,7,6,5,4,3,2", ",2,1", 0)]      // nine steps from near the bottom of the board: the lane runs out of room
    [InlineData(",6,5,4,3,2", ",2,1", 3)]              // five steps in the last column, beside a full one
    [InlineData(",4,3,2", ",2,1", 1)]                  // a short chain between two busy columns
    public void Labels_of_a_chain_never_cover_each_other_or_a_cards_value(string chain, string deck, int column)
    {
        using var h = new GameHarness();
        var busy = ",10,9,8,7,6,5,4,3,2,1";
        var columns = new[] { busy, busy, busy, busy };
        columns[column] = chain;
        if (column == 0) columns[1] = ",5,6,7,8,9,10";
        h.SetBoard(columns, deck);

        var seen = 0;
        var from = h.Driver.CurrentCardPoint();
        var to = h.Driver.ReleasePointFor(column);
        h.Host.PointerDown(from);
        h.Host.Step();
        for (var i = 1; i <= 15; i++)
        {
            h.Host.PointerMove(Vector2.Lerp(from, to, i / 15f));
            h.Host.Step();
        }
        h.Host.PointerUp(to);
        for (var frame = 0; frame < 900 && (frame < 2 || !h.Gm.IsIdle); frame++)
        {
            h.Host.Step();
            var labels = new List<(Box Box, string Text)>();
            foreach (var m in h.All<Multiplier>())
            {
                if (m.Owner.HierarchyAlpha < 0.05f || !m.Owner.ActiveInHierarchy) continue;
                var text = m.Owner.GetComponentInChildren<TextRenderer>()!;
                labels.Add((Box.Of(m.Transform.Position, text.FontSize * m.Transform.LocalScale.X, text.Text.Length), text.Text));
            }
            seen = Math.Max(seen, labels.Count);
            for (var a = 0; a < labels.Count; a++)
                for (var b = a + 1; b < labels.Count; b++)
                    Assert.False(labels[a].Box.Overlaps(labels[b].Box), $"frame {frame}: {labels[a].Text} {labels[a].Box} on {labels[b].Text} {labels[b].Box}");
            foreach (var card in h.All<Card>())
            {
                // cards at rest in a column, below 2048 (a 2048 flies to the middle for its celebration)
                if (card.column < 0 || card.value >= 11 || card.IsGliding || !card.Owner.ActiveInHierarchy) continue;
                if (card.text is not { } number || string.IsNullOrEmpty(number.Text) || !number.IsVisible) continue;
                var value = Box.Of(number.Transform.Position, number.FontSize, number.Text.Length, number.MaxWidth);
                foreach (var (box, text) in labels)
                    Assert.False(box.Overlaps(value), $"frame {frame}: {text} on the {number.Text} in column {card.column}");
            }
        }
        Assert.True(h.Gm.IsIdle, "the chain never settled");
        Assert.True(seen >= 2, $"at most {seen} labels at once: the chain showed too few to judge");
    }
}
