using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>The tutorial finger: in each level state it presses down at one point, drags to another leaving a
/// dotted trail, lifts and starts again. "Empty" hides it. It poses the overlay element on the controller's
/// object (its offset and the opacity group there) and the first <see cref="OverlayTrail"/> beside it; when the game
/// has given that trail a route, the finger follows the route, else each state's stock drag.</summary>
public sealed class TutorialHandGraph : AnimationGraph
{
    public const string Name = "TutorialHand";
    public const string Empty = "Empty";
    /// <summary>The hint of a stuck player: follows the route the game gives the trail, on any level.</summary>
    public const string Hint = "Hint";

    /// <summary>Seconds of one press, drag, hold and lift.</summary>
    public const float Cycle = 2.6f;
    const float FadeIn = 0.3f, DragEnd = 1.7f, HoldEnd = 2.1f;

    /// <summary>Stock drag of each state, in reference pixels from the centre of the hand's parent rectangle.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector2 From, Vector2 To)> Paths = new Dictionary<string, (Vector2, Vector2)>
    {
        ["Level_1_tutorialAnim"] = (new(-250, -60), new(250, -60)),
        ["Level_2_tutorialAnim"] = (new(-280, 180), new(240, -200)),
        ["Level_3_tutorialAnim"] = (new(270, 160), new(-260, -160)),
        [Hint] = (new(-250, -60), new(250, -60)),
    };

    OverlayElement? hand;
    OpacityGroup? fade;
    OverlayTrail? trail;
    Vector3 baseScale = Vector3.One;

    public override string DefaultState => Empty;

    public override bool HasState(string state) => state == Empty || Paths.ContainsKey(state);

    public override void Bind(Animator animator)
    {
        hand = animator.GetComponent<OverlayElement>();
        fade = animator.GetComponent<OpacityGroup>();
        trail = animator.SceneObject.Parent?.GetComponentInChildren<OverlayTrail>(includeInactive: true)
                ?? animator.GetComponentInChildren<OverlayTrail>(includeInactive: true);
        baseScale = animator.Transform.LocalScale;
        Evaluate(animator, 0f);
    }

    public override void Evaluate(Animator animator, float dt)
    {
        if (!Paths.TryGetValue(animator.CurrentState, out var path))
        {
            if (fade != null) fade.alpha = 0f;
            if (trail != null) trail.progress = 0f;
            return;
        }
        float t = animator.StateTime % Cycle;
        float along = t < FadeIn ? 0f : Easing.Evaluate(Ease.InOutSine, (t - FadeIn) / (DragEnd - FadeIn));
        float alpha = t < FadeIn ? t / FadeIn : t < HoldEnd ? 1f : 1f - (t - HoldEnd) / (Cycle - HoldEnd);
        // pressing in: the finger shrinks a little as it touches down, and grows back as it lifts
        float press = t < FadeIn ? 1.15f - 0.15f * (t / FadeIn) : t < HoldEnd ? 1f : 1f + 0.15f * (t - HoldEnd) / (Cycle - HoldEnd);
        animator.Transform.LocalScale = baseScale * press;
        if (fade != null) fade.alpha = MathUtil.Clamp01(alpha);
        if (trail == null)
        {
            if (hand != null) hand.offset = Vector2.Lerp(path.From, path.To, along);
            return;
        }
        // A route given to the trail (the level's own move) wins over the state's stock drag.
        if (trail.points.Count < 2)
        {
            trail.from = path.From;
            trail.to = path.To;
        }
        trail.progress = along;
        trail.alpha = MathUtil.Clamp01(alpha);
        if (hand != null) hand.offset = trail.PointAt(along);
    }
}
