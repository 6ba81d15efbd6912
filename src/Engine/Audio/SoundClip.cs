namespace Heartstrings.Engine;

/// <summary>A mono sound as float samples from -1 to 1.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate, bool loop)
    {
        Name = name; Samples = samples; SampleRate = sampleRate; Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Made to repeat without a seam: the last sample runs into the first.</summary>
    public bool Loop { get; }
    public double Seconds => Samples.Length / (double)SampleRate;

    public float Peak()
    {
        float p = 0f;
        foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public float Rms()
    {
        double sum = 0;
        foreach (var s in Samples) sum += s * s;
        return Samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / Samples.Length);
    }
}
