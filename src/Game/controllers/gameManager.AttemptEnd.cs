using System.Numerics;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

// Every attempt ends: a fall out of the level, no progress towards the girl, and the last resort.
public partial class gameManager
{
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
