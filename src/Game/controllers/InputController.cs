using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;
using Plane = Heartstrings.Engine.Plane;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The level's drag input, rope building and Play release. A drag from one object of <see cref="drawArea"/>
/// to another becomes a rope tied between them; Play judges the ropes and lets physics go.</summary>
public partial class InputController : Component, ITapHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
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

    /// <summary>The object the last drag began its rope on, or null when the drag was refused at its start.</summary>
    public SceneObject? DragStartObject { get; private set; }
    /// <summary>The object the last drag tied its rope to, or null when it made no rope.</summary>
    public SceneObject? DragEndObject { get; private set; }

    /// <summary>A drag begun on a tie-able object is under way: the finger is still down.</summary>
    public bool DragUnderWay => lineStarted;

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
}
