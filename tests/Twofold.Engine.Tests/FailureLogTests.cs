/*
 * Checks how the runtime reports exceptions thrown by component hooks, tween calls and
 * end-of-frame calls. With strict errors off a failure is caught and logged: in full the first
 * time, then only as a count at certain totals. With strict errors on, the exception leaves the
 * frame step and nothing is logged. The tests tell a full entry from a count by the " at " of its
 * stack trace.
 */
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class FailureLogTests
{
    private sealed class Broken : Component
    {
        /// <summary>
        /// Called for each throw, so a test can swap it between frames and make the same component
        /// fail in another way.
        /// </summary>
        public Func<Exception> Error = () => new InvalidOperationException("no board");
        protected override void Update() => throw Error();
    }

    /// <summary>
    /// Strict errors are turned off after the scene is built but before its first frame, so the
    /// first Update already fails into the log. The caller must dispose the returned host.
    /// </summary>
    private static (TestHost Test, Broken Broken) Scene()
    {
        Broken? broken = null;
        var test = new TestHost(rt => broken = rt.CreateObject("B").AddComponent(new Broken()));
        test.Runtime.StrictErrors = false;
        return (test, broken!);
    }

    private static string[] Warnings(TestHost test) => test.Log.Warnings.ToArray();

    [Fact]
    public void A_hook_that_fails_every_frame_is_logged_in_full_once_then_counted()
    {
        var (test, _) = Scene();
        using var _t = test;
        // 250 failures pass three reporting points, the 1st, the 10th and the 100th, which gives
        // the three warnings below.
        test.Host.Frames(250);
        var warnings = Warnings(test);
        Assert.Equal(3, warnings.Length);
        Assert.StartsWith("B/Broken Update failed: System.InvalidOperationException: no board", warnings[0]);
        Assert.Contains(" at ", warnings[0]); // the stack trace
        Assert.Equal("B/Broken Update has failed 10 times (InvalidOperationException: no board); only the first is logged in full", warnings[1]);
        Assert.Contains("failed 100 times", warnings[2]);
        Assert.DoesNotContain(" at ", warnings[1] + warnings[2]);
        // Failures are counted by component, hook and exception type together.
        Assert.Equal(250, test.Runtime.Failures.CountOf(test.Find("B").GetComponent<Broken>()!, "Update", typeof(InvalidOperationException)));
        // quitting gives the last count
        test.Host.Quit();
        Assert.Equal("B/Broken Update has failed 250 times (InvalidOperationException: no board); only the first is logged in full", Warnings(test)[^1]);
    }

    [Fact]
    public void Another_kind_of_failure_or_another_component_is_logged_in_full_too()
    {
        var (test, broken) = Scene();
        using var _t = test;
        test.Host.Step();
        broken.Error = () => new ArgumentException("bad value");
        test.Host.Step();
        // The exception type is one already seen, but on a new component, so it earns a full entry
        // of its own.
        var other = test.Runtime.CreateObject("B2").AddComponent(new Broken());
        test.Host.Frames(2);
        var full = Warnings(test).Where(w => w.Contains(" at ")).ToArray();
        // One for B's first exception type, one for its second and one for B2. The repeats in the
        // later frames add none.
        Assert.Equal(3, full.Length);
        Assert.Contains("B/Broken Update failed: System.ArgumentException", full[1]);
        Assert.StartsWith("B2/Broken Update failed", full[2]);
        // a component that goes says how often it failed, and is forgotten
        test.Runtime.Destroy(other.Owner);
        // B2 failed in the two frames before. It still updates in the first of these five, as it
        // goes only at that frame's end, and that makes the 3 failures reported.
        test.Host.Frames(5);
        Assert.Contains("B2/Broken Update has failed 3 times", Warnings(test).Last(w => w.StartsWith("B2", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tween_call_that_throws_ends_its_tween_and_no_other()
    {
        using var test = new TestHost(_ => { });
        var rt = test.Runtime;
        rt.StrictErrors = false;
        var mover = rt.CreateObject("M");
        var calls = 0;
        rt.Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        rt.Tweens.Move(mover.Transform, new System.Numerics.Vector3(10, 0, 0), 1f);
        rt.Tweens.DelayedCall(0.1f, () => calls++);
        // Half a second lies past both delayed calls, at 0.1 s, and halfway through the one-second
        // move. A single warning shows that the throwing call was not tried again.
        test.Host.RunFor(0.5f);
        Assert.Equal(1, calls);
        Assert.InRange(mover.Transform.Position.X, 1f, 9.5f); // still on its way
        Assert.Contains("failed: System.InvalidOperationException: boom", Assert.Single(test.Log.Warnings));
    }

    [Fact]
    public void Two_faults_of_one_kind_in_end_of_frame_calls_are_both_shown()
    {
        using var test = new TestHost(_ => { });
        var rt = test.Runtime;
        rt.StrictErrors = false;
        // Three rounds make six failures but only two full entries, one for each method. The
        // exception type is the same in both, so the type alone cannot be what tells them apart.
        for (var i = 0; i < 3; i++)
        {
            rt.AtEndOfFrame(FirstFault);
            rt.AtEndOfFrame(SecondFault);
            test.Host.Step();
        }
        var full = test.Log.Warnings.Where(w => w.Contains(" at ")).ToArray();
        Assert.Equal(2, full.Length);
        Assert.Contains("first", full[0]);
        Assert.Contains("second", full[1]);
    }

    private static void FirstFault() => throw new InvalidOperationException("first");
    private static void SecondFault() => throw new InvalidOperationException("second");

    [Fact]
    public void In_strict_mode_a_failing_hook_fails_the_frame()
    {
        var (test, _) = Scene();
        using var _t = test;
        // Turns strict errors back on, as Scene leaves them off.
        test.Runtime.StrictErrors = true;
        Assert.Throws<InvalidOperationException>(() => test.Host.Step());
        Assert.Empty(Warnings(test));
    }
}
