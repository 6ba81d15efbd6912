using Heartstrings.Engine;

namespace Heartstrings.Testing;

/// <summary>Steps a headless runtime by fixed frames, as the replays and the window's fixed step do. One home for the
/// loops every fixture needs; linked into each test project.</summary>
static class Stepping
{
    /// <summary>The replays' frame step.</summary>
    public const float Step = 1f / 60f;

    public static void Frames(this Runtime rt, int n, float step = Step)
    {
        for (int i = 0; i < n; i++) rt.Frame(step);
    }

    /// <summary>Runs until the game clock has moved on by <paramref name="seconds"/> (scaled time: slow motion takes more frames).</summary>
    public static void Seconds(this Runtime rt, double seconds, float step = Step) => rt.RunTo(rt.Clock.GameTime + seconds, step);

    /// <summary>Runs until the game clock reaches <paramref name="time"/>.</summary>
    public static void RunTo(this Runtime rt, double time, float step = Step)
    {
        while (rt.Clock.GameTime < time - 1e-9) rt.Frame(step);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (true) or <paramref name="seconds"/> of game time have
    /// passed (false). The condition is checked before each frame, so one that already holds runs none.</summary>
    public static bool RunUntil(this Runtime rt, Func<bool> done, double seconds, float step = Step)
    {
        double end = rt.Clock.GameTime + seconds;
        while (!done())
        {
            if (rt.Clock.GameTime >= end - 1e-9) return false;
            rt.Frame(step);
        }
        return true;
    }

    /// <summary>The same, failing the test when the time is up; <paramref name="detail"/> adds the state worth seeing.</summary>
    public static void Until(this Runtime rt, Func<bool> done, double seconds, string what, Func<string>? detail = null, float step = Step)
    {
        if (!rt.RunUntil(done, seconds, step))
            Assert.Fail($"{what}: not within {seconds} s" + (detail == null ? "" : $" ({detail()})"));
    }
}
