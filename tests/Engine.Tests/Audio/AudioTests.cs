/*
 * Tests the audio service without making a sound: game code calls the static Sfx methods,
 * AudioService checks the name with its bank and applies the sound and music switches, and a
 * RecordingAudioSink notes what would be heard. Setup wires the three together on a new runtime,
 * which the caller must dispose. The switches are also tested across two runtimes that share a
 * data folder.
 */
namespace Heartstrings.Engine.Tests.Audio;

public class AudioServiceTests
{
    const string Impact = "impact", Drag = "drag", Music = "music";

    /// <summary>Three names, made of nothing: the service only asks the bank what there is.</summary>
    sealed class Bank : ISoundBank
    {
        public bool IsKnown(string name) => name is Impact or Drag or Music;
        public List<SoundClip> MakeAll() => [];
    }

    /// <summary>
    /// Bank and sink are set before any sound is asked for; without a bank no name is known, and
    /// the sink is where the results are read.
    /// </summary>
    static (Runtime, AudioService, RecordingAudioSink) Setup(string? dataDir = null)
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dataDir });
        var sink = new RecordingAudioSink(rt);
        var audio = AudioService.Get(rt);
        audio.Bank = new Bank();
        audio.Sink = sink;
        return (rt, audio, sink);
    }

    [Fact]
    public void Effects_reach_the_sink_until_sound_is_switched_off_and_loops_stop_and_resume_with_it()
    {
        var (rt, audio, sink) = Setup();
        using var _ = rt;
        Sfx.Play(Impact, 0.5f);
        Sfx.StartLoop(Drag);
        Assert.Equal([Impact], sink.Played);
        Assert.Equal(0.5f, sink.Events[0].Volume);
        Assert.Contains(Drag, sink.Loops);

        audio.SoundOn = false;
        Sfx.Play(Impact);
        // The second Impact is lost and not saved up for later, whereas the loop is only silenced:
        // it sounds again below without a new StartLoop.
        Assert.Single(sink.Played);
        Assert.Empty(sink.Loops);

        audio.SoundOn = true;
        Assert.Contains(Drag, sink.Loops);
        Sfx.StopLoop(Drag);
        Assert.Empty(sink.Loops);
        Assert.Empty(audio.ActiveLoops);
    }

    [Fact]
    public void Music_follows_its_switch_and_a_sink_given_later_picks_it_up()
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        using var _ = rt;
        var audio = AudioService.Get(rt);
        audio.Bank = new Bank();
        Sfx.Music(Music, 0.6f);           // no sink yet: nothing to hear, but remembered
        var sink = new RecordingAudioSink(rt);
        audio.Sink = sink;
        Assert.Equal(Music, sink.Music);
        audio.MusicOn = false;
        Assert.Null(sink.Music);
        // Switching music off silences the sink, but the service keeps the name, and that is how
        // it can start the same piece again.
        Assert.Equal(Music, audio.CurrentMusic);
        audio.MusicOn = true;
        Assert.Equal(Music, sink.Music);
        // The count of "music" events must be 2, since 2 - 1 = 1: one for each start. The stop is
        // recorded as something else.
        Assert.Equal(1, sink.Events.Count(e => e.Kind == "music") - 1); // started, stopped, started again
    }

    [Fact]
    public void The_switches_persist_in_the_preferences_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hs-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first runtime is disposed before the second opens the same folder, so the values
            // can only come from the file.
            using (var rt = Setup(dir).Item1)
            {
                var audio = AudioService.Get(rt);
                Assert.True(audio.SoundOn && audio.MusicOn); // defaults
                audio.SoundOn = false;
                audio.MusicOn = false;
                rt.Frame(1f / 60f);
            }
            using var again = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir });
            // The fallback is 1, so a 0 proves that the switch was stored and found.
            Assert.Equal(0, again.Prefs.GetInt(AudioService.SoundOnKey, 1));
            Assert.Equal(0, again.Prefs.GetInt(AudioService.MusicOnKey, 1));
            Assert.False(AudioService.Get(again).SoundOn);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_is_logged_once()
    {
        var (rt, audio, sink) = Setup();
        using var owned = rt;
        Sfx.Play("kazoo");
        Sfx.Play("kazoo");
        Assert.Empty(sink.Events);
        Assert.Single(rt.Log.Lines, l => l == "audio: unknown sound \"kazoo\"");
        // without a bank no name is known
        audio.Bank = null;
        // "impact" was a known name until the bank was removed, so it now gets its own log line;
        // the once-only rule holds per name.
        Sfx.Play(Impact);
        Assert.Empty(sink.Events);
        Assert.Single(rt.Log.Lines, l => l == "audio: unknown sound \"impact\"");
    }
}
