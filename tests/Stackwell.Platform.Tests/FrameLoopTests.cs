/*
 * Steps small worlds by hand and counts which hooks ran, in what order and for which objects. The
 * private behaviours below record their calls in counters or in a list the test passes in, so each
 * expectation is an exact number of frames or an exact sequence. Changes to the hierarchy are
 * checked twice: at once through ActiveInHierarchy, and after a step through the tick count.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

/// <summary>The frame loop ticks only the hooks a class has, and activity follows every change of the hierarchy.</summary>
public class FrameLoopTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// One step with "a" alone, then two steps with both: a, then a b, then a b.
    /// </summary>
    private static readonly string[] CreationOrder = { "a", "a", "b", "a", "b" };
    private static readonly string[] OnlySecond = { "b", "b" };

    private class Ticker : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    // the hook comes from the base class: it must still be ticked
    private sealed class DerivedTicker : Ticker
    {
    }

    private sealed class LateOnly : Behaviour
    {
        public int Lates;

        protected override void LateUpdate() => Lates++;
    }

    /// <summary>
    /// Overrides no hook that runs every frame, so it shows that Start does not depend on a
    /// behaviour being ticked.
    /// </summary>
    private sealed class Silent : Behaviour
    {
        public bool WasStarted;

        protected override void Start() => WasStarted = true;
    }

    /// <summary>
    /// Counts the calls a system gets around the behaviours' updates, one of each kind per step.
    /// </summary>
    private sealed class Counter : IFrameSystem
    {
        public int Before, After;

        public void BeforeUpdate() => Before++;

        public void AfterFrame() => After++;
    }

    [Fact]
    public void Inherited_and_late_hooks_are_ticked_and_a_behaviour_without_hooks_still_starts()
    {
        var world = new World { Strict = true };
        var obj = world.CreateObject("o");
        var derived = obj.AddComponent<DerivedTicker>();
        var late = obj.AddComponent<LateOnly>();
        var silent = obj.AddComponent<Silent>();
        var systems = new Counter();
        world.AddSystem(systems);
        for (int i = 0; i < 3; i++) world.Step(Frame);
        // the first frame runs the deferred Starts before ticking
        Assert.Equal(3, derived.Updates);
        Assert.Equal(3, late.Lates);
        Assert.True(silent.WasStarted);
        Assert.Equal((3, 3), (systems.Before, systems.After));
    }

    [Fact]
    public void Activity_follows_the_parent_chain_through_deactivation_reparenting_and_removal()
    {
        var world = new World { Strict = true };
        var root = world.CreateObject("root");
        var middle = world.CreateObject("middle", root);
        var leaf = world.CreateObject("leaf", middle);
        var ticker = leaf.AddComponent<Ticker>();
        var elsewhere = world.CreateObject("elsewhere");
        world.Step(Frame);
        Assert.Equal(1, ticker.Updates);

        // Only the root's own switch changes; the leaf two levels down must see it without a step
        // in between.
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        world.Step(Frame);
        Assert.Equal(1, ticker.Updates);

        // out from under the inactive root: active again at once
        middle.SetParent(elsewhere);
        Assert.True(leaf.ActiveInHierarchy);
        world.Step(Frame);
        Assert.Equal(2, ticker.Updates);

        // an inactive object keeps its children inactive however its own parent changes
        middle.SetActive(false);
        middle.SetParent(root);
        root.SetActive(true);
        // The root is active again, but the middle object's own switch is still off and blocks the
        // leaf.
        Assert.False(leaf.ActiveInHierarchy);
        middle.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        world.Step(Frame);
        Assert.Equal(3, ticker.Updates);

        // a child added under an inactive parent is inactive from the start
        root.SetActive(false);
        var late = world.CreateObject("late", middle);
        Assert.False(late.ActiveInHierarchy);
        // Its own switch is on; the chain above it is what keeps it inactive.
        Assert.True(late.ActiveSelf);
    }

    [Fact]
    public void Behaviours_added_while_a_scene_runs_tick_after_those_before_them_and_stop_once_removed()
    {
        var world = new World { Strict = true };
        var order = new List<string>();
        // Passes a ready-made instance, since Named needs its name and the shared list when it is
        // constructed.
        var first = world.CreateObject("first").AddComponent(new Named("a", order));
        world.Step(Frame);
        var second = world.CreateObject("second").AddComponent(new Named("b", order));
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal(CreationOrder, order);
        world.Destroy(first.Owner);
        // Emptied after the removal, so a single late tick of "a" would show up in the list.
        order.Clear();
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal(OnlySecond, order);
        Assert.True(second.IsActiveAndEnabled);
    }

    /// <summary>
    /// Writes its name on every update, which turns the tick order of several behaviours into one
    /// list that can be compared.
    /// </summary>
    private sealed class Named(string name, List<string> log) : Behaviour
    {
        protected override void Update() => log.Add(name);
    }

    [Fact]
    public void A_kind_cache_follows_behaviours_coming_and_going()
    {
        var world = new World { Strict = true };
        var cache = new KindCache<Ticker>(world);
        var a = world.CreateObject("a").AddComponent<Ticker>();
        world.CreateObject("other").AddComponent<LateOnly>();
        // The LateOnly behaviour is of another kind and must not appear.
        Assert.Equal(new[] { a }, cache.Items);
        var b = world.CreateObject("b").AddComponent<DerivedTicker>();
        // The same cache shows the addition without a step, and a derived class counts as its base
        // kind.
        Assert.Equal(new Ticker[] { a, b }, cache.Items);
        world.Destroy(a.Owner);
        // The removal is checked only after a step, unlike the additions above.
        world.Step(Frame);
        Assert.Equal(new Ticker[] { b }, cache.Items);
    }

    [Fact]
    public void Sequences_started_are_counted_so_hosts_can_tell_steady_frames()
    {
        var world = new World { Strict = true };
        var t = world.Instantiate(new Template<Ticker>("t", _ => { }), Vector3.Zero);
        world.Step(Frame);
        // Taken after the first step, so that anything started while the object was set up is not
        // counted.
        long before = world.SequencesStarted;
        t.StartCoroutine(Wait2());
        t.Invoke(() => { }, 0.1f);
        // The coroutine and the delayed call count one each, as soon as they are started and long
        // before either is done.
        Assert.Equal(before + 2, world.SequencesStarted);
    }

    /// <summary>
    /// Yields twice, so it cannot finish in the call that starts it.
    /// </summary>
    private static IEnumerator<Wait?> Wait2()
    {
        yield return null;
        yield return null;
    }
}
