using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

// The solver's substeps: integration, the segment, bend and reach constraints, and what to do with a value that is not finite.
public sealed partial class RopeActor
{
    internal void BeginStep(RopeSolver solver, float dt)
    {
        if (Count == 0) return;
        for (int i = 0; i < Attachments.Count; i++) Attachments[i].Prepare(this);
        float want = float.IsFinite(stretchingScale) && stretchingScale > 0.01f ? stretchingScale : 1f;
        bool released = false;
        for (int i = 0; i < Attachments.Count; i++) released |= Attachments[i].TakeReleased();
        if (released && spacing > 0 && Count > 1)
        {
            // A held rope let go starts tightening from the length it has now.
            float actual = CalculateLength() / (spacing * (Count - 1));
            if (float.IsFinite(actual)) scaleNow = MathF.Max(scaleNow, MathF.Min(actual, MathF.Max(1f, want)));
        }
        scaleNow = want >= scaleNow ? want : MathF.Max(want, scaleNow - ScaleRate * dt);
        candidates.Clear();
        if (!collisions || solver.Physics == null) return;
        // One broad query per rope for the step: its box grown by how far particles can travel.
        Vector3 min = X[0], max = X[0];
        float maxR = 0, maxV = 0;
        for (int i = 0; i < Count; i++)
        {
            min = Vector3.Min(min, X[i]);
            max = Vector3.Max(max, X[i]);
            maxR = MathF.Max(maxR, R[i]);
            maxV = MathF.Max(maxV, V[i].LengthSquared());
        }
        float grow = maxR * 2f + MathF.Min(MathF.Sqrt(maxV), 50f) * dt * 2f + 0.05f;
        var box = new JBoundingBox(min - new Vector3(grow), max + new Vector3(grow));
        queryHits.Clear();
        solver.Physics.World.DynamicTree.Query(queryHits, box);
        int layer = SceneObject.Layer;
        for (int i = 0; i < queryHits.Count; i++)
        {
            if (queryHits[i] is not RigidBodyShape s || s.RigidBody == null) continue;
            if (!solver.Physics.TryGetCollider(s, out var c) || c.BuiltTrigger || !c.IsActiveAndEnabled) continue;
            if (!solver.Physics.GetLayerCollision(layer, c.SceneObject.Layer)) continue;
            candidates.Add(s);
        }
        // Tree order is not creation order; keep the solve order reproducible.
        if (candidates.Count > 1) candidates.Sort(byShapeId);
        // Per particle, the shapes within reach this step (its radius, the contact margin and its travel); a particle
        // near more than a few tests them all.
        for (int i = 0; i < Count; i++)
        {
            float reach = R[i] * 2f + MathF.Min(V[i].Length(), 50f) * dt * 1.5f + 0.02f;
            int k = 0;
            for (int c = 0; c < candidates.Count; c++)
            {
                if (!Overlaps(((RigidBodyShape)candidates[c]).WorldBoundingBox, X[i], reach)) continue;
                if (k == MaxNear) { k = -1; break; }
                near[i * MaxNear + k++] = c;
            }
            nearCount[i] = k;
        }
    }

    static readonly Comparison<IDynamicTreeProxy> byShapeId = static (a, b) => ((RigidBodyShape)a).ShapeId.CompareTo(((RigidBodyShape)b).ShapeId);

    internal void BeginBodyStep()
    {
        if (Count == 0) return;
        for (int a = 0; a < Attachments.Count; a++) Attachments[a].BeginBodyStep();
    }

    internal void EndBodyStep(float dt)
    {
        if (Count == 0) return;
        for (int a = 0; a < Attachments.Count; a++) Attachments[a].EndBodyStep(dt);
    }

