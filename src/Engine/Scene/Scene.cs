namespace Heartstrings.Engine;

/// <summary>A loaded scene: its top-level objects in creation order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; internal set; }
    /// <summary>Position in the build list; -1 for a scene made in code.</summary>
    public int BuildIndex { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
}

/// <summary>Where scenes come from: the build list of a content folder, or a test's own builder.</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string SceneName(int buildIndex);
    /// <summary>Reads and checks a scene's file; may run off the main thread, touches no runtime state.</summary>
    object Prepare(int buildIndex);
    /// <summary>Creates the prepared scene's objects in the runtime's active scene, without waking them.</summary>
    void Build(object prepared, Runtime runtime);
}
