using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A countdown drawn as a ring that empties; raises <see cref="onTimerComplete"/> once when it runs out.</summary>
public sealed class RadialTimer : Component
{
    public SpriteRenderer? image;
    /// <summary>Seconds left.</summary>
    public float timer = 5f;
    /// <summary>The full duration.</summary>
    public float _timer;

    public event Action? onTimerComplete;

    protected override void Awake() => _timer = timer;

    protected override void OnEnable()
    {
        timer = _timer;
        if (image is not null)
        {
            image.RadialFill = true;
            image.FillAmount = 1f;
        }
    }

    protected override void Update()
    {
        if (timer <= 0) return;
        timer -= Runtime.Time.DeltaTime;
        if (timer > 0)
        {
            if (image is not null && _timer > 0) image.FillAmount = timer / _timer;
        }
        else onTimerComplete?.Invoke();
    }

    /// <summary>Stops the countdown without its completion event.</summary>
    public void DeactivateTimer() => timer = 0;
}
