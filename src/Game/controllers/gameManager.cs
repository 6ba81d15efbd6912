using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The hub of a level: its state, the broadcast of state changes and the level's setup.</summary>
public class gameManager : Component
{
    /// <summary>The gameManager of the level scene now running; the next level's overwrites it.</summary>
    [ThreadStatic] public static gameManager? instance;

    // One game per thread, so the handler list is per thread as well.
    [ThreadStatic] static Action<GameState, GameState>? gameStateChanged;

    /// <summary>Raised with (new state, old state) inside every state write that changes the state.</summary>
    public static event Action<GameState, GameState>? GameStateChanged
    {
        add => gameStateChanged += value;
        remove => gameStateChanged -= value;
    }

    internal static void ResetForNewRun()
    {
        instance = null;
        gameStateChanged = null;
    }

    GameState _gameState;
    public CombinationType combinationType;
    public SceneObject? Mark;
    public SceneObject? Katy;
    public SceneObject? boyParent;
    public SceneObject? girlParent;
    public SceneObject? winConfetti;
    public SceneObject? heartPoofFX;
    public SceneObject? heartStartFX;
    public SceneObject? heartBreakFX;
    public int checkPointCount;
    public SceneObject? anchorObject;
    public bool isAnchorTrigger;
    public bool IsPlayerMoveFirst;
    public bool IsDelayAllowToClearGame = true;
    public bool IsSurfaceCollisionActive;
    public bool IsStretched;
    /// <summary>Released when Play finds no record of the last rope's two objects.</summary>
    public List<ObstacleElement> obstacleElements = new();
    /// <summary>Made non-kinematic when Play is pressed.</summary>
    public List<Rigidbody> otherFallingObjects = new();
    public bool isEndPart;
    public bool cleared;
    public bool IsNPCWalk;
    public bool CanWalkNPC;
    [MinValue(0)] public float normalSpeed;
    [MinValue(0)] public float npcWalkSpeed = 0.3f;
    [MinValue(0)] public float currentSpeed;
    public float hugDist;
    public float joyDist;
    public bool collectedFlower;
    public float proposeDist = 0.4f;
    public PickUpItemType currentItemType;
    PlayerElement? playerElement;
    NPCElement? npcElement;
    /// <summary>Every active obstacle of the scene, found when the manager is enabled.</summary>
    public ObstacleElement[] allObstacleElements = Array.Empty<ObstacleElement>();
    RaycastHit hit;
    public bool hug;
    public bool walk;
    public bool reached;
    RaycastHit m_GroundHit;
    bool joyJump;
#pragma warning disable CS0169 // part of the level's data only
    Vector3 velocity;
#pragma warning restore CS0169
    public Animator? MarkAnim;
    public Animator? KatyAnim;

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (value == _gameState) return;
            var previous = _gameState;
            _gameState = value;
            // The delegate is immutable: handlers added or removed meanwhile count from the next broadcast.
            gameStateChanged?.Invoke(value, previous);
        }
    }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnEnable()
    {
        playerElement = Mark?.GetComponent<PlayerElement>();
        npcElement = Katy?.GetComponent<NPCElement>();
        allObstacleElements = Runtime.FindAll<ObstacleElement>().ToArray();
    }

    public void CreateGame() => GameState = GameState.CREATE;

    public void StartGame()
    {
        GameState = GameState.LEVELSTART;
        BKConstant.NextLevel = BKConstant.LoadedLevel;
        Prefs.SetInt(BKConstant.NextLevelKey, BKConstant.NextLevel);
    }

    public void PlayingGame() => GameState = GameState.PLAYING;

    public void PauseGame() => GameState = GameState.PAUSE;

    public void CheckPointGame() => GameState = GameState.CHECKPOINT;

    public void CheckPointClearGame()
    {
        if (_gameState is GameState.CHECKPOINTCLEAR or GameState.LEVELCOMPLET or GameState.LEVELFAIL) return;
        checkPointCount++;
        GameState = GameState.CHECKPOINTCLEAR;
        isEndPart = true;
        EnableCheck();
    }

    /// <summary>The level is won, unless this attempt is already decided: the first outcome stands.</summary>
    public void WinGame()
    {
        if (MeetingOver) return;
        GameState = GameState.LEVELCOMPLET;
    }

    /// <summary>The level is lost, unless it has been won already (a late fall or hit after the meeting).</summary>
    public void LooseGame()
    {
        if (_gameState == GameState.LEVELCOMPLET || Runtime.Scenes.IsLoadPending) return;
        Log.Write("fail");
        GameState = GameState.LEVELFAIL;
    }

    public void OnFirstCamComplete() => GameState = GameState.FIRSTCAM_MOVE_COMPLETE;

    // ---- the closing sequence: the walk, the stuck rays, the meeting ----

    const float StuckRayLength = 0.3f;
    const float GroundRayLength = 0.4f;
    // The feet rest a little inside the ground, and a ray ignores a collider that holds its origin.
    const float GroundRayLift = 0.1f;
    const float FallReactionHeight = 0.45f;
    const float NpcWalkDelay = 0.6f;
    const float JoyJumpPause = 0.8f;
    const float ProposeItemDelay = 0.3f;
    const float ProposeWinDelay = 0.5f;
    const float HugReleaseDelay = 0.1f;
    const float LooseDelay = 0.5f;

    // Heights of the stuck rays in the order they are cast, with the word their log line uses.
    static readonly float[] stuckHeights = [0.5f, 0.16f, 0.65f];
    static readonly string[] stuckLines = ["stuck by obstacle mid", "stuck by obstacle lower", "stuck by obstacle upper"];

    // Delayed steps made once, so the meeting schedules no new closures.
    Action? endJoyJump, showProposedItem, winGame, looseGame, releaseGirl;

    protected override void Start()
    {
        endJoyJump = () =>
        {
            MarkAnim?.SetBool("joyjump", false);
            walk = true;
            startWalkAnimation();
        };
        showProposedItem = () => playerElement?.ShowItem(currentItemType);
        winGame = WinGame;
        looseGame = LooseGame;
        releaseGirl = () =>
        {
            var body = Katy?.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = false;
        };
    }

    void EnsureSteps()
    {
        if (endJoyJump == null) Start();
    }

    protected override void Update()
    {
        WatchAttempt();
        if (!isEndPart || !walk || reached) return;
        walking();
        if (IsNPCWalk) NPCWalking();
        CheckStuck();
    }

    /// <summary>Starts the boy's walk once the checkpoint is cleared.</summary>
    public void EnableCheck()
    {
        Log.Write("EnableCheck");
        var girlCollider = Katy?.GetComponent<Collider>();
        if (girlCollider != null) girlCollider.Enabled = true;
        cleared = true;
        StartRoutine(checkBallIsStillRemoved());
    }

    IEnumerator checkBallIsStillRemoved()
    {
        yield return null;
        if (cleared && !walk)
        {
            Log.Write("walk");
            FreeBoyParent();
            walk = true;
            startWalkAnimation();
            playerElement?.HideAllEmoji();
            playerElement?.AllowGravity();
        }
        if (CanWalkNPC)
        {
            yield return Wait.Seconds(NpcWalkDelay);
            StartNPCWalkAnim();
        }
    }

    /// <summary>Restarts the walk after a stop (a lift that has landed or stopped).</summary>
    public void StartWalk()
    {
        Log.Write("walk");
        FreeBoyParent();
        walk = true;
        startWalkAnimation();
        playerElement?.AllowGravity();
    }

    void FreeBoyParent()
    {
        if (boyParent == null || boyParent.IsDestroyed) return;
        boyParent.SetParent(SceneObject.Parent, keepWorldPose: true);
    }

    /// <summary>The boy stops and waits until the walk is restarted.</summary>
    public void StopWalkAndWait()
    {
        walk = false;
        ShowWaitAnim();
    }

    public void startWalkAnimation()
    {
        if (MarkAnim == null) return;
        MarkAnim.SetTrigger("walk");
        MarkAnim.SetBool("waiting", false);
    }

    public void ShowWaitAnim() => MarkAnim?.SetBool("waiting", true);

    public void StartNPCWalkAnim()
    {
        IsNPCWalk = true;
        KatyAnim?.SetTrigger("walk");
    }

    public void walking()
    {
        if (Mark == null || Katy == null) return;
        var boy = Mark.Transform;
        var girl = Katy.Transform.Position;
        boy.Position = MoveTowards(boy.Position, girl, normalSpeed * Time.deltaTime);
        float d = Vector3.Distance(boy.Position, girl);
        if (collectedFlower)
        {
            if (d < proposeDist)
            {
                reached = true;
                ProposeAction();
            }
            return;
        }
        if (d < hugDist)
        {
            reached = true;
            callHug();
        }
        else if (d < joyDist && !joyJump)
        {
            joyJump = true;
            walk = false;
            JoyJumpAction();
        }
    }

    public void NPCWalking()
    {
        if (Mark == null || Katy == null) return;
        var girl = Katy.Transform;
        girl.Position = MoveTowards(girl.Position, Mark.Transform.Position, npcWalkSpeed * Time.deltaTime);
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float dist = delta.Length();
        if (dist <= maxStep || dist < 1e-9f) return to;
        return from + delta * (maxStep / dist);
    }

    void CheckStuck()
    {
        if (Mark == null) return;
        var t = Mark.Transform;
        var forward = t.Forward;
        for (int i = 0; i < stuckHeights.Length; i++)
        {
            if (!Physics.Raycast(t.Position + Vector3.UnitY * stuckHeights[i], forward, out hit, StuckRayLength)) continue;
            // The first ray that hits decides alone.
            int layer = hit.SceneObject!.Layer;
            if (layer is 7 or 8 or 9 or 11) return;
            Log.Write(stuckLines[i] + hit.Collider);
            reached = true;
            ShowFailForStuck();
            return;
        }
    }

    public bool IsGrounded()
    {
        if (Mark == null) { m_GroundHit = default; return false; }
        return Physics.Raycast(Mark.Transform.Position + Vector3.UnitY * GroundRayLift, -Vector3.UnitY, out m_GroundHit,
            GroundRayLength + GroundRayLift);
    }

    // A level that is being left (a restart or the next level already asked for) decides nothing any more either.
    bool MeetingOver => _gameState is GameState.LEVELCOMPLET or GameState.LEVELFAIL || Runtime.Scenes.IsLoadPending;

    /// <summary>Whatever the boy stands on holds still from now on.</summary>
    void HoldGround(string line)
    {
        Log.Write(line + m_GroundHit.SceneObject);
        var body = m_GroundHit.Rigidbody;
        if (body != null) body.isKinematic = true;
    }

    public void JoyJumpAction()
    {
        if (MeetingOver) return;
        EnsureSteps();
        Sfx.Play(Sounds.JoyJump);
        cameraManager.instance?.gotoEndCam();
        if (MarkAnim != null)
        {
            MarkAnim.applyRootMotion = true;
            MarkAnim.SetBool("joyjump", true);
        }
        npcElement?.ShowEmotion(EmotionType.HAPPY);
        bool grounded = IsGrounded();
        Log.Write("ground>" + (grounded ? "True" : "False"));
        if (grounded) HoldGround("base");
        Invoke(JoyJumpPause, endJoyJump!);
    }

    public void ProposeAction()
    {
        if (MeetingOver) return;
        EnsureSteps();
        Invoke(ProposeItemDelay, showProposedItem!);
        cameraManager.instance?.gotoEndCam();
        MarkAnim?.SetTrigger("Propose");
        KatyAnim?.SetTrigger("Blush");
        npcElement?.ShowEmotion(EmotionType.LOVE);
        if (IsGrounded()) HoldGround("base during propose>");
        Invoke(ProposeWinDelay, winGame!);
    }

    public void callHug()
    {
        if (MeetingOver) return;
        EnsureSteps();
        if (IsGrounded()) HoldGround("base during hug>");
        startHugAnimation();
        Invoke(HugReleaseDelay, releaseGirl!);
    }

    public void startHugAnimation()
    {
        if (MeetingOver) return;
        GameState = GameState.LEVELCOMPLET;
        if (MarkAnim != null)
        {
            MarkAnim.applyRootMotion = false;
            MarkAnim.SetBool("hug", true);
        }
        KatyAnim?.Play("HugGirl");
        npcElement?.ShowEmotion(EmotionType.LOVE);
    }

    public void ShowFailForStuck()
    {
        // After the meeting nothing can fail any more; after a failure the disgust still shows (the girl's death).
        if (_gameState == GameState.LEVELCOMPLET) return;
        failing = true;
        EnsureSteps();
        MarkAnim?.SetTrigger("Disgust_1");
        Invoke(LooseDelay, looseGame!);
    }

    /// <summary>The couple failed to meet: a fall reaction when they stand at different heights, else disgust.</summary>
    public void ShowFrustration()
    {
        if (_gameState == GameState.LEVELCOMPLET) return;
        failing = true;
        EnsureSteps();
        var boy = Mark?.Transform.Position ?? Vector3.Zero;
        var girl = Katy?.Transform.Position ?? Vector3.Zero;
        Log.Write(EmotionBubble.Text(boy) + "==" + EmotionBubble.Text(girl));
        if (boy.Y - girl.Y > FallReactionHeight)
        {
            MarkAnim?.SetTrigger("FailDown");
            KatyAnim?.SetTrigger("FailUp");
        }
        else if (girl.Y - boy.Y > FallReactionHeight)
        {
            MarkAnim?.SetTrigger("FailUp");
            KatyAnim?.SetTrigger("FailDown");
        }
        else MarkAnim?.SetBool("Disgust_1", true);
        Invoke(LooseDelay, looseGame!);
    }

    /// <summary>The girl's angry reaction to the boy's fall.</summary>
    public void ShowDeathAnimation() => KatyAnim?.Play("Angry_Katy");

    /// <summary>The girl has been killed: a living boy stops for good and fails.</summary>
    public void CheckBoyWhenGirlDeath()
    {
        var rig = playerElement?.ragdollRig;
        if (rig != null && !rig.Alive) return;
        walk = false;
        reached = true;
        ShowFailForStuck();
    }

    // ---- every attempt ends ----
    // From Play on, a boy below every collider of the level has fallen out of it and fails at once, and a boy who gets
    // no nearer to the girl by a step in a while fails through frustration: standing stuck, or crawling along a wall.
    // The designed waits of the levels (the checkpoint delay, a lift coming down, the joy jump) stay under 2.5 s.

    const float NoProgressSeconds = 4f;
    const float ProgressStep = 0.25f;
    // The last resort leaves room for the frustration's delayed failure inside 30 s.
    const float AttemptSeconds = 29f;
    const float BelowGroundMargin = 0.1f;

    bool watching, failing;
    double watchStart, lastProgress;
    float bestDistance, lowestGround;

    /// <summary>Called when Play releases the level: from now on the attempt is watched until it is decided.</summary>
    public void BeginAttempt()
    {
        if (watching) return;
        watching = true;
        watchStart = lastProgress = Runtime.Clock.GameTime;
        bestDistance = Mark != null && Katy != null ? Vector3.Distance(Mark.Transform.Position, Katy.Transform.Position) : 0f;
        lowestGround = LowestGround();
    }

    void WatchAttempt()
    {
        // A meeting or a failure already under way ends the attempt by itself within half a second.
        if (!watching || MeetingOver || reached || failing || Mark == null || Katy == null) return;
        double now = Runtime.Clock.GameTime;
        var boy = Mark.Transform.Position;
        if (boy.Y < lowestGround - BelowGroundMargin)
        {
            Log.Write("boy below the ground");
            LooseGame();
            return;
        }
        float d = Vector3.Distance(boy, Katy.Transform.Position);
        if (d < bestDistance - ProgressStep)
        {
            bestDistance = d;
            lastProgress = now;
        }
        if (now - lastProgress < NoProgressSeconds && now - watchStart < AttemptSeconds) return;
        Log.Write("no progress");
        walk = false;
        ShowFrustration();
    }

    /// <summary>The bottom of the lowest solid collider that is not one of the couple's; minus infinity without one.</summary>
    float LowestGround()
    {
        float lowest = float.PositiveInfinity;
        foreach (var c in Runtime.FindAll<Collider>())
        {
            if (c.isTrigger || !c.Enabled || IsCouple(c.SceneObject) || !c.TryGetWorldBounds(out var min, out _)) continue;
            lowest = MathF.Min(lowest, min.Y);
        }
        return float.IsFinite(lowest) ? lowest : float.NegativeInfinity;
    }

    bool IsCouple(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == Mark || p == Katy || p == boyParent || p == girlParent) return true;
        return false;
    }

    /// <summary>No obstacle blinks any more (Play was pressed).</summary>
    public void HideAllBlink()
    {
        foreach (var o in allObstacleElements)
            if (o != null && o.IsAlive) o.StopBlink();
    }

    public void StartLookAnimation()
    {
        MarkAnim?.SetBool("look", true);
        KatyAnim?.SetBool("look", true);
    }

    public void StopLookAnimation()
    {
        MarkAnim?.SetBool("look", false);
        KatyAnim?.SetBool("look", false);
    }
}
