using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

public enum RagdollState { Alive, Dead }

/// <summary>The physical body of a character figure: one rigid body per limb of its <see cref="CharacterRig"/>, joined
/// with limited joints. Alive, the limbs are kinematic and follow the animated joints (and touch nothing; the figure's
/// own collider does the touching). Dead, they go limp: dynamic, colliding with the scene, and the joints follow them.
/// Nothing brings a dead figure back; a new attempt loads the scene again.</summary>
public sealed class ActiveRagdoll : Component
{
    /// <summary>The figure's rig; found on this object or below when unset.</summary>
    public CharacterRig? rig;
    /// <summary>Mass of all limbs together.</summary>
    public float mass = 1f;
    /// <summary>On death, the colliders on this object are switched off and its rigid body holds still, so the limp
    /// limbs alone carry the figure (no invisible upright body left for things to rest on).</summary>
    public bool releaseOwnBody = true;

    RagdollState state;
    PhysicsWorld? world;
    readonly List<Limb> limbs = new();
    readonly List<JointLink> joints = new();
    bool collisionOn, releasePending, frozen, warned;

    public RagdollState State => state;
    /// <summary>True until the figure dies (not to be confused with the component's own IsAlive, which says it is not destroyed).</summary>
    public bool Alive => state == RagdollState.Alive;
    /// <summary>Whether the limbs exist in the physics world (after the first physics step while enabled, or on death).</summary>
    public bool HasBodies => limbs.Count > 0;
    public int LimbCount => limbs.Count;

    /// <summary>Goes limp. A disabled controller is switched on for it. Later calls do nothing.</summary>
    public void SetDead() => SetState(RagdollState.Dead);

    public void SetState(RagdollState next)
    {
        if (next == state) return;
        if (next == RagdollState.Alive)
        {
            Runtime.Log.Write($"ragdoll: {SceneObject.Name} is dead and stays dead");
            return;
        }
        state = RagdollState.Dead;
        if (!Enabled) Enabled = true;
        var r = Rig;
        r?.SetLimp(true);
        if (!EnsureBodies()) return;
        foreach (var l in limbs)
        {
            l.Body.MotionType = MotionType.Dynamic;
            l.Body.AffectedByGravity = true;
            l.Body.SetActivationState(true);
        }
        collisionOn = true;
        releasePending = releaseOwnBody;
    }

    CharacterRig? Rig => rig ??= SceneObject.GetComponent<CharacterRig>() ?? SceneObject.GetComponentInChildren<CharacterRig>(true);

    // ---------------------------------------------------------------- lifecycle

    protected internal override void FixedUpdate()
    {
        if (!EnsureBodies()) return;
        if (state == RagdollState.Alive) Follow(Runtime.Clock.FixedDeltaTime);
        else
        {
            if (releasePending) ReleaseOwnBody();
            CheckSafety();
        }
    }

    protected internal override void LateUpdate()
    {
        if (state == RagdollState.Dead && limbs.Count > 0)
        {
            CheckSafety();
            WriteJoints();
        }
    }

    protected internal override void OnDisable()
    {
        // A living figure switched off loses its limbs; a dead one keeps lying where it fell.
        if (state == RagdollState.Alive) RemoveBodies();
    }

    protected internal override void OnDestroy() => RemoveBodies();

    // ---------------------------------------------------------------- building

    sealed class Limb : IForeignBody
    {
        public required ActiveRagdoll Owner;
        public required RigidBody Body;
        public required Transform Bone;
        /// <summary>Shape centre in the bone's own (unscaled) frame.</summary>
        public Vector3 Center;
        public Vector3 GoodPos;
        public Quaternion GoodRot = Quaternion.Identity;
        public bool Collides(RigidBodyShape other) => Owner.Collides(other);
        public object Figure => Owner;
        public bool TouchesNothing => !Owner.collisionOn;
        public int Layer => Owner.SceneObject.Layer;
    }

    sealed class JointLink
    {
        public required Limb A, B;
        public Vector3 LocalA, LocalB;
        public readonly List<Constraint> Constraints = new();
    }

    enum Kind { Box, Sphere, Capsule }

    readonly record struct Spec(int Parent, Kind Shape, Vector3 Size, Vector3 Center, float Share, bool Hinge, float Cone, float Twist, float HingeMin, float HingeMax);

