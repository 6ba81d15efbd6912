/*
 * Animates a transform's position or scale, or a float passed to a setter, one step per Advance.
 * Each factory method of Tweens puts a running Tween in the active list and returns it, so the
 * caller can chain settings before the next Advance. Advance uses up the delay, captures the start
 * value, adds the frame's time and applies the eased value. Finished tweens wait in completed
 * until the loop is over, then their callbacks run; stopped ones stay in active, with IsActive
 * false, until the removal at the end.
 */
using System.Numerics;

namespace Heartstrings.Engine;

public enum TweenProperty { Scale, Position, LocalPosition, PositionZ, LocalPositionZ, Custom }

/// <summary>A value animated over time on a target object. Built by <see cref="Tweens"/>; configured fluently.</summary>
public sealed class Tween
{
    internal Vector3 From, To;
    /// <summary>
    /// Set by SetFrom or on the first step after the delay, so without SetFrom a tween starts from
    /// where its target stands at that moment, not at creation.
    /// </summary>
    internal bool FromCaptured;
    internal float Elapsed;
    internal int LoopsDone;
    internal Action<float>? Custom;

    internal Tween(SceneObject? target, TweenProperty property, Vector3 to, float duration)
    {
        Target = target;
        Property = property;
        To = to;
        Duration = MathF.Max(0, duration);
    }

    public SceneObject? Target { get; }
    public TweenProperty Property { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>Number of plays; -1 repeats forever, restarting from the start value.</summary>
    public int Loops { get; private set; } = 1;
    public float Delay { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    internal Action? OnCompleteAction;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    /// <summary>Counts real time instead of game time.</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween OnComplete(Action action) { OnCompleteAction += action; return this; }
    public Tween SetFrom(Vector3 from) { From = from; FromCaptured = true; return this; }

    /// <summary>Stops where it is, without completing.</summary>
    public void Kill() => IsActive = false;

    internal Vector3 Read()
    {
        var t = Target!.Transform;
        return Property switch
        {
            TweenProperty.Scale => t.LocalScale,
            TweenProperty.Position or TweenProperty.PositionZ => t.Position,
            TweenProperty.LocalPosition or TweenProperty.LocalPositionZ => t.LocalPosition,
            _ => Vector3.Zero,
        };
    }

    /// <summary>
    /// Maps eased progress to a value and writes it: From.X 2 and To.X 6 at 0.25 give 3. The Z-only
    /// cases write back the target's present X and Y, so other motion on those axes goes on
    /// undisturbed.
    /// </summary>
    internal void Apply(float eased)
    {
        // At the end the target is set as given: From + (To - From) * 1 can miss it by a rounding step.
        bool end = eased == 1f;
        if (Property == TweenProperty.Custom) { Custom?.Invoke(end ? To.X : MathUtil.Lerp(From.X, To.X, eased)); return; }
        var t = Target!.Transform;
        var v = end ? To : From + (To - From) * eased;
        switch (Property)
        {
            case TweenProperty.Scale: t.LocalScale = v; break;
            case TweenProperty.Position: t.Position = v; break;
            case TweenProperty.LocalPosition: t.LocalPosition = v; break;
            case TweenProperty.PositionZ: { var p = t.Position; t.Position = new Vector3(p.X, p.Y, v.Z); break; }
            case TweenProperty.LocalPositionZ: { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, p.Y, v.Z); break; }
        }
    }
}

/// <summary>Runs the tweens of one runtime, after routines and delayed calls each frame.</summary>
public sealed class Tweens
{
    readonly Runtime runtime;
    readonly List<Tween> active = new();
    readonly List<Tween> completed = new();

