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

    // Lifecycle. The frame's order is Runtime.Frame; every hook runs on the runtime's thread, one component at a time in
    // creation order, and an exception in one is logged as an error line and does not stop the others.

    /// <summary>Once, the first time the component's object is active in the hierarchy: at once from AddComponent, or,
    /// for a scene, a prefab instance or a copy, after the whole tree has been built, in creation order.
    /// <para>Already set: the object, its transform and every field a scene file or a copy gives, on this and on every
    /// other object of the same build, so references may be followed; components created later in the build have not
    /// had their own Awake yet. From AddComponent the fields still hold the constructor's values.</para>
    /// <para>May: find components and objects, start routines and delayed calls, add components and objects (they wake
    /// at once), publish itself. Physics has not stepped with this object yet.</para></summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the component becomes active and enabled: right after Awake, then whenever it is enabled again
    /// or its object activated again. Called only when it was disabled before (never twice in a row).
    /// <para>Already set: everything Awake sees; Awake has run. May: subscribe to events, start routines (they stop when
    /// the object is deactivated or destroyed), change its own or other objects' state.</para></summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the component stops being active and enabled after an OnEnable: it is disabled, its object is
    /// deactivated (its routines are stopped right after), or it is destroyed or its scene unloaded (before OnDestroy).
    /// <para>May: unsubscribe, stop routines. Its objects are still whole and may be read; anything it destroys goes at
    /// the end of the frame.</para></summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, before the component's first Update: in step 3 of the first frame that finds it active and enabled
    /// after its OnEnable (one woken during the frame's Starts or Updates, or after them, starts in the next frame).
    /// <para>Already set: every component that woke in the same build has had Awake and OnEnable. No FixedUpdate or
    /// Update of this component has run; physics may already have stepped with its body in this frame's step 2.</para>
    /// <para>May: everything Awake may, and rely on other components' Awake.</para></summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while active, enabled and started, in step 3 after the frame's Starts.
    /// <para>Already set: input delivered (step 1) and this frame's physics steps done (step 2). Time.deltaTime is the
    /// frame's scaled time. May: anything; a component it adds starts next frame, a scene load it asks for is applied at
    /// the end of the frame, and what it destroys goes then too.</para></summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame while active, enabled and started, in step 5: after every Update and after this frame's
    /// routines, delayed calls and tweens, before drawing. For what must see where everything ended up (a camera).
    /// <para>May: what Update may.</para></summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Before each physics step while active, enabled and started, in step 2: none, one or several times a frame
    /// (as many fixed steps as the frame's game time holds, up to the clock's cap).
    /// <para>Already set: Time.deltaTime is the fixed step. The previous step's contacts have been delivered. May: push
    /// bodies (forces, velocities, kinematic moves); what it does to a body takes effect in the step that follows.</para></summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Once, when the component or its object is destroyed (at the end of the frame it was asked for) or its
    /// scene unloaded; only for a component whose Awake ran. OnDisable has run and its routines are stopped.
    /// <para>The component's objects still stand (their destroyed flag is set right after), so it may read them and
    /// release what it holds. It should start nothing: a delayed call of an ended component never runs, and a routine
    /// runs its first step and no more.</para></summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider of this object (or of a child whose body is this object's rigid body) began to overlap a
    /// trigger, or this object's trigger began to overlap <paramref name="other"/>.
    /// <para>Called inside step 2, right after the physics step that found it, with the bodies' transforms already
    /// written back; pairs in creation order. Only active and enabled components hear it, started or not. May: destroy
    /// or move objects, switch colliders or bodies off, change the game's state; bodies added or removed take part from
    /// the next step.</para></summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap OnTriggerEnter reported has ended (two sleeping bodies do not end theirs). When and what may be
    /// called as OnTriggerEnter; nothing is reported for a collider that has been destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid collider of this object (or of its body) began to touch another; <paramref name="collision"/> has
    /// the other collider, up to four contact points and the other body's velocity relative to this one when they met.
    /// When and what may be called as OnTriggerEnter.</summary>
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
