using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The Fail screen's moment for a new best score: the badge pops in over the score, the score swells and
/// settles, and confetti bursts from behind it. With Reduce motion the badge is simply there.
/// </summary>
public sealed class NewBestMoment : Component
{
    /// <summary>The moment starts this long after the screen comes up, once the eye has found the score.</summary>
    public const float Delay = 0.35f;
    public const float PopSeconds = 0.45f;

    public TextRenderer? score;

    private float _age;
    private bool _burst;

    /// <summary>The badge has popped and the confetti gone up.</summary>
    public bool Done => _burst && _age >= Delay + PopSeconds;

    protected override void Start()
    {
        if (!Motion.Reduced(Runtime)) Owner.Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        _age += Runtime.Time.UnscaledDeltaTime;
        if (_age < Delay || Done) return;
        if (!_burst)
        {
            _burst = true;
            if (score is not null) Juice.Of(Runtime)?.NewBest(score.Transform.Position);
        }
        if (Motion.Reduced(Runtime)) return;
        var t = MathF.Min(1f, (_age - Delay) / PopSeconds);
        // an overshoot that settles: out of nothing, a little past full size, back to it
        var pop = 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2);
        Owner.Transform.LocalScale = new Vector3(pop, pop, 1f);
        if (score is not null)
        {
            var swell = 1f + 0.18f * MathF.Sin(MathF.PI * t);
            score.Transform.LocalScale = new Vector3(swell, swell, 1f);
        }
    }
}
