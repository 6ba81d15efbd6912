using System.Numerics;

namespace Heartstrings.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder of preferences, the log file and analytics events; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Echo log lines to stdout.</summary>
    public bool LogToStdout { get; init; }
    /// <summary>Rethrow exceptions from game code instead of logging them (tests).</summary>
    public bool StrictErrors { get; init; }
    /// <summary>Preferences file instead of the data folder's prefs.json (a level pack keeps its own progress); only with
    /// a data folder.</summary>
    public string? PrefsPath { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

public readonly record struct ScreenSize(int Width, int Height);

/// <summary>One running game: its scene, clock, routines, delayed calls, tweens, input, log, random source and preferences.
/// Every host runs the same <see cref="Frame"/>; game code reaches the runtime of its thread through <see cref="Current"/>.</summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;

    readonly List<Component> components = new();
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    long creationCounter;
    int buildDepth;
    readonly List<Component> builtDuringLoad = new();
    bool componentsDirty;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        current = this;
        Clock = new GameClock();
        Log = new GameLog { EchoToStdout = Options.LogToStdout };
        Random = new RandomSource(Options.Seed);
        Routines = new RoutineRunner(this);
        Delayed = new DelayedCalls(this);
        Tweens = new Tweens(this);
        Input = new InputQueue(this);
        Scenes = new SceneManager(this);
        Screen = new ScreenSize(Options.ScreenWidth, Options.ScreenHeight);
        if (Options.DataDir == null)
        {
            Prefs = new PreferencesStore(null, Log);
            return;
        }
        // A folder the game cannot use stops the start here with one line, before anything is read or written.
        DataFolder = DataFolder.Open(Options.DataDir);
        try
        {
            string logPath = Path.Combine(DataFolder.Path, "heartstrings.log");
            try { Log.OpenFile(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"{logPath}: the log cannot be written ({SafeFiles.Why(e)})");
            }
            string prefsPath = Options.PrefsPath ?? Path.Combine(Options.DataDir, "prefs.json");
            if (Options.PrefsPath != null && Path.GetDirectoryName(Path.GetFullPath(prefsPath)) is { } prefsDir)
            {
                try { Directory.CreateDirectory(prefsDir); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new DataFolderException($"{prefsDir}: the folder for the preferences cannot be made ({SafeFiles.Why(e)})");
                }
            }
            Prefs = new PreferencesStore(prefsPath, Log);
        }
        catch
        {
            Log.Dispose();
            DataFolder.Dispose();
            if (current == this) current = null;
            throw;
        }
    }

    /// <summary>The data folder this runtime holds, or null when everything lives in memory.</summary>
    public DataFolder? DataFolder { get; }

    /// <summary>The runtime running on this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no game runtime runs on this thread");
    public static Runtime? CurrentOrNull => current;

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public GameLog Log { get; }
    public RandomSource Random { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls Delayed { get; }
    public Tweens Tweens { get; }
    public InputQueue Input { get; }
    public SceneManager Scenes { get; }
    public PreferencesStore Prefs { get; }
    public IPhysicsStepper? Physics { get; set; }
    /// <summary>Logical size of the game's view in pixels (portrait).</summary>
    public ScreenSize Screen { get; set; }
    public bool QuitRequested { get; private set; }
    public List<string> Errors { get; } = new();
    /// <summary>Services of other layers (haptics, analytics, audio), found by type.</summary>
    public Dictionary<Type, object> Services { get; } = new();
    /// <summary>The per-run state of the game on this runtime, kept here so that it lives and ends with the runtime; the
    /// engine never looks inside.</summary>
    public object? RunState { get; set; }

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> ComponentsInOrder => components;

    /// <summary>Raised after every component's LateUpdate, before drawing.</summary>
    public event Action? LateUpdateDone;

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    /// <summary>Makes this the runtime of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public void Quit() => QuitRequested = true;

    internal long NextCreationIndex() => ++creationCounter;

    /// <summary>One frame: input, physics steps, start and update, routines, delayed calls and tweens, late update, draw, end of frame.</summary>
    public void Frame(float frameSeconds, Action? draw = null)
    {
        current = this;
        Clock.BeginFrame(frameSeconds);

        // 1. input
        Input.Deliver();

        // 2. physics at a fixed step of game time
        Clock.FixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        float fixedDt = Clock.FixedDeltaTime;
        while (Clock.FixedAccumulator >= fixedDt - 1e-7 && steps < Clock.MaxStepsPerFrame)
        {
            Clock.FixedAccumulator -= fixedDt;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                ForEach(Phase.FixedUpdate);
                Physics?.Step(fixedDt);
            }
            finally { Clock.InFixedStep = false; }
        }
        if (steps == Clock.MaxStepsPerFrame && Clock.FixedAccumulator > fixedDt) Clock.FixedAccumulator = 0;

        // 3. start, then update
        RunStarts();
        ForEach(Phase.Update);

        // 4. routines, delayed calls, tweens
        Routines.ResumeFrame();
        Delayed.Advance();
        Tweens.Advance();

        // 5. late update, then whatever must see its results (the camera rig)
        ForEach(Phase.LateUpdate);
        LateUpdateDone?.Invoke();

        // 6. draw
        draw?.Invoke();

        // 7. end of frame
        Routines.ResumeEndOfFrame();
        ProcessDestroyed();
        Scenes.ApplyPending();
        Prefs.FlushIfDirty();
        Clock.EndFrame();
    }

    enum Phase { FixedUpdate, Update, LateUpdate }

    void ForEach(Phase phase)
    {
        // Components added during the pass wait for the next frame; the bound check covers a scene replaced mid-pass.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            var info = c.Info;
            bool has = phase switch { Phase.Update => info.HasUpdate, Phase.LateUpdate => info.HasLateUpdate, _ => info.HasFixedUpdate };
            if (!has || !c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.Update(); break;
                    case Phase.LateUpdate: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { ReportError($"{phase} of {c} failed", e); }
        }
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        int n = startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = startQueue[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, "Start", static x => x.Start());
        }
        startQueue.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    internal void ReportError(string what, Exception e)
    {
        string line = $"error: {what}: {e.GetType().Name}: {e.Message}";
        Errors.Add(line + Environment.NewLine + e.StackTrace);
        Log.Write(line);
        if (Options.StrictErrors) throw new InvalidOperationException(line, e);
    }

    void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportError($"{what} of {c} failed", e); }
    }

    // ---- lifecycle bookkeeping ----

    internal void OnComponentAdded(Component c)
    {
        components.Add(c);
        if (buildDepth > 0) { c.HeldBack = true; builtDuringLoad.Add(c); return; }
        Wake(c);
    }

    /// <summary>Runs creation code (a scene build, an object copy) with lifecycle calls held back,
    /// then wakes every new component in creation order.</summary>
    public void BuildAndWake(Action build)
    {
        buildDepth++;
        int mark = builtDuringLoad.Count;
        try { build(); }
        finally { buildDepth--; }
        var woken = builtDuringLoad.GetRange(mark, builtDuringLoad.Count - mark);
        builtDuringLoad.RemoveRange(mark, builtDuringLoad.Count - mark);
        if (buildDepth > 0) { builtDuringLoad.AddRange(woken); return; }
        woken.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var c in woken)
        {
            c.HeldBack = false;
            Wake(c);
        }
    }

    internal void RegisterBuiltComponent(Component c) => OnComponentAdded(c);

    void Wake(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.Awake());
        }
        if (c.Enabled && !c.EnabledCalled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", static x => x.OnEnable());
            if (!c.Started) startQueue.Add(c);
        }
    }

    void Sleep(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Components still being built wake with their batch; the rest react at once.
        if (c.HeldBack || !c.Awoken && !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c); else Sleep(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        var list = new List<Component>();
        Collect(root, list);
        list.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        if (nowActive)
        {
            foreach (var c in list)
                if (!c.HeldBack) Wake(c);
        }
        else
        {
            foreach (var c in list)
            {
                if (c.HeldBack) continue;
                Sleep(c);
                Routines.StopAll(c);
            }
        }
    }

    internal void OnParentChanged(SceneObject obj) => ParentChanged?.Invoke(obj);
    /// <summary>Raised when an object is moved under another (physics re-links bodies through it).</summary>
    public event Action<SceneObject>? ParentChanged;

    static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.ComponentList);
        foreach (var child in o.ChildList)
            if (child.ActiveSelf) Collect(child, into);
    }

    // ---- destruction ----

    internal void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || destroyQueue.Contains(obj)) return;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    void ProcessDestroyed()
    {
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue.ToArray()) DestroyComponentNow(c);
            componentDestroyQueue.Clear();
        }
        if (destroyQueue.Count == 0) return;
        var batch = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var o in batch) DestroyNow(o);
        CompactComponents();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Sleep(c);
        Routines.StopAll(c);
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.SceneObject.ComponentList.Remove(c);
        componentsDirty = true;
        CompactComponents();
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var list = new List<Component>();
        CollectAll(o, list);
        list.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var c in list) Sleep(c);
        foreach (var c in list)
        {
            Routines.StopAll(c);
            if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
            c.IsDestroyed = true;
        }
        MarkDestroyed(o);
        o.DetachFromParentForDestroy();
        componentsDirty = true;
        ObjectDestroyed?.Invoke(o);
    }

    /// <summary>Raised for the top object of each destroyed tree.</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    static void CollectAll(SceneObject o, List<Component> into)
    {
        into.AddRange(o.ComponentList);
        foreach (var child in o.ChildList) CollectAll(child, into);
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var child in o.ChildList) MarkDestroyed(child);
    }

    void CompactComponents()
    {
        if (!componentsDirty) return;
        componentsDirty = false;
        components.RemoveAll(static c => c.IsDestroyed);
        startQueue.RemoveAll(static c => c.IsDestroyed);
        Delayed.DropEnded();
    }

    internal void UnloadScene(Scene scene)
    {
        var roots = scene.RootObjects.ToArray();
        foreach (var o in roots) DestroyNow(o);
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        CompactComponents();
    }

    // ---- finding ----

    /// <summary>Active components of a type in creation order (all of them with includeInactive).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    /// <summary>The first live object with this name in the active or persistent scene.</summary>
    public SceneObject? FindObject(string name)
    {
        return FindObjectIn(Scenes.ActiveScene, name) ?? FindObjectIn(Scenes.PersistentScene, name);
    }

    static SceneObject? FindObjectIn(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == name && !root.IsDestroyed) return root;
            var child = root.FindChild(name);
            if (child != null && !child.IsDestroyed) return child;
        }
        return null;
    }

    public void Dispose()
    {
        Prefs.FlushIfDirty();
        // Services that write in the background (analytics) finish their files here.
        foreach (var service in Services.Values.ToArray())
            if (service is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Write($"error: closing {service.GetType().Name} failed: {e.Message}"); }
            }
        Log.Dispose();
        DataFolder?.Dispose();
        if (current == this) current = null;
    }

    internal static Vector3 Zero => Vector3.Zero;
}
