using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>The joints and face parts of a character figure, and its colours. Poses are laid over the rest pose the
/// figure was built in. Sits on the figure's root (origin at the feet, facing +z).</summary>
public sealed class CharacterRig : Component
{
    /// <summary>A joint at the feet that carries the whole figure: lifted in a jump, squashed on landing.</summary>
    public Transform? body;
    public Transform? hips, spine, head;
    public Transform? upperArmL, lowerArmL, upperArmR, lowerArmR;
    public Transform? upperLegL, lowerLegL, upperLegR, lowerLegR;
    /// <summary>Where held items sit.</summary>
    public Transform? handR;

    public Transform? eyeL, eyeR, browL, browR, mouthL, mouthR, mouthOpen, cheekL, cheekR;

    /// <summary>How far the upper body and head turn towards the viewer, in degrees (a three-quarter view of the face
    /// while the figure walks sideways).</summary>
    public float viewerTurn = 38f;

    // Colours given to the parts whose material has the matching name; a clear colour keeps the part's own.
    public Color skin = Color.Clear;
    public Color hair = Color.Clear;
    public Color top = Color.Clear;
    public Color bottom = Color.Clear;
    public Color shoes = Color.Clear;
    public Color accent = Color.Clear;

    /// <summary>Joint order of <see cref="Joint(int)"/> and of the ragdoll's limbs.</summary>
    public const int Hips = 0, Spine = 1, Head = 2, UpperArmL = 3, LowerArmL = 4, UpperArmR = 5, LowerArmR = 6,
        UpperLegL = 7, LowerLegL = 8, UpperLegR = 9, LowerLegR = 10, JointCount = 11;

    readonly Transform?[] joints = new Transform?[JointCount];
    readonly Quaternion[] restRot = new Quaternion[JointCount];
    readonly Vector3[] restPos = new Vector3[JointCount];
    Vector3 bodyRestPos, bodyRestScale = Vector3.One;
    Quaternion bodyRestRot = Quaternion.Identity;
    Vector3 eyeScaleL, eyeScaleR, openScale, cheekScaleL, cheekScaleR, browPosL, browPosR;
    Quaternion browRotL, browRotR, mouthRotL, mouthRotR;
    MeshRenderer? cheekRendererL, cheekRendererR;
    Color cheekColor;
    bool captured;
    Camera? viewer;
    CharacterPose limpFace;

    /// <summary>Set by the ragdoll when the figure goes limp: poses no longer move the joints.</summary>
    public bool IsLimp { get; private set; }

    /// <summary>Joint by the index constants above (null where the figure has none).</summary>
    public Transform? Joint(int index) => joints[index];

    protected internal override void Awake()
    {
        Capture();
        ApplyPalette();
    }

    /// <summary>Remembers the rest pose (done once, on wake; later calls do nothing).</summary>
    public void Capture()
    {
        if (captured) return;
        captured = true;
        joints[Hips] = hips; joints[Spine] = spine; joints[Head] = head;
        joints[UpperArmL] = upperArmL; joints[LowerArmL] = lowerArmL; joints[UpperArmR] = upperArmR; joints[LowerArmR] = lowerArmR;
        joints[UpperLegL] = upperLegL; joints[LowerLegL] = lowerLegL; joints[UpperLegR] = upperLegR; joints[LowerLegR] = lowerLegR;
        for (int i = 0; i < JointCount; i++)
        {
            restRot[i] = joints[i]?.LocalRotation ?? Quaternion.Identity;
            restPos[i] = joints[i]?.LocalPosition ?? Vector3.Zero;
        }
        if (body != null) { bodyRestPos = body.LocalPosition; bodyRestRot = body.LocalRotation; bodyRestScale = body.LocalScale; }
        eyeScaleL = eyeL?.LocalScale ?? Vector3.One;
        eyeScaleR = eyeR?.LocalScale ?? Vector3.One;
        openScale = mouthOpen?.LocalScale ?? Vector3.One;
        cheekScaleL = cheekL?.LocalScale ?? Vector3.One;
        cheekScaleR = cheekR?.LocalScale ?? Vector3.One;
        browPosL = browL?.LocalPosition ?? Vector3.Zero;
        browPosR = browR?.LocalPosition ?? Vector3.Zero;
        browRotL = browL?.LocalRotation ?? Quaternion.Identity;
        browRotR = browR?.LocalRotation ?? Quaternion.Identity;
        mouthRotL = mouthL?.LocalRotation ?? Quaternion.Identity;
        mouthRotR = mouthR?.LocalRotation ?? Quaternion.Identity;
        cheekRendererL = cheekL?.SceneObject.GetComponentInChildren<MeshRenderer>(true);
        cheekRendererR = cheekR?.SceneObject.GetComponentInChildren<MeshRenderer>(true);
        cheekColor = cheekRendererL?.material.color ?? new Color(1f, 0.55f, 0.6f);
    }

