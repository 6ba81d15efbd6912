/*
 * Copies a live object tree in two passes: CopyTree makes the objects and components and records
 * which copy stands for which source, then CopyFields fills the stored fields and uses those
 * records to redirect references. Both passes run inside one BuildAndWake callback. A Copier holds
 * the state of a single copy, so each Instantiate call makes its own. The overload taking a pose
 * wraps the basic one in an outer build.
 */
using System.Collections;
using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Copies of live objects.</summary>
public static class SceneObjects
{
    /// <summary>Copies an object with its children and components. Every stored field is carried over: values as they are,
    /// materials and other plain data cloned, lists and arrays copied; references into the copied tree point at the copies,
    /// references outside it stay. The copy goes under <paramref name="parent"/> with the template's local pose, or to the top
    /// of the active scene at the template's world pose, and is woken (in creation order) before this returns.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy '{template.Name}': it has been destroyed");
        var runtime = template.Runtime;
        var copier = new Copier();
        SceneObject root = null!;
        runtime.BuildAndWake(() =>
        {
            root = copier.CopyTree(template, parent, runtime);
            // CopyTree gave the root the template's local pose, which only means something under a
            // parent. With a plain parent at (5,0,0) and a local position of (1,0,0), a copy
            // without a parent must get (6,0,0).
            if (parent == null)
                root.Transform.SetLocalRaw(template.Transform.Position, template.Transform.Rotation, template.Transform.LossyScale);
            copier.CopyFields();
        });
        return root;
    }

    /// <summary>A copy placed at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var runtime = template.Runtime;
        SceneObject copy = null!;
        // Placed before it wakes, so Awake and OnEnable see the final pose.
        runtime.BuildAndWake(() =>
        {
            // The pose is set after the inner call has parented the copy, so it replaces the
            // inherited one and holds as a world pose under any parent. Scale stays as the inner
            // call left it.
            copy = Instantiate(template, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        });
        return copy;
    }

    sealed class Copier
    {
        readonly Dictionary<SceneObject, SceneObject> objects = new();
        readonly Dictionary<Component, Component> components = new();
        /// <summary>
        /// Source and copy in creation order, which is also the order in which fields are filled.
        /// </summary>
        readonly List<(Component From, Component To)> pairs = new();
        /// <summary>
        /// Keyed by reference, not equality: an object shared by two fields becomes one shared
        /// copy, while two equal but separate objects stay separate.
        /// </summary>
        readonly Dictionary<object, object> cloned = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Works depth first, each object before its children, and leaves stored fields untouched.
        /// The copy takes over the template's Id, so an Id alone does not tell the two apart.
        /// </summary>
        public SceneObject CopyTree(SceneObject from, SceneObject? parent, Runtime runtime)
        {
            var to = new SceneObject(runtime, from.Name) { Tag = from.Tag };
            to.Id = from.Id;
            if (from.Layer != 0) to.Layer = from.Layer;
            if (parent != null) to.SetParent(parent, keepWorldPose: false);
            var t = from.Transform;
            to.Transform.SetLocalRaw(t.LocalPosition, t.LocalRotation, t.LocalScale);
            if (!from.ActiveSelf) to.SetActive(false);
            objects[from] = to;
            foreach (var c in from.Components)
            {
                // A destroyed component gets no entry in the map, so a reference to it is carried
                // over unchanged.
                if (c.IsDestroyed) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType())!;
                if (!c.Enabled) copy.SetEnabledRaw(false);
                to.AttachComponent(copy);
                runtime.RegisterBuiltComponent(copy);
                components[c] = copy;
                pairs.Add((c, copy));
            }
            // Walks a snapshot, so the loop does not depend on the child list staying the same
            // during the recursion. A destroyed child is skipped with its whole subtree.
            foreach (var child in from.Children.ToArray())
                if (!child.IsDestroyed) CopyTree(child, to, runtime);
            return to;
        }

        /// <summary>
        /// Must run after CopyTree has finished the whole tree, or references to objects not yet
        /// copied would keep pointing at the template. Fields that are not stored keep what the
        /// component's constructor gave them.
        /// </summary>
        public void CopyFields()
        {
            foreach (var (from, to) in pairs)
                foreach (var f in StoredFields.Of(from.GetType()).Fields)
                    f.Info.SetValue(to, Copy(f.Info.GetValue(from)));
        }

        /// <summary>
        /// Engine references are settled first, by map lookup with the source itself as the
        /// fallback; only then are containers and plain data cloned, recursively.
        /// </summary>
        object? Copy(object? value)
        {
            switch (value)
            {
                case null: return null;
                case string: return value;
                case SceneObject o: return objects.TryGetValue(o, out var co) ? co : o;
                case Transform t: return objects.TryGetValue(t.SceneObject, out var ct) ? ct.Transform : t;
                case Component c: return components.TryGetValue(c, out var cc) ? cc : c;
                case EventBinding b: return CopyBinding(b);
                case Delegate: return value;
            }
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum) return value;
            if (cloned.TryGetValue(value, out var done)) return done;
            if (value is Array array && type.GetArrayRank() == 1)
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                // Recorded before the elements are copied, so data that refers back to this array
                // finds the copy instead of recursing forever. Lists and plain objects below do
                // the same.
                cloned[value] = copy;
                for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i)), i);
                return copy;
            }
            if (StoredFields.ListElement(type) != null)
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                cloned[value] = copy;
                foreach (var item in list) copy.Add(Copy(item));
                return copy;
            }
            if (StoredFields.IsPlainData(type))
            {
                if (type.IsValueType) return value;
                var copy = Activator.CreateInstance(type)!;
                cloned[value] = copy;
                foreach (var f in StoredFields.Of(type).Fields) f.Info.SetValue(copy, Copy(f.Info.GetValue(value)));
                return copy;
            }
            // Everything else is shared with the template, such as vectors, colours, dictionaries,
            // arrays of more than one dimension and classes without a public parameterless
            // constructor.
            return value;
        }

        /// <summary>
        /// Copies the two names, then binds to the target's copy, or to the same target when it
        /// lies outside the tree. The method is looked up by name on the target's type; with no
        /// live target or no match, the copy carries the names but stays unbound.
        /// </summary>
        EventBinding CopyBinding(EventBinding b)
        {
            var copy = new EventBinding { target = b.target, method = b.method };
            if (b.Target is { } target)
            {
                var to = components.TryGetValue(target, out var mapped) ? mapped : target;
                var method = EventBinding.FindOperation(to.GetType(), b.method);
                if (method != null) copy.Bind(to, method);
            }
            return copy;
        }
    }
}
