/*
 * Checks whether two content folders build the same objects and words the differences as lines of
 * text. Compare gathers the file names of both folders, and CompareOne loads each shared file
 * twice, into two separate runtimes. CompareLists and CompareObject then call each other down both
 * hierarchies in step, with CompareValue handling the stored fields. Since the two sides never
 * share objects, references are matched through a Tree per side that numbers objects by position.
 * Report turns the collected Result into the final text.
 */
using System.Collections;
using System.Text;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;
using Heartstrings.Game;

namespace Heartstrings.ContentTools;

/// <summary>Loads the same scenes and prefabs from two content folders and compares what they build, object by object:
/// names, tags, layers, active flags, local poses, the components in order with their enabled flags, and every stored
/// field (references by where they point in the tree, materials and lists by value), after the objects have woken.
/// Ids are the files' own names for objects and are compared only when asked, since an inner object of a prefab
/// instance carries the prefab's id.</summary>
public static class SceneComparison
{
    /// <summary>
    /// Files counts those present in both folders and compared; the others appear in OnlyOnOneSide.
    /// </summary>
    public sealed record Result(int Files, List<string> Differences, List<string> OnlyOnOneSide);

    /// <summary>
    /// Differences are data, not errors, but a file that fails to load throws and ends the whole
    /// comparison.
    /// </summary>
    public static Result Compare(string oldContent, string newContent, bool ids, int maxPerFile = 40)
    {
        var types = new ComponentTypes(typeof(gameManager).Assembly);
        var differences = new List<string>();
        var oneSide = new List<string>();
        int files = 0;
        // Union drops names listed twice, and ordinal order keeps the report the same from run to
        // run and machine to machine.
        foreach (var file in SceneFiles(oldContent).Union(SceneFiles(newContent)).Order(StringComparer.Ordinal))
        {
            bool inOld = File.Exists(Path.Combine(oldContent, file)), inNew = File.Exists(Path.Combine(newContent, file));
            if (!inOld || !inNew) { oneSide.Add($"{file}: only in the {(inOld ? "old" : "new")} content"); continue; }
            files++;
            var lines = CompareOne(oldContent, newContent, file, types, ids);
            differences.AddRange(lines.Take(maxPerFile).Select(l => $"{file}: {l}"));
            // With 45 differences and a limit of 40, the file adds 41 lines: the first 40 and "...
            // and 5 more".
            if (lines.Count > maxPerFile) differences.Add($"{file}: ... and {lines.Count - maxPerFile} more");
        }
        return new Result(files, differences, oneSide);
    }

    /// <summary>The build list's scenes, every level of a pack under packs/, and every prefab, relative to the folder.</summary>
    static IEnumerable<string> SceneFiles(string content)
    {
        var library = new ContentLibrary(content);
        // Build list entries and pack levels may name the same file; the Union in Compare merges
        // them as long as the paths are spelled alike, hence the forward slashes below.
        for (int i = 0; i < library.SceneCount; i++) yield return library.SceneFile(i);
        string packs = Path.Combine(content, "packs");
        if (Directory.Exists(packs))
            foreach (var f in Directory.GetFiles(packs, "*.json", SearchOption.AllDirectories))
                if (Path.GetFileName(Path.GetDirectoryName(f)) == "levels") yield return Path.GetRelativePath(content, f).Replace('\\', '/');
        // The prefabs folder must exist in both contents, as GetFiles throws on a missing one;
        // packs is optional. Load recognises prefabs by this "prefabs/" prefix.
        foreach (var f in Directory.GetFiles(Path.Combine(content, "prefabs"), "*.json"))
            yield return "prefabs/" + Path.GetFileName(f);
    }

    static List<string> CompareOne(string oldContent, string newContent, string file, ComponentTypes types, bool ids)
    {
        var (oldRoots, oldRuntime) = Load(oldContent, file, types);
        var (newRoots, newRuntime) = Load(newContent, file, types);
        try
        {
            // Both trees must be complete before the walk starts, because a field may refer to an
            // object that comes later in the hierarchy.
            var a = new Tree(oldRoots);
            var b = new Tree(newRoots);
            var lines = new List<string>();
            CompareLists(a, b, oldRoots, newRoots, "", lines, ids);
            return lines;
        }
        finally
        {
            // The walk reads the live objects, so the runtimes are released after it, also when it
            // throws. The returned lines are plain strings and outlive them.
            oldRuntime.Dispose();
            newRuntime.Dispose();
        }
    }

