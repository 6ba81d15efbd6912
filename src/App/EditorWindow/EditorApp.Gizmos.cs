/*
 * Links the window's pointer and pixels with the level's 3D scene for the editor. For picking and
 * dragging, a window point becomes a game point through view, then a ray from Camera.Main, which
 * is tested against boxes or a plane of constant z. Drawing goes the other way, projecting world
 * points and mapping them back to window pixels. Shapes supplies the boxes for both Pick and
 * Bounds, and the handles are placed around what Bounds returns. Objects are matched by index
 * between the document and the live scene's roots, so both must keep the same order.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Heartstrings.Editor;
using Heartstrings.Engine;
using Heartstrings.Window;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Heartstrings.App.EditorWindow;

// Which object is under the pointer, the plane it moves on, and the handles, grid and outlines drawn over the level.
public sealed partial class EditorApp
{
    /// <summary>During a drag the still view is not rebuilt; the dragged object follows the level's values.</summary>
    static void FollowInView(Runtime rt, ObjectPath path, JsonObject o)
    {
        // The path must name a top-level object: LiveRoot reads only its first index, so a nested
        // path would put a child's values on its root. With no live root at that index nothing
        // moves.
        if (LiveRoot(rt, path) is not { } live) return;
        live.Transform.LocalPosition = LevelDocument.Position(o);
        live.Transform.LocalRotation = MathUtil.FromEulerDegrees(LevelDocument.Rotation(o));
        live.Transform.LocalScale = LevelDocument.Scale(o);
    }

    // window y runs down, the level's up: an angle counted anticlockwise on screen turns the object the same way
    static float Angle(Vector2 d) => MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;

    /// <summary>
    /// Finds where the pointer's ray crosses the plane at depth z: from an origin at z -10 with a
    /// direction z of 1, the plane z = 0 is met at t = 10. Null when there is no camera, the ray
    /// runs almost parallel to the plane, or the plane lies behind the origin.
    /// </summary>
    Vector2? PlanePoint(Vector2 mouse, float z)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var (origin, dir) = cam.ScreenPointToRay(view.ToGamePoint(mouse));
        if (MathF.Abs(dir.Z) < 1e-5f) return null;
        float t = (z - origin.Z) / dir.Z;
        if (t <= 0) return null;
        var w = origin + dir * t;
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// Null when the scene holds fewer roots than the index asks for, so callers must allow for an
    /// object with no live counterpart.
    /// </summary>
    static SceneObject? LiveRoot(Runtime rt, ObjectPath path)
    {
        int i = path.Indices[0];
        var roots = rt.Scenes.ActiveScene.RootObjects;
        return i < roots.Count ? roots[i] : null;
    }

    /// <summary>The top-level object under the pointer: the nearest of the boxes of its shapes and trigger volumes.
    /// The backdrop far behind the play area is not picked.</summary>
    ObjectPath? Pick(Runtime rt, Vector2 mouse)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var (origin, dir) = cam.ScreenPointToRay(view.ToGamePoint(mouse));
        var roots = rt.Scenes.ActiveScene.RootObjects;
        // Only indices present in both lists are tested, since the result is used as a path into
        // the document; live roots beyond the document's objects cannot be picked.
        int count = Math.Min(roots.Count, session.Model.Document.Objects.Count);
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        for (int i = 0; i < count; i++)
        {
            foreach (var (matrix, half) in Shapes(roots[i]))
            {
                // Judged by the centre of each box, so an object with parts on both sides of z = 5
                // can still be picked by its nearer ones.
                if (matrix.Translation.Z > 5f) continue;
                // On a tie the earlier object wins. That includes boxes the ray starts inside,
                // which all report distance 0.
                if (RayBox(origin, dir, matrix, half) is float t && t < best) { best = t; bestIndex = i; }
            }
        }
        return bestIndex >= 0 ? ObjectPath.Top(bestIndex) : null;
    }

    /// <summary>
    /// Yields each box as a local half extent and the matrix that takes it to the world; callers
    /// need both, since the box may be turned or scaled.
    /// </summary>
    static IEnumerable<(Matrix4x4 Matrix, Vector3 Half)> Shapes(SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            if (r.IsActiveAndEnabled) yield return (r.ShapeMatrix, UnitMeshes.UnitExtent(r.shape) * 0.5f);
        // The matrices apply from left to right: size, then centre, then the object's own pose.
        // With size (2, 1, 1) and centre (0, 3, 0), the corner (0.5, 0.5, 0.5) becomes (1, 3.5,
        // 0.5) before the pose. The size is already in the matrix, so the half extent stays 0.5.
        foreach (var c in root.GetComponentsInChildren<BoxCollider>(includeInactive: false))
            if (c.isTrigger) yield return (Matrix4x4.CreateScale(c.size) * Matrix4x4.CreateTranslation(c.center) * c.Transform.LocalToWorld, new Vector3(0.5f));
    }

    /// <summary>
    /// Moves the ray into the box's own space, where the faces line up with the axes, and narrows
    /// the range of t in which it is inside all three pairs of faces. Null means a miss.
    /// </summary>
    static float? RayBox(Vector3 origin, Vector3 dir, Matrix4x4 m, Vector3 half)
    {
        // A matrix that flattens an axis to zero has no inverse, so such a shape cannot be hit.
        if (!Matrix4x4.Invert(m, out var inv)) return null;
        var o = Vector3.Transform(origin, inv);
        // The direction is turned and scaled but not shifted, and must not be normalised: t would
        // then no longer be comparable between boxes of different scale.
        var d = Vector3.TransformNormal(dir, inv);
        // Gives flat shapes a little local thickness, so a ray can still hit them edge on.
        half = Vector3.Max(half, new Vector3(0.02f));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z, h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            // A ray parallel to this pair of faces never crosses them, and dividing by da would be
            // meaningless; it misses unless it already runs between them.
            if (MathF.Abs(da) < 1e-9f) { if (oa < -h || oa > h) return null; continue; }
            // With oa = 5, da = -1 and h = 0.5, t1 is 5.5 and t2 is 4.5; the swap makes t1 the
            // entry and t2 the exit.
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The latest entry lies after the earliest exit, so the ray is never inside all three
            // pairs at once.
            if (tmin > tmax) return null;
        }
        // The whole box lies behind the ray's start.
        if (tmax < 0) return null;
        // the distance along the world ray: the local parameter is the same for an affine map
        return MathF.Max(tmin, 0);
    }

    /// <summary>The selection's box on screen (window pixels).</summary>
    (Vector2 Min, Vector2 Max)? Bounds(Runtime rt, ObjectPath path)
    {
        var cam = Camera.Main;
        if (cam == null || LiveRoot(rt, path) is not { } root) return null;
        // Starts inside out, so the first projected corner sets both ends.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var (m, half) in Shapes(root))
        {
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c choose the signs: c = 5 (binary 101) is the corner +X, -Y,
                // +Z.
                var local = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var s = cam.WorldToScreenPoint(Vector3.Transform(local, m));
                // Corners not in front of the camera have no usable screen position and would
                // stretch the box wildly.
                if (s.Z <= 0) continue;
                var wpt = view.ToWindowPoint(new Vector2(s.X, s.Y));
                min = Vector2.Min(min, wpt);
                max = Vector2.Max(max, wpt);
                any = true;
            }
        }
        // With no shape, or no corner in front of the camera, a 20-pixel square around the
        // object's position keeps the selection visible and its handles placed.
        if (!any)
        {
            var s = cam.WorldToScreenPoint(root.Transform.Position);
            var wpt = view.ToWindowPoint(new Vector2(s.X, s.Y));
            return (wpt - new Vector2(10), wpt + new Vector2(10));
        }
        return (min, max);
    }

    /// <summary>
    /// Window y grows downwards, so Min.Y is the top edge. For a box from (100, 200) to (180, 260)
    /// this handle sits at (140, 178) above it, and the scale handle at (188, 268) off the lower
    /// right corner.
    /// </summary>
    static Vector2 RotateHandle((Vector2 Min, Vector2 Max) b) => new((b.Min.X + b.Max.X) / 2, b.Min.Y - 22);
    static Vector2 ScaleHandle((Vector2 Min, Vector2 Max) b) => new(b.Max.X + 8, b.Max.Y + 8);

    void DrawGizmos(Runtime rt)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // Clips the drawing to the game view. The return for a missing camera has to stay above
        // this line, so that each Begin meets its End.
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        // trigger volumes are invisible in play; the editor outlines them
        var roots = rt.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            foreach (var c in roots[i].GetComponentsInChildren<BoxCollider>(includeInactive: false))
                if (c.isTrigger) Outline(cam, Matrix4x4.CreateScale(c.size) * Matrix4x4.CreateTranslation(c.center) * c.Transform.LocalToWorld, new RColor(120, 200, 255, 200));
        if (session.Model.Snap) DrawGrid(cam);
        DrawRopeHints(rt);
        // Only top-level objects get the frame and handles, because Bounds measures a whole root.
        if (session.Model.Selected is { IsTop: true } sel && Bounds(rt, sel) is { } b)
        {
            var gold = new RColor(255, 214, 90, 255);
            Raylib.DrawRectangleLinesEx(new Rectangle(b.Min.X - 3, b.Min.Y - 3, b.Max.X - b.Min.X + 6, b.Max.Y - b.Min.Y + 6), 2, gold);
            var r = RotateHandle(b);
            Raylib.DrawLineV(new Vector2(r.X, b.Min.Y - 3), r, gold);
            Raylib.DrawCircleV(r, 7, gold);
            Raylib.DrawCircleV(r, 4, new RColor(60, 50, 40, 255));
            var s = ScaleHandle(b);
            Raylib.DrawRectangleV(s - new Vector2(6), new Vector2(12), gold);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Handed to ScreenPath for each hint in turn, so its points are meant only for the hint being
    /// drawn.
    /// </summary>
    readonly List<Vector2> hintPath = new();

    /// <summary>Each rope hint as the player's hint will show it: dots from its first object to its second, numbered.</summary>
    void DrawRopeHints(Runtime rt)
    {
        var dot = new RColor(255, 255, 255, 220);
        var shade = new RColor(60, 30, 70, 120);
        foreach (var hint in _Quillmoor._Scripts.ElementRelated.RopeHint.OfLevel(rt))
        {
            if (!hint.ScreenPath(hintPath) || hintPath.Count < 2) continue;
            for (int i = 1; i < hintPath.Count; i++)
            {
                var a = view.ToWindowPoint(hintPath[i - 1]);
                var b = view.ToWindowPoint(hintPath[i]);
                float len = Vector2.Distance(a, b);
                // Dots stand 14 pixels apart and the count restarts on each segment: a length of
                // 30 gives dots at 0, 14 and 28. A segment of length 0 still draws one, with the
                // check below avoiding a division by zero.
                for (float t = 0; t <= len; t += 14f)
                {
                    var p = len > 0 ? Vector2.Lerp(a, b, t / len) : a;
                    Raylib.DrawCircleV(p + new Vector2(0, 1.5f), 4f, shade);
                    Raylib.DrawCircleV(p, 4f, dot);
                }
            }
            // Drawn after the dots, so that the numbered disc covers the first of them.
            var start = view.ToWindowPoint(hintPath[0]);
            Raylib.DrawCircleV(start, 11f, new RColor(245, 184, 61, 255));
            Raylib.DrawText(hint.order.ToString(), (int)start.X - 4, (int)start.Y - 7, 14, new RColor(60, 30, 70, 255));
        }
    }

    void DrawGrid(Camera cam)
    {
        // One line for every four snap steps: a Grid of 0.25 puts them 1 unit apart, 13 across
        // from x = -6 to 6. Grid must be above 0, or the loops below would not advance.
        float g = session.Model.Grid * 4;
        var faint = new RColor(255, 255, 255, 28);
        // The extra 0.001 keeps the last line when repeated float additions land slightly past 6.
        for (float x = -6; x <= 6.001f; x += g)
        {
            var a = cam.WorldToScreenPoint(new Vector3(x, -3, 0));
            var b = cam.WorldToScreenPoint(new Vector3(x, 8, 0));
            Raylib.DrawLineV(view.ToWindowPoint(new Vector2(a.X, a.Y)), view.ToWindowPoint(new Vector2(b.X, b.Y)), faint);
        }
        for (float y = -3; y <= 8.001f; y += g)
        {
            var a = cam.WorldToScreenPoint(new Vector3(-6, y, 0));
            var b = cam.WorldToScreenPoint(new Vector3(6, y, 0));
            Raylib.DrawLineV(view.ToWindowPoint(new Vector2(a.X, a.Y)), view.ToWindowPoint(new Vector2(b.X, b.Y)), faint);
        }
    }

    /// <summary>
    /// Draws the 12 edges of a unit cube carried through m, so the matrix has to hold the box's
    /// full size as well as its pose.
    /// </summary>
    void Outline(Camera cam, Matrix4x4 m, RColor color)
    {
        var pts = new Vector2[8];
        for (int c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
            var s = cam.WorldToScreenPoint(Vector3.Transform(local, m));
            pts[c] = view.ToWindowPoint(new Vector2(s.X, s.Y));
        }
        // Corners are numbered by sign bits as in Bounds, and each pair differs in one bit, which
        // makes it an edge: four around the low-z face, four around the high-z face, four joining
        // them.
        foreach (var (a, b) in new[] { (0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (2, 6), (3, 7) })
            Raylib.DrawLineV(pts[a], pts[b], color);
    }
}
