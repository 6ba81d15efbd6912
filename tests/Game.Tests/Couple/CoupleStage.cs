using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Couple;

/// <summary>A small flat level made in code: ground, the boy prefab on the left facing right, the girl prefab on the
/// right facing left, and a gameManager naming them. Props are added before <see cref="Build"/> wakes everything.</summary>
sealed class CoupleStage : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly Runtime Runtime;
    public gameManager Game = null!;
    public SceneObject Boy = null!, Girl = null!;
    public PlayerElement Player = null!;
    public NPCElement Npc = null!;
    public Animator BoyAnim = null!, GirlAnim = null!;
    public readonly List<(GameState State, double At)> States = new();
    readonly Action<GameState, GameState> record;

    static readonly Lazy<ContentLibrary> content = new(() => GameSession.OpenContent(RepoContent()));

    public CoupleStage()
    {
        Runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        record = (s, _) => States.Add((s, Runtime.Clock.GameTime));
    }

    static string RepoContent() => Heartstrings.Testing.RepoPaths.Content;

    public double Now => Runtime.Clock.GameTime;
    public IReadOnlyList<string> Log => Runtime.Log.Lines;
    public float Distance => Vector3.Distance(Boy.Transform.Position, Girl.Transform.Position);

    /// <summary>Builds the stage; <paramref name="props"/> adds the test's own objects inside the same build.</summary>
    public CoupleStage Build(Vector3? girlAt = null, Action<gameManager>? setup = null, Action<CoupleStage>? props = null,
        string walker = "boy", string partner = "girl")
    {
        Runtime.BuildAndWake(() =>
        {
            var ground = new SceneObject(Runtime, "Ground") { Tag = "Environment" };
            ground.Transform.Position = new Vector3(0, -0.25f, 0);
            ground.Transform.LocalScale = new Vector3(8, 0.5f, 4);
            ground.AddComponent<BoxCollider>();
            Boy = Place(walker, new Vector3(-1.3f, 0, 0), 90);
            Girl = Place(partner, girlAt ?? new Vector3(1.3f, 0, 0), -90);
            var gmObj = new SceneObject(Runtime, "GameManager");
            Game = gmObj.AddComponent<gameManager>();
            Game.Mark = Boy;
            Game.Katy = Girl;
            Game.MarkAnim = Boy.GetComponent<Animator>();
            Game.KatyAnim = Girl.GetComponent<Animator>();
            Game.normalSpeed = 0.5f;
            Game.hugDist = 0.3f;
            Game.joyDist = 0.6f;
            setup?.Invoke(Game);
            props?.Invoke(this);
        });
        Player = Boy.GetComponent<PlayerElement>()!;
        Npc = Girl.GetComponent<NPCElement>()!;
        BoyAnim = Boy.GetComponent<Animator>()!;
        GirlAnim = Girl.GetComponent<Animator>()!;
        gameManager.GameStateChanged += record;
        Frames(2);
        return this;
    }

    SceneObject Place(string prefab, Vector3 at, float yaw)
    {
        var o = content.Value.InstantiatePrefab(prefab, Runtime);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    /// <summary>A box in the scene: static unless <paramref name="mass"/> is given, a trigger when asked.</summary>
    public SceneObject Box(string name, Vector3 at, Vector3 size, int layer = 0, string tag = "Untagged", bool trigger = false, float? mass = null)
    {
        var o = new SceneObject(Runtime, name) { Tag = tag, Layer = layer };
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>().isTrigger = trigger;
        if (mass is float m) o.AddComponent<Rigidbody>().mass = m;
        return o;
    }

    public void Frames(int n) => Runtime.Frames(n, Step);

    public void Seconds(double s) => Frames((int)Math.Round(s / Step));

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limit"/> seconds.</summary>
    public void Until(Func<bool> done, double limit, string what) =>
        Runtime.Until(done, limit, what, () => $"game state {Game.GameState}, boy at {Boy.Transform.Position}", Step);

    /// <summary>Clears the checkpoint as Play does: the walk starts one frame later.</summary>
    public void Play() => Game.CheckPointClearGame();

    public double? FirstTime(GameState s)
    {
        foreach (var (st, at) in States) if (st == s) return at;
        return null;
    }

    public int Count(string prefix) => Log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        gameManager.GameStateChanged -= record;
        Runtime.Dispose();
    }
}
