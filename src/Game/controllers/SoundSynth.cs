using Heartstrings.Engine;

/// <summary>Makes every sound of the game from oscillators, noise, envelopes and simple filters, so nothing has to be
/// shipped as a file. The same seed gives the same samples.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    const float Tau = MathF.PI * 2f;

    /// <summary>Every effect of <see cref="Sounds.Effects"/> and the music loop.</summary>
    public static List<SoundClip> MakeAll()
    {
        var list = new List<SoundClip>(Sounds.Effects.Count + 1);
        foreach (var name in Sounds.Effects) list.Add(Make(name));
        list.Add(Make(Sounds.Music));
        return list;
    }

    public static SoundClip Make(string name)
    {
        // string hashes change per process; seed from the characters so the samples are the same every run
        uint seed = 2166136261u;
        foreach (char c in name) seed = (seed ^ c) * 16777619u;
        var rng = new Noise(seed | 1u);
        return name switch
        {
            Sounds.DragStretch => Clip(name, DragStretch(rng), 0.32f, loop: true),
            Sounds.RopeSnap => Clip(name, RopeSnap(rng), 0.8f),
            Sounds.Play => Clip(name, PlayWhoop(), 0.7f),
            Sounds.BalloonRise => Clip(name, BalloonRise(), 0.55f),
            Sounds.CrateFall => Clip(name, Whoosh(rng), 0.6f),
            Sounds.Impact => Clip(name, Thud(rng), 0.9f),
            Sounds.LiftLand => Clip(name, Clunk(rng), 0.85f),
            Sounds.FireOut => Clip(name, Hiss(rng), 0.55f),
            Sounds.GlassBreak => Clip(name, Glass(rng), 0.75f),
            Sounds.JoyJump => Clip(name, Boing(), 0.7f),
            Sounds.JingleHappy => Clip(name, HappyJingle(), 0.7f),
            Sounds.JingleSad => Clip(name, SadJingle(), 0.6f),
            Sounds.UiClick => Clip(name, Click(rng), 0.6f),
            Sounds.HeartTick => Clip(name, Tick(), 0.45f),
            Sounds.Music => Clip(name, MusicLoop(rng), 0.42f, loop: true),
            _ => throw new ArgumentException($"no sound named \"{name}\"", nameof(name)),
        };
    }

    static SoundClip Clip(string name, float[] s, float peak, bool loop = false)
    {
        Normalize(s, peak);
        if (!loop) FadeEdges(s, 0.002f, 0.01f);
        return new SoundClip(name, s, SampleRate, loop);
    }

    // ---------------------------------------------------------------- effects

    static float[] DragStretch(Noise rng)
    {
        // a soft fibrous creak: band-passed noise that swells twice a second, over a low wobbling hum
        const float seconds = 1f;
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        var bp = new Svf(900f, 1.4f);
        var low = new OnePole(300f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // whole cycles of every modulation over the loop keep the seam invisible
            float swell = 0.55f + 0.45f * MathF.Sin(Tau * 2f * t);
            bp.SetCutoff(700f + 400f * MathF.Sin(Tau * 1f * t));
            float hiss = bp.Band(rng.Next()) * swell;
            phase += Tau * (110f + 6f * MathF.Sin(Tau * 4f * t)) / SampleRate;
            float hum = low.Low(MathF.Sin(phase) + 0.3f * MathF.Sin(phase * 2f)) * 0.25f * swell;
            s[i] = hiss + hum;
        }
        return LoopCrossfade(s, (int)(0.08f * SampleRate));
    }

    static float[] RopeSnap(Noise rng)
    {
        // the crack of a cord pulled tight, then its short twang
        var s = new float[(int)(0.32f * SampleRate)];
        var hp = new OnePole(2500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float crack = (rng.Next() - hp.Low(rng.Next())) * MathF.Exp(-t * 90f);
            s[i] = crack * 0.9f;
        }
        Add(s, Pluck(196f, 0.3f, 0.996f, rng), 0, 0.8f);
        return s;
    }

    static float[] PlayWhoop()
    {
        // a bright rising whoop with a chime on top: things start to move
        var s = new float[(int)(0.55f * SampleRate)];
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 320f * MathF.Pow(3f, MathF.Min(1f, t / 0.3f));
            ph += Tau * f / SampleRate;
            float env = Adsr(t, 0.01f, 0.15f, 0.6f, 0.25f, 0.55f);
            s[i] = (MathF.Sin(ph) + 0.25f * MathF.Sin(2f * ph)) * env * 0.7f;
        }
        AddBell(s, 0.22f, 1318.5f, 0.5f, 0.35f);
        AddBell(s, 0.3f, 1975.5f, 0.3f, 0.25f);
        return s;
    }

    static float[] BalloonRise()
    {
        // a rubbery squeak that glides upwards with a wobble
        var s = new float[(int)(1.1f * SampleRate)];
        float ph = 0f;
        var lp = new OnePole(2500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 380f + 420f * (t / 1.1f) + 18f * MathF.Sin(Tau * 7f * t);
            ph += Tau * f / SampleRate;
            float env = Adsr(t, 0.08f, 0.2f, 0.7f, 0.45f, 1.1f);
            float tri = Triangle(ph);
            s[i] = lp.Low(tri * 0.7f + 0.3f * MathF.Sin(2f * ph)) * env;
        }
        return s;
    }

    static float[] Whoosh(Noise rng)
    {
        // air rushing past a falling crate: noise through a band that sweeps down, swelling then gone
        const float len = 0.7f;
        var s = new float[(int)(len * SampleRate)];
        var bp = new Svf(2000f, 2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            bp.SetCutoff(2200f * MathF.Pow(0.25f, t / len) + 200f);
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / len)) * MathF.Min(1f, t / 0.35f + 0.2f);
            s[i] = bp.Band(rng.Next()) * env;
        }
        return s;
    }

    static float[] Thud(Noise rng)
    {
        // a dull wooden landing: a sinking low tone and a muffled knock
        var s = new float[(int)(0.4f * SampleRate)];
        float ph = 0f;
        var lp = new OnePole(600f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 45f + 70f * MathF.Exp(-t * 25f);
            ph += Tau * f / SampleRate;
            float body = MathF.Sin(ph) * MathF.Exp(-t * 11f);
            float knock = lp.Low(rng.Next()) * MathF.Exp(-t * 45f) * 1.6f;
            s[i] = body + knock;
        }
        return s;
    }

    static float[] Clunk(Noise rng)
    {
        // a metal platform coming to rest: a thud with a short inharmonic ring
        var s = Thud(rng);
        float[] partials = [187f, 463f, 731f, 1209f];
        float[] decay = [9f, 13f, 18f, 26f];
        float[] level = [0.5f, 0.35f, 0.25f, 0.15f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float ring = 0f;
            for (int k = 0; k < partials.Length; k++) ring += MathF.Sin(Tau * partials[k] * t) * MathF.Exp(-t * decay[k]) * level[k];
            s[i] += ring * MathF.Min(1f, t / 0.003f);
        }
        return s;
    }

    static float[] Hiss(Noise rng)
    {
        // flames doused: a steamy hiss that darkens and fades
        const float len = 1.1f;
        var s = new float[(int)(len * SampleRate)];
        var lp = new OnePole(8000f);
        var hp = new OnePole(1500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp.SetCutoff(1800f + 7000f * MathF.Exp(-t * 2.5f));
            float x = lp.Low(rng.Next());
            x -= hp.Low(x);
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 2.6f) * (0.85f + 0.15f * rng.Next());
            s[i] = x * env;
        }
        return s;
    }

    static float[] Glass(Noise rng)
    {
        // a crash and a shower of high tinkling shards
        const float len = 1f;
        var s = new float[(int)(len * SampleRate)];
        var hp = new OnePole(3000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = rng.Next();
            s[i] = (x - hp.Low(x)) * MathF.Exp(-t * 28f) * 0.9f;
        }
        for (int k = 0; k < 26; k++)
        {
            float at = 0.005f + 0.5f * MathF.Pow(rng.Unit(), 1.6f);
            float f = 2200f + 4300f * rng.Unit();
            AddBell(s, at, f, 0.12f + 0.18f * rng.Unit(), 0.18f + 0.2f * rng.Unit());
        }
        return s;
    }

    static float[] Boing()
    {
        // a springy hop: pitch leaps up and wobbles like a spring
        var s = new float[(int)(0.45f * SampleRate)];
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 180f + 420f * (1f - MathF.Exp(-t * 22f)) + 60f * MathF.Sin(Tau * 16f * t) * MathF.Exp(-t * 5f);
            ph += Tau * f / SampleRate;
            float env = Adsr(t, 0.005f, 0.08f, 0.55f, 0.2f, 0.45f);
            s[i] = (MathF.Sin(ph) + 0.2f * Triangle(2f * ph)) * env;
        }
        return s;
    }

    static float[] HappyJingle()
    {
        // a rising major arpeggio of bells that lands on a held chord: the couple meets
        var s = new float[(int)(1.7f * SampleRate)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int k = 0; k < notes.Length; k++) AddBell(s, k * 0.12f, notes[k], k == 3 ? 1.2f : 0.5f, 0.5f);
        float at = 0.48f;
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f }) AddBell(s, at, f, 1.1f, 0.28f);
        AddPad(s, at, 1.2f, [261.63f, 392f], 0.18f);
        return s;
    }

    static float[] SadJingle()
    {
        // two soft falling "wah"s and a long low one
        var s = new float[(int)(1.8f * SampleRate)];
        float[] notes = [392f, 369.99f, 349.23f, 329.63f];
        float[] starts = [0f, 0.3f, 0.6f, 0.9f];
        float[] lens = [0.28f, 0.28f, 0.28f, 0.85f];
        for (int k = 0; k < notes.Length; k++)
        {
            int a = (int)(starts[k] * SampleRate);
            int n = (int)(lens[k] * SampleRate);
            float ph = 0f;
            var lp = new OnePole(600f);
            for (int i = 0; i < n && a + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                float vib = k == 3 ? 4f * MathF.Sin(Tau * 5f * t) * MathF.Min(1f, t / 0.3f) : 0f;
                ph += Tau * (notes[k] + vib) / SampleRate;
                lp.SetCutoff(400f + 1400f * MathF.Sin(MathF.PI * MathF.Min(1f, t / lens[k])));
                float env = Adsr(t, 0.03f, 0.05f, 0.8f, 0.12f, lens[k]);
                s[a + i] += lp.Low(Triangle(ph) + 0.4f * Saw(ph)) * env;
            }
        }
        return s;
    }

    static float[] Click(Noise rng)
    {
        var s = new float[(int)(0.06f * SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (MathF.Sin(Tau * 1750f * t) * 0.8f + rng.Next() * 0.3f) * MathF.Exp(-t * 140f);
        }
        return s;
    }

    static float[] Tick()
    {
        var s = new float[(int)(0.12f * SampleRate)];
        AddBell(s, 0f, 1567.98f, 0.1f, 0.7f);
        AddBell(s, 0f, 3135.96f, 0.05f, 0.2f);
        return s;
    }

    // ---------------------------------------------------------------- music

    /// <summary>Four gentle bars (Cmaj7, Am7, Fmaj7, G6) of pads and plucked arpeggios. Notes that ring past the end
    /// are wrapped to the start, so the loop has no seam.</summary>
    static float[] MusicLoop(Noise rng)
    {
        const float bpm = 84f;
        const float beat = 60f / bpm;
        const int bars = 4;
        int n = (int)MathF.Round(bars * 4 * beat * SampleRate);
        var s = new float[n];
        float[][] chords =
        [
            [261.63f, 329.63f, 392f, 493.88f],
            [220f, 261.63f, 329.63f, 392f],
            [174.61f, 220f, 261.63f, 329.63f],
            [196f, 246.94f, 293.66f, 329.63f],
        ];
        float[] bass = [65.41f, 55f, 87.31f, 98f];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        for (int bar = 0; bar < bars; bar++)
        {
            float at = bar * 4 * beat;
            AddPadWrapped(s, at, 4 * beat, chords[bar], 0.11f);
            AddPluckWrapped(s, at, bass[bar], 1.8f * beat, 0.35f, 0.998f, rng);
            for (int e = 0; e < 8; e++)
            {
                float f = chords[bar][pattern[e]] * 2f;
                float vel = e % 2 == 0 ? 0.22f : 0.15f;
                AddPluckWrapped(s, at + e * beat / 2f, f, beat * 1.2f, vel, 0.995f, rng);
            }
        }
        // a little soft-knee gain keeps the peaks round
        for (int i = 0; i < n; i++) s[i] = MathF.Tanh(s[i] * 1.2f);
        return s;
    }

    // ---------------------------------------------------------------- building blocks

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
        if (p <= 1e-9f) return;
        float k = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    static void FadeEdges(float[] s, float fadeIn, float fadeOut)
    {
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
            o[i] = s[i] * MathF.Sin(x * MathF.PI / 2) + s[n + i] * MathF.Cos(x * MathF.PI / 2);
        }
        return o;
    }

    /// <summary>Seeded white noise from -1 to 1 (xorshift).</summary>
    sealed class Noise
    {
        uint state;
        public Noise(uint seed) => state = seed == 0 ? 1u : seed;

        public float Next() => Unit() * 2f - 1f;

        public float Unit()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state >> 8) / 16777216f;
        }
    }

    /// <summary>A one-pole low-pass; input minus its output is the matching high-pass.</summary>
    sealed class OnePole
    {
        float a, z;
        public OnePole(float cutoff) => SetCutoff(cutoff);
        public void SetCutoff(float cutoff) => a = 1f - MathF.Exp(-Tau * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);
        public float Low(float x) => z += a * (x - z);
    }

    /// <summary>A state-variable filter (Chamberlin): band-pass output with a resonance from the damping.</summary>
    sealed class Svf
    {
        float f, q, low, band;
        public Svf(float cutoff, float damping) { q = damping; SetCutoff(cutoff); }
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
