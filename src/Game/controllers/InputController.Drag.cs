using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;
using Plane = Heartstrings.Engine.Plane;

namespace _Quillmoor._Scripts.ControllerRelated;

// The drag: where it starts and ends on the tie-able objects, the path it leaves, and the preview line.
public partial class InputController
{
    public void OnTap(PointerEvent e) => UIController.instance?.HideTutorial();

    public void OnDragBegin(PointerEvent e)
    {
        UIController.instance?.HideTutorial();
        lineStarted = false;
        DragStartObject = DragEndObject = null;
        // Nothing is drawn once Play is pressed, and a refused drag leaves every record as it was.
        if (playPressed) return;
        if (canConnectMore) canDraw = true;
        if (!canDraw) return;

        // The finger went down where the drag began; the drag threshold must not carry the start off a small object.
        if (!Pick(e.PressPosition, out var picked, out startInGlow)) return;
        hit = picked;
        endHit = default;
        dragHit = default;
        points.Clear();
        linepoints.Clear();
        hitList.Clear();
        callOnce = true;
        var obstacle = hit.Collider!.GetComponent<ObstacleElement>()!;
        Log.Write("drag begin" + hit.SceneObject);
        hitList.Add(hit);
        firstObject = hit.SceneObject;
        DragStartObject = firstObject;
        lineStarted = true;
        Sfx.StartLoop(Sounds.DragStretch, 0.6f);
        points.Add(hit.Point);
        linepoints.Add(hit.Point);
        hitPont = obstacle.anchorPoint != null ? obstacle.anchorPoint.Position : hit.Point;
        if (line != null)
        {
            line.positionCount = 2;
            line.SetPosition(0, hitPont);
            line.SetPosition(1, hitPont);
            line.Enabled = true;
        }
        obstacle.StopBlink();
        PlayEffect(gameManager.instance?.heartStartFX, hit.Point);
        HapticController.instance?.HapticSuccess();
    }

    public void OnDrag(PointerEvent e)
    {
        if (!lineStarted) return;
        plane = new Plane(Vector3.UnitZ, hitPont);
        if (!FingerRay(e.Position, out var ray)) return;
        if (!plane.Raycast(ray, out hitdist)) return;
        var p = ray.Origin + ray.Direction * hitdist;
        float d = Vector3.Distance(p, prevPos);
        // The object casts reach as far as the screen point read as a world point: far past anything in a level.
        float reach = Vector3.Distance(p, new Vector3(e.Position.X, e.Position.Y, 0));

        CastDrawArea(ray, reach, out dragHit);
        if (dragHit.Collider != null && dragHit.SceneObject != firstObject && callOnce)
        {
            callOnce = false;
            hitList.Add(dragHit);
            endHit = dragHit;
            points.Add(new Vector3(dragHit.Point.X, dragHit.Point.Y, dragZValue));
            string name = dragHit.Collider.ToString();
            Log.Write(name + ">dragging>>" + name);
            HapticController.instance?.HapticSuccess();
            PlayEffect(gameManager.instance?.heartPoofFX, dragHit.Point);
            dragHit.Collider.GetComponent<ObstacleElement>()!.StopBlink();
        }

        if (d > SampleStep)
        {
            prevPos = p;
            dragZValue = p.Z;
            if (callOnce)
            {
                // A drag begun in an object's glow starts its rope on the object, without the stretch to the finger.
                if (!startInGlow || !NearOnScreen(p, hit.Point))
                {
                    startInGlow = false;
                    points.Add(p);
                }
                AppendLinePoint(p);
            }
            CastDrawArea(ray, reach, out dragHit1);
            if (dragHit1.Collider != null && dragHit1.SceneObject == dragHit.SceneObject) AppendLinePoint(p);
        }
    }