    void ApplyPalette()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.material;
            if (m == null) continue;
            var c = m.name switch
            {
                "skin" => skin,
                "hair" => hair,
                "top" => top,
                "bottom" => bottom,
                "shoes" => shoes,
                "accent" => accent,
                _ => Color.Clear,
            };
            if (c.A > 0) m.color = c;
        }
    }

    static Quaternion Euler(Vector3 degrees) => MathUtil.FromEulerDegrees(degrees);

    /// <summary>Poses the joints and the face. Does nothing to the joints once limp.</summary>
    public void ApplyPose(in CharacterPose pose)
    {
        Capture();
        ApplyFace(IsLimp ? limpFace : pose);
        if (IsLimp) return;
        if (body != null)
        {
            float s = Math.Clamp(pose.Squash, -0.5f, 0.6f);
            body.LocalPosition = bodyRestPos + pose.BodyOffset;
            body.LocalRotation = bodyRestRot;
            body.LocalScale = bodyRestScale * new Vector3(1f + 0.5f * s, 1f - s, 1f + 0.5f * s);
        }
        float turn = ViewerYaw(pose.FaceViewer);
        Set(Hips, pose.Hips, new Vector3(0, -pose.HipsDrop, 0));
        Set(Spine, pose.Spine + new Vector3(0, turn * 0.4f, 0), Vector3.Zero);
        Set(Head, pose.Head + new Vector3(0, turn * 0.6f, 0), Vector3.Zero);
        Set(UpperArmL, pose.UpperArmL, Vector3.Zero);
        Set(LowerArmL, pose.LowerArmL, Vector3.Zero);
        Set(UpperArmR, pose.UpperArmR, Vector3.Zero);
        Set(LowerArmR, pose.LowerArmR, Vector3.Zero);
        Set(UpperLegL, pose.UpperLegL, Vector3.Zero);
        Set(LowerLegL, pose.LowerLegL, Vector3.Zero);
        Set(UpperLegR, pose.UpperLegR, Vector3.Zero);
        Set(LowerLegR, pose.LowerLegR, Vector3.Zero);
    }

    void Set(int i, Vector3 euler, Vector3 offset)
    {
        var j = joints[i];
        if (j == null) return;
        j.LocalRotation = restRot[i] * Euler(euler);
        j.LocalPosition = restPos[i] + offset;
    }

    /// <summary>Yaw (degrees, about the figure's up) that turns its front towards the camera, limited to viewerTurn,
    /// or further with <paramref name="faceViewer"/>.</summary>
    float ViewerYaw(float faceViewer)
    {
        if (viewer == null || !viewer.IsActiveAndEnabled) viewer = Runtime.FindFirst<Camera>();
        if (viewer == null) return 0f;
        var local = Vector3.Transform(viewer.Transform.Position - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        if (local.X * local.X + local.Z * local.Z < 1e-8f) return 0f;
        float toViewer = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        float limit = MathUtil.Lerp(viewerTurn, 80f, MathUtil.Clamp01(faceViewer));
        return Math.Clamp(toViewer, -limit, limit);
    }

    void ApplyFace(in CharacterPose p)
    {
        float closed = MathUtil.Clamp01(p.EyesClosed);
        if (eyeL != null) eyeL.LocalScale = eyeScaleL * new Vector3(1, 1f - 0.82f * closed, 1);
        if (eyeR != null) eyeR.LocalScale = eyeScaleR * new Vector3(1, 1f - 0.82f * closed, 1);
        float smile = Math.Clamp(p.Smile, -1f, 1f);
        if (mouthL != null) mouthL.LocalRotation = mouthRotL * Euler(new Vector3(0, 0, -34f * smile));
        if (mouthR != null) mouthR.LocalRotation = mouthRotR * Euler(new Vector3(0, 0, 34f * smile));
        if (mouthOpen != null)
        {
            float open = MathUtil.Clamp01(p.MouthOpen);
            bool show = open > 0.04f;
            if (mouthOpen.SceneObject.ActiveSelf != show) mouthOpen.SceneObject.SetActive(show);
            if (show) mouthOpen.LocalScale = openScale * new Vector3(0.55f + 0.45f * open, open, 1);
        }
        float brows = Math.Clamp(p.Brows, -1f, 1f);
        if (browL != null)
        {
            browL.LocalRotation = browRotL * Euler(new Vector3(0, 0, -24f * brows));
            browL.LocalPosition = browPosL + new Vector3(0, -0.012f * brows, 0);
        }
        if (browR != null)
        {
            browR.LocalRotation = browRotR * Euler(new Vector3(0, 0, 24f * brows));
            browR.LocalPosition = browPosR + new Vector3(0, -0.012f * brows, 0);
        }
        float blush = MathUtil.Clamp01(p.Blush);
        if (cheekL != null) cheekL.LocalScale = cheekScaleL * (0.75f + 0.5f * blush);
        if (cheekR != null) cheekR.LocalScale = cheekScaleR * (0.75f + 0.5f * blush);
        var cc = Color.Lerp(cheekColor, new Color(1f, 0.32f, 0.42f), blush);
        if (cheekRendererL != null) cheekRendererL.material.color = cc;
        if (cheekRendererR != null) cheekRendererR.material.color = cc;
    }

    /// <summary>The ragdoll's switch: limp figures keep a knocked-out face and stop taking poses.</summary>
    public void SetLimp(bool limp)
    {
        Capture();
        IsLimp = limp;
        if (!limp) return;
        limpFace = new CharacterPose { EyesClosed = 1f, Smile = -0.35f, Brows = -0.6f, MouthOpen = 0.25f };
        if (body != null)
        {
            // A squash or jump lift must not stay baked into the limbs' frames.
            body.LocalPosition = bodyRestPos;
            body.LocalRotation = bodyRestRot;
            body.LocalScale = bodyRestScale;
        }
        ApplyFace(limpFace);
    }
}
