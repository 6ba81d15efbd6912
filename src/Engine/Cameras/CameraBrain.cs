using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Sits on the real <see cref="Camera"/> and makes it take the live virtual camera's pose and field of view,
/// blending with an ease in and out whenever another virtual camera goes live.</summary>
public sealed class CameraBrain : Component
{
    /// <summary>Seconds a blend from one live camera to the next takes (0 cuts).</summary>
    public float blendTime = 1f;
    /// <summary>Blend in real time instead of game time, so slow motion does not slow the camera.</summary>
    public bool ignoreTimeScale;

    Camera? cam;
    Action? onLateUpdateDone;
    VirtualCamera? live;
    Vector3 fromPosition;
    Quaternion fromRotation;
    float fromFov;
    float blendElapsed;
    bool blending;

    /// <summary>The virtual camera the real camera is showing or blending towards.</summary>
    public VirtualCamera? LiveCamera => live;
    public bool IsBlending => blending;
    /// <summary>0 at the start of a blend, 1 at its end (and when not blending).</summary>
    public float BlendProgress => blending && blendTime > 0f ? MathUtil.Clamp01(blendElapsed / blendTime) : 1f;

    protected internal override void Awake() => cam = GetComponent<Camera>();

    protected internal override void OnEnable()
    {
        onLateUpdateDone ??= Apply;
        Runtime.LateUpdateDone += onLateUpdateDone;
    }

    protected internal override void OnDisable()
    {
        if (onLateUpdateDone != null) Runtime.LateUpdateDone -= onLateUpdateDone;
    }

    /// <summary>The ease of every blend: smooth start and stop, exactly 0 and 1 at the ends.</summary>
    public static float Ease(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Runs after all LateUpdates, once the virtual cameras and anything moving them have settled.</summary>
    void Apply()
    {
        if (!IsActiveAndEnabled) return;
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        var next = ChooseLive();
        if (next == null) return;

        if (next != live)
        {
            bool first = live == null;
            live = next;
            if (first || blendTime <= 0f)
            {
                blending = false;
            }
            else
            {
                // Start from wherever the real camera is now, which also covers a switch in the middle of a blend.
                fromPosition = Transform.Position;
                fromRotation = Transform.Rotation;
                fromFov = cam.fieldOfView;
                blendElapsed = 0f;
                blending = true;
            }
        }
        else if (blending)
        {
            blendElapsed += ignoreTimeScale ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime;
        }

        var target = live.Transform;
        if (blending && blendElapsed < blendTime)
        {
            float e = Ease(blendElapsed / blendTime);
            Transform.Position = Vector3.Lerp(fromPosition, target.Position, e);
            Transform.Rotation = Quaternion.Slerp(fromRotation, target.Rotation, e);
            cam.fieldOfView = MathUtil.Lerp(fromFov, live.fieldOfView, e);
            return;
        }
        blending = false;
        Transform.Position = target.Position;
        Transform.Rotation = target.Rotation;
        cam.fieldOfView = live.fieldOfView;
    }

    VirtualCamera? ChooseLive()
    {
        VirtualCamera? best = null;
        var on = VirtualCamera.AllOn(Runtime);
        for (int i = 0; i < on.Count; i++)
        {
            var c = on[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.priority > best.priority || c.priority == best.priority && c.SwitchedOnStamp > best.SwitchedOnStamp)
                best = c;
        }
        return best;
    }
}