    public void OnDragEnd(PointerEvent e)
    {
        Sfx.StopLoop(Sounds.DragStretch);
        if (!canDraw || !lineStarted) return;
        if (endHit.Collider != null && !callOnce)
        {
            canDraw = false;
            lineStarted = false;
            DragEndObject = endHit.SceneObject;
            CreateRope();
            Log.Write("hitlist" + hitList.Count.ToString(CultureInfo.InvariantCulture));
            ShowHappyBoy();
            return;
        }

        if (Pick(e.Position, out var released, out bool endInGlow) && released.SceneObject != firstObject)
        {
            endHit = released;
            // Likewise a release in the end object's glow: the samples near it would only bend the rope back.
            if (endInGlow)
                while (points.Count > 1 && NearOnScreen(points[^1], endHit.Point)) points.RemoveAt(points.Count - 1);
            Log.Write("drag end" + endHit.SceneObject);
            hitList.Add(endHit);
            var end = new Vector3(endHit.Point.X, endHit.Point.Y, dragZValue);
            points.Add(end);
            var anchor = endHit.Collider!.GetComponent<ObstacleElement>()!.anchorPoint;
            endHitPont = anchor != null ? anchor.Position : end;
            PlayEffect(gameManager.instance?.heartPoofFX, endHit.Point);
            canDraw = false;
            lineStarted = false;
            DragEndObject = endHit.SceneObject;
            CreateRope();
            ShowHappyBoy();
            return;
        }

        // Abandoned: no rope, and the ropes already made keep their records. A Play pressed during it goes now.
        endHit = default;
        points.Clear();
        if (line != null) line.Enabled = false;
        lineStarted = false;
        if (playPressed) ReleaseIfWaiting();
        else if (hit.Collider is { IsAlive: true } start) start.GetComponent<ObstacleElement>()?.StartBlink();
    }

    void AppendLinePoint(Vector3 p)
    {
        linepoints.Add(p);
        if (line == null) return;
        line.positionCount = linepoints.Count;
        line.SetPosition(linepoints.Count - 1, p);
    }

    static bool FingerRay(Vector2 screen, out (Vector3 Origin, Vector3 Direction) ray)
    {
        var cam = Camera.Main;
        if (cam == null) { ray = default; return false; }
        ray = cam.ScreenPointToRay(screen);
        return true;
    }

    // A touch this close to a tie-able object's collider picks it (its glow reaches about as far), nearest first.
    const float PickRadius = 20f;
    const float PickRingStep = 2f;
    const float PickArcStep = 4f;

    /// <summary>The tie-able object under a screen point, or the nearest one within <see cref="PickRadius"/> pixels
    /// (at the 540-pixel reference width) of its collider, searched ring by ring outwards.</summary>
    public bool PickTieable(Vector2 screen, out RaycastHit result) => Pick(screen, out result, out _);

    bool Pick(Vector2 screen, out RaycastHit result, out bool inGlow)
    {
        result = default;
        inGlow = false;
        if (!FingerRay(screen, out var ray)) return false;
        if (CastDrawArea(ray, float.PositiveInfinity, out result)) return true;
        inGlow = true;
        var cam = Camera.Main!;
        float scale = Runtime.Screen.Width / 540f;
        for (float r = PickRingStep; r <= PickRadius + 1e-3f; r += PickRingStep)
        {
            float radius = r * scale;
            int directions = Math.Max(8, (int)MathF.Ceiling(2 * MathF.PI * r / PickArcStep));
            for (int k = 0; k < directions; k++)
            {
                float a = 2 * MathF.PI * k / directions;
                var p = screen + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                if (CastDrawArea(cam.ScreenPointToRay(p), float.PositiveInfinity, out result)) return true;
            }
        }
        inGlow = false;
        return false;
    }

    /// <summary>Whether two world points lie within the pick radius of each other on the screen.</summary>
    bool NearOnScreen(Vector3 a, Vector3 b)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var sa = cam.WorldToScreenPoint(a);
        var sb = cam.WorldToScreenPoint(b);
        return Vector2.Distance(new Vector2(sa.X, sa.Y), new Vector2(sb.X, sb.Y)) <= PickRadius * Runtime.Screen.Width / 540f;
    }

    /// <summary>A cast against <see cref="drawArea"/>. An object there without an <see cref="ObstacleElement"/> is a
    /// level mistake; it counts as a miss so that no rope can be tied to it.</summary>
    bool CastDrawArea((Vector3 Origin, Vector3 Direction) ray, float length, out RaycastHit result)
    {
        if (Physics.Raycast(ray, out result, length, drawArea) && result.Collider!.GetComponent<ObstacleElement>() != null) return true;
        result = default;
        return false;
    }

    /// <summary>Plays a heart effect where the finger touched the object: on its visible face, where an effect at the
    /// object's centre would be hidden inside it. An effect still showing from the last rope plays again.</summary>
    static void PlayEffect(SceneObject? effect, Vector3 at)
    {
        if (effect == null || effect.IsDestroyed) return;
        effect.Transform.Position = at;
        if (effect.ActiveSelf) effect.GetComponent<ParticleEffect>()?.Play();
        else effect.SetActive(true);
    }

    static void ShowHappyBoy() =>
        gameManager.instance?.Mark?.GetComponent<PlayerElement>()?.ShowEmotion(EmotionType.HAPPY);
}
