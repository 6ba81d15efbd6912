using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>A shot the real camera can take: its own pose and field of view, optionally following a target.
/// A virtual camera is switched on when its object is active and the component enabled; the rig's
/// <see cref="CameraBrain"/> makes the switched-on one live.</summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Breaks a tie when several cameras are on: the higher one is live; equal ones go to the latest switched on.</summary>
    public int priority = 10;
    public float fieldOfView = 35f;
    /// <summary>When set, the camera keeps <see cref="followOffset"/> from this target.</summary>
    public Transform? follow;
    /// <summary>The camera's position minus the target's, while following.</summary>
    public Vector3 followOffset = new(0f, 1f, -6f);
    /// <summary>Seconds to close most of the gap to the target (0 sticks to it).</summary>
    public float followDamping = 0.25f;

    /// <summary>When this camera was last switched on (a running count, not a time).</summary>
    public long SwitchedOnStamp { get; private set; }

    protected internal override void OnEnable()
    {
        SwitchedOnStamp = VirtualCameras.Of(Runtime).Add(this);
        SnapToFollow();
    }

    protected internal override void OnDisable() => VirtualCameras.Of(Runtime).Remove(this);

    protected internal override void LateUpdate()
    {
        if (follow is not { SceneObject.IsAlive: true }) return;
        var goal = follow.Position + followOffset;
        if (followDamping <= 0f)
        {
            Transform.Position = goal;
            return;
        }
        // Frame-rate independent exponential approach: about 95 % of the gap closes in three damping times.
        float t = 1f - MathF.Exp(-Time.deltaTime / followDamping);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
    }

    /// <summary>A camera switched on where its target already is, so the blend heads for the right place.</summary>
    void SnapToFollow()
    {
        if (follow is { SceneObject.IsAlive: true }) Transform.Position = follow.Position + followOffset;
    }

    /// <summary>Every switched-on virtual camera of the runtime, in the order they were switched on.</summary>
    public static IReadOnlyList<VirtualCamera> AllOn(Runtime runtime) => VirtualCameras.Of(runtime).On;
}

/// <summary>The switched-on virtual cameras of one runtime, kept up to date by the cameras themselves.</summary>
sealed class VirtualCameras
{
    readonly List<VirtualCamera> on = new();
    long stamp;

    public IReadOnlyList<VirtualCamera> On => on;

    public static VirtualCameras Of(Runtime runtime)
    {
        var set = runtime.GetService<VirtualCameras>();
        if (set == null)
        {
            set = new VirtualCameras();
            runtime.SetService(set);
        }
        return set;
    }

    public long Add(VirtualCamera cam)
    {
        if (!on.Contains(cam)) on.Add(cam);
        return ++stamp;
    }

    public void Remove(VirtualCamera cam) => on.Remove(cam);
}
