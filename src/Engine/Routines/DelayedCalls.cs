/*
 * Keeps one-shot actions with the game time at which each falls due. Advance moves those whose
 * time has come from pending to due, then sorts and runs them there, so an action may schedule
 * another call without disturbing the loop; even a zero-second one waits for the next Advance.
 */
namespace Heartstrings.Engine;

/// <summary>Actions run once after some seconds of game time. A call whose owner has ended does nothing.</summary>
public sealed class DelayedCalls
{
    struct Entry
    {
        public double DueAt;
        public long Order;
        public Action Action;
        public Component? Owner;
        public SceneObject? OwnerObject;
    }

    readonly Runtime runtime;
    readonly List<Entry> pending = new();
    readonly List<Entry> due = new();
    long order;

    internal DelayedCalls(Runtime runtime) => this.runtime = runtime;

    public int Count => pending.Count;

    public void Call(float seconds, Action action, Component? owner = null) =>
        pending.Add(new Entry { DueAt = runtime.Clock.GameTime + seconds, Order = order++, Action = action, Owner = owner, OwnerObject = owner?.SceneObject });

    public void Call(float seconds, Action action, SceneObject owner) =>
        pending.Add(new Entry { DueAt = runtime.Clock.GameTime + seconds, Order = order++, Action = action, OwnerObject = owner });

    internal void Advance()
    {
        if (pending.Count == 0) return;
        double now = runtime.Clock.GameTime;
        due.Clear();
        // Runs backwards so that RemoveAt shifts no entry still to be visited; the sort below
        // settles the order.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].DueAt <= now + 1e-6)
            {
                due.Add(pending[i]);
                pending.RemoveAt(i);
            }
        }
        if (due.Count == 0) return;
        // List.Sort is not stable, so Order decides between equal times: two calls made together
        // with the same delay run in the order they were made.
        due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));
        foreach (var e in due)
        {
            // The entry has already left pending, so a call skipped here is gone for good.
            if (e.Owner != null && e.Owner.IsDestroyed) continue;
            if (e.OwnerObject != null && e.OwnerObject.IsDestroyed) continue;
            try { e.Action(); }
            catch (Exception ex) { runtime.ReportError("delayed call failed", ex); }
        }
        due.Clear();
    }

    /// <summary>Forgets the calls of objects that ended with their scene.</summary>
    internal void DropEnded() => pending.RemoveAll(static e => (e.Owner?.IsDestroyed ?? false) || (e.OwnerObject?.IsDestroyed ?? false));
}
