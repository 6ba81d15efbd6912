/*
 * Keeps Jitter bodies in line with the scene's colliders and rigid bodies. Registering only
 * records the component and sets structureDirty; the next Flush has Restructure assign each
 * collider to a BodyLink, which ties one Jitter body to its owner, and then rebuilds links with
 * dirty shapes. A solid collider joins the nearest Rigidbody at or above it, while a trigger or a
 * collider without a Rigidbody gets a link of its own. Unregistering acts at once, clearing
 * contacts, pairs, shape lookups and watches, and leaves the regrouping of what remains to the
 * next Flush.
 */
using Jitter2;
using Jitter2.Dynamics;

namespace Heartstrings.Engine;

// Colliders and rigid bodies joining and leaving the world, and the bodies they make together.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A repeated call does nothing, which keeps the layer handler subscribed once.
    /// </summary>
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
        // Detach comes before RemoveLink because it still takes the shape off the link's body.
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

    /// <summary>
    /// The colliders outlive their body. Setting their Link to null makes Restructure see a
    /// mismatch and place them again, under a Rigidbody higher up or as scenery.
    /// </summary>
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

    /// <summary>
    /// RefreshSole renews the layer the broad phase filter reads, and dropping the contacts makes
    /// existing pairs pass that filter again.
    /// </summary>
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
        // Has to come first, since it marks further links for rebuilding.
        if (structureDirty) Restructure();
        if (rebuild.Count == 0) return;
        // Sorting by link order makes the result independent of the order in which links were
        // marked.
        if (rebuild.Count > 1) rebuild.Sort(byOrder);
        for (int i = 0; i < rebuild.Count; i++)
            if (!rebuild[i].Removed && rebuild[i].ShapesDirty) Rebuild(rebuild[i]);
        rebuild.Clear();
    }

    static readonly Comparison<Component> byCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    /// <summary>
    /// Rigidbody links are made in a first pass, so the collider pass can rely on rb.Link being
    /// set. Both lists are sorted by creation, so body order does not depend on registration order.
    /// </summary>
    void Restructure()
    {
        // Cleared before the work, so a change flagged while it runs is kept for the next Flush.
        structureDirty = false;
        rigidbodies.Sort(byCreation);
        colliders.Sort(byCreation);
        foreach (var rb in rigidbodies)
            if (rb.Link == null) rb.Link = CreateLink(LinkKind.Rigidbody, rb.SceneObject, rb, null);
        foreach (var c in colliders)
        {
            var rb = FindRigidbody(c);
            c.Attached = rb;
            // A trigger keeps its own link even below a Rigidbody; Attached still records that
            // body for filtering and callbacks.
            var kind = c.isTrigger ? LinkKind.Trigger : rb != null ? LinkKind.Rigidbody : LinkKind.Scenery;
            // The own link no longer fits, for example when scenery becomes a trigger or gains a
            // Rigidbody above it.
            if (c.OwnLink != null && (kind == LinkKind.Rigidbody || c.OwnLink.Kind != kind))
            {
                if (c.Link == c.OwnLink) Detach(c);
                RemoveLink(c.OwnLink);
                c.OwnLink = null;
            }
            if (kind != LinkKind.Rigidbody && c.OwnLink == null) c.OwnLink = CreateLink(kind, c.SceneObject, null, c);
            var target = kind == LinkKind.Rigidbody ? rb!.Link! : c.OwnLink!;
            // Pairs are stored by role, trigger first, so they are void once the collider changes
            // role.
            if (c.BuiltTrigger != c.isTrigger) DropPairs(c);
            c.BuiltTrigger = c.isTrigger;
            if (c.Link != target)
            {
                Detach(c);
                c.Link = target;
                target.Colliders.Add(c);
                // The owner's transform is watched through its link; a collider on another object
                // needs its own entry, which Detach and Unregister remove under the same
                // condition.
                if (c.SceneObject != target.Owner) Watch(c.Transform).Children.Add(c);
                MarkShapes(target);
            }
        }
        MarkNested();
        for (int i = 0; i < links.Count; i++) links[i].RefreshSole();
    }

    /// <summary>
    /// The search starts at the collider's own object and climbs, so the nearest Rigidbody wins;
    /// destroyed ones and those of another world are passed over.
    /// </summary>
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
        // The filters and ColliderOf find their way from a Jitter body back to its link through
        // Tag.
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
                // A new body starts at rest, so the velocity held by the component is handed over
                // here, except for a kinematic one.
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

    /// <summary>
    /// Contacts go first because dropping them wakes the neighbours; a box asleep on this body
    /// would otherwise stay hanging.
    /// </summary>
    void RemoveLink(BodyLink link)
    {
        DropContacts(link.Body);
        foreach (var s in link.Body.Shapes) shapeColliders.Remove(s.ShapeId);
        World.Remove(link.Body);
        links.Remove(link);
        if (link.Kind == LinkKind.Rigidbody) rigidLinks.Remove(link);
        Unwatch(link.Owner.Transform, link, null);
        // The link may still be in the rebuild list; Flush skips it by this flag.
        link.Removed = true;
    }

    /// <summary>
    /// Does nothing for a collider without a link. Neighbours are woken while the contacts still
    /// name them, and ForgetShape follows RemoveShape because it clears c.Shape.
    /// </summary>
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
            // World.Remove changes body.Contacts, so the loop works on a copy.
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

    static void WakeTouching(RigidBody body)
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

    /// <summary>
    /// Pairs leave silently: UpdateTriggers finds exits only among the pairs in inside, so no
    /// OnTriggerExit follows, and a pair that still overlaps counts as a new enter. exits serves as
    /// scratch space here.
    /// </summary>
    void DropPairs(Collider c)
    {
        if (inside.Count == 0) return;
        exits.Clear();
        foreach (var p in inside)
            if (p.Trigger == c || p.Other == c) exits.Add(p);
        foreach (var p in exits) inside.Remove(p);
        exits.Clear();
    }
}
