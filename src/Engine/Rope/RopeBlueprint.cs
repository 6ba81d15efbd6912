using System.Collections;
using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>One named point of a rope's path. Tangents are offsets from the position (zero tangents give straight
/// pieces). The collision filter keeps the categories the particles collide with in its upper 16 bits and the
/// categories they belong to in its lower 16 bits.</summary>
public struct RopeControlPoint
{
    public string name;
    public Vector3 position;
    public Vector3 inTangent;
    public Vector3 outTangent;
    public Vector3 normal;
    public float mass;
    public float rotationalMass;
    public float thickness;
    public int filter;
    public Color color;

    /// <summary>Member of category 1, colliding with every category.</summary>
    public const int DefaultFilter = unchecked((int)0xFFFF0002u);

    public RopeControlPoint(string name, Vector3 position, float mass = 0.1f, float thickness = 1f)
    {
        this.name = name;
        this.position = position;
        inTangent = outTangent = normal = Vector3.Zero;
        this.mass = mass;
        rotationalMass = mass;
        this.thickness = thickness;
        filter = DefaultFilter;
        color = Color.White;
    }
}

/// <summary>The list of control points a blueprint is generated from.</summary>
public sealed class RopePath
{
    readonly List<RopeControlPoint> points = new();
    int pendingChanges;

    public int Count => points.Count;
    public RopeControlPoint this[int i] { get => points[i]; set { points[i] = value; pendingChanges++; } }
    public IReadOnlyList<RopeControlPoint> Points => points;

    public void Clear() { points.Clear(); pendingChanges++; }

    public void AddControlPoint(RopeControlPoint p) { points.Add(p); pendingChanges++; }

    /// <summary>Adds a point with the given tangents, normal, masses, thickness, filter, colour and name.</summary>
    public void AddControlPoint(Vector3 position, Vector3 inTangent, Vector3 outTangent, Vector3 normal, float mass,
                                float rotationalMass, float thickness, int filter, Color color, string name)
        => AddControlPoint(new RopeControlPoint
        {
            position = position, inTangent = inTangent, outTangent = outTangent, normal = normal, mass = mass,
            rotationalMass = rotationalMass, thickness = thickness, filter = filter, color = color, name = name,
        });

    /// <summary>Whether edits were made since the last flush.</summary>
    public bool HasPendingChanges => pendingChanges > 0;
    public void FlushEvents() => pendingChanges = 0;

    /// <summary>A point on the cubic piece from point i to point i+1, t in 0..1.</summary>
    public Vector3 Evaluate(int i, float t)
    {
        var a = points[i];
        var b = points[i + 1];
        Vector3 p0 = a.position, p1 = a.position + a.outTangent, p2 = b.position + b.inTangent, p3 = b.position;
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }
}

/// <summary>Particles of a rope that belong to one control point; attachments bind groups.</summary>
public sealed class ParticleGroup
{
    public ParticleGroup(string name, int[] particles) { this.name = name; particleIndices = particles; }
    public readonly string name;
    public readonly int[] particleIndices;
}

/// <summary>What a rope actor is built from: a path, a resolution and a thickness. <see cref="Generate"/> lays the
/// particles out along the path over a few frames; a routine can wait for it with <c>yield return blueprint.Generate()</c>.</summary>
public sealed class RopeBlueprint
{
    /// <summary>Particles per (2 × radius) of rope length: 1 puts neighbouring particles just touching.</summary>
    public float resolution = 1f;
    /// <summary>Particle radius in world units (times each control point's thickness).</summary>
    public float thickness = 0.045f;
    public readonly RopePath path = new();

    public bool IsGenerated { get; private set; }
    public bool IsGenerating { get; private set; }
    /// <summary>Raised once each time a generation finishes.</summary>
    public event Action<RopeBlueprint>? Generated;

    internal Vector3[] Positions = Array.Empty<Vector3>();
    internal float[] InvMasses = Array.Empty<float>();
    internal float[] Radii = Array.Empty<float>();
    internal int[] Filters = Array.Empty<int>();
    internal Color[] Colors = Array.Empty<Color>();
    readonly List<ParticleGroup> groups = new();

    public int ParticleCount => Positions.Length;
    public IReadOnlyList<ParticleGroup> groupsList => groups;
    public ParticleGroup? FirstGroup => groups.Count > 0 ? groups[0] : null;
    public ParticleGroup? LastGroup => groups.Count > 0 ? groups[^1] : null;
    /// <summary>Length of the laid-out particle chain, before any stretching scale.</summary>
    public float RestLength { get; private set; }
    /// <summary>Distance between neighbouring particles at rest.</summary>
    public float Spacing { get; private set; }

    public ParticleGroup? GetGroup(string name)
    {
        foreach (var g in groups) if (g.name == name) return g;
        return null;
    }

