/*
 * Gives the obstacle and prop tests their common tools. Obstacle assembles one scene object with
 * only the parts asked for and returns handles to them, SetStored and GetStored reach component
 * fields by name through reflection, and Frames and AngleBetween step a run and compare rotations.
 */
using System.Numerics;
using System.Reflection;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Obstacles;

/// <summary>Small builders for obstacle and prop scenes.</summary>
static class Props
{
    /// <summary>
    /// Both materials are shared by the tests, which recognise a look by reference; their colours
    /// are equal, so comparing colour would not tell them apart.
    /// </summary>
    public static readonly Material Normal = new() { name = "normal", color = new Color(0.3f, 0.5f, 0.9f) };
    public static readonly Material Outline = new() { name = "outline", color = new Color(0.3f, 0.5f, 0.9f), outlineWidth = 0.05f };

    /// <summary>
    /// Body, Renderer and Lift are null when the matching option of Obstacle was off.
    /// </summary>
    public sealed class Built
    {
        public required SceneObject Obj;
        public required ObstacleElement Obstacle;
        public Rigidbody? Body;
        public MeshRenderer? Renderer;
        public LiftElement? Lift;
    }

    /// <summary>An obstacle; the body, renderer and lift go on before the obstacle, as a scene would build them.</summary>
    public static Built Obstacle(Runtime rt, string name, Vector3 pos, ObstacleType type = ObstacleType.NONE, bool body = true,
                                 bool kinematic = false, bool renderer = false, bool lift = false, bool canBlink = false)
    {
        Built? built = null;
        // Everything is assigned inside the callback, so the obstacle wakes with its type,
        // blinking and materials already set.
        rt.BuildAndWake(() =>
        {
            var o = new SceneObject(rt, name);
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>();
            Rigidbody? rb = null;
            if (body)
            {
                rb = o.AddComponent<Rigidbody>();
                rb.isKinematic = kinematic;
            }
            MeshRenderer? r = null;
            if (renderer)
            {
                r = o.AddComponent<MeshRenderer>();
                r.material = Normal;
            }
            var l = lift ? o.AddComponent<LiftElement>() : null;
            var ob = o.AddComponent<ObstacleElement>();
            ob.obstacleType = type;
            ob.canBlink = canBlink;
            ob.normalMaterial = Normal;
            ob.outlineMat = Outline;
            built = new Built { Obj = o, Obstacle = ob, Body = rb, Renderer = r, Lift = l };
        });
        return built!;
    }

    public static void Frames(Runtime rt, int n, float step = Stepping.Step) => rt.Frames(n, step);

    /// <summary>Sets a private field that a scene file would set.</summary>
    public static void SetStored(object target, string field, object value)
    {
        // GetField does not return private fields declared in a base class, so the field must
        // belong to the target's own type or be visible to it.
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
                ?? throw new MissingFieldException(target.GetType().Name, field);
        f.SetValue(target, value);
    }

    /// <summary>
    /// Finds non-public fields only, unlike SetStored.
    /// </summary>
    public static T GetStored<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(target)!;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. Rounding
        // can push the dot product just above 1, where Acos would return NaN, hence the cap.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
