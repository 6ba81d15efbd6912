using System.Numerics;
using System.Reflection;

namespace Heartstrings.Engine;

/// <summary>A scene or prefab file read and checked: everything needed to build its objects, and nothing of any runtime.
/// One prepared file may be built any number of times.</summary>
public sealed class PreparedContent
{
    internal PreparedContent(string file, ObjectPlan[] objects)
    {
        File = file;
        Objects = objects;
    }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }
    public int ObjectCount => Objects.Length;
    internal readonly ObjectPlan[] Objects;

    /// <summary>How many components of this type (or derived from it) the file's objects carry.</summary>
    public int CountComponents(Type componentType)
    {
        int n = 0;
        foreach (var o in Objects)
            foreach (var c in o.Components)
                if (componentType.IsAssignableFrom(c.Type)) n++;
        return n;
    }
}

/// <summary>One object to create; parents come before their children.</summary>
sealed class ObjectPlan
{
    public string? Id;
    public string Name = "Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public bool SurvivesSceneLoads;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public int Parent = -1;
    public ComponentPlan[] Components = Array.Empty<ComponentPlan>();
}

sealed class ComponentPlan
{
    public ComponentPlan(Type type) => Type = type;
    public readonly Type Type;
    public bool Enabled = true;
    public FieldValue[] Fields = Array.Empty<FieldValue>();
}

readonly record struct FieldValue(StoredField Field, ValuePlan Value);

/// <summary>How to make one field value at build time. Mutable values (lists, materials) are made fresh for every build.</summary>
abstract class ValuePlan
{
    public abstract object? Make(BuildState state);
}

sealed class BuildState
{
    public BuildState(SceneObject[] objects, Component[][] components)
    {
        Objects = objects;
        Components = components;
    }

    public readonly SceneObject[] Objects;
    public readonly Component[][] Components;
}

/// <summary>Numbers, strings, enums, vectors, colours: immutable, shared by every build.</summary>
sealed class ConstantValue : ValuePlan
{
    public static readonly ConstantValue Null = new(null);
    readonly object? value;
    public ConstantValue(object? value) => this.value = value;
    public object? Value => value;
    public override object? Make(BuildState state) => value;
}

sealed class ObjectRefValue : ValuePlan
{
    readonly int index;
    readonly bool transform;
    public ObjectRefValue(int index, bool transform) { this.index = index; this.transform = transform; }
    public override object? Make(BuildState state) => transform ? state.Objects[index].Transform : state.Objects[index];
}

sealed class ComponentRefValue : ValuePlan
{
    readonly int objectIndex, componentIndex;
    public ComponentRefValue(int objectIndex, int componentIndex) { this.objectIndex = objectIndex; this.componentIndex = componentIndex; }
    public override object? Make(BuildState state) => state.Components[objectIndex][componentIndex];
}

sealed class ListValue : ValuePlan
{
    readonly Type listType;
    readonly ValuePlan[] items;
    public ListValue(Type listType, ValuePlan[] items) { this.listType = listType; this.items = items; }
    public int Count => items.Length;
    public override object? Make(BuildState state)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var i in items) list.Add(i.Make(state));
        return list;
    }
}

sealed class ArrayValue : ValuePlan
{
    readonly Type elementType;
    readonly ValuePlan[] items;
    public ArrayValue(Type elementType, ValuePlan[] items) { this.elementType = elementType; this.items = items; }
    public int Count => items.Length;
    public override object? Make(BuildState state)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(state), i);
        return array;
    }
}

/// <summary>A plain data object: made with its constructor's defaults, then the given fields set.</summary>
sealed class PlainValue : ValuePlan
{
    readonly Type type;
    readonly FieldValue[] fields;
    public PlainValue(Type type, FieldValue[] fields) { this.type = type; this.fields = fields; }
    public override object? Make(BuildState state)
    {
        var o = Activator.CreateInstance(type);
        foreach (var f in fields) f.Field.Info.SetValue(o, f.Value.Make(state));
        return o;
    }
}

sealed class BindingValue : ValuePlan
{
    readonly int objectIndex, componentIndex;
    readonly string target;
    readonly MethodInfo method;
    public BindingValue(int objectIndex, int componentIndex, string target, MethodInfo method)
    {
        this.objectIndex = objectIndex; this.componentIndex = componentIndex; this.target = target; this.method = method;
    }
    public override object? Make(BuildState state)
    {
        var b = new EventBinding { target = target, method = method.Name };
        b.Bind(state.Components[objectIndex][componentIndex], method);
        return b;
    }
}
