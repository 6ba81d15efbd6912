/*
 * Keeps two records of the calls it gets: a growing event log, and the current state of loops,
 * music and pause, which decides whether a loop or music call is a change to log.
 */
namespace Heartstrings.Engine;

/// <summary>What a <see cref="RecordingAudioSink"/> was asked to do.</summary>
public readonly record struct AudioEvent(string Kind, string Name, float Volume, double GameTime);

/// <summary>A sink that plays nothing and remembers every request (tests, headless runs).</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    readonly Runtime? runtime;
    readonly List<AudioEvent> events = new();
    readonly HashSet<string> loops = new();

    public RecordingAudioSink(Runtime? runtime = null) => this.runtime = runtime;

    /// <summary>
    /// The live list, not a copy: a reference held across Clear becomes empty.
    /// </summary>
    public IReadOnlyList<AudioEvent> Events => events;
    /// <summary>Names of the one-shot effects played, oldest first.</summary>
    public IEnumerable<string> Played => events.Where(static e => e.Kind == "play").Select(static e => e.Name);
    public IReadOnlyCollection<string> Loops => loops;
    public string? Music { get; private set; }
    public bool Paused { get; private set; }

    public int Count(string sound) => events.Count(e => e.Kind == "play" && e.Name == sound);
    /// <summary>
    /// Empties the log only; running loops and music stay, so starting them again logs nothing.
    /// </summary>
    public void Clear() => events.Clear();

    /// <summary>
    /// Without a runtime, events are stamped 0.
    /// </summary>
    double Now => runtime?.Clock.GameTime ?? 0;

    public void Play(string sound, float volume, float pitch) => events.Add(new AudioEvent("play", sound, volume, Now));

    public void StartLoop(string sound, float volume)
    {
        // A repeated start is dropped with its volume: starts at 1 then 0.5 leave one event, at 1.
        if (loops.Add(sound)) events.Add(new AudioEvent("loop", sound, volume, Now));
    }

    public void StopLoop(string sound)
    {
        if (loops.Remove(sound)) events.Add(new AudioEvent("stoploop", sound, 0, Now));
    }

    public void StartMusic(string music, float volume)
    {
        // Switching tracks logs one "music" event and no "stopmusic".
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

    /// <summary>
    /// Adds no event, and calls are still recorded while paused.
    /// </summary>
    public void SetPaused(bool paused) => Paused = paused;
}