    /// <summary>Generates in steps, one frame apart; the result is ready when the enumerator ends.</summary>
    public IEnumerator Generate()
    {
        IsGenerated = false;
        IsGenerating = true;
        yield return null;                      // let the caller's frame finish first
        var samples = new List<Vector3>();
        var sampleCp = new List<float>();      // fractional control-point index at each sample
        SamplePath(samples, sampleCp);
        yield return null;
        Build(samples, sampleCp);
        IsGenerating = false;
        IsGenerated = true;
        Generated?.Invoke(this);
    }

    /// <summary>Generates at once (tools and tests).</summary>
    public void GenerateImmediate()
    {
        var e = Generate();
        while (e.MoveNext()) { }
    }

    void SamplePath(List<Vector3> samples, List<float> cp)
    {
        int n = path.Count;
        if (n == 0) return;
        samples.Add(path[0].position);
        cp.Add(0);
        const int perPiece = 32;
        for (int i = 0; i + 1 < n; i++)
            for (int k = 1; k <= perPiece; k++)
            {
                float t = k / (float)perPiece;
                samples.Add(path.Evaluate(i, t));
                cp.Add(i + t);
            }
    }

    void Build(List<Vector3> samples, List<float> cp)
    {
        groups.Clear();
        int cpCount = path.Count;
        if (cpCount == 0 || samples.Count == 0)
        {
            Positions = Array.Empty<Vector3>();
            InvMasses = Array.Empty<float>(); Radii = Array.Empty<float>(); Filters = Array.Empty<int>(); Colors = Array.Empty<Color>();
            RestLength = 0; Spacing = 0;
            return;
        }
        var cum = new float[samples.Count];
        for (int i = 1; i < samples.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        float length = cum[^1];
        float radius = MathF.Max(1e-3f, SafePositive(thickness, 0.045f));
        float res = SafePositive(resolution, 1f);
        float spacing = 2f * radius / res;
        int segments = Math.Max(1, (int)MathF.Ceiling(length / spacing - 1e-4f));
        int count = segments + 1;
        // Same spacing everywhere, the path's length shared out exactly.
        float actual = length > 1e-6f ? length / segments : spacing;
        Positions = new Vector3[count];
        InvMasses = new float[count];
        Radii = new float[count];
        Filters = new int[count];
        Colors = new Color[count];
        var cpAt = new float[count];
        int s = 0;
        for (int i = 0; i < count; i++)
        {
            float d = length > 1e-6f ? length * i / segments : 0;
            while (s + 1 < samples.Count - 1 && cum[s + 1] < d) s++;
            float seg = s + 1 < samples.Count ? cum[s + 1] - cum[s] : 0;
            float f = seg > 1e-9f ? Math.Clamp((d - cum[s]) / seg, 0, 1) : 0;
            Vector3 p = s + 1 < samples.Count ? Vector3.Lerp(samples[s], samples[s + 1], f) : samples[s];
            float c = s + 1 < cp.Count ? cp[s] + (cp[s + 1] - cp[s]) * f : cp[s];
            if (length <= 1e-6f) { p = samples[0]; c = 0; }
            // Without a usable length the chain still exists: particles stacked along +x.
            if (length <= 1e-6f) p += new Vector3(actual * i, 0, 0);
            Positions[i] = p;
            cpAt[i] = c;
            int a = Math.Clamp((int)MathF.Floor(c), 0, cpCount - 1);
            int b = Math.Min(a + 1, cpCount - 1);
            float t = Math.Clamp(c - a, 0, 1);
            var from = path[a];
            var to = path[b];
            float mass = SafePositive(from.mass + (to.mass - from.mass) * t, 0.1f);
            InvMasses[i] = 1f / mass;
            Radii[i] = radius * SafePositive(from.thickness + (to.thickness - from.thickness) * t, 1f);
            Filters[i] = t < 0.5f ? from.filter : to.filter;
            Colors[i] = t < 0.5f ? from.color : to.color;
        }
        Positions[0] = path[0].position;
        if (length > 1e-6f) Positions[^1] = path[cpCount - 1].position;
        Spacing = actual;
        RestLength = actual * segments;
        // One group per control point: the particle nearest to it along the path; the ends are exact.
        for (int k = 0; k < cpCount; k++)
        {
            int best = k == 0 ? 0 : k == cpCount - 1 ? count - 1 : NearestByIndex(cpAt, k);
            groups.Add(new ParticleGroup(path[k].name ?? "", new[] { best }));
        }
    }

    static int NearestByIndex(float[] cpAt, int k)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < cpAt.Length; i++)
        {
            float d = MathF.Abs(cpAt[i] - k);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    static float SafePositive(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
}
