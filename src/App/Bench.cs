using System.Diagnostics;
using System.Globalization;
using Heartstrings.Benchmarks;

namespace Heartstrings.App;

/// <summary>Prints speed and allocation figures as "name: value unit" lines; never passes or fails.</summary>
public static class Bench
{
    public static int Run(Options o)
    {
        string content = o.ContentOrDefault;
        if (o.Soak) return RunSoak(o, content);
        Print("idle_frame_alloc_bytes", EngineBench.IdleFrameAllocBytes(), "B");
        Print("scene_load_ms", SceneLoadMs(content, 1), "ms");
        Print("startup_first_frame_ms", StartupFirstFrameMs(content), "ms");
        var physics = PhysicsBench.Run();
        Print("physics_layer_ratio", physics.LayerMsPerStep / physics.BareMsPerStep, "x");
        Print("physics_step_alloc_bytes", physics.AllocBytesPerStep, "B");
        Print("rope_particle_step_us", RopeBench.RopeParticleStepMicros(), "us");
        Print("rope_scene_realtime_x", RopeBench.RopeSceneRealtimeX(), "x");
        Print("frame_alloc_bytes", RopeBench.FrameAllocBytes(), "B");
        Print("sound_synthesis_ms", SoundSynthesisMs(), "ms");
        int heaviest = LevelBench.HeaviestLevel(content);
        // The first run brings the level's code to its optimised form; the figures come from the second.
        LevelBench.Measure(content, heaviest);
        var heavy = LevelBench.Measure(content, heaviest);
        Print("heaviest_level", heavy.Level, "level");
        Print("heaviest_level_bodies", heavy.Bodies, "bodies");
        Print("heaviest_level_realtime_x", heavy.RealtimeX, "x");
        Print("heaviest_level_frame_ms", heavy.FrameMs, "ms");
        Print("heaviest_level_rope_ms", heavy.RopeMs, "ms");
        Print("heaviest_level_physics_ms", heavy.PhysicsMs, "ms");
        Print("heaviest_level_bare_ms", heavy.BareMs, "ms");
        Print("engine_over_bare_ratio", heavy.EngineOverBare, "x");
        var large = MeasureLargeScene();
        Print("large_scene_bodies", large.Bodies, "bodies");
        Print("large_scene_physics_ms", large.PhysicsMs, "ms");
        Print("large_scene_bare_ms", large.BareMs, "ms");
        Print("engine_over_bare_500_ratio", large.EngineOverBare, "x");
        if (LargeSceneBench.StaticHeapMs() is var (loadMs, totalMs))
        {
            Print("static_colliders_10k_load_ms", loadMs, "ms");
            Print("static_colliders_10k_ms", totalMs, "ms");
        }
        else Console.WriteLine("static_colliders_10k_ms: n/a (no temporary folder)");
        if (LevelBench.WindowFrameMs(content) is double ms) Print("window_frame_ms", ms, "ms");
        else Console.WriteLine("window_frame_ms: n/a (no display)");
        var (heaviestMs, why) = WindowBench.HeaviestFrameMs(content, Soak.DefaultReplayDir());
        if (heaviestMs is double hm) Print("window_frame_heaviest_ms", hm, "ms");
        else Console.WriteLine($"window_frame_heaviest_ms: n/a ({why})");
        if (WindowBench.IdleCpuPercent(content) is double cpu) Print("window_idle_cpu_pct", cpu, "%");
        else Console.WriteLine("window_idle_cpu_pct: n/a (no display)");
        if (ProcessFirstFrameMs(content) is double launch) Print("process_first_frame_ms", launch, "ms");
        else Console.WriteLine("process_first_frame_ms: n/a (no display, or the program did not start)");
        return 0;
    }

    /// <summary>The 500-body scene, measured like the heaviest level (a first run settles the code, the second counts).</summary>
    static LevelBench.LevelFigures MeasureLargeScene()
    {
        using (var warm = LargeSceneBench.BuildScene()) LevelBench.Measure(warm, 0);
        using var rt = LargeSceneBench.BuildScene();
        return LevelBench.Measure(rt, 0);
    }

    /// <summary>`bench --soak`: the full soak (500 levels) and its figures; exit 1 when it found a problem.</summary>
    static int RunSoak(Options o, string content)
    {
        var trace = o.SoakTrace ? Console.Out : null;
        var r = Soak.Run(new SoakOptions
        {
            ContentDir = content,
            DataDir = o.DataDir,
            Levels = o.SoakLevels ?? 500,
            // The saving trace is a stress of the save path: levels are won the quick way so progress moves between kills.
            ReplayDir = trace == null ? Soak.DefaultReplayDir() : null,
            // Every completed write is announced at once: a crash test kills the process at any moment after it.
            SavedWrite = trace == null ? null : n => { trace.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture)); trace.Flush(); },
        });
        foreach (var e in r.Errors.Take(20)) Console.Error.WriteLine(e);
        Print("soak_levels", r.Levels, "levels");
        Print("soak_realtime_x", r.WallSeconds > 0 ? r.GameSeconds / r.WallSeconds : 0, "x");
        Print("soak_memory_growth_pct", r.MemoryGrowthPercent, "%");
        Console.WriteLine(r.ClosingLine);
        bool memoryOk = r.MemoryToLevel - r.MemoryFromLevel < 100 || r.MemoryGrowthPercent < 10;
        return r.Ok && memoryOk ? 0 : 1;
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    /// <summary>Median time to load a level scene (read, check, build, wake), after a warm-up load.</summary>
    static double SceneLoadMs(string contentDir, int buildIndex)
    {
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = contentDir, Seed = 1 });
        var times = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var sw = Stopwatch.StartNew();
            runtime.Scenes.LoadScene(buildIndex);
            runtime.Scenes.ApplyPendingNow();
            sw.Stop();
            if (i >= 2) times.Add(sw.Elapsed.TotalMilliseconds);
            runtime.Frame(GameSession.FrameStep);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Time to make every sound and the music loop (the window does it on a worker thread at start).</summary>
    static double SoundSynthesisMs()
    {
        SoundSynth.Make(Sounds.UiClick); // warm-up: JIT
        var sw = Stopwatch.StartNew();
        SoundSynth.MakeAll();
        return sw.Elapsed.TotalMilliseconds;
    }

    static double StartupFirstFrameMs(string contentDir)
    {
        var sw = Stopwatch.StartNew();
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = contentDir, Seed = 1 });
        runtime.Frame(GameSession.FrameStep);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>This very program started as a player starts it, to its first frame in the window and out again
    /// (`play --seconds 0.01`): runtime start, content check, window, boot scene, one frame, close. Median of three
    /// launches, each with a fresh data folder.</summary>
    static double? ProcessFirstFrameMs(string contentDir)
    {
        if (!Heartstrings.Window.WindowHost.CanOpenWindow() || Environment.ProcessPath is not { } exe) return null;
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), "heartstrings-bench-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Under `dotnet heartstrings.dll` the process is dotnet; a published program is itself.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "heartstrings.dll"));
            foreach (var a in new[] { "play", "--seconds", "0.01", "--data-dir", data, "--content", contentDir }) psi.ArgumentList.Add(a);
            try
            {
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi);
                if (p == null) return null;
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                sw.Stop();
                if (p.ExitCode != 0)
                {
                    Console.Error.WriteLine($"process_first_frame_ms: the program exited {p.ExitCode}: {err.Result.Trim().Split('\n')[^1]}");
                    return null;
                }
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            finally
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
        }
        times.Sort();
        return times[1];
    }
}
