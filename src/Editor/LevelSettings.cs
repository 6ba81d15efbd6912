/*
 * Reads and changes the level's rules through the first InputController and the first gameManager
 * component written in the scene. No rule is stored here: each access looks the component up again
 * in the model's current document. Getters fall back to a default when a component or field is
 * missing or of the wrong kind. Setters do their work inside model.Edit, and those that go through
 * SetInput or SetListed change nothing when the component is absent.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.Editor;

/// <summary>The level's own rules, gathered from where the scene keeps them: which objects ropes may tie to (the input's
/// draw layers), how many ropes and the judged length windows (the input controller), which obstacles Play releases and
/// which bodies fall (the game manager). Every change is one undoable edit.</summary>
public sealed class LevelSettings
{
    public const int DefaultTieLayer = 10;
    readonly EditorModel model;

    public LevelSettings(EditorModel model) => this.model = model;

    LevelDocument Doc => model.Document;

    public ObjectPath? InputPath => Doc.FindComponent("InputController")?.Path;
    public ObjectPath? ManagerPath => Doc.FindComponent("gameManager")?.Path;

    /// <summary>
    /// Null when the component or its "fields" object is missing. Unlike LevelDocument.Fields it
    /// adds nothing, so getters leave the document unchanged.
    /// </summary>
    JsonObject? InputFields => Doc.FindComponent("InputController")?.Component["fields"] as JsonObject;
    JsonObject? ManagerFields => Doc.FindComponent("gameManager")?.Component["fields"] as JsonObject;

    public int DrawArea => Int(InputFields?["drawArea"]) ?? 0;

    /// <summary>The layer an object is put on to be tie-able: the lowest layer of the draw mask.</summary>
    public int TieLayer
    {
        get
        {
            int mask = DrawArea;
            // Bits are tried from the lowest up: a mask of 3072 has bits 10 and 11 set and gives
            // 10. An empty mask falls through to the default.
            for (int i = 0; i < 32; i++) if ((mask & (1 << i)) != 0) return i;
            return DefaultTieLayer;
        }
    }

    /// <summary>Objects with an obstacle element (written on them or on their prefab's root), in file order.</summary>
    public List<ObjectPath> Obstacles() =>
        Doc.All().Where(x => HasComponent(x.Object, "ObstacleElement")).Select(x => x.Path).ToList();

    bool HasComponent(JsonObject o, string type) =>
        LevelDocument.Component(o, type) != null
        || PrefabInstances.KeptComponents(model, o).Any(c => c.Key == type);

    /// <summary>
    /// The object's own layer wins, even when it is 0; only a missing or non-numeric one falls back
    /// to the prefab root's layer, and then to 0.
    /// </summary>
    public int LayerOf(JsonObject o) =>
        Int(o["layer"]) ?? (LevelDocument.Prefab(o) is { } p && model.ReadPrefab(p) is { } root ? Int(root["layer"]) ?? 0 : 0);

    /// <summary>
    /// Tests the layer's bit in the draw mask: with a mask of 1024, layer 10 is tieable and layer 0
    /// is not. A path that leads nowhere gives false.
    /// </summary>
    public bool IsTieable(ObjectPath path) => Doc.At(path) is { } o && (DrawArea & (1 << LayerOf(o))) != 0;

    /// <summary>Puts the object on the tie layer, or takes it off (to the default layer); the draw mask gets the tie layer
    /// when it had none.</summary>
    public void SetTieable(ObjectPath path, bool tie)
    {
        model.Edit(tie ? "rope may tie" : "rope may not tie", () =>
        {
            // An object already in the wanted state is left alone, so one on another layer of the
            // mask keeps that layer.
            if (Doc.At(path) is not { } o || IsTieable(path) == tie) return;
            // With an empty mask no layer is tieable, so moving the object alone would have no
            // effect; the bit for the default layer has to be set too.
            if (tie && DrawArea == 0 && InputFields is { } f) f["drawArea"] = 1 << DefaultTieLayer;
            // Taking the object off writes 0 instead of removing the key, because without the key
            // LayerOf would use the prefab's layer again.
            if (tie) o["layer"] = TieLayer;
            else o["layer"] = 0;
        });
    }

    // ---- Play ----

    public bool Releases(ObjectPath path) => Listed(ManagerFields?["obstacleElements"], path);
    public void SetReleases(ObjectPath path, bool on) => SetListed("gameManager", "obstacleElements", path, on, on ? "Play releases" : "Play holds");

    public bool FallsAtPlay(ObjectPath path) => Listed(ManagerFields?["otherFallingObjects"], path);
    public void SetFallsAtPlay(ObjectPath path, bool on) => SetListed("gameManager", "otherFallingObjects", path, on, on ? "falls at Play" : "held at Play");

    /// <summary>
    /// An object without an id cannot be named by a list, so it counts as not listed. Both "id" and
    /// "id/Type" entries match.
    /// </summary>
    bool Listed(JsonNode? list, ObjectPath path) =>
        Doc.At(path) is { } o && LevelDocument.Id(o) is { } id && list is JsonArray a
        && a.Any(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.String && LevelDocument.RefersTo(v.GetValue<string>(), id));

    void SetListed(string type, string field, ObjectPath path, bool on, string what)
    {
        model.Edit(what, () =>
        {
            // The component is looked up before an id is assigned, so a scene without it does not
            // gain a stray id.
            if (Doc.At(path) is not { } o || Doc.FindComponent(type) is not var (_, comp)) return;
            string id = LevelDocument.Id(o) ?? AssignId(o);
            var fields = LevelDocument.Fields(comp);
            if (fields[field] is not JsonArray list) { list = new JsonArray(); fields[field] = list; }
            // The matches are copied to a list first, because removing from the array while
            // enumerating it would fail.
            var present = list.Where(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.String && LevelDocument.RefersTo(v.GetValue<string>(), id)).ToList();
            // An existing "id/Type" entry already counts, so no second one is added. Switching off
            // removes every match, duplicates included.
            if (on && present.Count == 0) list.Add(id);
            if (!on) foreach (var x in present) list.Remove(x);
        });
    }

    /// <summary>
    /// Writes to the object, so it must run inside an edit. "Red Balloon" becomes "redballoon",
    /// with a number added if that is taken.
    /// </summary>
    string AssignId(JsonObject o)
    {
        string id = Doc.UniqueId((o["name"] as JsonValue)?.ToString().ToLowerInvariant() ?? "object");
        o["id"] = id;
        return id;
    }

    // ---- ropes ----

    public bool MoreRopes
    {
        get => Bool(InputFields?["canConnectMore"]) ?? false;
        set => SetInput("canConnectMore", value, value ? "more than one rope" : "one rope");
    }

    public bool CheckLength
    {
        get => Bool(InputFields?["canCheckLength"]) ?? false;
        set => SetInput("canCheckLength", value, "judge the rope's length");
    }

    public double MinLength
    {
        // A missing bound reads as 0.
        get => Num(InputFields?["minActualRopeLength"]) ?? 0;
        set => SetInput("minActualRopeLength", SceneJson.Number(value), "shortest rope");
    }

    public double MaxLength
    {
        get => Num(InputFields?["maxActualRopeLength"]) ?? 0;
        set => SetInput("maxActualRopeLength", SceneJson.Number(value), "longest rope");
    }

    /// <summary>The per-rope length windows Play compares, rope by rope in the order they are drawn.</summary>
    public List<(double Min, double Max)> RopeWindows
    {
        // The list is built anew on each read, so changing it does not touch the scene; assign it
        // back to store it. Entries that are not objects are skipped.
        get
        {
            var list = new List<(double, double)>();
            if (InputFields?["ropeDatas"] is JsonArray a)
                foreach (var r in a.OfType<JsonObject>()) list.Add((Num(r["minRopeLength"]) ?? 0, Num(r["maxRopeLength"]) ?? 0));
            return list;
        }
        set
        {
            // The whole array is replaced in one edit, so any other keys in the old entries are
            // not carried over.
            var arr = new JsonArray();
            foreach (var (min, max) in value) arr.Add(new JsonObject { ["minRopeLength"] = SceneJson.Number(min), ["maxRopeLength"] = SceneJson.Number(max) });
            SetInput("ropeDatas", arr, "rope windows");
        }
    }

    void SetInput(string field, JsonNode? value, string what)
    {
        model.Edit(what, () =>
        {
            if (Doc.FindComponent("InputController") is not var (_, comp)) return;
            // A JSON node can have only one parent, and attaching it a second time throws. Cloning
            // keeps the caller's node free and lets the edit body run again with the same value.
            LevelDocument.Fields(comp)[field] = value?.DeepClone();
        });
    }

    /// <summary>
    /// Numbers that do not read as an int are parsed from their text and cut toward zero, so 10.0
    /// gives 10 and 10.7 also gives 10.
    /// </summary>
    static int? Int(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i
        : n is JsonValue v2 && v2.GetValueKind() == JsonValueKind.Number && double.TryParse(v2.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? (int)d : null;
    /// <summary>
    /// Parsing the JSON text works whichever number type the node holds, and the invariant culture
    /// keeps '.' as the decimal point on every system.
    /// </summary>
    static double? Num(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number
        && double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : null;
    /// <summary>
    /// Only a real true or false counts; the string "true" gives null, and the getter then uses its
    /// default.
    /// </summary>
    static bool? Bool(JsonNode? n) => n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValueKind() == JsonValueKind.True : null;
}
