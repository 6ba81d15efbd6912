/*
 * Gathers contact events during the step and passes them to components afterwards. OnBeginCollide
 * turns a new arbiter into a PendingCollision, while the narrow phase filter puts trigger overlaps
 * into overlapsNow. UpdateTriggers then compares these with inside, the pairs already known to
 * overlap, and fills enters and exits, which Dispatch empties into callbacks; Dispatch therefore
 * has to come second. Both sides of a pair are told, each on the collider's object and on that of
 * its Rigidbody. Events are sorted by creation index, so callback order does not depend on the
 * order in which Jitter found them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Heartstrings.Engine;

// Collision begins and trigger enters and exits, gathered in the step and sent to the components after it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A set, so a pair reported several times in one step counts once.
    /// </summary>
    readonly HashSet<Pair> overlapsNow = new();
    /// <summary>
    /// Carried from step to step; a pair stays until an exit is found or DropPairs removes it.
    /// </summary>
    readonly HashSet<Pair> inside = new();
    readonly List<Pair> enters = new(), exits = new();
    readonly List<PendingCollision> collisions = new();
    readonly List<PendingCollision> collisionsToSend = new();

    /// <summary>
    /// Order matters: (a, b) and (b, a) differ, so whoever builds a pair must put the trigger
    /// first. Comparison is by reference, whatever equality the components define.
    /// </summary>
    readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider Trigger, Other;
        public Pair(Collider trigger, Collider other) { Trigger = trigger; Other = other; }
        public bool Equals(Pair o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(Trigger) * 31 + RuntimeHelpers.GetHashCode(Other);
    }

    /// <summary>
    /// Points and normals sit in fixed fields, so recording a collision needs no array; only the
    /// first Count of them are set.
    /// </summary>
    struct PendingCollision
    {
        public Collider A, B;       // A on Body1, B on Body2
        public int Count;
        public Vector3 P0, P1, P2, P3, N0, N1, N2, N3;
        public Vector3 VelA, VelB;
        /// <summary>
        /// Smaller index first, so the sort key is the same whichever collider is on Body1: 12 and
        /// 5 give 5, 12 either way.
        /// </summary>
        public readonly long Key1 => Math.Min(A.CreationIndex, B.CreationIndex);
        public readonly long Key2 => Math.Max(A.CreationIndex, B.CreationIndex);
    }

    void OnBeginCollide(BodyLink link, Arbiter arb)
    {
        if (arb.Body1 != link.Body) return;           // both bodies hear it; take it once
        ref ContactData cd = ref arb.Handle.Data;
        if (!shapeColliders.TryGetValue(cd.Key.Key1, out var c1) || !shapeColliders.TryGetValue(cd.Key.Key2, out var c2)) return;
        // The shape keys need not follow the body order; after the swap c1 is on Body1, which the
        // velocities and the normal's sign depend on.
        if (c1.Link?.Body != arb.Body1) (c1, c2) = (c2, c1);
        if (!Listens(c1) && !Listens(c2)) return;
        var pc = new PendingCollision { A = c1, B = c2, VelA = arb.Body1.Velocity, VelB = arb.Body2.Velocity };
        Vector3 b1 = arb.Body1.Position, b2 = arb.Body2.Position;
        // Each of the low four bits marks a contact slot in use. Used slots are packed without
        // gaps: mask 1010 fills P0 from slot 1 and P1 from slot 3.
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref ContactData.Contact c = ref Contact(ref cd, i);
            // Each relative position is an offset from its body's position; the reported point
            // lies midway between the two surface points.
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

    /// <summary>
    /// True when a class below Component declares the handler. Reflection is slow, so the answer is
    /// cached by type.
    /// </summary>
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

    /// <summary>
    /// Returns a reference, so the contact is not copied. Every index other than 0 to 2 gives
    /// Contact3.
    /// </summary>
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

    /// <summary>
    /// With T-A in inside and only T-B in overlapsNow, T-A becomes an exit if T or A is awake, and
    /// T-B becomes an enter. Clearing overlapsNow at the end gives the next step an empty set.
    /// </summary>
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
        // A callback that unregisters a collider reaches DropPairs, which clears exits.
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
                // An earlier callback may have destroyed either collider, so this is checked for
                // each pair.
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
            // The stored normal goes to B and its opposite to A, and the relative velocity flips
            // likewise: with A at (3, 0, 0) and B at rest, B receives (3, 0, 0) and A receives
            // (-3, 0, 0).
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
        // Skipped when the Rigidbody is on the collider's own object, which would otherwise hear
        // the event twice.
        if (rb != null && rb.SceneObject != receiver.SceneObject) DeliverTrigger(rb.SceneObject, other, enter);
    }

    void DeliverTrigger(SceneObject o, Collider other, bool enter)
    {
        var list = o.ComponentList;
        int n = list.Count;
        // n leaves out components added by a callback, and list.Count guards against a list that
        // has shrunk.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            // Caught for each component, so one failing handler does not keep the event from the
            // rest.
            try
            {
                if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
            }
            catch (Exception e) { runtime.ReportError($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {c} failed", e); }
        }
    }

    /// <summary>
    /// Both objects receive the same Collision instance.
    /// </summary>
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
}
