using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Fades a label in and out a few times, then hides it; cut short while a panel or the guided game is up.</summary>
public sealed class Blink : Component
{
    public float duration = 1f;
    public int count = 3;
    public Tween? t;

    private static bool GuidedGame => FTE.IsFTE || FTE.isFTERun;

    protected override void OnEnable()
    {
        if (GuidedGame) return;
        Owner.Alpha = 1f;
        t = Runtime.Tweens.Fade(Owner, 0f, duration).SetEase(Ease.InOutSine).SetLoops(count, LoopType.Yoyo).OnComplete(Finish);
    }

    protected override void Update()
    {
        if (t is null || !t.IsActive) return;
        var gm = GameManager.instance;
        if (GuidedGame || (gm is not null && (gm.BlockInput || gm.IsPopupOpen))) EndNow();
    }

    protected override void OnDisable()
    {
        if (t is not null && t.IsActive) EndNow();
    }

    private void EndNow()
    {
        t?.Kill();
        t = null;
        Finish();
    }

    private void Finish()
    {
        t = null;
        Owner.Alpha = 1f;
        Owner.SetActive(false);
    }
}
