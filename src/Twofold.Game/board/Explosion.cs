using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A short-lived effect object: it plays its particles and removes itself after <see cref="duration"/>.</summary>
public sealed class Explosion : Component
{
    public float duration = 2f;
    public SceneObject? particle;

    protected override void Awake() => Arm();

    // a pooled effect handed out again starts its life over
    protected override void OnReuse() => Arm();

    private void Arm()
    {
        if (particle is not null) particle.SetActive(false);
        Runtime.Destroy(Owner, duration);
    }

    /// <summary>Shows and plays the effect; both arguments are ignored.</summary>
    public void Explode(Color color, bool flag)
    {
        if (particle is null) return;
        particle.SetActive(true);
        particle.GetComponent<ParticleBurst>()?.Play();
    }
}
