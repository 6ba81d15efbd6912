using Heartstrings.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Benchmarks;

/// <summary>A plain Jitter2 world holding copies of a layer world's bodies as they are now: the same shapes, poses,
/// masses, motion types, allowed motions, velocities, the figures' joints and the solver settings. It lets the same
/// pairs touch, decided the way any Jitter2 program with layers, trigger volumes and ragdolls would: a layer matrix (by
/// each body's own layer), trigger shapes that never make contacts, scenery that never meets scenery, and figures whose
/// limbs never touch each other and touch nothing while the figure lives, each read from a small tag on the copy.
/// Everything else the layer does (syncing, callbacks, enter and exit tracking) is left out.
/// The bench steps it beside a level to price the layer; nothing in the game uses it.</summary>
public sealed class BareWorld : IDisposable
{
    public readonly World World;
    public int BodyCount { get; }
    /// <summary>The source world's bodies and their copies, in the same order.</summary>
    public readonly List<(RigidBody Source, RigidBody Copy)> Pairs = new();

    public BareWorld(PhysicsWorld source)
    {
        var src = source.World;
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = src.SubstepCount,
            SolverIterations = src.SolverIterations,
            Gravity = src.Gravity,
        };
        var masks = new uint[32];
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (source.GetLayerCollision(a, b)) masks[a] |= 1u << b;
        var filter = new PairFilter(masks, World.NarrowPhaseFilter);
        World.DynamicTree.Filter = PairFilter.TreePair;
        World.BroadPhaseFilter = filter;
        World.NarrowPhaseFilter = filter;

        var copies = new Dictionary<RigidBody, RigidBody>();
        foreach (var b in src.RigidBodies)
        {
            if (b == src.NullBody) continue;
            var c = World.CreateRigidBody();
            copies[b] = c;
            Pairs.Add((b, c));
            var tag = b.Tag switch
            {
                BodyLink link => new CopyTag
                {
                    Layer = link.Owner.Layer, Scenery = link.Kind == LinkKind.Scenery, Trigger = link.Kind == LinkKind.Trigger,
                    Attached = link.Kind == LinkKind.Rigidbody ? link.Rb : link.Own?.Attached,
                },
                IForeignBody part => new CopyTag { Layer = part.Layer, Part = part, Inert = part.TouchesNothing },
                _ => new CopyTag(),
            };
            c.Tag = tag;
            tags.Add(tag);
            foreach (var s in b.Shapes)
            {
                var copy = Copy(s);
                c.AddShape(copy, MassInertiaUpdateMode.Preserve);
            }
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            c.MotionType = b.MotionType;
            c.AffectedByGravity = b.AffectedByGravity;
            c.AllowedMotion = b.AllowedMotion;
            if (b.MotionType == MotionType.Dynamic) SetMass(c, b.Mass);
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
                c.Damping = b.Damping;
                c.SetActivationState(b.IsActive);
            }
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
        }
        // The figures' limbs are joined; the copies must carry the same joints.
        ActiveRagdoll.CopyJoints(src.RigidBodies, World, copies);
        BodyCount = copies.Count;
    }

    readonly List<CopyTag> tags = new();

    /// <summary>Takes over what the game may change in the source between steps: motion types (a body let go, a
    /// figure gone limp, scenery set moving), gravity, and whether a figure's limbs touch anything.</summary>
    public void Refresh()
    {
        foreach (var t in tags)
            if (t.Part != null) t.Inert = t.Part.TouchesNothing;
        foreach (var (b, c) in Pairs)
        {
            if (b.MotionType != c.MotionType)
            {
                if (b.MotionType == MotionType.Dynamic) SetMass(c, b.Mass);
                c.MotionType = b.MotionType;
            }
            if (b.AffectedByGravity != c.AffectedByGravity) c.AffectedByGravity = b.AffectedByGravity;
            if (b.AllowedMotion != c.AllowedMotion) c.AllowedMotion = b.AllowedMotion;
        }
    }

    static void SetMass(RigidBody c, float mass)
    {
        if (c.Shapes.Count > 0) c.SetMassInertia(mass);
        else c.SetMassInertia(new JSymmetricMatrix(mass / 6f, 0, 0, mass / 6f, 0, mass / 6f), mass);
    }

    public void Step(float dt) => World.Step(dt, false);

    public void Dispose() => World.Dispose();

    /// <summary>The same shape made anew (a shape belongs to one body); an unknown kind becomes the box of its bounds.</summary>
    static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        CylinderShape cylinder => new CylinderShape(cylinder.Height, cylinder.Radius),
        TransformedShape t => new TransformedShape(CopyInner(t.OriginalShape), t.Translation, t.Transformation),
        _ => LocalBoundsBox(s),
    };

    static RigidBodyShape CopyInner(RigidBodyShape s) => s switch
    {
        BoxShape or SphereShape or CapsuleShape or CylinderShape => Copy(s),
        _ => LocalBoundsBox(s),
    };

    static TransformedShape LocalBoundsBox(RigidBodyShape s)
    {
        var q = JQuaternion.Identity;
        var p = JVector.Zero;
        s.CalculateBoundingBox(q, p, out var box);
        return new TransformedShape(SizedBox(box), (box.Max + box.Min) * 0.5f);
    }

    static BoxShape SizedBox(JBoundingBox box)
    {
        var size = box.Max - box.Min;
        return new BoxShape(MathF.Max(size.X, 0.01f), MathF.Max(size.Y, 0.01f), MathF.Max(size.Z, 0.01f));
    }

    /// <summary>What a copy collides as. Figure parts carry their figure; they collide with each other only across figures.</summary>
    sealed class CopyTag
    {
        public int Layer = -1;
        public bool Scenery, Trigger, Inert;
        public IForeignBody? Part;
        /// <summary>The rigid body a trigger or body belongs to: a trigger needs one on either side, and not the same.</summary>
        public object? Attached;
    }

    sealed class PairFilter(uint[] masks, INarrowPhaseFilter? inner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public static bool TreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (sa.RigidBody == sb.RigidBody) return false;
            if (sa.RigidBody.Tag is not CopyTag ta || sb.RigidBody.Tag is not CopyTag tb) return true;
            if (ta.Scenery && tb.Scenery) return false;
            return ta.Part == null || tb.Part == null || ta.Part.Figure != tb.Part.Figure;
        }

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not CopyTag la || sb.RigidBody?.Tag is not CopyTag lb) return true;
            if (la.Inert || lb.Inert) return false;
            if (la.Part != null && lb.Part != null) return true;
            if (la.Layer >= 0 && lb.Layer >= 0 && (masks[la.Layer] & (1u << lb.Layer)) == 0) return false;
            if (la.Trigger || lb.Trigger)
            {
                if (la.Trigger && lb.Trigger) return false;
                if (la.Attached == null && lb.Attached == null) return false;
                if (la.Attached == lb.Attached) return false;
            }
            return true;
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a.RigidBody.Tag is CopyTag { Trigger: true } || b.RigidBody.Tag is CopyTag { Trigger: true }) return false;
            return inner?.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
