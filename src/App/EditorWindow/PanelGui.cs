/*
 * Draws panels and widgets anew each frame and answers clicks as each widget is drawn, keeping
 * only what must outlive a frame, such as scroll offsets, open sections, the field being edited
 * and the open list. Call NewFrame first, then BeginPanel, widgets and EndPanel for one panel
 * after another, never nested, then EndFrame. Widgets in a panel take their rectangle from Place,
 * and those that react test it through Hot or Clicked. Panels and lists still to come in a frame
 * are not known yet, so hit tests against them use the rectangles of the frame before.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Heartstrings.App.EditorWindow;

/// <summary>The editor's panels: a small immediate-mode toolkit drawn with Raylib and the game's font. Widgets are laid
/// out top to bottom in a panel (SameLine puts the next one beside), a panel scrolls with the wheel, one text field
/// at a time holds the keyboard, and one drop-down list at a time lies over everything.</summary>
public sealed class PanelGui : IDisposable
{
    public const float FontSize = 17f;
    const float Pad = 8, RowGap = 5, LineHeight = 24;
    static readonly RColor PanelBg = new(33, 31, 39, 250), Face = new(70, 64, 82, 255), FaceHot = new(98, 88, 116, 255),
        Accent = new(232, 115, 133, 255), TextCol = new(236, 232, 240, 255), Field = new(22, 21, 27, 255), HeaderCol = new(56, 51, 66, 255);

    readonly Font font;
    /// <summary>
    /// False for Raylib's default font, which belongs to Raylib and must not be unloaded in
    /// Dispose.
    /// </summary>
    readonly bool ownsFont;
    // input of this frame
    Vector2 mouse;
    bool pressed;
    float wheel;
    readonly List<int> chars = new();
    readonly HashSet<KeyboardKey> keys = new();
    // panel layout
    Rectangle panel;
    /// <summary>
    /// cursorY already has the scroll offset taken off, so it is a window coordinate. A rowHeight
    /// of 0 means that nothing stands on the current row yet.
    /// </summary>
    float cursorX, cursorY, rowHeight, lineStartX, lastRight;
    bool sameLine;
    string panelId = "";
    /// <summary>
    /// Holds pixels for a panel id, but the index of the first visible choice for a drop-down id.
    /// </summary>
    readonly Dictionary<string, float> scroll = new();
    readonly Dictionary<string, float> contentHeight = new();
    readonly Stack<string> ids = new();
    int disabled;
    readonly HashSet<string> open = new();
    readonly HashSet<string> seenHeaders = new();
    // the text field holding the keyboard
    string? activeField;
    string activeText = "";
    bool activeEdited;
    string? deactivatedField;
    string deactivatedText = "";
    // the open drop-down
    string? popupId;
    Rectangle popupRect, lastPopupRect;
    /// <summary>
    /// Combo fills this and EndFrame draws it, because a list drawn inside its panel would be
    /// clipped there and covered by later panels.
    /// </summary>
    readonly List<(Rectangle Rect, string Text, bool Selected)> popupItems = new();
    readonly List<Rectangle> panels = new();
    readonly List<Rectangle> lastPanels = new();
    bool popupClickUsed;

    public PanelGui(string? fontPath)
    {
        if (fontPath != null && File.Exists(fontPath))
        {
            // Rasterised at twice the drawn size, 34 for 17, and scaled down with bilinear
            // filtering.
            var f = Raylib.LoadFontEx(fontPath, (int)(FontSize * 2), null, 0);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                font = f;
                ownsFont = true;
                return;
            }
        }
        font = Raylib.GetFontDefault();
    }

    /// <summary>Whether the pointer is over a panel or the open list, so the level under it should not see it.</summary>
    public bool WantsMouse => lastPanels.Any(r => Inside(mouse, r)) || popupId != null && Inside(mouse, lastPopupRect);
    /// <summary>Whether a text field holds the keyboard.</summary>
    public bool WantsKeys => activeField != null;

    public void NewFrame()
    {
        mouse = Raylib.GetMousePosition();
        pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        wheel = Raylib.GetMouseWheelMove();
        chars.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) chars.Add(c);
        keys.Clear();
        foreach (var k in new[] { KeyboardKey.Backspace, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Escape, KeyboardKey.Tab, KeyboardKey.Delete })
            if (Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k)) keys.Add(k);
        // The panels of the finished frame become lastPanels, so WantsMouse can answer before this
        // frame's panels are declared.
        lastPanels.Clear();
        lastPanels.AddRange(panels);
        panels.Clear();
        lastPopupRect = popupRect;
        popupClickUsed = false;
        // An ended edit is offered for one frame only; if its field is not drawn in that frame,
        // the text is dropped.
        deactivatedField = null;
        // a press outside the field ends its editing
        if (activeField != null && pressed) Deactivate();
        if (activeField != null && (keys.Contains(KeyboardKey.Enter) || keys.Contains(KeyboardKey.KpEnter) || keys.Contains(KeyboardKey.Tab))) Deactivate();
        // The typed text is discarded without a hand-over, so the field shows the caller's value
        // again.
        if (activeField != null && keys.Contains(KeyboardKey.Escape)) { activeField = null; activeEdited = false; }
        // The press that closes the list is used up: Hot refuses it for the rest of the frame, so
        // it neither presses a widget outside the list nor reopens the same drop-down.
        if (popupId != null && pressed && !Inside(mouse, lastPopupRect)) { popupId = null; popupClickUsed = true; }
        seenHeaders.Clear();
    }

    /// <summary>
    /// Ends the edit and, only if something was typed or deleted, leaves the text for InputText to
    /// hand over. Any left press leads here, even one inside the field: an unedited field is then
    /// activated again by InputText in the same frame, while an edited one returns its text first.
    /// </summary>
    void Deactivate()
    {
        if (activeEdited) { deactivatedField = activeField; deactivatedText = activeText; }
        activeField = null;
        activeEdited = false;
    }

    /// <summary>Draws the open drop-down over everything; call after every panel.</summary>
    public void EndFrame()
    {
        // The list is drawn only if its Combo ran this frame and filled popupItems; otherwise the
        // rectangle is cleared so that it blocks no clicks in the next frame.
        if (popupId != null && popupItems.Count > 0)
        {
            Raylib.DrawRectangleRec(popupRect, new RColor(20, 19, 25, 250));
            Raylib.DrawRectangleLinesEx(popupRect, 1, Accent);
            foreach (var (r, t, sel) in popupItems)
            {
                if (Inside(mouse, r)) Raylib.DrawRectangleRec(r, FaceHot);
                else if (sel) Raylib.DrawRectangleRec(r, HeaderCol);
                DrawText(t, new Vector2(r.X + 6, r.Y + 3), TextCol);
            }
        }
        else popupRect = default;
        popupItems.Clear();
    }

    // ---- panels ----

    public void BeginPanel(string id, Rectangle rect)
    {
        panel = rect;
        panelId = id;
        panels.Add(rect);
        // Drops ids left over from the panel before, so a missing PopId cannot change the ids in
        // this one.
        ids.Clear();
        Raylib.DrawRectangleRec(rect, PanelBg);
        scroll.TryGetValue(id, out float s);
        if (Inside(mouse, rect) && wheel != 0 && popupId == null) s -= wheel * 40;
        // Uses the height measured at the last EndPanel, and 0 on a panel's first frame. Content
        // of 900 in a panel of 600 can scroll by 900 - 600 + 8 = 308. The clamp runs without wheel
        // input too, so a panel whose content shrank moves back into range.
        float max = Math.Max(0, (contentHeight.TryGetValue(id, out var ch) ? ch : 0) - rect.Height + Pad);
        s = Math.Clamp(s, 0, max);
        scroll[id] = s;
        lineStartX = rect.X + Pad;
        cursorX = lineStartX;
        cursorY = rect.Y + Pad - s;
        rowHeight = 0;
        sameLine = false;
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    public void EndPanel()
    {
        NewRowIfNeeded();
        // Adding the scroll back makes the height independent of the current offset. Two stacked
        // buttons give 8 + 29 + 29 = 66.
        contentHeight[panelId] = cursorY + (scroll.TryGetValue(panelId, out var s) ? s : 0) - panel.Y;
        Raylib.EndScissorMode();
    }

    // the room left on the line the next widget goes on (a new line unless SameLine was asked for)
    float Width => panel.X + panel.Width - Pad - (sameLine || rowHeight == 0 ? cursorX : lineStartX);

    /// <summary>
    /// Must come between the two widgets it joins. atX counts from the panel's left edge, not from
    /// the padded line start; without it the next widget goes 6 pixels after the last one.
    /// </summary>
    public void SameLine(float atX = -1)
    {
        sameLine = true;
        if (atX >= 0) cursorX = panel.X + atX;
        else cursorX = lastRight + 6;
    }

    /// <summary>
    /// The step to a new row is put off until the next widget is placed, which is why SameLine can
    /// still cancel it. After a row 24 high the next one starts 24 + 5 = 29 pixels lower.
    /// </summary>
    void NewRowIfNeeded()
    {
        if (sameLine) { sameLine = false; return; }
        if (rowHeight > 0) cursorY += rowHeight + RowGap;
        rowHeight = 0;
        cursorX = lineStartX;
    }

    Rectangle Place(float w, float h)
    {
        NewRowIfNeeded();
        // At least 4 wide, so a line with no room left gives no zero or negative rectangle.
        var r = new Rectangle(cursorX, cursorY, Math.Max(4, w), h);
        // The tallest widget on a row decides where the next row starts.
        rowHeight = Math.Max(rowHeight, h);
        lastRight = r.X + r.Width;
        cursorX = lastRight + 6;
        return r;
    }

    public void PushId(string id) => ids.Push(id);
    public void PopId() { if (ids.Count > 0) ids.Pop(); }
    /// <summary>
    /// A stack lists its newest entry first, so Reverse puts the outermost id in front: panel
    /// "left" with "a", then "b" pushed, and label "x" gives "left/a/b/x". Fields sharing a label
    /// in one panel need different pushed ids, or they share one edit.
    /// </summary>
    string Id(string label) => panelId + "/" + string.Join("/", ids.Reverse()) + "/" + label;

    public void BeginDisabled(bool on = true)
    {
        if (on) disabled++;
        // Pushed even when on is false, so each BeginDisabled pairs with one EndDisabled and only
        // the true ones change the count.
        disabledStack.Push(on);
    }
    readonly Stack<bool> disabledStack = new();
    public void EndDisabled() { if (disabledStack.Count > 0 && disabledStack.Pop()) disabled--; }

    /// <summary>
    /// A widget reacts only when enabled, under the pointer and inside the visible part of its
    /// panel, since a scrolled-out widget still has a rectangle. The open list hides what is
    /// beneath it, and a press it has used counts for nothing else.
    /// </summary>
    bool Hot(Rectangle r) =>
        disabled == 0 && Inside(mouse, r) && Inside(mouse, panel) && !(popupId != null && Inside(mouse, lastPopupRect)) && !popupClickUsed;

    bool Clicked(Rectangle r) => pressed && Hot(r);

    /// <summary>
    /// The right and bottom edges are outside, so a point on the border of two touching rectangles
    /// belongs to one of them.
    /// </summary>
    static bool Inside(Vector2 p, Rectangle r) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    /// <summary>
    /// Size and spacing must match those in DrawText, or centring, clipping and the caret go wrong.
    /// </summary>
    public float TextWidth(string s) => Raylib.MeasureTextEx(font, s, FontSize, 0).X;

    void DrawText(string s, Vector2 at, RColor c) => Raylib.DrawTextEx(font, s, at, FontSize, 0, c);

    RColor Fade(RColor c) => disabled > 0 ? new RColor(c.R, c.G, c.B, (byte)(c.A * 0.45f)) : c;

    // ---- widgets ----

    public void Text(string s, RColor? color = null)
    {
        var r = Place(TextWidth(s), LineHeight - 4);
        DrawText(s, new Vector2(r.X, r.Y + 1), Fade(color ?? TextCol));
    }

    /// <summary>Text broken into lines at the panel's width.</summary>
    public void TextWrapped(string s, RColor? color = null)
    {
        var words = s.Split(' ');
        var line = "";
        foreach (var w in words)
        {
            string next = line.Length == 0 ? w : line + " " + w;
            // The length test lets a word wider than the panel stand on a line of its own instead
            // of ending an empty line; words are not broken.
            if (TextWidth(next) > panel.Width - 2 * Pad && line.Length > 0) { Text(line, color); line = w; }
            else line = next;
        }
        if (line.Length > 0) Text(line, color);
    }

    public void Separator(string title)
    {
        var r = Place(panel.Width - 2 * Pad, LineHeight);
        Raylib.DrawLineEx(new Vector2(r.X, r.Y + LineHeight / 2), new Vector2(r.X + 6, r.Y + LineHeight / 2), 1, Accent);
        DrawText(title, new Vector2(r.X + 10, r.Y + 3), Accent);
        float tx = r.X + 14 + TextWidth(title);
        Raylib.DrawLineEx(new Vector2(tx, r.Y + LineHeight / 2), new Vector2(r.X + r.Width, r.Y + LineHeight / 2), 1, Accent);
    }

    public bool Button(string label, float width = 0, bool highlighted = false)
    {
        // With no width given the label gets 8 pixels on either side. The result is true on the
        // frame the mouse goes down, not on release.
        float w = width > 0 ? width : TextWidth(label) + 16;
        var r = Place(w, LineHeight);
        bool hot = Hot(r);
        Raylib.DrawRectangleRounded(r, 0.3f, 4, Fade(highlighted ? Accent : hot ? FaceHot : Face));
        DrawText(label, new Vector2(r.X + (r.Width - TextWidth(label)) / 2, r.Y + 3), Fade(TextCol));
        return Clicked(r);
    }

    public bool Checkbox(string label, ref bool value)
    {
        var r = Place(22 + TextWidth(label), LineHeight - 2);
        var box = new Rectangle(r.X, r.Y + 2, 18, 18);
        Raylib.DrawRectangleRec(box, Fade(Hot(r) ? FaceHot : Field));
        Raylib.DrawRectangleLinesEx(box, 1, Fade(Face));
        if (value) Raylib.DrawRectangleRec(new Rectangle(box.X + 4, box.Y + 4, 10, 10), Fade(Accent));
        DrawText(label, new Vector2(r.X + 24, r.Y + 2), Fade(TextCol));
        if (!Clicked(r)) return false;
        value = !value;
        return true;
    }

    /// <summary>A row that can be picked; true when it was clicked.</summary>
    public bool Selectable(string label, bool selected, float width = 0)
    {
        // Width is read before Place runs, because Place moves the cursor and uses up a pending
        // SameLine.
        var r = Place(width > 0 ? width : Width, LineHeight - 2);
        bool hot = Hot(r);
        if (selected || hot) Raylib.DrawRectangleRec(r, Fade(selected ? HeaderCol : FaceHot));
        DrawText(Clip(label, r.Width - 8), new Vector2(r.X + 4, r.Y + 2), Fade(TextCol));
        return Clicked(r);
    }

    /// <summary>A section that opens and closes; true while it is open.</summary>
    public bool Header(string label, bool defaultOpen = false, RColor? color = null)
    {
        string id = Id("#h#" + label);
        // A label repeated under the same ids gets the number of distinct headers seen so far
        // added: with A, B, A the second A ends in 2 and opens apart from the first. NewFrame
        // restarts the count.
        if (!seenHeaders.Add(id)) id += seenHeaders.Count;
        // defaultOpen is passed again each frame, so a section the user shut has to be remembered
        // in closed or it would reopen at once.
        if (defaultOpen && !closed.Contains(id)) open.Add(id);
        var r = Place(panel.Width - 2 * Pad, LineHeight);
        Raylib.DrawRectangleRec(r, Fade(Hot(r) ? FaceHot : HeaderCol));
        bool isOpen = open.Contains(id);
        DrawText((isOpen ? "- " : "+ ") + label, new Vector2(r.X + 6, r.Y + 3), Fade(color ?? TextCol));
        if (Clicked(r))
        {
            if (isOpen) { open.Remove(id); closed.Add(id); }
            else { open.Add(id); closed.Remove(id); }
            // The caller gets the new state right away, although the sign drawn above still shows
            // the old one until the next frame.
            isOpen = !isOpen;
        }
        return isOpen;
    }
    readonly HashSet<string> closed = new();

    /// <summary>A one-line text field. Returns true on the frame its edit ends (Enter, Tab or a click elsewhere) with
    /// the edited text in <paramref name="text"/>; Escape gives the edit up.</summary>
    public bool InputText(string label, ref string text, float fieldWidth = 0)
    {
        string id = Id(label);
        // A label starting with ## is not drawn and serves only as the id.
        float labelW = label.StartsWith("##") ? 0 : TextWidth(label) + 8;
        float w = fieldWidth > 0 ? fieldWidth + labelW : Width;
        var r = Place(w, LineHeight);
        var box = new Rectangle(r.X, r.Y, r.Width - labelW, r.Height);
        // NewFrame ended this field's edit, so the caller gets the text now. A field left without
        // a change never comes here and returns false.
        if (deactivatedField == id)
        {
            text = deactivatedText;
            deactivatedField = null;
            Draw(box, text, false);
            if (labelW > 0) DrawText(label, new Vector2(box.X + box.Width + 6, r.Y + 3), Fade(TextCol));
            return true;
        }
        if (Clicked(box) && activeField != id)
        {
            activeField = id;
            // Editing works on a copy; the caller's text stays as it was until the edit ends.
            activeText = text;
            activeEdited = false;
        }
        bool active = activeField == id;
        if (active)
        {
            foreach (int c in chars) { activeText += char.ConvertFromUtf32(c); activeEdited = true; }
            if (keys.Contains(KeyboardKey.Backspace) && activeText.Length > 0) { activeText = activeText[..^1]; activeEdited = true; }
            // There is no caret position: typing and Backspace work at the end, and Delete empties
            // the field.
            if (keys.Contains(KeyboardKey.Delete)) { activeText = ""; activeEdited = true; }
        }
        Draw(box, active ? activeText : text, active);
        if (labelW > 0) DrawText(label, new Vector2(box.X + box.Width + 6, r.Y + 3), Fade(TextCol));
        return false;
    }

    void Draw(Rectangle box, string shown, bool active)
    {
        Raylib.DrawRectangleRec(box, Fade(Field));
        Raylib.DrawRectangleLinesEx(box, 1, Fade(active ? Accent : Face));
        Raylib.BeginScissorMode((int)Math.Max(box.X, panel.X), (int)Math.Max(box.Y, panel.Y), (int)box.Width, (int)box.Height);
        float tw = TextWidth(shown);
        // Text too long for an active field is shifted left to keep its end in sight. A box at
        // 100, 120 wide, with text of 150 gives x = 100 + 120 - 6 - 150 = 64 and the caret at 215.
        float x = active && tw > box.Width - 10 ? box.X + box.Width - 6 - tw : box.X + 5;
        DrawText(shown, new Vector2(x, box.Y + 3), Fade(TextCol));
        // The caret is shown for half a second and hidden for the next half.
        if (active && (int)(Raylib.GetTime() * 2) % 2 == 0) Raylib.DrawRectangleRec(new Rectangle(x + tw + 1, box.Y + 4, 2, box.Height - 8), Accent);
        Raylib.EndScissorMode();
        // Raylib holds one clip rectangle and EndScissorMode turns clipping off, so the panel's
        // own has to be set again for the widgets that follow.
        Raylib.BeginScissorMode((int)panel.X, (int)panel.Y, (int)panel.Width, (int)panel.Height);
    }

    /// <summary>A drop-down: shows the current choice; returns the index picked this frame, or -1.</summary>
    public int Combo(string label, string current, IReadOnlyList<string> choices, float fieldWidth = 0)
    {
        string id = Id("#c#" + label);
        float labelW = TextWidth(label) + 8;
        var r = Place(fieldWidth > 0 ? fieldWidth + labelW : Width, LineHeight);
        var box = new Rectangle(r.X, r.Y, r.Width - labelW, r.Height);
        Raylib.DrawRectangleRec(box, Fade(Hot(box) ? FaceHot : Field));
        Raylib.DrawRectangleLinesEx(box, 1, Fade(popupId == id ? Accent : Face));
        DrawText(Clip(current, box.Width - 22) , new Vector2(box.X + 5, box.Y + 3), Fade(TextCol));
        DrawText("v", new Vector2(box.X + box.Width - 14, box.Y + 3), Fade(TextCol));
        DrawText(label, new Vector2(box.X + box.Width + 6, r.Y + 3), Fade(TextCol));
        int picked = -1;
        if (popupId == id)
        {
            float itemH = LineHeight - 2;
            // At most 14 rows show at once, and the wheel moves the list by 3.
            int shown = Math.Min(choices.Count, 14);
            float h = shown * itemH + 4;
            float y = box.Y + box.Height;
            // A list that would pass the window's bottom opens upwards: in a window 960 high, 14
            // rows (312) under a box at 800 go to y = 488.
            if (y + h > Raylib.GetScreenHeight()) y = Math.Max(0, box.Y - h);
            popupRect = new Rectangle(box.X, y, Math.Max(box.Width, 160), h);
            scroll.TryGetValue(id, out float first);
            if (Inside(mouse, popupRect) && wheel != 0) first = Math.Clamp(first - Math.Sign(wheel) * 3, 0, Math.Max(0, choices.Count - shown));
            scroll[id] = first;
            for (int i = 0; i < shown; i++)
            {
                int k = (int)first + i;
                // The first row set on opening is not limited to the last full page: with 25
                // choices and number 20 current it is 17, and rows 17 to 24 are listed.
                if (k >= choices.Count) break;
                var ir = new Rectangle(popupRect.X + 2, popupRect.Y + 2 + i * itemH, popupRect.Width - 4, itemH);
                popupItems.Add((ir, choices[k], choices[k] == current));
                // Tests the press directly because Hot refuses points over the list. The list must
                // also have been there in the frame before, and popupClickUsed keeps widgets
                // placed later from taking the same press.
                if (pressed && Inside(mouse, ir) && Inside(mouse, lastPopupRect)) { picked = k; popupId = null; popupClickUsed = true; }
            }
        }
        else if (Clicked(box))
        {
            popupId = id;
            // Opens with the current choice as the fourth row where it can; a current text not
            // among the choices gives -1 and starts at 0.
            scroll[id] = Math.Max(0, choices.ToList().IndexOf(current) - 3);
        }
        return picked;
    }

    string Clip(string s, float width)
    {
        // Cuts from the end until the text fits with its dots, but keeps at least one character
        // however narrow the room.
        if (TextWidth(s) <= width) return s;
        while (s.Length > 1 && TextWidth(s + "...") > width) s = s[..^1];
        return s + "...";
    }

    /// <summary>A box in the middle of the window over everything, with buttons; returns the index pressed, or -1.</summary>
    public int Modal(string message, params string[] buttons)
    {
        // Call it after the panels so that it covers them. Its buttons test the pointer without
        // Hot, so BeginDisabled and an open list do not affect them.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 140));
        var box = new Rectangle(w / 2f - 220, h / 2f - 60, 440, 120);
        Raylib.DrawRectangleRounded(box, 0.1f, 6, PanelBg);
        DrawText(message, new Vector2(box.X + 16, box.Y + 18), TextCol);
        float x = box.X + 16;
        int result = -1;
        for (int i = 0; i < buttons.Length; i++)
        {
            float bw = TextWidth(buttons[i]) + 20;
            var r = new Rectangle(x, box.Y + 70, bw, LineHeight + 4);
            bool hot = Inside(mouse, r);
            Raylib.DrawRectangleRounded(r, 0.3f, 4, hot ? FaceHot : Face);
            DrawText(buttons[i], new Vector2(r.X + 10, r.Y + 5), TextCol);
            if (pressed && hot) result = i;
            x += bw + 10;
        }
        return result;
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
