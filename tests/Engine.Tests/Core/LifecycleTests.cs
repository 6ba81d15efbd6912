/*
 * Pins down the order in which a runtime calls its components, from creation through frames to
 * destruction. Most tests attach Recorders, which write "object.Call" entries to the runtime's
 * Journal, and compare its text with an exact sequence, clearing it after setup so that only the
 * step under test shows. Within a frame the order is fixed steps, pending Starts, Update, delayed
 * calls, tweens, LateUpdate, the draw callback and end-of-frame routines. Moving a phase in the
 * runtime therefore breaks these strings.
 */
namespace Heartstrings.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_wakes_at_once_and_the_first_frame_starts_before_updating()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        Fixture.Add<Recorder>("a");
        Fixture.Add<Recorder>("b");
        Assert.Equal("a.Awake a.OnEnable b.Awake b.OnEnable", j.Text);

        j.Clear();
        rt.Frame(Fixture.Dt);
        // Physics steps come before Start, so a component's first physics step is in its second frame.
        Assert.Equal("a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate", j.Text);

        j.Clear();
        // The expected text has one FixedUpdate per component, so it also relies on the default
        // fixed step giving one step in this frame.
        rt.Frame(Fixture.Dt);
        Assert.Equal("a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate", j.Text);
    }

    [Fact]
    public void Frame_phases_follow_the_frame_order()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var a = Fixture.Add<Recorder>("a");
        var physics = new StepRecorder(j);
        rt.Physics = physics;
        rt.Frame(Fixture.Dt);
        j.Clear();

        // The hook clears itself so that the work is queued in one frame only. StartRoutine runs
        // the routine up to its first yield inside this Update, which puts routine-first ahead of
        // the rest, while the zero-delay call and the zero-length tween wait for their own phases
        // of the same frame.
        a.OnUpdate = r =>
        {
            r.OnUpdate = null;
            r.StartRoutine(Steps(j));
            r.Invoke(0f, () => j.Add("delayed"));
            rt.Tweens.Value(null, 0, 1, 0, _ => j.Add("tween"));
        };
        rt.Frame(Fixture.Dt, () => j.Add("draw"));
        Assert.Equal("a.FixedUpdate physics a.Update routine-first delayed tween a.LateUpdate draw routine-eof", j.Text);

        static System.Collections.IEnumerator Steps(Journal j)
        {
            j.Add("routine-first");
            yield return Wait.EndOfFrame;
            j.Add("routine-eof");
        }
    }

    /// <summary>
    /// Journals each physics step, so that its place after the components' FixedUpdate can be
    /// checked.
    /// </summary>
    sealed class StepRecorder(Journal j) : IPhysicsStepper
    {
        public void Step(float dt) => j.Add("physics");
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_tree_and_reactivating_enables_it()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        // Both components have to get their Start here, or the later check that p is not started
        // again would prove nothing.
        rt.Frame(Fixture.Dt);
        j.Clear();

        // The calls go out inside SetActive, parent before child, with no frame needed. Only the
        // parent is switched, so the child must come back with it when the parent is reactivated.
        parent.SetActive(false);
        Assert.Equal("p.OnDisable c.OnDisable", j.Text);
        Assert.False(child.ActiveInHierarchy);
        j.Clear();
        rt.Frame(Fixture.Dt);
        Assert.Empty(j);

        parent.SetActive(true);
        Assert.Equal("p.OnEnable c.OnEnable", j.Text);
        j.Clear();
        rt.Frame(Fixture.Dt);
        Assert.DoesNotContain("p.Start", j); // Start runs once in a component's life
        Assert.Contains("c.Update", j);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_disables_and_destroys_children_too()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var victim = Fixture.Add<Recorder>("v");
        var child = new SceneObject("vc");
        child.SetParent(victim.SceneObject);
        child.AddComponent<Recorder>();
        var killer = Fixture.Add<Recorder>("k");
        rt.Frame(Fixture.Dt);
        j.Clear();

        // The teardown passes over the tree twice: v and vc both get OnDisable before either gets
        // OnDestroy. As k updates after them, the Destroy call comes when their Update is already
        // done.
        killer.OnUpdate = r => { r.OnUpdate = null; victim.SceneObject.Destroy(); };
        rt.Frame(Fixture.Dt);
        // The victim still updates (late update included) in the frame it was destroyed.
        Assert.Equal("v.FixedUpdate vc.FixedUpdate k.FixedUpdate v.Update vc.Update k.Update v.LateUpdate vc.LateUpdate k.LateUpdate " +
                     "v.OnDisable vc.OnDisable v.OnDestroy vc.OnDestroy", j.Text);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(rt.Scenes.ActiveScene.RootObjects, o => o.Name == "v");
        Assert.Equal(new[] { killer }, rt.FindAll<Recorder>());

        j.Clear();
        rt.Frame(Fixture.Dt);
        Assert.Equal("k.FixedUpdate k.Update k.LateUpdate", j.Text);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_rest_of_its_object()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var o = new SceneObject("o");
        var first = o.AddComponent<Recorder>();
        var other = o.AddComponent<Other>();
        rt.Frame(Fixture.Dt);
        j.Clear();
        rt.Destroy(first);
        rt.Frame(Fixture.Dt);
        // Only the end of the text is compared, because the component still gets its ordinary
        // calls of this frame before it is removed.
        Assert.EndsWith("o.OnDisable o.OnDestroy", j.Text);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Same(other, o.GetComponent<Other>());
        Assert.False(o.IsDestroyed);
    }

    sealed class Other : Component { }

    [Fact]
    public void BuildAndWake_holds_lifecycle_calls_back_then_wakes_in_creation_order()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        SceneObject? hidden = null;
        // When the callback returns, each component gets its Awake directly followed by its
        // OnEnable before the next one is woken. Object h is inactive at that point and is skipped
        // until SetActive(true). The disabled second Recorder on b accounts for the lone b.Awake
        // at the end.
        rt.BuildAndWake(() =>
        {
            var a = new SceneObject("a");
            a.AddComponent<Recorder>();
            hidden = new SceneObject("h");
            hidden.AddComponent<Recorder>();
            hidden.SetActive(false);
            var b = new SceneObject("b");
            b.AddComponent<Recorder>();
            // A component turned off while building is awoken but not enabled.
            b.AddComponent<Recorder>().Enabled = false;
            Assert.Empty(j);
        });
        Assert.Equal("a.Awake a.OnEnable b.Awake b.OnEnable b.Awake", j.Text);

        j.Clear();
        hidden!.SetActive(true);
        Assert.Equal("h.Awake h.OnEnable", j.Text);
    }

    [Fact]
    public void Inactive_objects_are_not_awoken_until_activated()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var parent = new SceneObject("p");
        // The parent is off before the child joins it, so the child is inactive in the hierarchy
        // when its Recorder is added and AddComponent wakes nothing.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        rt.Frames(3);
        Assert.Empty(j);

        // Activation wakes and enables at once, but Start waits for the next frame and comes after
        // that frame's fixed steps, which is why no c.FixedUpdate is expected below.
        parent.SetActive(true);
        Assert.Equal("c.Awake c.OnEnable", j.Text);
        j.Clear();
        rt.Frame(Fixture.Dt);
        Assert.Equal("c.Start c.Update c.LateUpdate", j.Text);
    }

    [Fact]
    public void Components_added_during_update_start_next_frame()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var spawner = Fixture.Add<Recorder>("s");
        rt.Frame(Fixture.Dt);
        // The new object wakes in the middle of s's Update yet gets no LateUpdate in that frame,
        // since it has not started. In the next frame its Start follows the fixed step, so its
        // first FixedUpdate is a frame later still.
        spawner.OnUpdate = r => { r.OnUpdate = null; Fixture.Add<Recorder>("n"); };
        j.Clear();
        rt.Frame(Fixture.Dt);
        Assert.Equal("s.FixedUpdate s.Update n.Awake n.OnEnable s.LateUpdate", j.Text);
        j.Clear();
        rt.Frame(Fixture.Dt);
        Assert.Equal("s.FixedUpdate n.Start s.Update n.Update s.LateUpdate n.LateUpdate", j.Text);
    }

    [Fact]
    public void A_building_step_that_turns_off_an_existing_object_still_disables_it()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var old = Fixture.Add<Recorder>("old");
        bool ran = false;
        old.StartRoutine(Forever(() => ran = true));
        rt.Frame(Fixture.Dt);
        j.Clear();

        // Holding back wake-ups must not swallow the disabling of an object that was already
        // enabled: old gets its OnDisable, ahead of the new object's Awake, and its routine ends.
        rt.BuildAndWake(() =>
        {
            old.SceneObject.SetActive(false);
            Fixture.Add<Recorder>("new");
        });
        Assert.Equal("old.OnDisable new.Awake new.OnEnable", j.Text);
        // The routine set this flag while old was active, so it is reset here; one more tick would
        // set it again.
        ran = false;
        rt.Frame(Fixture.Dt);
        Assert.False(ran);
    }

    static System.Collections.IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void Lifecycle_errors_are_reported_and_do_not_stop_the_others_when_not_strict()
    {
        // StrictErrors is left off, so the exception from a is logged and listed in rt.Errors
        // while b still gets its Update in the same frame.
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var j = Journal.Of(rt);
        Fixture.Add<Recorder>("a").OnUpdate = _ => throw new InvalidOperationException("boom");
        Fixture.Add<Recorder>("b");
        rt.Frame(Fixture.Dt);
        Assert.Contains("b.Update", j);
        Assert.Single(rt.Errors);
        Assert.Contains("boom", rt.Log.Lines.Single());
    }
}
