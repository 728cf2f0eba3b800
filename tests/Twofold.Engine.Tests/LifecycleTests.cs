/*
 * Pins down when the runtime calls a component's hooks: waking, enabling, starting, updating,
 * disabling, destroying, pausing and quitting. The tests build a small scene in a TestHost, whose
 * setup runs before the first frame, and then step the frames by hand. Probes write "object.hook"
 * lines into one shared journal, so the order across objects can be compared as a single list.
 * Tests often clear the journal after the preparation, which leaves only the lines of the step
 * under test. Delayed destroys, scene loads and pooled objects are checked by looking objects up
 * as well.
 */
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class LifecycleTests
{
    // The scene: a parent "P" with a child "C", and "Q" beside them, each with a probe.
    private static (TestHost Test, List<string> Journal) Scene(Action<Runtime, List<string>>? extra = null)
    {
        // One list for all the probes: separate lists would lose the order between objects.
        var journal = new List<string>();
        var test = new TestHost(rt =>
        {
            var p = rt.CreateObject("P");
            p.AddComponent(new Probe(journal));
            rt.CreateObject("C", p.Transform).AddComponent(new Probe(journal));
            rt.CreateObject("Q").AddComponent(new Probe(journal));
            extra?.Invoke(rt, journal);
        });
        return (test, journal);
    }

    [Fact]
    public void EveryObjectAwakesBeforeAnyStartAndStartsBeforeItsFirstUpdate()
    {
        var (test, journal) = Scene();
        using var _ = test;
        // No frame has run yet, so waking and enabling belong to building the scene. Each object
        // is enabled right after it wakes, before the next one wakes.
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable", "Q.Awake", "Q.OnEnable" }, journal);
        test.Host.Step();
        Assert.Equal(new[] { "P.Start", "C.Start", "Q.Start", "P.Update", "C.Update", "Q.Update" }, journal.Skip(6));
    }

    [Fact]
    public void AnObjectMadeDuringAnUpdateStartsThatFrameAndUpdatesFromTheNext()
    {
        var journal = new List<string>();
        using var test = new TestHost(rt =>
            Script.On(rt).At(2, () => rt.CreateObject("N").AddComponent(new Probe(journal))));
        // The script makes N in frame 2, so frame 1 adds nothing to the journal. The missing
        // N.Update is the point: N starts in frame 2 but has to wait for frame 3 to update.
        test.Host.Frames(2);
        Assert.Equal(new[] { "N.Awake", "N.OnEnable", "N.Start" }, journal);
        test.Host.Step();
        Assert.Equal("N.Update", journal[^1]);
    }

    /// <summary>
    /// The first string picks a case of the switch in the test below and must match it exactly,
    /// since the switch has no default. The lists hold no Start or Update, because no frame runs
    /// after the switching.
    /// </summary>
    public static TheoryData<string, string[]> Switches => new()
    {
        { "deactivate parent", new[] { "P.OnDisable", "C.OnDisable" } },
        { "deactivate child", new[] { "C.OnDisable" } },
        { "deactivate and reactivate parent", new[] { "P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable" } },
        { "deactivate child, then parent, then reactivate parent", new[] { "C.OnDisable", "P.OnDisable", "P.OnEnable" } },
        { "disable component", new[] { "P.OnDisable" } },
        { "disable and enable component", new[] { "P.OnDisable", "P.OnEnable" } },
        { "disable component of inactive object", new[] { "P.OnDisable", "C.OnDisable" } },
        { "add to inactive object, then activate", new[] { "P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable", "N.Awake", "N.OnEnable" } },
        { "add disabled component, then enable", new[] { "N.Awake", "N.OnEnable" } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchingObjectsAndComponentsCallsEnableAndDisable(string action, string[] expected)
    {
        var (test, journal) = Scene();
        using var _ = test;
        var rt = test.Runtime;
        // Gets the waking, the starts and the first updates over with, so that the clear below
        // leaves only what the action causes.
        test.Host.Step();
        journal.Clear();
        var p = test.Find("P");
        var c = test.Find("C");
        var probe = p.GetComponent<Probe>()!;
        switch (action)
        {
            case "deactivate parent": p.SetActive(false); break;
            case "deactivate child": c.SetActive(false); break;
            case "deactivate and reactivate parent": p.SetActive(false); p.SetActive(true); break;
            // C was switched off by itself, so it stays off when its parent comes back, and only P
            // is enabled again.
            case "deactivate child, then parent, then reactivate parent": c.SetActive(false); p.SetActive(false); p.SetActive(true); break;
            case "disable component": probe.Enabled = false; break;
            case "disable and enable component": probe.Enabled = false; probe.Enabled = true; break;
            // Switching the object off adds only C.OnDisable, as P's probe is already disabled.
            // Enabling the probe while P is inactive calls nothing.
            case "disable component of inactive object": probe.Enabled = false; p.SetActive(false); probe.Enabled = true; break;
            case "add to inactive object, then activate":
                p.SetActive(false);
                // N hangs below C, which hangs below the inactive P, so its probe does not even
                // wake until P is active again. It then comes after P and C.
                var n = rt.CreateObject("N", c.Transform);
                n.AddComponent(new Probe(journal));
                p.SetActive(true);
                break;
            case "add disabled component, then enable":
                var d = new Probe(journal) { Enabled = false };
                rt.CreateObject("N").AddComponent(d);
                // Checked midway because the final list alone would not show that a disabled
                // component wakes at once, with OnEnable held back until it is switched on.
                Assert.Equal(new[] { "N.Awake" }, journal);
                d.Enabled = true;
                break;
        }
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void ASwitchedOffComponentGetsNoUpdateAndStartsOnlyWhenSwitchedOn()
    {
        var journal = new List<string>();
        Probe? late = null;
        using var test = new TestHost(rt =>
        {
            late = new Probe(journal) { Enabled = false };
            rt.CreateObject("L").AddComponent(late);
        });
        // Three frames go by without a Start or an Update: being disabled holds back both, but not
        // Awake.
        test.Host.Frames(3);
        Assert.Equal(new[] { "L.Awake" }, journal);
        late!.Enabled = true;
        test.Host.Step();
        Assert.Equal(new[] { "L.Awake", "L.OnEnable", "L.Start", "L.Update" }, journal);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameChildrenToo()
    {
        var (test, journal) = Scene();
        using var _ = test;
        var rt = test.Runtime;
        var seenAfterDestroy = false;
        Script.On(rt).At(2, () =>
        {
            rt.Destroy(rt.Find("P"));
            // Looked up in the same frame, right after the call, when both parent and child must
            // still be found.
            seenAfterDestroy = rt.Find("P") is not null && rt.Find("C") is not null;
        });
        // Frame 1 carries the starts and is cleared away, so the journal below holds frame 2
        // alone, the frame in which the script destroys P. The child goes before its parent, each
        // with OnDisable and then OnDestroy.
        test.Host.Step();
        journal.Clear();
        test.Host.Step();
        Assert.True(seenAfterDestroy);
        // P's and C's updates of frame 2 still ran, as the script runs last
        Assert.Equal(new[] { "P.Update", "C.Update", "Q.Update", "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy" }, journal);
        Assert.Null(rt.Find("P"));
        Assert.Null(rt.Find("C"));
        journal.Clear();
        test.Host.Step();
        Assert.Equal(new[] { "Q.Update" }, journal);
    }

    private class Ticker : Component
    {
        /// <summary>
        /// Has to be set when the component is made, as Update uses it without a check and would
        /// throw on null.
        /// </summary>
        public List<string>? Journal;
        protected override void Update() => Journal!.Add(Owner.Name);
    }

    // its Update comes from its base class
    private sealed class InheritedTicker : Ticker { }

    // no Update of its own: never called, never in the way
    private sealed class Still : Component { }

    [Fact]
    public void UpdatesKeepTheOrderTheComponentsCameInThroughDestroysAndInheritedUpdates()
    {
        var journal = new List<string>();
        using var test = new TestHost(rt =>
        {
            foreach (var name in new[] { "a", "b", "c", "d", "e" })
            {
                var obj = rt.CreateObject(name);
                obj.AddComponent(new Still());
                // Puts the inherited Update in the middle of the row, so a component called out of
                // turn or left out would show in the order.
                if (name == "c") obj.AddComponent(new InheritedTicker { Journal = journal });
                else obj.AddComponent(new Ticker { Journal = journal });
            }
        });
        var rt = test.Runtime;
        test.Host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, journal);
        rt.Destroy(rt.Find("b"));
        rt.Destroy(rt.Find("d"));
        // Lets the end of a frame take b and d away. The clear after it drops what this frame
        // wrote, so the next list shows the order with the gaps closed.
        test.Host.Step();
        journal.Clear();
        // Made between frames, not during an update, so f already updates in the very next frame,
        // after those that were there before it.
        rt.CreateObject("f").AddComponent(new Ticker { Journal = journal });
        test.Host.Step();
        Assert.Equal(new[] { "a", "c", "e", "f" }, journal);
        Assert.Equal(new[] { "a", "c", "e", "f" }, rt.Objects.Select(o => o.Name).Where(n => n.Length == 1));
    }

    [Fact]
    public void DestroyingAnInactiveObjectCallsOnlyOnDestroy()
    {
        var (test, journal) = Scene();
        using var _ = test;
        test.Host.Step();
        var p = test.Find("P");
        // Brings the OnDisable calls now, before the clear, so that the destroy has none left to
        // make.
        p.SetActive(false);
        journal.Clear();
        test.Runtime.Destroy(p);
        test.Host.Step();
        Assert.Equal(new[] { "Q.Update", "C.OnDestroy", "P.OnDestroy" }, journal);
        Assert.True(p.IsDestroyed);
    }

    /// <summary>
    /// The delay runs on scaled time at 60 frames a second: 0.5 seconds take 30 frames at scale 1
    /// and 60 at scale 0.5, while 2 seconds at scale 2 take 60.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f / 60f, 1f, 1)]
    [InlineData(2f, 2f, 60)]
    public void DestroyWithADelayWaitsScaledSeconds(float delay, float timeScale, int frameGone)
    {
        using var test = new TestHost(rt => rt.CreateObject("X"));
        test.Runtime.Time.TimeScale = timeScale;
        test.Runtime.Destroy(test.Find("X"), delay);
        // The object must still be there one frame before it is due and gone on the frame itself.
        // For a due frame of 1 this runs no frame at all.
        test.Host.Frames(frameGone - 1);
        Assert.NotNull(test.Runtime.Find("X"));
        test.Host.Step();
        Assert.Null(test.Runtime.Find("X"));
    }

    [Fact]
    public void LoadingASceneAtTheEndOfTheFrameKeepsOnlySurvivors()
    {
        var journal = new List<string>();
        using var test = new TestHost(rt =>
        {
            var keep = rt.CreateObject("Keep");
            keep.SurvivesSceneLoad = true;
            keep.AddComponent(new Probe(journal) { LogUpdates = false });
            // Does not set SurvivesSceneLoad itself: it lives through the load because its parent
            // does.
            rt.CreateObject("KeepChild", keep.Transform).AddComponent(new Probe(journal) { LogUpdates = false });
            rt.Destroy(rt.CreateObject("KeepChild2", keep.Transform), 0.5f);
            rt.CreateObject("Old").AddComponent(new Probe(journal) { LogUpdates = false });
            rt.Destroy(rt.Find("Old"), 5f);
            rt.Destroy(keep, 1f);
        });
        var rt = test.Runtime;
        rt.Scenes.Register("Next", r => r.CreateObject("New").AddComponent(new Probe(journal) { LogUpdates = false }));
        test.Host.Step();
        journal.Clear();
        var oldSeen = false;
        Script.On(rt).At(2, () =>
        {
            rt.Scenes.LoadScene("Next");
            // The load waits for the end of the frame, so the old scene is still active and its
            // object still found here.
            oldSeen = rt.Find("Old") is not null && rt.Scenes.ActiveScene == TestHost.SceneName;
        });
        test.Host.Step();
        Assert.True(oldSeen);
        Assert.Equal("Next", rt.Scenes.ActiveScene);
        // The old scene's object is gone before the new one wakes. New's Start is not in the list,
        // as it comes with the next frame.
        Assert.Equal(new[] { "Old.OnDisable", "Old.OnDestroy", "New.Awake", "New.OnEnable" }, journal);
        Assert.Null(rt.Find("Old"));
        Assert.NotNull(rt.Find("Keep"));
        Assert.NotNull(rt.Find("KeepChild"));
        Assert.NotNull(rt.Find("KeepChild2"));
        test.Host.Step();
        Assert.Equal("New.Start", journal[^1]);
        // the survivors' delayed destroys still stand, a child's as well as a root's
        test.Host.RunFor(0.5f);
        // Three single frames and half a second make about 0.55 seconds, past KeepChild2's 0.5 but
        // short of Keep's 1. The next half second takes the time past 1.
        Assert.Null(rt.Find("KeepChild2"));
        Assert.NotNull(rt.Find("Keep"));
        test.Host.RunFor(0.5f);
        Assert.Null(rt.Find("Keep"));
    }

    [Fact]
    public void PauseAndQuitReachEveryWokenComponentActiveOrNot()
    {
        var journal = new List<string>();
        using var test = new TestHost(rt =>
        {
            rt.CreateObject("A").AddComponent(new Probe(journal) { LogUpdates = false });
            rt.CreateObject("Off").AddComponent(new Probe(journal) { LogUpdates = false });
            rt.CreateObject("Disabled").AddComponent(new Probe(journal) { LogUpdates = false, Enabled = false });
            // Inactive before its probe is added, so the probe never wakes and must not appear in
            // the list below, not even with OnDestroy.
            var never = rt.CreateObject("Never");
            never.SetActive(false);
            never.AddComponent(new Probe(journal) { LogUpdates = false });
        });
        test.Host.Step();
        // Switched off after it has woken, and before the clear, so its OnDisable is not among the
        // lines compared.
        test.Find("Off").SetActive(false);
        journal.Clear();

        test.Host.Pause();
        test.Host.Pause(); // a second pause is no news
        test.Host.Resume();
        test.Host.Quit();
        Assert.Equal(new[]
        {
            "A.Pause", "Off.Pause", "Disabled.Pause",
            "A.Resume", "Off.Resume", "Disabled.Resume",
            "A.Quit", "Off.Quit", "Disabled.Quit",
            // then everything goes as a destroy takes it: OnDisable for what is enabled, OnDestroy for what woke
            "A.OnDisable", "A.OnDestroy", "Off.OnDestroy", "Disabled.OnDestroy",
        }, journal);
        Assert.True(test.Runtime.IsShutDown);
    }

    /// <summary>Listens to a process-wide event from when it wakes until it goes.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Static, so it outlives a runtime: a listener that missed its OnDestroy would still be
        /// counted after the quit.
        /// </summary>
        public static event Action? Heard;
        public static int Count => Heard?.GetInvocationList().Length ?? 0;
        private void Note() { }
        /// <summary>
        /// The later removal works because two delegates for the same method of the same object are
        /// equal.
        /// </summary>
        protected override void Awake() => Heard += Note;
        protected override void OnDestroy() => Heard -= Note;
    }

    [Fact]
    public void ShutdownDestroysSurvivorsChildrenAndParkedObjectsSoNoSubscriptionOutlivesTheRuntime()
    {
        var journal = new List<string>();
        // Pooled, so destroying an instance parks it for reuse, and the shutdown has to find it in
        // the pool.
        var pooled = new Template("Spark", o => o.AddComponent(new Probe(journal) { LogUpdates = false })) { Pooled = true };
        using var test = new TestHost(rt =>
        {
            var keep = rt.CreateObject("Keep");
            keep.SurvivesSceneLoad = true;
            keep.AddComponent(new Listener());
            rt.CreateObject("KeepChild", keep.Transform).AddComponent(new Probe(journal) { LogUpdates = false });
            rt.Destroy(rt.CreateObject("Later"), 60f);
        });
        var rt = test.Runtime;
        rt.Scenes.Register("Next", r => r.CreateObject("Scene").AddComponent(new Listener()));
        rt.Scenes.LoadScene("Next");
        test.Host.Step();
        // The instance is parked at the end of the next frame, which is why the pool is counted
        // only after a step.
        rt.Destroy(rt.Instantiate(pooled, default));
        test.Host.Step();
        Assert.Equal(1, rt.PooledCount(pooled));
        // One listener sits on Keep, which survived the load, and one on the new scene's object.
        // This shows that there is something to unsubscribe.
        Assert.Equal(2, Listener.Count);
        var closedAfterQuit = false;
        // Notes what holds at the moment Closed is raised: the runtime already counts as shut down
        // and no object is left.
        rt.Closed += () => closedAfterQuit = rt.IsShutDown && rt.Objects.Count == 0;
        journal.Clear();

        test.Host.Quit();

        // The parked Spark hears no Quit and gets no OnDisable, only OnDestroy, and it goes after
        // the scene's objects.
        Assert.Equal(new[] { "KeepChild.Quit", "KeepChild.OnDisable", "KeepChild.OnDestroy", "Spark.OnDestroy" }, journal);
        Assert.Empty(rt.Objects);
        Assert.Equal(0, rt.PooledCount(pooled));
        Assert.Null(rt.FindObjectOfType<Component>(includeInactive: true));
        Assert.Equal(0, Listener.Count);
        Assert.True(closedAfterQuit);
    }
}
