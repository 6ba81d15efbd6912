using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

/// <summary>A simulated rope: a chain of particles from a blueprint, held together by distance and bend constraints
/// (position based, many small substeps), colliding with the scene's colliders and with itself. Particles are in world
/// space whatever the object's transform.</summary>
public sealed class RopeActor : Component
{
    /// <summary>Factor on the rest length of every segment: below 1 the rope pulls itself shorter.</summary>
    public float stretchingScale = 1f;
    /// <summary>Stretch softness (0 = inextensible).</summary>
    public float stretchCompliance;
    /// <summary>Bend softness: 0 stiff as a wire, around 1 a slack rope.</summary>
    public float bendCompliance = 1f;
    /// <summary>Also test the middle of each segment against colliders, so thin edges cannot slip between particles.</summary>
    public bool surfaceCollisions;
    public bool selfCollisions;
    /// <summary>Particles collide with colliders (layers per the physics layer matrix against this object's layer).</summary>
    public bool collisions = true;

    RopeBlueprint? blueprint;
    internal RopeSolver? Solver;
    int loadedVersion = -1;
    int blueprintVersion;

    // particles
    internal int Count;
    internal Vector3[] X = Array.Empty<Vector3>();
    internal Vector3[] Prev = Array.Empty<Vector3>();
    internal Vector3[] V = Array.Empty<Vector3>();
    internal float[] W = Array.Empty<float>();        // inverse mass this substep (0 = held)
    internal float[] W0 = Array.Empty<float>();       // inverse mass of the particle itself
    internal float[] R = Array.Empty<float>();
    float spacing;
    // The scale the segments are solved at this step. A rope much longer than it wants to be (told to shrink, or
    // stretched between two held ends and then let go) tightens at a limited rate instead of snapping: a snap flings
    // particles through thin walls and the body on the end into the air.
    float scaleNow = 1f;
    const float ScaleRate = 0.8f;   // rest lengths per second
    bool warnedNoSolver, warnedNonFinite;

    // contacts: up to two per particle (and per segment midpoint with surface collisions)
    const int MaxContacts = 2;
    Vector3[] cPoint = Array.Empty<Vector3>(), cNormal = Array.Empty<Vector3>();
    RigidBody?[] cBody = Array.Empty<RigidBody?>();
    float[] cPush = Array.Empty<float>();
    int[] cCount = Array.Empty<int>();
    Vector3[] mPoint = Array.Empty<Vector3>(), mNormal = Array.Empty<Vector3>();
    RigidBody?[] mBody = Array.Empty<RigidBody?>();
    float[] mPush = Array.Empty<float>();
    bool[] mHas = Array.Empty<bool>();
    bool[] touched = Array.Empty<bool>();

    // self collision: hash grid of particle indices
    int[] cellHead = new int[1024];
    int[] cellNext = Array.Empty<int>();
    int[] pairA = Array.Empty<int>(), pairB = Array.Empty<int>();
    int pairCount;

    // collision candidates for this step, and per particle the few whose boxes it can reach this step
    const int MaxNear = 4;
    int[] near = Array.Empty<int>();
    int[] nearCount = Array.Empty<int>();
    // collision candidates for this step
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<IDynamicTreeProxy> queryHits = new();
    internal readonly List<RopeAttachment> Attachments = new();
    static readonly Comparison<RopeAttachment> attachOrder = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    /// <summary>The blueprint the particles come from; setting it (re)builds the particles.</summary>
    public RopeBlueprint? ropeBlueprint
    {
        get => blueprint;
        set
        {
            if (blueprint != null) blueprint.Generated -= OnGenerated;
            blueprint = value;
            if (blueprint != null) blueprint.Generated += OnGenerated;
            blueprintVersion++;
            LoadIfReady();
        }
    }

    public int particleCount => Count;
    /// <summary>Sum of the segments' rest lengths as generated (without the stretching scale).</summary>
    public float restLength => blueprint != null && Count > 1 ? spacing * (Count - 1) : 0f;
    /// <summary>Whether particles exist (the blueprint was generated and loaded).</summary>
    public bool isLoaded => Count > 0;

