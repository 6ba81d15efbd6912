/*
 * Builds each effect sample by sample and returns it unscaled; Make picks the recipe and Clip sets
 * the final peak, so levels here matter only against others in the same recipe. Gliding tones add
 * up a phase step by step, while fixed tones compute it from the time. Recipes given a Noise share
 * one sequence among their layers, so adding, removing or reordering draws changes the random
 * values that come after.
 */
namespace Heartstrings.Game;

// The recipe of each effect.
public static partial class SoundSynth
{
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
            // The band's centre moves between 300 and 1100 Hz, once a second.
            bp.SetCutoff(700f + 400f * MathF.Sin(Tau * 1f * t));
            float hiss = bp.Band(rng.Next()) * swell;
            // Summing small steps keeps the wave continuous while the pitch wavers between 104 and
            // 116 Hz; multiplying a changing frequency by t would make the phase jump about.
            phase += Tau * (110f + 6f * MathF.Sin(Tau * 4f * t)) / SampleRate;
            float hum = low.Low(MathF.Sin(phase) + 0.3f * MathF.Sin(phase * 2f)) * 0.25f * swell;
            s[i] = hiss + hum;
        }
        // The crossfade takes 0.08 s off the end, so the finished loop lasts 0.92 s.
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
        // The string takes its 225 noise values after the crack has taken its own, so moving this
        // above the loop would change both layers. Its 0.3 s fit inside the 0.32 s buffer.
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
            // Triples the pitch in equal ratios: 320 Hz at the start, about 554 at 0.15 s and 960
            // at 0.3 s, where it holds while the envelope releases.
            float f = 320f * MathF.Pow(3f, MathF.Min(1f, t / 0.3f));
            ph += Tau * f / SampleRate;
            float env = Adsr(t, 0.01f, 0.15f, 0.6f, 0.25f, 0.55f);
            s[i] = (MathF.Sin(ph) + 0.25f * MathF.Sin(2f * ph)) * env * 0.7f;
        }
        // This bell could ring for 3 s, but the buffer ends 0.33 s after it starts, with its
        // envelope still near half; the short fade in Clip brings it to zero.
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
            // Climbs in a straight line from 380 to 800 Hz, with a wobble of 18 Hz either way
            // seven times a second.
            float f = 380f + 420f * (t / 1.1f) + 18f * MathF.Sin(Tau * 7f * t);
            ph += Tau * f / SampleRate;
            float env = Adsr(t, 0.08f, 0.2f, 0.7f, 0.45f, 1.1f);
            float tri = Triangle(ph);
            // The envelope comes after the filter, so it hides the triangle's start at full height
            // and still closes at zero.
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
            // Falls from 2400 Hz through 1300 at the midpoint towards 750 at the end; the added
            // 200 Hz is a floor under the sweep.
            bp.SetCutoff(2200f * MathF.Pow(0.25f, t / len) + 200f);
            // The second factor grows from 0.2 to 1 over the first 0.28 s and holds back the start
            // of the half-sine swell.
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
            // Drops from 115 Hz towards 45, passing about 71 at 0.04 s.
            float f = 45f + 70f * MathF.Exp(-t * 25f);
            ph += Tau * f / SampleRate;
            float body = MathF.Sin(ph) * MathF.Exp(-t * 11f);
            // Fades about four times as fast as the body: after 0.1 s roughly 1% is left, against
            // a third of the low tone.
            float knock = lp.Low(rng.Next()) * MathF.Exp(-t * 45f) * 1.6f;
            s[i] = body + knock;
        }
        return s;
    }

    static float[] Clunk(Noise rng)
    {
        // a metal platform coming to rest: a thud with a short inharmonic ring
        var s = Thud(rng);
        // These are not whole multiples of the lowest, which makes the ring sound like metal
        // rather than a pitched note. The three arrays are matched by index and must keep the same
        // length.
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
            // Closes from 8800 Hz to about 2250 by the end, which darkens the hiss. It is set
            // before the first sample, so the constructor's cutoff is never heard.
            lp.SetCutoff(1800f + 7000f * MathF.Exp(-t * 2.5f));
            float x = lp.Low(rng.Next());
            // Taking away the part below about 1500 Hz leaves a band whose upper edge is the
            // moving cutoff.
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
            // The power crowds the shards towards the crash: a draw of 0.5 lands at about 0.17 s,
            // not halfway through the 0.5 s spread.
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
            // Leaps from 180 Hz towards 600, reaching about 445 by 0.045 s, while a 16 Hz wobble
            // of up to 60 Hz dies away more slowly.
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
        // Bells start 0.12 s apart, and the fourth rings longer than the rest; the chord enters at
        // 0.48 s, one more step on.
        for (int k = 0; k < notes.Length; k++) AddBell(s, k * 0.12f, notes[k], k == 3 ? 1.2f : 0.5f, 0.5f);
        float at = 0.48f;
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f }) AddBell(s, at, f, 1.1f, 0.28f);
        // Both tones lie an octave below chord notes. The pad ends at 1.68 s, just inside the 1.7
        // s buffer, so its release is heard whole.
        AddPad(s, at, 1.2f, [261.63f, 392f], 0.18f);
        return s;
    }

    static float[] SadJingle()
    {
        // two soft falling "wah"s and a long low one
        var s = new float[(int)(1.8f * SampleRate)];
        // Each note is a semitone below the one before. The first three last 0.28 s and start 0.3
        // s apart, leaving a 20 ms gap; the last ends at 1.75 s of 1.8.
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
                // The cutoff opens from 400 to 1800 Hz and closes again within each note, which
                // makes the "wah".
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
            // The burst has fallen to about 0.02% by the end of its 0.06 s, so the cut is not
            // heard.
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
}
