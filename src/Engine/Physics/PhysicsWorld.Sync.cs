using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

/// <summary>Hears every change of one transform that physics cares about: the bodies owned by its object and the
/// colliders on it that belong to a body further up.</summary>
sealed class BodyWatch(PhysicsWorld world) : ITransformWatcher
{
    public readonly List<BodyLink> Links = new();
    public readonly List<Collider> Children = new();
    public bool Queued;

    public bool IsEmpty => Links.Count == 0 && Children.Count == 0;

    public void TransformChanged()
    {
        if (Queued) return;
        world.Touched(this);
    }

    /// <summary>Whether everything here moves with <paramref name="link"/> (its own pose, or colliders riding on it).</summary>
    public bool OnlyOf(BodyLink link)
    {
        for (int i = 0; i < Links.Count; i++) if (Links[i] != link) return false;
        for (int i = 0; i < Children.Count; i++) if (Children[i].Link != link) return false;
        return true;
    }
}

// Keeping bodies and transforms in step. Each step costs what changed since the last one: rigid-body settings and
// collider fields are plain fields, so they are compared (a few reads each); moved transforms report themselves;
// bodies are read back only while Jitter2 has them awake. A sleeping or unmoved body costs nothing more.
public sealed partial class PhysicsWorld
{
    readonly List<BodyLink> rigidLinks = new();
    readonly List<BodyLink> rebuild = new();
    readonly List<BodyWatch> touched = new();
    readonly List<BodyLink> sync = new();
    readonly List<BodyLink> nested = new();
    readonly List<(BodyLink Link, bool Fell)> freezes = new();
    /// <summary>The link whose pose is being written back: its own transform changes are not news.</summary>
    BodyLink? writing;

    static readonly Comparison<BodyLink> byOrder = static (a, b) => a.Order.CompareTo(b.Order);

    internal float LastStepDt { get; private set; } = 1f / 60f;

    /// <summary>Bodies brought to their transforms and transforms written from bodies in the last step (tests read them).</summary>
    internal int LastSynced { get; private set; }
    internal int LastWritten { get; private set; }

    /// <summary>Stopwatch ticks spent in <see cref="Step"/> so far (rope substeps included); the bench reads it.</summary>
    public long StepTicks { get; private set; }

    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        LastStepDt = dt;
        float invDt = 1f / dt;
        for (int i = 0; i < rigidLinks.Count; i++)
            if (rigidLinks[i].Rb!.SettingsStale) ApplySettings(rigidLinks[i]);
        CheckColliders();
        TakeTouched();
        Flush();
        SyncMoved(invDt);

        World.Step(dt, false);
        StepCount++;

        WriteBack();
        UpdateTriggers();
        Dispatch();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    // ---------------------------------------------------------------- what changed

    /// <summary>Rebuilds the link's shapes before the next step or query.</summary>
    internal void MarkShapes(BodyLink link)
    {
        if (link.ShapesDirty || link.Removed) return;
        link.ShapesDirty = true;
        rebuild.Add(link);
    }

    BodyWatch Watch(Transform t)
    {
        if (t.Watcher is BodyWatch w) return w;
        w = new BodyWatch(this);
        t.Watcher = w;
        return w;
    }

    static void Unwatch(Transform t, BodyLink? link, Collider? child)
    {
        if (t.Watcher is not BodyWatch w) return;
        if (link != null) w.Links.Remove(link);
        if (child != null) w.Children.Remove(child);
        if (w.IsEmpty) t.Watcher = null;
    }

    internal void Touched(BodyWatch w)
    {
        if (writing != null && w.OnlyOf(writing)) return;
        w.Queued = true;
        touched.Add(w);
    }

