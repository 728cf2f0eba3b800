using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A floating chain label: it rises half a unit a second and is gone after <see cref="timer"/> seconds.</summary>
public sealed class Multiplier : Component
{
    public List<Template> multiplierList = new();
    public SpriteRenderer? backing;
    public float timer = 2f;
    public TextRenderer? score;

    /// <summary>How far a label rises in its life with the default timer.</summary>
    public const float Rise = 1f;

    private float _builtTimer;

    protected override void Awake() => _builtTimer = timer;

    // a pooled label lives its full time again; the look it showed has gone back to its own pool
    protected override void OnReuse() => timer = _builtTimer;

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
        Transform.Position += new Vector3(0, 0.5f * dt, 0);
        timer -= dt;
        // text and backing fade as one, each keeping its own opacity
        Owner.Alpha = Math.Clamp(timer, 0f, 1f);
        if (timer <= 0) Runtime.Destroy(Owner);
    }

    /// <summary>
    /// Fades a sprite with the label's remaining life. It goes through the sprite's object, so a backing
    /// drawn half see-through stays half see-through instead of turning solid black.
    /// </summary>
    public void FadeRenderer(SpriteRenderer sprite) => sprite.Owner.Alpha = Math.Clamp(timer, 0f, 1f);
}
