/*
 * Follows content from scene files on disk to live objects in a Runtime and checks what arrives.
 * Scene text goes into a TempContent, LoadNow makes its library the runtime's scene source, and
 * one frame carries out the load; the tests then look at objects, fields, references and the order
 * of log lines. Prefabs are covered both as instances inside a scene and as copies spawned at run
 * time. The last tests need no runtime: they validate a whole folder, refuse faulty build lists
 * and look up component types.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Heartstrings.Engine.Tests.Content;

public class SceneLoadingTests
{
    /// <summary>
    /// References here point ahead: root names child before child appears in the text, and button
    /// names an object in another tree. They can be set only once their targets exist. The child is
    /// inactive, which must not keep it from being found.
    /// </summary>
    const string RoundTripScene = """
    { "objects": [
      { "id": "root", "name": "Root", "tag": "Environment", "layer": 6,
        "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
        "components": [
          { "type": "Probe", "fields": {
              "count": 7, "speed": 2.5, "flag": true, "label": "hi", "mood": "ANGRY", "locks": ["XY", "Z"],
              "v2": [1, 2], "v3": [1, 2, 3], "turn": [0, 0, 90],
              "tint": "#ff800080", "shade": [0.1, 0.2, 0.3], "maybe": null,
              "weights": [0.5, 1], "names": ["a", "b"], "targets": ["child", "root"],
              "other": "child", "otherTransform": "child", "buddy": "child", "anyOf": "child/Receiver",
              "meshRenderer": "child", "limits": { "min": 1, "marks": [4, 5] }, "limitList": [{ "max": 9 }, {}],
              "material": { "color": [1, 0, 0], "unlit": true },
              "onHit": { "target": "child/Receiver", "method": "OnPlayButtonPressed" },
              "secret": 42 } } ],
        "children": [
          { "id": "child", "name": "Child", "active": false, "position": [0, 1, 0],
            "components": [
              { "type": "Probe", "enabled": false, "fields": { "count": 1 } },
              { "type": "Receiver" },
              { "type": "MeshRenderer", "fields": { "shape": "Capsule" } } ] } ] },
      { "id": "button", "components": [
          { "type": "PressControl", "fields": {
              "size": [300, 120], "onPress": [{ "target": "child/Receiver", "method": "OnPlayButtonPressed" }] } } ] }
    ] }
    """;

    static Runtime NewRuntime() => new(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    /// <summary>
    /// LoadScene is a request that the next Frame carries out, as the index check confirms. That
    /// frame also wakes the new objects, but Start runs in the one after it; tests that count log
    /// lines rely on this.
    /// </summary>
    static void LoadNow(Runtime runtime, ContentLibrary library, int index)
    {
        runtime.Scenes.Source = library;
        runtime.Scenes.LoadScene(index);
        runtime.Frame(1f / 60f);
        Assert.Equal(index, runtime.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Scene_file_round_trip_sets_hierarchy_transforms_and_every_kind_of_field()
    {
        using var content = new TempContent("main.json").Write("scenes/main.json", RoundTripScene);
        var runtime = NewRuntime();
        LoadNow(runtime, content.Library(), 0);

        var roots = runtime.Scenes.ActiveScene.RootObjects;
        // The second object has no "name" in the file, so its id "button" serves as its name.
        Assert.Equal(new[] { "Root", "button" }, roots.Select(r => r.Name));
        var root = roots[0];
        var child = Assert.Single(root.Children);
        Assert.Equal(("root", "Environment", 6), (root.Id, root.Tag, root.Layer));
        Assert.Equal(("child", "Child", false), (child.Id, child.Name, child.ActiveSelf));
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        AssertNear(new Vector3(0, 90, 0), root.Transform.LocalEulerAngles);
        // The root is at (1, 2, 3) with scale 2, so the child's local (0, 1, 0) grows to (0, 2,
        // 0). A turn about Y leaves that unchanged, which gives (1, 4, 3).
        AssertNear(new Vector3(1, 4, 3), child.Transform.Position);

        var p = root.GetComponent<Probe>()!;
        Assert.Equal((7, 2.5f, true, "hi", Mood.ANGRY, Locks.X | Locks.Y | Locks.Z), (p.count, p.speed, p.flag, p.label, p.mood, p.locks));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.v2, p.v3));
        Assert.Equal(MathUtil.FromEulerDegrees(new Vector3(0, 0, 90)), p.turn);
        // "#ff800080" is read as red, green, blue, alpha: ff is 255 / 255 = 1, 80 is 128 / 255 and
        // 00 is 0.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), p.tint);
        // With three channels given, alpha becomes 1.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), p.shade);
        // The field starts at 3, so null shows that the file's null was applied and not skipped.
        Assert.Null(p.maybe);
        Assert.Equal(new[] { 0.5f, 1f }, p.weights);
        Assert.Equal(new[] { "a", "b" }, p.names);
        Assert.Equal(new[] { child, root }, p.targets);
        Assert.Same(child, p.other);
        Assert.Same(child.Transform, p.otherTransform);
        Assert.Same(child.GetComponent<Probe>(), p.buddy);
        Assert.Same(child.GetComponent<Receiver>(), p.anyOf);
        Assert.Same(child.GetComponent<MeshRenderer>(), p.meshRenderer);
        Assert.Equal(MeshShape.Capsule, child.GetComponent<MeshRenderer>()!.shape);
        // The file sets min but not max, so max keeps the 3 from the Limits initialiser.
        Assert.Equal((1f, 3f), (p.limits.min, p.limits.max));
        Assert.Equal(new[] { 4, 5 }, p.limits.marks);
        // The empty object {} still makes an entry, with max at its default of 3.
        Assert.Equal(new[] { 9f, 3f }, p.limitList.Select(l => l.max));
        Assert.Equal((new Color(1, 0, 0), true), (p.material.color, p.material.unlit));
        Assert.Equal(new Material().outlineColor, p.material.outlineColor); // unnamed fields keep their defaults
        Assert.Equal(42, p.Secret);
        Assert.False(child.GetComponent<Probe>()!.Enabled);

        var receiver = child.GetComponent<Receiver>()!;
        p.onHit!.Invoke();
        // This is the second call: the Probe's binding made the first, and the button's list
        // reaches the same Receiver from another tree. The bindings work although the Receiver's
        // object is inactive.
        roots[1].GetComponent<PressControl>()!.Press();
        Assert.Equal(2, receiver.calls);
        Assert.Equal(new Vector2(300, 120), roots[1].GetComponent<PressControl>()!.size);
    }

    /// <summary>
    /// Bounds the length of the difference, not each axis, to absorb rounding in rotated and
    /// multiplied values.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Root and lid refer to each other by the prefab's own ids. Two instances in one scene would
    /// get tangled if these ids were not resolved separately for each instance.
    /// </summary>
    const string CratePrefab = """
    { "id": "crate", "name": "Crate", "tag": "Obstacle",
      "components": [ { "type": "Probe", "fields": { "count": 1, "label": "prefab", "other": "lid", "buddy": "lid" } } ],
      "children": [ { "id": "lid", "name": "Lid", "position": [0, 0.5, 0],
                      "components": [ { "type": "Probe", "fields": { "count": 2, "other": "crate" } } ] } ] }
    """;

    /// <summary>
    /// The scene has its own object called "lid" to show that a prefab's inner "lid" does not pick
    /// it up. References written in the prefab use the prefab's ids, while those in overrides use
    /// the scene's: "b:lid" is the lid inside b, and "a" is the first crate.
    /// </summary>
    [Fact]
    public void Prefab_instances_keep_their_inner_references_apart_and_take_overrides()
    {
        using var content = new TempContent("main.json")
            .Write("prefabs/crate.json", CratePrefab)
            .Write("scenes/main.json", """
            { "objects": [
              { "id": "a", "prefab": "crate", "position": [-1, 0, 0] },
              { "id": "b", "prefab": "crate", "name": "Crate B", "position": [1, 0, 0], "layer": 3,
                "overrides": { "Probe": { "count": 5, "targets": ["a", "b:lid"] },
                               "lid/Probe": { "label": "inner", "other": "a" } },
                "children": [ { "id": "extra", "name": "Extra" } ] },
              { "id": "lid", "name": "Scene lid" }
            ] }
            """);
        var runtime = NewRuntime();
        LoadNow(runtime, content.Library(), 0);

        var roots = runtime.Scenes.ActiveScene.RootObjects;
        Assert.Equal(new[] { "Crate", "Crate B", "Scene lid" }, roots.Select(r => r.Name));
        var (a, b) = (roots[0], roots[1]);
        var (aLid, bLid) = (a.Children[0], b.Children[0]);
        // The instance's id replaces "crate", the tag comes from the prefab, and layer 3 comes
        // from the instance.
        Assert.Equal(("a", "b", "Obstacle", 3), (a.Id, b.Id, b.Tag, b.Layer));
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);
        // Children listed on an instance are added after the prefab's own.
        Assert.Equal(new[] { "Lid", "Extra" }, b.Children.Select(c => c.Name));

        var pa = a.GetComponent<Probe>()!;
        var pb = b.GetComponent<Probe>()!;
        Assert.Same(aLid, pa.other);
        Assert.Same(bLid, pb.other);
        Assert.Same(bLid.GetComponent<Probe>(), pb.buddy);
        // Overrides apply field by field: b's count turns from 1 to 5 while its label stays
        // "prefab", and a is not affected.
        Assert.Equal((1, 5, "prefab", "prefab"), (pa.count, pb.count, pa.label, pb.label));
        Assert.Equal(new[] { a, bLid }, pb.targets);
        var bLidProbe = bLid.GetComponent<Probe>()!;
        Assert.Equal(("inner", 2), (bLidProbe.label, bLidProbe.count));
        // The override replaces the prefab's reference to "crate" with the scene's a, so b's lid
        // points into the other instance.
        Assert.Same(a, bLidProbe.other);
        // Without an override, "crate" means the root of the lid's own instance.
        Assert.Same(a, aLid.GetComponent<Probe>()!.other);
        Assert.NotSame(pa.material, pb.material);
    }

    /// <summary>
    /// Lid and head are siblings and eye sits below head, so changes can be aimed at two depths.
    /// The Recorders carry different words, which lets the log show the order of creation.
    /// </summary>
    const string FigurePrefab = """
    { "id": "figure", "name": "Figure",
      "components": [ { "type": "Probe", "fields": { "other": "lid", "buddy": "lid" } }, { "type": "Receiver" },
                      { "type": "Recorder", "fields": { "word": "figure" } } ],
      "children": [
        { "id": "lid", "name": "Lid", "components": [ { "type": "Probe" } ] },
        { "id": "head", "name": "Head", "components": [ { "type": "Recorder", "fields": { "word": "head" } } ],
          "children": [ { "id": "eye", "name": "Eye", "components": [ { "type": "Probe", "fields": { "label": "eye" } },
                                                                      { "type": "Recorder", "fields": { "word": "eye" } } ] } ] },
        { "id": "arm", "name": "Arm", "components": [ { "type": "Recorder", "fields": { "word": "arm" } } ] },
        { "id": "tail", "name": "Tail" } ] }
    """;

    // A prefab made of the figure: it knows the figure's inner objects by their own ids.
    const string VariantPrefab = """
    { "id": "variant", "prefab": "figure", "name": "Variant",
      "removeChildren": ["tail"],
      "overrides": { "lid/Probe": { "label": "variant" } },
      "inner": { "head": { "name": "Big head",
                           "children": [ { "id": "horn", "name": "Horn", "components": [ { "type": "Recorder", "fields": { "word": "horn" } } ] } ] } } }
    """;

    /// <summary>
    /// Changes stack on two levels: variant alters figure, and the scene's v alters variant. The
    /// instance takes off the root's Receiver and the eye's Probe and adds a new component of the
    /// same type to each. Inner objects go by their own ids in "inner" and "removeComponents", such
    /// as "eye", but references in scene values need the instance's id in front, as in "v:eye".
    /// </summary>
    [Fact]
    public void A_prefab_instance_adds_and_removes_components_and_children_and_changes_inner_objects()
    {
        using var content = new TempContent("main.json")
            .Write("prefabs/figure.json", FigurePrefab)
            .Write("prefabs/variant.json", VariantPrefab)
            .Write("scenes/main.json", """
            { "objects": [
              { "id": "v", "prefab": "variant", "position": [1, 0, 0],
                "removeComponents": ["Receiver", "eye/Probe"],
                "components": [ { "type": "Receiver", "fields": { "calls": 7 } } ],
                "overrides": { "Probe": { "targets": ["v:horn", "v:eye", "v:lid"] } },
                "inner": { "eye": { "active": false, "position": [0, 2, 0],
                                    "components": [ { "type": "Probe", "fields": { "label": "added", "other": "v" } } ] } } },
              { "id": "after", "name": "After", "components": [ { "type": "Recorder", "fields": { "word": "after" } } ] }
            ] }
            """);
        var runtime = NewRuntime();
        LoadNow(runtime, content.Library(), 0);

        var v = runtime.Scenes.ActiveScene.RootObjects[0];
        Assert.Equal(("Variant", new Vector3(1, 0, 0)), (v.Name, v.Transform.Position));
        // The variant drops the tail and renames the head; the remaining children keep the
        // figure's order.
        Assert.Equal(new[] { "Lid", "Big head", "Arm" }, v.Children.Select(c => c.Name));
        var (lid, head) = (v.Children[0], v.Children[1]);
        Assert.Equal(new[] { "Eye", "Horn" }, head.Children.Select(c => c.Name));
        var eye = head.Children[0];

        // the root's components: the prefab's, less the one taken off, then the one added
        Assert.Equal(new[] { typeof(Probe), typeof(Recorder), typeof(Receiver) }, v.Components.Select(c => c.GetType()));
        // The 7 belongs to the added Receiver; the prefab's own would have started at 0.
        Assert.Equal(7, v.GetComponent<Receiver>()!.calls);
        var probe = v.GetComponent<Probe>()!;
        Assert.Same(lid, probe.other);
        // Horn comes from the variant and eye and lid from the figure, yet the scene reaches them
        // alike through "v:". The list keeps the order of the override.
        Assert.Equal(new[] { head.Children[1], eye, lid }, probe.targets);
        // The variant's override still holds when the scene makes an instance of the variant.
        Assert.Equal("variant", lid.GetComponent<Probe>()!.label);

        // the eye's own probe is gone and the added one reads the scene's ids
        Assert.False(eye.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), eye.Transform.LocalPosition);
        Assert.Equal(new[] { typeof(Recorder), typeof(Probe) }, eye.Components.Select(c => c.GetType()));
        Assert.Equal(("added", v), (eye.GetComponent<Probe>()!.label, eye.GetComponent<Probe>()!.other));

        // created depth first: what the variant adds to the head comes before the arm that follows the head
        var awake = runtime.Log.Lines.Where(l => l.StartsWith("awake ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToArray();
        Assert.Equal(new[] { "figure", "head", "horn", "arm", "after" }, awake);
    }

    /// <summary>
    /// Both fields are private ints and the attribute is what sets them apart. A message that
    /// mentions hidden alone shows that secret passed in the same scene.
    /// </summary>
    [Fact]
    public void Stored_private_fields_are_settable_and_other_private_fields_are_refused()
    {
        using var content = new TempContent("main.json").Write("scenes/main.json", """
            { "objects": [ { "id": "x", "components": [ { "type": "Probe", "fields": { "secret": 9, "hidden": 1 } } ] } ] }
            """);
        var library = content.Library();
        var e = Assert.Throws<ContentException>(() => library.Prepare(0));
        Assert.Equal("scenes/main.json: x: Probe.hidden: private field is not marked [Stored]", e.Message);

        // The same library is used after the file is rewritten, so a load must read the file again
        // and not repeat the earlier refusal.
        content.Write("scenes/main.json", """
            { "objects": [ { "id": "x", "components": [ { "type": "Probe", "fields": { "secret": 9 } } ] } ] }
            """);
        var runtime = NewRuntime();
        LoadNow(runtime, library, 0);
        Assert.Equal(9, runtime.FindFirst<Probe>()!.Secret);
    }

    /// <summary>
    /// A and C name each other as peer, so whichever is created first refers to an object that
    /// comes later. "Off" is inactive and must not appear in the log.
    /// </summary>
    const string WakeScene = """
    { "objects": [
      { "id": "a", "name": "A", "components": [ { "type": "Recorder", "fields": { "word": "first", "peer": "c" } } ],
        "children": [ { "id": "b", "name": "B", "components": [ { "type": "Recorder", "fields": { "word": "second" } } ] },
                      { "id": "off", "name": "Off", "active": false, "components": [ { "type": "Recorder" } ] } ] },
      { "id": "c", "name": "C", "components": [ { "type": "Recorder", "fields": { "word": "third", "peer": "a" } } ] }
    ] }
    """;

    /// <summary>
    /// Both ways of loading have to end with the same scene and the same log, so the assertions
    /// after the branch are shared.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loading_through_the_runtime_wakes_components_in_creation_order_with_fields_set(bool async)
    {
        using var content = new TempContent("boot.json", "level.json")
            .Write("scenes/boot.json", """{ "objects": [ { "id": "old", "name": "Old", "components": [ { "type": "Receiver" } ] } ] }""")
            .Write("scenes/level.json", WakeScene);
        var runtime = NewRuntime();
        LoadNow(runtime, content.Library(), 0);
        var old = runtime.FindFirst<Receiver>()!;
        runtime.Log.Clear();

        if (async)
        {
            var op = runtime.Scenes.LoadSceneAsync(1);
            // An asynchronous load may take several frames. The limit of 10 turns a load that
            // never ends into a failed assertion instead of a hang, and stopping as soon as it is
            // done keeps the Start lines out of the log.
            for (int i = 0; i < 10 && !op.IsDone; i++) runtime.Frame(1f / 60f);
            Assert.True(op.IsDone);
        }
        else
        {
            runtime.Scenes.LoadScene(1);
            runtime.Frame(1f / 60f);
        }

        Assert.Equal(1, runtime.Scenes.ActiveBuildIndex);
        Assert.Equal("level", runtime.Scenes.ActiveScene.Name);
        Assert.False(old.IsAlive);
        // Each object is enabled before the next one wakes. A already reports C as its peer, so
        // references are set throughout the scene before the first Awake runs.
        Assert.Equal(new[]
        {
            "awake A first peer=C", "enable A",
            "awake B second peer=none", "enable B",
            "awake C third peer=A", "enable C",
        }, runtime.Log.Lines);
        runtime.Frame(1f / 60f);
        // Skips the six lines checked above; Start comes one frame later, in the same order.
        Assert.Equal(new[] { "start A", "start B", "start C" }, runtime.Log.Lines.Skip(6));
    }

    /// <summary>
    /// InstantiatePrefab goes by the name of the prefab's file without its extension. The second
    /// crate gets a parent and the first does not, and the references in both must stay inside
    /// their own copy.
    /// </summary>
    [Fact]
    public void Prefabs_spawned_at_run_time_are_separate_woken_copies()
    {
        using var content = new TempContent("main.json")
            .Write("scenes/main.json", """{ "objects": [ { "id": "holder", "name": "Holder", "position": [5, 0, 0] } ] }""")
            .Write("prefabs/crate.json", CratePrefab)
            .Write("prefabs/marker.json", """{ "id": "m", "name": "Marker", "position": [0, 1, 0], "components": [ { "type": "Recorder", "fields": { "word": "spawned" } } ] }""");
        var runtime = NewRuntime();
        var library = content.Library();
        LoadNow(runtime, library, 0);
        var holder = runtime.FindObject("Holder")!;

        var one = library.InstantiatePrefab("crate", runtime);
        var two = library.InstantiatePrefab("crate", runtime, holder);
        Assert.Same(one.Children[0], one.GetComponent<Probe>()!.other);
        Assert.Same(two.Children[0], two.GetComponent<Probe>()!.other);
        Assert.NotSame(one.GetComponent<Probe>()!.material, two.GetComponent<Probe>()!.material);
        Assert.Same(holder, two.Parent);

        runtime.Log.Clear();
        var marker = library.InstantiatePrefab("marker", runtime, holder);
        // No frame runs after the spawn, so Awake and OnEnable were called inside
        // InstantiatePrefab.
        Assert.Equal(new[] { "awake Marker spawned peer=none", "enable Marker" }, runtime.Log.Lines);
        // The prefab's own position counts as local: (0, 1, 0) under a holder at (5, 0, 0) gives
        // (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), marker.Transform.Position);
        // A spawned root keeps the prefab's id, unlike an instance in a scene, which takes the id
        // written there.
        Assert.Equal("m", marker.Id);
    }

    /// <summary>
    /// Scenes are reported in build order, then prefabs. The broken prefab is checked although no
    /// scene uses it, and a listed scene without a file becomes a line in the result, not an
    /// exception.
    /// </summary>
    [Fact]
    public void Validate_all_reports_every_scene_and_prefab_problem_and_nothing_for_good_files()
    {
        using var content = new TempContent("good.json", "bad.json", "missing.json")
            .Write("scenes/good.json", """{ "objects": [ { "id": "c", "prefab": "crate" } ] }""")
            .Write("scenes/bad.json", """
                { "objects": [ { "id": "x", "components": [ { "type": "Probe", "fields": { "count": "one", "other": "nobody" } } ] } ] }
                """)
            .Write("prefabs/crate.json", CratePrefab)
            .Write("prefabs/broken.json", """{ "id": "broken", "components": [ { "type": "Nope" } ] }""");
        var library = content.Library();

        Assert.Equal(new[]
        {
            "scenes/bad.json: x: Probe.count: expected an integer, got \"one\"",
            "scenes/bad.json: x: Probe.other: no object with id \"nobody\"",
            "scenes/missing.json: file not found",
            "prefabs/broken.json: broken: unknown component type \"Nope\"",
        }, library.ValidateAll());
        var e = Assert.Throws<ContentException>(() => library.Prepare(1));
        // Index 1 is bad.json: the wrong count and the unknown id are reported together, so the
        // first problem does not end the check.
        Assert.Equal(2, e.Message.Split('\n').Length);
    }

    [Theory]
    [InlineData("""{ "scenes": ["a.json", "a.json"] }""", "scenes/build.json: scenes[1]: \"a.json\" is listed twice")]
    [InlineData("""{ "scenes": ["../a.json"] }""", "scenes/build.json: scenes[0]: expected a scene file name like \"level01.json\"")]
    [InlineData("""{ "levels": [] }""", "scenes/build.json: expected {\"scenes\": [\"boot.json\", ...]}")]
    [InlineData("{\n  \"scenes\": [\n    \"boot.json\",\n    \"a.json\"\n    \"b.json\"\n  ]\n}", "scenes/build.json: line 5: not JSON: ")]
    [InlineData("{ \"scenes\": [", "scenes/build.json: line 1: not JSON: ")]
    public void A_broken_build_list_is_refused_with_one_line_per_problem(string buildJson, string expected)
    {
        // Overwrites the valid list that the constructor has just written.
        using var content = new TempContent().Write("scenes/build.json", buildJson);
        var e = Assert.Throws<ContentException>(() => content.Library());
        // A JSON error goes on with the parser's own words; the line number is ours.
        if (expected.EndsWith(": ")) Assert.StartsWith(expected, e.Message);
        else Assert.Equal(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Component_types_are_found_by_simple_name_and_a_second_class_of_the_same_name_is_refused()
    {
        // Nothing has been registered yet, so the two types found next are known to a new
        // ComponentTypes from the start.
        var types = new ComponentTypes();
        Assert.Equal(typeof(Camera), types.Find("Camera"));
        Assert.Equal(typeof(OverlayElement), types.Find("OverlayElement"));
        types.Register(typeof(Probe).Assembly.GetType(typeof(Probe).FullName!)!); // the same type again is fine
        Assert.Equal(typeof(Probe), types.Find("Probe"));

        // A class named Camera from another assembly, made on the fly so that no real assembly carries a clash.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Clash"), AssemblyBuilderAccess.Run).DefineDynamicModule("Clash");
        var tb = module.DefineType("Other.Camera", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        tb.DefineDefaultConstructor(MethodAttributes.Public);
        // The class can be found in its assembly only after CreateType has run, so this must come
        // before Register.
        var clash = tb.CreateType();
        // Registers a whole assembly. The names clash although this class is Other.Camera, because
        // the namespace plays no part in the lookup.
        var e = Assert.Throws<InvalidOperationException>(() => types.Register(clash.Assembly));
        Assert.Contains("two component types are named Camera", e.Message);
        // A refused registration must leave the earlier entry in place.
        Assert.Equal(typeof(Camera), types.Find("Camera"));
    }
}
