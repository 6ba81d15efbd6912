using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>Why a headless run stopped.</summary>
public enum HeadlessEnd { Quit, Seconds, ReplayEnded, CutOff }

/// <summary>Runs the frame loop at a fixed step with no window (1/60 s unless told).</summary>
public static class HeadlessHost
{
    /// <summary>Game seconds a replay without <c>--seconds</c> may take before it is cut off.</summary>
    public const double ReplayLimit = 600;

    /// <summary>Runs until the replay ends (and its level settles for a moment), the seconds run out or the game quits.
    /// A replay still running at <paramref name="maxSeconds"/> is cut off (<see cref="HeadlessEnd.CutOff"/>).</summary>
    public static HeadlessEnd Run(Runtime runtime, ReplayDriver? replay, double? seconds, double maxSeconds = ReplayLimit, Action? beforeFrame = null,
                                  float frameStep = GameSession.FrameStep)
    {
        if (seconds == null && replay == null) throw new ArgumentException("a headless run needs seconds or a replay to end", nameof(seconds));
        double t = 0;
        double limit = seconds ?? maxSeconds;
        var end = HeadlessEnd.Quit;
        while (!runtime.QuitRequested)
        {
            if (seconds == null && replay != null && replay.Finished) { end = HeadlessEnd.ReplayEnded; break; }
            if (t >= limit - 1e-9) { end = seconds == null ? HeadlessEnd.CutOff : HeadlessEnd.Seconds; break; }
            beforeFrame?.Invoke();
            replay?.BeforeFrame(frameStep);
            runtime.Frame(frameStep);
            t += frameStep * RunningScale(runtime);
        }
        beforeFrame?.Invoke();
        return end;
    }

    /// <summary>How fast a run's own time passes: the game's time scale, but real time while the game stands still
    /// (the level map is up), so a run always comes to its end.</summary>
    public static float RunningScale(Runtime runtime) => runtime.Clock.TimeScale > 0f ? runtime.Clock.TimeScale : 1f;
}