    /// <summary>
    /// Builds one file in a fresh runtime and returns its root objects. The caller takes over the
    /// runtime and must dispose it.
    /// </summary>
    static (IReadOnlyList<SceneObject> Roots, Runtime Runtime) Load(string content, string file, ComponentTypes types)
    {
        // Both sides get the same seed, so that random numbers drawn from the runtime while
        // objects wake do not show up as differences.
        var runtime = GameRunState.NewRuntime(new RuntimeOptions { Seed = 1 });
        try
        {
            if (file.StartsWith("prefabs/", StringComparison.Ordinal))
            {
                var library = new ContentLibrary(content, types);
                var root = library.InstantiatePrefab(Path.GetFileNameWithoutExtension(file), runtime);
                return ([root], runtime);
            }
            var bytes = File.ReadAllBytes(Path.Combine(content, file));
            // The library is given this file as its single scene, so index 0 is the right one even
            // for a pack level.
            var scene = new ContentLibrary(content, types, [(file, () => bytes)]);
            scene.Build(scene.PrepareScene(0), runtime);
            return (runtime.Scenes.ActiveScene.RootObjects.ToList(), runtime);
        }
        catch
        {
            // The caller does not receive the runtime when loading fails, so it has to be released
            // here.
            runtime.Dispose();
            throw;
        }
    }

    /// <summary>Every object of a built file by its place in depth-first order, for comparing references.</summary>
    sealed class Tree
    {
        /// <summary>
        /// Keys are compared by identity, so two distinct objects stay apart even if their type
        /// were to define its own equality.
        /// </summary>
        public readonly Dictionary<SceneObject, int> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, (int Object, int Index)> Components = new(ReferenceEqualityComparer.Instance);

        public Tree(IReadOnlyList<SceneObject> roots)
        {
            foreach (var r in roots) Add(r);
        }

        void Add(SceneObject o)
        {
            // Numbers an object before its children: a root with children A and B, where A has a
            // child C, gives root 0, A 1, C 2, B 3. Further roots continue the count. An object
            // present on one side only shifts the later numbers there, so references to those
            // objects are reported as well.
            int index = Objects.Count;
            Objects[o] = index;
            for (int i = 0; i < o.Components.Count; i++) Components[o.Components[i]] = (index, i);
            foreach (var c in o.Children) Add(c);
        }
    }

    /// <summary>
    /// Pairs objects by position, not by name. After a count mismatch the shorter length is still
    /// compared, so one object inserted at the front makes the pairs behind it differ too.
    /// </summary>
    static void CompareLists(Tree a, Tree b, IReadOnlyList<SceneObject> xs, IReadOnlyList<SceneObject> ys, string at, List<string> lines, bool ids)
    {
        if (xs.Count != ys.Count)
            lines.Add($"{(at.Length == 0 ? "the file" : at)}: {xs.Count} objects under it, now {ys.Count} ({Names(xs)} / {Names(ys)})");
        for (int i = 0; i < Math.Min(xs.Count, ys.Count); i++)
        {
            // The path uses the old side's names, as in "Canvas > Button"; a renamed object is
            // found under its former name.
            string here = (at.Length == 0 ? "" : at + " > ") + xs[i].Name;
            CompareObject(a, b, xs[i], ys[i], here, lines, ids);
        }
    }

    static string Names(IReadOnlyList<SceneObject> list) => string.Join(", ", list.Select(o => o.Name));

    static void CompareObject(Tree a, Tree b, SceneObject x, SceneObject y, string at, List<string> lines, bool ids)
    {
        void Check<T>(string what, T p, T q)
        {
            // Uses the type's own equality with no tolerance added, so a tiny change in a pose is
            // reported.
            if (!EqualityComparer<T>.Default.Equals(p, q)) lines.Add($"{at}: {what}: {Show(p)} -> {Show(q)}");
        }
        Check("name", x.Name, y.Name);
        if (ids) Check("id", x.Id, y.Id);
        Check("tag", x.Tag, y.Tag);
        Check("layer", x.Layer, y.Layer);
        Check("active", x.ActiveSelf, y.ActiveSelf);
        Check("position", x.Transform.LocalPosition, y.Transform.LocalPosition);
        Check("rotation", x.Transform.LocalRotation, y.Transform.LocalRotation);
        Check("scale", x.Transform.LocalScale, y.Transform.LocalScale);
        var cx = x.Components.Select(c => c.GetType().Name).ToList();
        var cy = y.Components.Select(c => c.GetType().Name).ToList();
        // Fields are compared once the type names match in order; otherwise the same index could
        // hold two different types, and reading one type's field from the other would throw. The
        // children are compared either way.
        if (!cx.SequenceEqual(cy)) lines.Add($"{at}: components [{string.Join(", ", cx)}] -> [{string.Join(", ", cy)}]");
        else
        {
            for (int i = 0; i < cx.Count; i++)
            {
                var (p, q) = (x.Components[i], y.Components[i]);
                Check($"{cx[i]}.enabled", p.Enabled, q.Enabled);
                foreach (var f in StoredFields.Of(p.GetType()).Fields)
                    CompareValue(a, b, f.Info.GetValue(p), f.Info.GetValue(q), $"{cx[i]}.{f.Name}", at, lines);
            }
        }
        CompareLists(a, b, x.Children, y.Children, at, lines, ids);
    }

