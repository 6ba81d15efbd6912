namespace Heartstrings.Engine;

/// <summary>An asynchronous scene load; <see cref="IsDone"/> turns true when the new scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;
    public int BuildIndex { get; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    internal Task<object>? Preparing;
    internal long RequestedFrame;
}

public sealed class SceneManager
{
    readonly Runtime runtime;
    SceneLoadOperation? pending;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("Persistent", -1);
    }

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }
    public int ActiveBuildIndex => ActiveScene.BuildIndex;
    public bool IsLoadPending => pending != null;
    /// <summary>Raised after a new scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when a scene fails to load; the old scene stays.</summary>
    public event Action<int, string>? SceneLoadFailed;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        pending = new SceneLoadOperation(buildIndex) { RequestedFrame = runtime.Clock.FrameCount };
    }

    /// <summary>Starts loading; the file is read in the background and the scene replaces the active one at the end of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        var source = Source!;
        var op = new SceneLoadOperation(buildIndex) { RequestedFrame = runtime.Clock.FrameCount };
        op.Preparing = Task.Run(() => source.Prepare(buildIndex));
        pending = op;
        return op;
    }

    void CheckIndex(int buildIndex)
    {
        if (Source == null) throw new InvalidOperationException("no scene source is set");
        if (buildIndex < 0 || buildIndex >= Source.SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"scene {buildIndex} is not in the build list (0 to {Source.SceneCount - 1})");
    }

    /// <summary>Builds a scene in code (tests, tools) and makes it active at once.</summary>
    public Scene NewScene(string name = "Untitled")
    {
        runtime.UnloadScene(ActiveScene);
        ActiveScene = new Scene(name, -1);
        return ActiveScene;
    }

    /// <summary>Applies a requested load now instead of at the end of the frame (start-up, tools).</summary>
    public void ApplyPendingNow()
    {
        if (pending?.Preparing != null) pending.RequestedFrame = long.MinValue;
        ApplyPending();
    }

    internal void ApplyPending()
    {
        var op = pending;
        if (op == null) return;
        // An async load always takes one full frame, so the loading screen is drawn at least once.
        if (op.Preparing != null && runtime.Clock.FrameCount <= op.RequestedFrame) return;
        pending = null;
        object prepared;
        try
        {
            prepared = op.Preparing != null ? op.Preparing.GetAwaiter().GetResult() : Source!.Prepare(op.BuildIndex);
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            op.Error = e.Message;
            runtime.Log.Write(e.Message);
            SceneLoadFailed?.Invoke(op.BuildIndex, e.Message);
            return;
        }
        Replace(op, prepared);
    }

    // Kept apart from ApplyPending: a lambda capturing one of its locals would allocate on every frame's call.
    void Replace(SceneLoadOperation op, object prepared)
    {
        runtime.UnloadScene(ActiveScene);
        var source = Source!;
        var scene = new Scene(source.SceneName(op.BuildIndex), op.BuildIndex);
        ActiveScene = scene;
        runtime.BuildAndWake(() => source.Build(prepared, runtime));
        op.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }
}
