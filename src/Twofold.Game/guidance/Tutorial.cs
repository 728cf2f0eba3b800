using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// An animated hand that shows a move: it pulses down, waits with a sparkle, glides to its target,
/// pulses up with its tip, fades out and comes back to do it once more, then stops by itself. Its frame
/// brings it in; a stop cancels every tween of the run, so nothing of a stopped run fires later.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>Glides in one run.</summary>
    public const int HAND_COUNT = 2;

    public TutorialType type = TutorialType.DEFAULT;
    public TutorialBorder? bottomBorder;
    public TutorialBorder? topBorder;
    public TextRenderer? tip;
    public SceneObject? effect;
    public float effectDelay = 5f;
    public float alphaDuration = 1f;
    public Vector3 scale = new(0.8f, 0.8f, 1f);
    public float scaleDuration = 0.3f;
    public Ease scaleEase = Ease.InCubic;
    public float scaleDelay;
    public float duration = 0.8f;
    public float delay = 1f;
    public Ease ease = Ease.OutQuad;
    public SpriteRenderer? hand;
    public Transform? to;
    public Vector3 originPos;
    public bool hasStarted;
    public int index;
    public readonly List<Tween> tList = new();
    public bool init;

    private bool _originKnown;

    private SceneObject? HandObject => hand?.Owner;

    /// <summary>The hand is on screen and running (for hosts and tests).</summary>
    public bool IsShowing => hasStarted && !Resting && Owner.ActiveInHierarchy;

    /// <summary>
    /// Once its demonstrations are over, the hand leaves but its tip stays until the move is made (the guided
    /// game's drag: a player who hesitates still reads what to do). Without it the whole hint goes.
    /// </summary>
    public bool keepTipUntilStopped;

    /// <summary>The demonstrations are over and only the tip is left, waiting for the move.</summary>
    public bool Resting { get; private set; }

    public void StartTutorial()
    {
        if (FTE.IsFTE)
        {
            // the guided game's hand comes once per scene: refills after the first drop do not bring it back
            if (init) return;
            init = true;
            GameEvents.Report(Runtime, "startFTE");
        }
        if (hasStarted) return;
        FTE.isFTERun = true;
        hasStarted = true;
        Owner.SetActive(true);
        bottomBorder?.Play();
        if (hand is not null)
        {
            hand.Color = Color.White;
            hand.Owner.Alpha = 1f;
        }
        index = 0;
    }

    /// <summary>Called by the frame when it has faded in: the hand appears and the first pulse begins.</summary>
    public void ShowHand()
    {
        if (!hasStarted || HandObject is not { } h) return;
        h.SetActive(true);
        originPos = h.Transform.LocalPosition;
        _originKnown = true;
        effect?.SetActive(false);
        ScaleHandSmall();
    }

    private void ScaleHandSmall()
    {
        if (HandObject is not { } h) return;
        Keep(Runtime.Tweens.Scale(h.Transform, scale, scaleDuration).SetDelay(scaleDelay).SetEase(scaleEase).OnComplete(() =>
        {
            if (type == TutorialType.DEFAULT) Glow(1, false);
            h.Transform.LocalPosition = originPos;
            effect?.SetActive(true);
            Keep(Runtime.Tweens.DelayedCall(effectDelay, () =>
            {
                effect?.SetActive(false);
                MoveHand();
            }, ignoreTimeScale: true));
        }));
    }

    private void MoveHand()
    {
        if (HandObject is not { } h) return;
        var target = to?.LocalPosition ?? originPos;
        Keep(Runtime.Tweens.LocalMove(h.Transform, target, duration).SetDelay(delay).SetEase(ease).OnComplete(() =>
        {
            index++;
            if (type == TutorialType.DEFAULT)
            {
                Glow(1, true);
                topBorder?.Play();
            }
            ShowTip();
            ScaleHandBig();
        }));
    }

    private void ScaleHandBig()
    {
        if (HandObject is not { } h) return;
        Keep(Runtime.Tweens.Scale(h.Transform, Vector3.One, scaleDuration).SetDelay(scaleDelay).SetEase(scaleEase).OnComplete(() =>
        {
            Keep(Runtime.Tweens.Fade(h, 0f, alphaDuration).OnComplete(() =>
            {
                if (type == TutorialType.DEFAULT) Glow(1, false);
                if (index >= HAND_COUNT)
                {
                    if (keepTipUntilStopped) Rest();
                    else StopTutorial();
                    return;
                }
                h.Transform.LocalPosition = originPos;
                Keep(Runtime.Tweens.Fade(h, 1f, alphaDuration).OnComplete(ScaleHandSmall));
            }));
        }));
    }

    public void ShowTip() => tip?.Owner.SetActive(true);

    // the hand and its frames go; the tip stays, and the run still counts as started until the move stops it
    private void Rest()
    {
        Resting = true;
        HandObject?.SetActive(false);
        bottomBorder?.Stop();
        topBorder?.Stop();
        if (type == TutorialType.DEFAULT) Glow(1, false);
        foreach (var t in tList) t.Kill(complete: false);
        tList.Clear();
        ShowTip();
    }

    public void StopTutorial()
    {
        // An idle hand's stop leaves the flag alone: it belongs to whichever hand is running, and a drop
        // stops the guided game's hand while a hint's hand may be the one on screen.
        if (hasStarted) FTE.isFTERun = false;
        hasStarted = false;
        Resting = false;
        Owner.SetActive(false);
        bottomBorder?.Stop();
        topBorder?.Stop();
        if (HandObject is { } h)
        {
            if (_originKnown) h.Transform.LocalPosition = originPos;
            h.Transform.LocalScale = Vector3.One;
            h.SetActive(false);
        }
        tip?.Owner.SetActive(false);
        if (type == TutorialType.DEFAULT) Glow(0, false);
        foreach (var t in tList) t.Kill(complete: false);
        tList.Clear();
    }

    private void Keep(Tween t) => tList.Add(t);

    private static void Glow(int i, bool shown)
    {
        var glows = GameManager.instance?.glowTrack;
        if (glows is null || i >= glows.Length) return;
        glows[i]?.SetActive(shown);
    }
}
