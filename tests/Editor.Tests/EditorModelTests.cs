/*
 * Runs the level editor's model against the repository's own scene files and palette. Fixture
 * opens a level as a new EditorModel, and the tests edit it through paths that P looks up by
 * object id. Results are read back three ways: as JSON nodes of the document, as the views
 * Inspector.Describe builds, and as the text of Document.Write, whose equality before and after is
 * how undo is judged. Models are not shared between tests, so an edit in one cannot reach another;
 * the component type table is shared. Expected values depend on the content of level02.json and
 * level13.json, so changing those scenes can break tests here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Editor.Tests;

public static class Fixture
{
    public static string Root => Heartstrings.Testing.RepoPaths.Root;

    public static string Content => Path.Combine(Root, "content");
    /// <summary>
    /// Built once from the assembly that holds gameManager and handed to each model opened here, so
    /// component names in the scenes resolve against the game's own classes.
    /// </summary>
    public static readonly ComponentTypes Types = new(typeof(gameManager).Assembly);

    /// <summary>
    /// The relative name serves twice: joined to Content to read the text, and passed on as the
    /// document's own file name. Parsing anew on each call gives the caller a document it may
    /// change freely.
    /// </summary>
    public static EditorModel Open(string scene)
    {
        string file = "scenes/" + scene;
        var doc = LevelDocument.Parse(File.ReadAllText(Path.Combine(Content, file)), file);
        return new EditorModel(doc, Content, Types);
    }

    /// <summary>
    /// Single makes the name a strict key: an item that was renamed, or two items with one name,
    /// throws here instead of letting a test place the wrong thing.
    /// </summary>
    public static PaletteItem Item(string name) => Palette.Load(Content).Single(i => i.Name == name);

    /// <summary>
    /// Returns the document's live node, not a copy: a value written into it is seen by later
    /// edits, which the duplicate test relies on. Fetch it again after an edit or undo rather than
    /// hold on to it.
    /// </summary>
    public static JsonObject Obj(EditorModel m, string id) => m.Document.At(m.Document.Find(id))!;
}

/// <summary>The editor's edits on real level files: each kind of edit does what it says, undo puts back the exact file,
/// redo the exact edit, and what the loader accepted before it still accepts after.</summary>
public class EditorModelTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the names are sorted to keep the list of cases stable.
        // The NotEmpty check below turns a wrong content path into a failure instead of a theory
        // without cases.
        foreach (var f in Directory.GetFiles(Path.Combine(Fixture.Content, "scenes"), "level*.json").Order()) data.Add(Path.GetFileName(f));
        Assert.NotEmpty(data);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_loads_and_saves_to_the_same_file_and_the_same_scene(string scene)
    {
        var m = Fixture.Open(scene);
        // Two separate checks follow. Writing, parsing and writing again must give identical text,
        // so the writer's format is stable. The parsed JSON must then deep-equal the file's, which
        // ignores whitespace but catches a lost or altered value.
        string saved = m.Document.Write();
        var again = LevelDocument.Parse(saved, m.Document.File);
        Assert.Equal(saved, again.Write());
        var original = JsonNode.Parse(File.ReadAllText(Path.Combine(Fixture.Content, "scenes", scene)));
        Assert.True(JsonNode.DeepEquals(original, again.Root), $"{scene}: the saved JSON differs from the file's");
        Assert.Empty(new EditorModel(again, Fixture.Content, Fixture.Types).Errors);
    }

    /// <summary>
    /// Edits take paths while the tests think in ids. Throwing here names the id that is missing,
    /// where a null path would fail later and say less.
    /// </summary>
    static ObjectPath P(EditorModel m, string id) => m.Document.Find(id) ?? throw new InvalidOperationException($"no {id}");

    /// <summary>(what, the edit, a check of its effect)</summary>
    public static IEnumerable<object[]> Edits()
    {
        // Gives the lambdas their delegate types, which they need before they can sit in an object
        // array. The check runs after the edit and again after the redo, so it must only read the
        // model.
        object[] Row(string name, Action<EditorModel> edit, Func<EditorModel, bool> check) => [name, edit, check];
        // The given point is snapped: 0.6 becomes 0.5 and 2.1 becomes 2, which fits a grid of 0.25
        // (0.6 / 0.25 = 2.4, rounded to 2 steps). The level already has a "balloon", so the new
        // object's id gets a 2.
        yield return Row("place a balloon", m => m.Place(Fixture.Item("Balloon"), new Vector2(0.6f, 2.1f)),
            m => m.Document.Find("balloon2") is { } p && LevelDocument.Position(m.Document.At(p)!) is { X: 0.5f, Y: 2f });
        // Snapping goes to the nearest step on both sides of zero: -0.37 is 1.48 steps of 0.25
        // below zero and lands on -0.25, while 1.62 is 6.48 steps and lands on 1.5. Z stays 0.
        yield return Row("move on the plane", m => m.MoveTo(P(m, "crate"), new Vector2(-0.37f, 1.62f)),
            m => LevelDocument.Position(Fixture.Obj(m, "crate")) == new Vector3(-0.25f, 1.5f, 0));
        // Angles snap too: 37 degrees is stored as 30.
        yield return Row("rotate", m => m.RotateTo(P(m, "crate"), 37f),
            m => LevelDocument.Rotation(Fixture.Obj(m, "crate")).Z == 30f);
        // Covers both snapping and the lower limit: 1.02 becomes 1, and -3 is raised to 0.05 so
        // that the scale can be neither zero nor mirrored. The edit gives no Z, yet 0.55 is
        // expected there.
        yield return Row("scale", m => m.ScaleTo(P(m, "crate"), new Vector2(1.02f, -3f)),
            m => LevelDocument.Scale(Fixture.Obj(m, "crate")) == new Vector3(1f, 0.05f, 0.55f));
        // The knot is a child of the balloon, so it is copied along and needs a new id of its own.
        yield return Row("duplicate", m => m.Duplicate(P(m, "balloon")),
            m => m.Document.Find("balloon2") != null && m.Document.Find("balloonKnot2") != null);
        // The child has to go with its parent; a knot left behind would still be found by its id.
        yield return Row("delete", m => m.Delete(P(m, "balloon")),
            m => m.Document.Find("balloon") == null && m.Document.Find("balloonKnot") == null);
        yield return Row("set an object key", m => m.SetObjectKey(P(m, "crate"), "name", JsonValue.Create("Big Crate")),
            m => Fixture.Obj(m, "crate")["name"]!.GetValue<string>() == "Big Crate");
        yield return Row("set a component field", m => SetField(m, "crate", "ObstacleElement", "canBlink", JsonValue.Create(false)),
            m => !LevelDocument.Component(Fixture.Obj(m, "crate"), "ObstacleElement")!["fields"]!["canBlink"]!.GetValue<bool>());
        // The girl is a prefab instance, so the value belongs under "overrides", keyed by
        // component, and not in a component stored on the object as it does for the crate above.
        yield return Row("override a prefab instance", m => SetField(m, "girl", "Rigidbody", "mass", JsonValue.Create(1.4)),
            m => Fixture.Obj(m, "girl")["overrides"]?["Rigidbody"]?["mass"] != null);
        // The check builds a second LevelSettings, so the value must have reached the model; one
        // remembered by the first instance would not be seen. The three rows below work the same
        // way.
        yield return Row("ropes may tie", m => new LevelSettings(m).SetTieable(P(m, "crate"), false),
            m => !new LevelSettings(m).IsTieable(P(m, "crate")));
        yield return Row("Play releases", m => new LevelSettings(m).SetReleases(P(m, "balloon"), false),
            m => !new LevelSettings(m).Releases(P(m, "balloon")));
        yield return Row("rope windows", m => new LevelSettings(m).RopeWindows = [(1.1, 2.4)],
            m => new LevelSettings(m).RopeWindows.Single() == (1.1, 2.4));
        yield return Row("more ropes", m => new LevelSettings(m).MoreRopes = true, m => new LevelSettings(m).MoreRopes);
    }

    /// <summary>
    /// Describes the object at the moment of the edit, since the model wants the component's view
    /// and not its type name. Single throws if the object has no component of that type, or two of
    /// them.
    /// </summary>
    static void SetField(EditorModel m, string id, string type, string field, JsonNode value)
    {
        var comp = Inspector.Describe(m, P(m, id)).Single(c => c.Type == type);
        m.SetField(P(m, id), comp, field, value);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_edit_undoes_to_the_exact_file_and_redoes_to_the_exact_edit(string what, Action<EditorModel> edit, Func<EditorModel, bool> check)
    {
        // The rows in Edits name objects of this level, such as crate, balloon and girl, so a new
        // row must work on level02 as well.
        var m = Fixture.Open("level02.json");
        string before = m.Document.Write();
        edit(m);
        Assert.True(check(m), what);
        string after = m.Document.Write();
        // Without this an edit that did nothing would pass, because undo would trivially give the
        // same text.
        Assert.NotEqual(before, after);
        Assert.True(m.IsChanged);
        Assert.Empty(m.Errors);

        // One undo must be enough to get back to the exact text, so an edit that touches several
        // places, such as a delete with its references, still has to count as one step.
        Assert.True(m.Undo());
        Assert.Equal(before, m.Document.Write());
        Assert.False(m.IsChanged);
        Assert.True(m.Redo());
        Assert.Equal(after, m.Document.Write());
        Assert.True(check(m), what + " (redone)");
        // The single redo has used up what was undone, and a further call reports that by
        // returning false.
        Assert.False(m.Redo());
    }

    [Fact]
    public void A_drag_is_one_undo_step_and_an_edit_that_changes_nothing_is_none()
    {
        var m = Fixture.Open("level02.json");
        string before = m.Document.Write();
        // Ten moves between Begin and End are recorded under the gesture's name. The last one puts
        // the crate at x = 10 * 0.1 = 1, y = 1.5.
        m.BeginGesture("drag");
        for (int i = 1; i <= 10; i++) m.MoveTo(P(m, "crate"), new Vector2(i * 0.1f, 1.5f));
        m.EndGesture();
        // The same point as the end of the drag, so nothing changes and no step may be added. That
        // is why the name is still "drag" and why one undo empties the history.
        m.MoveTo(P(m, "crate"), new Vector2(1f, 1.5f));
        Assert.Equal("drag", m.UndoName);
        Assert.True(m.Undo());
        Assert.Equal(before, m.Document.Write());
        Assert.False(m.CanUndo);

        // Cancelling must both put the document back and leave no step, or the user could undo a
        // drag that never took effect.
        m.BeginGesture("drag");
        m.MoveTo(P(m, "crate"), new Vector2(3f, 3f));
        m.CancelGesture();
        Assert.Equal(before, m.Document.Write());
        Assert.False(m.CanUndo);
    }

    [Fact]
    public void Snapping_off_keeps_the_point_and_angle_given()
    {
        var m = Fixture.Open("level02.json");
        // Without snapping the point is stored as given, but the angle is still wrapped: 200
        // degrees is kept as 200 - 360 = -160.
        m.Snap = false;
        m.MoveTo(P(m, "crate"), new Vector2(0.3712f, 1.6234f));
        m.RotateTo(P(m, "crate"), 200f);
        var o = Fixture.Obj(m, "crate");
        Assert.Equal(new Vector3(0.3712f, 1.6234f, 0), LevelDocument.Position(o));
        Assert.Equal(-160f, LevelDocument.Rotation(o).Z);
    }

    [Fact]
    public void Deleting_an_object_takes_it_out_of_what_named_it_so_the_level_still_loads()
    {
        var m = Fixture.Open("level02.json");
        // gameManager lists its obstacles by id. The entry is taken out of the array, not set to
        // null, which leaves "crate" alone.
        m.Delete(P(m, "balloon"));
        var list = (JsonArray)LevelDocument.Component(Fixture.Obj(m, "gameManager"), "gameManager")!["fields"]!["obstacleElements"]!;
        Assert.Equal(["crate"], list.Select(x => x!.GetValue<string>()));
        Assert.Empty(m.Errors);

        // a single reference becomes null: the loader then names the field
        m.Delete(P(m, "previewLine"));
        // The indexer gives null both for a stored JSON null and for a missing key, so this line
        // by itself cannot tell the two apart.
        Assert.Null(LevelDocument.Component(Fixture.Obj(m, "input"), "InputController")!["fields"]!["line"]);
        Assert.Empty(m.Errors);
    }

    [Fact]
    public void A_duplicate_has_its_own_ids_points_at_its_own_children_and_joins_the_lists_of_its_original()
    {
        var m = Fixture.Open("level02.json");
        // a reference from the balloon to its own child, and one to an object outside it
        var obstacle = LevelDocument.Component(Fixture.Obj(m, "balloon"), "ObstacleElement")!;
        // Written straight into the node instead of through SetField, as set-up and not as an edit
        // under test.
        obstacle["fields"]!["connectedObject"] = "balloonKnot";
        obstacle["fields"]!["attachedObstacle"] = "crate";
        var made = m.Duplicate(P(m, "balloon"))!;
        var copy = m.Document.At(made)!;
        Assert.Equal("balloon2", LevelDocument.Id(copy));
        var fields = LevelDocument.Component(copy, "ObstacleElement")!["fields"]!;
        // References inside the copied tree are redirected to the copies, so balloonKnot becomes
        // balloonKnot2. A reference that leaves the tree, here to the crate, keeps its target;
        // redirecting it would name an object that was not copied.
        Assert.Equal("balloonKnot2", fields["connectedObject"]!.GetValue<string>());
        Assert.Equal("crate", fields["attachedObstacle"]!.GetValue<string>());
        var list = (JsonArray)LevelDocument.Component(Fixture.Obj(m, "gameManager"), "gameManager")!["fields"]!["obstacleElements"]!;
        // The copy goes in right behind its original, not at the end of the list.
        Assert.Equal(["balloon", "balloon2", "crate"], list.Select(x => x!.GetValue<string>()));
        Assert.Equal(m.Document.Ids().Count, m.Document.All().Count(x => LevelDocument.Id(x.Object) != null));
        // Duplicate returns the path of the copy and selects it, so a following edit by the user
        // acts on the new object.
        Assert.Equal(made, m.Selected);
        Assert.Empty(m.Errors);
    }

    [Fact]
    public void The_inspector_shows_every_stored_field_with_its_value_and_puts_loader_errors_beside_the_field()
    {
        var m = Fixture.Open("level02.json");
        var crate = P(m, "crate");
        var obstacle = Inspector.Describe(m, crate).Single(c => c.Type == "ObstacleElement");
        var type = obstacle.Fields.Single(f => f.Name == "obstacleType");
        Assert.Equal(FieldKind.Enum, type.Kind);
        Assert.Equal("GRAVITY_FALL", type.Value!.GetValue<string>());
        Assert.Contains("BALLON", type.EnumNames);
        // a field left out shows the class's default
        var unlock = obstacle.Fields.Single(f => f.Name == "canUnlockRotationY");
        // Value is filled in even when the file stores nothing, so IsSet is what tells a stored
        // value from a default.
        Assert.False(unlock.IsSet);
        Assert.NotNull(unlock.Value);

        // SetField takes values the loader will refuse: it neither throws nor skips them. The
        // mistakes show up as errors in the next Describe, so a half-finished entry can be
        // displayed and corrected.
        m.SetField(crate, obstacle, "obstacleType", JsonValue.Create("FALL"));
        m.SetField(crate, Inspector.Describe(m, crate).Single(c => c.Type == "Rigidbody"), "mass", JsonValue.Create("heavy"));
        var views = Inspector.Describe(m, crate);
        Assert.Contains("unknown ObstacleType \"FALL\"", views.Single(c => c.Type == "ObstacleElement").Fields.Single(f => f.Name == "obstacleType").Error);
        Assert.Contains("expected a number", views.Single(c => c.Type == "Rigidbody").Fields.Single(f => f.Name == "mass").Error);
        // A field that was not touched must stay without an error, which shows that a message goes
        // to its own field and not to the whole component.
        Assert.Null(views.Single(c => c.Type == "ObstacleElement").Fields.Single(f => f.Name == "canBlink").Error);
    }

    [Fact]
    public void A_rope_hint_from_the_palette_is_edited_like_any_field_and_the_loader_names_a_wrong_one()
    {
        var m = Fixture.Open("level02.json");
        var at = m.Place(Fixture.Item("Rope hint"), new Vector2(0, 1));
        // A function rather than a variable, so each use describes the hint as the previous edit
        // left it.
        ComponentView Hint() => Inspector.Describe(m, at).Single(c => c.Type == "RopeHint");
        Assert.Equal([("order", FieldKind.Int), ("from", FieldKind.ObjectRef), ("to", FieldKind.ObjectRef), ("path", FieldKind.List)],
            Hint().Fields.Select(f => (f.Name, f.Kind)));
        m.SetField(at, Hint(), "from", JsonValue.Create("balloon"));
        m.SetField(at, Hint(), "to", JsonValue.Create("crate"));
        // Parse returns the JSON and a reason, and a null reason means success. A path is typed as
        // JSON, a list of [x, y] pairs; its first point is shown further down as "0.5, 2".
        var (route, why) = FieldKinds.Parse(FieldKind.List, "[[0.5, 2], [1, 2.5]]", typeof(List<Vector2>));
        Assert.Null(why);
        m.SetField(at, Hint(), "path", route);
        m.SetField(at, Hint(), "order", JsonValue.Create(2));
        Assert.Empty(m.Errors);
        Assert.Equal("0.5, 2", FieldKinds.Text(Hint().Fields.Single(f => f.Name == "path").Value![0]));

        // Two different mistakes: an id that no object has, and an order of 0 where 2 was accepted
        // above. "from" still names the balloon and must stay clean.
        m.SetField(at, Hint(), "to", JsonValue.Create("nowhere"));
        m.SetField(at, Hint(), "order", JsonValue.Create(0));
        var fields = Hint().Fields;
        Assert.NotNull(fields.Single(f => f.Name == "to").Error);
        Assert.NotNull(fields.Single(f => f.Name == "order").Error);
        Assert.Null(fields.Single(f => f.Name == "from").Error);
    }

    [Fact]
    public void A_prefab_instance_shows_its_prefabs_components_and_a_reset_field_goes_back_to_the_prefabs_value()
    {
        var m = Fixture.Open("level02.json");
        var girl = P(m, "girl");
        Assert.Contains(Inspector.Describe(m, girl), c => c.Type == "NPCElement");
        var body = Inspector.Describe(m, girl).Single(c => c.Type == "Rigidbody");
        // For a component that comes from the prefab, OverrideKey is the key its changed fields
        // are stored under in "overrides".
        Assert.Equal("Rigidbody", body.OverrideKey);
        double prefabMass = body.Fields.Single(f => f.Name == "mass").Value!.GetValue<double>();
        m.SetField(girl, body, "mass", JsonValue.Create(1.42));
        Assert.Equal(1.42, Inspector.Describe(m, girl).Single(c => c.Type == "Rigidbody").Fields.Single(f => f.Name == "mass").Value!.GetValue<double>());
        Assert.Empty(m.Errors);
        // With reset set, the null is no value to store: the override is removed, and the field
        // reads the mass noted before the edit.
        m.SetField(girl, body, "mass", null, reset: true);
        Assert.Equal(prefabMass, Inspector.Describe(m, girl).Single(c => c.Type == "Rigidbody").Fields.Single(f => f.Name == "mass").Value!.GetValue<double>());
        // The "overrides" object itself must go once its last field is reset. An empty one left
        // behind would differ from the file, and IsChanged below has to be false without any undo.
        Assert.Null(Fixture.Obj(m, "girl")["overrides"]);
        Assert.False(m.IsChanged);
    }

    /// <summary>
    /// One of the last two columns is null in most rows: either the JSON expected or a part of the
    /// message. In the ObjectRef row the word "null" is a valid entry, and since a JSON null is a
    /// null node in C#, the test turns it back into the text "null" to compare.
    /// </summary>
    [Theory]
    [InlineData(FieldKind.Float, "1.5", "1.5", null)]
    [InlineData(FieldKind.Float, "NaN", null, "expected a number")]
    [InlineData(FieldKind.Int, "2.5", null, "expected a whole number")]
    [InlineData(FieldKind.Vector3, "1, 2,3", "[1,2,3]", null)]
    [InlineData(FieldKind.Vector3, "1, 2", null, "expected 3 numbers")]
    [InlineData(FieldKind.Bool, "yes", null, "expected true or false")]
    [InlineData(FieldKind.ObjectRef, "null", "null", null)]
    public void Typed_entry_turns_text_into_scene_json_or_says_why_not(FieldKind kind, string text, string? json, string? error)
    {
        // The type handed to Parse has to agree with the kind; whatever is not listed counts as a
        // reference to a scene object.
        var type = kind switch { FieldKind.Float => typeof(float), FieldKind.Int => typeof(int), FieldKind.Vector3 => typeof(Vector3), FieldKind.Bool => typeof(bool), _ => typeof(SceneObject) };
        var (value, why) = FieldKinds.Parse(kind, text, type);
        if (error != null) Assert.Contains(error, why);
        else Assert.Equal(json, value?.ToJsonString() ?? "null");
    }

    [Fact]
    public void A_failed_save_says_where_in_one_line_and_keeps_the_level_and_the_old_file()
    {
        var m = Fixture.Open("level02.json");
        m.MoveTo(P(m, "crate"), new Vector2(1, 1));
        string dir = Path.Combine(Path.GetTempPath(), "hs-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // a folder where the file should be
            string blocked = Path.Combine(dir, "level.json");
            // A folder with the target's name makes the write fail without depending on the
            // permissions of whoever runs the test.
            Directory.CreateDirectory(blocked);
            var e = Assert.Throws<EditorException>(() => m.Save(blocked));
            Assert.StartsWith(blocked + ": cannot save", e.Message);
            Assert.DoesNotContain('\n', e.Message);
            // A failed save must not mark the level as saved, or the user could close it and lose
            // the move.
            Assert.True(m.IsChanged);

            string good = Path.Combine(dir, "good.json");
            m.Save(good);
            Assert.False(m.IsChanged);
            Assert.Equal(m.Document.Write(), File.ReadAllText(good));
            // The failed save aimed at this folder too, so the check covers temporary files left
            // by either attempt.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_palette_item_placed_in_a_new_level_keeps_it_loadable()
    {
        var doc = Palette.NewLevel(Fixture.Content, "scenes/new.json");
        var m = new EditorModel(doc, Fixture.Content, Fixture.Types);
        Assert.Empty(m.Errors);
        var failures = new List<string>();
        foreach (var item in Palette.Load(Fixture.Content))
        {
            m.Place(item, new Vector2(0, 1));
            // Failures are collected, so one run names each broken item with its first error. The
            // undo below empties the level again, so that an item is judged alone and not by what
            // an earlier one left.
            if (m.Errors.Count > 0) failures.Add($"{item.Name}: {m.Errors[0]}");
            m.Undo();
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void An_instance_shows_its_prefabs_components_less_those_it_removes_and_its_own_and_removes_through_the_file()
    {
        var m = Fixture.Open("level13.json");
        var fan = P(m, "fanA_boy");
        var types = Inspector.Describe(m, fan).Select(c => c.Type).ToList();
        Assert.Contains("CharacterRig", types);
        Assert.Contains("RagDoll", types);
        // The instance takes this component away from its prefab, so the inspector must not list
        // it.
        Assert.DoesNotContain("PlayerElement", types);
        string before = m.Document.Write();

        // a prefab component: listed in removeComponents, its overrides gone with it, and the level still loads
        var rig = Inspector.Describe(m, fan).Single(c => c.Type == "CharacterRig");
        // Makes sure there is an override to lose; without it the check after the removal would
        // prove nothing.
        Assert.NotNull(Fixture.Obj(m, "fanA_boy")["overrides"]?["CharacterRig"]);
        m.RemoveComponent(fan, rig);
        var o = Fixture.Obj(m, "fanA_boy");
        Assert.Contains("CharacterRig", o["removeComponents"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Null(o["overrides"]?["CharacterRig"]);
        Assert.DoesNotContain(Inspector.Describe(m, fan), c => c.Type == "CharacterRig");
        Assert.Empty(m.Errors);

        // one added to the instance comes after the prefab's, and goes by its index
        m.AddComponent(fan, "Rigidbody");
        var added = Inspector.Describe(m, fan).Last();
        // The null OverrideKey marks a component that the instance holds itself. Removing it
        // therefore deletes it from the file, where a prefab's component is listed in
        // removeComponents.
        Assert.Equal(("Rigidbody", null), (added.Type, added.OverrideKey));
        Assert.Empty(m.Errors);
        m.RemoveComponent(fan, added);
        Assert.DoesNotContain(Inspector.Describe(m, fan), c => c.Type == "Rigidbody");

        // Three edits were made, remove, add and remove, so three undos must lead back to the
        // exact text.
        Assert.True(m.Undo());
        Assert.True(m.Undo());
        Assert.True(m.Undo());
        Assert.Equal(before, m.Document.Write());
    }
}
