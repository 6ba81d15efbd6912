using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests;

/// <summary>A build list of a boot scene and 13 levels, each level holding just a gameManager.</summary>
sealed class FakeScenes : ISceneSource
{
    public int SceneCount => 14;
    public string SceneName(int buildIndex) => buildIndex == 0 ? "Boot" : "Level" + buildIndex;
    public object Prepare(int buildIndex) => buildIndex;

    public void Build(object prepared, Runtime runtime)
    {
        var o = new SceneObject(runtime, "GameManager");
        o.AddComponent<gameManager>();
    }
}

/// <summary>One headless game on the test's thread, a run of its own.</summary>
sealed class GameRun : IDisposable
{
    public const float Step = 1f / 60f;

    public GameRun(int seed = 1, string? dataDir = null)
    {
        Runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = seed, DataDir = dataDir }, new FakeScenes());
    }

    public Runtime Runtime { get; }
    public PreferencesStore Prefs => Runtime.Prefs;
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public void Frames(int n) => Runtime.Frames(n, Step);

    /// <summary>Loads a scene of the build list at once, as the views do.</summary>
    public void LoadScene(int buildIndex)
    {
        Runtime.Scenes.LoadScene(buildIndex);
        Runtime.Frame(Step);
        Assert.Equal(buildIndex, Runtime.Scenes.ActiveBuildIndex);
    }

    public string LevelInfo => Prefs.GetString("levelinfo", "<absent>");

    public void Dispose() => Runtime.Dispose();
}

/// <summary>A temporary folder for a store on disk, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hs-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
