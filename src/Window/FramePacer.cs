using System.Diagnostics;

namespace Heartstrings.Window;

/// <summary>Holds the window to its frame rate by sleeping until each frame is due, never by spinning. Frames are due
/// one period apart from the first, so a sleep that wakes late makes the next one shorter and the rate stays exact; a
/// frame more than a period late starts the schedule afresh instead of rushing to catch up.</summary>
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
    /// <param name="sleepMs">Sleeps the thread for whole milliseconds.</param>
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
        long left = due - t;
        // Whole milliseconds, rounded up: waking a little late is made up by the next frame, while waking early would
        // mean spinning out the rest.
        if (left > 0) sleepMs((int)Math.Ceiling(left / ticksPerMs));
        t = now();
        due = t - due > period ? t + period : due + period;
    }
}