    public Vector3 GetParticlePosition(int i) => X[i];
    public Vector3 GetParticleVelocity(int i) => V[i];
    public float GetParticleRadius(int i) => R[i];

    /// <summary>Current length along the particles.</summary>
    public float CalculateLength()
    {
        float l = 0;
        for (int i = 1; i < Count; i++) l += Vector3.Distance(X[i - 1], X[i]);
        return l;
    }

    void OnGenerated(RopeBlueprint b) { blueprintVersion++; LoadIfReady(); }

    void LoadIfReady()
    {
        if (blueprint == null || !blueprint.IsGenerated) { Count = 0; return; }
        if (loadedVersion == blueprintVersion) return;
        loadedVersion = blueprintVersion;
        int n = blueprint.ParticleCount;
        Count = n;
        X = new Vector3[n]; Prev = new Vector3[n]; V = new Vector3[n];
        W = new float[n]; W0 = new float[n]; R = new float[n];
        Array.Copy(blueprint.Positions, X, n);
        Array.Copy(blueprint.Positions, Prev, n);
        Array.Copy(blueprint.InvMasses, W0, n);
        Array.Copy(blueprint.InvMasses, W, n);
        Array.Copy(blueprint.Radii, R, n);
        spacing = blueprint.Spacing;
        scaleNow = 1f;
        cPoint = new Vector3[n * MaxContacts]; cNormal = new Vector3[n * MaxContacts];
        cBody = new RigidBody?[n * MaxContacts]; cPush = new float[n * MaxContacts]; cCount = new int[n];
        int m = Math.Max(0, n - 1);
        mPoint = new Vector3[m]; mNormal = new Vector3[m]; mBody = new RigidBody?[m]; mPush = new float[m]; mHas = new bool[m];
        touched = new bool[n];
        near = new int[n * MaxNear]; nearCount = new int[n];
        cellNext = new int[n];
        pairA = new int[n * 4]; pairB = new int[n * 4];
        foreach (var a in Attachments) a.Unbind();
    }

    protected internal override void OnEnable()
    {
        Register();
        LoadIfReady();
    }

    protected internal override void OnDisable() => Unregister();
    protected internal override void OnDestroy() => Unregister();

    internal void Register()
    {
        if (Solver != null) return;
        Solver = GetComponentInParent<RopeSolver>() ?? Runtime.FindFirst<RopeSolver>();
        if (Solver == null || !Solver.IsActiveAndEnabled)
        {
            Solver = null;
            if (!warnedNoSolver) { warnedNoSolver = true; Runtime.Log.Write($"rope: {SceneObject.Name} has no rope solver and stays still"); }
            return;
        }
        Solver.Add(this);
    }

    internal void Unregister()
    {
        Solver?.Remove(this);
        Solver = null;
    }

    internal void AddAttachment(RopeAttachment a)
    {
        if (!Attachments.Contains(a)) { Attachments.Add(a); Attachments.Sort(attachOrder); }
    }

    internal void RemoveAttachment(RopeAttachment a) => Attachments.Remove(a);

    // ---------------------------------------------------------------- stepping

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

        if (collisions) DetectContacts(solver, h);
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
        for (int a = 0; a < Attachments.Count; a++) Attachments[a].Apply(this, invH);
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
                if (b != a) Attachments[b].Tether(this, anchor, rest, s);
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

    // ---------------------------------------------------------------- collisions with colliders

