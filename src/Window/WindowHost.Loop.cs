/*
 * Runs the window until it closes, the game asks to quit or a limit is reached. Each pass of Run
 * waits for the pacer, refits the view and settles focus; a paused pass only draws the last state
 * again, while a normal one reads input, advances the runtime by one step with Draw handed to it,
 * and updates the statistics. The view and pixelScale set at the top of a pass are what input and
 * drawing use for the rest of it, so they must be computed first. Draw also serves the frame
 * callback and the screenshots that have come due.
 */
using System.Diagnostics;
using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;

namespace Heartstrings.Window;

// The frame loop: pacing, focus and pause, one game frame drawn and shown, screenshots, the pointer's shape.
public static partial class WindowHost
{
    sealed partial class Loop
    {
        readonly Runtime runtime;
        readonly WindowHostOptions options;
        readonly SceneRenderer scene;
        readonly OverlayRenderer overlay;
        readonly RaylibAudioSink? sink;
        readonly WindowPlace place;
        readonly PointerEventHook? pointerEvents;
        readonly HashSet<Key> keysPressed = new();
        /// <summary>
        /// Made once, since passing the method itself to Frame would allocate a delegate each
        /// frame.
        /// </summary>
        readonly Action draw;
        CursorShape cursor;
        /// <summary>
        /// hadFocus stays true once the window has been focused; resumed lasts from the end of a
        /// pause through the next ReadInput.
        /// </summary>
        bool hadFocus, paused, resumed;
        readonly WindowFrame frameInfo = new();
        readonly List<(double Seconds, string Path)> shots = new();
        ViewRect view;
        float pixelScale = 1f;
        bool tracking;
        /// <summary>
        /// NaN means no position is known yet: polled input then sends no move on its first read,
        /// while a first move event differs from NaN and passes.
        /// </summary>
        Vector2 lastMouse = new(float.NaN);

        public Loop(Runtime runtime, WindowHostOptions options, SceneRenderer scene, OverlayRenderer overlay, RaylibAudioSink? sink, WindowPlace place,
            PointerEventHook? pointerEvents)
        {
            this.pointerEvents = pointerEvents;
            this.sink = sink;
            this.place = place;
            this.runtime = runtime;
            this.options = options;
            this.scene = scene;
            this.overlay = overlay;
            draw = Draw;
            if (options.ScreenshotPath != null) shots.Add((options.ScreenshotAtSeconds, options.ScreenshotPath));
            shots.AddRange(options.Screenshots);
            // Draw looks only at the first entry, so the earliest shot must stand in front.
            shots.Sort(static (a, b) => a.Seconds.CompareTo(b.Seconds));
        }

