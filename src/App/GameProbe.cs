using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>Looks at a running game from outside: a fingerprint of its whole state (to compare two runs) and the
/// checks that must hold on every frame however wild the input (soak, fuzz).</summary>
public static class GameProbe
{
    /// <summary>A hash of every live object's name, active flag and world pose, every rope particle, every rigid
    /// body's motion, the game state and the stored preferences. Two runs that end alike give the same text.</summary>
    public static string Fingerprint(Runtime runtime)
    {
        var h = new Fnv();
        foreach (var scene in new[] { runtime.Scenes.ActiveScene, runtime.Scenes.PersistentScene })
        {
            h.Add(scene.Name);
            foreach (var root in scene.RootObjects) AddTree(ref h, root);
        }
        if (runtime.Physics is PhysicsWorld pw)
            foreach (var b in pw.World.RigidBodies)
            {
                h.Add((Vector3)b.Position); h.Add((Quaternion)b.Orientation);
                h.Add((Vector3)b.Velocity); h.Add((Vector3)b.AngularVelocity);
            }
        h.Add(GameSession.StateName());
        foreach (var line in runtime.Prefs.Describe()) h.Add(line);
        return h.Value.ToString("x16");
    }

    static void AddTree(ref Fnv h, SceneObject o)
    {
        if (o.IsDestroyed) return;
        h.Add(o.Name);
        h.Add(o.ActiveSelf ? 1f : 0f);
        h.Add(o.Transform.Position);
        h.Add(o.Transform.Rotation);
        foreach (var c in o.Components)
            if (c is RopeActor rope)
                for (int i = 0; i < rope.particleCount; i++) h.Add(rope.GetParticlePosition(i));
        foreach (var child in o.Children) AddTree(ref h, child);
    }

    /// <summary>Null when all is well, else what is wrong: an error the runtime caught, a rigid body or rope particle
    /// whose pose or velocity is not finite, or a built rope whose two ends are not both bound.
    /// <paramref name="builtRopes"/> carries the ropes seen built on an earlier call (their bindings must have been
    /// made by a physics step since).</summary>
    public static string? Check(Runtime runtime, HashSet<RopeActor> builtRopes)
    {
        if (runtime.Errors.Count > 0) return runtime.Errors[0];
        if (runtime.Physics is PhysicsWorld pw)
            foreach (var b in pw.World.RigidBodies)
                if (!Finite((Vector3)b.Position) || !Finite((Quaternion)b.Orientation) || !Finite((Vector3)b.Velocity) || !Finite((Vector3)b.AngularVelocity))
                    return $"a rigid body is not finite: position {(Vector3)b.Position}, velocity {(Vector3)b.Velocity}{Named(runtime)}";
        builtRopes.RemoveWhere(static r => r.IsDestroyed);
        foreach (var rope in runtime.FindAll<RopeActor>())
        {
            if (!rope.isLoaded) continue;
            for (int i = 0; i < rope.particleCount; i++)
                if (!Finite(rope.GetParticlePosition(i)) || !Finite(rope.GetParticleVelocity(i)))
                    return $"{rope.SceneObject.Name}: particle {i} is not finite ({rope.GetParticlePosition(i)})";
            bool first = false, last = false, bound = true;
            foreach (var a in rope.SceneObject.GetComponents<RopeAttachment>())
            {
                if (a.particleGroup == null || a.target == null || !a.IsActiveAndEnabled || a.isBroken) continue;
                bool f = Array.IndexOf(a.particleGroup.particleIndices, 0) >= 0;
                bool l = Array.IndexOf(a.particleGroup.particleIndices, rope.particleCount - 1) >= 0;
                first |= f; last |= l;
                if ((f || l) && !a.isBound && a.target.SceneObject.IsAlive) bound = false;
            }
            // A rope judged wrong at Play lets go of an end on purpose.
            bool letGo = rope.GetComponent<_Quillmoor._Scripts.ElementRelated.RopeElement>() is { HasLetGo: true };
            if ((!first || !last) && !letGo)
                return $"{rope.SceneObject.Name}: built with {(first ? "" : "no binding at its start")}{(!first && !last ? " and " : "")}{(last ? "" : "no binding at its end")}";
            // ends are bound in a physics step; while the game stands still (the level map is up) none is taken
            if (runtime.Clock.TimeScale <= 0f) continue;
            if (!builtRopes.Add(rope) && !bound)
                return $"{rope.SceneObject.Name}: an end binding is not bound a frame after the rope was built";
        }
        return null;
    }

    static string Named(Runtime runtime)
    {
        foreach (var rb in runtime.FindAll<Rigidbody>())
            if (!Finite(rb.position) || !Finite(rb.rotation) || !Finite(rb.velocity) || !Finite(rb.angularVelocity))
                return $" ({rb.SceneObject.Name})";
        return "";
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    struct Fnv
    {
        public ulong Value;
        public Fnv() => Value = 14695981039346656037UL;
        void Mix(uint x) { Value ^= x; Value *= 1099511628211UL; }
        public void Add(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
        public void Add(string s) { foreach (char c in s) Mix(c); Mix(0xFFFF); }
    }
}