    /// <summary>
    /// Compares one stored value, p from the old side and q from the new, recursing into lists and
    /// plain data objects. field grows along the way, for example to "Type.items[2].name", so a
    /// line shows exactly where the difference lies.
    /// </summary>
    static void CompareValue(Tree a, Tree b, object? p, object? q, string field, string at, List<string> lines)
    {
        void Differ(string why) => lines.Add($"{at}: {field}: {why}");
        // Null equals null; past this block both values are non-null.
        if (p == null || q == null)
        {
            if (p != null || q != null) Differ($"{Show(p)} -> {Show(q)}");
            return;
        }
        switch (p)
        {
            case SceneObject o:
                // Compares positions in the trees, since the two objects are different instances
                // even when the content is the same. References outside the file match by the text
                // Where gives them, which holds the object's name.
                if (q is not SceneObject o2 || Where(a, o) != Where(b, o2)) Differ($"{Where(a, o)} -> {(q is SceneObject s ? Where(b, s) : Show(q))}");
                return;
            // A transform is located through the object that owns it.
            case Transform t:
                if (q is not Transform t2 || Where(a, t.SceneObject) != Where(b, t2.SceneObject)) Differ("points elsewhere");
                return;
            case Component c:
                if (q is not Component c2 || Where(a, c) != Where(b, c2)) Differ($"{Where(a, c)} -> {(q is Component k ? Where(b, k) : Show(q))}");
                return;
            case EventBinding e:
                var e2 = (EventBinding)q;
                // Equal when the method matches and the targets are either both missing or at the
                // same place.
                if (e.method != e2.method || (e.Target == null) != (e2.Target == null) || e.Target != null && Where(a, e.Target) != Where(b, e2.Target!))
                    Differ($"{e.method} on {(e.Target == null ? "nothing" : Where(a, e.Target))} -> {e2.method} on {(e2.Target == null ? "nothing" : Where(b, e2.Target))}");
                return;
            case string or Delegate:
                // Delegates are passed over without comparing; a delegate on one side and null on
                // the other is still reported by the null check above.
                if (p is string && !Equals(p, q)) Differ($"{Show(p)} -> {Show(q)}");
                return;
        }
        var type = p.GetType();
        if (type != q.GetType()) { Differ($"{type.Name} -> {q.GetType().Name}"); return; }
        if (p is IList list && (type.IsArray || StoredFields.ListElement(type) != null))
        {
            var list2 = (IList)q;
            // Entries are paired by index, so lists of different length get one line and their
            // entries are not compared.
            if (list.Count != list2.Count) { Differ($"{list.Count} entries -> {list2.Count}"); return; }
            for (int i = 0; i < list.Count; i++) CompareValue(a, b, list[i], list2[i], $"{field}[{i}]", at, lines);
            return;
        }
        // Plain data classes are compared field by field, because Equals on a class tests identity
        // unless overridden and would report two equal copies. Value types go on to the Equals at
        // the end.
        if (!type.IsPrimitive && !type.IsEnum && StoredFields.IsPlainData(type) && !type.IsValueType)
        {
            foreach (var f in StoredFields.Of(type).Fields)
                CompareValue(a, b, f.Info.GetValue(p), f.Info.GetValue(q), $"{field}.{f.Name}", at, lines);
            return;
        }
        if (!Equals(p, q)) Differ($"{Show(p)} -> {Show(q)}");
    }

    /// <summary>
    /// The text is both the key that is compared and the wording of the report, so changing it
    /// changes what counts as equal. Object 4's second component gives "object #4 component 1".
    /// </summary>
    static string Where(Tree t, SceneObject o) => t.Objects.TryGetValue(o, out int i) ? $"object #{i}" : $"\"{o.Name}\" outside the file";
    static string Where(Tree t, Component c) =>
        t.Components.TryGetValue(c, out var w) ? $"object #{w.Object} component {w.Index}" : $"a {c.GetType().Name} outside the file";

    /// <summary>
    /// The R format writes enough digits to read the same float back, so two values that differ
    /// slightly do not print alike.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        System.Numerics.Vector3 p => FormattableString.Invariant($"[{p.X:R}, {p.Y:R}, {p.Z:R}]"),
        System.Numerics.Quaternion r => FormattableString.Invariant($"({r.X:R}, {r.Y:R}, {r.Z:R}, {r.W:R})"),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public static string Report(Result r)
    {
        var sb = new StringBuilder();
        foreach (var l in r.OnlyOnOneSide) sb.AppendLine(l);
        foreach (var l in r.Differences) sb.AppendLine(l);
        // "the same" covers the files found in both folders; those on one side are counted
        // separately after it. The differences counted are lines, including any "... and N more".
        sb.Append($"compared {r.Files} files: {(r.Differences.Count == 0 ? "the same" : $"{r.Differences.Count} differences")}");
        if (r.OnlyOnOneSide.Count > 0) sb.Append($", {r.OnlyOnOneSide.Count} on one side only");
        return sb.ToString();
    }
}
