using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>The character controller behind the "Boy" and "Girl" graphs. Both know every state and parameter, so either
/// figure can take either part of a couple; the style only changes how the idle and the walk carry themselves.
/// Held states follow their bool; triggers wait while a held bool (joy jump, hug) blocks them; a change of state
/// blends from the pose shown at that moment.</summary>
public sealed class CharacterGraph : AnimationGraph
{
    public const string BoyController = "Boy";
    public const string GirlController = "Girl";

    // states
    public const string Idle = "Idle";
    public const string Thinking = "Thinking";
    public const string Waiting = "Waiting";
    public const string Walk = "Walk";
    public const string JoyJump = "JoyJump";
    public const string Propose = "Propose";
    public const string Hug = "Hug";
    public const string HugGirl = "HugGirl";
    public const string Disgust = "Disgust_1";
    public const string FailUp = "FailUp";
    public const string FailDown = "FailDown";
    public const string Look = "Look";
    public const string Blush = "Blush";
    public const string AngryKaty = "Angry_Katy";

    // parameters
    public const string WalkTrigger = "walk";
    public const string WaitingBool = "waiting";
    public const string JoyJumpBool = "joyjump";
    public const string ProposeTrigger = "Propose";
    public const string HugBool = "hug";
    public const string DisgustParam = "Disgust_1";
    public const string FailDownTrigger = "FailDown";
    public const string FailUpTrigger = "FailUp";
    public const string LookBool = "look";
    public const string BlushTrigger = "Blush";
    public const string ThinkingBool = "thinking";
    public const string PoseInt = "pose";
    /// <summary>Ground speed of the walk's root motion, units per second (0 = the default).</summary>
    public const string WalkSpeedFloat = "walkSpeed";

    public const float DefaultWalkSpeed = 0.55f;

    static readonly string[] states =
        [Idle, Thinking, Waiting, Walk, JoyJump, Propose, Hug, HugGirl, Disgust, FailUp, FailDown, Look, Blush, AngryKaty];

    static readonly AnimatorParameter[] parameters =
    [
        new(WalkTrigger, AnimatorParameterKind.Trigger),
        new(WaitingBool, AnimatorParameterKind.Bool),
        new(JoyJumpBool, AnimatorParameterKind.Bool),
        new(ProposeTrigger, AnimatorParameterKind.Trigger),
        new(HugBool, AnimatorParameterKind.Bool),
        new(DisgustParam, AnimatorParameterKind.Trigger),
        new(DisgustParam, AnimatorParameterKind.Bool),
        new(FailDownTrigger, AnimatorParameterKind.Trigger),
        new(FailUpTrigger, AnimatorParameterKind.Trigger),
        new(LookBool, AnimatorParameterKind.Bool),
        new(BlushTrigger, AnimatorParameterKind.Trigger),
        new(ThinkingBool, AnimatorParameterKind.Bool),
        new(PoseInt, AnimatorParameterKind.Int),
        new(WalkSpeedFloat, AnimatorParameterKind.Float),
    ];

    static readonly HashSet<string> stateSet = new(states, StringComparer.Ordinal);

    readonly CharacterStyle style;
    CharacterRig? rig;
    CharacterPose last, from;
    string shownState = "";
    /// <summary>The bool holding the current state, if a bool brought it in.</summary>
    string? heldBy;
    float phase;
    float groundSpeed;
    Vector3 lastRootPos;
    bool haveRootPos;

    public CharacterGraph(CharacterStyle style) => this.style = style;

    public CharacterStyle Style => style;
    public override string DefaultState => Idle;
    public override bool HasState(string state) => stateSet.Contains(state);
    public override IReadOnlyList<string> States => states;
    public override IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>The pose given to the figure last frame.</summary>
    public CharacterPose LastPose => last;
    /// <summary>Walk cycle position in radians (grows with the distance walked).</summary>
    public float WalkPhase => phase;

    public override void Bind(Animator animator)
    {
        rig = animator.SceneObject.GetComponent<CharacterRig>() ?? animator.SceneObject.GetComponentInChildren<CharacterRig>(true);
        haveRootPos = false;
        shownState = animator.CurrentState;
    }

