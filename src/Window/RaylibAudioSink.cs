/*
 * Clips are made by a background task, and the first Update that finds it finished calls Load on
 * the caller's thread. Load turns the non-looping clips into playable voices, then starts the
 * music and loops that were asked for in the meantime. From then on Update has to keep running,
 * because each call refills the streams with their next samples. The worker only returns a list,
 * so the dictionaries and flags are used without locks, by the thread that calls the sink.
 */
using Heartstrings.Engine;
using Raylib_cs;

namespace Heartstrings.Window;

/// <summary>Plays the synthesised sounds through raylib. Effects are raylib sounds with a few aliases each so that
/// quick repeats overlap; loops and music are audio streams fed from their sample buffers, which wrap without a seam.
/// The sounds are made on a worker thread so the window opens at once; requests before then are kept (music, loops)
/// or dropped (one-shots).</summary>
sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    /// <summary>
    /// One sound that owns the samples plus two aliases. A fourth quick play takes the first voice
    /// again and cuts off whatever it was still playing.
    /// </summary>
    const int Voices = 3;
    /// <summary>
    /// Serves as both raylib's stream buffer size and the chunk length, so one update fills exactly
    /// one half of the double buffer. For a clip at 48000 Hz that is about 85 ms of sound.
    /// </summary>
    const int StreamFrames = 4096;

    readonly GameLog log;
    readonly Task<List<SoundClip>> making;
    readonly Dictionary<string, SoundClip> clips = new();
    readonly Dictionary<string, Sound[]> sounds = new();
    readonly Dictionary<string, int> nextVoice = new();
    readonly Dictionary<string, StreamVoice> loops = new();
    /// <summary>
    /// Holds just the voices that a pause interrupted, so resuming leaves finished ones alone.
    /// </summary>
    readonly List<Sound> pausedSounds = new();
    StreamVoice? music;
    /// <summary>
    /// Also set while no stream exists, which is how a request made before loading survives until
    /// Load.
    /// </summary>
    string? musicName;
    float musicVolume = 1f;
    bool ready, paused, disposed;

    RaylibAudioSink(GameLog log, ISoundBank? sounds)
    {
        this.log = log;
        // Without a bank the task yields an empty list, so the sink still becomes ready and
        // requests find no clip.
        making = Task.Run(() => sounds?.MakeAll() ?? new List<SoundClip>());
    }

    /// <summary>Opens the audio device for the bank's sounds; null, with one log line, where there is none.</summary>
    public static RaylibAudioSink? Open(GameLog log, ISoundBank? sounds)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("audio: no audio device; the game runs silent");
            return null;
        }
        // Raylib applies this size when a stream is created, so it has to be set before the first
        // StreamVoice.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudioSink(log, sounds);
    }

    /// <summary>Milliseconds the sounds took to make, once they are ready.</summary>
    public double? SynthesisMs { get; private set; }
    public bool IsReady => ready;

    /// <summary>Call once per frame: loads the sounds when they are made and keeps the streams fed.</summary>
    public void Update()
    {
        if (disposed) return;
        if (!ready && making.IsCompleted) Load();
        if (!ready || paused) return;
        music?.Feed();
        foreach (var l in loops.Values) l.Feed();
    }

    /// <summary>Waits for the sounds (tests, screenshots that need them).</summary>
    public void WaitReady()
    {
        making.Wait();
        Update();
    }

    void Load()
    {
        // Set first so that StartMusic and StartLoop below take their loaded path, and so that a
        // failed task is not tried again on the next frame.
        ready = true;
        var started = System.Diagnostics.Stopwatch.StartNew();
        List<SoundClip> list;
        try { list = making.Result; }
        catch (AggregateException e)
        {
            log.Write($"audio: the sounds could not be made ({e.InnerException?.Message}); the game runs silent");
            return;
        }
        foreach (var c in list)
        {
            clips[c.Name] = c;
            // Looping clips stay as plain sample arrays for StreamVoice, so Play finds no voice
            // under their names.
            if (c.Loop) continue;
            fixed (float* p = c.Samples)
            {
                // Raylib copies the samples into its own buffer, so the array needs pinning only
                // for this block. With one channel, the sample count is also the frame count.
                var wave = new Wave { SampleCount = (uint)c.Samples.Length, SampleRate = (uint)c.SampleRate, SampleSize = 32, Channels = 1, Data = p };
                var s = Raylib.LoadSoundFromWave(wave);
                var v = new Sound[Voices];
                v[0] = s;
                for (int i = 1; i < Voices; i++) v[i] = Raylib.LoadSoundAlias(s);
                sounds[c.Name] = v;
            }
        }
        if (musicName != null) StartMusic(musicName, musicVolume);
        // Iterates over a copy because the body changes the dictionary. The placeholder is removed
        // first, or StartLoop would find it and only set its volume.
        foreach (var (name, l) in loops.ToArray())
            if (l.Clip == null) { loops.Remove(name); StartLoop(name, l.Volume); }
        SynthesisMs = started.Elapsed.TotalMilliseconds;
    }

    public void Play(string sound, float volume, float pitch)
    {
        if (!ready || paused || !sounds.TryGetValue(sound, out var v)) return;
        int i = nextVoice.GetValueOrDefault(sound);
        // Voices are taken in turn: 0, 1, 2, then 0 again.
        nextVoice[sound] = (i + 1) % v.Length;
        var s = v[i];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void StartLoop(string sound, float volume)
    {
        // Also matches a placeholder, so the latest volume asked for before loading is the one
        // Load uses.
        if (loops.TryGetValue(sound, out var l)) { l.SetVolume(volume); return; }
        if (!ready) { loops[sound] = new StreamVoice(null, volume); return; }
        if (!clips.TryGetValue(sound, out var clip)) return;
        loops[sound] = new StreamVoice(clip, volume);
    }

    public void StopLoop(string sound)
    {
        if (loops.Remove(sound, out var l)) l.Dispose();
    }

    public void StartMusic(string name, float volume)
    {
        musicVolume = volume;
        // Before loading, music is null, so a repeated request falls through and just records name
        // and volume.
        if (musicName == name && music != null) { music.SetVolume(volume); return; }
        music?.Dispose();
        music = null;
        musicName = name;
        if (ready && clips.TryGetValue(name, out var clip)) music = new StreamVoice(clip, volume);
    }

    public void StopMusic()
    {
        music?.Dispose();
        music = null;
        musicName = null;
    }

    public void SetPaused(bool pause)
    {
        // Ignoring a repeated pause keeps voices from being listed twice.
        if (pause == paused) return;
        paused = pause;
        if (pause)
        {
            foreach (var v in sounds.Values)
                foreach (var s in v)
                    if (Raylib.IsSoundPlaying(s)) { Raylib.PauseSound(s); pausedSounds.Add(s); }
        }
        else
        {
            foreach (var s in pausedSounds) Raylib.ResumeSound(s);
            pausedSounds.Clear();
        }
        music?.SetPaused(pause);
        foreach (var l in loops.Values) l.SetPaused(pause);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        music?.Dispose();
        foreach (var l in loops.Values) l.Dispose();
        loops.Clear();
        foreach (var v in sounds.Values)
        {
            // Aliases share the sample data of voice 0, so they go before it.
            for (int i = 1; i < v.Length; i++) Raylib.UnloadSoundAlias(v[i]);
            Raylib.UnloadSound(v[0]);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A looping clip streamed in chunks; the read position wraps, so the loop never restarts audibly.</summary>
    sealed class StreamVoice : IDisposable
    {
        readonly float[] chunk = new float[StreamFrames];
        AudioStream stream;
        int position;
        bool open;

        public StreamVoice(SoundClip? clip, float volume)
        {
            Clip = clip;
            Volume = volume;
            // A voice without a clip is a placeholder: it remembers its volume, and its other
            // methods do nothing because open stays false.
            if (clip == null) return;
            stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            open = true;
            Raylib.SetAudioStreamVolume(stream, volume);
            // Fills the buffers before playback starts, so the stream does not begin with silence.
            Feed();
            Raylib.PlayAudioStream(stream);
        }

        public SoundClip? Clip { get; }
        public float Volume { get; private set; }

        public void SetVolume(float v)
        {
            Volume = v;
            if (open) Raylib.SetAudioStreamVolume(stream, v);
        }

        public void SetPaused(bool pause)
        {
            if (!open) return;
            if (pause) Raylib.PauseAudioStream(stream); else Raylib.ResumeAudioStream(stream);
        }

        public void Feed()
        {
            if (!open || Clip == null) return;
            var src = Clip.Samples;
            // each processed half of the stream's double buffer asks for one chunk
            for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
            {
                for (int i = 0; i < chunk.Length; i++)
                {
                    chunk[i] = src[position];
                    // With 10000 samples, the third chunk starts at 8192, wraps after 1808 samples
                    // and leaves position at 2288.
                    if (++position >= src.Length) position = 0;
                }
                fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, chunk.Length);
            }
        }

        public void Dispose()
        {
            if (!open) return;
            open = false;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
