using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Told of every change of one transform (its own or a parent's), as it happens.</summary>
interface ITransformWatcher
{
    void TransformChanged();
}

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    readonly SceneObject owner;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;
    public Transform? Parent => owner.Parent?.Transform;

    /// <summary>Raised after any change of this transform, or of a parent while this one is watched (physics keeps
    /// bodies in step through it).</summary>
    internal int Version;
    ITransformWatcher? watcher;
    /// <summary>Watchers in this transform's subtree, itself included. A change travels down only where one listens,
    /// so moving a figure does not visit each of its hundred bones.</summary>
    int watched;

    /// <summary>The physics layer's listener, on transforms that carry or move a body.</summary>
    internal ITransformWatcher? Watcher
    {
        get => watcher;
        set
        {
            if ((watcher == null) != (value == null)) AddWatched(this, value == null ? -1 : 1);
            watcher = value;
        }
    }

    /// <summary>Whether this transform or one below it is watched.</summary>
    internal bool HasWatchers => watched > 0;

    static void AddWatched(Transform? from, int n)
    {
        for (var t = from; t != null; t = t.Parent) t.watched += n;
    }

    /// <summary>Called as the object changes parents (the parent pointer not yet switched), to carry its watchers' count.</summary>
    internal void MovingWatched(Transform? oldParent, Transform? newParent)
    {
        if (watched == 0) return;
        AddWatched(oldParent, -watched);
        AddWatched(newParent, watched);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix (System.Numerics row-vector layout: p' = p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        }
        set
        {
            var parent = Parent;
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = localRotation;
            for (var p = Parent; p != null; p = p.Parent) q = p.localRotation * q;
            return q;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>Sets world position and rotation as one change (one pass over the children instead of two).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var parent = Parent;
        if (parent == null)
        {
            localRotation = Quaternion.Normalize(rotation);
            localPosition = position;
        }
        else
        {
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            localPosition = Vector3.Transform(position, inv);
        }
        Touch();
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns about an axis given in the object's own frame, in degrees.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);

    /// <summary>Turns about an axis given in world space, in degrees.</summary>
    public void RotateWorld(Vector3 axis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees) * Rotation;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    internal void SetLocalRaw(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        localPosition = pos; localRotation = rot; localScale = scale; Touch();
    }

    void Touch()
    {
        Version++;
        watcher?.TransformChanged();
        var children = owner.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i].Transform;
            if (t.watched > 0) t.Touch();
        }
    }
}
