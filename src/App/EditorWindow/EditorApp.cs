using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Heartstrings.Editor;
using Heartstrings.Engine;
using Heartstrings.Window;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Heartstrings.App.EditorWindow;

/// <summary>What a window test may do: run code before each frame, and take screenshots.</summary>
public sealed class EditorWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 960;
    public bool Hidden { get; init; }
    /// <summary>Frames per second the window waits for; 0 runs as fast as it can (tests).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Feed every frame this step instead of the measured time (tests).</summary>
    public float? FixedFrameSeconds { get; init; }
    /// <summary>Called before each frame with the frame number; returning false closes the editor.</summary>
    public Func<EditorApp, int, bool>? Script { get; init; }
    /// <summary>Where <see cref="EditorApp.Screenshot"/> asks go, filled as they are written.</summary>
    public List<string> Saved { get; } = new();
}

/// <summary>`heartstrings edit [PATH]`: the editor in the game's window. Panels are the editor's own (<see cref="PanelGui"/>);
/// the level in the middle is drawn by the game's own renderer in the player's portrait frame.</summary>
public sealed class EditorApp
{
    const int LeftWidth = 300, RightWidth = 390, StatusHeight = 58;
    static readonly RColor Red = new(255, 120, 120, 255), Green = new(130, 240, 140, 255), Dim = new(178, 176, 190, 255);

    readonly EditorSession session;
    readonly EditorWindowOptions options;
    readonly Dictionary<string, string> pending = new();
    SceneRenderer scene = null!;
    PanelGui gui = null!;
    OverlayRenderer overlay = null!;
    ViewRect view;
    PaletteItem? armed;
    enum Drag { None, Move, Rotate, Scale }
    Drag drag;
    Vector2 grabOffset, startScale, pressAt;
    bool movedSincePress;
    /// <summary>Window pixels the pointer must travel before a press on an object becomes a drag: a click only selects.</summary>
    const float DragThreshold = 4f;
    float startAngle, startRotation, startDistance;
    string? shotPath;
    bool playTracking, quitAsked, closeNow;
    Vector2 lastPlayMouse = new(float.NaN);

    EditorApp(EditorSession session, EditorWindowOptions options)
    {
        this.session = session;
        this.options = options;
    }

    public EditorSession Session => session;
    public ViewRect View => view;

    public static int Run(Options o)
    {
        if (!WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("edit: no display to open a window on (DISPLAY is not set)");
            return 2;
        }
        GameSession.OpenContent(o.ContentOrDefault);
        EditorSession session;
        try { session = new EditorSession(o.EditPath, o.ContentOrDefault); }
        catch (EditorException e)
        {
            Console.Error.WriteLine(e.Message.Split('\n')[0]);
            return 2;
        }
        using (session) return Open(session, new EditorWindowOptions());
    }

