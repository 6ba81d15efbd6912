/*
 * Checks that running frames allocates no managed memory on the calling thread: in an idle scene,
 * with live routines and a tween, and by the benchmark's own figure. The tests that read the
 * counter themselves run 30 warm-up frames first, so that one-time costs such as a list growing
 * stay out of the difference.
 */
using Heartstrings.Benchmarks;

namespace Heartstrings.Engine.Tests.Core;

public class AllocationTests
{
    sealed class Host : Component { }

    [Fact]
    public void An_idle_frame_allocates_nothing()
    {
        var rt = Fixture.NewRuntime();
        EngineBench.BuildIdleScene(rt, 50);
        rt.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Running_routines_and_a_looping_tween_allocate_nothing_per_frame()
    {
        var rt = Fixture.NewRuntime();
        var host = Fixture.Add<Host>("host");
        host.StartRoutine(EveryFrame());
        host.StartRoutine(EndOfEveryFrame());
        // One pass of 0.5 s would be over about when the 30 warm-up frames are, so the looping
        // keeps the tween at work while the bytes are counted.
        rt.Tweens.MoveZ(host.SceneObject, 1f, 0.5f).SetLoops(-1);
        rt.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        static System.Collections.IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        static System.Collections.IEnumerator EndOfEveryFrame()
        {
            while (true) yield return Wait.EndOfFrame;
        }
    }

    [Fact]
    public void The_bench_figure_is_zero_for_an_idle_scene_and_leaves_the_callers_runtime_current()
    {
        var rt = Fixture.NewRuntime();
        Assert.Equal(0, EngineBench.IdleFrameAllocBytes(objects: 40, frames: 50));
        Assert.Same(rt, Runtime.Current);
    }
}
