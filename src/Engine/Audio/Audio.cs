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
