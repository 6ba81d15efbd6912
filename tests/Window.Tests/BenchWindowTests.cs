using Heartstrings.App;

namespace Heartstrings.Window.Tests;

/// <summary>The bench's window figures beside the level-1 frame: they come out, and from the scenes they name.</summary>
public class BenchWindowTests
{
    [WindowFact]
    public void The_heaviest_frame_and_the_idle_cpu_are_measured()
    {
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        var (ms, why) = WindowBench.HeaviestFrameMs(content, Soak.DefaultReplayDir(), frames: 30);
        Assert.True(ms > 0, $"window_frame_heaviest_ms: {why ?? "no frames"}");
        var cpu = WindowBench.IdleCpuPercent(content, seconds: 1);
        Assert.True(cpu > 0, "window_idle_cpu_pct: no figure");
    }
}