    internal Tweens(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Includes stopped tweens until the next Advance removes them.
    /// </summary>
    public int Count => active.Count;

    public Tween Scale(SceneObject target, Vector3 to, float duration) => Add(new Tween(target, TweenProperty.Scale, to, duration));
    public Tween Scale(SceneObject target, float to, float duration) => Scale(target, new Vector3(to), duration);
    public Tween Move(SceneObject target, Vector3 to, float duration) => Add(new Tween(target, TweenProperty.Position, to, duration));
    public Tween MoveLocal(SceneObject target, Vector3 to, float duration) => Add(new Tween(target, TweenProperty.LocalPosition, to, duration));
    public Tween MoveZ(SceneObject target, float z, float duration) => Add(new Tween(target, TweenProperty.PositionZ, new Vector3(0, 0, z), duration));
    public Tween MoveLocalZ(SceneObject target, float z, float duration) => Add(new Tween(target, TweenProperty.LocalPositionZ, new Vector3(0, 0, z), duration));

    /// <summary>Animates a float from one value to another through a setter (opacity, counters).</summary>
    public Tween Value(SceneObject? target, float from, float to, float duration, Action<float> setter)
    {
        // The float travels in the X component, which is all the Custom branch of Apply reads.
        var tw = new Tween(target, TweenProperty.Custom, new Vector3(to, 0, 0), duration) { Custom = setter };
        tw.SetFrom(new Vector3(from, 0, 0));
        return Add(tw);
    }

    Tween Add(Tween t)
    {
        active.Add(t);
        return t;
    }

    /// <summary>Stops every tween of the object where it is; no completion callbacks run. Returns how many were stopped.</summary>
    public int KillAll(SceneObject target)
    {
        // Only flags are cleared and the list is left whole, so a setter may call this while
        // Advance is looping.
        int n = 0;
        foreach (var t in active)
            if (t.Target == target && t.IsActive) { t.IsActive = false; n++; }
        return n;
    }

    internal void Advance()
    {
        if (active.Count == 0) return;
        var clock = runtime.Clock;
        // Tweens added by a setter during the loop lie beyond this count and start with the next
        // Advance; indexing also lets the list grow, where foreach would throw.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.IsActive) continue;
            // A destroyed target ends its tween without a completion callback.
            if (t.Target != null && t.Target.IsDestroyed) { t.IsActive = false; continue; }
            float dt = t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            if (t.Delay > 0)
            {
                // Time beyond the delay goes to the animation: a delay of 0.1 with a frame of 0.25
                // leaves -0.15, stored as 0, and 0.15 is played at once.
                float left = t.Delay - dt;
                t.SetDelay(left);
                if (left > 0) continue;
                dt = -left;
            }
            if (!t.FromCaptured && t.Property != TweenProperty.Custom)
            {
                t.From = t.Read();
                if (t.Property is TweenProperty.PositionZ or TweenProperty.LocalPositionZ) t.To = new Vector3(t.From.X, t.From.Y, t.To.Z);
                t.FromCaptured = true;
            }
            t.Elapsed += dt;
            // The small tolerance ends a play whose summed frame times fall just short of the
            // duration; a zero duration ends at its first step.
            if (t.Duration <= 0 || t.Elapsed >= t.Duration - 1e-6f)
            {
                t.Apply(Easing.Evaluate(t.Ease, 1));
                t.LoopsDone++;
                if (t.Loops < 0 || t.LoopsDone < t.Loops)
                {
                    // Surplus time carries into the next play: a duration of 0.5 reached at 0.6
                    // restarts at 0.1, which is progress 0.2. At most one play ends per Advance.
                    // Without a duration there is nothing to carry, so progress is 0.
                    t.Elapsed = t.Duration > 0 ? t.Elapsed - t.Duration : 0;
                    t.Apply(Easing.Evaluate(t.Ease, t.Duration > 0 ? t.Elapsed / t.Duration : 0));
                    continue;
                }
                t.IsActive = false;
                t.IsComplete = true;
                completed.Add(t);
                continue;
            }
            t.Apply(Easing.Evaluate(t.Ease, t.Elapsed / t.Duration));
        }
        // Callbacks run outside the tween loop, so tweens they start are not advanced until the
        // next call. One that throws is reported and the other tweens' callbacks still run.
        for (int i = 0; i < completed.Count; i++)
        {
            try { completed[i].OnCompleteAction?.Invoke(); }
            catch (Exception e) { runtime.ReportError("tween completion failed", e); }
        }
        completed.Clear();
        active.RemoveAll(static t => !t.IsActive);
    }
}
