using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>On every rope object: ties the rope's two ends to the objects the player joined, marks each joint with an
/// anchor marker, and carries the rope's measured length.</summary>
public class RopeElement : Component
{
    public ObstacleElement? startConnector;
    public ObstacleElement? endConnector;
    public float ropeLength;
    RopeActor? currentRope;
    RopeBlueprint? blueprint;
    RopeAttachment? startAttachment;
    RopeAttachment? endAttachment;
    SceneObject? startMarker;
    SceneObject? endMarker;

    /// <summary>Sets the rope's simulation options and binds its first and last particles, statically, to the two objects.</summary>
    public void AddConstraints(RopeActor rope, RaycastHit hit, RaycastHit endHit, Vector3 hitPoint, Vector3 endHitPoint)
    {
        currentRope = rope;
        blueprint = rope.ropeBlueprint;
        var manager = gameManager.instance;

        rope.stretchingScale = manager != null && manager.IsStretched ? 0.6f : 1f;
        rope.bendCompliance = 1f;
        rope.surfaceCollisions = manager != null && manager.IsSurfaceCollisionActive;
        rope.selfCollisions = true;

        // An end whose object went away meanwhile stays loose rather than failing the whole rope.
        if (Live(hit) is { } startCollider)
        {
            startConnector = startCollider.GetComponent<ObstacleElement>();
            startAttachment = SceneObject.AddComponent<RopeAttachment>();
            startAttachment.target = Target(startConnector, startCollider);
            var marker = startMarker = PlaceMarker(startCollider.SceneObject, hitPoint);
            if (startConnector != null && marker != null) startConnector.currentRopeConnector = marker;
            startAttachment.particleGroup = blueprint?.FirstGroup;
        }

        if (Live(endHit) is { } endCollider)
        {
            endAttachment = SceneObject.AddComponent<RopeAttachment>();
            endConnector = endCollider.GetComponent<ObstacleElement>();
            endAttachment.target = Target(endConnector, endCollider);
            endAttachment.particleGroup = blueprint?.LastGroup;
            var marker = endMarker = PlaceMarker(endCollider.SceneObject, endHitPoint);
            if (endConnector != null && marker != null) endConnector.currentRopeConnector = marker;
        }
    }

    /// <summary>Ends tied to obstacles that ask for it become two-way once physics is released; they stay so.</summary>
    public void CheckParticleDynamic()
    {
        if (startConnector != null && startConnector.canDynamic && startAttachment != null)
            startAttachment.attachmentType = AttachmentType.Dynamic;
        if (endConnector != null && endConnector.canDynamic && endAttachment != null)
            endAttachment.attachmentType = AttachmentType.Dynamic;
    }

    /// <summary>A rope judged wrong lets go of each end that would only be dragged along by a body now falling free:
    /// a static end holds nothing, so kept tied it would stretch after the body. An end that pulls (dynamic) or sits on
    /// something held still stays. Returns where each let-go end was, for the puff.</summary>
    public List<Vector3> LetGoOfLooseEnds()
    {
        var where = new List<Vector3>(2);
        if (LetGo(ref startAttachment, ref startMarker, startConnector, out var a)) where.Add(a);
        if (LetGo(ref endAttachment, ref endMarker, endConnector, out var b)) where.Add(b);
        return where;
    }

    /// <summary>Whether the rope let go of an end, judged wrong at Play.</summary>
    public bool HasLetGo { get; private set; }

    /// <summary>How many of the rope's two ends are tied to something (a rope that let go has fewer).</summary>
    public int TiedEnds => (startAttachment != null ? 1 : 0) + (endAttachment != null ? 1 : 0);

    /// <summary>Whether this rope still holds on to <paramref name="obstacle"/> (one of its ends is tied there).</summary>
    public bool IsTiedTo(ObstacleElement obstacle) =>
        (obstacle == startConnector && startAttachment != null) || (obstacle == endConnector && endAttachment != null);

    bool LetGo(ref RopeAttachment? attachment, ref SceneObject? marker, ObstacleElement? connector, out Vector3 at)
    {
        at = default;
        if (attachment == null || !attachment.IsAlive || attachment.attachmentType == AttachmentType.Dynamic) return false;
        var body = attachment.target is { SceneObject.IsDestroyed: false } t ? t.SceneObject.GetComponentInParent<Rigidbody>() : null;
        if (body == null || body.isKinematic) return false;
        var rope = currentRope;
        var idx = attachment.particleGroup?.particleIndices;
        at = rope != null && idx is { Length: > 0 } && idx[0] >= 0 && idx[0] < rope.particleCount
            ? rope.GetParticlePosition(idx[0])
            : attachment.target!.Position;
        attachment.Enabled = false;
        Runtime.Destroy(attachment);
        attachment = null;
        RemoveMarker(marker, connector);
        marker = null;
        HasLetGo = true;
        return true;
    }

    /// <summary>The anchor marker this rope placed on an obstacle, or null.</summary>
    public SceneObject? MarkerOn(ObstacleElement obstacle)
    {
        if (obstacle == endConnector && endMarker is { IsDestroyed: false }) return endMarker;
        if (obstacle == startConnector && startMarker is { IsDestroyed: false }) return startMarker;
        return null;
    }

    /// <summary>Takes away the two anchor markers this rope placed, and no other; an obstacle whose current marker was
    /// one of them is left with none.</summary>
    public void RemoveMarkers()
    {
        RemoveMarker(startMarker, startConnector);
        RemoveMarker(endMarker, endConnector);
        startMarker = endMarker = null;
    }

    static void RemoveMarker(SceneObject? marker, ObstacleElement? connector)
    {
        if (marker == null || marker.IsDestroyed) return;
        if (connector != null && connector.currentRopeConnector == marker) connector.currentRopeConnector = null;
        // Out of view and physics now; the engine frees it at the end of the frame.
        marker.SetActive(false);
        marker.Destroy();
    }

    static Collider? Live(RaycastHit h) => h.Collider is { IsAlive: true } c ? c : null;

    static Transform Target(ObstacleElement? connector, Collider touched) =>
        connector?.attachedObstacle is { IsAlive: true } other ? other.Transform : touched.Transform;

    /// <summary>A copy of the level's anchor template, child of the tied object, at the rope's end.</summary>
    static SceneObject? PlaceMarker(SceneObject tied, Vector3 at)
    {
        var manager = gameManager.instance;
        var template = manager?.anchorObject;
        if (template == null || template.IsDestroyed) return null;
        var copy = SceneObjects.Instantiate(template);
        var collider = copy.GetComponent<Collider>() ?? copy.GetComponentInChildren<Collider>(includeInactive: true);
        if (collider != null) collider.isTrigger = manager!.isAnchorTrigger;
        copy.SetParent(tied, keepWorldPose: true);
        copy.Transform.Position = at;
        // Levels keep the template switched off so it stands nowhere itself; its markers are shown.
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }
}