    /// <summary>Trigger flags and shape fields, compared with what was built.</summary>
    void CheckColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var link = c.Link;
            if (link == null) continue;
            if (c.isTrigger != c.BuiltTrigger) structureDirty = true;
            else if (c.FieldsChanged()) MarkShapes(link);
        }
    }

    /// <summary>Moved transforms since the last step: their bodies are synced, and a collider moved against the body it
    /// rides on is built again.</summary>
    void TakeTouched()
    {
        for (int i = 0; i < touched.Count; i++)
        {
            var w = touched[i];
            w.Queued = false;
            for (int k = 0; k < w.Links.Count; k++) QueueSync(w.Links[k]);
            for (int k = 0; k < w.Children.Count; k++)
            {
                var c = w.Children[k];
                if (c.Link is { } link && !link.ShapesDirty && ChildMoved(c, link)) MarkShapes(link);
            }
        }
        touched.Clear();
    }

    void QueueSync(BodyLink link)
    {
        if (link.InSync || link.Removed) return;
        link.InSync = true;
        sync.Add(link);
    }

    /// <summary>Whether a collider on a child object sits elsewhere on its body than its shape was built.</summary>
    static bool ChildMoved(Collider c, BodyLink link)
    {
        var ot = link.Owner.Transform;
        var inv = Quaternion.Conjugate(ot.Rotation);
        var rel = Vector3.Transform(c.Transform.TransformPoint(c.center) - ot.Position, inv) - link.Com;
        var relRot = inv * c.Transform.Rotation * c.AxisRotation;
        if (c.Shape is TransformedShape ts)
            return Vector3.DistanceSquared(rel, ts.Translation) > 1e-10f || !SameRotation(relRot, ts.Transformation);
        return rel.LengthSquared() > 1e-10f || MathF.Abs(relRot.W) < 0.9999999f;
    }

    static bool SameRotation(Quaternion q, JMatrix m)
    {
        var qm = JMatrix.CreateFromQuaternion(q);
        return MathF.Abs(qm.M11 - m.M11) + MathF.Abs(qm.M12 - m.M12) + MathF.Abs(qm.M13 - m.M13)
             + MathF.Abs(qm.M21 - m.M21) + MathF.Abs(qm.M22 - m.M22) + MathF.Abs(qm.M23 - m.M23)
             + MathF.Abs(qm.M31 - m.M31) + MathF.Abs(qm.M32 - m.M32) + MathF.Abs(qm.M33 - m.M33) < 1e-5f;
    }

    /// <summary>Which rigid-body links sit under other ones' objects, and under how many; their poses are written last,
    /// the outer ones first.</summary>
    void MarkNested()
    {
        for (int i = 0; i < rigidLinks.Count; i++)
        {
            var link = rigidLinks[i];
            link.Depth = 0;
            for (var o = link.Owner.Parent; o != null; o = o.Parent)
                if (o.Transform.Watcher is BodyWatch w)
                    foreach (var other in w.Links)
                        if (other.Kind == LinkKind.Rigidbody) { link.Depth++; break; }
            link.Nested = link.Depth > 0;
        }
    }

    static readonly Comparison<BodyLink> byDepth = static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);

    // ---------------------------------------------------------------- transforms to bodies

    /// <summary>Links whose transforms moved, and kinematic or scenery links still being driven, in creation order.</summary>
    void SyncMoved(float invDt)
    {
        LastSynced = sync.Count;
        if (sync.Count == 0) return;
        if (sync.Count > 1 && !Sorted(sync)) sync.Sort(byOrder);
        int keep = 0;
        for (int i = 0; i < sync.Count; i++)
        {
            var link = sync[i];
            link.InSync = false;
            if (link.Removed) continue;
            SyncToBody(link, invDt);
            if (link.Driving && !link.Frozen && !link.Removed)
            {
                link.InSync = true;
                sync[keep++] = link;
            }
        }
        sync.RemoveRange(keep, sync.Count - keep);
    }

    static bool Sorted(List<BodyLink> list)
    {
        for (int i = 1; i < list.Count; i++) if (list[i - 1].Order > list[i].Order) return false;
        return true;
    }

    /// <summary>Moved transforms move their bodies: dynamic and trigger bodies are placed there, kinematic and scenery
    /// bodies are driven there by velocity so what rides on them is carried.</summary>
    void SyncToBody(BodyLink link, float invDt)
    {
        if (link.Frozen) return;
        var body = link.Body;
        var t = link.Owner.Transform;
        if (t.Version != link.Version)
        {
            var pos = t.Position;
            var rot = t.Rotation;
            if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(rot))
            {
                link.Version = t.Version;
                LogFreeze(link, "non-finite transform");
                return;
            }
            if (t.LossyScale != link.Scale) { Rebuild(link); return; }
            link.Version = t.Version;
            var target = pos + Vector3.Transform(link.Com, rot);
            bool driven = link.Kind == LinkKind.Scenery || link.Kind == LinkKind.Rigidbody && link.Rb!.isKinematic;
            if (driven)
            {
                if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic;
                link.TargetPos = target;
                link.TargetRot = rot;
                link.Driving = true;
            }
            else
            {
                body.Position = target;
                body.Orientation = rot;
                link.GoodPos = target;
                link.GoodRot = rot;
            }
        }
        if (!link.Driving) return;
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        var v = (link.TargetPos - p) * invDt;
        var dq = link.TargetRot * Quaternion.Conjugate(q);
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        // Arrived within 10 micrometres: closer than that a float position a few metres out cannot land on the target,
        // and a body chasing it would stay awake for ever, one last bit away.
        if (v.LengthSquared() * (1f / (invDt * invDt)) < 1e-10f && angle < 1e-5f)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.Position = link.TargetPos;
            body.Orientation = link.TargetRot;
            link.Driving = false;
            return;
        }
        body.Velocity = v;
        body.AngularVelocity = sinHalf > 1e-9f ? axis * (angle * invDt / sinHalf) : Vector3.Zero;
    }

    // ---------------------------------------------------------------- bodies to transforms

    /// <summary>Writes the poses of the dynamic bodies Jitter2 kept awake. Their order does not matter to independent
    /// objects; bodies under another body's object go last (outer ones first) so a parent's move cannot shift them,
    /// and safety freezes, which change the world, run in creation order after the writing.</summary>
    void WriteBack()
    {
        LastWritten = 0;
        var awake = World.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            var b = awake[i];
            if (b.Tag is not BodyLink link || link.Kind != LinkKind.Rigidbody || link.Frozen || b.MotionType != MotionType.Dynamic) continue;
            if (link.Nested) nested.Add(link);
            else WriteBack(link);
        }
        RunFreezes();
        if (nested.Count == 0) return;
        if (nested.Count > 1) nested.Sort(byDepth);
        foreach (var link in nested)
        {
            WriteBack(link);
            RunFreezes();
        }
        nested.Clear();
    }

    void WriteBack(BodyLink link)
    {
        var b = link.Body;
        Vector3 pos = b.Position;
        Quaternion rot = b.Orientation;
        if (!AllFinite(pos, rot, b.Velocity, b.AngularVelocity))
        {
            freezes.Add((link, false));
            return;
        }
        if (pos.Y < KillHeight)
        {
            freezes.Add((link, true));
            return;
        }
        link.GoodPos = pos;
        link.GoodRot = rot;
        if (link.WrittenVersion == link.Owner.Transform.Version && Same(pos, link.WrittenPos) && Same(rot, link.WrittenRot)) return;
        WriteTransform(link, pos, rot);
    }

    // x - x is 0 for every finite x and NaN otherwise, so one sum tells for all thirteen values at once.
    static bool AllFinite(Vector3 p, Quaternion q, Vector3 v, Vector3 w)
    {
        var d = (p - p) + (v - v) + (w - w);
        float e = (q.X - q.X) + (q.Y - q.Y) + (q.Z - q.Z) + (q.W - q.W);
        return d.X + d.Y + d.Z + e == 0f;
    }

    // Bit for bit, so that even the sign of a zero reaches the transform as it would by writing.
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    void RunFreezes()
    {
        if (freezes.Count == 0) return;
        if (freezes.Count > 1) freezes.Sort(static (a, b) => a.Link.Order.CompareTo(b.Link.Order));
        foreach (var (link, fell) in freezes)
        {
            if (fell)
            {
                link.Fell = true;
                Freeze(link, $"fell below {KillHeight.ToString(System.Globalization.CultureInfo.InvariantCulture)}", restore: false);
            }
            else Freeze(link, "non-finite position or velocity", restore: true);
        }
        freezes.Clear();
    }

    void WriteTransform(BodyLink link, Vector3 bodyPos, Quaternion rot)
    {
        var t = link.Owner.Transform;
        LastWritten++;
        writing = link;
        try { t.SetPositionAndRotation(bodyPos - Vector3.Transform(link.Com, rot), rot); }
        finally { writing = null; }
        link.Version = t.Version;
        link.WrittenPos = bodyPos;
        link.WrittenRot = rot;
        link.WrittenVersion = t.Version;
    }

    void Freeze(BodyLink link, string reason, bool restore)
    {
        var b = link.Body;
        link.Frozen = true;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        if (restore)
        {
            b.Position = link.GoodPos;
            b.Orientation = link.GoodRot;
        }
        DropContacts(b);
        // Out of the world its shapes leave the tree too: a heap of fallen bodies would otherwise stay a heap of pairs.
        if (link.Fell)
            foreach (var c in link.Colliders)
                if (c.Shape != null && c.Shape.RigidBody == b) b.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Kinematic;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        if (link.Rb != null)
        {
            link.Rb.isKinematic = true;
            link.Rb.AppliedKinematic = true;
        }
        link.Driving = false;
        WriteTransform(link, b.Position, b.Orientation);
        LogFreeze(link, reason);
    }

    void LogFreeze(BodyLink link, string reason)
    {
        if (link.FreezeLogged) return;
        link.FreezeLogged = true;
        runtime.Log.Write($"physics: froze {link.Owner.Name}: {reason}");
    }
}
