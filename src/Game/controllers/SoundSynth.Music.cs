namespace Heartstrings.Game;

// The music loop.
public static partial class SoundSynth
{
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
}
