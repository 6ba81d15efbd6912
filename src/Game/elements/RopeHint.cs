using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>One of the level's intended ropes: its two objects and, where the route matters, the corners it passes on
/// the drag plane. The tutorial hand traces the first; the hint of a stuck player shows each in turn. A level that
/// needs more than one rope holds one hint per rope, numbered by <see cref="order"/>.</summary>
public class RopeHint : Component
{
    /// <summary>Which rope of the level this is: 1 is drawn first.</summary>
    [MinValue(1)] public int order = 1;
    /// <summary>The object the drag starts on.</summary>
    public SceneObject? from;
    /// <summary>The object it is tied to.</summary>
    public SceneObject? to;
    /// <summary>Corners between the two, as (x, y) on the drag plane in world units; empty for a straight rope.</summary>
    public List<Vector2> path = new();

    /// <summary>The level's hints in drawing order (by <see cref="order"/>, then as the scene lists them).</summary>
    public static List<RopeHint> OfLevel(Runtime runtime)
    {
        // a hint without both of its objects shows nothing, so it offers nothing
        var hints = runtime.FindAll<RopeHint>().Where(h => h.from != null && h.to != null).ToList();
        // a stable sort: hints of the same number keep the scene's order
        return hints.Select((h, i) => (h, i)).OrderBy(x => x.h.order).ThenBy(x => x.i).Select(x => x.h).ToList();
    }

    /// <summary>The move on screen (pixels, origin bottom-left) through the live camera: the centre of the first
    /// object, the corners on the plane the drag will draw on, the centre of the second. False when it cannot be shown.</summary>
    public bool ScreenPath(List<Vector2> into)
    {
        into.Clear();
        var cam = Camera.Main;
        if (cam == null || from == null || to == null || !from.IsAlive || !to.IsAlive) return false;
        var start = cam.WorldToScreenPoint(from.Transform.Position);
        if (start.Z <= 0f) return false;
        into.Add(new Vector2(start.X, start.Y));
        float z = DragPlaneZ(cam, new Vector2(start.X, start.Y));
        foreach (var p in path)
        {
            var s = cam.WorldToScreenPoint(new Vector3(p, z));
            into.Add(new Vector2(s.X, s.Y));
        }
        var end = cam.WorldToScreenPoint(to.Transform.Position);
        into.Add(new Vector2(end.X, end.Y));
        return true;
    }

    /// <summary>The depth of the plane a drag begun at this screen point draws on: the first object's anchor, or the
    /// face the finger touches (as the drag input finds it), else the object's centre.</summary>
    float DragPlaneZ(Camera cam, Vector2 screen)
    {
        var obstacle = from!.GetComponent<ObstacleElement>();
        if (obstacle?.anchorPoint != null) return obstacle.anchorPoint.Position.Z;
        int mask = Runtime.FindFirst<InputController>()?.drawArea ?? Physics.AllLayers;
        if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, mask) && hit.SceneObject is { } touched)
            for (var o = touched; o != null; o = o.Parent)
                if (o == from) return hit.Point.Z;
        return from.Transform.Position.Z;
    }
}
