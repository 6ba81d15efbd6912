/*
 * Runs enumerators as cooperative routines on game time. Start runs a body at once up to its first
 * wait, and Resume later steps the routines whose wait is over. Step carries a routine on until it
 * waits, ends or throws, keeping nested enumerators on the routine's own stack. A routine waiting
 * for another is not polled: Finish on the awaited one steps it directly.
 */
using System.Collections;

namespace Heartstrings.Engine;

/// <summary>What a routine may yield: null (next frame), <see cref="Wait.EndOfFrame"/>,
/// <see cref="Wait.Seconds"/>, another <see cref="Routine"/> or an IEnumerator (run as a nested routine).</summary>
public static class Wait
{
    /// <summary>
    /// Step recognises this object by reference, so it has to stay a single shared instance.
    /// </summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    public static readonly object NextFrame = new NextFrameMarker();
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    sealed class EndOfFrameMarker { }
    sealed class NextFrameMarker { }
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A running sequence of steps owned by a component.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top; the routine ends when the last one is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();
    internal enum WaitKind { None, NextFrame, EndOfFrame, Until, Routine }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Routine? WaitingFor;
    /// <summary>Frames begun when it last yielded; a wait for the next frame needs a later one.</summary>
    internal long StartedFrame;
    /// <summary>
    /// Mirrors WaitingFor on the other side, and Finish has to undo both ends together.
    /// </summary>
    internal readonly List<Routine> Waiters = new();

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;
}

/// <summary>Steps every live routine at the frame's two resume points.</summary>
public sealed class RoutineRunner
{
    readonly Runtime runtime;
    readonly List<Routine> active = new();
    readonly List<Routine> scratch = new();

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => active.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body) { StartedFrame = runtime.Clock.FramesBegun };
        // The routine comes back already done with its body untouched, so another routine that
        // yields it carries on without waiting.
        if (owner != null && !owner.SceneObject.ActiveInHierarchy)
        {
            // Like an inactive object: nothing runs.
            r.IsDone = true;
            return r;
        }
        // Added before the first step so that StopAll, called from inside that step, can find it.
        // A routine that ends at once stays in the list, and in Count, until the next Resume
        // sweeps it out.
        active.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    public void StopAll(Component owner)
    {
        // Indexed because Finish may step waiters that start routines and so grow the list; a
        // foreach would throw.
        for (int i = 0; i < active.Count; i++)
            if (active[i].Owner == owner && !active[i].IsDone) Finish(active[i]);
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var o = active[i].Owner;
            if (o != null && !active[i].IsDone && o.SceneObject == obj) Finish(active[i]);
        }
    }

    /// <summary>Resumes routines waiting for the next frame or for seconds.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        scratch.Clear();
        // Works on a copy, since a step may start routines and add to active. Those have had their
        // first step already and are not visited in this pass.
        scratch.AddRange(active);
        double now = runtime.Clock.GameTime;
        long frame = runtime.Clock.FramesBegun;
        foreach (var r in scratch)
        {
            if (r.IsDone) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.EndOfFrame => endOfFrame,
                Routine.WaitKind.NextFrame => !endOfFrame && frame > r.StartedFrame,
                Routine.WaitKind.Until => !endOfFrame && frame > r.StartedFrame && now >= r.ResumeAt - 1e-6,
                _ => false,
            };
            if (ready) Step(r);
        }
        active.RemoveAll(static r => r.IsDone);
        scratch.Clear();
    }

    void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Owner != null && !r.Owner.IsAlive) { Finish(r); return; }
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                runtime.ReportError($"routine of {r.Owner?.ToString() ?? "runtime"} failed", e);
                Finish(r);
                return;
            }
            // Finish has emptied Frames by now, so going on to the Pop below would throw.
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { Finish(r); return; }
                continue; // resume the enclosing routine at once
            }
            r.StartedFrame = runtime.Clock.FramesBegun;
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame; return;
                case WaitSeconds w:
                    r.Kind = Routine.WaitKind.Until; r.ResumeAt = runtime.Clock.GameTime + w.Seconds; return;
                case Routine other:
                    // Waiting on a finished routine costs no frame; the loop moves straight to the
                    // next step.
                    if (other.IsDone) continue;
                    r.Kind = Routine.WaitKind.Routine; r.WaitingFor = other; other.Waiters.Add(r); return;
                case IEnumerator nested:
                    r.Frames.Push(nested); continue;
                default:
                    if (ReferenceEquals(top.Current, Wait.EndOfFrame)) { r.Kind = Routine.WaitKind.EndOfFrame; return; }
                    r.Kind = Routine.WaitKind.NextFrame; return;
            }
        }
    }

    void Finish(Routine r)
    {
        r.IsDone = true;
        r.Frames.Clear();
        // Unlinks a routine stopped while waiting, so the awaited one no longer holds it.
        if (r.WaitingFor != null) { r.WaitingFor.Waiters.Remove(r); r.WaitingFor = null; }
        if (r.Waiters.Count == 0) return;
        // Copied because stepping one waiter may stop another, which then removes itself from
        // r.Waiters; the IsDone test below skips that one.
        var waiters = r.Waiters.ToArray();
        r.Waiters.Clear();
        foreach (var w in waiters)
        {
            w.WaitingFor = null;
            if (w.IsDone) continue;
            // A stopped routine still releases whoever waited on it.
            Step(w);
        }
    }
}
