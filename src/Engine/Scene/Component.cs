using System.Collections;

namespace Heartstrings.Engine;

/// <summary>Behaviour attached to a scene object. The runtime calls the lifecycle methods a subclass overrides.</summary>
public abstract class Component
{
    SceneObject? sceneObject;
    bool enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public long CreationIndex { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed && sceneObject is { IsDestroyed: false };
    internal bool Awoken, Started, EnabledCalled;
    /// <summary>Built inside BuildAndWake and not yet woken.</summary>
    internal bool HeldBack;
    internal ComponentInfo Info = null!;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            sceneObject?.Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner, long index)
    {
        sceneObject = owner;
        CreationIndex = index;
        Info = ComponentInfo.Of(GetType());
    }

    /// <summary>Sets the enabled flag without callbacks (scene loading).</summary>
    internal void SetEnabledRaw(bool value) => enabled = value;

    // Lifecycle; see Runtime.Frame for when each runs.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Runs an action after some seconds of game time, unless this component has ended by then.</summary>
    public void Invoke(float seconds, Action action) => Runtime.Delayed.Call(seconds, action, this);

    public override string ToString() => $"{sceneObject?.Name ?? "?"}/{GetType().Name}";
}
