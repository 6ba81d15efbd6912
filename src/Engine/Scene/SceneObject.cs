/*
 * Forms the tree of a scene and holds its objects' components. A new object enters the active
 * scene's root list; after that it stands in a root list or in its parent's ChildList, and
 * SetParent, KeepAcrossSceneLoads and DetachFromParentForDestroy move it. The parent pointer,
 * these lists, the Scene reference and the transform's watcher counts must stay in step, so the
 * order of steps in those methods matters. The Runtime is told of changes in active state, parent
 * and components once the tree is up to date.
 */
using System.Diagnostics.CodeAnalysis;

namespace Heartstrings.Engine;

/// <summary>An object of a scene: a name, tag, layer, an active flag, a transform, components and children.</summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    SceneObject? parent;
    bool activeSelf = true;
    int layer;

    /// <summary>Creates an object in the active scene of the current runtime.</summary>
    public SceneObject(string name = "Object") : this(Runtime.Current, name) { }

    public SceneObject(Runtime runtime, string name = "Object")
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Scene = runtime.Scenes.ActiveScene;
        CreationIndex = runtime.NextCreationIndex();
        Scene.AddRoot(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>The id this object had in its scene or prefab file, if any.</summary>
    public string? Id { get; internal set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public long CreationIndex { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>True until the object is destroyed; the scene's objects end with it.</summary>
    public bool IsAlive => !IsDestroyed;
    /// <summary>
    /// Set by KeepAcrossSceneLoads on the top object alone; its children move to the persistent
    /// scene with it but stay false here.
    /// </summary>
    public bool SurvivesSceneLoads { get; private set; }

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    internal event Action<SceneObject>? LayerChanged;

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy) && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // The runtime hears only of a change in effective state: switching an object on under an
        // inactive parent flips activeSelf, but both readings are false and no call is made.
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Moves this object under another (or to the top of its scene), keeping its world pose by default.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // Climbs from the new parent before anything is changed, so a refused move leaves the tree
        // as it was. A cycle would make walks up the parents endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");
        // World values are computed through the parent chain, so they must be read while the old
        // parent is still linked.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;
        if (parent != null) parent.ChildList.Remove(this); else Scene.RemoveRoot(this);
        // Must run before parent is switched, since the old parent's transform is taken from that
        // field to lower the counts there and raise them under the new one.
        Transform.MovingWatched(parent?.Transform, newParent?.Transform);
        parent = newParent;
        if (newParent != null)
        {
            newParent.ChildList.Add(this);
            if (Scene != newParent.Scene) MoveToScene(newParent.Scene);
        }
        else Scene.AddRoot(this);
        // The setters turn world values into local ones under the new parent. Without
        // keepWorldPose, assigning LocalPosition to itself keeps the value but runs the setter, so
        // watchers learn that the world pose may have moved.
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            // Dividing by the parent's world scale keeps the old size: world scale 2 under a
            // parent of scale 4 gives a local scale of 0.5.
            var ps = newParent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        else Transform.LocalPosition = Transform.LocalPosition;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnHierarchyActiveChanged(this, nowActive);
        Runtime.OnParentChanged(this);
    }

    /// <summary>
    /// A scale of almost zero cannot be divided out, so the value is kept undivided instead of
    /// becoming infinite or NaN: Div(3, 0) gives 3.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Changes only the Scene reference, through the whole subtree; the root lists are left to the
    /// caller.
    /// </summary>
    void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in ChildList) c.MoveToScene(scene);
    }

    /// <summary>Keeps this object (it must be at the top of its tree) alive across scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (parent != null) throw new InvalidOperationException($"'{Name}' must be at the top of its scene to survive scene loads");
        if (SurvivesSceneLoads) return;
        // Scene is the old scene here and the persistent one after MoveToScene, so the removal has
        // to come first and the insertion last.
        Scene.RemoveRoot(this);
        MoveToScene(Runtime.Scenes.PersistentScene);
        Scene.AddRoot(this);
        SurvivesSceneLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component c)
    {
        AttachComponent(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>Attaches a component without running its lifecycle (the scene loader wakes them all at once).</summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this, Runtime.NextCreationIndex());
        ComponentList.Add(c);
    }

    /// <summary>
    /// Gives the first match in order of attachment. T may be an interface or base class, since the
    /// match is a type test.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches itself, then each child's subtree in turn. Below an inactive object the children
    /// are still visited, but without includeInactive each fails its own ActiveInHierarchy test, so
    /// the result is null.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in ChildList)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills one shared list, parents before children. An inactive object ends the descent, since
    /// nothing below it can be active in the hierarchy.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in ChildList) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first descendant (depth first) with this name.</summary>
    public SceneObject? FindChild(string name)
    {
        // A child's whole subtree comes before its next sibling: with children A and B, a match
        // below A wins over B itself.
        foreach (var c in ChildList)
        {
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);

    public override string ToString() => Name;

    /// <summary>
    /// Leaves Scene and ChildList as they are. The watcher counts are taken off the old ancestors
    /// while parent still points at them, and only then is it cleared.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parent != null) parent.ChildList.Remove(this);
        else Scene.RemoveRoot(this);
        Transform.MovingWatched(parent?.Transform, null);
        parent = null;
    }
}
