using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>A wheel or bar a rope is meant to run over. A level lists its guides in
/// <see cref="InputController.ropeGuides"/>: a rope then counts as right only when it runs over every one of them, so
/// a rope of the right length that leaves the guide out is still wrong. The guide glows while a rope runs over it, so
/// the player sees before Play that the rope is where it should be.</summary>
public class RopeGuide : Component
{
    /// <summary>Half the guide's width, world units: a rope runs over it when it crosses the guide's vertical middle
    /// line above its centre, within this much of the centre's depth plus the rope's own sag.</summary>
    public float radius = 0.25f;
    /// <summary>The renderers that glow while a rope runs over the guide.</summary>
    public List<MeshRenderer> glowRenderers = new();
    public Material? glowMaterial;

    readonly List<Material> normalMaterials = new();
    InputController? input;
    bool glowing;

    /// <summary>Depth (z) within which a rope counts as passing the guide rather than in front of or behind it.</summary>
    const float DepthReach = 0.4f;

    protected override void Start()
    {
        input = Runtime.FindFirst<InputController>();
        foreach (var r in glowRenderers) normalMaterials.Add(r.material);
    }

    /// <summary>Whether the rope crosses the vertical line through the guide's centre, above the centre.</summary>
    public bool Carries(RopeActor rope)
    {
        if (rope == null || !rope.IsAlive || rope.particleCount < 2) return false;
        var c = Transform.Position;
        var a = rope.GetParticlePosition(0);
        for (int i = 1; i < rope.particleCount; i++)
        {
            var b = rope.GetParticlePosition(i);
            if ((a.X - c.X) * (b.X - c.X) <= 0f && a.X != b.X)
            {
                float t = (c.X - a.X) / (b.X - a.X);
                var p = Vector3.Lerp(a, b, t);
                if (p.Y >= c.Y && MathF.Abs(p.Z - c.Z) <= radius + DepthReach) return true;
            }
            a = b;
        }
        return false;
    }

    protected override void Update()
    {
        bool carried = false;
        if (input != null)
        {
            var ropes = input.ropeList;
            for (int i = 0; i < ropes.Count && !carried; i++)
                if (ropes[i] != null && ropes[i].IsAlive && ropes[i].isLoaded && Carries(ropes[i])) carried = true;
        }
        if (carried == glowing || glowMaterial == null) return;
        glowing = carried;
        for (int i = 0; i < glowRenderers.Count; i++)
            if (glowRenderers[i] != null && glowRenderers[i].IsAlive) glowRenderers[i].material = glowing ? glowMaterial : normalMaterials[i];
    }

    /// <summary>The guide is lit: a rope runs over it.</summary>
    public bool IsGlowing => glowing;
}