    void DetectContacts(RopeSolver solver, float h)
    {
        Array.Clear(cCount);
        Array.Clear(touched);
        if (surfaceCollisions) Array.Clear(mHas);
        if (candidates.Count == 0) return;
        var world = solver.Physics!.World;
        for (int i = 0; i < Count; i++)
        {
            float r = R[i];
            float margin = r * 0.5f + (Prev[i] - X[i]).Length();
            // A fast particle is swept first, so it stops at a surface instead of passing a thin box.
            var move = X[i] - Prev[i];
            float ml = move.Length();
            if (ml > r * 0.5f) Sweep(world, i, move / ml, ml);
            int nc = nearCount[i];
            int all = nc < 0 ? candidates.Count : nc;
            for (int s = 0; s < all; s++)
            {
                var shape = (RigidBodyShape)candidates[nc < 0 ? s : near[i * MaxNear + s]];
                if (!Overlaps(shape.WorldBoundingBox, X[i], r + margin)) continue;
                if (IgnoresBody(i, shape.RigidBody)) continue;
                if (SignedDistance(shape, X[i], out var surface, out var nOut, out float dist) && dist < r + margin)
                    AddContact(i, surface, nOut, shape.RigidBody);
            }
        }
        if (!surfaceCollisions) return;
        for (int i = 0; i + 1 < Count; i++)
        {
            var m = (X[i] + X[i + 1]) * 0.5f;
            float r = (R[i] + R[i + 1]) * 0.5f;
            for (int s = 0; s < candidates.Count && !mHas[i]; s++)
            {
                var shape = (RigidBodyShape)candidates[s];
                if (IgnoresBody(i, shape.RigidBody) || IgnoresBody(i + 1, shape.RigidBody)) continue;
                if (!Overlaps(shape.WorldBoundingBox, m, r * 1.5f)) continue;
                if (SignedDistance(shape, m, out var surface, out var nOut, out float dist) && dist < r * 1.5f)
                {
                    mHas[i] = true; mPoint[i] = surface; mNormal[i] = nOut; mBody[i] = shape.RigidBody; mPush[i] = 0;
                }
            }
        }
    }

    void Sweep(Jitter2.World world, int i, Vector3 dir, float len)
    {
        float best = float.MaxValue;
        Vector3 bestN = default;
        RigidBody? bestBody = null;
        var from = Prev[i];
        for (int s = 0; s < candidates.Count; s++)
        {
            var shape = (RigidBodyShape)candidates[s];
            if (IgnoresBody(i, shape.RigidBody)) continue;
            if (shape.RayCast(from, dir, out JVector n, out float lambda) && lambda >= 0 && lambda <= len + R[i] && lambda < best)
            {
                best = lambda; bestN = n; bestBody = shape.RigidBody;
            }
        }
        if (bestBody == null || bestN.LengthSquared() < 0.5f) return;
        var hit = from + dir * best;
        X[i] = hit + bestN * R[i] - dir * MathF.Min(best, R[i] * 0.1f) * 0f;
        AddContact(i, hit, bestN, bestBody);
    }

    static bool Overlaps(in JBoundingBox box, Vector3 p, float r) =>
        p.X + r >= box.Min.X && p.X - r <= box.Max.X && p.Y + r >= box.Min.Y && p.Y - r <= box.Max.Y
        && p.Z + r >= box.Min.Z && p.Z - r <= box.Max.Z;

    static readonly SupportPrimitives.Point point = SupportPrimitives.CreatePoint();

