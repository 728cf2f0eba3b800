using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A chain label, gone after <see cref="timer"/> seconds. Placed in its column's lane it stands still and
/// pops up from a little smaller; loose, it rises half a unit a second.
/// </summary>
public sealed class Multiplier : Component
{
    public List<Template> multiplierList = new();
    public SpriteRenderer? backing;
    public float timer = 2f;
    public TextRenderer? score;

    /// <summary>How far a label rises in its life with the default timer.</summary>
    public const float Rise = 1f;

    /// <summary>It stands in a lane (<see cref="ChainLabelLane"/>) rather than floating up.</summary>
    public bool standing;

    /// <summary>How long a standing label takes to pop up to its size.</summary>
    public const float PopSeconds = 0.12f;

    private float _builtTimer;
    private float _age;

    protected override void Awake() => _builtTimer = timer;

    // a pooled label lives its full time again; the look it showed has gone back to its own pool
    protected override void OnReuse()
    {
        timer = _builtTimer;
        standing = false;
        _age = 0f;
    }

    /// <summary>Shows the label for a value: entry value − 2 of the list, the last entry past its end.</summary>
    public void Activate(int value)
    {
        if (multiplierList.Count == 0) return;
        var i = Math.Clamp(value - 2, 0, multiplierList.Count - 1);
        var child = Runtime.Instantiate(multiplierList[i], Vector3.Zero, Transform);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalScale = Vector3.One;
        child.Transform.LocalEulerAngles = Vector3.Zero;
    }

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        _age += dt;
        if (!standing) Transform.Position += new Vector3(0, 0.5f * dt, 0);
        else if (_age <= PopSeconds + dt)
        {
            var t = Motion.Reduced(Runtime) ? 1f : MathF.Min(1f, _age / PopSeconds);
            var s = 0.7f + 0.3f * (1f - (1f - t) * (1f - t));
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
        timer -= dt;
        // text and backing fade as one, each keeping its own opacity
        Owner.Alpha = Math.Clamp(timer, 0f, 1f);
        if (timer <= 0) Runtime.Destroy(Owner);
    }

    /// <summary>Gone at once, its slot wanted by a newer label.</summary>
    public void Retire()
    {
        timer = 0f;
        Owner.Alpha = 0f;
    }

    /// <summary>
    /// Fades a sprite with the label's remaining life. It goes through the sprite's object, so a backing
    /// drawn half see-through stays half see-through instead of turning solid black.
    /// </summary>
    public void FadeRenderer(SpriteRenderer sprite) => sprite.Owner.Alpha = Math.Clamp(timer, 0f, 1f);
}
