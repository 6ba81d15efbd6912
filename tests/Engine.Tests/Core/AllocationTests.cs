namespace Heartstrings.Engine.Tests.Core;

public class AllocationTests
{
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
    public void The_bench_figure_is_zero_for_an_idle_scene_and_leaves_the_callers_runtime_current()
    {
        var rt = Fixture.NewRuntime();
        Assert.Equal(0, EngineBench.IdleFrameAllocBytes(objects: 40, frames: 50));
        Assert.Same(rt, Runtime.Current);
    }
}
