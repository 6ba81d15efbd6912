using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

internal enum LinkKind { Rigidbody, Scenery, Trigger }

/// <summary>A body made outside the component layer (a ragdoll limb), kept in <c>RigidBody.Tag</c>: it decides its own pairs.</summary>
internal interface IForeignBody
{
    bool Collides(RigidBodyShape other);
    /// <summary>What the body is part of: parts of one figure never touch each other.</summary>
    object Figure { get; }
    /// <summary>Touches nothing at all for now (the limbs of a living figure).</summary>
    bool TouchesNothing { get; }
    /// <summary>The layer it collides as.</summary>
    int Layer { get; }
}

/// <summary>One simulated body and the scene object it stands for.</summary>
internal sealed class BodyLink
{
    public LinkKind Kind;
    public RigidBody Body = null!;
    public SceneObject Owner = null!;
    public Rigidbody? Rb;
    public Collider? Own;
    public readonly List<Collider> Colliders = new();
    /// <summary>Shapes to build again before the next step or query; set through <see cref="PhysicsWorld.MarkShapes"/>.</summary>
    public bool ShapesDirty;
    /// <summary>Creation order: queued work runs in it, as a pass over every link would.</summary>
    public long Order;
    public bool Removed;
    /// <summary>Waiting in the list of links whose transform moved or that are being driven.</summary>
    public bool InSync;
    /// <summary>The owner sits under another rigid body's object, so its pose is written after that one's.</summary>
    public bool Nested;
    public int Depth;
    public int Version = -1;
    /// <summary>The pose last written to the owner's transform, and the transform's version just after: while both
    /// still hold, a body that has not moved is not written again.</summary>
    public Vector3 WrittenPos;
    public Quaternion WrittenRot;
    public int WrittenVersion = -1;
    /// <summary>For the filters, which run for every candidate pair every step: the one collider of a body that has
    /// one (nearly all have), with its layer, trigger flag and rigid body at hand. Null when it has more or none.</summary>
    public Collider? Sole;
    public int SoleLayer;
    public bool SoleTrigger;
    public Rigidbody? SoleAttached;

    public void RefreshSole()
    {
        var c = Colliders.Count == 1 ? Colliders[0] : null;
        Sole = c;
        SoleLayer = c?.SceneObject.Layer ?? 0;
        SoleTrigger = c?.BuiltTrigger ?? false;
        SoleAttached = c?.Attached;
    }
    public Vector3 Scale;
    /// <summary>Centre of mass (the body origin) relative to the owner's origin, in the owner's rotated, scaled frame.</summary>
    public Vector3 Com;
    public bool Driving;
    public Vector3 TargetPos;
    public Quaternion TargetRot = Quaternion.Identity;
    public Vector3 GoodPos;
    public Quaternion GoodRot = Quaternion.Identity;
    public bool Frozen, FreezeLogged;
    /// <summary>Frozen below the kill height: out of the world, it touches nothing more (else whatever falls after it
    /// would pile up on it down there).</summary>
    public bool Fell;
    public Action<Arbiter> OnBegin = null!;
}

/// <summary>The physics of one runtime: a Jitter2 world stepped deterministically on the calling thread, kept in step with
/// the scene's transforms, with layer filtering, triggers, contact callbacks and ray casts.</summary>
public sealed partial class PhysicsWorld : IPhysicsStepper, IBroadPhaseFilter, INarrowPhaseFilter
{
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    /// <summary>Substeps per physics step: a 50-box tower stays upright and sleeps with these (see the layer's notes).</summary>
    public const int DefaultSubsteps = 4;
    public const int DefaultSolverIterations = 6;
    public const int DefaultRelaxIterations = 4;

    readonly Runtime runtime;
    readonly INarrowPhaseFilter? innerNarrow;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<BodyLink> links = new();
    readonly Dictionary<ulong, Collider> shapeColliders = new();
    readonly uint[] layerMasks = new uint[32];
    bool structureDirty;
    long linkCounter;

