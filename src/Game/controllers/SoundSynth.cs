using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>Makes every sound of the game from oscillators, noise, envelopes and simple filters, so nothing has to be
/// shipped as a file. The same seed gives the same samples.</summary>
public static partial class SoundSynth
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
}