    /// <summary>Distance from p to the shape's surface (negative inside), the nearest surface point and the way out.</summary>
    internal static bool SignedDistance(RigidBodyShape shape, Vector3 p, out Vector3 surface, out Vector3 outward, out float dist)
    {
        var body = shape.RigidBody;
        // Boxes, spheres and capsules (most of a level) have exact closed forms, far cheaper than the general query.
        var inner = shape;
        Vector3 offset = Vector3.Zero;
        JMatrix basis = JMatrix.Identity;
        bool transformed = false;
        if (shape is TransformedShape ts) { inner = ts.OriginalShape; offset = ts.Translation; basis = ts.Transformation; transformed = true; }
        if (inner is BoxShape or SphereShape or CapsuleShape)
        {
            Quaternion q0 = body.Orientation;
            var local = Vector3.Transform(p - (Vector3)body.Position, Quaternion.Conjugate(q0));
            if (transformed) local = JVector.TransposedTransform(local - offset, basis);
            Vector3 ls, ln;
            switch (inner)
            {
                case BoxShape box: LocalBox((Vector3)box.Size * 0.5f, local, out ls, out ln, out dist); break;
                case SphereShape sph: LocalRound(local, Vector3.Zero, sph.Radius, out ls, out ln, out dist); break;
                default:
                {
                    var cap = (CapsuleShape)inner;
                    float hl = cap.Length * 0.5f;
                    LocalRound(local, new Vector3(0, Math.Clamp(local.Y, -hl, hl), 0), cap.Radius, out ls, out ln, out dist);
                    break;
                }
            }
            if (transformed) { ls = (Vector3)JVector.Transform(ls, basis) + offset; ln = JVector.Transform(ln, basis); }
            surface = (Vector3)body.Position + Vector3.Transform(ls, q0);
            outward = Vector3.Transform(ln, q0);
            return float.IsFinite(dist);
        }
        JQuaternion q = body.Orientation;
        JVector rel = body.Position - (JVector)p;
        surface = default; outward = default; dist = 0;
        if (!NarrowPhase.Collision(point, shape, q, rel, out _, out JVector pB, out JVector n, out float pen)) return false;
        if (!float.IsFinite(pen) || n.LengthSquared() < 0.5f) return false;
        outward = -(Vector3)n;
        surface = p + (Vector3)pB;
        dist = -pen;
        return true;
    }

    static void LocalBox(Vector3 half, Vector3 p, out Vector3 surface, out Vector3 normal, out float dist)
    {
        var q = Vector3.Abs(p) - half;
        if (q.X > 0 || q.Y > 0 || q.Z > 0)
        {
            surface = Vector3.Clamp(p, -half, half);
            var d = p - surface;
            dist = d.Length();
            normal = dist > 1e-12f ? d / dist : Vector3.UnitY;
            return;
        }
        // Inside: out through the nearest face.
        surface = p;
        if (q.X >= q.Y && q.X >= q.Z) { dist = q.X; normal = new Vector3(p.X < 0 ? -1 : 1, 0, 0); surface.X = normal.X * half.X; }
        else if (q.Y >= q.Z) { dist = q.Y; normal = new Vector3(0, p.Y < 0 ? -1 : 1, 0); surface.Y = normal.Y * half.Y; }
        else { dist = q.Z; normal = new Vector3(0, 0, p.Z < 0 ? -1 : 1); surface.Z = normal.Z * half.Z; }
    }

    static void LocalRound(Vector3 p, Vector3 core, float radius, out Vector3 surface, out Vector3 normal, out float dist)
    {
        var d = p - core;
        float l = d.Length();
        normal = l > 1e-12f ? d / l : Vector3.UnitY;
        dist = l - radius;
        surface = core + normal * radius;
    }

    void AddContact(int i, Vector3 surface, Vector3 nOut, RigidBody body)
    {
        int k = cCount[i];
        if (k >= MaxContacts) return;
        int at = i * MaxContacts + k;
        cPoint[at] = surface; cNormal[at] = nOut; cBody[at] = body; cPush[at] = 0;
        cCount[i] = k + 1;
    }

    bool IgnoresBody(int i, RigidBody body)
    {
        for (int a = 0; a < Attachments.Count; a++)
            if (Attachments[a].Ignores(i, body)) return true;
        return false;
    }

