using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>Feeds a replay's steps into a runtime's input queue, one frame at a time, once the replay's level is active.</summary>
public sealed class ReplayDriver
{
    /// <summary>Finger speed of a drag, in pixels per second at the 540-pixel-wide reference screen.</summary>
    public const float DragSpeed = 900f;

    readonly Runtime runtime;
    readonly ReplayFile replay;
    readonly int buildIndex;
    int stepIndex = -1;
    double waitLeft;
    List<Vector2>? dragPath;
    int dragSegment;
    Vector2 dragPos;
    int pressFrames;
    bool releaseNext;

    public ReplayDriver(Runtime runtime, ReplayFile replay, int? buildIndex = null)
    {
        this.runtime = runtime;
        this.replay = replay;
        this.buildIndex = buildIndex ?? replay.Level;
    }

    /// <summary>Pixel offset added to every drawn point (robustness tests).</summary>
    public Vector2 DragOffset { get; init; }
    /// <summary>Moves a drag's points on the screen as each drag begins (robustness tests): given the point, its index
    /// in the drag and its screen position (with <see cref="DragOffset"/>), returns the screen position to use.</summary>
    public Func<DragPoint, int, Vector2, Vector2>? AdjustPoint { get; init; }
    /// <summary>The step being played; null before the level is active and after the last step.</summary>
    public ReplayStep? CurrentStep => stepIndex >= 0 && stepIndex < replay.Steps.Count && !Finished ? replay.Steps[stepIndex] : null;
    public bool Started => stepIndex >= 0;
    public bool Finished { get; private set; }
    /// <summary>Game seconds since the level became active.</summary>
    public double LevelSeconds { get; private set; }
    public string? Error { get; private set; }
    /// <summary>Raised as each step begins, with the level seconds at that moment.</summary>
    public event Action<ReplayStep, double>? StepStarted;

    /// <summary>Call before each frame.</summary>
    public void BeforeFrame(float frameSeconds)
    {
        if (Finished) return;
        if (stepIndex < 0)
        {
            if (runtime.Scenes.ActiveBuildIndex != buildIndex || runtime.Scenes.IsLoadPending) return;
            stepIndex = 0;
            Begin();
        }
        else LevelSeconds += frameSeconds * HeadlessHost.RunningScale(runtime);
        Advance(frameSeconds);
    }

    void Begin()
    {
        while (stepIndex < replay.Steps.Count)
        {
            StepStarted?.Invoke(replay.Steps[stepIndex], LevelSeconds);
            switch (replay.Steps[stepIndex])
            {
                case WaitStep w: waitLeft = w.Seconds; return;
                case DragStep d:
                    dragPath = d.Points.Select((p, i) => AdjustPoint is { } adjust ? adjust(p, i, ToScreen(p)) : ToScreen(p)).ToList();
                    if (Error != null) { Finished = true; return; }
                    dragSegment = 0;
                    dragPos = dragPath[0];
                    runtime.Input.PointerDown(dragPos);
                    return;
                case TapStep t:
                    var s = runtime.Screen;
                    var p = new Vector2(t.Fraction.X * s.Width, t.Fraction.Y * s.Height);
                    runtime.Input.PointerDown(p);
                    dragPos = p;
                    releaseNext = true;
                    return;
                case PressStep ps:
                    var control = FindControl(ps.Name);
                    if (control == null) { Fail($"press: no active press control named '{SafeFiles.Cut(ps.Name, 80)}'"); return; }
                    var (min, size) = control.ScreenRect;
                    dragPos = min + size / 2;
                    runtime.Input.PointerDown(dragPos);
                    releaseNext = true;
                    pressFrames = 0;
                    return;
            }
        }
        Finished = true;
    }

    void Advance(float frameSeconds)
    {
        if (Finished || stepIndex >= replay.Steps.Count) { Finished = true; return; }
        switch (replay.Steps[stepIndex])
        {
            case WaitStep:
                waitLeft -= frameSeconds * HeadlessHost.RunningScale(runtime);
                if (waitLeft <= 1e-9) Next();
                break;
            case DragStep:
                float step = DragSpeed * runtime.Screen.Width / 540f * frameSeconds;
                var path = dragPath!;
                if (dragSegment >= path.Count - 1)
                {
                    runtime.Input.PointerUp(dragPos);
                    Next();
                    break;
                }
                while (step > 0 && dragSegment < path.Count - 1)
                {
                    var target = path[dragSegment + 1];
                    float d = Vector2.Distance(dragPos, target);
                    if (d <= step) { dragPos = target; step -= d; dragSegment++; }
                    else { dragPos += (target - dragPos) / d * step; step = 0; }
                }
                runtime.Input.PointerMove(dragPos);
                break;
            case TapStep or PressStep:
                if (releaseNext && ++pressFrames >= 1)
                {
                    runtime.Input.PointerUp(dragPos);
                    releaseNext = false;
                    Next();
                }
                break;
        }
    }

    void Next()
    {
        stepIndex++;
        if (stepIndex >= replay.Steps.Count) { Finished = true; return; }
        Begin();
    }

    void Fail(string message)
    {
        Error = message;
        runtime.Log.Write("replay: " + message);
        Finished = true;
    }

    PressControl? FindControl(string name)
    {
        foreach (var c in runtime.FindAll<PressControl>())
            if (c.SceneObject.Name == name && c.IsActiveAndEnabled) return c;
        return null;
    }

    Vector2 ToScreen(DragPoint p)
    {
        var cam = Camera.Main;
        if (cam == null) { Fail("drag: the level has no camera"); return Vector2.Zero; }
        Vector3 world;
        if (p.Name != null)
        {
            var obj = runtime.FindObject(p.Name);
            if (obj == null) { Fail($"drag: no object named '{SafeFiles.Cut(p.Name, 80)}'"); return Vector2.Zero; }
            world = obj.Transform.Position;
        }
        else world = new Vector3(p.World, DragPlaneZ());
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y) + DragOffset;
    }

    float DragPlaneZ()
    {
        if (replay.Steps[stepIndex] is not DragStep d) return 0f;
        foreach (var q in d.Points)
            if (q.Name != null && runtime.FindObject(q.Name) is { } o) return PlaneZ(runtime, o);
        return 0f;
    }

    /// <summary>The z of the drag plane for a drag whose first named object is <paramref name="named"/>. The game's
    /// drag plane passes through the point the finger touched on the first object, on the face turned to the camera,
    /// not through the object's centre; bare points lie on that plane. Without a named object: z = 0.</summary>
    public static float PlaneZ(Runtime runtime, SceneObject? named)
    {
        if (named == null) return 0f;
        var cam = Camera.Main;
        if (cam == null) return named.Transform.Position.Z;
        var s = cam.WorldToScreenPoint(named.Transform.Position);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        if (PhysicsWorld.Get(runtime).Raycast(origin, dir, out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.UseGlobal)
            && hit.SceneObject is { } touched && IsSelfOrChild(touched, named))
            return hit.Point.Z;
        return named.Transform.Position.Z;
    }

    static bool IsSelfOrChild(SceneObject x, SceneObject root)
    {
        for (var p = x; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
