/*
 * Builds the side panels and the status line anew in each frame and passes a change on as soon as
 * a widget reports it. Loop calls Panels after the level is drawn; LevelPanel and InspectorPanel
 * hand their sections to smaller methods. The usual pattern is a local copy given to the widget by
 * ref and, when the widget returns true, a call or assignment that stores it in the model,
 * session, pack or rules. Typed text is parsed first, and what fails to parse leaves the stored
 * value alone. Each PushId and BeginDisabled needs its closing call on every path, early exits
 * included.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Heartstrings.Editor;
using Raylib_cs;

namespace Heartstrings.App.EditorWindow;

// The palette, the pack's levels and rules on the left, the inspector on the right, the status line.
public sealed partial class EditorApp
{
    void Panels()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        gui.BeginPanel("level", new Rectangle(0, 0, LeftWidth, h));
        LevelPanel();
        gui.EndPanel();
        gui.BeginPanel("inspector", new Rectangle(w - RightWidth, 0, RightWidth, h));
        InspectorPanel();
        gui.EndPanel();
        gui.BeginPanel("status", new Rectangle(LeftWidth, h - StatusHeight, w - LeftWidth - RightWidth, StatusHeight));
        StatusPanel();
        gui.EndPanel();
        // Loop sets quitAsked when the window is asked to close with unsaved changes; the question
        // returns each frame until a button answers it.
        if (quitAsked)
        {
            switch (gui.Modal("The level has changes that are not saved.", "Save and quit", "Quit without saving", "Cancel"))
            {
                // The editor closes only if Save reports success. After a failed save the question
                // goes away and the editor stays open with the changes.
                case 0: if (session.Save()) closeNow = true; quitAsked = false; break;
                case 1: closeNow = true; break;
                case 2: quitAsked = false; break;
            }
        }
    }

    void StatusPanel()
    {
        var m = session.Model;
        string mode = session.Playing ? session.Mode switch { PlayMode.RecordSolution => "RECORDING THE SOLUTION", PlayMode.RecordWrong => "RECORDING A WRONG ATTEMPT", _ => "PLAYING" } + " (Escape or Stop ends it)"
            : armed != null ? $"click in the level to place {armed.Name} (right click: none)" : "click: select, drag: move, circle: turn, square: scale, G: grid";
        gui.Text(Clip(mode, 80), Dim);
        // One message at a time: a view error hides the level's problems, and either hides the
        // session's status, so a status text shows only when both are absent.
        if (session.ViewError != null) gui.Text(Clip(session.ViewError, 80), Red);
        else if (m.Errors.Count > 0) gui.Text(Clip($"{m.Errors.Count} problem(s): {m.Errors[0]}", 80), Red);
        else gui.Text(Clip(session.Status, 80));
    }

    /// <summary>
    /// The dots come on top of n: with n = 80, a text of 81 characters becomes 83 long, while one
    /// of exactly 80 is left whole.
    /// </summary>
    static string Clip(string s, int n) => s.Length > n ? s[..n] + "..." : s;

    void LevelPanel()
    {
        var m = session.Model;
        // Without a pack the session is expected to have a LevelFile; with one, the title comes
        // from the level at LevelIndex.
        string title = session.Pack != null ? $"{session.Pack.Name}: {session.Pack.Levels[session.LevelIndex].Scene}" : Path.GetFileName(session.LevelFile!);
        gui.TextWrapped(title + (session.IsChanged ? "  (changed)" : ""));
        // Covers everything down to the grid box during a play-test. The pairs around Undo and
        // Redo nest inside it, so each EndDisabled closes the innermost one still open.
        gui.BeginDisabled(session.Playing);
        if (gui.Button("Save")) session.Save();
        gui.SameLine();
        if (gui.Button("Reload")) session.Reload();
        gui.SameLine();
        gui.BeginDisabled(!m.CanUndo);
        if (gui.Button("Undo")) m.Undo();
        gui.EndDisabled();
        gui.SameLine();
        gui.BeginDisabled(!m.CanRedo);
        if (gui.Button("Redo")) m.Redo();
        gui.EndDisabled();
        bool snap = m.Snap;
        if (gui.Checkbox("snap to grid", ref snap)) m.Snap = snap;
        gui.SameLine();
        string grid = m.Grid.ToString("0.##", CultureInfo.InvariantCulture);
        // Text that is not a finite number is dropped without a message, and the rest is clamped:
        // 5 becomes 2 and 0 becomes 0.05. IsFinite is needed because TryParse also accepts NaN and
        // infinity.
        if (gui.InputText("##grid", ref grid, 60) && float.TryParse(grid, NumberStyles.Float, CultureInfo.InvariantCulture, out var g) && float.IsFinite(g))
            m.Grid = Math.Clamp(g, 0.05f, 2f);
        gui.EndDisabled();

        gui.Separator("Play and proof");
        if (session.Playing)
        {
            if (gui.Button("Stop", LeftWidth - 16, highlighted: true)) session.StopPlay();
        }
        else
        {
            if (gui.Button("Play")) session.StartPlay(PlayMode.Test);
            gui.SameLine();
            if (gui.Button("Record solution")) session.StartPlay(PlayMode.RecordSolution);
            if (gui.Button("Record wrong attempt")) session.StartPlay(PlayMode.RecordWrong);
            gui.SameLine();
            gui.BeginDisabled(session.Proving);
            if (gui.Button("Prove")) session.Prove();
            gui.EndDisabled();
        }
        // Green needs a finished proof that holds. A null Proof counts as not proven, so the text
        // is dim while proving and red otherwise, also before a first proof.
        gui.TextWrapped(session.ProofText, session.Proof?.Proven == true ? Green : session.Proving ? Dim : Red);
        gui.Text(session.SolutionJson != null ? "solution: recorded" : "solution: none", Dim);
        for (int i = 0; i < session.WrongAttempts.Count; i++)
        {
            // The row number goes into the id because the buttons of all rows share the label "x".
            gui.PushId("wrong" + i);
            gui.Text("wrong attempt: " + session.WrongAttempts[i].Name, Dim);
            gui.SameLine();
            if (gui.Button("x")) session.RemoveWrongAttempt(i);
            gui.PopId();
        }

        if (session.Pack is { } pack) PackSection(pack);
        // Playing is read again here, since a button above may have started or stopped the
        // play-test within this same frame.
        if (!session.Playing)
        {
            RulesSection();
            PaletteSection();
        }
    }

    void PackSection(PackProject pack)
    {
        gui.Separator("Pack");
        string name = pack.Name, author = pack.Author, version = pack.Version;
        // A blank entry is ignored and the old name stays. Trim serves only this test; the text is
        // stored as typed. Author and version follow the same rule.
        if (gui.InputText("name", ref name, 170) && name.Trim().Length > 0) pack.Name = name;
        if (gui.InputText("author", ref author, 170) && author.Trim().Length > 0) pack.Author = author;
        if (gui.InputText("version", ref version, 170) && version.Trim().Length > 0) pack.Version = version;
        // Levels are numbered from 1 on screen but from 0 in Select. The list stays visible in
        // play, where a click on it changes nothing.
        for (int i = 0; i < pack.Levels.Count; i++)
            if (gui.Selectable($"{i + 1}. {pack.Levels[i].Scene}", i == session.LevelIndex) && !session.Playing) session.Select(i);
        if (!session.Playing && gui.Button("New level")) session.AddLevel();
    }

    void RulesSection()
    {
        if (!gui.Header("Level rules")) return;
        var rules = session.Settings;
        var m = session.Model;
        bool more = rules.MoreRopes;
        if (gui.Checkbox("more than one rope", ref more)) rules.MoreRopes = more;
        bool check = rules.CheckLength;
        if (gui.Checkbox("judge the last rope's length", ref check)) rules.CheckLength = check;
        // The check box has already written this frame's click into check, so the two boxes appear
        // or vanish at once.
        if (check)
        {
            NumberBox("shortest", rules.MinLength, v => rules.MinLength = v);
            NumberBox("longest", rules.MaxLength, v => rules.MaxLength = v);
        }
        gui.Text("length windows, rope by rope:", Dim);
        var windows = rules.RopeWindows;
        for (int i = 0; i < windows.Count; i++)
        {
            gui.PushId("win" + i);
            // The lambdas below capture k, which is new in each pass, and not i, which the whole
            // loop shares.
            int k = i;
            // A tuple in a list cannot be changed in place, so the pair is replaced whole and the
            // list is assigned back to the rules. The other bound is carried over: (1, 3) with a
            // new min of 2 becomes (2, 3).
            NumberBox("min", windows[i].Min, v => { var w = rules.RopeWindows; w[k] = (v, w[k].Max); rules.RopeWindows = w; }, 60);
            gui.SameLine();
            NumberBox("max", windows[i].Max, v => { var w = rules.RopeWindows; w[k] = (w[k].Min, v); rules.RopeWindows = w; }, 60);
            gui.SameLine();
            // After a removal the next window slides into slot i and is passed over by this loop;
            // it is drawn again in the next frame.
            if (gui.Button("x")) { windows.RemoveAt(i); rules.RopeWindows = windows; }
            gui.PopId();
        }
        if (gui.Button("add a window")) { windows.Add((1, 3)); rules.RopeWindows = windows; }

        gui.Text("obstacles: tie = ropes tie to it,", Dim);
        gui.Text("release = Play lets it go", Dim);
        foreach (var p in rules.Obstacles())
        {
            var o = m.Document.At(p)!;
            // The object's path keeps the "tie" and "release" boxes of different rows apart, even
            // for objects with equal display names.
            gui.PushId(p.ToString());
            if (gui.Selectable(LevelDocument.DisplayName(o), m.Selected == p, 120)) m.Selected = p;
            gui.SameLine(136);
            bool tie = rules.IsTieable(p);
            if (gui.Checkbox("tie", ref tie)) rules.SetTieable(p, tie);
            gui.SameLine(196);
            bool rel = rules.Releases(p);
            if (gui.Checkbox("release", ref rel)) rules.SetReleases(p, rel);
            gui.PopId();
        }
    }

    void PaletteSection()
    {
        gui.Separator("Palette");
        foreach (var group in session.Palette.GroupBy(p => p.Group))
        {
            if (!gui.Header(group.Key, defaultOpen: true)) continue;
            int n = 0;
            foreach (var item in group)
            {
                // Two columns: items 0, 2, 4 start a new line, while 1, 3, 5 join the line before
                // at half the panel's width. The count starts over in each group.
                if (n++ % 2 == 1) gui.SameLine(LeftWidth / 2f);
                bool on = armed == item;
                // A second click on the armed item disarms it.
                if (gui.Button(item.Name, LeftWidth / 2f - 14, highlighted: on)) armed = on ? null : item;
            }
        }
    }

    /// <summary>Arms a palette item, as clicking its button does (tests).</summary>
    public void Arm(string name) => armed = session.Palette.First(p => p.Name == name);

    /// <summary>
    /// Shows the value with up to three decimals and calls commit only for a finite number, before
    /// it returns. Other text leaves the value as it was and puts a message in the status line.
    /// </summary>
    void NumberBox(string label, double value, Action<double> commit, float width = 110)
    {
        string text = value.ToString("0.###", CultureInfo.InvariantCulture);
        if (gui.InputText(label, ref text, width))
        {
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) commit(v);
            else session.Status = $"{label}: expected a number";
        }
    }

    void InspectorPanel()
    {
        var m = session.Model;
        if (session.Playing) { gui.Text("Stop the play-test to edit.", Dim); return; }
        if (m.Selected is not { } path || m.SelectedObject is not { } o)
        {
            gui.TextWrapped("Click an object in the level to inspect it, or pick something from the palette and click where it goes.", Dim);
            return;
        }
        gui.Text(LevelDocument.DisplayName(o));
        gui.Text((LevelDocument.Id(o) is { } id ? "id " + id : "no id") + (LevelDocument.Prefab(o) is { } pf ? ", prefab " + pf : ""), Dim);
        if (gui.Button("Duplicate")) m.Duplicate(path);
        gui.SameLine();
        // Leaves at once, because path and o describe the object that was just deleted and the
        // rest of the panel would go on using them.
        if (gui.Button("Delete")) { m.Delete(path); return; }

        ObjectKey(path, o, "name", FieldKind.Text, typeof(string));
        ObjectKey(path, o, "tag", FieldKind.Text, typeof(string));
        ObjectKey(path, o, "layer", FieldKind.Int, typeof(int));
        // A missing key, or any value but a JSON false, reads as active. That is why ticking the
        // box passes null and only unticking it writes a value.
        bool active = o["active"] is not JsonValue av || av.GetValueKind() != JsonValueKind.False;
        if (gui.Checkbox("active", ref active)) m.SetObjectKey(path, "active", active ? null : JsonValue.Create(false));
        ObjectKey(path, o, "position", FieldKind.Vector3, typeof(Vector3), "0, 0, 0");
        ObjectKey(path, o, "rotation", FieldKind.Euler, typeof(Quaternion), "0, 0, 0");
        ObjectKey(path, o, "scale", FieldKind.Vector3, typeof(Vector3), "1, 1, 1");
        string label = m.Document.Label(path);
        // Picks out the errors about this object's own keys by their beginning: file, label and an
        // opening quote. The 4 covers the two ": " separators, so for file "a.json" and label
        // "box" 13 characters go and the line starts at the quote.
        foreach (var line in m.Errors.Where(e => e.StartsWith($"{m.Document.File}: {label}: \"", StringComparison.Ordinal)))
            gui.TextWrapped(line[(m.Document.File.Length + label.Length + 4)..], Red);

        foreach (var comp in Inspector.Describe(m, path))
        {
            // Type and index together tell apart two components of the same type on one object.
            gui.PushId(comp.Type + comp.Index);
            string header = comp.Type + (comp.OverrideKey != null ? "  (prefab)" : "") + (comp.Enabled ? "" : "  (off)");
            // Errors of the component or of any of its fields turn the header red and make it open
            // by default, so that they are not hidden in a closed section.
            bool hasErrors = comp.Errors.Count > 0 || comp.Fields.Any(f => f.Error != null);
            if (gui.Header(header, defaultOpen: hasErrors, hasErrors ? Red : null))
            {
                if (comp.OverrideKey == null)
                {
                    bool en = comp.Enabled;
                    if (gui.Checkbox("enabled", ref en)) m.SetEnabled(path, comp.Index, en);
                    gui.SameLine();
                }
                // The list from Describe was made before the removal, so the loop stops here and
                // the next frame describes the object afresh. The break skips the PopId at the end
                // of the loop, hence the one before it.
                if (gui.Button("remove component")) { m.RemoveComponent(path, comp); gui.PopId(); break; }
                foreach (var e in comp.Errors) gui.TextWrapped(e, Red);
                foreach (var f in comp.Fields) FieldEditor(path, comp, f);
            }
            gui.PopId();
        }
        string add = "";
        // A blank name adds nothing; otherwise the name goes to the model without surrounding
        // spaces.
        if (gui.InputText("add component", ref add, 200) && add.Trim().Length > 0) m.AddComponent(path, add.Trim());
    }

    /// <summary>
    /// Edits one key of the object itself as text. The fallback is only shown when the key is
    /// missing and is not written by being shown. An emptied box passes null for the key, and text
    /// that does not parse leaves the key alone and reports the reason in the status line.
    /// </summary>
    void ObjectKey(ObjectPath path, JsonObject o, string key, FieldKind kind, Type type, string fallback = "")
    {
        string text = o[key] is { } v ? FieldKinds.Text(v) : fallback;
        if (!gui.InputText(key, ref text, 250)) return;
        if (text.Trim().Length == 0) { session.Model.SetObjectKey(path, key, null); return; }
        var (value, error) = FieldKinds.Parse(kind, text, type);
        if (error != null) session.Status = $"{key}: {error}";
        else session.Model.SetObjectKey(path, key, value);
    }

    /// <summary>A typed editor for one field: a check box, a list of names, a list of the level's objects, or text parsed
    /// as the field's type; the loader's error for the field stands under it. Dim fields are not written in the level.</summary>
    void FieldEditor(ObjectPath path, ComponentView comp, FieldView f)
    {
        var m = session.Model;
        gui.PushId(f.Name);
        const float w = 210;
        switch (f.Kind)
        {
            case FieldKind.Bool:
                // Only a JSON true ticks the box; a missing value or one of another kind shows
                // unticked.
                bool b = f.Value is JsonValue bv && bv.GetValueKind() == JsonValueKind.True;
                if (gui.Checkbox(f.Name, ref b)) m.SetField(path, comp, f.Name, JsonValue.Create(b));
                break;
            case FieldKind.Enum:
                string cur = f.Value is JsonValue ev && ev.GetValueKind() == JsonValueKind.String ? ev.GetValue<string>() : "";
                // A negative result means that nothing was picked in this frame. The choice is
                // written by its name, not by its number.
                int pick = gui.Combo(f.Name, cur, f.EnumNames, w);
                if (pick >= 0) m.SetField(path, comp, f.Name, JsonValue.Create(f.EnumNames[pick]));
                break;
            case FieldKind.ObjectRef or FieldKind.ComponentRef:
                string r = f.Value is JsonValue rv && rv.GetValueKind() == JsonValueKind.String ? rv.GetValue<string>() : "(none)";
                var choices = new List<string> { "(none)" };
                // Sorted by ordinal comparison, so the order does not depend on the machine's
                // language. "(none)" stays at index 0, which the code below turns into null.
                choices.AddRange(m.Document.Ids().Order(StringComparer.Ordinal));
                int sel = gui.Combo(f.Name, r, choices, w);
                if (sel == 0) m.SetField(path, comp, f.Name, null);
                else if (sel > 0) m.SetField(path, comp, f.Name, JsonValue.Create(choices[sel]));
                break;
            default:
                string text = FieldKinds.Text(f.Value);
                if (gui.InputText(f.Name, ref text, w))
                {
                    var (value, error) = FieldKinds.Parse(f.Kind, text, f.Type);
                    if (error != null) session.Status = $"{comp.Type}.{f.Name}: {error}";
                    else m.SetField(path, comp, f.Name, value);
                }
                break;
        }
        // Only a field that is set gets the button. Its null comes with reset: true, which tells
        // it apart from the null that "(none)" writes for a reference.
        if (f.IsSet)
        {
            gui.SameLine(RightWidth - 34);
            if (gui.Button("x")) m.SetField(path, comp, f.Name, null, reset: true);
        }
        if (f.Error != null) gui.TextWrapped("  " + f.Error, Red);
        gui.PopId();
    }
}