    // Sizes fit the one-unit figures of content/prefabs (box: full size; sphere: x = radius; capsule: x = radius, y = full length).
    static readonly Spec[] specs =
    [
        /* hips      */ new(-1, Kind.Box, new(0.22f, 0.12f, 0.15f), new(0, 0, 0), 0.15f, false, 0, 0, 0, 0),
        /* spine     */ new(CharacterRig.Hips, Kind.Box, new(0.22f, 0.22f, 0.15f), new(0, 0.12f, 0), 0.20f, false, 28, 25, 0, 0),
        /* head      */ new(CharacterRig.Spine, Kind.Sphere, new(0.16f, 0, 0), new(0, 0.17f, 0), 0.15f, false, 40, 45, 0, 0),
        /* upperArmL */ new(CharacterRig.Spine, Kind.Capsule, new(0.035f, 0.13f, 0), new(0, -0.065f, 0), 0.045f, false, 100, 60, 0, 0),
        /* lowerArmL */ new(CharacterRig.UpperArmL, Kind.Capsule, new(0.035f, 0.15f, 0), new(0, -0.075f, 0), 0.035f, true, 0, 0, -140, 0),
        /* upperArmR */ new(CharacterRig.Spine, Kind.Capsule, new(0.035f, 0.13f, 0), new(0, -0.065f, 0), 0.045f, false, 100, 60, 0, 0),
        /* lowerArmR */ new(CharacterRig.UpperArmR, Kind.Capsule, new(0.035f, 0.15f, 0), new(0, -0.075f, 0), 0.035f, true, 0, 0, -140, 0),
        /* upperLegL */ new(CharacterRig.Hips, Kind.Capsule, new(0.05f, 0.16f, 0), new(0, -0.08f, 0), 0.085f, false, 75, 20, 0, 0),
        /* lowerLegL */ new(CharacterRig.UpperLegL, Kind.Capsule, new(0.05f, 0.17f, 0), new(0, -0.085f, 0), 0.065f, true, 0, 0, 0, 135),
        /* upperLegR */ new(CharacterRig.Hips, Kind.Capsule, new(0.05f, 0.16f, 0), new(0, -0.08f, 0), 0.085f, false, 75, 20, 0, 0),
        /* lowerLegR */ new(CharacterRig.UpperLegR, Kind.Capsule, new(0.05f, 0.17f, 0), new(0, -0.085f, 0), 0.065f, true, 0, 0, 0, 135),
    ];


