/*
 * Opens the editor's window, holds its renderers and drives the frames. Run checks the display,
 * opens the content and makes the session; Open creates the window, builds the EditorApp and stays
 * in Loop until the editor closes. A frame handles the close request and the script, sets view,
 * takes input, draws the level, then the panels, and last saves a screenshot if one was asked for.
 * Input and drawing both read view, so it has to be computed before them.
 */
using System.Numerics;
using Heartstrings.Editor;
using Heartstrings.Engine;
using Heartstrings.Window;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Heartstrings.App.EditorWindow;

/// <summary>`heartstrings edit [PATH]`: the editor in the game's window. Panels are the editor's own (<see cref="PanelGui"/>);
/// the level in the middle is drawn by the game's own renderer in the player's portrait frame.</summary>
public sealed partial class EditorApp : IDisposable
{
    const int LeftWidth = 300, RightWidth = 390, StatusHeight = 58;
    static readonly RColor Red = new(255, 120, 120, 255), Green = new(130, 240, 140, 255), Dim = new(178, 176, 190, 255);

    readonly EditorSession session;
    readonly EditorWindowOptions options;
    /// <summary>
    /// Null only until Open's object initializer fills in all three, which happens before Loop
    /// starts.
    /// </summary>
    SceneRenderer scene = null!;
    PanelGui gui = null!;
    OverlayRenderer overlay = null!;
    ViewRect view;
    PaletteItem? armed;
    enum Drag { None, Move, Rotate, Scale }
    Drag drag;
    /// <summary>
    /// Recorded by PointerDown, with the start values further down, so that each drag step is
    /// computed from the press and rounding does not add up from step to step.
    /// </summary>
    Vector2 grabOffset, startScale, pressAt;
    bool movedSincePress;
    /// <summary>Window pixels the pointer must travel before a press on an object becomes a drag: a click only selects.</summary>
    const float DragThreshold = 4f;
    float startAngle, startRotation, startDistance;
    string? shotPath;
    /// <summary>
    /// playTracking holds from a press over the level until its release; quitAsked keeps the save
    /// question up; closeNow ends Loop after the current frame.
    /// </summary>
    bool playTracking, quitAsked, closeNow;
    Vector2 lastPlayMouse = new(float.NaN);

    EditorApp(EditorSession session, EditorWindowOptions options)
    {
        this.session = session;
        this.options = options;
    }

    public EditorSession Session => session;
    public ViewRect View => view;

    // the window's renderers; the window itself is closed by Run
    public void Dispose()
    {
        scene.Dispose();
        overlay.Dispose();
        gui.Dispose();
    }

    public static int Run(Options o)
    {
        if (!WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("edit: no display to open a window on (DISPLAY is not set)");
            return 2;
        }
        GameSession.OpenContent(o.ContentOrDefault);
        EditorSession session;
        // An EditorException ends in the first line of its message and exit code 2; any other
        // exception passes through.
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
        // Opens the window at most three times: the first two are tested with GraphicsWork and the
        // third is kept as it is. The flags are set again before each InitWindow, as they apply to
        // the window being created.
        for (int attempt = 1; attempt < 3 && !WindowHost.GraphicsWork(); attempt++)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, "Heartstrings editor");
        }
        try
        {
            Raylib.SetTargetFPS(options.TargetFps);
            // Escape is raylib's default exit key; here it cancels a drag or stops a play-test, so
            // it must not close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(900, 600);
            string? font = WindowHost.FindFont(session.ContentDir);
            // Disposed on leaving the try block, before CloseWindow in the finally, so the
            // renderers are released while the graphics context still exists.
            using var app = new EditorApp(session, options)
            {
                scene = new SceneRenderer(),
                overlay = new OverlayRenderer(font),
                gui = new PanelGui(font),
            };
            app.Loop();
        }
        finally { Raylib.CloseWindow(); }
        return 0;
    }

    /// <summary>Where a point of the level shows in the window (tests aim the pointer with it).</summary>
    public Vector2 WindowPointOf(Vector3 world)
    {
        var rt = session.Playing ? session.Play! : session.View ?? throw new InvalidOperationException("no view of the level yet");
        // Camera.Main is static, so the runtime whose camera is wanted has to be made current
        // first.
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
                // The loop goes on after this, and Panels asks what to do with the changes.
                quitAsked = true;
            }
            if (options.Script != null && !options.Script(this, frame)) break;
            // Capped at a tenth of a second, so a stall of 2 seconds moves the play-test on by 0.1
            // only. A fixed frame time is used as given.
            float dt = options.FixedFrameSeconds ?? Math.Min(Raylib.GetFrameTime(), 0.1f);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // The middle is what the panels and margins leave: a 1280 by 800 window gives 574 by
            // 730. Max keeps the size at 1 or more when the window is smaller than the panels.
            var fit = ViewRect.Fit(Math.Max(1, w - LeftWidth - RightWidth - 16), Math.Max(1, h - StatusHeight - 12));
            view = fit with { X = fit.X + LeftWidth + 8, Y = fit.Y + 6 };

            gui.NewFrame();
            if (session.Playing) PlayInput();
            else
            {
                // Comes before EditInput, which picks and measures objects in this view.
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
                // The play-test can end inside FramePlay; the refresh at the top of the frame was
                // skipped then, so it is made up for here before the panels run.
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
                // Raylib collects draw calls in a batch. Without this flush the latest ones, such
                // as the panels, could be missing from the image read back.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                var dir = Path.GetDirectoryName(Path.GetFullPath(shotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                // Only a picture that was really written is listed in Saved; shotPath is cleared
                // either way, so one request is tried once.
                if (Raylib.ExportImage(image, shotPath)) options.Saved.Add(shotPath);
                Raylib.UnloadImage(image);
                shotPath = null;
            }
            Raylib.EndDrawing();
            // Tested after EndDrawing, so the last frame and its screenshot are finished first.
            if (closeNow) break;
        }
    }

    /// <summary>
    /// Draws the play-test and the still level alike. The sky comes first so that it covers
    /// nothing, and the overlay last so that it lies on top.
    /// </summary>
    void DrawRuntime(Runtime rt)
    {
        rt.MakeCurrent();
        SceneRenderer.DrawSky(rt, view);
        scene.Draw(rt, view, 1f);
        EffectsRenderer.Draw(rt, view, 1f);
        BillboardRenderer.Draw(rt, view);
        overlay.Draw(rt, view, 1f);
    }
}