    void SolveContacts()
    {
        for (int i = 0; i < Count; i++)
        {
            int n = cCount[i];
            if (n == 0 || W[i] <= 0) continue;
            for (int k = 0; k < n; k++)
            {
                int at = i * MaxContacts + k;
                float c = Vector3.Dot(X[i] - cPoint[at], cNormal[at]) - R[i];
                if (c >= 0) continue;
                X[i] -= cNormal[at] * c;
                cPush[at] -= c;
                touched[i] = true;
            }
        }
        if (!surfaceCollisions) return;
        for (int i = 0; i + 1 < Count; i++)
        {
            if (!mHas[i]) continue;
            float wi = W[i], wj = W[i + 1], ws = wi + wj;
            if (ws <= 0) continue;
            var m = (X[i] + X[i + 1]) * 0.5f;
            float r = (R[i] + R[i + 1]) * 0.5f;
            float c = Vector3.Dot(m - mPoint[i], mNormal[i]) - r;
            if (c >= 0) continue;
            // Move the midpoint out by -c, shared by inverse mass.
            var corr = -c * 2f / ws;
            X[i] += mNormal[i] * (corr * wi);
            X[i + 1] += mNormal[i] * (corr * wj);
            mPush[i] -= c;
        }
    }

    /// <summary>What the rope pushed out of a dynamic body pushes back on it (the particles' momentum change).</summary>
    void PushBodies(float invH)
    {
        for (int i = 0; i < Count; i++)
        {
            int n = cCount[i];
            if (W0[i] <= 0) continue;
            float m = 1f / W0[i];
            for (int k = 0; k < n; k++)
            {
                int at = i * MaxContacts + k;
                var b = cBody[at];
                if (b == null || cPush[at] <= 0 || b.MotionType != MotionType.Dynamic) continue;
                b.ApplyImpulse(-cNormal[at] * (cPush[at] * m * invH), cPoint[at]);
            }
        }
        if (!surfaceCollisions) return;
        for (int i = 0; i + 1 < Count; i++)
        {
            var b = mBody[i];
            if (!mHas[i] || b == null || mPush[i] <= 0 || b.MotionType != MotionType.Dynamic || W0[i] <= 0 || W0[i + 1] <= 0) continue;
            float m = 1f / W0[i] + 1f / W0[i + 1];
            b.ApplyImpulse(-mNormal[i] * (mPush[i] * m * 0.5f * invH), mPoint[i]);
        }
    }

    // ---------------------------------------------------------------- self collisions

    const float CellMul = 2.2f;

    void DetectSelf()
    {
        pairCount = 0;
        Array.Fill(cellHead, -1);
        float cell = 0;
        for (int i = 0; i < Count; i++) cell = MathF.Max(cell, R[i]);
        cell *= CellMul;
        if (cell <= 0) return;
        float inv = 1f / cell;
        for (int i = 0; i < Count; i++)
        {
            int h = Hash(Cell(X[i].X, inv), Cell(X[i].Y, inv), Cell(X[i].Z, inv));
            cellNext[i] = cellHead[h];
            cellHead[h] = i;
        }
        for (int i = 0; i < Count; i++)
        {
            int cx = Cell(X[i].X, inv), cy = Cell(X[i].Y, inv), cz = Cell(X[i].Z, inv);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                        for (int j = cellHead[Hash(cx + dx, cy + dy, cz + dz)]; j >= 0; j = cellNext[j])
                        {
                            if (j <= i + 2) continue;          // neighbours along the chain are the distance constraints' business
                            float rr = R[i] + R[j];
                            if (Vector3.DistanceSquared(X[i], X[j]) >= rr * rr * 1.2f) continue;
                            if (pairCount >= pairA.Length) return;
                            pairA[pairCount] = i;
                            pairB[pairCount] = j;
                            pairCount++;
                        }
        }
    }

    static int Cell(float v, float inv) => (int)MathF.Floor(v * inv);
    int Hash(int x, int y, int z) => (int)((uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791) & (uint)(cellHead.Length - 1));

    void SolveSelf(int i, int j)
    {
        float wi = W[i], wj = W[j], ws = wi + wj;
        if (ws <= 0) return;
        var d = X[i] - X[j];
        float len = d.Length();
        float rr = R[i] + R[j];
        if (len >= rr || len < 1e-9f) return;
        var n = d / len;
        float dl = (rr - len) / ws;
        X[i] += n * (dl * wi);
        X[j] -= n * (dl * wj);
    }
}
