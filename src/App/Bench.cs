using System.Diagnostics;
using System.Globalization;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>Prints speed and allocation figures as "name: value unit" lines; never passes or fails.</summary>
public static class Bench
{
    public static int Run(Options o)
    {
        string content = o.ContentOrDefault;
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
        return 0;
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
}
