/*
 * Checks how the two probe managers resolve `instance`: made on demand, kept as the only survivor
 * of a duplicate, or found again after its scene was reloaded. Each test starts with Host, which
 * builds a fresh headless runtime and makes it current, since the probes' static state outlives a
 * test.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public sealed class SingletonProbe : Singleton<SingletonProbe>;

public sealed class SceneProbe : Singleton<SceneProbe>
{
    protected override bool Registers => false;
}

public class SingletonTests
{
    private static HeadlessHost Host()
    {
        SingletonProbe.t = null;
        SceneProbe.t = null;
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.GetTempPath(), Log = new Log { EchoToConsole = false }, StrictErrors = true }, rt =>
        {
            rt.Scenes.Register("A", _ => { });
            rt.Scenes.LoadScene("A");
        });
        // `instance` takes no runtime argument, so the new host's runtime is made current before a
        // test asks for a manager.
        SingletonRuntime.Current = host.Runtime;
        return host;
    }

    [Fact]
    public void Asking_for_a_manager_that_does_not_exist_makes_one_named_after_it()
    {
        var host = Host();
        var made = SingletonProbe.instance;
        Assert.Equal("SingletonProbe", made.Owner.Name);
        Assert.Same(made, SingletonProbe.instance);
    }

    [Fact]
    public void A_second_registering_manager_is_destroyed_and_the_first_survives_scene_loads()
    {
        var host = Host();
        var first = host.Runtime.CreateObject("First").AddComponent(new SingletonProbe());
        var second = host.Runtime.CreateObject("Second").AddComponent(new SingletonProbe());
        // The load is only requested here; the step after it carries it out, so the survivors are
        // checked after that step.
        host.Runtime.Scenes.LoadScene("A");
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, SingletonProbe.instance);
    }

    [Fact]
    public void A_manager_living_with_its_scene_is_found_again_after_a_reload()
    {
        var host = Host();
        var first = host.Runtime.CreateObject("Managers").AddComponent(new SceneProbe());
        Assert.Same(first, SceneProbe.instance);
        host.Runtime.Scenes.LoadScene("A");
        host.Step();
        Assert.True(first.IsDestroyed);
        // The reloaded scene "A" builds nothing, so the test supplies the new manager itself.
        var next = host.Runtime.CreateObject("Managers").AddComponent(new SceneProbe());
        Assert.Same(next, SceneProbe.instance);
    }
}
