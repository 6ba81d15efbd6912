namespace Heartstrings.Engine;

/// <summary>The sounds a game has: the names it may play and how each is made. The audio service plays only the names
/// its bank knows; a host's sink makes the clips from it.</summary>
public interface ISoundBank
{
    bool IsKnown(string name);
    /// <summary>Every sound of the bank, made (on a worker thread: it must not touch the runtime).</summary>
    List<SoundClip> MakeAll();
}

/// <summary>Where sounds end up: a sound card, or a recorder in tests. Volumes run from 0 to 1.</summary>
public interface IAudioSink
{
    /// <summary>Plays a one-shot effect; overlapping plays of one sound are allowed.</summary>
    void Play(string sound, float volume, float pitch);
    /// <summary>Starts an effect that repeats until stopped (one voice per name; a second start only sets the volume).</summary>
    void StartLoop(string sound, float volume);
    void StopLoop(string sound);
    /// <summary>Starts a music loop, replacing the one playing; the same music again keeps playing where it is.</summary>
    void StartMusic(string music, float volume);
    void StopMusic();
    /// <summary>Holds everything still while the game is paused (window out of focus).</summary>
    void SetPaused(bool paused);
}

/// <summary>What a <see cref="RecordingAudioSink"/> was asked to do.</summary>
public readonly record struct AudioEvent(string Kind, string Name, float Volume, double GameTime);

/// <summary>A sink that plays nothing and remembers every request (tests, headless runs).</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    readonly Runtime? runtime;
    readonly List<AudioEvent> events = new();
    readonly HashSet<string> loops = new();

    public RecordingAudioSink(Runtime? runtime = null) => this.runtime = runtime;

    public IReadOnlyList<AudioEvent> Events => events;
    /// <summary>Names of the one-shot effects played, oldest first.</summary>
    public IEnumerable<string> Played => events.Where(static e => e.Kind == "play").Select(static e => e.Name);
    public IReadOnlyCollection<string> Loops => loops;
    public string? Music { get; private set; }
    public bool Paused { get; private set; }

    public int Count(string sound) => events.Count(e => e.Kind == "play" && e.Name == sound);
    public void Clear() => events.Clear();

    double Now => runtime?.Clock.GameTime ?? 0;

    public void Play(string sound, float volume, float pitch) => events.Add(new AudioEvent("play", sound, volume, Now));

    public void StartLoop(string sound, float volume)
    {
        if (loops.Add(sound)) events.Add(new AudioEvent("loop", sound, volume, Now));
    }

    public void StopLoop(string sound)
    {
        if (loops.Remove(sound)) events.Add(new AudioEvent("stoploop", sound, 0, Now));
    }

    public void StartMusic(string music, float volume)
    {
        if (Music == music) return;
        Music = music;
        events.Add(new AudioEvent("music", music, volume, Now));
    }

    public void StopMusic()
    {
        if (Music == null) return;
        Music = null;
        events.Add(new AudioEvent("stopmusic", "", 0, Now));
    }

    public void SetPaused(bool paused) => Paused = paused;
}

/// <summary>The runtime's sound: routes requests to the host's sink and applies the player's two switches,
/// "soundOn" (effects) and "musicOn", kept in the preferences (1 = on, the default).</summary>
public sealed class AudioService
{
    public const string SoundOnKey = "soundOn";
    public const string MusicOnKey = "musicOn";

    readonly Runtime runtime;
    readonly HashSet<string> loops = new();
    readonly HashSet<string> warned = new();
    string? music;
    float musicVolume = 1f;
    IAudioSink? sink;

    /// <summary>The sounds there are; without a bank every name is unknown.</summary>
    public ISoundBank? Bank { get; set; }

    AudioService(Runtime runtime) => this.runtime = runtime;

    /// <summary>The runtime's audio service, made on first use (silent until a host gives it a sink).</summary>
    public static AudioService Get(Runtime runtime)
    {
        var s = runtime.GetService<AudioService>();
        if (s == null)
        {
            s = new AudioService(runtime);
            runtime.SetService(s);
        }
        return s;
    }

    /// <summary>Where sounds go; null plays nothing. A new sink picks up the music and loops that are on.</summary>
    public IAudioSink? Sink
    {
        get => sink;
        set
        {
            if (sink == value) return;
            sink?.StopMusic();
            foreach (var l in loops) sink?.StopLoop(l);
            sink = value;
            if (sink == null) return;
            if (music != null && MusicOn) sink.StartMusic(music, musicVolume);
            if (SoundOn) foreach (var l in loops) sink.StartLoop(l, 1f);
        }
    }

    public bool SoundOn
    {
        get => runtime.Prefs.GetInt(SoundOnKey, 1) != 0;
        set
        {
            runtime.Prefs.SetInt(SoundOnKey, value ? 1 : 0);
            if (!value) foreach (var l in loops) sink?.StopLoop(l);
            else foreach (var l in loops) sink?.StartLoop(l, 1f);
        }
    }

    public bool MusicOn
    {
        get => runtime.Prefs.GetInt(MusicOnKey, 1) != 0;
        set
        {
            runtime.Prefs.SetInt(MusicOnKey, value ? 1 : 0);
            if (!value) sink?.StopMusic();
            else if (music != null) sink?.StartMusic(music, musicVolume);
        }
    }

    /// <summary>The music asked for (playing when music is on), or null.</summary>
    public string? CurrentMusic => music;
    public IReadOnlyCollection<string> ActiveLoops => loops;

    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        if (!Check(sound) || !SoundOn) return;
        sink?.Play(sound, Math.Clamp(volume, 0f, 1f), Math.Clamp(pitch, 0.25f, 4f));
    }

    public void StartLoop(string sound, float volume = 1f)
    {
        if (!Check(sound) || !loops.Add(sound) || !SoundOn) return;
        sink?.StartLoop(sound, Math.Clamp(volume, 0f, 1f));
    }

    public void StopLoop(string sound)
    {
        if (loops.Remove(sound)) sink?.StopLoop(sound);
    }

    public void StopAllLoops()
    {
        foreach (var l in loops) sink?.StopLoop(l);
        loops.Clear();
    }

    public void PlayMusic(string name, float volume = 1f)
    {
        if (!Check(name)) return;
        music = name;
        musicVolume = Math.Clamp(volume, 0f, 1f);
        if (MusicOn) sink?.StartMusic(name, musicVolume);
    }

    public void StopMusic()
    {
        music = null;
        sink?.StopMusic();
    }

    bool Check(string name)
    {
        if (Bank?.IsKnown(name) == true) return true;
        if (warned.Add(name)) runtime.Log.Write($"audio: unknown sound \"{name}\"");
        return false;
    }
}

/// <summary>Sound for game code, through the current runtime. Nothing happens where no runtime runs.</summary>
public static class Sfx
{
    static AudioService? S => Runtime.CurrentOrNull is { } r ? AudioService.Get(r) : null;

    /// <summary>A one-shot effect, by a name of the runtime's sound bank.</summary>
    public static void Play(string sound, float volume = 1f, float pitch = 1f) => S?.Play(sound, volume, pitch);
    public static void StartLoop(string sound, float volume = 1f) => S?.StartLoop(sound, volume);
    public static void StopLoop(string sound) => S?.StopLoop(sound);
    public static void Music(string name, float volume = 1f) => S?.PlayMusic(name, volume);
}
