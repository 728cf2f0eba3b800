using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The splash screen's timer. Every frame it adds the whole time since the app started (not the frame's
/// length), so the screen goes after a handful of frames rather than eight seconds: a brief flash of the
/// title, not a wait.
/// </summary>
public class SplashActivity : Component
{
    public const float Threshold = 8f;

    public float mTime;

    /// <summary>The scene this timer moves on to.</summary>
    protected virtual string Target => HomeScene.Name;

    private bool _requested;

    protected override void Update()
    {
        if (_requested) return;
        mTime += Runtime.Time.UnscaledTime;
        if (mTime <= Threshold) return;
        _requested = true;
        Runtime.Scenes.LoadScene(Target);
    }
}

/// <summary>The same timer on a start-up screen shown before the splash: it moves on to "Splash".</summary>
public sealed class LongActivity : SplashActivity
{
    protected override string Target => SplashScene.Name;
}
