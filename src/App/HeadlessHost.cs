using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>Runs the frame loop at a fixed step with no window (1/60 s unless told).</summary>
public static class HeadlessHost
{
    /// <summary>Runs until the replay ends (and its level settles for a moment), the seconds run out or the game quits.</summary>
    public static void Run(Runtime runtime, ReplayDriver? replay, double? seconds, double maxSeconds = 600, Action? beforeFrame = null,
                           float frameStep = GameSession.FrameStep)
    {
        double t = 0;
        double limit = seconds ?? (replay != null ? maxSeconds : 0);
        while (!runtime.QuitRequested)
        {
            if (seconds == null && replay != null && replay.Finished) break;
            if (limit > 0 && t >= limit - 1e-9) break;
            beforeFrame?.Invoke();
            replay?.BeforeFrame(frameStep);
            runtime.Frame(frameStep);
            t += frameStep * runtime.Clock.TimeScale;
        }
        beforeFrame?.Invoke();
    }
}
