using Twofold.Engine;

namespace Twofold.Engine.Tests;

/// <summary>
/// Which runtime code runs in: the one whose frame runs on this thread, else the one booted last in this
/// flow of control. Games side by side (threads, tasks, one run inside another) each see their own.
/// </summary>
public class CurrentRuntimeTests
{
    private sealed class Seer : Component
    {
        public Runtime? SeenInUpdate;
        public Action? During;
        protected override void Update()
        {
            SeenInUpdate = Runtime.Current;
            During?.Invoke();
        }
    }

    private static TestHost Booted(out Seer seer)
    {
        Seer? made = null;
        var host = new TestHost(rt => made = rt.CreateObject("seer").AddComponent(new Seer()));
        host.Host.Step();
        seer = made!;
        return host;
    }

    [Fact]
    public void A_frame_runs_in_its_own_runtime_and_hands_back_the_one_before()
    {
        using var a = Booted(out var aSeer);
        using var b = Booted(out var bSeer);
        Assert.Same(b.Runtime, Runtime.Current); // booted last

        a.Host.Step();
        Assert.Same(a.Runtime, aSeer.SeenInUpdate);
        Assert.Same(b.Runtime, Runtime.Current);

        // b's frame run from inside a's: each frame sees its own, and a's goes on in a's
        Runtime? afterInner = null;
        aSeer.During = () =>
        {
            b.Host.Step();
            afterInner = Runtime.Current;
        };
        a.Host.Step();
        Assert.Same(b.Runtime, bSeer.SeenInUpdate);
        Assert.Same(a.Runtime, afterInner);
    }

    [Fact]
    public async Task A_runtime_that_shut_down_is_nobody_s_current_and_each_flow_keeps_its_own()
    {
        using var a = Booted(out _);
        // a task started from this flow runs in its game; a thread of its own booted another
        Assert.Same(a.Runtime, await Task.Run(() => Runtime.Current));
        Runtime? otherThreads = null;
        var thread = new Thread(() =>
        {
            using var b = Booted(out _);
            otherThreads = Runtime.Current;
        });
        thread.Start();
        thread.Join();
        Assert.NotNull(otherThreads);
        Assert.NotSame(a.Runtime, otherThreads);
        Assert.Same(a.Runtime, Runtime.Current);

        a.Host.Quit();
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public async Task Services_belong_to_their_runtime_and_code_without_one_has_its_flow_s_own()
    {
        var detached = RuntimeServices.Detached;
        detached.Set(new List<int> { 0 });
        using var a = Booted(out _);
        Assert.Null(RuntimeServices.Ambient.Get<List<int>>());
        a.Runtime.Services.Set(new List<int> { 1 });
        Assert.Equal(1, RuntimeServices.Ambient.Get<List<int>>()![0]);
        Assert.Same(detached, await Task.Run(() => RuntimeServices.Detached));
        a.Host.Quit();
        Assert.Equal(0, RuntimeServices.Ambient.Get<List<int>>()![0]);
    }
}