    bool EnsureBodies()
    {
        if (limbs.Count > 0) return true;
        var r = Rig;
        if (r == null) { Warn("no CharacterRig"); return false; }
        r.Capture();
        for (int i = 0; i < CharacterRig.JointCount; i++)
            if (r.Joint(i) == null) { Warn("its rig lacks joints"); return false; }
        world = PhysicsWorld.Get(Runtime);
        var w = world.World;
        float scale = Billboard.UniformScale(r.Transform);
        if (!(scale > 1e-4f) || !float.IsFinite(scale)) scale = 1f;
        float total = 0;
        foreach (var s in specs) total += s.Share;
        float m = float.IsFinite(mass) && mass > 0.01f ? mass : 1f;

        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var bone = r.Joint(i)!;
            var body = w.CreateRigidBody();
            RigidBodyShape shape = s.Shape switch
            {
                Kind.Box => new BoxShape(s.Size.X * scale, s.Size.Y * scale, s.Size.Z * scale),
                Kind.Sphere => new SphereShape(s.Size.X * scale),
                _ => new CapsuleShape(s.Size.X * scale, MathF.Max(0.001f, (s.Size.Y - 2f * s.Size.X) * scale)),
            };
            body.AddShape(shape);
            body.SetMassInertia(m * s.Share / total);
            body.Friction = 0.6f;
            body.Restitution = 0f;
            body.Damping = (0.01f, 0.04f);
            var limb = new Limb { Owner = this, Body = body, Bone = bone, Center = s.Center };
            body.Tag = limb;
            var (pos, rot) = Target(limb);
            body.Position = pos;
            body.Orientation = rot;
            body.MotionType = state == RagdollState.Dead ? MotionType.Dynamic : MotionType.Kinematic;
            limb.GoodPos = pos;
            limb.GoodRot = rot;
            limbs.Add(limb);
        }
        MakeJoints(w, b => b, joints);
        return true;
    }

    /// <summary>The joints between the limbs, placed by the bones' present pose, made in <paramref name="w"/> between
    /// the bodies <paramref name="bodyOf"/> gives for the limbs' own.</summary>
    void MakeJoints(World w, Func<RigidBody, RigidBody> bodyOf, List<JointLink>? into)
    {
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            if (s.Parent < 0) continue;
            var parent = limbs[s.Parent];
            var child = limbs[i];
            var anchor = child.Bone.Position;
            var axis = Vector3.Normalize(child.Bone.TransformDirection(i is CharacterRig.Spine or CharacterRig.Head ? Vector3.UnitY : -Vector3.UnitY));
            var pb = bodyOf(parent.Body);
            var cb = bodyOf(child.Body);
            var link = new JointLink
            {
                A = parent, B = child,
                LocalA = Local(parent.Body, anchor), LocalB = Local(child.Body, anchor),
            };
            if (s.Hinge)
            {
                var hingeAxis = Vector3.Normalize(child.Bone.TransformDirection(Vector3.UnitX));
                // Jitter's hinge angle runs the same way as the figure's own +x turn (the knee and elbow test holds this).
                var hinge = new HingeJoint(w, pb, cb, anchor, hingeAxis, AngularLimit.FromDegree(s.HingeMin, s.HingeMax), JointDrive.None);
                link.Constraints.AddRange(hinge.Constraints);
            }
            else
            {
                var ball = w.CreateConstraint<BallSocket>(pb, cb);
                ball.Initialize(anchor);
                var cone = w.CreateConstraint<ConeLimit>(pb, cb);
                cone.Initialize(axis, AngularLimit.FromDegree(0, s.Cone));
                var twist = w.CreateConstraint<TwistAngle>(pb, cb);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(-s.Twist, s.Twist));
                link.Constraints.Add(ball);
                link.Constraints.Add(cone);
                link.Constraints.Add(twist);
            }
            into?.Add(link);
        }
    }

    /// <summary>Makes the joints of every figure among <paramref name="bodies"/> again between their copies in another world
    /// (the bench's bare world, which must hold the same work).</summary>
    internal static void CopyJoints(IEnumerable<RigidBody> bodies, World target, IReadOnlyDictionary<RigidBody, RigidBody> copies)
    {
        var owners = new List<ActiveRagdoll>();
        foreach (var b in bodies)
            if (b.Tag is Limb l && !owners.Contains(l.Owner)) owners.Add(l.Owner);
        foreach (var o in owners) o.MakeJoints(target, b => copies[b], null);
    }

    static Vector3 Local(RigidBody b, Vector3 world) =>
        Vector3.Transform(world - (Vector3)b.Position, Quaternion.Conjugate(b.Orientation));

    static (Vector3, Quaternion) Target(Limb l)
    {
        var rot = l.Bone.Rotation;
        return (l.Bone.Position + Vector3.Transform(l.Center * Billboard.UniformScale(l.Bone), rot), rot);
    }

    void Warn(string what)
    {
        if (warned) return;
        warned = true;
        Runtime.Log.Write($"ragdoll: {SceneObject.Name}: {what}; no physical body");
    }

    void RemoveBodies()
    {
        if (limbs.Count == 0) return;
        var w = world?.World;
        if (w != null && !w.IsDisposed)
            foreach (var l in limbs)
                if (l.Body.IsValid) w.Remove(l.Body);   // takes its joints with it
        limbs.Clear();
        joints.Clear();
        collisionOn = false;
    }

    // ---------------------------------------------------------------- alive: follow the pose

    void Follow(float dt)
    {
        if (!(dt > 0)) return;
        float inv = 1f / dt;
        foreach (var l in limbs)
        {
            var (pos, rot) = Target(l);
            if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(rot)) continue;
            var b = l.Body;
            Vector3 p = b.Position;
            if (Vector3.DistanceSquared(p, pos) > 0.25f)
            {
                // teleported (a scene move, a respawn): jump there rather than fling the limb across
                b.Position = pos;
                b.Orientation = rot;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                continue;
            }
            Quaternion q = b.Orientation;
            var dq = rot * Quaternion.Conjugate(q);
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sinHalf = axis.Length();
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            b.Velocity = (pos - p) * inv;
            b.AngularVelocity = sinHalf > 1e-9f ? axis * (angle * inv / sinHalf) : Vector3.Zero;
            l.GoodPos = pos;
            l.GoodRot = rot;
        }
    }

    // ---------------------------------------------------------------- dead: limp

    bool Collides(RigidBodyShape other)
    {
        if (!collisionOn) return false;
        if (other.RigidBody?.Tag is Limb l) return l.Owner != this && l.Owner.collisionOn;
        if (world == null || !world.TryGetCollider(other, out var c)) return true;
        if (c.BuiltTrigger || !c.IsActiveAndEnabled) return false;
        for (var o = c.SceneObject; o != null; o = o.Parent)
            if (o == SceneObject) return false;
        return world.GetLayerCollision(SceneObject.Layer, c.SceneObject.Layer);
    }

    void ReleaseOwnBody()
    {
        releasePending = false;
        foreach (var comp in SceneObject.Components)
        {
            if (comp is Collider col && !col.isTrigger) col.Enabled = false;
            else if (comp is Rigidbody rb) rb.isKinematic = true;
        }
    }

    /// <summary>Non-finite values or a fall out of the world stop the limbs where they last were sound.</summary>
    void CheckSafety()
    {
        if (frozen) return;
        float kill = world?.KillHeight ?? -50f;
        bool bad = false, fell = false;
        foreach (var l in limbs)
        {
            var b = l.Body;
            Vector3 p = b.Position;
            Quaternion q = b.Orientation;
            if (!MathUtil.IsFinite(p) || !MathUtil.IsFinite(q) || !MathUtil.IsFinite((Vector3)b.Velocity) || !MathUtil.IsFinite((Vector3)b.AngularVelocity)) { bad = true; break; }
            if (p.Y < kill) fell = true;
        }
        if (!bad && !fell)
        {
            foreach (var l in limbs) { l.GoodPos = l.Body.Position; l.GoodRot = l.Body.Orientation; }
            return;
        }
        frozen = true;
        collisionOn = false;
        foreach (var l in limbs)
        {
            var b = l.Body;
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if (bad) { b.Position = l.GoodPos; b.Orientation = l.GoodRot; }
        }
        Runtime.Log.Write($"ragdoll: froze {SceneObject.Name}: {(bad ? "non-finite limb" : "fell out of the world")}");
    }

    void WriteJoints()
    {
        // Parents come first in the limb order, so each joint is placed under an already placed parent.
        foreach (var l in limbs)
        {
            Quaternion rot = l.Body.Orientation;
            Vector3 pos = l.Body.Position;
            if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(rot)) continue;
            l.Bone.Rotation = rot;
            l.Bone.Position = pos - Vector3.Transform(l.Center * Billboard.UniformScale(l.Bone), rot);
        }
    }

    // ---------------------------------------------------------------- read-outs

    public Vector3 LimbPosition(int index) => limbs[index].Body.Position;
    public Quaternion LimbRotation(int index) => limbs[index].Body.Orientation;
    public Vector3 LimbVelocity(int index) => limbs[index].Body.Velocity;
    public bool IsFrozenBySafety => frozen;

    /// <summary>Where the limb should be by its joint (alive, the limb chases it).</summary>
    public Vector3 LimbTarget(int index) => Target(limbs[index]).Item1;

    /// <summary>The widest gap, in world units, between the two halves of any joint: near zero while they hold.</summary>
    public float MaxJointGap()
    {
        float worst = 0;
        foreach (var j in joints)
        {
            var a = (Vector3)j.A.Body.Position + Vector3.Transform(j.LocalA, (Quaternion)j.A.Body.Orientation);
            var b = (Vector3)j.B.Body.Position + Vector3.Transform(j.LocalB, (Quaternion)j.B.Body.Orientation);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        return worst;
    }

    /// <summary>Fastest limb speed, units per second.</summary>
    public float MaxLimbSpeed()
    {
        float worst = 0;
        foreach (var l in limbs) worst = MathF.Max(worst, ((Vector3)l.Body.Velocity).Length());
        return worst;
    }
}
