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
    public SceneObject? firstObject;
    RaycastHit dragHit;
    RaycastHit dragHit1;

    // ---- rope building ----
    public int ropeCount;
    public bool canCheckLength;
    [MinValue(0), NotAbove(nameof(maxActualRopeLength))] public float minActualRopeLength;
    [MinValue(0)] public float maxActualRopeLength;
    public List<RopeData> ropeDatas = new();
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

    /// <summary>What one drag left behind, copied when its rope is asked for: a drag that begins while the rope still
    /// waits for its blueprint overwrites the controller's own records, and the rope must keep its two objects.</summary>
    sealed class RopeRequest
    {
        public required RopeActor Rope;
        public required RopeBlueprint Blueprint;
        public required RopeElement Element;
        public required Vector3[] Points;
        public required RaycastHit Hit;
        public required RaycastHit EndHit;
        public required Vector3 HitPont;
        public required float DragZValue;
    }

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
        if (canConnectMore) canDraw = true;
        hit = default;
        endHit = default;
        dragHit = default;
        points.Clear();
        linepoints.Clear();
        hitList.Clear();
        callOnce = true;
        lineStarted = false;
        if (!canDraw) return;

        // The finger went down where the drag began; the drag threshold must not carry the start off a small object.
        if (!FingerRay(e.PressPosition, out var ray) || !CastDrawArea(ray, float.PositiveInfinity, out hit)) return;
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
        PlayEffect(gameManager.instance?.heartStartFX, hit.SceneObject!);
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
            PlayEffect(gameManager.instance?.heartPoofFX, dragHit.SceneObject!);
            dragHit.Collider.GetComponent<ObstacleElement>()!.StopBlink();
        }

        if (d > SampleStep)
        {
            prevPos = p;
            dragZValue = p.Z;
            if (callOnce)
            {
                points.Add(p);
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

        bool ended = FingerRay(e.Position, out var ray) && CastDrawArea(ray, float.PositiveInfinity, out endHit);
        if (ended && endHit.SceneObject != firstObject)
        {
            Log.Write("drag end" + endHit.SceneObject);
            hitList.Add(endHit);
            var end = new Vector3(endHit.Point.X, endHit.Point.Y, dragZValue);
            points.Add(end);
            var anchor = endHit.Collider!.GetComponent<ObstacleElement>()!.anchorPoint;
            endHitPont = anchor != null ? anchor.Position : end;
            canDraw = false;
            lineStarted = false;
            CreateRope();
            ShowHappyBoy();
            return;
        }

        // Abandoned. A release back on the start object is no end object: Play must not take it for a made rope.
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

    /// <summary>A cast against <see cref="drawArea"/>. An object there without an <see cref="ObstacleElement"/> is a
    /// level mistake; it counts as a miss so that no rope can be tied to it.</summary>
    bool CastDrawArea((Vector3 Origin, Vector3 Direction) ray, float length, out RaycastHit result)
    {
        if (Physics.Raycast(ray, out result, length, drawArea) && result.Collider!.GetComponent<ObstacleElement>() != null) return true;
        result = default;
        return false;
    }

    static void PlayEffect(SceneObject? effect, SceneObject at)
    {
        if (effect == null || effect.IsDestroyed) return;
        effect.Transform.Position = at.Transform.Position;
        effect.SetActive(true);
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
        var request = new RopeRequest
        {
            Rope = currentRope,
            Blueprint = blueprint,
            Element = element,
            Points = points.ToArray(),
            Hit = hit,
            EndHit = endHit,
            HitPont = hitPont,
            DragZValue = dragZValue,
        };
        StartRoutine(RopeCo(request));
    }

    IEnumerator RopeCo(RopeRequest r)
    {
        yield return Wait.EndOfFrame;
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
        // ResetRope may have taken the rope away while it was generated.
        if (!r.Rope.IsAlive) yield break;
        r.Rope.ropeBlueprint = r.Blueprint;
        if (r.Rope.GetComponent<RopeRenderer>() is { } shown) shown.Enabled = true;
        r.Element.AddConstraints(r.Rope, r.Hit, r.EndHit, r.HitPont, endPoint);
        Sfx.Play(Sounds.RopeSnap);

        yield return Wait.Seconds(0.1f);
        if (!r.Rope.IsAlive) yield break;
        float x = r.Rope.CalculateLength();
        float rest = r.Rope.restLength;
        Log.Write(rest.ToString(CultureInfo.InvariantCulture) + "rope length" + x.ToString(CultureInfo.InvariantCulture));
        r.Element.ropeLength = x;
        if (IsCorrectLength(x)) Log.Write("corr");
        else
        {
            Log.Write("wrong");
            if (gameManager.instance is { IsStretched: true }) r.Rope.stretchingScale = 0.8f;
        }
        UIController.instance?.gameplayView?.BlinkPlayButton();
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

    bool IsCorrectRopeLength() => IsCorrectLength(CurrentLength());

    float CurrentLength() => currentRope != null && currentRope.IsAlive ? currentRope.CalculateLength() : 0f;

    /// <summary>Takes the last rope away with its anchor markers and allows drawing again.</summary>
    public void ResetRope()
    {
        if (currentRope == null) return;
        ObstacleOf(hit)?.HideRopeConnector();
        ObstacleOf(endHit)?.HideRopeConnector();
        canDraw = true;
        hit = default;
        endHit = default;
        ropeList.Remove(currentRope);
        if (currentRope.IsAlive) currentRope.SceneObject.Destroy();
        // The removed rope is judged no more; Play finds no last rope until a new one is drawn.
        currentRope = null;
        blueprint = null;
    }

    static ObstacleElement? ObstacleOf(RaycastHit h) =>
        h.Collider is { IsAlive: true } c ? c.GetComponent<ObstacleElement>() : null;

    // ================================================================ play release

    /// <summary>The Play button: judges the ropes, prepares the scene and releases physics.</summary>
    public void OnPlayButtonPressed()
    {
        var manager = gameManager.instance;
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

    void AllowGravity()
    {
        // Measured now, before the ends turn dynamic: the simulation's length, not the one stored at the judgement.
        bool correct = IsCorrectRopeLength();
        foreach (var rope in ropeList)
            if (rope != null && rope.IsAlive) rope.GetComponent<RopeElement>()?.CheckParticleDynamic();
        if (!correct) ObstacleOf(hit)?.AllowPhysics();
        if (!correct) ObstacleOf(endHit)?.AllowPhysics();
        if (hit.Collider == null || endHit.Collider == null) OnFailToCreateRope();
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
        if (ropeList.Count == ropeDatas.Count)
        {
            bool allPass = true;
            for (int i = 0; i < ropeList.Count; i++)
            {
                float length = ropeList[i].GetComponent<RopeElement>()?.ropeLength ?? float.NaN;
                Log.Write(i.ToString(CultureInfo.InvariantCulture) + length.ToString(CultureInfo.InvariantCulture));
                var limits = ropeDatas[i];
                if (!(length >= limits.minRopeLength && length <= limits.maxRopeLength)) { allPass = false; break; }
            }
            if (allPass) return;
        }
        levelElement.HideStopTriggers();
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
