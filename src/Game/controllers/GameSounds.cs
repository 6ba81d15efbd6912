using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>The game's sounds as the engine's audio knows them: <see cref="Sounds"/>, made by <see cref="SoundSynth"/>.</summary>
public sealed class GameSounds : ISoundBank
{
    public bool IsKnown(string name) => Sounds.IsKnown(name);
    public List<SoundClip> MakeAll() => SoundSynth.MakeAll();
}
