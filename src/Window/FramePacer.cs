using System.Diagnostics;

namespace Heartstrings.Window;

/// <summary>Holds the window to its frame rate by sleeping until each frame is due, never by spinning. Frames are due
/// one period apart from the first, so a sleep that wakes late makes the next one shorter and the rate stays exact; a
/// frame more than a period late starts the schedule afresh instead of rushing to catch up. The sleep may end early
/// (a wait that wakes for input): it is taken again for what is left.</summary>
sealed class FramePacer
{
    readonly long period;
    readonly Func<long> now;
    readonly Action<int> sleepMs;
    readonly double ticksPerMs;
    long due;
    bool started;

    /// <param name="fps">Frames a second; 0 or less does not wait.</param>
    /// <param name="now">Clock in <paramref name="ticksPerSecond"/> (the stopwatch's by default).</param>
    /// <param name="sleepMs">Sleeps the thread for up to the whole milliseconds given.</param>
    /// <param name="ticksPerSecond">Ticks a second of <paramref name="now"/>; 0 for the stopwatch's.</param>
    public FramePacer(int fps, Func<long>? now = null, Action<int>? sleepMs = null, long ticksPerSecond = 0)
    {
        long tps = ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency;
        period = fps > 0 ? tps / fps : 0;
        ticksPerMs = tps / 1000.0;
        this.now = now ?? Stopwatch.GetTimestamp;
        this.sleepMs = sleepMs ?? Thread.Sleep;
    }


    /// <summary>Call before each frame: returns when it is due.</summary>
    public void Wait()
    {
        if (period <= 0) return;
        long t = now();
        if (!started)
        {
            started = true;
            due = t + period;
            return;
        }
        // Whole milliseconds, rounded up: waking a little late is made up by the next frame, while waking early would
        // mean spinning out the rest.
        for (long left = due - t; left > 0; left = due - t)
        {
            sleepMs((int)Math.Ceiling(left / ticksPerMs));
            t = now();
        }
        due = t - due > period ? t + period : due + period;
    }
}

/// <summary>The window's wait between frames: GLFW's wait for events, so that a press or a key that comes while the game
/// sleeps reaches the very next frame (as after Raylib's own wait), instead of one later. Where GLFW cannot be reached,
/// a plain sleep.</summary>
static unsafe class EventWait
{
    public static Action<int>? Find()
    {
        var at = PointerEventHook.RaylibInternals("glfwWaitEventsTimeout");
        if (at == null) return null;
        var wait = (delegate* unmanaged[Cdecl]<double, void>)at["glfwWaitEventsTimeout"];
        return ms => wait(ms / 1000.0);
    }
}
