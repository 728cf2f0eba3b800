using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>What every queued panel does as it comes and goes: the board's input and the button area.</summary>
public static class PopupPanelFlow
{
    public static void Block(bool blocked)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        gm.BlockInput = blocked;
        gm.btnArea?.SetActive(!blocked);
    }

    /// <summary>Pops the content up from a little smaller; false when there is nothing to animate (with reduced motion, never).</summary>
    public static bool Pop(Runtime rt, Transform? content, float seconds, Action done)
    {
        if (content is null || seconds <= 0f || Motion.Reduced(rt))
        {
            if (content is not null) content.LocalScale = Vector3.One;
            done();
            return false;
        }
        rt.Tweens.KillTarget(content);
        content.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        rt.Tweens.Scale(content, Vector3.One, seconds).SetEase(Ease.OutBack).OnComplete(done);
        return true;
    }
}
