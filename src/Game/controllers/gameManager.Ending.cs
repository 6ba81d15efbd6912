using System.Collections;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

// The closing sequence: the walk, the stuck rays, the meeting, and the couple's reactions.
public partial class gameManager
{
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
}
