/*
 * Supplies the parts that sound recipes are built from, all working on float buffers at
 * SampleRate. The adding methods mix into the caller's buffer, so layers pile up in place, while
 * Pluck and LoopCrossfade return new arrays. Plain adders cut a note at the buffer's end; the
 * wrapped ones carry it round to the start. Noise and the filters keep state between calls, so the
 * order and number of calls shape the result.
 */
namespace Heartstrings.Game;

// What the recipes are made of: oscillators, envelopes, noise and filters.
public static partial class SoundSynth
{
    static void AddPad(float[] s, float at, float len, float[] freqs, float level)
    {
        int a = (int)(at * SampleRate);
        int n = (int)(len * SampleRate);
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Adsr(t, 0.15f, 0.2f, 0.8f, 0.5f, len);
            float x = 0f;
            foreach (var f in freqs) x += MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * f * 1.003f * t);
            s[a + i] += x * env * level;
        }
    }

    static void AddPadWrapped(float[] s, float at, float len, float[] freqs, float level)
    {
        // a slow attack and a release that spills into the next chord, wrapped around the loop
        int a = (int)(at * SampleRate);
        int n = (int)((len + 0.6f) * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Rises over 0.4 s, holds until len, then falls for 0.6 s more, so a 2.86 s bar sounds
            // for about 3.46 s.
            float env = t < 0.4f ? t / 0.4f : t < len ? 1f : MathF.Max(0f, 1f - (t - len) / 0.6f);
            env = env * env * (3f - 2f * env);
            float x = 0f;
            foreach (var f in freqs) x += MathF.Sin(Tau * f * t) * 0.7f + 0.3f * MathF.Sin(Tau * f * 1.004f * t + 1f);
            s[(a + i) % s.Length] += x * env * level;
        }
    }

    static void AddPluckWrapped(float[] s, float at, float f, float len, float level, float feedback, Noise rng)
    {
        var p = Pluck(f, len, feedback, rng);
        int a = (int)(at * SampleRate);
        for (int i = 0; i < p.Length; i++) s[(a + i) % s.Length] += p[i] * level;
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of noise circulating in a delay line of one period.</summary>
    static float[] Pluck(float f, float len, float feedback, Noise rng)
    {
        int n = (int)(len * SampleRate);
        // One trip round the line is one cycle, so pitch is rounded to whole samples: 196 Hz gives
        // 225. The minimum of 2 keeps a very high f from making an empty line.
        int period = Math.Max(2, (int)MathF.Round(SampleRate / f));
        var line = new float[period];
        var soft = new OnePole(3000f);
        for (int i = 0; i < period; i++) line[i] = soft.Low(rng.Next());
        var s = new float[n];
        int idx = 0;
        float prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float cur = line[idx];
            // Averaging neighbouring samples dulls the high partials first, and feedback below 1
            // drains the rest, so the tone mellows as it dies.
            float next = 0.5f * (cur + prev) * feedback;
            prev = cur;
            line[idx] = next;
            idx = (idx + 1) % period;
            float t = i / (float)SampleRate;
            s[i] = cur * MathF.Min(1f, (len - t) / 0.05f);
        }
        return s;
    }

    static void AddBell(float[] s, float at, float f, float decay, float level)
    {
        int a = (int)(at * SampleRate);
        // Six decay times leave about 0.25% of the level, so stopping there is barely heard; the 3
        // s cap ends longer bells sooner.
        int n = (int)(MathF.Min(decay * 6f, 3f) * SampleRate);
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / decay);
            float x = MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * f * 2.01f * t) * MathF.Exp(-t * 6f)
                + 0.12f * MathF.Sin(Tau * f * 3.98f * t) * MathF.Exp(-t * 12f);
            s[a + i] += x * env * level;
        }
    }

    /// <summary>
    /// Here at is a sample index, not seconds as in the other adders; whatever passes the end of s
    /// is dropped.
    /// </summary>
    static void Add(float[] s, float[] add, int at, float level)
    {
        for (int i = 0; i < add.Length && at + i < s.Length; i++) s[at + i] += add[i] * level;
    }

    /// <summary>Attack, decay to the sustain level, and a release that ends at <paramref name="length"/>.</summary>
    static float Adsr(float t, float attack, float decay, float sustain, float release, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float v = t < attack ? t / attack : t < attack + decay ? 1f - (1f - sustain) * (t - attack) / decay : sustain;
        float relStart = length - release;
        // The release scales whatever level the earlier stages gave. With length 0.55 and release
        // 0.25 it starts at 0.3 s.
        if (t > relStart) v *= MathF.Max(0f, (length - t) / release);
        return v;
    }

    static float Triangle(float phase)
    {
        float x = phase / Tau;
        x -= MathF.Floor(x);
        return 4f * MathF.Abs(x - 0.5f) - 1f;
    }

    static float Saw(float phase)
    {
        float x = phase / Tau;
        x -= MathF.Floor(x);
        return 2f * x - 1f;
    }

    static void Normalize(float[] s, float peak)
    {
        float p = 0f;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        // A silent buffer is left alone, since its peak would make the division below blow up.
        if (p <= 1e-9f) return;
        float k = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    static void FadeEdges(float[] s, float fadeIn, float fadeOut)
    {
        // Clamped so that a clip shorter than the fade stays in bounds; a fade of zero samples
        // skips the loop and its division.
        int a = Math.Min(s.Length, (int)(fadeIn * SampleRate));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        int b = Math.Min(s.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Folds the last <paramref name="overlap"/> samples into the first ones with an equal-power crossfade,
    /// so the shortened clip repeats without a click.</summary>
    static float[] LoopCrossfade(float[] s, int overlap)
    {
        int n = s.Length - overlap;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (int i = 0; i < overlap; i++)
        {
            float x = i / (float)overlap;
            // At i = 0 this is s[n], the sample that followed the new last one, s[n - 1], so
            // jumping back to the start continues the wave. The overlap must be at most half of s,
            // or o[i] runs out of range.
            o[i] = s[i] * MathF.Sin(x * MathF.PI / 2) + s[n + i] * MathF.Cos(x * MathF.PI / 2);
        }
        return o;
    }

    /// <summary>Seeded white noise from -1 to 1 (xorshift).</summary>
    sealed class Noise
    {
        uint state;
        /// <summary>
        /// Xorshift can never leave zero, so a zero seed would give a constant instead of noise.
        /// </summary>
        public Noise(uint seed) => state = seed == 0 ? 1u : seed;

        public float Next() => Unit() * 2f - 1f;

        public float Unit()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            // Keeps the top 24 bits, which a float holds exactly, so the result stays below 1.
            return (state >> 8) / 16777216f;
        }
    }

    /// <summary>A one-pole low-pass; input minus its output is the matching high-pass.</summary>
    sealed class OnePole
    {
        float a, z;
        public OnePole(float cutoff) => SetCutoff(cutoff);
        /// <summary>
        /// Changes only the coefficient and leaves z alone, so a recipe can sweep the cutoff on
        /// each sample without a jump.
        /// </summary>
        public void SetCutoff(float cutoff) => a = 1f - MathF.Exp(-Tau * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);
        public float Low(float x) => z += a * (x - z);
    }

    /// <summary>A state-variable filter (Chamberlin): band-pass output with a resonance from the damping.</summary>
    sealed class Svf
    {
        float f, q, low, band;
        public Svf(float cutoff, float damping) { q = damping; SetCutoff(cutoff); }
        /// <summary>
        /// The cap at a sixth of the sample rate, 7350 Hz, holds f to at most 2 sin(30°) = 1.
        /// </summary>
        public void SetCutoff(float cutoff) => f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, SampleRate / 6f) / SampleRate);

        public float Band(float x)
        {
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            return band;
        }
    }
}
