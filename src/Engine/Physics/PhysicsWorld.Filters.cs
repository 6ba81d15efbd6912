using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

// Which shapes may touch: the tree's pairs and the broad and narrow phase filters (single-threaded).
public sealed partial class PhysicsWorld
{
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
}