    internal void SubStep(RopeSolver solver, float h, int iterations)
    {
        if (Count == 0) return;
        var g = solver.Physics?.Gravity ?? new Vector3(0, -9.81f, 0);
        float damp = MathF.Max(0f, 1f - MathF.Max(0f, solver.damping) * h);
        for (int i = 0; i < Count; i++)
        {
            W[i] = W0[i];
            Prev[i] = X[i];
            V[i] = (V[i] + g * h) * damp;
            X[i] += V[i] * h;
        }
        for (int a = 0; a < Attachments.Count; a++) Attachments[a].Hold(this);

        if (collisions) DetectContacts();
        if (selfCollisions) DetectSelf();

        float rest = spacing * scaleNow;
        float alphaS = MathF.Max(0, stretchCompliance) / (h * h);
        float alphaB = MathF.Max(0, bendCompliance) * 1e-2f / (h * h);
        for (int k = 0; k < iterations; k++)
        {
            // Alternate the sweep so a correction travels the whole chain both ways.
            if ((k & 1) == 0) for (int i = 0; i + 1 < Count; i++) SolveDistance(i, i + 1, rest, alphaS);
            else for (int i = Count - 2; i >= 0; i--) SolveDistance(i, i + 1, rest, alphaS);
            if (alphaB < 1e8f)
                for (int i = 1; i + 1 < Count; i++) SolveBend(i - 1, i, i + 1, alphaB);
            for (int a = 0; a < Attachments.Count; a++) Attachments[a].Solve(this);
            for (int p = 0; p < pairCount; p++) SolveSelf(pairA[p], pairB[p]);
            if (collisions) SolveContacts();
        }
        if (alphaS == 0) SolveTethers(rest);
        if (collisions) SolveContacts();   // last word to the colliders: nothing ends a substep inside a box

        float invH = 1f / h;
        float mu = Math.Clamp(solver.friction, 0f, 1f);
        bool bad = false;
        for (int i = 0; i < Count; i++)
        {
            var v = (X[i] - Prev[i]) * invH;
            if (touched[i] && cCount[i] > 0)
            {
                var n = cNormal[i * MaxContacts];
                var vn = Vector3.Dot(v, n) * n;
                v = vn + (v - vn) * (1f - mu);
            }
            V[i] = v;
            if (!float.IsFinite(v.X + v.Y + v.Z + X[i].X + X[i].Y + X[i].Z)) bad = true;
        }
        if (collisions) PushBodies(invH);
        for (int a = 0; a < Attachments.Count; a++) Attachments[a].Apply(invH);
        if (bad) Recover();
    }

    /// <summary>A non-finite value cannot be solved out: put the particles back on the last good substep, at rest.</summary>
    void Recover()
    {
        for (int i = 0; i < Count; i++)
        {
            if (!MathUtil.IsFinite(X[i])) X[i] = MathUtil.IsFinite(Prev[i]) ? Prev[i] : (i > 0 ? X[i - 1] : Vector3.Zero);
            V[i] = Vector3.Zero;
        }
        if (!warnedNonFinite) { warnedNonFinite = true; Runtime.Log.Write($"rope: {SceneObject.Name}: non-finite particle state, reset to rest"); }
    }

    void SolveDistance(int i, int j, float rest, float alpha)
    {
        float wi = W[i], wj = W[j];
        float wsum = wi + wj + alpha;
        if (wsum <= 0) return;
        var d = X[i] - X[j];
        float len = d.Length();
        if (len < 1e-9f) return;
        float c = len - rest;
        var n = d / len;
        float dl = -c / wsum;
        X[i] += n * (dl * wi);
        X[j] -= n * (dl * wj);
    }

    /// <summary>No point can be farther from a held particle than the rope between them is long: a one-sided limit
    /// that keeps a heavy load from stretching a light chain (it never acts on a slack or draped rope).</summary>
    void SolveTethers(float rest)
    {
        // Held at two places the rope is pinned between them already, and two limits would fight.
        int holds = 0;
        for (int a = 0; a < Attachments.Count; a++) if (Attachments[a].IsHolding(out _)) holds++;
        if (holds != 1) return;
        for (int a = 0; a < Attachments.Count; a++)
        {
            var held = Attachments[a];
            if (!held.IsHolding(out int s)) continue;
            var anchor = X[s];
            for (int i = 0; i < Count; i++)
            {
                if (W[i] <= 0) continue;
                float limit = rest * Math.Abs(i - s);
                var d = X[i] - anchor;
                float l2 = d.LengthSquared();
                if (l2 <= limit * limit) continue;
                float len = MathF.Sqrt(l2);
                X[i] -= d * ((len - limit) / len);
            }
            for (int b = 0; b < Attachments.Count; b++)
                if (b != a) Attachments[b].Tether(anchor, rest, s);
        }
    }

    /// <summary>Keeps the middle particle near the line of its neighbours: the softer, the more it may bend.</summary>
    void SolveBend(int a, int b, int c, float alpha)
    {
        float wa = W[a], wb = W[b], wc = W[c];
        var centre = (X[a] + X[b] + X[c]) * (1f / 3f);
        var d = X[b] - centre;
        float len = d.Length();
        if (len < 1e-7f) return;
        float wsum = wa + 4f * wb + wc + alpha * 9f;   // gradients: -1/3 d, 2/3 d, -1/3 d (scaled by 3)
        if (wsum <= 0) return;
        var n = d / len;
        float dl = -len * 3f / wsum;
        X[a] -= n * (dl * wa);
        X[b] += n * (dl * 2f * wb);
        X[c] -= n * (dl * wc);
    }
}
