/*
 * Checks when routines started on a component advance, wait and end. StartRoutine runs the body to
 * its first yield before returning, and the yielded value then decides when it resumes: null in
 * the next frame, Wait.Seconds after that much game time, Wait.EndOfFrame after the draw callback,
 * another routine or a nested enumerator once that is over. A routine also ends when it is
 * stopped, when it throws, or when its host's object is deactivated or destroyed.
 */
using System.Collections;

namespace Heartstrings.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Component { }

    /// <summary>
    /// Runs one frame so that the host is past its start before a test begins. Host notes nothing,
    /// so the journal comes back empty.
    /// </summary>
    static (Runtime rt, Host host, Journal j) Setup()
    {
        var rt = Fixture.NewRuntime();
        var host = Fixture.Add<Host>("h");
        rt.Frame(Fixture.Dt);
        return (rt, host, Journal.Of(rt));
    }

    /// <summary>
    /// Has no end of its own, so it runs until something stops it. Entries carry the step number
    /// and frame count: right after Setup the first one for "t" is t0@1.
    /// </summary>
    static IEnumerator Ticks(Journal j, string name)
    {
        for (int i = 0; ; i++)
        {
            j.Add($"{name}{i}@{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_yield_null_resumes_next_frame()
    {
        var (rt, host, j) = Setup();
        host.StartRoutine(Ticks(j, "t"));
        Assert.Single(j);
        rt.Frame(Fixture.Dt);
        Assert.Equal(2, j.Count);
        rt.Frame(Fixture.Dt);
        Assert.Equal(3, j.Count);
        // Started from inside a frame, it waits for the next one too.
        var inFrame = new Journal();
        // The first step of u runs inside this Update, and the rest of the same frame must not
        // step it again, so the count stays at one until the next frame.
        host.SceneObject.AddComponent<Recorder>().OnUpdate = r => { r.OnUpdate = null; r.StartRoutine(Ticks(inFrame, "u")); };
        rt.Frame(Fixture.Dt); // the recorder starts
        Assert.Single(inFrame);
        rt.Frame(Fixture.Dt);
        Assert.Equal(2, inFrame.Count);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void Waiting_one_second_takes_exactly_the_frames_of_one_second_of_game_time(float scale, int frames)
    {
        var (rt, host, _) = Setup();
        rt.Clock.TimeScale = scale;
        bool done = false;
        host.StartRoutine(After(1f, () => done = true));
        // Both sides of the boundary are checked. At full speed the wait is unfinished after 59
        // frames and over after 60; at half speed each frame counts for 1/120 s, which makes it
        // 119 and 120.
        rt.Frames(frames - 1);
        Assert.False(done);
        rt.Frame(Fixture.Dt);
        Assert.True(done);

        static IEnumerator After(float s, Action a)
        {
            yield return Wait.Seconds(s);
            a();
        }
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_draw()
    {
        var (rt, host, j) = Setup();
        host.StartRoutine(Body(j));
        rt.Frame(Fixture.Dt, () => j.Add("draw"));
        Assert.Equal("before draw after", j.Text);
        rt.Frame(Fixture.Dt, () => j.Add("draw"));
        Assert.Equal("before draw after next draw", j.Text);

        static IEnumerator Body(Journal j)
        {
            yield return null; // from inside the frame's routine phase
            j.Add("before");
            yield return Wait.EndOfFrame;
            j.Add("after");
            // Although this yield comes after the draw, it still means the next frame, where
            // "next" is noted before that frame's draw.
            yield return null;
            j.Add("next");
        }
    }

    [Fact]
    public void Waiting_for_another_routine_and_nested_steps()
    {
        var (rt, host, j) = Setup();
        var inner = host.StartRoutine(Inner(j));
        host.StartRoutine(Outer(j, inner));
        rt.Frames(5);
        // The two StartRoutine calls write the first three entries. The next frame steps inner and
        // then the nested enumerator, which runs as part of outer. When inner finishes, outer is
        // released, and its second wait on inner costs no frame.
        Assert.Equal("inner-a outer-a nested-a inner-b nested-b inner-done outer-b outer-done", j.Text);

        static IEnumerator Inner(Journal j)
        {
            j.Add("inner-a");
            yield return null;
            j.Add("inner-b");
            yield return null;
            j.Add("inner-done");
        }

        static IEnumerator Outer(Journal j, Routine inner)
        {
            j.Add("outer-a");
            yield return Nested(j);
            yield return inner;
            j.Add("outer-b");
            yield return inner; // finished already: no wait
            j.Add("outer-done");
        }

        static IEnumerator Nested(Journal j)
        {
            j.Add("nested-a");
            yield return null;
            j.Add("nested-b");
        }
    }

    [Fact]
    public void Stopping_one_or_all()
    {
        var (rt, host, j) = Setup();
        var a = host.StartRoutine(Ticks(j, "a"));
        host.StartRoutine(Ticks(j, "b"));
        host.StopRoutine(a);
        // The routine counts as done as soon as StopRoutine returns, without a frame in between.
        Assert.True(a.IsDone);
        j.Clear();
        rt.Frame(Fixture.Dt);
        Assert.Single(j, s => s.StartsWith('b'));
        Assert.DoesNotContain(j, s => s.StartsWith('a'));
        host.StopAllRoutines();
        j.Clear();
        rt.Frames(2);
        Assert.Empty(j);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void A_waiter_is_released_when_the_awaited_routine_is_stopped()
    {
        var (rt, host, j) = Setup();
        // Ticks writes to a journal of its own here, so that j holds nothing but the waiter's
        // entry.
        var forever = host.StartRoutine(Ticks(new Journal(), "x"));
        host.StartRoutine(WaitFor(forever, j));
        rt.Frames(3);
        Assert.Empty(j);
        // The waiter resumes within this call: its entry is expected before another frame runs.
        host.StopRoutine(forever);
        Assert.Equal("released", j.Text);

        static IEnumerator WaitFor(Routine r, Journal j)
        {
            yield return r;
            j.Add("released");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routines_end_with_a_deactivated_or_destroyed_object(bool destroy)
    {
        var (rt, host, j) = Setup();
        var r = host.StartRoutine(Ticks(j, "t"));
        // Deactivation ends the routine before it can take another step, which leaves the single
        // entry written by StartRoutine.
        if (destroy) host.SceneObject.Destroy(); else host.SceneObject.SetActive(false);
        rt.Frames(3);
        Assert.True(r.IsDone);
        // Destroyed at the end of the frame: the routine still runs in that frame.
        Assert.Equal(destroy ? 2 : 1, j.Count);
        if (!destroy)
        {
            host.SceneObject.SetActive(true);
            rt.Frames(2);
            Assert.Single(j); // reactivation does not bring it back
        }
    }

    [Fact]
    public void A_routine_started_on_an_inactive_object_does_not_run()
    {
        var (rt, host, j) = Setup();
        host.SceneObject.SetActive(false);
        // The call still returns a routine that can be asked for IsDone, but even the usual
        // immediate first step is left out.
        var r = host.StartRoutine(Ticks(j, "t"));
        rt.Frames(2);
        Assert.True(r.IsDone);
        Assert.Empty(j);
    }

    [Fact]
    public void A_failing_routine_is_reported_and_ends()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var host = Fixture.Add<Host>("h");
        var r = host.StartRoutine(Fails());
        rt.Frames(2);
        Assert.True(r.IsDone);
        Assert.Single(rt.Errors);

        static IEnumerator Fails()
        {
            // This yield moves the exception out of StartRoutine and into a later frame, so the
            // test covers a failure while the runtime is stepping the routine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }
}
