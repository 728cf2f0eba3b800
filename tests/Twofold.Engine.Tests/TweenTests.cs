/*
 * Checks that tweens end on their exact value, in the expected frame, and report completion once.
 * A named scenario sets up tweens while the scene is built and returns a function that measures
 * the result later. The main test then runs 150 frames, compares the recorded "name@frame"
 * completions, and calls that function. Separate tests look at a shake while it runs and at
 * killing tweens by target or id. At 60 frames a second, a half-second tween takes 30 steps.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class TweenTests
{
    // Each scenario tweens the object "t" (at the origin, scale 1.3) and says what to measure at the end.
    private static Func<Vector3> Start(string scenario, Runtime rt, List<string> done)
    {
        // The object must already exist, so the caller creates it before calling this method.
        var t = rt.Find("t")!;
        var tr = t.Transform;
        var tweens = rt.Tweens;
        // Returns a callback that reads the frame count when it runs, not when it is made, so the
        // entry shows the frame of completion.
        Action Note(string name) => () => done.Add($"{name}@{rt.Time.FrameCount}");
        var script = Script.On(rt);
        Func<Vector3> position = () => tr.Position;
        var to = new Vector3(1, 2, 0);
        switch (scenario)
        {
            case "move":
                tweens.Move(tr, to, 0.5f).SetEase(Ease.Linear).OnComplete(Note("move"));
                return position;
            case "move made at frame 10":
                // Made in frame 10's update, the tween takes its first step in frame 11 and ends
                // in frame 40. One made while the scene is built steps from frame 1 and ends in
                // frame 30.
                script.At(10, () => tweens.Move(tr, to, 0.5f).OnComplete(Note("move")));
                return position;
            case "delay":
                // The delay adds 15 frames to the 30 of the move, so completion falls in frame 45.
                tweens.Move(tr, to, 0.5f).SetDelay(0.25f).OnComplete(Note("move"));
                return position;
            case "time scale 0.5":
                // Each frame now advances the tween by 1/120 s, which doubles the 30 frames to 60.
                rt.Time.TimeScale = 0.5f;
                tweens.Move(tr, to, 0.5f).OnComplete(Note("move"));
                return position;
            case "ignoring time scale 0":
                rt.Time.TimeScale = 0f;
                tweens.Move(tr, to, 0.5f).SetIgnoreTimeScale().OnComplete(Note("move"));
                return position;
            case "yoyo 2":
                // The second pass runs backwards, so the object ends at its start. Completion
                // comes once, after both passes, in frame 60.
                tweens.LocalMove(tr, to, 0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(Note("move"));
                return position;
            case "yoyo 3":
                // An odd number of passes ends at the target, in frame 90.
                tweens.LocalMove(tr, to, 0.5f).SetLoops(3, LoopType.Yoyo).OnComplete(Note("move"));
                return position;
            case "restart 2":
                // Without a loop type each pass starts over from the beginning, so the object ends
                // at the target.
                tweens.LocalMove(tr, to, 0.5f).SetLoops(2).OnComplete(Note("move"));
                return position;
            case "chained in completion":
                // A tween made inside a completion callback takes its first step in the next
                // frame: the first ends in frame 30 and the second in frame 60.
                tweens.Move(tr, to, 0.5f).OnComplete(() =>
                {
                    Note("first")();
                    tweens.Move(tr, Vector3.Zero, 0.5f).OnComplete(Note("second"));
                });
                return position;
            case "killed at frame 10":
                var k = tweens.Move(tr, new Vector3(3, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(Note("move"));
                script.At(10, () => k.Kill());
                return position; // nine of sixty steps made: 0.45 of the way
            case "killed completing at frame 10":
                var kc = tweens.Move(tr, to, 1f).OnComplete(Note("move"));
                // Completing on kill jumps to the end value and runs the callback at once, hence
                // "move@10".
                script.At(10, () => kc.Kill(complete: true));
                return position;
            case "endless yoyo killed at frame 10":
                var e = tweens.LocalMove(tr, new Vector3(3, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(Note("move"));
                script.At(10, () => e.Kill());
                return position;
            case "object destroyed at frame 10":
                tweens.Move(tr, to, 1f).OnComplete(Note("move"));
                script.At(10, () => rt.Destroy(t));
                // The object is gone by the end, so the number of live tweens is measured instead;
                // zero shows that the tween went with it, without completing.
                return () => new Vector3(tweens.ActiveCount, 0, 0);
            case "delayed call, time scale 0":
                rt.Time.TimeScale = 0f;
                // Ignoring the time scale is the default here, so the call arrives in frame 30
                // even though scaled time stands still.
                tweens.DelayedCall(0.5f, Note("call"));
                return position;
            case "scaled delayed call, time scale 0.5":
                rt.Time.TimeScale = 0.5f;
                tweens.DelayedCall(0.5f, Note("call"), ignoreTimeScale: false);
                return position;
            case "rotate beyond 360":
                tr.LocalEulerAngles = new Vector3(0, 10, 0);
                // The angle ends at 720 as given and is not wrapped into one turn.
                tweens.RotateBeyond360(tr, new Vector3(0, 720, 0), 1f).SetEase(Ease.InOutSine).OnComplete(Note("rotate"));
                return () => tr.LocalEulerAngles;
            case "rotate the short way":
                tr.LocalEulerAngles = new Vector3(0, 0, 350);
                // The short way from 350 to 10 is 20 degrees forward, so the angle ends at 370,
                // not at 10.
                tweens.Rotate(tr, new Vector3(0, 0, 10), 0.5f).OnComplete(Note("rotate"));
                return () => tr.LocalEulerAngles;
            case "shake scale":
                // A shake returns to the scale it began with, here 1.3, not to 1.
                tweens.ShakeScale(tr, 0.5f, 0.4f, 12, 90f).OnComplete(Note("shake"));
                return () => tr.LocalScale;
            case "fade":
                tweens.Fade(t, 0f, 0.5f).SetEase(Ease.OutBounce).OnComplete(Note("fade"));
                return () => new Vector3(t.Alpha, 0, 0);
            case "value with every ease":
                // One slot for each ease, indexed by its enum value, so those values must run from
                // zero without gaps. When the smallest and largest slot are both 100, each ease
                // has ended exactly on the target.
                var last = new float[Enum.GetValues<Ease>().Length];
                foreach (var ease in Enum.GetValues<Ease>())
                    tweens.Value(0, 100, 0.5f, v => last[(int)ease] = v).SetEase(ease);
                tweens.DelayedCall(0.5f, Note("all"));
                return () => new Vector3(last.Min(), last.Max(), 0);
            default:
                throw new ArgumentException(scenario);
        }
    }

    public static TheoryData<string, string[], float[]> Scenarios => new()
    {
        { "move", new[] { "move@30" }, new[] { 1f, 2, 0 } },
        { "move made at frame 10", new[] { "move@40" }, new[] { 1f, 2, 0 } },
        { "delay", new[] { "move@45" }, new[] { 1f, 2, 0 } },
        { "time scale 0.5", new[] { "move@60" }, new[] { 1f, 2, 0 } },
        { "ignoring time scale 0", new[] { "move@30" }, new[] { 1f, 2, 0 } },
        { "yoyo 2", new[] { "move@60" }, new[] { 0f, 0, 0 } },
        { "yoyo 3", new[] { "move@90" }, new[] { 1f, 2, 0 } },
        { "restart 2", new[] { "move@60" }, new[] { 1f, 2, 0 } },
        { "chained in completion", new[] { "first@30", "second@60" }, new[] { 0f, 0, 0 } },
        { "killed at frame 10", Array.Empty<string>(), new[] { 0.45f, 0, 0 } },
        { "killed completing at frame 10", new[] { "move@10" }, new[] { 1f, 2, 0 } },
        { "endless yoyo killed at frame 10", Array.Empty<string>(), new[] { 0.45f, 0, 0 } },
        { "object destroyed at frame 10", Array.Empty<string>(), new[] { 0f, 0, 0 } },
        { "delayed call, time scale 0", new[] { "call@30" }, new[] { 0f, 0, 0 } },
        { "scaled delayed call, time scale 0.5", new[] { "call@60" }, new[] { 0f, 0, 0 } },
        { "rotate beyond 360", new[] { "rotate@60" }, new[] { 0f, 720, 0 } },
        { "rotate the short way", new[] { "rotate@30" }, new[] { 0f, 0, 370 } },
        { "shake scale", new[] { "shake@30" }, new[] { 1.3f, 1.3f, 1 } },
        { "fade", new[] { "fade@30" }, new[] { 0f, 0, 0 } },
        { "value with every ease", new[] { "all@30" }, new[] { 100f, 100, 0 } },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void ATweenEndsExactlyAndCompletesOnce(string scenario, string[] completions, float[] end)
    {
        var done = new List<string>();
        Func<Vector3>? measure = null;
        using var test = new TestHost(rt =>
        {
            rt.CreateObject("t").Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
            measure = Start(scenario, rt, done);
        });
        // The latest expected completion is in frame 90; the extra frames would expose a second
        // one.
        test.Host.Frames(150);
        Assert.Equal(completions, done);
        var v = measure!();
        // exact where a tween ends; a killed tween stays wherever it was stopped
        if (scenario.StartsWith("killed at") || scenario.StartsWith("endless"))
            Assert.Equal(new Vector3(end[0], end[1], end[2]), v, new ApproxVector(1e-5f));
        else
            Assert.Equal(new Vector3(end[0], end[1], end[2]), v);
        Assert.Equal(0, test.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void AShakeMovesTheScaleWhileItRuns()
    {
        using var test = new TestHost(rt => rt.CreateObject("t"));
        var tr = test.Find("t").Transform;
        test.Runtime.Tweens.ShakeScale(tr, 0.5f, 0.4f);
        var seen = new HashSet<float>();
        // The shake lasts 30 steps, so these 29 stop just short of its end. The scale starts at 1
        // with strength 0.4, which gives the range 0.6 to 1.4 checked below.
        for (var i = 0; i < 29; i++)
        {
            test.Host.Step();
            seen.Add(tr.LocalScale.X);
        }
        Assert.True(seen.Count > 10);
        Assert.All(seen, x => Assert.InRange(x, 0.6f, 1.4f));
        // The 30th step ends the shake and must restore the scale exactly.
        test.Host.Step();
        Assert.Equal(Vector3.One, tr.LocalScale);
    }

    [Fact]
    public void KillByTargetAndByIdStopOnlyTheirTweens()
    {
        var done = new List<string>();
        using var test = new TestHost(rt =>
        {
            rt.CreateObject("a");
            rt.CreateObject("b");
        });
        var (a, b) = (test.Find("a").Transform, test.Find("b").Transform);
        var tweens = test.Runtime.Tweens;
        tweens.Move(a, Vector3.One, 0.5f).OnComplete(() => done.Add("a move"));
        tweens.Scale(a, 2f, 0.5f).SetId("pulse").OnComplete(() => done.Add("a pulse"));
        tweens.Scale(b, 2f, 0.5f).SetId("pulse").OnComplete(() => done.Add("b pulse"));
        tweens.Move(b, Vector3.One, 0.5f).OnComplete(() => done.Add("b move"));
        test.Host.Step();
        // Removes both of a's tweens without running their callbacks. The order matters: if the
        // kill by id came first, a's pulse would complete too and be recorded.
        tweens.KillTarget(a);
        tweens.KillById("pulse", complete: true);
        // Checked before another frame runs, so the completing kill must have invoked the callback
        // during the call.
        Assert.Equal(new[] { "b pulse" }, done);
        Assert.Equal(new Vector3(2, 2, 2), b.LocalScale);
        Assert.False(tweens.IsTweening(a));
        // Long enough for b's move, which neither kill matched, to finish.
        test.Host.Frames(40);
        Assert.Equal(new[] { "b pulse", "b move" }, done);
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors that compare equal must share a hash code, and with a tolerance just a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
