/*
 * Pins down when the engine calls a component's hooks, when destroyed objects vanish, what lookups
 * find and which calls a frame makes. Most tests attach Recorder components that append
 * "label.Hook" to a list, run a set number of frames and compare the list with the expected order.
 * The world is created first in each test, because scene objects are made in the thread's current
 * world.
 */
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Calls and Label are set only after AddComponent returns. On an active object outside a scene
    /// build, Awake and OnEnable have already run by then and go unrecorded; a test that needs them
    /// switches the object off first.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> calls, string label)
    {
        Recorder r = o.AddComponent<Recorder>();
        r.Calls = calls;
        r.Label = label;
        return r;
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_through_a_whole_life()
    {
        using var t = new TestWorld();
        var o = new SceneObject("a");
        o.SetActive(false);
        Recorder r = Add(o, t.Calls, "a");
        o.SetActive(true);
        t.Frames(1);
        // Off and on again repeats OnDisable and OnEnable, but neither Awake nor Start.
        o.SetActive(false);
        o.SetActive(true);
        // The object lives until the coming frame ends, so one more FixedUpdate, Update and
        // LateUpdate come before its last OnDisable.
        Component.Destroy(o);
        t.Frames(1);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
             "a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            t.Calls);
        // A destroyed object compares equal to null although the variable still holds a reference;
        // the component goes with its object.
        Assert.True(o == null);
        Assert.True(r == null);
        Assert.False(EngineObject.IsAlive(r));
    }

    [Fact]
    public void A_component_on_an_inactive_object_starts_only_when_the_object_first_becomes_active()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The child itself is active; only its parent holds it back.
        Add(child, t.Calls, "c");
        t.Frames(2);
        Assert.Empty(t.Calls);

        parent.SetActive(true);
        // Awake and OnEnable run inside SetActive, before any frame; Start waits for the next
        // frame and so becomes the third entry.
        Assert.Equal(["c.Awake", "c.OnEnable"], t.Calls);
        t.Frames(1);
        Assert.Equal("c.Start", t.Calls[2]);
    }

    [Fact]
    public void A_disabled_component_wakes_but_neither_starts_nor_updates_until_enabled()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        o.SetActive(false);
        Recorder r = Add(o, t.Calls, "r");
        r.Enabled = false;
        o.SetActive(true);
        t.Frames(1);
        // Awake depends only on the object being active; OnEnable, Start and the updates also need
        // the component enabled.
        Assert.Equal(["r.Awake"], t.Calls);
        r.Enabled = true;
        t.Frames(1);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], t.Calls);
    }

    [Fact]
    public void A_scene_starts_its_objects_in_creation_order_depth_first_and_nests_objects_switched_on_during_a_start()
    {
        using var t = new TestWorld();
        List<string> calls = t.Calls;
        // Components added while the scene is being built wake only after the builder returns,
        // which leaves time to set labels and OnAwake and to arrange parents.
        t.World.Scenes.Register("s", _ =>
        {
            var first = new SceneObject("first");
            var late = new SceneObject("late");
            late.SetActive(false);
            Add(late, calls, "late");
            Recorder f = Add(first, calls, "first");
            f.OnAwake = _ => late.SetActive(true); // the level manager switches the current level on like this
            var firstChild = new SceneObject("firstChild");
            firstChild.Transform.SetParent(first.Transform);
            Add(firstChild, calls, "firstChild");
            var second = new SceneObject("second");
            Add(second, calls, "second");
            // By its place in the tree "late" would wake after "second", but first's Awake has
            // already switched it on, so it wakes there and not again.
            late.Transform.SetParent(second.Transform);
        });
        t.World.Scenes.LoadScene("s");

        // No frame has run, so no Start appears. The calls for "late" sit between first's Awake
        // and OnEnable because SetActive runs them at once.
        Assert.Equal(
            ["first.Awake", "late.Awake", "late.OnEnable", "first.OnEnable", "firstChild.Awake", "firstChild.OnEnable",
             "second.Awake", "second.OnEnable"],
            t.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_immediate_form_does_not()
    {
        using var t = new TestWorld();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Recorder ra = Add(a, t.Calls, "a");
        Add(b, t.Calls, "b");
        t.Frames(1);
        // Drops the start-up and first-frame calls, so a later "b.Update" could only come from a
        // frame after b's destruction.
        t.Calls.Clear();

        Component.Destroy(a);
        Assert.True(a != null); // still there until the frame ends
        Component.DestroyImmediate(b);
        Assert.True(b == null);
        Assert.Equal(["b.OnDisable", "b.OnDestroy"], t.Calls);
        t.Frames(1);
        Assert.True(a == null);
        // The object can still be read through its reference; its component list may be empty or
        // hold destroyed entries, and either passes.
        Assert.DoesNotContain(a!.Components, c => c is Recorder && !c.IsDestroyed);
        Assert.Contains("a.OnDestroy", t.Calls);
        Assert.DoesNotContain("b.Update", t.Calls);
        Assert.Empty(t.World.FindObjectsOfType<Recorder>());
        _ = ra;
    }

    [Fact]
    public void Component_lookups_cover_self_children_including_inactive_and_parents()
    {
        using var t = new TestWorld();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf") { Tag = "Player" };
        leaf.Transform.SetParent(mid.Transform);
        Recorder onLeaf = leaf.AddComponent<Recorder>();
        Recorder onRoot = root.AddComponent<Recorder>();
        mid.SetActive(false);

        // The search begins at the object itself, so root's own component wins over the leaf's.
        Assert.Same(onRoot, root.GetComponentInChildren<Recorder>());
        // The leaf is itself active but lies under the inactive "mid", so it is left out unless
        // asked for.
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
        // Passes only if the lookup returns onLeaf, as any other result turns the actual value
        // into null: the parent search also begins at the object itself, even an inactive one.
        Assert.Same(onRoot, leaf.GetComponentInParent<Recorder>() == onLeaf ? onRoot : null);
        Assert.Null(t.World.FindWithTag("Player"));
        mid.SetActive(true);
        Assert.Same(leaf, t.World.FindWithTag("Player"));
        Assert.Equal(2, t.World.FindObjectsOfType<Recorder>().Count);

        Component.DestroyImmediate(onLeaf);
        Assert.Null(leaf.GetComponent<Recorder>());
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        // With this off, an exception from a hook becomes a log line and the other components
        // still get their calls.
        t.World.RethrowExceptions = false;
        new SceneObject("bad").AddComponent<Throws>();
        Recorder r = new SceneObject("good").AddComponent<Recorder>();
        r.Calls = t.Calls;
        r.Label = "good";
        t.Frames(1);
        Assert.Contains("good.Update", t.Calls);
        Assert.Contains(t.Host.LogCapture.Lines, l => l.Message.StartsWith("Throws.Update on 'bad' failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without presentation only Update and LateUpdate drop out; Start, FixedUpdate and the enable
    /// hooks still run. Awake and the first OnEnable are missing from the expected text because
    /// they run before Calls is set.
    /// </summary>
    [Theory]
    [InlineData(true, "Start FixedUpdate Update LateUpdate", "OnDisable OnEnable FixedUpdate Update LateUpdate")]
    [InlineData(false, "Start FixedUpdate", "OnDisable OnEnable FixedUpdate")]
    public void A_presentation_only_component_gets_no_frame_calls_in_a_world_nothing_presents(bool presented, string first, string later)
    {
        using var host = new Hosting.HeadlessHost(0.02f, presented: presented);
        var o = new SceneObject("o");
        Looks look = o.AddComponent<Looks>();
        look.Calls = new List<string>();
        Recorder plain = o.AddComponent<Recorder>();
        plain.Calls = new List<string>();
        host.RunFrames(1);
        // No label is set, so entries read ".Start"; the dots are stripped before comparing.
        Assert.Equal(first, string.Join(' ', look.Calls).Replace(".", ""));
        // Switched off and on again: the world's rule holds for the component's whole life.
        look.Calls.Clear();
        look.Enabled = false;
        look.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(later, string.Join(' ', look.Calls).Replace(".", ""));
        // What is not marked runs as always.
        Assert.Contains(".Update", plain.Calls);
        Assert.Contains(".LateUpdate", plain.Calls);
    }

    /// <summary>
    /// Differs from the plain Recorder only by the attribute, so any difference in calls comes from
    /// that.
    /// </summary>
    [PresentationOnly]
    private sealed class Looks : Recorder;

    private sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
