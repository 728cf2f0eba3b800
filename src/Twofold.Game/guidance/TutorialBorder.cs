using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A blinking frame around what a hand points at. It fades in ("border_alpha"), then blinks
/// ("border_blink"); the frame that brings the hand in calls it at the end of its fade.
/// </summary>
public sealed class TutorialBorder : Component
{
    public const string AlphaState = "border_alpha";
    public const string BlinkState = "border_blink";

    public bool isInvoke;
    public Tutorial? tutorial;
    public AnimationController? animator;

    protected override void Awake()
    {
        animator ??= GetComponent<AnimationController>();
        animator?.Bind(nameof(ShowHand), ShowHand);
    }

    public void Play()
    {
        Owner.SetActive(true);
        if (animator is not null) animator.Play(AlphaState);
        else ShowHand();
    }

    public void Stop() => Owner.SetActive(false);

    /// <summary>The end of the fade-in: blink from now on, and bring the hand in if this frame does.</summary>
    public void ShowHand()
    {
        animator?.Play(BlinkState);
        if (isInvoke) tutorial?.ShowHand();
    }

    /// <summary>The frame's two states: a fade-in that ends with the hand's entrance, then a steady blink.</summary>
    public static void AddStates(AnimationController animator, float fadeSeconds = 0.4f, float blinkSeconds = 1.2f)
    {
        animator.AddState(new AnimationClip(AlphaState, fadeSeconds,
            new AnimationTrack(AnimProperty.Alpha, new Keyframe(0, 0f), new Keyframe(fadeSeconds, 1f))) { EndCall = nameof(ShowHand) });
        animator.AddState(new AnimationClip(BlinkState, blinkSeconds,
            new AnimationTrack(AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(blinkSeconds / 2f, 0.35f), new Keyframe(blinkSeconds, 1f))) { Loop = true });
    }
}
