/*
 * Checks the frame at which animation states end, and what follows: end calls, next states, loops,
 * triggers and state sets shared by several controllers. Most tests build the same card, vary it
 * by a scenario name and write each end call down as name@frame. A frame lasts 1/60 s, so the
 * expected frames come straight from the clip lengths, for example 0.5 s is 30 frames. Scenario
 * changes made during play go through a script that acts at a given frame.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class AnimationTests
{
    // A card with state "A" (0.5 s, grows from 1 to 2, calls "a" at its end), "B" (0.25 s, calls "b") and
    // "C" (0.5 s, calls "c"). Unless the scenario starts it otherwise, "A" plays from the scene's start.
    private static TestHost Card(string scenario, List<string> calls)
    {
        return new TestHost(rt =>
        {
            var card = rt.CreateObject("card");
            // Without a default state nothing plays until the script acts at frame 10, so these
            // two scenarios show a start from rest.
            var anim = new AnimationController { DefaultState = scenario is "play at 10" or "trigger at 10" ? null : "A" };
            anim.AddState(new AnimationClip("A", 0.5f, new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 1), new Keyframe(0.5f, 2)))
            {
                EndCall = "a",
                Next = scenario is "next state" or "call plays C" ? "B" : null,
            });
            anim.AddState(new AnimationClip("B", 0.25f) { EndCall = "b" });
            anim.AddState(new AnimationClip("C", 0.5f) { EndCall = "c" });
            anim.AddTrigger("go", "A");
            void Note(string call) => calls.Add($"{call}@{rt.Time.FrameCount}");
            anim.Bind("a", () =>
            {
                Note("a");
                Assert.Equal(new Vector3(2, 2, 1), card.Transform.LocalScale); // the last pose is shown exactly
                // "A" also has "B" as its next state in this scenario. The expected calls hold no
                // "b", so a Play made inside the end call wins over the next state.
                if (scenario == "call plays C") anim.Play("C");
                // The limit stops the replays: the ends at frames 30 and 60 start "A" again, the
                // one at 90 does not.
                if (scenario == "call replays A" && rt.Time.FrameCount < 90) anim.Play("A");
            });
            anim.Bind("b", () => Note("b"));
            anim.Bind("c", () => Note("c"));
            card.AddComponent(anim);

            var script = Script.On(rt);
            // Scenarios without a case here either run the plain card or were already set up
            // above, through the next state or the end call.
            switch (scenario)
            {
                case "speed 2": anim.Speed = 2; break;
                case "speed 0.5": anim.Speed = 0.5f; break;
                case "speed 3": anim.Speed = 3; break;
                case "time scale 0.5": rt.Time.TimeScale = 0.5f; break;
                case "speed 2 from frame 10": script.At(10, () => anim.Speed = 2); break;
                case "speed 0.25 from frame 20": script.At(20, () => anim.Speed = 0.25f); break;
                case "off for frames 10 to 19": script.At(10, () => anim.Enabled = false).At(20, () => anim.Enabled = true); break;
                case "object off for frames 5 to 9": script.At(5, () => card.SetActive(false)).At(10, () => card.SetActive(true)); break;
                case "play at 10": script.At(10, () => anim.Play("A")); break;
                case "trigger at 10": script.At(10, () => anim.SetTrigger("go")); break;
                case "replayed at 20": script.At(20, () => anim.Play("A")); break;
            }
        });
    }

    /// <summary>
    /// A state started during play shows its first pose in that frame and moves on from the next,
    /// so "play at 10" ends at 10 + 30 = 40. Frames spent switched off are added to the end and the
    /// state does not restart: 10 frames off give 40, 5 give 35. A speed change counts from its own
    /// frame.
    /// </summary>
    [Theory]
    [InlineData("speed 1", new[] { "a@30" })]
    [InlineData("speed 2", new[] { "a@15" })]
    [InlineData("speed 3", new[] { "a@10" })]
    [InlineData("speed 0.5", new[] { "a@60" })]
    [InlineData("time scale 0.5", new[] { "a@60" })]
    [InlineData("speed 2 from frame 10", new[] { "a@20" })]
    [InlineData("speed 0.25 from frame 20", new[] { "a@63" })] // 19 frames at 1, the remaining 11/60 s at a quarter
    [InlineData("off for frames 10 to 19", new[] { "a@40" })]
    [InlineData("object off for frames 5 to 9", new[] { "a@35" })]
    [InlineData("play at 10", new[] { "a@40" })]
    [InlineData("trigger at 10", new[] { "a@40" })]
    [InlineData("replayed at 20", new[] { "a@50" })]
    [InlineData("next state", new[] { "a@30", "b@45" })]
    [InlineData("call plays C", new[] { "a@30", "c@60" })]
    [InlineData("call replays A", new[] { "a@30", "a@60", "a@90" })]
    public void AStateEndsOnceAtItsFrame(string scenario, string[] expected)
    {
        var calls = new List<string>();
        using var test = Card(scenario, calls);
        // Runs well past the last expected end, at frame 90, so a state that ended a second time
        // would add a call and fail the comparison.
        test.Host.Frames(150);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void ATriggerStartsItsStateOnTheControllersNextStep()
    {
        var calls = new List<string>();
        using var test = Card("trigger at 10", calls);
        var anim = test.Find("card").GetComponent<AnimationController>()!;
        // Stops one frame short of the script's trigger at frame 10.
        test.Host.Frames(9);
        Assert.Null(anim.CurrentState);
        test.Host.Step();
        Assert.Equal("A", anim.CurrentState);
        // The frame that takes the trigger enters the state at time zero; only the next step adds
        // 1/60 s. That is why the same scenario ends at frame 40 and not 39.
        Assert.Equal(0f, anim.StateTime);
        test.Host.Step();
        Assert.Equal(1f / 60f, anim.StateTime, 1e-6f);
    }

    [Fact]
    public void StatesEndedEventFollowsTheCallAndANextStateHoldsItsLastPose()
    {
        var calls = new List<string>();
        using var test = Card("next state", calls);
        var anim = test.Find("card").GetComponent<AnimationController>()!;
        // The handler writes into the same list as the end calls, so the list shows their order:
        // the bound call first, then the event.
        anim.StateEnded += s => calls.Add("ended " + s);
        test.Host.Frames(100);
        Assert.Equal(new[] { "a@30", "ended A", "b@45", "ended B" }, calls);
        Assert.Equal("B", anim.CurrentState);
        // "B" has no next state. It ended at frame 45 and at frame 100 is still current, held at
        // its end.
        Assert.Equal(1f, anim.NormalizedTime);
    }

    [Fact]
    public void ALoopingStateWrapsAndNeverEnds()
    {
        var ended = 0;
        using var test = new TestHost(rt =>
        {
            var anim = new AnimationController { DefaultState = "spin" };
            anim.AddState(new AnimationClip("spin", 0.5f, new AnimationTrack(AnimProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.5f, 90))) { Loop = true, EndCall = "x" });
            anim.StateEnded += _ => ended++;
            rt.CreateObject("spinner").AddComponent(anim);
        });
        var anim = test.Find("spinner").GetComponent<AnimationController>()!;
        test.Host.Frames(45);
        // 45 frames are 0.75 s; less one full round of 0.5 s that leaves 0.25 s. Halfway through
        // the clip the angle is half of 90, which is 45 degrees.
        Assert.Equal(0.25f, anim.StateTime, 1e-4f);
        Assert.Equal(45f, test.Find("spinner").Transform.LocalEulerAngles.Z, 1e-2f);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void Controllers_sharing_a_state_set_play_it_and_keep_their_own_additions_apart()
    {
        // "Idle" has no length and no tracks, so a controller resting in it leaves the object's
        // scale alone. The last assertion on "a" needs that.
        var set = new AnimationStateSet()
            .AddState(new AnimationClip("Idle", 0f))
            .AddState(new AnimationClip("Grow", 0.5f, new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 1), new Keyframe(0.5f, 2))))
            .AddTrigger("grow", "Grow");
        AnimationController a = null!, b = null!;
        using var test = new TestHost(rt =>
        {
            a = rt.CreateObject("a").AddComponent(new AnimationController { DefaultState = "Idle" }.UseStates(set));
            b = rt.CreateObject("b").AddComponent(new AnimationController { DefaultState = "Idle" }.UseStates(set));
        });
        // Goes into a's own states and not into the shared set, or "b" would have it too.
        a.AddState(new AnimationClip("Own", 0.1f));
        Assert.True(a.HasState("Own"));
        Assert.False(b.HasState("Own"));
        Assert.True(a.HasState("Grow") && b.HasState("Grow"));
        // By now two controllers use the set, and it refuses a new state even under an unused
        // name; otherwise one user's addition would change the others.
        Assert.Throws<InvalidOperationException>(() => set.AddState(new AnimationClip("Late", 1f)));
        b.SetTrigger("grow");
        // One second covers the 0.5 s of "Grow". Only "b" was triggered, so a's scale must still
        // be one, although both play from the same set.
        test.Host.RunFor(1f);
        Assert.Equal(new Vector3(2, 2, 1), b.Transform.LocalScale);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }
}
