using System.Collections;
using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

// A finished drag becomes a rope: its blueprint along the path, its ends bound, its length judged; Undo takes one back.
public partial class InputController
{
    public void CreateRope()
    {
        ropeCount++;
        var obj = new SceneObject(Runtime, "Rope_" + ropeCount.ToString(CultureInfo.InvariantCulture));
        if (solver != null && solver.IsAlive) obj.SetParent(solver.SceneObject, keepWorldPose: true);
        obj.Layer = RopeLayer;
        currentRope = obj.AddComponent<RopeActor>();
        ropeRenderer = obj.AddComponent<RopeRenderer>();
        // Shown once the rope has its particles.
        ropeRenderer.Enabled = false;
        if (section != null) ropeRenderer.sides = Math.Max(3, section.sides);
        ropeRenderer.textureScale = 5f;
        if (ropeThickness > 0) ropeRenderer.thicknessScale = ropeThickness;
        if (material != null) ropeRenderer.material = material;
        ropeRenderer.smoothing = 2;
        var element = obj.AddComponent<RopeElement>();
        blueprint = new RopeBlueprint { resolution = 1f, thickness = 0.045f };
        ropeList.Add(currentRope);
        var request = new RopeRecord(currentRope, element, blueprint, points.ToArray(), hit, endHit, hitPont, dragZValue);
        records.Add(request);
        StartRoutine(RopeCo(request));
    }

    IEnumerator RopeCo(RopeRecord r)
    {
        yield return Wait.EndOfFrame;
        if (Gone(r)) yield break;
        if (line != null) line.Enabled = false;
        var path = r.Blueprint.path;
        path.Clear();
        path.AddControlPoint(HookPoint("Hook start", new Vector3(r.HitPont.X, r.HitPont.Y, r.DragZValue)));
        for (int i = 1; i < r.Points.Length - 1; i++)
            if (i % HookEvery == 0) path.AddControlPoint(HookPoint("Hook" + i.ToString(CultureInfo.InvariantCulture), r.Points[i]));
        var anchor = r.EndHit.Collider is { IsAlive: true } end ? end.GetComponent<ObstacleElement>()?.anchorPoint : null;
        var endPoint = anchor != null ? anchor.Position : r.Points.Length > 0 ? r.Points[^1] : r.HitPont;
        if (ReferenceEquals(r.Rope, currentRope)) endHitPont = endPoint;
        path.AddControlPoint(HookPoint("Hook end", endPoint));

        path.FlushEvents();
        yield return r.Blueprint.Generate();
        // Undo may have taken the rope back while it was generated: then it binds nothing and places no markers.
        if (Gone(r)) yield break;
        r.Rope.ropeBlueprint = r.Blueprint;
        if (r.Rope.GetComponent<RopeRenderer>() is { } shown) shown.Enabled = true;
        r.Element.AddConstraints(r.Rope, r.Hit, r.EndHit, r.HitPont, endPoint);
        Sfx.Play(Sounds.RopeSnap);

        yield return Wait.Seconds(0.1f);
        if (Gone(r)) yield break;
        float x = r.Rope.CalculateLength();
        float rest = r.Rope.restLength;
        Log.Write(rest.ToString(CultureInfo.InvariantCulture) + "rope length" + x.ToString(CultureInfo.InvariantCulture));
        r.Element.ropeLength = x;
        if (IsCorrect(r.Rope, x)) Log.Write("corr");
        else
        {
            Log.Write("wrong");
            if (gameManager.instance is { IsStretched: true }) r.Rope.stretchingScale = 0.8f;
        }
        r.Built = true;
        UIController.instance?.gameplayView?.BlinkPlayButton();
        ReleaseIfWaiting();
    }

    /// <summary>True when the rope was taken back or its object went away; such a rope leaves the records, and a Play
    /// that waited for it goes ahead without it.</summary>
    bool Gone(RopeRecord r)
    {
        if (!r.Removed && r.Rope.IsAlive && !r.Rope.SceneObject.IsDestroyed) return false;
        if (!r.Removed) Forget(r);
        ReleaseIfWaiting();
        return true;
    }

    void Forget(RopeRecord r)
    {
        r.Removed = true;
        records.Remove(r);
        ropeList.Remove(r.Rope);
        if (ReferenceEquals(currentRope, r.Rope)) currentRope = records.Count > 0 ? records[^1].Rope : null;
    }

    static RopeControlPoint HookPoint(string name, Vector3 at) => new()
    {
        name = name,
        position = at,
        inTangent = Vector3.Zero,
        outTangent = Vector3.Zero,
        normal = Vector3.Zero,
        mass = 0.1f,
        rotationalMass = 0.1f,
        thickness = 1f,
        filter = RopeControlPoint.DefaultFilter,
        color = Color.White,
    };

    /// <summary>A length is correct only when the level judges lengths and it lies within the limits; NaN never is.</summary>
    bool IsCorrectLength(float x) => canCheckLength && x >= minActualRopeLength && x <= maxActualRopeLength;

    /// <summary>A rope is right when its length is, and it runs over every guide of the level.</summary>
    bool IsCorrect(RopeActor rope, float length)
    {
        if (!IsCorrectLength(length)) return false;
        foreach (var g in ropeGuides)
            if (g != null && g.IsAlive && !g.Carries(rope)) return false;
        return true;
    }

    /// <summary>Undo: takes the last rope back with its own two anchor markers and allows drawing again. Ignored while
    /// a finger is down (the drag under way owns the drag fields) and once Play is pressed.</summary>
    public void ResetRope()
    {
        if (playPressed || lineStarted || Runtime.Input.IsPointerDown || records.Count == 0) return;
        var last = records[^1];
        Forget(last);
        last.Element.RemoveMarkers();
        // An obstacle still tied by an earlier rope points at that rope's marker again.
        foreach (var o in new[] { last.Element.startConnector, last.Element.endConnector })
        {
            if (o == null || o.currentRopeConnector != null) continue;
            for (int i = records.Count - 1; i >= 0 && o.currentRopeConnector == null; i--)
                o.currentRopeConnector = records[i].Element.MarkerOn(o);
        }
        if (last.Rope.IsAlive)
        {
            // Gone from the physics now; the engine frees the object at the end of the frame.
            last.Rope.SceneObject.SetActive(false);
            last.Rope.SceneObject.Destroy();
        }
        canDraw = true;
        hit = default;
        endHit = default;
        blueprint = null;
    }

    static ObstacleElement? ObstacleOf(RaycastHit h) =>
        h.Collider is { IsAlive: true } c ? c.GetComponent<ObstacleElement>() : null;
}
