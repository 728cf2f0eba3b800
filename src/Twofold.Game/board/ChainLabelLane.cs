using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Where a chain's labels stand: in a lane down the right side of its column, starting just under the
/// value of the card where the chain's first step scored and going down one slot a step. A chain runs up
/// the column, so everything under that first card has merged away: no label covers a card's value, and
/// each has a slot of its own. A lane that would run into the HUD goes on in a second lane beside it;
/// the chain-end label stands centred under the last step.
/// </summary>
public sealed class ChainLabelLane : Component
{
    /// <summary>From one step label's centre to the next: a label's height and a little air.</summary>
    public const float SlotStep = 0.95f;
    /// <summary>The chain-end label is larger, with a backing: it takes this much more room.</summary>
    public const float ComboExtra = 0.5f;
    /// <summary>First slot below the card's centre: under its value, which reads at the card's top.</summary>
    public const float BelowValue = 0.2f;
    /// <summary>A lane's centre from its column's centre: the card's right side, clear of the centred value.</summary>
    public const float LaneX = 0.7f;
    /// <summary>The second lane, when the first runs out of room.</summary>
    public const float SecondLaneX = -0.7f;

    /// <summary>No label centre lower than this (world y): the HUD starts under it.</summary>
    public float floor = float.NegativeInfinity;
    /// <summary>No label centre higher than this, nor further out than <see cref="halfWidth"/>.</summary>
    public float ceiling = float.PositiveInfinity;
    public float halfWidth = float.PositiveInfinity;

    private struct Lane
    {
        public bool Open;
        public float X, Top;
        public int Slots;
    }

    // one per column, found by the column's x; a chain opens its column's lane with its first label
    private readonly Lane[] _lanes = new Lane[8];

    /// <summary>Where the label of a step (or the chain's end) showing <paramref name="value"/> goes.</summary>
    /// <param name="card">the centre of the card the step happened on</param>
    public Vector3 Place(int value, Vector3 card, bool combo)
    {
        ref var lane = ref LaneAt(card.X);
        if (!lane.Open || (!combo && value <= 2))
        {
            lane.Open = true;
            lane.X = card.X;
            lane.Top = MathF.Min(card.Y + BelowValue, ceiling);
            lane.Slots = 0;
        }
        var rows = Math.Max(1, (int)MathF.Floor((lane.Top - floor) / SlotStep) + 1);
        var slot = lane.Slots;
        float x, y;
        if (combo)
        {
            // under the last step, centred on the column
            y = lane.Top - (slot % rows) * SlotStep - ComboExtra;
            x = lane.X;
            lane.Open = false;
        }
        else
        {
            y = lane.Top - (slot % rows) * SlotStep;
            x = lane.X + ((slot / rows) % 2 == 0 ? LaneX : SecondLaneX);
            lane.Slots++;
        }
        y = MathF.Max(MathF.Min(y, ceiling), floor);
        return new Vector3(Math.Clamp(x, -halfWidth, halfWidth), y, card.Z);
    }

    private ref Lane LaneAt(float x)
    {
        var best = 0;
        for (var i = 0; i < _lanes.Length; i++)
        {
            if (_lanes[i].Open && MathF.Abs(_lanes[i].X - x) < 1f) return ref _lanes[i];
            if (!_lanes[i].Open) best = i;
        }
        return ref _lanes[best];
    }
}
