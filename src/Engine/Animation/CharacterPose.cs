using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>One frame of a character: joint turns in degrees (Euler, applied z, x, y, on top of the rest pose),
/// the whole figure's lift and squash, and the face. Clips fill it in; the graph blends two of them.</summary>
public struct CharacterPose
{
    public Vector3 Hips, Spine, Head;
    public Vector3 UpperArmL, LowerArmL, UpperArmR, LowerArmR;
    public Vector3 UpperLegL, LowerLegL, UpperLegR, LowerLegR;
    /// <summary>Moves the whole figure (the body joint at the feet): a jump lifts it.</summary>
    public Vector3 BodyOffset;
    /// <summary>Above 0 squashes the figure down and wide about its feet, below 0 stretches it.</summary>
    public float Squash;
    /// <summary>Lowers the hips (kneeling, crouching) while the feet stay put by the legs bending.</summary>
    public float HipsDrop;
    /// <summary>1 a wide smile, -1 a frown.</summary>
    public float Smile;
    public float MouthOpen;
    /// <summary>1 shut (a happy squint or a blink).</summary>
    public float EyesClosed;
    public float Blush;
    /// <summary>1 angry brows (inner ends down), -1 worried.</summary>
    public float Brows;
    /// <summary>0 the usual three-quarter turn of the face to the viewer, 1 the whole upper body turned to face them.</summary>
    public float FaceViewer;

    public static CharacterPose Lerp(in CharacterPose a, in CharacterPose b, float t)
    {
        var p = new CharacterPose
        {
            Hips = Vector3.Lerp(a.Hips, b.Hips, t),
            Spine = Vector3.Lerp(a.Spine, b.Spine, t),
            Head = Vector3.Lerp(a.Head, b.Head, t),
            UpperArmL = Vector3.Lerp(a.UpperArmL, b.UpperArmL, t),
            LowerArmL = Vector3.Lerp(a.LowerArmL, b.LowerArmL, t),
            UpperArmR = Vector3.Lerp(a.UpperArmR, b.UpperArmR, t),
            LowerArmR = Vector3.Lerp(a.LowerArmR, b.LowerArmR, t),
            UpperLegL = Vector3.Lerp(a.UpperLegL, b.UpperLegL, t),
            LowerLegL = Vector3.Lerp(a.LowerLegL, b.LowerLegL, t),
            UpperLegR = Vector3.Lerp(a.UpperLegR, b.UpperLegR, t),
            LowerLegR = Vector3.Lerp(a.LowerLegR, b.LowerLegR, t),
            BodyOffset = Vector3.Lerp(a.BodyOffset, b.BodyOffset, t),
            Squash = MathUtil.Lerp(a.Squash, b.Squash, t),
            HipsDrop = MathUtil.Lerp(a.HipsDrop, b.HipsDrop, t),
            Smile = MathUtil.Lerp(a.Smile, b.Smile, t),
            MouthOpen = MathUtil.Lerp(a.MouthOpen, b.MouthOpen, t),
            EyesClosed = MathUtil.Lerp(a.EyesClosed, b.EyesClosed, t),
            Blush = MathUtil.Lerp(a.Blush, b.Blush, t),
            Brows = MathUtil.Lerp(a.Brows, b.Brows, t),
            FaceViewer = MathUtil.Lerp(a.FaceViewer, b.FaceViewer, t),
        };
        return p;
    }

    public readonly bool IsFinite =>
        MathUtil.IsFinite(Hips) && MathUtil.IsFinite(Spine) && MathUtil.IsFinite(Head)
        && MathUtil.IsFinite(UpperArmL) && MathUtil.IsFinite(LowerArmL) && MathUtil.IsFinite(UpperArmR) && MathUtil.IsFinite(LowerArmR)
        && MathUtil.IsFinite(UpperLegL) && MathUtil.IsFinite(LowerLegL) && MathUtil.IsFinite(UpperLegR) && MathUtil.IsFinite(LowerLegR)
        && MathUtil.IsFinite(BodyOffset) && float.IsFinite(Squash + HipsDrop + Smile + MouthOpen + EyesClosed + Blush + Brows + FaceViewer);
}
