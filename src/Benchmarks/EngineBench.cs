using Heartstrings.Engine;

namespace Heartstrings.Benchmarks;

/// <summary>Engine figures for the bench command.</summary>
public static class EngineBench
{
    sealed class Idle : Component
    {
        // something for each hook to do; nobody reads the count
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "work for the hooks")]
        int ticks;
        protected internal override void Update() => ticks++;
        protected internal override void LateUpdate() => ticks--;
        protected internal override void FixedUpdate() => ticks++;
    }

    /// <summary>Bytes the frame loop allocates per frame, in steady state, for a scene of about 200 objects that
    /// update but do nothing else (no routines, tweens or input).</summary>
    public static double IdleFrameAllocBytes(int objects = 200, int frames = 600)
    {
        var previous = Runtime.CurrentOrNull;
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        try
        {
            BuildIdleScene(rt, objects);
            for (int i = 0; i < 120; i++) rt.Frame(1f / 60f); // warm up: starts, first-call paths, jitting
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
            long after = GC.GetAllocatedBytesForCurrentThread();
            return (after - before) / (double)frames;
        }
        finally
        {
            rt.Dispose();
            previous?.MakeCurrent();
        }
    }

    /// <summary>Objects in small trees of four, each with an updating component and a renderer.</summary>
    internal static void BuildIdleScene(Runtime rt, int objects)
    {
        rt.BuildAndWake(() =>
        {
            SceneObject? root = null;
            for (int i = 0; i < objects; i++)
            {
                var o = new SceneObject(rt, "idle" + i);
                if (i % 4 == 0) root = o; else o.SetParent(root);
                o.AddComponent<Idle>();
                if (i % 2 == 0) o.AddComponent<MeshRenderer>();
            }
        });
    }
}
