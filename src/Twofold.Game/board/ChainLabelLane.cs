using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Where a chain's labels stand: in a lane down the right side of its column, starting just under the
/// value of the card where the chain's first label came and going down one slot a step. A chain runs up
/// the column, so everything under that card has merged away: no label covers a card's value, and each
/// has a slot of its own. When the room above the HUD runs out the lane goes on down the column's left
/// side, and after that a new label takes the slot of the oldest, which goes at once. The chain-end
/// label stands centred on the column, in the slot after the last step.
/// </summary>
public sealed class ChainLabelLane : Component
{
    /// <summary>From one step label's centre to the next: the tallest step label's height and a little air.</summary>
    public const float SlotStep = 1.25f;
    /// <summary>The chain-end label is larger, with a backing: it stands this much lower in its slot.</summary>
    public const float ComboExtra = 0.45f;
    /// <summary>The first slot's centre below the card's centre: clear of its value, which reads at the card's top.</summary>
    public const float BelowValue = 0.25f;
    /// <summary>A lane's centre from its column's centre at most: the card's side, clear of the centre.</summary>
    public const float LaneX = 0.7f;
    /// <summary>How far a label may reach out from its column's centre: the card's own half width.</summary>
    public const float ColumnHalfWidth = 1.2f;
    /// <summary>Lanes a column has (right, then left).</summary>
    public const int Sides = 2;

    /// <summary>No label centre lower than this (world y): the HUD starts under it.</summary>
    public float floor = float.NegativeInfinity;
    /// <summary>No label centre higher than this, nor further out than <see cref="halfWidth"/>.</summary>
    public float ceiling = float.PositiveInfinity;
    public float halfWidth = float.PositiveInfinity;
    /// <summary>No step label reaches further out than this: the board's edge.</summary>
    public float edge = float.PositiveInfinity;

    /// <summary>Air between a lane and the column's middle.</summary>
    private const float Gap = 0.05f;

    private const int MaxSlots = 24;

    private sealed class Lane
    {
        public bool Open;
        public float X, Top;
        public int Next;
        public readonly Multiplier?[] Held = new Multiplier?[MaxSlots];
        public readonly Vector4[] Boxes = new Vector4[MaxSlots]; // left, bottom, right, top
    }

    // one per column, found by the column's x; a chain opens its column's lane with its first label
    private readonly Lane[] _lanes = { new(), new(), new(), new(), new(), new() };

    /// <summary>Stands a label in its column's lane; <paramref name="card"/> is the centre of the card it was asked for on.</summary>
    public void Put(Multiplier? label, int value, Vector3 card, bool combo)
    {
        if (label is null) return;
        var lane = LaneAt(card.X);
        if (!lane.Open || (!combo && value <= 2))
        {
            lane.Open = true;
            lane.X = card.X;
            lane.Top = MathF.Min(card.Y - BelowValue, ceiling);
            lane.Next = 0;
        }
        var rows = Math.Clamp((int)MathF.Floor((lane.Top - floor) / SlotStep) + 1, 1, MaxSlots / Sides);
        var slot = lane.Next % (rows * Sides);
        var row = slot % rows;
        var y = MathF.Max(lane.Top - row * SlotStep - (combo ? ComboExtra : 0f), floor);
        float x;
        if (combo)
        {
            // the chain's end closes the lane; centred, under the last step
            x = lane.X;
            lane.Open = false;
        }
        else
        {
            // on its side of the column's middle, so the two lanes never meet, and within the card if it fits
            var half = HalfSizeOf(value, false).X;
            var reach = MathF.Max(Gap + half, MathF.Min(LaneX, ColumnHalfWidth - half));
            x = lane.X + (slot / rows == 0 ? reach : -reach);
            x = Math.Clamp(x, -edge + half, edge - half);
        }
        if (combo) x = Math.Clamp(x, -halfWidth, halfWidth);
        // room taken (a long chain with little of it, or the wide chain-end label) is given up by the older label at once
        var (hw, hh) = HalfSizeOf(value, combo);
        var box = new Vector4(x - hw, y - hh, x + hw, y + hh);
        for (var i = 0; i < MaxSlots; i++)
        {
            var b = lane.Boxes[i];
            if (lane.Held[i] is { IsDestroyed: false } old && old != label && old.Owner.ActiveSelf
                && b.X < box.Z && box.X < b.Z && b.Y < box.W && box.Y < b.W) old.Retire();
        }
        lane.Held[slot] = label;
        lane.Boxes[slot] = box;
        lane.Next++;
        label.standing = true;
        if (!combo) Juice.Of(Runtime)?.Spark(card);
        label.Transform.Position = new Vector3(x, y, card.Z);
    }

    // The labels' look (CardTemplates.CreateLabel): "x" and the digits in a bold face growing with the value,
    // the chain's end larger and on a backing.
    private static (float X, float Y) HalfSizeOf(int value, bool combo)
    {
        var t = Math.Clamp(value - 2, 0, 10) / 10f;
        var size = (combo ? 1.1f : 0.8f) + 0.35f * t;
        var text = 0.5f * 0.62f * size * (value >= 10 ? 3 : 2);
        return combo ? (MathF.Max(text, 1.1f * size), 0.625f * size) : (text, 0.5f * size);
    }

    private Lane LaneAt(float x)
    {
        foreach (var lane in _lanes)
            if (MathF.Abs(lane.X - x) < 1f) return lane;
        foreach (var lane in _lanes)
            if (!lane.Open)
            {
                lane.X = x;
                return lane;
            }
        return _lanes[0];
    }
}
