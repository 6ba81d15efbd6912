namespace Heartstrings.Engine;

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
