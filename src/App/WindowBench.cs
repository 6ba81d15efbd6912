using System.Diagnostics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Window;

namespace Heartstrings.App;

/// <summary>Window figures of the bench beside the level-1 frame: the heaviest scene to draw in play, and what the
/// process costs the machine while a level waits for the player.</summary>
public static class WindowBench
{
    /// <summary>The level with the most to draw: the crowd, the fire and the swinging bucket.</summary>
    public const int HeaviestDrawLevel = 13;

    /// <summary>Mean frame time of the hidden window over the first three seconds after Play in the heaviest level's
    /// winning replay (its first ten frames, which pay for first uploads, left out). Null without a display; the reason
    /// when the replay cannot be found.</summary>
    public static (double? Ms, string? Why) HeaviestFrameMs(string content, string? replayDir, int frames = 190)
    {
        if (!WindowHost.CanOpenWindow()) return (null, "no display");
        string? file = replayDir == null ? null : Path.Combine(replayDir, $"level{HeaviestDrawLevel:00}-win.json");
        if (file == null || !File.Exists(file)) return (null, $"no winning replay of level {HeaviestDrawLevel}");
        var replay = ReplayFile.Parse(File.ReadAllText(file), file, Enum.GetNames<GameState>());
        using var rt = GameSession.Create(new SessionOptions { ContentDir = content, Seed = 1, Level = replay.Level });
        var driver = new ReplayDriver(rt, replay);
        bool pressed = false;
        driver.StepStarted += (step, _) => pressed |= step is PressStep;
        // Up to Play without a window: the frames that count are the ones in play.
        for (int i = 0; i < 60 * 60 && !pressed && !driver.Finished; i++)
        {
            driver.BeforeFrame(GameSession.FrameStep);
            rt.Frame(GameSession.FrameStep);
        }
        if (!pressed) return (null, $"{file}: Play is never pressed");
        var options = new WindowHostOptions
        {
            Hidden = true, MaxFrames = frames, TargetFps = 0, FixedFrameSeconds = GameSession.FrameStep, ContentDir = content,
            BeforeFrame = driver.BeforeFrame,
        };
        WindowHost.Run(rt, options);
        return (options.Stats.SteadyFrameMs, null);
    }

    /// <summary>Process CPU (every thread: the game's, the renderer's, the sound's) while level 1 runs at its normal frame
    /// rate with nobody playing, in percent of one core, over <paramref name="seconds"/> after a second to settle.</summary>
    public static double? IdleCpuPercent(string content, double seconds = 4)
    {
        if (!WindowHost.CanOpenWindow()) return null;
        using var rt = GameSession.Create(new SessionOptions { ContentDir = content, Seed = 1, Level = 1 });
        HeadlessHost.Run(rt, null, 3);
        var process = Process.GetCurrentProcess();
        TimeSpan cpu0 = default;
        long t0 = 0;
        double cpuSeconds = 0, wallSeconds = 0;
        var wall = Stopwatch.StartNew();
        var options = new WindowHostOptions
        {
            Hidden = true, ContentDir = content, TargetFps = 60,
            BeforeFrame = _ =>
            {
                double now = wall.Elapsed.TotalSeconds;
                if (t0 == 0 && now >= 1)
                {
                    process.Refresh();
                    cpu0 = process.TotalProcessorTime;
                    t0 = Stopwatch.GetTimestamp();
                }
                else if (t0 != 0 && wallSeconds == 0 && Stopwatch.GetElapsedTime(t0).TotalSeconds >= seconds)
                {
                    process.Refresh();
                    cpuSeconds = (process.TotalProcessorTime - cpu0).TotalSeconds;
                    wallSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                    rt.Quit();
                }
            },
        };
        WindowHost.Run(rt, options);
        return wallSeconds > 0 ? 100.0 * cpuSeconds / wallSeconds : null;
    }
}
