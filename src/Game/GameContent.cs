using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>What the game brings to every runtime it runs on, beside its component types: the animation graphs its
/// scene files name and its sounds.</summary>
public static class GameContent
{
    public static void Install(Runtime runtime)
    {
        var graphs = AnimationGraphs.Get(runtime);
        graphs.Register(TutorialHandGraph.Name, static () => new TutorialHandGraph());
        graphs.Register(CharacterGraph.BoyController, static () => new CharacterGraph(CharacterStyle.Boy));
        graphs.Register(CharacterGraph.GirlController, static () => new CharacterGraph(CharacterStyle.Girl));
        AudioService.Get(runtime).Bank = new GameSounds();
    }
}
