using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Hazards;

/// <summary>Moves the stand-in boy while the manager says he walks: the real walk's stand-in. A boy who starts posed
/// (kinematic, collider off) becomes a free body when he first walks, as the boy's gravity switch makes him.</summary>
sealed class StandInWalk : Component
{
    public float speed = 1.5f;
    public bool walked;
    bool clearSeen;

    protected override void FixedUpdate()
    {
        var m = gameManager.instance;
        var body = GetComponent<Rigidbody>()!;
        // The start-walk routine's stand-in: a cleared checkpoint sets the boy walking.
        if (m != null && m.cleared && !clearSeen)
        {
            clearSeen = true;
            m.walk = true;
        }
        bool walking = m != null && m.walk;
        if (walking && !walked)
        {
            walked = true;
            SceneObject.SetParent(null, keepWorldPose: true);
            GetComponent<Collider>()!.Enabled = true;
            body.isKinematic = false;
        }
        if (body.isKinematic) return;
        var v = body.velocity;
        body.velocity = new Vector3(walking ? speed : 0f, v.Y, 0);
    }
}

/// <summary>A hazard scene built in code: ground, a game manager, the stand-in boy and whatever the test adds.</summary>
sealed class HazardLevel : IDisposable
{
    public const float Step = 1f / 60f;
    public readonly Runtime Runtime;
    public gameManager Game = null!;
    public SceneObject Boy = null!;
    public Rigidbody BoyBody = null!;
    public SceneObject Ground = null!;
    public readonly List<(GameState State, double Time)> States = new();

    public HazardLevel(Action<HazardLevel>? props = null, bool posedBoy = false, Vector3? boyAt = null, bool withInput = false)
    {
        Runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        gameManager.GameStateChanged += (s, _) => States.Add((s, Now));
        Runtime.BuildAndWake(() =>
        {
            Ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 4), renderer: true);
            Boy = new SceneObject(Runtime, "Boy") { Tag = "Player" };
            Boy.Transform.Position = boyAt ?? new Vector3(-3, 0.02f, 0);
            var capsule = Boy.AddComponent<CapsuleCollider>();
            capsule.radius = 0.25f;
            capsule.height = 1f;
            capsule.center = new Vector3(0, 0.5f, 0);
            capsule.Enabled = !posedBoy;
            BoyBody = Boy.AddComponent<Rigidbody>();
            BoyBody.isKinematic = posedBoy;
            BoyBody.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
            Boy.AddComponent<PlayerElement>();
            Boy.AddComponent<StandInWalk>();
            props?.Invoke(this);
            Game = new SceneObject(Runtime, "GameManager").AddComponent<gameManager>();
            Game.Mark = Boy;
            Game.boyParent = Boy;
            if (withInput)
            {
                var input = new SceneObject(Runtime, "InputController").AddComponent<InputController>();
                var ui = new SceneObject(Runtime, "UIController").AddComponent<UIController>();
                ui.inputController = input;
            }
        });
        Frames(1);
    }

    public double Now => Runtime.Clock.GameTime;
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public void Frames(int n) => Runtime.Frames(n, Step);

    /// <summary>Runs frames until the condition holds (true) or the time is up (false).</summary>
    public bool RunUntil(Func<bool> done, float seconds) => Runtime.RunUntil(done, seconds, Step);

    public SceneObject Box(string name, Vector3 pos, Vector3 scale, bool renderer = false, bool body = false,
                           bool kinematic = false, bool trigger = false, string tag = "Untagged", int layer = 0)
    {
        var o = new SceneObject(Runtime, name) { Tag = tag, Layer = layer };
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        o.AddComponent<BoxCollider>().isTrigger = trigger;
        if (renderer) o.AddComponent<MeshRenderer>();
        if (body) o.AddComponent<Rigidbody>().isKinematic = kinematic;
        return o;
    }

    /// <summary>An object with no parts, hidden: stands for an effect.</summary>
    public SceneObject HiddenMarker(string name)
    {
        var o = new SceneObject(Runtime, name);
        o.SetActive(false);
        return o;
    }

    public void Dispose() => Runtime.Dispose();
}
