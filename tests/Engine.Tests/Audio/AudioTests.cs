namespace Heartstrings.Engine.Tests.Audio;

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
        Assert.Equal(Sounds.Effects.Append(Sounds.Music).Order(), a.Select(c => c.Name).Order());
        Assert.Equal(a[0].Samples, SoundSynth.Make(a[0].Name).Samples);
        Assert.Throws<ArgumentException>(() => SoundSynth.Make("kazoo"));
    }
}

public class AudioServiceTests
{
    static (Runtime, AudioService, RecordingAudioSink) Setup(string? dataDir = null)
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dataDir });
        var sink = new RecordingAudioSink(rt);
        var audio = AudioService.Get(rt);
        audio.Sink = sink;
        return (rt, audio, sink);
    }

    [Fact]
    public void Effects_reach_the_sink_until_sound_is_switched_off_and_loops_stop_and_resume_with_it()
    {
        var (rt, audio, sink) = Setup();
        using var _ = rt;
        Sfx.Play(Sounds.Impact, 0.5f);
        Sfx.StartLoop(Sounds.DragStretch);
        Assert.Equal([Sounds.Impact], sink.Played);
        Assert.Equal(0.5f, sink.Events[0].Volume);
        Assert.Contains(Sounds.DragStretch, sink.Loops);

        audio.SoundOn = false;
        Sfx.Play(Sounds.Impact);
        Assert.Single(sink.Played);
        Assert.Empty(sink.Loops);

        audio.SoundOn = true;
        Assert.Contains(Sounds.DragStretch, sink.Loops);
        Sfx.StopLoop(Sounds.DragStretch);
        Assert.Empty(sink.Loops);
        Assert.Empty(audio.ActiveLoops);
    }

    [Fact]
    public void Music_follows_its_switch_and_a_sink_given_later_picks_it_up()
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        using var _ = rt;
        var audio = AudioService.Get(rt);
        Sfx.Music(Sounds.Music, 0.6f);           // no sink yet: nothing to hear, but remembered
        var sink = new RecordingAudioSink(rt);
        audio.Sink = sink;
        Assert.Equal(Sounds.Music, sink.Music);
        audio.MusicOn = false;
        Assert.Null(sink.Music);
        Assert.Equal(Sounds.Music, audio.CurrentMusic);
        audio.MusicOn = true;
        Assert.Equal(Sounds.Music, sink.Music);
        Assert.Equal(1, sink.Events.Count(e => e.Kind == "music") - 1); // started, stopped, started again
    }

    [Fact]
    public void The_switches_persist_in_the_preferences_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hs-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rt = Setup(dir).Item1)
            {
                var audio = AudioService.Get(rt);
                Assert.True(audio.SoundOn && audio.MusicOn); // defaults
                audio.SoundOn = false;
                audio.MusicOn = false;
                rt.Frame(1f / 60f);
            }
            using var again = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir });
            Assert.Equal(0, again.Prefs.GetInt(AudioService.SoundOnKey, 1));
            Assert.Equal(0, again.Prefs.GetInt(AudioService.MusicOnKey, 1));
            Assert.False(AudioService.Get(again).SoundOn);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_is_logged_once()
    {
        var (rt, _, sink) = Setup();
        using var _r = rt;
        Sfx.Play("kazoo");
        Sfx.Play("kazoo");
        Assert.Empty(sink.Events);
        Assert.Single(rt.Log.Lines, l => l == "audio: unknown sound \"kazoo\"");
    }
}