    /// <summary>Opens the window on a session and runs it until the window closes.</summary>
    public static int Open(EditorSession session, EditorWindowOptions options)
    {
        WindowHost.PinGraphicsLibraries();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Heartstrings editor");
        for (int attempt = 1; attempt < 3 && !WindowHost.GraphicsWork(); attempt++)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, "Heartstrings editor");
        }
        try
        {
            Raylib.SetTargetFPS(options.TargetFps);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(900, 600);
            string? font = WindowHost.FindFont(session.ContentDir);
            var app = new EditorApp(session, options)
            {
                scene = new SceneRenderer(),
                overlay = new OverlayRenderer(font),
                gui = new PanelGui(font),
            };
            try { app.Loop(); }
            finally
            {
                app.scene.Dispose();
                app.overlay.Dispose();
                app.gui.Dispose();
            }
        }
        finally { Raylib.CloseWindow(); }
        return 0;
    }

    /// <summary>Where a point of the level shows in the window (tests aim the pointer with it).</summary>
    public Vector2 WindowPointOf(Vector3 world)
    {
        var rt = session.Playing ? session.Play! : session.View ?? throw new InvalidOperationException("no view of the level yet");
        rt.MakeCurrent();
        var s = Camera.Main!.WorldToScreenPoint(world);
        return view.ToWindowPoint(new Vector2(s.X, s.Y));
    }

    /// <summary>Saves a PNG of the window at the end of this frame.</summary>
    public void Screenshot(string path) => shotPath = path;

    /// <summary>Closes the editor at the end of this frame, whatever is unsaved (tests).</summary>
    public void Close() => closeNow = true;

    void Loop()
    {
        for (int frame = 0; ; frame++)
        {
            if (Raylib.WindowShouldClose())
            {
                if (!session.IsChanged) break;
                quitAsked = true;
            }
            if (options.Script != null && !options.Script(this, frame)) break;
            float dt = options.FixedFrameSeconds ?? Math.Min(Raylib.GetFrameTime(), 0.1f);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var fit = ViewRect.Fit(Math.Max(1, w - LeftWidth - RightWidth - 16), Math.Max(1, h - StatusHeight - 12));
            view = fit with { X = fit.X + LeftWidth + 8, Y = fit.Y + 6 };

            gui.NewFrame();
            if (session.Playing) PlayInput();
            else
            {
                session.RefreshView();
                EditInput();
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(38, 35, 44, 255));
            if (session.Playing)
            {
                var rt = session.Play!;
                rt.Screen = new ScreenSize(view.Width, view.Height);
                session.FramePlay(dt, () => DrawRuntime(rt));
                if (!session.Playing) session.RefreshView();
            }
            else if (session.View is { } still)
            {
                still.MakeCurrent();
                still.Screen = new ScreenSize(view.Width, view.Height);
                DrawRuntime(still);
                DrawGizmos(still);
            }
            Raylib.DrawRectangleLines(view.X - 1, view.Y - 1, view.Width + 2, view.Height + 2, session.Playing ? new RColor(120, 230, 140, 255) : new RColor(90, 86, 100, 255));
            Panels();
            gui.EndFrame();
            if (shotPath != null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                var dir = Path.GetDirectoryName(Path.GetFullPath(shotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(image, shotPath)) options.Saved.Add(shotPath);
                Raylib.UnloadImage(image);
                shotPath = null;
            }
            Raylib.EndDrawing();
            if (closeNow) break;
        }
    }

    void DrawRuntime(Runtime rt)
    {
        rt.MakeCurrent();
        SceneRenderer.DrawSky(rt, view);
        scene.Draw(rt, view, 1f);
        EffectsRenderer.Draw(rt, view, 1f);
        BillboardRenderer.Draw(rt, view);
        overlay.Draw(rt, view, 1f);
    }

    // ---- input ----

    bool MouseInView(out Vector2 mouse)
    {
        mouse = Raylib.GetMousePosition();
        return view.Contains(mouse) && !gui.WantsMouse;
    }

    static readonly (KeyboardKey Raylib, Key Game)[] PlayKeys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.R, Key.R),
        (KeyboardKey.M, Key.M), (KeyboardKey.H, Key.H), (KeyboardKey.P, Key.P), (KeyboardKey.Tab, Key.Tab),
    ];

    /// <summary>The play-test gets the pointer over the level and the game's keys; Escape stops it.</summary>
    void PlayInput()
    {
        var rt = session.Play!;
        if (!gui.WantsKeys)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { session.StopPlay(); return; }
            foreach (var (rk, gk) in PlayKeys)
            {
                if (Raylib.IsKeyPressed(rk)) rt.Input.KeyDown(gk);
                if (Raylib.IsKeyReleased(rk)) rt.Input.KeyUp(gk);
            }
        }
        var mouse = Raylib.GetMousePosition();
        var game = view.ToGamePoint(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && MouseInView(out _))
        {
            playTracking = true;
            rt.Input.PointerDown(game);
        }
        else if (playTracking && mouse != lastPlayMouse && !float.IsNaN(lastPlayMouse.X)) rt.Input.PointerMove(game);
        if (playTracking && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            playTracking = false;
            rt.Input.PointerUp(game);
        }
        lastPlayMouse = mouse;
    }

    void EditInput()
    {
        var m = session.Model;
        if (!gui.WantsKeys) Shortcuts(m);
        var mouse = Raylib.GetMousePosition();
        bool inView = MouseInView(out _);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && inView) PointerDown(mouse);
        else if (drag != Drag.None && Raylib.IsMouseButtonDown(MouseButton.Left)) PointerDrag(mouse);
        if (drag != Drag.None && Raylib.IsMouseButtonReleased(MouseButton.Left)) PointerUp();
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && inView) armed = null;
    }

    void Shortcuts(EditorModel m)
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (drag != Drag.None) { m.CancelGesture(); drag = Drag.None; }
            else if (armed != null) armed = null;
            else m.Selected = null;
        }
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Z)) { if (shift) m.Redo(); else m.Undo(); }
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Y)) m.Redo();
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.S)) session.Save();
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.D) && m.Selected != null) m.Duplicate(m.Selected);
        if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.G)) m.Snap = !m.Snap;
        if (!ctrl && (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace)) && m.Selected != null && drag == Drag.None)
            m.Delete(m.Selected);
        if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.F5)) session.StartPlay(PlayMode.Test);
    }

    /// <summary>A press in the level: places the armed palette item, grabs a handle of the selection, or selects and
    /// starts moving what is under the pointer.</summary>
    public void PointerDown(Vector2 mouse)
    {
        var m = session.Model;
        pressAt = mouse;
        movedSincePress = false;
        if (session.View is not { } rt) return;
        rt.MakeCurrent();
        if (armed != null)
        {
            if (PlanePoint(rt, mouse, LevelDocument.Position(armed.Object).Z) is { } at)
            {
                m.Place(armed, at);
                session.Status = $"placed {armed.Name}";
            }
            if (!Raylib.IsKeyDown(KeyboardKey.LeftShift)) armed = null;
            return;
        }
        if (m.Selected is { IsTop: true } sel && Bounds(rt, sel) is { } box)
        {
            var center = (box.Min + box.Max) / 2;
            if (Vector2.Distance(mouse, RotateHandle(box)) <= 9)
            {
                m.BeginGesture("rotate");
                drag = Drag.Rotate;
                startAngle = Angle(mouse - center);
                startRotation = LevelDocument.Rotation(m.SelectedObject!).Z;
                return;
            }
            if (Vector2.Distance(mouse, ScaleHandle(box)) <= 9)
            {
                m.BeginGesture("scale");
                drag = Drag.Scale;
                startDistance = MathF.Max(4, Vector2.Distance(mouse, center));
                var s = LevelDocument.Scale(m.SelectedObject!);
                startScale = new Vector2(s.X, s.Y);
                return;
            }
        }
        var picked = Pick(rt, mouse);
        m.Selected = picked;
        if (picked == null) return;
        var o = m.Document.At(picked)!;
        var pos = LevelDocument.Position(o);
        if (PlanePoint(rt, mouse, pos.Z) is { } p)
        {
            grabOffset = p - new Vector2(pos.X, pos.Y);
            m.BeginGesture("move");
            drag = Drag.Move;
        }
    }

    public void PointerDrag(Vector2 mouse)
    {
        var m = session.Model;
        if (m.Selected is not { } sel || m.SelectedObject is not { } o || session.View is not { } rt) return;
        if (!movedSincePress && Vector2.Distance(mouse, pressAt) < DragThreshold) return;
        movedSincePress = true;
        rt.MakeCurrent();
        switch (drag)
        {
            case Drag.Move:
                if (PlanePoint(rt, mouse, LevelDocument.Position(o).Z) is { } p) m.MoveTo(sel, p - grabOffset);
                break;
            case Drag.Rotate:
                if (Bounds(rt, sel) is { } box)
                    m.RotateTo(sel, startRotation + (Angle(mouse - (box.Min + box.Max) / 2) - startAngle));
                break;
            case Drag.Scale:
                if (Bounds(rt, sel) is { } b2)
                {
                    float k = Vector2.Distance(mouse, (b2.Min + b2.Max) / 2) / startDistance;
                    m.ScaleTo(sel, startScale * k);
                }
                break;
        }
        FollowInView(rt, sel, m.SelectedObject!);
    }

    public void PointerUp()
    {
        drag = Drag.None;
        session.Model.EndGesture();
    }

    /// <summary>During a drag the still view is not rebuilt; the dragged object follows the level's values.</summary>
    static void FollowInView(Runtime rt, ObjectPath path, JsonObject o)
    {
        if (LiveRoot(rt, path) is not { } live) return;
        live.Transform.LocalPosition = LevelDocument.Position(o);
        live.Transform.LocalRotation = MathUtil.FromEulerDegrees(LevelDocument.Rotation(o));
        live.Transform.LocalScale = LevelDocument.Scale(o);
    }

    // window y runs down, the level's up: an angle counted anticlockwise on screen turns the object the same way
    static float Angle(Vector2 d) => MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;

    Vector2? PlanePoint(Runtime rt, Vector2 mouse, float z)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var (origin, dir) = cam.ScreenPointToRay(view.ToGamePoint(mouse));
        if (MathF.Abs(dir.Z) < 1e-5f) return null;
        float t = (z - origin.Z) / dir.Z;
        if (t <= 0) return null;
        var w = origin + dir * t;
        return new Vector2(w.X, w.Y);
    }

    static SceneObject? LiveRoot(Runtime rt, ObjectPath path)
    {
        int i = path.Indices[0];
        var roots = rt.Scenes.ActiveScene.RootObjects;
        return i < roots.Count ? roots[i] : null;
    }

    /// <summary>The top-level object under the pointer: the nearest of the boxes of its shapes and trigger volumes.
    /// The backdrop far behind the play area is not picked.</summary>
    ObjectPath? Pick(Runtime rt, Vector2 mouse)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var (origin, dir) = cam.ScreenPointToRay(view.ToGamePoint(mouse));
        var roots = rt.Scenes.ActiveScene.RootObjects;
        int count = Math.Min(roots.Count, session.Model.Document.Objects.Count);
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        for (int i = 0; i < count; i++)
        {
            foreach (var (matrix, half) in Shapes(roots[i]))
            {
                if (matrix.Translation.Z > 5f) continue;
                if (RayBox(origin, dir, matrix, half) is float t && t < best) { best = t; bestIndex = i; }
            }
        }
        return bestIndex >= 0 ? ObjectPath.Top(bestIndex) : null;
    }

    static IEnumerable<(Matrix4x4 Matrix, Vector3 Half)> Shapes(SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            if (r.IsActiveAndEnabled) yield return (r.ShapeMatrix, UnitMeshes.UnitExtent(r.shape) * 0.5f);
        foreach (var c in root.GetComponentsInChildren<BoxCollider>(includeInactive: false))
            if (c.isTrigger) yield return (Matrix4x4.CreateScale(c.size) * Matrix4x4.CreateTranslation(c.center) * c.Transform.LocalToWorld, new Vector3(0.5f));
    }

    static float? RayBox(Vector3 origin, Vector3 dir, Matrix4x4 m, Vector3 half)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return null;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        half = Vector3.Max(half, new Vector3(0.02f));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z, h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-9f) { if (oa < -h || oa > h) return null; continue; }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        // the distance along the world ray: the local parameter is the same for an affine map
        return MathF.Max(tmin, 0);
    }

    /// <summary>The selection's box on screen (window pixels).</summary>
    (Vector2 Min, Vector2 Max)? Bounds(Runtime rt, ObjectPath path)
    {
        var cam = Camera.Main;
        if (cam == null || LiveRoot(rt, path) is not { } root) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var (m, half) in Shapes(root))
        {
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var s = cam.WorldToScreenPoint(Vector3.Transform(local, m));
                if (s.Z <= 0) continue;
                var wpt = view.ToWindowPoint(new Vector2(s.X, s.Y));
                min = Vector2.Min(min, wpt);
                max = Vector2.Max(max, wpt);
                any = true;
            }
        }
        if (!any)
        {
            var s = cam.WorldToScreenPoint(root.Transform.Position);
            var wpt = view.ToWindowPoint(new Vector2(s.X, s.Y));
            return (wpt - new Vector2(10), wpt + new Vector2(10));
        }
        return (min, max);
    }

    static Vector2 RotateHandle((Vector2 Min, Vector2 Max) b) => new((b.Min.X + b.Max.X) / 2, b.Min.Y - 22);
    static Vector2 ScaleHandle((Vector2 Min, Vector2 Max) b) => new(b.Max.X + 8, b.Max.Y + 8);

    void DrawGizmos(Runtime rt)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        // trigger volumes are invisible in play; the editor outlines them
        var roots = rt.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            foreach (var c in roots[i].GetComponentsInChildren<BoxCollider>(includeInactive: false))
                if (c.isTrigger) Outline(cam, Matrix4x4.CreateScale(c.size) * Matrix4x4.CreateTranslation(c.center) * c.Transform.LocalToWorld, new RColor(120, 200, 255, 200));
        if (session.Model.Snap) DrawGrid(cam);
        if (session.Model.Selected is { IsTop: true } sel && Bounds(rt, sel) is { } b)
        {
            var gold = new RColor(255, 214, 90, 255);
            Raylib.DrawRectangleLinesEx(new Rectangle(b.Min.X - 3, b.Min.Y - 3, b.Max.X - b.Min.X + 6, b.Max.Y - b.Min.Y + 6), 2, gold);
            var r = RotateHandle(b);
            Raylib.DrawLineV(new Vector2(r.X, b.Min.Y - 3), r, gold);
            Raylib.DrawCircleV(r, 7, gold);
            Raylib.DrawCircleV(r, 4, new RColor(60, 50, 40, 255));
            var s = ScaleHandle(b);
            Raylib.DrawRectangleV(s - new Vector2(6), new Vector2(12), gold);
        }
        Raylib.EndScissorMode();
    }

    void DrawGrid(Camera cam)
    {
        float g = session.Model.Grid * 4;
        var faint = new RColor(255, 255, 255, 28);
        for (float x = -6; x <= 6.001f; x += g)
        {
            var a = cam.WorldToScreenPoint(new Vector3(x, -3, 0));
            var b = cam.WorldToScreenPoint(new Vector3(x, 8, 0));
            Raylib.DrawLineV(view.ToWindowPoint(new Vector2(a.X, a.Y)), view.ToWindowPoint(new Vector2(b.X, b.Y)), faint);
        }
        for (float y = -3; y <= 8.001f; y += g)
        {
            var a = cam.WorldToScreenPoint(new Vector3(-6, y, 0));
            var b = cam.WorldToScreenPoint(new Vector3(6, y, 0));
            Raylib.DrawLineV(view.ToWindowPoint(new Vector2(a.X, a.Y)), view.ToWindowPoint(new Vector2(b.X, b.Y)), faint);
        }
    }

    void Outline(Camera cam, Matrix4x4 m, RColor color)
    {
        var pts = new Vector2[8];
        for (int c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
            var s = cam.WorldToScreenPoint(Vector3.Transform(local, m));
            pts[c] = view.ToWindowPoint(new Vector2(s.X, s.Y));
        }
        foreach (var (a, b) in new[] { (0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (2, 6), (3, 7) })
            Raylib.DrawLineV(pts[a], pts[b], color);
    }

    // ---- panels ----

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
        if (quitAsked)
        {
            switch (gui.Modal("The level has changes that are not saved.", "Save and quit", "Quit without saving", "Cancel"))
            {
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
        if (session.ViewError != null) gui.Text(Clip(session.ViewError, 80), Red);
        else if (m.Errors.Count > 0) gui.Text(Clip($"{m.Errors.Count} problem(s): {m.Errors[0]}", 80), Red);
        else gui.Text(Clip(session.Status, 80));
    }

    static string Clip(string s, int n) => s.Length > n ? s[..n] + "..." : s;

    void LevelPanel()
    {
        var m = session.Model;
        string title = session.Pack != null ? $"{session.Pack.Name}: {session.Pack.Levels[session.LevelIndex].Scene}" : Path.GetFileName(session.LevelFile!);
        gui.TextWrapped(title + (session.IsChanged ? "  (changed)" : ""));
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
        gui.TextWrapped(session.ProofText, session.Proof?.Proven == true ? Green : session.Proving ? Dim : Red);
        gui.Text(session.SolutionJson != null ? "solution: recorded" : "solution: none", Dim);
        for (int i = 0; i < session.WrongAttempts.Count; i++)
        {
            gui.PushId("wrong" + i);
            gui.Text("wrong attempt: " + session.WrongAttempts[i].Name, Dim);
            gui.SameLine();
            if (gui.Button("x")) session.RemoveWrongAttempt(i);
            gui.PopId();
        }

        if (session.Pack is { } pack) PackSection(pack);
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
        if (gui.InputText("name", ref name, 170) && name.Trim().Length > 0) pack.Name = name;
        if (gui.InputText("author", ref author, 170) && author.Trim().Length > 0) pack.Author = author;
        if (gui.InputText("version", ref version, 170) && version.Trim().Length > 0) pack.Version = version;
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
            int k = i;
            NumberBox("min", windows[i].Min, v => { var w = rules.RopeWindows; w[k] = (v, w[k].Max); rules.RopeWindows = w; }, 60);
            gui.SameLine();
            NumberBox("max", windows[i].Max, v => { var w = rules.RopeWindows; w[k] = (w[k].Min, v); rules.RopeWindows = w; }, 60);
            gui.SameLine();
            if (gui.Button("x")) { windows.RemoveAt(i); rules.RopeWindows = windows; }
            gui.PopId();
        }
        if (gui.Button("add a window")) { windows.Add((1, 3)); rules.RopeWindows = windows; }

        gui.Text("obstacles: tie = ropes tie to it,", Dim);
        gui.Text("release = Play lets it go", Dim);
        foreach (var p in rules.Obstacles())
        {
            var o = m.Document.At(p)!;
            gui.PushId(p.ToString());
            if (gui.Selectable(m.Document.DisplayName(o), m.Selected == p, 120)) m.Selected = p;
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
                if (n++ % 2 == 1) gui.SameLine(LeftWidth / 2f);
                bool on = armed == item;
                if (gui.Button(item.Name, LeftWidth / 2f - 14, highlighted: on)) armed = on ? null : item;
            }
        }
    }

    /// <summary>Arms a palette item, as clicking its button does (tests).</summary>
    public void Arm(string name) => armed = session.Palette.First(p => p.Name == name);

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
        gui.Text(m.Document.DisplayName(o));
        gui.Text((LevelDocument.Id(o) is { } id ? "id " + id : "no id") + (LevelDocument.Prefab(o) is { } pf ? ", prefab " + pf : ""), Dim);
        if (gui.Button("Duplicate")) m.Duplicate(path);
        gui.SameLine();
        if (gui.Button("Delete")) { m.Delete(path); return; }

        ObjectKey(path, o, "name", FieldKind.Text, typeof(string));
        ObjectKey(path, o, "tag", FieldKind.Text, typeof(string));
        ObjectKey(path, o, "layer", FieldKind.Int, typeof(int));
        bool active = o["active"] is not JsonValue av || av.GetValueKind() != JsonValueKind.False;
        if (gui.Checkbox("active", ref active)) m.SetObjectKey(path, "active", active ? null : JsonValue.Create(false));
        ObjectKey(path, o, "position", FieldKind.Vector3, typeof(Vector3), "0, 0, 0");
        ObjectKey(path, o, "rotation", FieldKind.Euler, typeof(Quaternion), "0, 0, 0");
        ObjectKey(path, o, "scale", FieldKind.Vector3, typeof(Vector3), "1, 1, 1");
        string label = m.Document.Label(path);
        foreach (var line in m.Errors.Where(e => e.StartsWith($"{m.Document.File}: {label}: \"", StringComparison.Ordinal)))
            gui.TextWrapped(line[(m.Document.File.Length + label.Length + 4)..], Red);

        foreach (var comp in Inspector.Describe(m, path))
        {
            gui.PushId(comp.Type + comp.Index);
            string header = comp.Type + (comp.OverrideKey != null ? "  (prefab)" : "") + (comp.Enabled ? "" : "  (off)");
            bool hasErrors = comp.Errors.Count > 0 || comp.Fields.Any(f => f.Error != null);
            if (gui.Header(header, defaultOpen: hasErrors, hasErrors ? Red : null))
            {
                if (comp.OverrideKey == null)
                {
                    bool en = comp.Enabled;
                    if (gui.Checkbox("enabled", ref en)) m.SetEnabled(path, comp.Index, en);
                    gui.SameLine();
                    if (gui.Button("remove component")) { m.RemoveComponent(path, comp.Index); gui.PopId(); break; }
                }
                foreach (var e in comp.Errors) gui.TextWrapped(e, Red);
                foreach (var f in comp.Fields) FieldEditor(path, comp, f);
            }
            gui.PopId();
        }
        if (LevelDocument.Prefab(o) == null)
        {
            string add = "";
            if (gui.InputText("add component", ref add, 200) && add.Trim().Length > 0) m.AddComponent(path, add.Trim());
        }
    }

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
        const float W = 210;
        switch (f.Kind)
        {
            case FieldKind.Bool:
                bool b = f.Value is JsonValue bv && bv.GetValueKind() == JsonValueKind.True;
                if (gui.Checkbox(f.Name, ref b)) m.SetField(path, comp, f.Name, JsonValue.Create(b));
                break;
            case FieldKind.Enum:
                string cur = f.Value is JsonValue ev && ev.GetValueKind() == JsonValueKind.String ? ev.GetValue<string>() : "";
                int pick = gui.Combo(f.Name, cur, f.EnumNames, W);
                if (pick >= 0) m.SetField(path, comp, f.Name, JsonValue.Create(f.EnumNames[pick]));
                break;
            case FieldKind.ObjectRef or FieldKind.ComponentRef:
                string r = f.Value is JsonValue rv && rv.GetValueKind() == JsonValueKind.String ? rv.GetValue<string>() : "(none)";
                var choices = new List<string> { "(none)" };
                choices.AddRange(m.Document.Ids().Order(StringComparer.Ordinal));
                int sel = gui.Combo(f.Name, r, choices, W);
                if (sel == 0) m.SetField(path, comp, f.Name, null);
                else if (sel > 0) m.SetField(path, comp, f.Name, JsonValue.Create(choices[sel]));
                break;
            default:
                string text = FieldKinds.Text(f.Value);
                if (gui.InputText(f.Name, ref text, W))
                {
                    var (value, error) = FieldKinds.Parse(f.Kind, text, f.Type);
                    if (error != null) session.Status = $"{comp.Type}.{f.Name}: {error}";
                    else m.SetField(path, comp, f.Name, value);
                }
                break;
        }
        if (f.IsSet)
        {
            gui.SameLine(RightWidth - 34);
            if (gui.Button("x")) m.SetField(path, comp, f.Name, null, reset: true);
        }
        if (f.Error != null) gui.TextWrapped("  " + f.Error, Red);
        gui.PopId();
    }
}