    public override void Evaluate(Animator animator, float dt)
    {
        Transitions(animator);
        string state = animator.CurrentState;
        if (state != shownState)
        {
            // a change made here or a Play() from outside: blend from what was on screen
            from = last;
            shownState = state;
        }

        // Ground speed of the root, whoever moves it (root motion, the game, physics), keeps the feet in step.
        var rootPos = animator.Transform.Position;
        if (haveRootPos && dt > 0)
        {
            var d = rootPos - lastRootPos;
            float measured = MathF.Min(MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt, 4f);
            groundSpeed = MathUtil.Lerp(groundSpeed, measured, 1f - MathF.Exp(-dt * 12f));
        }
        haveRootPos = true;

        float nominal = animator.GetFloat(WalkSpeedFloat);
        if (!(nominal > 0) || !float.IsFinite(nominal)) nominal = DefaultWalkSpeed;
        bool limp = rig?.IsLimp == true;
        float t = animator.StateTime;

        if (state == Walk)
        {
            float speed = groundSpeed > 0.05f ? groundSpeed : nominal;
            phase += MathF.Tau * speed / CharacterClips.StrideLength * dt;
            if (phase > 1000f * MathF.Tau) phase -= 1000f * MathF.Tau;
        }

        var clip = Clip(state, t, animator.GetInteger(PoseInt));
        float blend = BlendTime(state);
        float w = animator.SinceChange >= blend ? 1f : Smooth(animator.SinceChange / blend);
        var pose = w >= 1f ? clip : CharacterPose.Lerp(from, clip, w);
        if (!pose.IsFinite) pose = clip.IsFinite ? clip : default;
        last = pose;
        if (rig != null) rig.ApplyPose(pose);

        if (animator.applyRootMotion && state == Walk && !limp && dt > 0)
        {
            var fwd = animator.Transform.Forward;
            fwd.Y = 0;
            if (fwd.LengthSquared() > 1e-8f)
            {
                animator.Transform.Position += Vector3.Normalize(fwd) * (nominal * w * dt);
            }
        }
        lastRootPos = animator.Transform.Position;
    }

    static float Smooth(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    static float BlendTime(string state) => state switch
    {
        JoyJump => 0.08f,
        Walk => 0.2f,
        Propose or Hug or HugGirl => 0.2f,
        Disgust => 0.12f,
        _ => 0.25f,
    };

    CharacterPose Clip(string state, float t, int pose) => state switch
    {
        Thinking => CharacterClips.Thinking(t),
        Waiting => CharacterClips.Waiting(t),
        Walk => CharacterClips.Walk(phase, t, style),
        JoyJump => CharacterClips.JoyJump(t),
        Propose => CharacterClips.Propose(t),
        Hug => CharacterClips.Hug(t),
        HugGirl => CharacterClips.HugGirl(t),
        Disgust => CharacterClips.Disgust(t),
        FailUp => CharacterClips.FailUp(t),
        FailDown => CharacterClips.FailDown(t),
        Look => CharacterClips.Look(t),
        Blush => CharacterClips.Blush(t),
        AngryKaty => CharacterClips.AngryKaty(t),
        _ => CharacterClips.Posture(pose, t, style),
    };

    void Go(Animator a, string state, string? heldByBool)
    {
        heldBy = heldByBool;
        if (a.CurrentState != state) a.ChangeState(state);
    }

    void Transitions(Animator a)
    {
        string cur = a.CurrentState;
        if (cur != shownState) heldBy = null; // played from outside: nothing holds it

        bool hug = a.GetBool(HugBool);
        bool joy = a.GetBool(JoyJumpBool);
        if (hug)
        {
            if (cur != Hug) Go(a, Hug, HugBool);
            return;
        }
        // Triggers, first come first served; the walk waits while the joy jump holds.
        if (a.ConsumeTrigger(ProposeTrigger)) { Go(a, Propose, null); return; }
        if (a.ConsumeTrigger(DisgustParam)) { Go(a, Disgust, null); return; }
        if (a.ConsumeTrigger(FailDownTrigger)) { Go(a, FailDown, null); return; }
        if (a.ConsumeTrigger(FailUpTrigger)) { Go(a, FailUp, null); return; }
        if (a.ConsumeTrigger(BlushTrigger)) { Go(a, Blush, null); return; }
        if (!joy && a.ConsumeTrigger(WalkTrigger)) { Go(a, Walk, null); return; }

        // Held states come with their bool and go with it.
        if (heldBy != null && !a.GetBool(heldBy)) { Go(a, Idle, null); cur = Idle; }
        if (a.GetBool(DisgustParam)) { if (cur != Disgust) Go(a, Disgust, DisgustParam); return; }
        if (joy) { if (cur != JoyJump) Go(a, JoyJump, JoyJumpBool); return; }
        if (a.GetBool(WaitingBool) && cur is Idle or Walk) { Go(a, Waiting, WaitingBool); return; }
        if (a.GetBool(LookBool) && cur is Idle or Thinking or Waiting) { Go(a, Look, LookBool); return; }
        if (a.GetBool(ThinkingBool) && cur == Idle) Go(a, Thinking, ThinkingBool);
    }
}
