/*
 * Finds where rope particles meet nearby colliders and keeps them outside. BeginStep fills
 * candidates, near and nearCount once per step; each SubStep then moves the particles and calls
 * DetectContacts, which records surface points and normals as planes that stay fixed for the
 * substep. SolveContacts runs in every iteration and once more after them, moving particles out of
 * those planes and adding up the depth, and PushBodies finally turns that depth into impulses on
 * dynamic bodies. With surfaceCollisions on, the midpoint of each segment is handled in the same
 * way through the arrays that start with m.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

// Particles against the colliders near them: candidates, surface distances, contacts and the push back on dynamic bodies.
public sealed partial class RopeActor
{
    // contacts: up to two per particle (and per segment midpoint with surface collisions)
    const int MaxContacts = 2;
    /// <summary>
    /// Slot k of particle i sits at i * MaxContacts + k, and only its first cCount[i] slots are
    /// current; older entries stay behind them.
    /// </summary>
    Vector3[] cPoint = Array.Empty<Vector3>(), cNormal = Array.Empty<Vector3>();
    RigidBody?[] cBody = Array.Empty<RigidBody?>();
    float[] cPush = Array.Empty<float>();
    int[] cCount = Array.Empty<int>();
    Vector3[] mPoint = Array.Empty<Vector3>(), mNormal = Array.Empty<Vector3>();
    RigidBody?[] mBody = Array.Empty<RigidBody?>();
    float[] mPush = Array.Empty<float>();
    bool[] mHas = Array.Empty<bool>();
    bool[] touched = Array.Empty<bool>();

    // collision candidates for this step, and per particle the few whose boxes it can reach this step
    const int MaxNear = 4;
    /// <summary>
    /// Indices into candidates, MaxNear slots per particle, so they hold only until BeginStep
    /// rebuilds that list. A nearCount of -1 means more than MaxNear shapes were in reach, and the
    /// particle then tests every candidate.
    /// </summary>
    int[] near = Array.Empty<int>();
    int[] nearCount = Array.Empty<int>();
    // the candidates themselves
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<IDynamicTreeProxy> queryHits = new();

    void DetectContacts()
    {
        Array.Clear(cCount);
        Array.Clear(touched);
        if (surfaceCollisions) Array.Clear(mHas);
        // Leaving only after the clears matters: SolveContacts and PushBodies still run, and would
        // otherwise act on the contacts of the previous substep.
        if (candidates.Count == 0) return;
        for (int i = 0; i < Count; i++)
        {
            float r = R[i];
            // Contacts are recorded before they touch, since later iterations can push a particle
            // into a surface that is still clear here. The travel is measured before Sweep changes
            // X[i]: with r = 0.1 and a move of 0.06, margin is 0.11 and surfaces closer than 0.21
            // count.
            float margin = r * 0.5f + (Prev[i] - X[i]).Length();
            // A fast particle is swept first, so it stops at a surface instead of passing a thin box.
            var move = X[i] - Prev[i];
            float ml = move.Length();
            if (ml > r * 0.5f) Sweep(i, move / ml, ml);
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
            // Stops at the first shape in reach, so a segment has at most one midpoint contact and
            // the candidate order decides which.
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

    void Sweep(int i, Vector3 dir, float len)
    {
        float best = float.MaxValue;
        Vector3 bestN = default;
        RigidBody? bestBody = null;
        var from = Prev[i];
        for (int s = 0; s < candidates.Count; s++)
        {
            var shape = (RigidBodyShape)candidates[s];
            if (IgnoresBody(i, shape.RigidBody)) continue;
            // The ray follows the particle's centre, so it reaches one radius past the move to
            // catch a surface that the particle's front would touch.
            if (shape.RayCast(from, dir, out JVector n, out float lambda) && lambda >= 0 && lambda <= len + R[i] && lambda < best)
            {
                best = lambda; bestN = n; bestBody = shape.RigidBody;
            }
        }
        // A unit normal has squared length 1, so a value below 0.5 gives no direction to move out
        // along and the hit is dropped.
        if (bestBody == null || bestN.LengthSquared() < 0.5f) return;
        var hit = from + dir * best;
        X[i] = hit + bestN * R[i] - dir * MathF.Min(best, R[i] * 0.1f) * 0f;
        AddContact(i, hit, bestN, bestBody);
    }

    /// <summary>
    /// Tests the cube around the sphere, so it may pass a box that is just out of reach at a corner
    /// but does not reject one within r.
    /// </summary>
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
                    // The nearest point of the capsule's axis acts as a sphere centre: with hl =
                    // 0.5, a point at Y = 2 is measured from Y = 0.5, and one at Y = 0.2 from its
                    // own height.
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
        // The query point is the first shape and sits at the origin, so the results are relative
        // to p, which is added back below. Penetration is positive inside, hence the sign change
        // for dist.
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
        // Each component is the signed distance to that pair of faces, and a positive one means
        // outside. For half = (1, 1, 1), p = (0.9, 0, 0) gives q = (-0.1, -1, -1), so the way out
        // is +X with dist -0.1.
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
        // Later contacts are dropped once the slots are full, so a Sweep hit, which is added
        // first, keeps its place.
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
                // Gap between the particle's surface and the contact plane. A radius of 0.1 with
                // the centre 0.06 above the plane gives c = -0.04: the particle moves out by 0.04
                // and cPush grows by as much.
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
                // Mass times depth over substep time: mass 0.01, depth 0.002 and invH 200 give an
                // impulse of 0.004 against the normal.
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
}
