using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;
using Plane = Heartstrings.Engine.Plane;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The level's drag input, rope building and Play release. A drag from one object of <see cref="drawArea"/>
/// to another becomes a rope tied between them; Play judges the ropes and lets physics go.</summary>
public class InputController : Component, ITapHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    const float SampleStep = 0.1f;
    const int RopeLayer = 14;
    const int HookEvery = 4;

    // ---- drag capture ----
    public PolylineRenderer? line;
    /// <summary>Layer mask of the objects a rope may start or end on.</summary>
    public int drawArea;
    public List<Vector3> points = new();
    public List<Vector3> linepoints = new();
    Vector3 prevPos;
    RaycastHit hit;
    RaycastHit endHit;
    bool lineStarted;
    Plane plane;
    float hitdist;
    float dragZValue;
    Vector3 hitPont;
#pragma warning disable CS0414 // the last rope's end and blueprint, kept for inspection; each rope's routine works on its own copies
    Vector3 endHitPont;
#pragma warning restore CS0414
    /// <summary>Drags may draw ropes; switched on by the UI once the level has started.</summary>
    public bool canDraw;
    public bool canConnectMore;
    public List<RaycastHit> hitList = new();
    bool callOnce;
    bool startInGlow;
    public SceneObject? firstObject;
    RaycastHit dragHit;
    RaycastHit dragHit1;

    // ---- rope building ----
    public int ropeCount;
    public bool canCheckLength;
    [MinValue(0), NotAbove(nameof(maxActualRopeLength))] public float minActualRopeLength;
    [MinValue(0)] public float maxActualRopeLength;
    public List<RopeData> ropeDatas = new();
    /// <summary>Guides a right rope must run over as well (a wheel the rope is meant to pass over); none: any route.</summary>
    public List<RopeGuide> ropeGuides = new();
    public RopeSolver? solver;
    public Material? material;
    public RopeSection? section;
    public float ropeThickness;
    public List<RopeActor> ropeList = new();
    RopeActor? currentRope;
    RopeRenderer? ropeRenderer;
#pragma warning disable CS0414
    RopeBlueprint? blueprint;