        public void Run()
        {
            runtime.Input.Overlay ??= new OverlayInput(runtime);
            var stats = options.Stats;
            var wall = Stopwatch.StartNew();
            var work = new Stopwatch();
            double workTotal = 0, steadyStart = 0;
            long allocStart = 0;
            var pacer = new FramePacer(options.TargetFps, sleepMs: EventWait.Find());
            while (!Raylib.WindowShouldClose())
            {
                pacer.Wait();
                work.Restart();
                runtime.MakeCurrent();
                view = ViewRect.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // Framebuffer pixels per window unit: 1080 rendered over a width of 540 gives 2. A
                // zero width falls back to 1 rather than dividing by it.
                pixelScale = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
                runtime.Screen = new ScreenSize(view.Width, view.Height);
                place.Track();

                // A window that loses the focus holds the game still: no frames run, the last one is shown again.
                bool focused = Raylib.IsWindowFocused();
                hadFocus |= focused;
                // A window that has never had the focus, such as a hidden one in a test, is not
                // paused and keeps running frames.
                bool pause = options.PauseWhenUnfocused && hadFocus && !focused;
                if (pause != paused)
                {
                    paused = pause;
                    sink?.SetPaused(pause);
                    runtime.Log.Write(pause ? "window: focus lost, game paused" : "window: focus back, game resumed");
                    // The click that brings the focus back must not also press what lies under it.
                    if (!pause) { pointerEvents?.Clear(); resumed = true; }
                    if (pause && tracking)
                    {
                        // The button may come up anywhere while the window is away: the drag ends where it was.
                        tracking = false;
                        runtime.Input.PointerUp(runtime.Input.PointerPosition);
                    }
                }
                // A minimized window is reported as paused even where PauseWhenUnfocused is off,
                // though its frames then go on running.
                ApplicationPause.Get(runtime).Set(paused || Raylib.IsWindowMinimized());
                sink?.Update();
                if (paused)
                {
                    // Events that arrive during the pause are dropped here, or they would all be
                    // replayed on the first frame after it.
                    pointerEvents?.Clear();
                    Raylib.BeginDrawing();
                    Draw();
                    Raylib.EndDrawing();
                    stats.PausedFrames++;
                    // Skips the limit checks below as well: paused passes do not count towards
                    // MaxFrames or the mean times.
                    continue;
                }
                ReadInput();
                resumed = false;
                FitFramebuffer();

                float dt = options.FixedFrameSeconds ?? Raylib.GetFrameTime();
                Raylib.BeginDrawing();
                // Comes after ReadInput, so what the callback feeds in follows the window's own
                // input for this frame.
                options.BeforeFrame?.Invoke(dt);
                runtime.Frame(dt, draw);
                Raylib.EndDrawing();
                UpdateCursor();
                double ms = work.Elapsed.TotalMilliseconds;
                workTotal += ms;
                stats.Frames++;
                if (stats.Frames > 1 && ms > stats.MaxFrameMs) stats.MaxFrameMs = ms; // the first frame pays for shader and font set-up
                stats.MeanFrameMs = workTotal / stats.Frames;
                stats.LastView = view;
                // Frame 10 sets the baseline and later frames are averaged from there: at frame 30
                // the growth since then is divided by 20.
                if (stats.Frames == 10) { allocStart = GC.GetAllocatedBytesForCurrentThread(); steadyStart = workTotal; }
                else if (stats.Frames > 10)
                {
                    stats.MeanFrameAllocBytes = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)(stats.Frames - 10);
                    stats.SteadyFrameMs = (workTotal - steadyStart) / (stats.Frames - 10);
                }

                if (runtime.QuitRequested) break;
                // The tolerance absorbs rounding in summed steps: ten steps of 0.1 add up to
                // 0.9999999999999999, which would miss a limit of 1 and run one frame more.
                if (options.MaxSeconds is { } s && runtime.Clock.GameTime >= s - 1e-9) break;
                if (options.MaxFrames is { } f && stats.Frames >= f) break;
            }
            stats.WallSeconds = wall.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// The method name is also the native entry point, so renaming it breaks the call.
        /// </summary>
        [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName)] static extern void rlSetFramebufferWidth(int width);
        [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName)] static extern void rlSetFramebufferHeight(int height);

        /// <summary>Where the window changed size without a resize event (full screen without a window manager, as
        /// under Xvfb), raylib keeps drawing into the old framebuffer size; set its viewport and 2D projection up again.</summary>
        static void FitFramebuffer()
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            // Returns on ordinary frames, where the sizes agree, and when the window has no area.
            if (w <= 0 || h <= 0 || (Rlgl.GetFramebufferWidth() == w && Rlgl.GetFramebufferHeight() == h)) return;
            rlSetFramebufferWidth(w);
            rlSetFramebufferHeight(h);
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            // The viewport is in framebuffer pixels but the projection in window units, so 2D
            // drawing keeps window coordinates on a high-DPI screen. Height as bottom and 0 as top
            // make y run down.
            Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }

        /// <summary>The sky covers the whole view, so where the view fills the window only depth needs clearing: a colour
        /// clear under it would be a second pass over every pixel.</summary>
        static void Clear(ViewRect view)
        {
            // The offsets alone would miss a one-pixel bar: a 541x960 window gets a 540-wide view,
            // and (541 - 540) / 2 rounds down to X = 0. The size tests catch it.
            bool bars = view.X > 0 || view.Y > 0 || view.Width < Raylib.GetScreenWidth() || view.Height < Raylib.GetScreenHeight();
            if (bars) Rlgl.ClearColor(Letterbox.R, Letterbox.G, Letterbox.B, Letterbox.A);
            Gl.Clear(colour: bars);
        }

        void UpdateCursor()
        {
            var want = runtime.GetService<PointerCursor>()?.Shape ?? CursorShape.Default;
            // Raylib is called only when the shape changes.
            if (want == cursor) return;
            cursor = want;
            Raylib.SetMouseCursor(want == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }

        void Draw()
        {
            Clear(view);
            // The sky is drawn here only when the scene reports that it drew nothing itself.
            if (!scene.Draw(runtime, view, pixelScale)) SceneRenderer.DrawSky(runtime, view);
            EffectsRenderer.Draw(runtime, view, pixelScale);
            BillboardRenderer.Draw(runtime, view);
            overlay.Draw(runtime, view, pixelScale);

            // The same object is handed out every frame, so a callback that keeps it will see
            // later values.
            frameInfo.View = view;
            frameInfo.GameTime = runtime.Clock.GameTime;
            options.AfterDraw?.Invoke(frameInfo);
            // A loop, since several shots may come due in one frame. Each is removed before it is
            // tried, so a refused or failed one is not tried again on the next frame.
            while (shots.Count > 0 && runtime.Clock.GameTime >= shots[0].Seconds - 1e-9)
            {
                var path = shots[0].Path;
                shots.RemoveAt(0);
                try { SafeFiles.CheckWriteTarget(path); }
                catch (FileRefusedException e)
                {
                    runtime.Log.Write($"window: screenshot {e.Message}");
                    continue;
                }
                using var img = frameInfo.Capture();
                if (img.Save(path)) options.Stats.SavedScreenshots.Add(path);
                else runtime.Log.Write($"window: could not save the screenshot {path}");
            }
        }
    }
}
