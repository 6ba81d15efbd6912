using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Rope;

/// <summary>A small rope level built in code: a camera looking along +z from z = -10, obstacles on the draw layer, the
/// game manager, the input controller with its solver, preview line and anchor template. Drags go through the
/// runtime's input queue, one pointer event per frame, as a finger's would.</summary>
sealed class RopeLevel : IDisposable
{
    public const float Step = 1f / 60f;
    public const int DrawLayer = 10;

    public static readonly Material Normal = new() { name = "normal", color = new Color(0.3f, 0.5f, 0.9f) };
    public static readonly Material Outline = new() { name = "outline", color = new Color(0.3f, 0.5f, 0.9f), outlineWidth = 0.05f };

    public readonly Runtime Runtime;
    public readonly List<(GameState State, double Time)> States = new();
    readonly Action<GameState, GameState> record;
    public Heartstrings.Engine.Camera Camera = null!;
    public gameManager Game = null!;
    public InputController Input = null!;
    public RopeSolver Solver = null!;
    public PolylineRenderer Line = null!;
    public SceneObject AnchorTemplate = null!;
    public LevelElement? Level;

    /// <summary>Builds the level: <paramref name="props"/> makes the obstacles and props, then the controllers are added
    /// (so the manager finds every obstacle), and one frame runs. Drawing is then allowed unless told otherwise.</summary>
    public RopeLevel(Action<RopeLevel> props, bool allowDrawing = true, Action<RopeLevel>? setup = null)
    {
        Runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        record = (s, _) => States.Add((s, Now));
        gameManager.GameStateChanged += record;
        Runtime.BuildAndWake(() =>
        {
            var cam = new SceneObject(Runtime, "Main Camera");
            cam.Transform.Position = new Vector3(0, 2, -10);
            Camera = cam.AddComponent<Heartstrings.Engine.Camera>();
            props(this);
            AnchorTemplate = new SceneObject(Runtime, "RopeAnchor");
            AnchorTemplate.Transform.LocalScale = new Vector3(0.1f);
            AnchorTemplate.AddComponent<SphereCollider>();
            AnchorTemplate.SetActive(false);
            var gm = new SceneObject(Runtime, "GameManager");
            Game = gm.AddComponent<gameManager>();
            Game.anchorObject = AnchorTemplate;
            Game.isAnchorTrigger = true;
            new SceneObject(Runtime, "Haptics").AddComponent<HapticController>();
            Solver = new SceneObject(Runtime, "Rope Solver").AddComponent<RopeSolver>();
            Line = new SceneObject(Runtime, "Preview Line").AddComponent<PolylineRenderer>();
            Line.Enabled = false;
            var input = new SceneObject(Runtime, "InputController");
            Input = input.AddComponent<InputController>();
            Input.drawArea = 1 << DrawLayer;
            Input.solver = Solver;
            Input.line = Line;
            setup?.Invoke(this);
        });
        Frames(1);
        Input.canDraw = allowDrawing;
    }

    public double Now => Runtime.Clock.GameTime;
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public ObstacleElement Obstacle(string name, Vector3 position, float size = 0.4f, ObstacleType type = ObstacleType.NONE,
                                    bool body = false, string tag = "Untagged")
    {
        var o = new SceneObject(Runtime, name) { Layer = DrawLayer, Tag = tag };
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<BoxCollider>();
        if (body) o.AddComponent<Rigidbody>().isKinematic = true;
        o.AddComponent<MeshRenderer>().material = Normal;
        var ob = o.AddComponent<ObstacleElement>();
        ob.obstacleType = type;
        ob.canBlink = true;
        ob.normalMaterial = Normal;
        ob.outlineMat = Outline;
        return ob;
    }

    public LevelElement LevelWithTriggers(out PhysicsTrigger stop, out PhysicsTrigger checkpoint)
    {
        Level = new SceneObject(Runtime, "Level").AddComponent<LevelElement>();
        stop = new SceneObject(Runtime, "StopTrigger").AddComponent<PhysicsTrigger>();
        stop.stopPhysics = true;
        checkpoint = new SceneObject(Runtime, "Checkpoint").AddComponent<PhysicsTrigger>();
        Level.physicsTriggers.Add(stop);
        Level.physicsTriggers.Add(checkpoint);
        return Level;
    }

    public void Frames(int n) => Runtime.Frames(n, Step);

    public void Seconds(double s) => Runtime.Seconds(s, Step);

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Finger down on the first point, one move per frame through the others, up on the last.</summary>
    public void Drag(params Vector3[] world) => DragScreen(world.Select(Screen).ToArray());

    /// <summary>The same with screen points (pixels).</summary>
    public void DragScreen(params Vector2[] screen)
    {
        var input = Runtime.Input;
        input.PointerDown(screen[0]);
        for (int i = 1; i < screen.Length; i++)
        {
            input.PointerMove(screen[i]);
            Frames(1);
        }
        input.PointerUp(screen[^1]);
        Frames(1);
    }

    /// <summary>Screen points from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> moves.</summary>
    public static Vector2[] ScreenLine(Vector2 from, Vector2 to, int steps = 12) =>
        Enumerable.Range(0, steps + 1).Select(i => Vector2.Lerp(from, to, i / (float)steps)).ToArray();

    /// <summary>A drag from one object's centre to another's, moved in small steps along the straight line, released
    /// at <paramref name="release"/> when given (after reaching <paramref name="to"/>).</summary>
    public void DragBetween(SceneObject from, SceneObject to, Vector3? release = null, int steps = 12)
    {
        var a = from.Transform.Position;
        var b = to.Transform.Position;
        var path = new List<Vector3> { a };
        for (int i = 1; i <= steps; i++) path.Add(Vector3.Lerp(a, b, i / (float)steps));
        if (release is { } r) path.Add(r);
        Drag(path.ToArray());
    }

    /// <summary>Runs until the rope has been judged (its routine logs "corr" or "wrong").</summary>
    public void UntilJudged(int ropes = 1)
    {
        for (int i = 0; i < 120 && Judged < ropes; i++) Frames(1);
        Assert.True(Judged >= ropes, "the rope was never judged");
    }

    int Judged => Log.Count(l => l == "corr" || l == "wrong");

    public RopeActor Rope(string name) => Runtime.FindObject(name)?.GetComponent<RopeActor>()
                                         ?? throw new InvalidOperationException($"no rope named {name}");

    public double TimeOf(GameState s) => States.Last(x => x.State == s).Time;

    public void Dispose()
    {
        gameManager.GameStateChanged -= record;
        Runtime.Dispose();
    }
}
