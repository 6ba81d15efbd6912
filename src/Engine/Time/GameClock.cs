namespace Heartstrings.Engine;

/// <summary>Frame and physics time of one runtime. Game time is scaled by <see cref="TimeScale"/>.</summary>
public sealed class GameClock
{
    float timeScale = 1f;
    float fixedDeltaTime = 1f / 60f;

    /// <summary>Scaled seconds of the current frame (after the hitch cap).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Frame time averaged over recent frames, scaled.</summary>
    public float SmoothDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double GameTime { get; private set; }
    /// <summary>Unscaled seconds since the runtime started, counted from frame times (reproducible headless).</summary>
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>No frame counts as longer than this (seconds, unscaled), so a hitch cannot explode physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 10f;
    /// <summary>Most physics steps taken in one frame; the rest of a slow frame's time is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    /// <summary>True while physics-step work runs.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be finite and not negative");
            timeScale = value;
        }
    }

    /// <summary>Game seconds one physics step covers.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "physics step must be positive");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Real seconds one physics step covers at the current time scale.</summary>
    public float FixedUnscaledDeltaTime => timeScale > 0 ? fixedDeltaTime / timeScale : fixedDeltaTime;

    internal double FixedAccumulator;
    /// <summary>Frames begun so far: one more than <see cref="FrameCount"/> inside a frame, equal between frames.</summary>
    internal long FramesBegun;

    internal void BeginFrame(float frameSeconds)
    {
        FramesBegun++;
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0) frameSeconds = 0;
        UnscaledDeltaTime = MathF.Min(frameSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        GameTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>The current runtime's clock, for game code.</summary>
public static class Time
{
    static GameClock C => Runtime.Current.Clock;
    public static float deltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float smoothDeltaTime => C.SmoothDeltaTime;
    public static float time => (float)C.GameTime;
    public static float unscaledTime => (float)C.UnscaledTime;
    public static float fixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float fixedUnscaledDeltaTime => C.FixedUnscaledDeltaTime;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static long frameCount => C.FrameCount;
}