#pragma warning restore CS0414

    // ---- play release ----
    /// <summary>Seconds from the release to the checkpoint clear when the level has a rope.</summary>
    public float delay = 1f;
    float delayForNotRope = 0.45f;
    LevelElement? levelElement;

    /// <summary>One rope the player made, with its own copy of what its drag left behind. Play and every later
    /// release judge the ropes from these records, and Undo takes back exactly one of them, so neither depends on the
    /// controller's drag fields, which the next drag (even a refused one) overwrites.</summary>
    public sealed class RopeRecord
    {
        internal RopeRecord(RopeActor rope, RopeElement element, RopeBlueprint blueprint, Vector3[] points, RaycastHit hit,
                            RaycastHit endHit, Vector3 hitPont, float dragZValue)
        {
            Rope = rope;
            Element = element;
            Blueprint = blueprint;
            Points = points;
            Hit = hit;
            EndHit = endHit;
            HitPont = hitPont;
            DragZValue = dragZValue;
        }

        public RopeActor Rope { get; }
        public RopeElement Element { get; }
        /// <summary>The hits on the start object and on the end object when the drag ended.</summary>
        public RaycastHit Hit { get; }
        public RaycastHit EndHit { get; }
        internal RopeBlueprint Blueprint { get; }
        internal Vector3[] Points { get; }
        internal Vector3 HitPont { get; }
        internal float DragZValue { get; }

        public ObstacleElement? Start => ObstacleOf(Hit);
        public ObstacleElement? End => ObstacleOf(EndHit);
        /// <summary>Its ends are bound and its length measured (<see cref="RopeElement.ropeLength"/>).</summary>
        public bool Built { get; internal set; }
        /// <summary>Taken back by Undo, or its object went away before it was built.</summary>
        public bool Removed { get; internal set; }
    }

    readonly List<RopeRecord> records = new();
    bool playPressed, releaseWaiting;

    /// <summary>The ropes made and not taken back, in the order of making; the last one is the level's last rope.</summary>
    public IReadOnlyList<RopeRecord> Ropes => records;

    /// <summary>A rope is still being built: its drag has ended but its ends are not bound and measured yet.</summary>
    public bool IsBuildingRope
    {
        get
        {
            foreach (var r in records)
                if (!r.Built) return true;
            return false;
        }
    }

    /// <summary>Play has been pressed: no more ropes are drawn or taken back in this level.</summary>
    public bool PlayPressed => playPressed;

    /// <summary>A drag that begins now on a tie-able object would be followed.</summary>
    public bool AcceptsDrags => !playPressed && (canDraw || canConnectMore);

    protected override void Start()
    {
        levelElement = Runtime.FindFirst<LevelElement>();
        canDraw = false;
        points = new List<Vector3>();
        linepoints = new List<Vector3>();
        hitList = new List<RaycastHit>();
    }

    // ================================================================ drag input

    public void OnTap(PointerEvent e) => UIController.instance?.HideTutorial();

    public void OnDragBegin(PointerEvent e)
    {
        UIController.instance?.HideTutorial();
        lineStarted = false;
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
            CreateRope();
            ShowHappyBoy();
            return;
        }

        // Abandoned: no rope, and the ropes already made keep their records.
        endHit = default;
        points.Clear();
        if (line != null) line.Enabled = false;
        if (hit.Collider is { IsAlive: true } start) start.GetComponent<ObstacleElement>()?.StartBlink();
        lineStarted = false;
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

    // ================================================================ rope building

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

    // ================================================================ play release

    /// <summary>The Play button: judges the ropes, prepares the scene and releases physics. Pressed while a rope is
    /// still being built, it takes effect as soon as that rope is built. Once per level.</summary>
    public void OnPlayButtonPressed()
    {
        if (playPressed) return;
        playPressed = true;
        canDraw = false;
        // A drag still under way (Play from the keyboard) makes no rope: its end would find drawing closed.
        if (lineStarted)
        {
            lineStarted = false;
            points.Clear();
            if (line != null) line.Enabled = false;
        }
        if (IsBuildingRope)
        {
            releaseWaiting = true;
            UIController.instance?.HideTutorial();
            UIController.instance?.gameplayView?.HidePlayButton();
            return;
        }
        Release();
    }

    void ReleaseIfWaiting()
    {
        if (!releaseWaiting || IsBuildingRope) return;
        releaseWaiting = false;
        Release();
    }

    void Release()
    {
        var manager = gameManager.instance;
        manager?.BeginAttempt();
        manager?.HideAllBlink();
        CheckLevelSpecific();
        HideCollider();
        if (manager != null)
            foreach (var body in manager.otherFallingObjects)
                if (body != null && body.IsAlive) body.isKinematic = false;
        if (manager != null && manager.IsPlayerMoveFirst) manager.CheckPointClearGame();
        else StartRoutine(AddSolverCo());
        UIController.instance?.HideTutorial();
        UIController.instance?.gameplayView?.HidePlayButton();
        cameraManager.instance?.StartFollowPlayer();
    }

    /// <summary>Lets physics go again (a checkpoint trigger the boy walks into).</summary>
    public void AllowPhysics() => StartRoutine(AddSolverCo());

    IEnumerator AddSolverCo()
    {
        AllowGravity();
        var manager = gameManager.instance;
        if (manager == null || manager.IsPlayerMoveFirst || !manager.IsDelayAllowToClearGame)
        {
            yield return null;
            yield break;
        }
        yield return Wait.Seconds(ropeList.Count == 0 ? delayForNotRope : delay);
        manager.CheckPointClearGame();
        yield return null;
    }

    /// <summary>Judged from the ropes actually built: the last one's own two objects stay when its length is correct
    /// and are released otherwise; with no rope built, the level's listed obstacles are released.</summary>
    void AllowGravity()
    {
        RopeRecord? last = null;
        foreach (var r in records)
            if (r.Built && r.Rope.IsAlive) last = r;
        // Measured now, before the ends turn dynamic: the simulation's length, not the one stored at the judgement.
        bool correct = last != null && IsCorrect(last.Rope, last.Rope.CalculateLength());
        foreach (var rope in ropeList)
            if (rope != null && rope.IsAlive) rope.GetComponent<RopeElement>()?.CheckParticleDynamic();
        if (last == null)
        {
            OnFailToCreateRope();
            return;
        }
        if (correct) return;
        last.Start?.AllowPhysics();
        last.End?.AllowPhysics();
    }

    void OnFailToCreateRope()
    {
        var manager = gameManager.instance;
        if (manager == null) return;
        foreach (var o in manager.obstacleElements)
            if (o != null && o.IsAlive) o.AllowPhysics();
    }

    void CheckLevelSpecific()
    {
        if (levelElement == null || !levelElement.IsAlive) return;
        Log.Write("build index" + Runtime.Scenes.ActiveBuildIndex.ToString(CultureInfo.InvariantCulture));
        if (!canCheckLength) return;
        if (ropeList.Count == ropeDatas.Count && (NamesEnds() ? EveryEntryHasItsRope() : EveryRopeFitsInTurn())) return;
        levelElement.HideStopTriggers();
    }

    bool NamesEnds()
    {
        foreach (var d in ropeDatas)
            if (d.ends.Count > 0) return true;
        return false;
    }

    static bool Fits(RopeData limits, float length) => length >= limits.minRopeLength && length <= limits.maxRopeLength;

    /// <summary>Rope i against entry i, in the order the ropes were made.</summary>
    bool EveryRopeFitsInTurn()
    {
        for (int i = 0; i < ropeList.Count; i++)
        {
            float length = ropeList[i].GetComponent<RopeElement>()?.ropeLength ?? float.NaN;
            Log.Write(i.ToString(CultureInfo.InvariantCulture) + length.ToString(CultureInfo.InvariantCulture));
            if (!Fits(ropeDatas[i], length)) return false;
        }
        return true;
    }

    /// <summary>Each entry that names its two objects takes a rope of its own that joins exactly them, either way, at a
    /// length in its window; an entry without names takes any rope left. Drawing order does not matter.</summary>
    bool EveryEntryHasItsRope()
    {
        var used = new bool[records.Count];
        for (int i = 0; i < ropeDatas.Count; i++)
        {
            var entry = ropeDatas[i];
            int found = -1;
            for (int k = 0; k < records.Count && found < 0; k++)
            {
                if (used[k] || !records[k].Built) continue;
                if (entry.ends.Count > 0 && !Joins(records[k], entry.ends)) continue;
                if (Fits(entry, records[k].Element.ropeLength)) found = k;
            }
            Log.Write(i.ToString(CultureInfo.InvariantCulture) + (found < 0 ? "none" : records[found].Element.ropeLength.ToString(CultureInfo.InvariantCulture)));
            if (found < 0) return false;
            used[found] = true;
        }
        return true;
    }

    static bool Joins(RopeRecord r, List<ObstacleElement> ends)
    {
        if (ends.Count != 2) return false;
        var (a, b) = (r.Start, r.End);
        return (a == ends[0] && b == ends[1]) || (a == ends[1] && b == ends[0]);
    }

    void HideCollider()
    {
        var manager = gameManager.instance;
        if (manager == null) return;
        foreach (var o in manager.allObstacleElements)
        {
            if (o == null || !o.IsAlive || !o.SceneObject.CompareTag("NotDetect")) continue;
            var c = o.GetComponent<Collider>();
            if (c != null) c.Enabled = false;
        }
    }
}
