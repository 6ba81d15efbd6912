/*
 * Synthesises the game's clips by name and checks their samples for level, length, clean edges and
 * repeatability. AllSounds feeds the two theories from Sounds.Effects plus the music, so an effect
 * added to that list is tested without a change here.
 */
namespace Heartstrings.Game.Tests.Sound;

public class SoundSynthTests
{
    public static TheoryData<string> AllSounds()
    {
        var d = new TheoryData<string>();
        foreach (var s in Sounds.Effects) d.Add(s);
        d.Add(Sounds.Music);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_audible_unclipped_finite_and_short_enough(string name)
    {
        var clip = SoundSynth.Make(name);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.Peak(), 0.2f, 0.99f);
        // a floor well above the noise of silence, so a muted or broken voice fails
        Assert.True(clip.Rms() > 0.02f, $"{name}: rms {clip.Rms():0.0000}");
        Assert.InRange(clip.Seconds, 0.04, name == Sounds.Music ? 30 : 2);
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void One_shots_start_and_end_quietly_and_loops_join_without_a_step(string name)
    {
        var clip = SoundSynth.Make(name);
        var s = clip.Samples;
        if (clip.Loop)
        {
            // the jump from the last sample to the first is no bigger than the largest step inside the clip
            float maxStep = 0f;
            // If the largest step inside the clip is 0.1, a last sample of 0.30 and a first of
            // 0.35 pass with a seam of 0.05.
            for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep + 1e-6f, $"{name}: seam {MathF.Abs(s[0] - s[^1])} > {maxStep}");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name}: clicks at an edge");
        }
    }

    [Fact]
    public void Synthesis_is_reproducible_and_every_name_has_a_clip()
    {
        var a = SoundSynth.MakeAll();
        Assert.Equal(Sounds.Effects.Count + 1, a.Count);
        // Both sides are sorted, so the order of the clips is free, but a missing, doubled or
        // misnamed one fails.
        Assert.Equal(Sounds.Effects.Append(Sounds.Music).Order(), a.Select(c => c.Name).Order());
        // Make synthesises the clip by name again, and the arrays are compared sample by sample
        // without a tolerance.
        Assert.Equal(a[0].Samples, SoundSynth.Make(a[0].Name).Samples);
        Assert.Throws<ArgumentException>(() => SoundSynth.Make("kazoo"));
    }
}
