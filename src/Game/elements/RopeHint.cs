using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The level's intended first rope: its two objects and, where the route matters, the corners it passes on
/// the drag plane. The tutorial hand traces it; a hint can show it too.</summary>
public class RopeHint : Component
{
    /// <summary>The object the drag starts on.</summary>
    public SceneObject? from;
    /// <summary>The object it is tied to.</summary>
    public SceneObject? to;
    /// <summary>Corners between the two, as (x, y) on the drag plane in world units; empty for a straight rope.</summary>
    public List<Vector2> path = new();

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
