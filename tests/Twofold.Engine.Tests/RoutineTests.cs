/*
 * Checks when a routine resumes and what ends it. Each test builds a headless scene whose owner
 * object carries a free-running animation clock. Routines are mostly started from a script step
 * inside a chosen frame's update, frames are run, and what the routines noted or counted is
 * compared. A note pairs the frame number with the clock's steps, so it shows both the frame and
 * whether that frame's animations had already run.
 */
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class RoutineTests
{
    // A routine started by "owner" in the update of frame `start` notes "frame:ticks" each time it resumes,
    // where ticks counts the animation steps so far: equal to the frame once that frame's animations ran.
    private sealed class Owner : Component
    {
        public List<string> Notes { get; } = new();
        public AnimationController Clock = null!;
        public Routine? Running;

        /// <summary>
        /// Half a second on the clock gives 0.5 * 60 = 30; rounding absorbs float error in the
        /// summed time.
        /// </summary>
        public void Note() => Notes.Add($"{Runtime.Time.FrameCount}:{(int)MathF.Round(Clock.StateTime * 60f)}");

        /// <summary>
        /// The same wait object is yielded on each pass, so it has to start afresh each time: half
        /// a second yielded twice from frame 1 gives notes in frames 31 and 61.
        /// </summary>
        public IEnumerator<WaitFor> Repeat(WaitFor wait, int times)
        {
            for (var i = 0; i < times; i++)
            {
                yield return wait;
                Note();
            }
        }
    }

    private static (TestHost Test, Owner Owner) Scene(float timeScale = 1f)
    {
        // The build callback fills this in before the host's constructor returns; the tuple below
        // copies the reference, so a later build would leave it null.
        Owner? owner = null;
        var test = new TestHost(rt =>
        {
            rt.Time.TimeScale = timeScale;
            var o = rt.CreateObject("owner");
            // a clock that counts animation steps in frames of 1/60 s, whatever the time scale
            var clock = new AnimationController { DefaultState = "long", Speed = timeScale == 0 ? 1 : 1 / timeScale };
            // With scale 0.5 the speed is 2, so a frame still adds 1/60 s. With scale 0 the speed
            // stays 1 to avoid dividing by zero, and the clock stands still.
            clock.AddState(new AnimationClip("long", 100_000f));
            o.AddComponent(clock);
            owner = o.AddComponent(new Owner { Clock = clock });
        });
        return (test, owner!);
    }

    /// <summary>
    /// The routine starts in frame 1's update. A next-frame wait resumes in frame 2 before its
    /// animations, hence "2:1", while an end-of-frame wait resumes after them, hence "1:1". Half a
    /// scaled second at scale 0.5 takes 60 frames, hence "61:60". A condition that already holds
    /// still costs a frame, so "5:4" is followed by "6:5".
    /// </summary>
    public static TheoryData<string, float, string[]> Waits => new()
    {
        { "next frame", 1f, new[] { "2:1", "3:2" } },
        { "end of frame", 1f, new[] { "1:1", "2:2" } },
        { "seconds 0.5", 1f, new[] { "31:30", "61:60" } },
        { "seconds 0.5", 0.5f, new[] { "61:60", "121:120" } },
        { "seconds 0", 1f, new[] { "2:1", "3:2" } },
        { "realtime 0.5", 0.5f, new[] { "31:30", "61:60" } },
        { "realtime 0.5", 0f, new[] { "31:0", "61:0" } },
        { "until frame 5", 1f, new[] { "5:4", "6:5" } },
        { "finished other", 1f, new[] { "4:3" } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void ARoutineResumesOnItsFrameAndPhase(string wait, float timeScale, string[] expected)
    {
        var (test, owner) = Scene(timeScale);
        using var _ = test;
        var rt = test.Runtime;
        Script.On(rt).At(1, () =>
        {
            // The wait is made inside the script step because the "finished other" case starts its
            // inner routine here, in the same frame as the outer one. The inner one ends in frame
            // 4, and the outer one resumes in that same frame.
            var w = wait switch
            {
                "next frame" => WaitFor.NextFrame,
                "end of frame" => WaitFor.EndOfFrame,
                "seconds 0.5" => WaitFor.Seconds(0.5f),
                "seconds 0" => WaitFor.Seconds(0f),
                "realtime 0.5" => WaitFor.RealtimeSeconds(0.5f),
                "until frame 5" => WaitFor.Until(() => rt.Time.FrameCount >= 5),
                "finished other" => WaitFor.Finished(owner.StartRoutine(owner.Repeat(WaitFor.NextFrame, 3))),
                _ => throw new ArgumentException(wait),
            };
            owner.StartRoutine(owner.Repeat(w, expected.Length));
        });
        test.Host.Frames(150);
        // "finished other" also notes the other routine's three steps
        Assert.Equal(expected, wait == "finished other" ? owner.Notes.Skip(3) : owner.Notes);
    }

    [Fact]
    public void ScaledWaitsStayOnTheirFrameLateInALongSession()
    {
        var (test, owner) = Scene();
        using var _ = test;
        // This is 36,000 frames. Each half second must still take exactly 30 frames, so rounding
        // in a large running time must not push a resume one frame late.
        const int start = 60 * 60 * 10; // ten minutes in
        Script.On(test.Runtime).At(start, () => owner.StartRoutine(owner.Repeat(WaitFor.Seconds(0.5f), 2)));
        test.Host.Frames(start + 100);
        Assert.Equal(new[] { $"{start + 30}:{start + 29}", $"{start + 60}:{start + 59}" }, owner.Notes);
    }

    /// <summary>
    /// Script steps run in frame 3's update, before routines resume. A stop or deactivation there
    /// leaves just "2:1", while stopping from inside comes after the note for frame 3.
    /// </summary>
    [Theory]
    [InlineData("stop", new[] { "2:1" })]
    [InlineData("stop all", new[] { "2:1" })]
    [InlineData("stop from inside", new[] { "2:1", "3:2" })]
    [InlineData("destroy owner object", new[] { "2:1", "3:2" })] // the destroy lands at the end of frame 3
    [InlineData("destroy owner component", new[] { "2:1", "3:2" })]
    [InlineData("deactivate owner object", new[] { "2:1" })]
    [InlineData("deactivate parent", new[] { "2:1" })]
    public void AStoppedRoutineNeverResumes(string how, string[] expected)
    {
        var (test, owner) = Scene();
        using var _ = test;
        var rt = test.Runtime;
        var parent = rt.CreateObject("parent");
        owner.Owner.Transform.SetParent(parent.Transform);
        // The loop has no end of its own, so a finished routine at the end of the test proves that
        // the stop worked.
        IEnumerator<WaitFor> Body()
        {
            while (true)
            {
                yield return WaitFor.NextFrame;
                owner.Note();
                // The body goes on to its next yield after this call; the stop means that it is
                // not resumed from there.
                if (how == "stop from inside" && rt.Time.FrameCount == 3) owner.StopRoutine(owner.Running);
            }
        }
        Script.On(rt)
            .At(1, () => owner.Running = owner.StartRoutine(Body()))
            .At(3, () =>
            {
                switch (how)
                {
                    case "stop": owner.Running!.Stop(); break;
                    case "stop all": owner.StopAllRoutines(); break;
                    case "destroy owner object": rt.Destroy(owner.Owner); break;
                    case "destroy owner component": rt.Destroy(owner); break;
                    case "deactivate owner object": owner.Owner.SetActive(false); break;
                    case "deactivate parent": parent.SetActive(false); break;
                }
            })
            .At(5, () =>
            {
                // Reactivating must not revive a routine that deactivation ended; a revived one
                // would add notes before frame 10.
                parent.SetActive(true);
                owner.Owner.SetActive(true);
            });
        test.Host.Frames(10);
        Assert.Equal(expected, owner.Notes);
        Assert.True(owner.Running!.IsDone);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void ARoutineRunsAtOnceToItsFirstWaitAndCannotStartOnAnInactiveObject()
    {
        var (test, owner) = Scene();
        using var _ = test;
        var ran = 0;
        IEnumerator<WaitFor> Body()
        {
            ran++;
            yield return WaitFor.NextFrame;
            ran++;
        }
        // No frame has run yet, so the count of 1 below proves that the call itself runs the body
        // up to its first yield.
        owner.StartRoutine(Body());
        Assert.Equal(1, ran);
        owner.Owner.SetActive(false);
        // The refused start still returns a routine, already done, and its body does not run. The
        // count staying at 1 after three frames also shows that deactivation ended the first
        // routine.
        var refused = owner.StartRoutine(Body());
        Assert.True(refused.IsDone);
        test.Host.Frames(3);
        Assert.Equal(1, ran);
        Assert.Contains(test.Log.Warnings, w => w.Contains("routine not started"));
    }
}
