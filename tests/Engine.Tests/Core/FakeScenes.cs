namespace Heartstrings.Engine.Tests.Core;

/// <summary>A build list of scenes made in code: each scene is one object per name, carrying a recorder.</summary>
sealed class FakeScenes(params string[][] scenes) : ISceneSource
{
    public int SceneCount => scenes.Length;
    public string SceneName(int buildIndex) => "scene" + buildIndex;
    public object Prepare(int buildIndex) => scenes[buildIndex];

    public void Build(object prepared, Runtime runtime)
    {
        foreach (var name in (string[])prepared) new SceneObject(runtime, name).AddComponent<Recorder>();
    }
}
