using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>How one particle is drawn.</summary>
public enum ParticleShape
{
    /// <summary>A soft round blob fading to its rim (flames, dust, steam).</summary>
    Soft,
    /// <summary>A small shaded ball (water drops).</summary>
    Ball,
    /// <summary>A flat spinning chip (glass or wood splinters, sparks).</summary>
    Quad,
    /// <summary>A flat heart that rocks from side to side (the puffs where a rope is tied).</summary>
    Heart,
}

public enum ParticleBlend
{
    Alpha,
    /// <summary>Adds light to what is behind (fire, sparks).</summary>
    Additive,
}

/// <summary>A particle effect: shown (enabled) it plays; hidden it stops and clears. Particles live in world space, so an
/// effect moved after it fired leaves its particles where they were born. Storage is allocated once; a steady effect
/// allocates nothing per frame.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleShape shape = ParticleShape.Soft;
    public ParticleBlend blend = ParticleBlend.Alpha;
    /// <summary>Plays whenever the effect is switched on.</summary>
    public bool playOnEnable = true;
    /// <summary>Emits for as long as it is on; otherwise for <see cref="duration"/> seconds per play.</summary>
    public bool loop;
    public float duration = 0.3f;
    /// <summary>Particles per second while emitting.</summary>
    [MinValue(0)] public float rate;
    /// <summary>Particles born at once when the effect plays.</summary>
    public int burst = 12;
    public int maxParticles = 64;
    public float lifetime = 0.8f;
    /// <summary>Fraction by which a particle's lifetime, speed and size may differ from the set values.</summary>
    public float jitter = 0.3f;
    /// <summary>Emission direction in the object's own space, and the half angle of the cone around it, in degrees.</summary>
    public Vector3 direction = Vector3.UnitY;
    public float spread = 30f;
    [MinValue(0)] public float speed = 2f;
    /// <summary>Full size of the box particles are born in, in the object's own space (zero: at its origin).</summary>
    public Vector3 emitBox;
    /// <summary>World acceleration of every particle.</summary>
    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Share of velocity lost per second.</summary>
    public float drag;
    /// <summary>World size across at birth and at death.</summary>
    public float startSize = 0.2f;
    public float endSize = 0.05f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Largest turning speed of a chip, in degrees per second.</summary>
    public float spin = 360f;
    /// <summary>0 to 1: how strongly sizes and the glow waver (flames).</summary>
    public float flicker;
    /// <summary>A soft light around the effect while it plays: its colour and its reach in world units.</summary>
    public Color glowColor = Color.Clear;
    public float glowSize;

    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Scale, Angle, Spin, Phase;
    }

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float emitted, emitCarry, glow, clock;
    bool emitting;
    RandomSource? random;

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public bool IsPlaying => emitting || count > 0;
    public bool IsEmitting => emitting;
    /// <summary>0 to 1: the glow's present strength, wavering with <see cref="flicker"/>.</summary>
    public float GlowStrength => glow;

    protected internal override void Awake() => Ensure();

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        emitting = false;
        count = 0;
        glow = 0;
    }

    void Ensure()
    {
        // Each effect draws from its own sequence, so effects never shift the game's random draws.
        random ??= new RandomSource((int)(CreationIndex * 7919 + 17));
        int n = Math.Max(1, maxParticles);
        if (particles.Length != n)
        {
            particles = new Particle[n];
            count = Math.Min(count, n);
        }
    }

    /// <summary>Starts emitting again (the burst at once).</summary>
    public void Play()
    {
        Ensure();
        emitting = true;
        emitted = 0;
        emitCarry = 0;
        for (int i = 0; i < burst; i++) Spawn();
    }

    /// <summary>Stops emitting; particles already out finish their lives.</summary>
    public void Stop() => emitting = false;

    public void Clear()
    {
        emitting = false;
        count = 0;
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>One step of the effect: emission, motion, ageing.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0)) return;
        clock += dt;
        if (emitting)
        {
            emitted += dt;
            emitCarry += rate * dt;
            while (emitCarry >= 1f)
            {
                emitCarry -= 1f;
                Spawn();
            }
            if (!loop && emitted >= duration) emitting = false;
        }

        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }

        float target = emitting || count > 0 ? 1f : 0f;
        if (flicker > 0 && target > 0)
            target *= 1f - flicker * 0.35f * (0.5f + 0.5f * MathF.Sin(clock * 23f) * MathF.Sin(clock * 7.3f + 1.1f));
        glow += (target - glow) * MathF.Min(1f, dt * 12f);
    }

    void Spawn()
    {
        if (count >= particles.Length) return;
        var r = random!;
        ref var p = ref particles[count++];
        var local = new Vector3(r.Range(-0.5f, 0.5f) * emitBox.X, r.Range(-0.5f, 0.5f) * emitBox.Y, r.Range(-0.5f, 0.5f) * emitBox.Z);
        p.Position = Transform.TransformPoint(local);
        var axis = Transform.TransformDirection(direction);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        p.Velocity = InCone(axis, spread, r) * (speed * Vary(r));
        p.Age = 0;
        p.Life = MathF.Max(0.02f, lifetime * Vary(r));
        p.Scale = Vary(r);
        p.Angle = r.Range(0f, 360f);
        p.Spin = r.Range(-spin, spin);
        p.Phase = r.Range(0f, 6.2832f);
    }

    float Vary(RandomSource r) => 1f + r.Range(-jitter, jitter);

    static Vector3 InCone(Vector3 axis, float halfAngleDegrees, RandomSource r)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - r.Range(0f, 1f) * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = r.Range(0f, 6.2832f);
        var helper = MathF.Abs(axis.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(axis, helper));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    /// <summary>Where in its life a particle is (0 born, 1 gone).</summary>
    public static float LifeFraction(in Particle p) => p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;

    /// <summary>The world size of a particle now, with the flicker.</summary>
    public float SizeOf(in Particle p)
    {
        float t = LifeFraction(p);
        float s = (startSize + (endSize - startSize) * t) * p.Scale;
        if (flicker > 0) s *= 1f + flicker * 0.3f * MathF.Sin(clock * 17f + p.Phase);
        return MathF.Max(0f, s);
    }

    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, LifeFraction(p));
}