    // triggers and contacts
    readonly HashSet<Pair> overlapsNow = new();
    readonly HashSet<Pair> inside = new();
    readonly List<Pair> enters = new(), exits = new();
    readonly List<PendingCollision> collisions = new();
    readonly List<PendingCollision> collisionsToSend = new();
    readonly List<BuildItem> build = new();

    // ray casts
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayPostAll;
    int rayMask;
    bool rayTriggers;
    readonly List<RaycastHit> rayAll = new();
    Vector3 rayOrigin, rayDir;

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubsteps,
            SolverIterations = (DefaultSolverIterations, DefaultRelaxIterations),
            Gravity = new JVector(0, -9.81f, 0),
        };
        innerNarrow = World.NarrowPhaseFilter;
        World.DynamicTree.Filter = TreePair;
        World.BroadPhaseFilter = this;
        World.NarrowPhaseFilter = this;
        Array.Fill(layerMasks, ~0u);
        rayPre = RayPre;
        rayPost = RayPost;
        rayPostAll = RayPostAll;
        // Only a subtree that holds bodies or colliders can change which body a collider joins.
        runtime.ParentChanged += o => { if (o.Transform.HasWatchers) structureDirty = true; };
    }

    /// <summary>The physics of a runtime, made on first use and attached as <c>runtime.Physics</c> and as a service.</summary>
    public static PhysicsWorld Get(Runtime runtime)
    {
        if (runtime.Physics is PhysicsWorld existing) return existing;
        var w = new PhysicsWorld(runtime);
        runtime.Physics = w;
        runtime.SetService(w);
        return w;
    }

    public World World { get; }
    public Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
    /// <summary>A dynamic body whose centre falls below this height is frozen where it is.</summary>
    public float KillHeight { get; set; } = -50f;
    /// <summary>Whether ray casts that do not say otherwise hit trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    public long StepCount { get; private set; }
    internal int LinkCount => links.Count;

    // ---------------------------------------------------------------- layers

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide) { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
        else { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
        // Existing contacts outlive a filter change, so drop those of the layers involved.
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            foreach (var c in link.Colliders)
                if (c.SceneObject.Layer == a || c.SceneObject.Layer == b) { DropContacts(link.Body); break; }
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1u << b)) != 0;
    }

    static void CheckLayer(int l)
    {
        if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(l), "layers run from 0 to 31");
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.SceneObject.LayerChanged += OnLayerChanged;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        c.SceneObject.LayerChanged -= OnLayerChanged;
        colliders.Remove(c);
        DropPairs(c);
        Detach(c);
        if (c.OwnLink != null) { RemoveLink(c.OwnLink); c.OwnLink = null; }
        c.Attached = null;
        c.World = null;
        structureDirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        rigidbodies.Add(rb);
        structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        rigidbodies.Remove(rb);
        if (rb.Link != null)
        {
            var link = rb.Link;
            foreach (var c in link.Colliders)
            {
                DropPairs(c);
                ForgetShape(c);
                if (c.SceneObject != link.Owner) Unwatch(c.Transform, null, c);
                c.Link = null;
            }
            link.Colliders.Clear();
            RemoveLink(link);
            rb.Link = null;
        }
        rb.World = null;
        structureDirty = true;
    }

    void OnLayerChanged(SceneObject o)
    {
        foreach (var comp in o.ComponentList)
            if (comp is Collider c && c.World == this && c.Link != null)
            {
                c.Link.RefreshSole();
                DropContacts(c.Link.Body);
            }
    }

    /// <summary>Brings bodies and shapes up to date with the scene (new, removed, re-parented or edited colliders).</summary>
    public void Flush()
    {
        if (structureDirty) Restructure();
        if (rebuild.Count == 0) return;
        if (rebuild.Count > 1) rebuild.Sort(byOrder);
        for (int i = 0; i < rebuild.Count; i++)
            if (!rebuild[i].Removed && rebuild[i].ShapesDirty) Rebuild(rebuild[i]);
        rebuild.Clear();
    }

    static readonly Comparison<Component> byCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    void Restructure()
    {
        structureDirty = false;
        rigidbodies.Sort(byCreation);
        colliders.Sort(byCreation);
        foreach (var rb in rigidbodies)
            if (rb.Link == null) rb.Link = CreateLink(LinkKind.Rigidbody, rb.SceneObject, rb, null);
        foreach (var c in colliders)
        {
            var rb = FindRigidbody(c);
            c.Attached = rb;
            var kind = c.isTrigger ? LinkKind.Trigger : rb != null ? LinkKind.Rigidbody : LinkKind.Scenery;
            if (c.OwnLink != null && (kind == LinkKind.Rigidbody || c.OwnLink.Kind != kind))
            {
                if (c.Link == c.OwnLink) Detach(c);
                RemoveLink(c.OwnLink);
                c.OwnLink = null;
            }
            if (kind != LinkKind.Rigidbody && c.OwnLink == null) c.OwnLink = CreateLink(kind, c.SceneObject, null, c);
            var target = kind == LinkKind.Rigidbody ? rb!.Link! : c.OwnLink!;
            if (c.BuiltTrigger != c.isTrigger) DropPairs(c);
            c.BuiltTrigger = c.isTrigger;
            if (c.Link != target)
            {
                Detach(c);
                c.Link = target;
                target.Colliders.Add(c);
                if (c.SceneObject != target.Owner) Watch(c.Transform).Children.Add(c);
                MarkShapes(target);
            }
        }
        MarkNested();
        for (int i = 0; i < links.Count; i++) links[i].RefreshSole();
    }

    Rigidbody? FindRigidbody(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
            foreach (var comp in o.ComponentList)
                if (comp is Rigidbody rb && rb.World == this && !rb.IsDestroyed) return rb;
        return null;
    }

    BodyLink CreateLink(LinkKind kind, SceneObject owner, Rigidbody? rb, Collider? own)
    {
        var body = World.CreateRigidBody();
        var link = new BodyLink { Kind = kind, Body = body, Owner = owner, Rb = rb, Own = own, Order = ++linkCounter };
        body.Tag = link;
        link.OnBegin = arb => OnBeginCollide(link, arb);
        body.BeginCollide += link.OnBegin;
        switch (kind)
        {
            case LinkKind.Scenery:
                body.MotionType = MotionType.Static;
                break;
            case LinkKind.Trigger:
                // A dynamic body without gravity is tested against static, kinematic and dynamic bodies alike;
                // it never gets a contact response because the narrow phase turns trigger pairs away. It may sleep:
                // a pair is still tested while either side is awake, and a pair of sleepers is never taken for an exit.
                body.AffectedByGravity = false;
                body.Damping = (0f, 0f);
                break;
            default:
                rb!.SettingsApplied = false;
                ApplySettings(link);
                var (v, w) = rb.PendingVelocity;
                if (!rb.isKinematic) { body.Velocity = v; body.AngularVelocity = w; }
                break;
        }
        links.Add(link);
        if (kind == LinkKind.Rigidbody) rigidLinks.Add(link);
        Watch(owner.Transform).Links.Add(link);
        MarkShapes(link);
        return link;
    }

    void RemoveLink(BodyLink link)
    {
        DropContacts(link.Body);
        foreach (var s in link.Body.Shapes) shapeColliders.Remove(s.ShapeId);
        World.Remove(link.Body);
        links.Remove(link);
        if (link.Kind == LinkKind.Rigidbody) rigidLinks.Remove(link);
        Unwatch(link.Owner.Transform, link, null);
        link.Removed = true;
    }

    void Detach(Collider c)
    {
        var link = c.Link;
        if (link == null) return;
        if (c.Shape != null && c.Shape.RigidBody == link.Body)
        {
            WakeTouching(link.Body);
            link.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            link.Body.SetActivationState(true);
        }
        ForgetShape(c);
        link.Colliders.Remove(c);
        link.RefreshSole();
        if (c.SceneObject != link.Owner) Unwatch(c.Transform, null, c);
        MarkShapes(link);
        c.Link = null;
    }

    void ForgetShape(Collider c)
    {
        if (c.Shape == null) return;
        shapeColliders.Remove(c.Shape.ShapeId);
        c.Shape = null;
    }

    /// <summary>Removes every contact of a body and wakes it and what it touched (filters alone keep old contacts alive).</summary>
    void DropContacts(RigidBody body)
    {
        if (body.Contacts.Count > 0)
        {
            var arbiters = new Arbiter[body.Contacts.Count];
            int n = 0;
            foreach (var a in body.Contacts) arbiters[n++] = a;
            for (int i = 0; i < n; i++)
            {
                Wake(arbiters[i].Body1);
                Wake(arbiters[i].Body2);
                World.Remove(arbiters[i]);
            }
        }
        Wake(body);
    }

    void WakeTouching(RigidBody body)
    {
        foreach (var a in body.Contacts)
        {
            Wake(a.Body1);
            Wake(a.Body2);
        }
    }

    static void Wake(RigidBody b)
    {
        if (b.MotionType != MotionType.Static) b.SetActivationState(true);
    }

    void DropPairs(Collider c)
    {
        if (inside.Count == 0) return;
        exits.Clear();
        foreach (var p in inside)
            if (p.Trigger == c || p.Other == c) exits.Add(p);
        foreach (var p in exits) inside.Remove(p);
        exits.Clear();
    }

    // ---------------------------------------------------------------- shapes and settings

    struct BuildItem
    {
        public Collider Collider;
        public RigidBodyShape Raw;
        public Vector3 RelPos, Centroid;
        public Quaternion RelRot;
        public float Mass;
    }

    void Rebuild(BodyLink link)
    {
        link.ShapesDirty = false;
        var body = link.Body;
        foreach (var c in link.Colliders)
        {
            if (c.Shape == null) continue;
            if (c.Shape.RigidBody == body) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            ForgetShape(c);
        }
        var t = link.Owner.Transform;
        var ownerPos = t.Position;
        var ownerRot = t.Rotation;
        var scale = t.LossyScale;
        var inv = Quaternion.Conjugate(ownerRot);
        build.Clear();
        float totalMass = 0;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in link.Colliders)
        {
            c.RememberFields();
            bool onOwner = c.SceneObject == link.Owner;
            var raw = c.BuildShape(onOwner ? scale : c.Transform.LossyScale);
            if (raw == null) continue;
            var relPos = onOwner ? c.center * scale : Vector3.Transform(c.Transform.TransformPoint(c.center) - ownerPos, inv);
            var relRot = onOwner ? c.AxisRotation : inv * c.Transform.Rotation * c.AxisRotation;
            raw.CalculateMassInertia(out _, out JVector com, out float m);
            var centroid = relPos + Vector3.Transform(com, relRot);
            build.Add(new BuildItem { Collider = c, Raw = raw, RelPos = relPos, RelRot = relRot, Mass = m, Centroid = centroid });
            totalMass += m;
            weighted += centroid * m;
        }
        Vector3 origin = Vector3.Zero;
        if (link.Kind == LinkKind.Rigidbody)
        {
            var rb = link.Rb!;
            if (rb.CenterOfMassSet) origin = rb.CenterOfMassLocal * scale;
            else if (totalMass > 0) origin = weighted / totalMass;
        }
        // Placed before its shapes go in: each shape then enters the tree once, where it belongs, instead of being
        // put in at the old place and moved (every move looks at everything it overlaps, twice).
        body.Position = ownerPos + Vector3.Transform(origin, ownerRot);
        body.Orientation = ownerRot;
        foreach (var item in build)
        {
            var offset = item.RelPos - origin;
            bool plain = offset.LengthSquared() < 1e-14f && MathF.Abs(item.RelRot.W) > 0.9999999f;
            RigidBodyShape shape = plain ? item.Raw : new TransformedShape(item.Raw, offset, JMatrix.CreateFromQuaternion(item.RelRot));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeColliders[shape.ShapeId] = item.Collider;
            item.Collider.Shape = shape;
        }
        build.Clear();
        link.Com = origin;
        link.Scale = scale;
        link.RefreshSole();
        if (link.Kind == LinkKind.Rigidbody) ApplyMass(link);
        link.GoodPos = body.Position;
        link.GoodRot = ownerRot;
        link.TargetPos = body.Position;
        link.TargetRot = ownerRot;
        link.Version = t.Version;
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    static void ApplyMass(BodyLink link)
    {
        var rb = link.Rb!;
        float m = float.IsFinite(rb.mass) && rb.mass > 1e-4f ? rb.mass : 1e-4f;
        if (link.Body.Shapes.Count > 0) link.Body.SetMassInertia(m);
        else link.Body.SetMassInertia(new JSymmetricMatrix(m / 6f, 0, 0, m / 6f, 0, m / 6f), m);
        rb.AppliedMass = rb.mass;
    }

    internal void ApplySettings(BodyLink link)
    {
        var rb = link.Rb!;
        var b = link.Body;
        if (link.Frozen) return;
        bool first = !rb.SettingsApplied;
        bool changed = false;
        if (first || rb.isKinematic != rb.AppliedKinematic)
        {
            if (rb.isKinematic)
            {
                b.MotionType = MotionType.Kinematic;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                link.TargetPos = b.Position;
                link.TargetRot = b.Orientation;
            }
            else b.MotionType = MotionType.Dynamic;
            link.Driving = false;
            rb.AppliedKinematic = rb.isKinematic;
            changed = true;
        }
        if (first || rb.useGravity != rb.AppliedGravity)
        {
            b.AffectedByGravity = rb.useGravity;
            rb.AppliedGravity = rb.useGravity;
            changed = true;
        }
        if (first || rb.constraints != rb.AppliedConstraints)
        {
            b.AllowedMotion = ToMotion(rb.constraints);
            rb.AppliedConstraints = rb.constraints;
            changed = true;
        }
        if (first || rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag)
        {
            float dt = runtime.Clock.FixedDeltaTime;
            b.Damping = (PerStep(rb.drag, dt), PerStep(rb.angularDrag, dt));
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
        }
        if (first || rb.continuousCollision != rb.AppliedCcd)
        {
            b.EnableCcd = rb.continuousCollision;
            rb.AppliedCcd = rb.continuousCollision;
        }
        if (!first && rb.mass != rb.AppliedMass) { ApplyMass(link); changed = true; }
        rb.SettingsApplied = true;
        if (changed && !first) b.SetActivationState(true);
    }

    /// <summary>Drag per second as the per-step velocity factor Jitter uses.</summary>
    static float PerStep(float drag, float dt)
    {
        if (!float.IsFinite(drag) || drag <= 0) return 0f;
        float d = drag * dt;
        return Math.Clamp(d / (1f + d), 0f, 1f);
    }

    static MotionAxes ToMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---------------------------------------------------------------- filters (single-threaded)

    /// <summary>Which shapes the tree keeps as candidate pairs: only what can never touch is turned away here, by what
    /// never changes for a body (the tree asks again when it drops a pair, so the answer must stay the same), and then
    /// costs nothing more. Scenery never touches scenery (it is static, or kinematic once moved), however much of it
    /// overlaps; a figure's limbs never touch each other. The rest is decided each step by the filters below.</summary>
    bool TreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // The tree asks about one new shape against everything it overlaps in a row, so the first side is kept.
        if (!ReferenceEquals(a, treeProxy))
        {
            treeProxy = a;
            treeBody = (a as RigidBodyShape)?.RigidBody;
            treeTag = treeBody?.Tag;
        }
        if (treeBody == null || b is not RigidBodyShape sb) return true;
        var bb = sb.RigidBody;
        if (treeBody == bb) return false;
        var tb = bb.Tag;
        if (treeTag is BodyLink la) return tb is not BodyLink lb || la.Kind != LinkKind.Scenery || lb.Kind != LinkKind.Scenery;
        return treeTag is not IForeignBody fa || tb is not IForeignBody fb || fa.Figure != fb.Figure;
    }

    IDynamicTreeProxy? treeProxy;
    RigidBody? treeBody;
    object? treeTag;

    /// <summary>The collider of a shape: straight from its body when the body has one collider (the usual case).</summary>
    bool ColliderOf(RigidBodyShape shape, out Collider collider)
    {
        if (shape.RigidBody?.Tag is BodyLink link && link.Colliders.Count == 1 && link.Colliders[0].Shape == shape)
        {
            collider = link.Colliders[0];
            return true;
        }
        return shapeColliders.TryGetValue(shape.ShapeId, out collider!);
    }

    /// <summary>The collider a Jitter shape was built from (rope queries, foreign bodies deciding their pairs).</summary>
    internal bool TryGetCollider(RigidBodyShape shape, out Collider collider) => ColliderOf(shape, out collider);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        // Layer bodies first: a class test is cheaper than the interface test a foreign body needs.
        var ta = sa.RigidBody?.Tag;
        var tb = sb.RigidBody?.Tag;
        if (ta is BodyLink la && tb is BodyLink lb)
        {
            if (la.Fell || lb.Fell) return false;
            if (la.Sole != null && lb.Sole != null)
                return Pairs(la.SoleLayer, la.SoleTrigger, la.SoleAttached, lb.SoleLayer, lb.SoleTrigger, lb.SoleAttached);
        }
        else
        {
            if (ta is IForeignBody fa) return tb is not BodyLink { Fell: true } && fa.Collides(sb);
            if (tb is IForeignBody fb) return ta is not BodyLink { Fell: true } && fb.Collides(sa);
        }
        if (!ColliderOf(sa, out var ca) || !ColliderOf(sb, out var cb)) return true;
        return Pairs(ca.SceneObject.Layer, ca.BuiltTrigger, ca.Attached, cb.SceneObject.Layer, cb.BuiltTrigger, cb.Attached);
    }

    bool Pairs(int layerA, bool triggerA, Rigidbody? bodyA, int layerB, bool triggerB, Rigidbody? bodyB)
    {
        if ((layerMasks[layerA] & (1u << layerB)) == 0) return false;
        if (triggerA || triggerB)
        {
            if (triggerA && triggerB) return false;
            // Like static scenery, a trigger needs a rigid body on one side; a body's own trigger ignores it.
            if (bodyA == null && bodyB == null) return false;
            if (bodyA == bodyB) return false;
        }
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        Collider? ca, cb;
        if (shapeA.RigidBody?.Tag is BodyLink { Sole: { } sa } la && shapeB.RigidBody?.Tag is BodyLink { Sole: { } sb } lb)
        {
            if (la.SoleTrigger || lb.SoleTrigger)
            {
                overlapsNow.Add(la.SoleTrigger ? new Pair(sa, sb) : new Pair(sb, sa));
                return false;
            }
        }
        else if (ColliderOf(shapeA, out ca) && ColliderOf(shapeB, out cb) && (ca.BuiltTrigger || cb.BuiltTrigger))
        {
            overlapsNow.Add(ca.BuiltTrigger ? new Pair(ca, cb) : new Pair(cb, ca));
            return false;
        }
        return innerNarrow?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    // ---------------------------------------------------------------- contacts and triggers

    readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider Trigger, Other;
        public Pair(Collider trigger, Collider other) { Trigger = trigger; Other = other; }
        public bool Equals(Pair o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Trigger) * 31 + RuntimeHelpers.GetHashCode(Other);
    }

    struct PendingCollision
    {
        public Collider A, B;       // A on Body1, B on Body2
        public int Count;
        public Vector3 P0, P1, P2, P3, N0, N1, N2, N3;
        public Vector3 VelA, VelB;
        public readonly long Key1 => Math.Min(A.CreationIndex, B.CreationIndex);
        public readonly long Key2 => Math.Max(A.CreationIndex, B.CreationIndex);
    }

    void OnBeginCollide(BodyLink link, Arbiter arb)
    {
        if (arb.Body1 != link.Body) return;           // both bodies hear it; take it once
        ref ContactData cd = ref arb.Handle.Data;
        if (!shapeColliders.TryGetValue(cd.Key.Key1, out var c1) || !shapeColliders.TryGetValue(cd.Key.Key2, out var c2)) return;
        if (c1.Link?.Body != arb.Body1) (c1, c2) = (c2, c1);
        if (!Listens(c1) && !Listens(c2)) return;
        var pc = new PendingCollision { A = c1, B = c2, VelA = arb.Body1.Velocity, VelB = arb.Body2.Velocity };
        Vector3 b1 = arb.Body1.Position, b2 = arb.Body2.Position;
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref ContactData.Contact c = ref Contact(ref cd, i);
            var p = (b1 + (Vector3)c.RelativePosition1 + b2 + (Vector3)c.RelativePosition2) * 0.5f;
            Vector3 n = c.Normal;
            switch (pc.Count++)
            {
                case 0: pc.P0 = p; pc.N0 = n; break;
                case 1: pc.P1 = p; pc.N1 = n; break;
                case 2: pc.P2 = p; pc.N2 = n; break;
                default: pc.P3 = p; pc.N3 = n; break;
            }
        }
        collisions.Add(pc);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> collisionListeners = new();

    static bool ListensType(Type t) => collisionListeners.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod(nameof(Component.OnCollisionEnter), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, new[] { typeof(Collision) });
        return m != null && m.DeclaringType != typeof(Component);
    });

    /// <summary>Whether any component that would hear this collider's collisions handles them (else nothing is built).</summary>
    static bool Listens(Collider c)
    {
        foreach (var comp in c.SceneObject.ComponentList) if (ListensType(comp.GetType())) return true;
        var rb = c.Attached;
        if (rb != null && rb.SceneObject != c.SceneObject)
            foreach (var comp in rb.SceneObject.ComponentList) if (ListensType(comp.GetType())) return true;
        return false;
    }

    static ref ContactData.Contact Contact(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    static readonly Comparison<Pair> pairOrder = static (x, y) =>
    {
        int r = x.Trigger.CreationIndex.CompareTo(y.Trigger.CreationIndex);
        return r != 0 ? r : x.Other.CreationIndex.CompareTo(y.Other.CreationIndex);
    };

    static readonly Comparison<PendingCollision> collisionOrder = static (x, y) =>
    {
        int r = x.Key1.CompareTo(y.Key1);
        return r != 0 ? r : x.Key2.CompareTo(y.Key2);
    };

    void UpdateTriggers()
    {
        enters.Clear();
        exits.Clear();
        foreach (var p in inside)
        {
            if (overlapsNow.Contains(p)) continue;
            // A pair of sleeping bodies is not tested, so silence is not an exit.
            if (p.Trigger.Link?.Body.IsActive == true || p.Other.Link?.Body.IsActive == true) exits.Add(p);
        }
        foreach (var p in exits) inside.Remove(p);
        foreach (var p in overlapsNow)
            if (inside.Add(p)) enters.Add(p);
        overlapsNow.Clear();
        if (enters.Count > 1) enters.Sort(pairOrder);
        if (exits.Count > 1) exits.Sort(pairOrder);
    }

    void Dispatch()
    {
        if (enters.Count == 0 && exits.Count == 0 && collisions.Count == 0) return;
        // Callbacks may add or remove bodies, so work from copies.
        var enterList = enters.Count == 0 ? null : enters.ToArray();
        var exitList = exits.Count == 0 ? null : exits.ToArray();
        enters.Clear();
        exits.Clear();
        collisionsToSend.Clear();
        collisionsToSend.AddRange(collisions);
        collisions.Clear();
        if (collisionsToSend.Count > 1) collisionsToSend.Sort(collisionOrder);

        if (enterList != null)
            foreach (var p in enterList)
            {
                if (!p.Trigger.IsAlive || !p.Other.IsAlive) continue;
                SendTrigger(p.Trigger, p.Other, enter: true);
                SendTrigger(p.Other, p.Trigger, enter: true);
            }
        if (exitList != null)
            foreach (var p in exitList)
            {
                if (!p.Trigger.IsAlive || !p.Other.IsAlive) continue;
                SendTrigger(p.Trigger, p.Other, enter: false);
                SendTrigger(p.Other, p.Trigger, enter: false);
            }
        foreach (var pc in collisionsToSend)
        {
            if (!pc.A.IsAlive || !pc.B.IsAlive) continue;
            var toB = new ContactPoint[pc.Count];
            var toA = new ContactPoint[pc.Count];
            for (int i = 0; i < pc.Count; i++)
            {
                var (p, n) = i switch { 0 => (pc.P0, pc.N0), 1 => (pc.P1, pc.N1), 2 => (pc.P2, pc.N2), _ => (pc.P3, pc.N3) };
                toB[i] = new ContactPoint(p, n);
                toA[i] = new ContactPoint(p, -n);
            }
            SendCollision(pc.B, new Collision(pc.A, toB, pc.VelA - pc.VelB));
            SendCollision(pc.A, new Collision(pc.B, toA, pc.VelB - pc.VelA));
        }
        collisionsToSend.Clear();
    }

    void SendTrigger(Collider receiver, Collider other, bool enter)
    {
        DeliverTrigger(receiver.SceneObject, other, enter);
        var rb = receiver.Attached;
        if (rb != null && rb.SceneObject != receiver.SceneObject) DeliverTrigger(rb.SceneObject, other, enter);
    }

    void DeliverTrigger(SceneObject o, Collider other, bool enter)
    {
        var list = o.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
            }
            catch (Exception e) { runtime.ReportError($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {c} failed", e); }
        }
    }

    void SendCollision(Collider receiver, Collision collision)
    {
        DeliverCollision(receiver.SceneObject, collision);
        var rb = receiver.Attached;
        if (rb != null && rb.SceneObject != receiver.SceneObject) DeliverCollision(rb.SceneObject, collision);
    }

    void DeliverCollision(SceneObject o, Collision collision)
    {
        var list = o.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { runtime.ReportError($"OnCollisionEnter of {c} failed", e); }
        }
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>, on a layer in the mask.
    /// A collider that contains the origin is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, out var d)) return false;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin, d, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : World.DynamicTree.RayCast(origin, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not RigidBodyShape s || !shapeColliders.TryGetValue(s.ShapeId, out var c)) return false;
        hit = new RaycastHit(c, origin + d * lambda, normal, lambda);
        return true;
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                                   int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, out var d)) return Array.Empty<RaycastHit>();
        rayAll.Clear();
        rayOrigin = origin;
        rayDir = d;
        if (float.IsPositiveInfinity(maxDistance)) World.DynamicTree.RayCast(origin, d, rayPre, rayPostAll, out _, out _, out _);
        else World.DynamicTree.RayCast(origin, d, maxDistance, rayPre, rayPostAll, out _, out _, out _);
        var result = rayAll.ToArray();
        rayAll.Clear();
        Array.Sort(result, static (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out Vector3 d)
    {
        d = default;
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        Flush();
        d = Vector3.Normalize(direction);
        rayMask = layerMask;
        rayTriggers = triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && ColliderOf(s, out var c)
        && (rayMask & (1 << c.SceneObject.Layer)) != 0 && (rayTriggers || !c.BuiltTrigger);

    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is RigidBodyShape s && shapeColliders.TryGetValue(s.ShapeId, out var c))
            rayAll.Add(new RaycastHit(c, rayOrigin + rayDir * r.Lambda, r.Normal, r.Lambda));
        return false;
    }
}
