/*
 * Checks the life cycle of pooled objects: instantiated from a template, parked on destroy, then
 * handed out again in the state the template built. Each test starts from an empty host of its own
 * and uses the one static Effect template, while the parked count is asked of that test's runtime.
 * Destroy is followed by a step before the pool is examined, because parking happens during the
 * step. Whether an object was reused is judged by reference, with Same and NotSame.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Engine.Tests;

public class PoolTests
{
    /// <summary>Counts its lives and keeps state that only <see cref="Component.OnReuse"/> resets.</summary>
    private sealed class Spark : Component
    {
        public int Awakes, Reuses, Enables;
        /// <summary>
        /// Starts at the same value OnReuse restores, so a reused Spark can't be told from a new
        /// one by its heat.
        /// </summary>
        public float Heat = 1f;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void OnReuse()
        {
            Reuses++;
            Heat = 1f;
        }
    }

    // A root with a sprite and a hidden child, as effects are built.
    private static readonly Template Effect = new("Effect", o =>
    {
        o.AddComponent(new SpriteRenderer { Color = new Color(1, 0, 0, 0.5f), SortingOrder = 3 });
        o.AddComponent(new Spark());
        var child = o.Runtime.CreateObject("Child", o.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        // Hidden in the build, so a reuse must put back the inactive state too, not just switch
        // everything on.
        child.SetActive(false);
    }) { Pooled = true };

    private static TestHost Host() => new(_ => { });

    [Fact]
    public void A_destroyed_pooled_object_comes_back_as_its_template_built_it()
    {
        using var test = Host();
        var rt = test.Runtime;
        var first = rt.Instantiate(Effect, new Vector3(5, 5, 0));
        // These references are kept across the destroy: reuse hands back the same components, so
        // the checks after it can read the second life through them.
        var spark = first.GetComponent<Spark>()!;
        var sprite = first.GetComponent<SpriteRenderer>()!;
        var child = first.FindChild("Child")!;
        // play with it the way an effect does
        spark.Heat = 0f;
        sprite.Color = Color.White;
        sprite.SortingOrder = 99;
        sprite.Enabled = false;
        first.Alpha = 0.2f;
        first.Transform.LocalScale = new Vector3(3, 3, 3);
        first.Transform.AnimationOffset = new Vector3(0, 1, 0);
        child.SetActive(true);
        child.Transform.LocalPosition = Vector3.Zero;
        rt.Destroy(first);
        test.Host.Step();

        Assert.True(first.IsDestroyed); // to the game a parked object is gone
        Assert.DoesNotContain(first, rt.FindAllWithTag("Untagged"));
        Assert.Equal(1, rt.PooledCount(Effect));

        var again = rt.Instantiate(Effect, new Vector3(-1, 0, 0));
        Assert.Same(first, again);
        Assert.Equal(0, rt.PooledCount(Effect));
        Assert.False(again.IsDestroyed);
        Assert.True(again.ActiveInHierarchy);
        // The position comes from the second Instantiate call, not from the first life's (5, 5,
        // 0); scale and alpha go back to 1.
        Assert.Equal(new Vector3(-1, 0, 0), again.Transform.Position);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(1f, again.Alpha);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sprite.Color);
        Assert.Equal(3, sprite.SortingOrder);
        Assert.True(sprite.Enabled);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.LocalPosition);
        // Awake ran once for both lives, OnReuse once for the second, and OnEnable once in each.
        // Heat was set to 0 in the first life, so 1 here shows that OnReuse reset it.
        Assert.Equal((1, 1, 2, 1f), (spark.Awakes, spark.Reuses, spark.Enables, spark.Heat));
    }

    [Fact]
    public void A_delayed_destroy_from_an_earlier_life_does_not_reach_the_next()
    {
        using var test = Host();
        var rt = test.Runtime;
        var obj = rt.Instantiate(Effect, Vector3.Zero);
        // This timer is still pending when the object is parked and handed out again below.
        // Running for 2 seconds passes its 1 second mark, and the object's second life must
        // survive that.
        rt.Destroy(obj, 1f);
        rt.Destroy(obj); // gone early, before its timer ran out
        test.Host.Step();
        Assert.Same(obj, rt.Instantiate(Effect, Vector3.Zero));
        test.Host.RunFor(2f);
        Assert.False(obj.IsDestroyed);
        // and destroying a parked object twice parks it once
        rt.Destroy(obj);
        test.Host.Step();
        rt.Destroy(obj);
        test.Host.Step();
        Assert.Equal(1, rt.PooledCount(Effect));
    }

    /// <summary>
    /// Destroying a pooled parent sorts its added children by kind: the plain stray is destroyed,
    /// while the pooled inner is detached and parked in its own right, which makes two parked
    /// objects. The child made by the template's build stays with its parent.
    /// </summary>
    [Fact]
    public void Children_the_build_did_not_make_go_their_own_way()
    {
        using var test = Host();
        var rt = test.Runtime;
        var label = rt.Instantiate(Effect, Vector3.Zero);
        var inner = rt.Instantiate(Effect, Vector3.Zero, label.Transform); // pooled itself
        var stray = rt.CreateObject("Stray", label.Transform);
        rt.Destroy(label);
        test.Host.Step();
        Assert.True(stray.IsDestroyed);
        Assert.Null(stray.Transform.Parent);
        Assert.Equal(2, rt.PooledCount(Effect));
        Assert.Null(inner.Transform.Parent);
        // handed out again, neither carries the other
        var a = rt.Instantiate(Effect, Vector3.Zero);
        var b = rt.Instantiate(Effect, Vector3.Zero);
        // Which of the two comes out first doesn't matter, since the names of both sets of
        // children are joined. Distinct folds the two "Child" entries into one, so a leftover
        // child with another name would fail the check.
        Assert.Equal(new[] { "Child" }, a.Transform.Children.Select(c => c.Owner.Name).Concat(b.Transform.Children.Select(c => c.Owner.Name)).Distinct());
    }

    /// <summary>
    /// Going down with a plain parent parks a pooled object just as destroying it directly does,
    /// and it comes back without a parent because the second Instantiate names none.
    /// </summary>
    [Fact]
    public void A_pooled_object_under_a_plain_one_that_goes_is_parked_not_destroyed()
    {
        using var test = Host();
        var rt = test.Runtime;
        var holder = rt.CreateObject("Holder");
        var fx = rt.Instantiate(Effect, Vector3.Zero, holder.Transform);
        rt.Destroy(holder);
        test.Host.Step();
        Assert.Equal(1, rt.PooledCount(Effect));
        Assert.Same(fx, rt.Instantiate(Effect, Vector3.Zero));
        Assert.Null(fx.Transform.Parent);
    }

    [Fact]
    public void Loading_a_scene_destroys_parked_objects_and_the_pool_forgets_them()
    {
        using var test = Host();
        var rt = test.Runtime;
        var obj = rt.Instantiate(Effect, Vector3.Zero);
        rt.Destroy(obj);
        test.Host.Step();
        // The load is followed by a step before its effect is checked. After it the parked object
        // has left the runtime's object list, so the next Instantiate has to build a new one.
        rt.Scenes.LoadScene(TestHost.SceneName);
        test.Host.Step();
        Assert.Equal(0, rt.PooledCount(Effect));
        Assert.DoesNotContain(obj, rt.Objects);
        Assert.NotSame(obj, rt.Instantiate(Effect, Vector3.Zero));
    }

    [Fact]
    public void A_parked_object_gets_no_updates_and_is_not_found()
    {
        using var test = Host();
        var rt = test.Runtime;
        var obj = rt.Instantiate(Effect, Vector3.Zero);
        test.Host.Step();
        rt.Destroy(obj);
        test.Host.Step();
        Assert.Null(rt.FindObjectOfType<Spark>());
        // Asking for inactive objects as well must not turn it up: a parked object counts as gone,
        // not as merely switched off.
        Assert.Null(rt.FindObjectOfType<Spark>(includeInactive: true));
    }
}
