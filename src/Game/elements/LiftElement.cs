using System.Collections;
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>A lift cabin or falling platform: tells when it has landed (a short ray down hits something) or stopped (its
/// height barely changed over a second), shows its landing effect, and sets the boy walking again.</summary>
public class LiftElement : Component
{
    const float GroundRay = 0.2f;
    const float StopCheckThreshold = 0.1f;
    const float HideAfterWalk = 0.3f;
    static readonly WaitSeconds hideWait = Wait.Seconds(HideAfterWalk);

    public bool ground;
    public SceneObject? liftHitFX;
    public List<SceneObject> hideObjects = new();
    public Vector3 _vel;
    float yThreshold = 0.2f;
    Vector3 lastCheckPos;
    float xSeconds = 1;
    float lastCheckTime;
    public bool liftStop;
    public float delayTostartWalk = 0.5f;
    ObstacleElement? attachedObstacleElement;
#pragma warning disable CS0414 // looked up as the scene expects; the checks read the body themselves
    Rigidbody? m_rigidbody;
#pragma warning restore CS0414

    protected override void Start()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        attachedObstacleElement = GetComponent<ObstacleElement>();
    }

    protected override void Update() => ground = IsGrounded();

    /// <summary>A 0.2-unit ray straight down from the lift's origin finds something.</summary>
    public bool IsGrounded() => Physics.Raycast(Transform.Position, -Vector3.UnitY, GroundRay, Physics.DefaultRaycastLayers);

    public void StartGroundCheck() => StartRoutine(CheckGroundCo());

    public void CheckLiftHitGround() => StartRoutine(LiftHitGroundCo());

    public void CheckLiftMovement() => StartRoutine(CheckLiftStopCo());

    /// <summary>One movement sample, at most one per <see cref="xSeconds"/>, shared by the ground and stop checks.</summary>
    void Sample(float threshold)
    {
        float now = Time.time;
        if (!(now - lastCheckTime > xSeconds)) return;
        var p = Transform.Position;
        liftStop = MathF.Abs(p.Y - lastCheckPos.Y) < threshold;
        lastCheckPos = p;
        lastCheckTime = now;
    }

    /// <summary>The landing effect shows only on ground that is seen, or on a trigger volume.</summary>
    void ApplyLandingRule()
    {
        if (!Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, GroundRay, Physics.DefaultRaycastLayers)) return;
        var c = hit.Collider!;
        var r = c.GetComponent<MeshRenderer>();
        if ((r != null && r.Enabled) || c.isTrigger)
        {
            liftHitFX?.SetActive(true);
            Sfx.Play(Sounds.LiftLand);
        }
    }

    IEnumerator CheckGroundCo()
    {
        Log.Write(">>" + Bool(IsGrounded()));
        while (true)
        {
            bool grounded = IsGrounded();
            if (grounded || liftStop)
            {
                Log.Write("after>>" + Bool(grounded));
                if (liftHitFX != null && IsGrounded()) ApplyLandingRule();
                yield return Wait.Seconds(delayTostartWalk);
                gameManager.instance?.StartWalk();
                yield return hideWait;
                foreach (var o in hideObjects)
                    if (o != null && o.IsAlive) o.SetActive(false);
                yield break;
            }
            var body = GetComponent<Rigidbody>();
            if (body != null) _vel = body.velocity;
            Sample(yThreshold);
            yield return null;
        }
    }

    IEnumerator LiftHitGroundCo()
    {
        while (!IsGrounded()) yield return null;
        if (liftHitFX != null) ApplyLandingRule();
    }

    IEnumerator CheckLiftStopCo()
    {
        while (!liftStop)
        {
            Sample(StopCheckThreshold);
            yield return null;
        }
        // Also found here in case the check was asked for before this component's first frame.
        attachedObstacleElement ??= GetComponent<ObstacleElement>();
        if (attachedObstacleElement == null) yield break;
        yield return Wait.Seconds(delayTostartWalk);
        attachedObstacleElement.AllowPlayerMove();
    }

    static string Bool(bool b) => b ? "True" : "False";
}
