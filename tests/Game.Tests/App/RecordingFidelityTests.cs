using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests;

/// <summary>What a player did in the window, fed through the input queue as the window host feeds it, recorded, then
/// played back in a fresh headless run: the playback ends where the live run did. Each script is a way a live run and
/// its recording once parted.</summary>
public class RecordingFidelityTests
{
    const float Step = GameSession.FrameStep;

    /// <summary>A live session with a recorder, stepped as the program steps it.</summary>
    sealed class Live : IDisposable
    {
        public readonly Runtime Rt;
        public readonly ReplayRecorder Rec;
        public readonly BonusDoor? Door;

        public Live(int level)
        {
            // the level the save resumes, as a player meets it (not a practice run)
            Rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = 11, ResumeAt = level, StrictErrors = true });
            Door = BonusDoor.Attach(Rt, TestPaths.Content);
            Rec = new ReplayRecorder(Rt);
            Until(() => gameManager.instance is { GameState: GameState.LEVELSTART });
            Frames(1.3);
        }

        public void Frame() { Rec.Sync(); Rt.Frame(Step); }
        public void Frames(double seconds) { for (double t = 0; t < seconds - 1e-9; t += Step) Frame(); }
        public void Until(Func<bool> done, double seconds = 30)
        {
            for (double t = 0; !done(); t += Step)
            {
                Assert.True(t < seconds, "the live run did not get there");
                Frame();
            }
        }

        public Vector2 ScreenOf(string name, Vector3 offset = default)
        {
            var s = Engine.Camera.Main!.WorldToScreenPoint(Rt.FindObject(name)!.Transform.Position + offset);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>A key tapped between two frames, as the window host reads keys: before the pointer's events.</summary>
        public void TapKey(Key k) { Rt.Input.KeyDown(k); Frame(); Rt.Input.KeyUp(k); Frame(); }

        /// <summary>A finger dragged from a to b, a frame per move; <paramref name="lastFrame"/> runs in the frame of the
        /// release, just before it is queued (a key pressed in the same instant, a window resized).</summary>
        public void Drag(Vector2 a, Vector2 b, int moves = 30, Action<int>? beforeMove = null, Action? lastFrame = null)
        {
            Rt.Input.PointerDown(a);
            Frame();
            for (int i = 1; i <= moves; i++)
            {
                beforeMove?.Invoke(i);
                Rt.Input.PointerMove(Vector2.Lerp(a, b, i / (float)moves));
                if (i < moves) Frame();
            }
            lastFrame?.Invoke();
            Rt.Input.PointerUp(b);
            Frame();
        }

        public void Dispose() { Rec.Dispose(); Rt.Dispose(); }
    }

    static string Play(ReplayFile replay, out string? error)
    {
        // as the program plays a replay: the replay's level as practice, with the seed it carries
        using var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = replay.Seed, Level = replay.Level, StrictErrors = true });
        var driver = new ReplayDriver(rt, replay);
        HeadlessHost.Run(rt, driver, null);
        error = driver.Error;
        return GameSession.StateName();
    }

    public static TheoryData<string> Scripts() => new() { "release and Space in one instant", "keys while the level reloads, then a drag through a resize", "Bonus Levels on the last card" };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_recording_plays_back_to_the_state_the_live_run_ended_in(string script)
    {
        string json, live;
        int level = script.StartsWith("Bonus") ? 13 : 1;
        using (var s = new Live(level))
        {
            switch (script)
            {
                case "release and Space in one instant":
                    // the window reads keys before the pointer, but the game ends the drag first and then presses Play
                    s.Drag(s.ScreenOf("Post"), s.ScreenOf("Plank"), lastFrame: () => s.Rt.Input.KeyDown(Key.Space));
                    s.Rt.Input.KeyUp(Key.Space);
                    Assert.True(s.Rt.FindFirst<InputController>()!.PlayPressed);
                    break;
                case "keys while the level reloads, then a drag through a resize":
                    s.TapKey(Key.R);
                    // Play and Reset are not back yet: the game ignores these
                    for (int i = 0; i < 3; i++) s.TapKey(Key.Space);
                    for (int i = 0; i < 2; i++) s.TapKey(Key.R);
                    s.Until(() => s.Rt.FindFirst<KeyboardShortcuts>()?.ControlFor(Key.Space) != null);
                    s.Frames(0.5);
                    var full = s.Rt.Screen;
                    var start = s.ScreenOf("Post");
                    var mid = Vector2.Lerp(start, s.ScreenOf("Plank"), 0.4f);
                    s.Rt.Input.PointerDown(start);
                    s.Frame();
                    for (int i = 1; i <= 12; i++) { s.Rt.Input.PointerMove(Vector2.Lerp(start, mid, i / 12f)); s.Frame(); }
                    // the window is made smaller mid-drag: the finger's pixels now lie elsewhere in the scene
                    s.Rt.Screen = new ScreenSize(full.Width * 3 / 4, full.Height * 3 / 4);
                    // released a little left of the plank, over the bank, inside the plank's glow
                    var nearPlank = s.ScreenOf("Plank", new Vector3(-0.43f, 0, 0)) - new Vector2(6, 0);
                    for (int i = 0; i <= 12; i++) { s.Rt.Input.PointerMove(Vector2.Lerp(mid, nearPlank, i / 12f)); s.Frame(); }
                    s.Rt.Input.PointerUp(nearPlank);
                    s.Frame();
                    Assert.Equal("Plank", s.Rt.FindFirst<InputController>()!.DragEndObject?.Name);
                    s.Rt.Screen = full;
                    s.TapKey(Key.Space);
                    break;
                case "Bonus Levels on the last card":
                    s.Drag(s.ScreenOf("Bucket"), s.ScreenOf("Hook"));
                    s.Frames(1.0);
                    s.TapKey(Key.Space);
                    s.Until(() => s.Rt.FindAll<PressControl>().Any(c => c.SceneObject.Name == BonusDoor.ButtonName && c.IsActiveAndEnabled));
                    var bonus = s.Rt.FindAll<PressControl>().First(c => c.SceneObject.Name == BonusDoor.ButtonName);
                    var (min, size) = bonus.ScreenRect;
                    s.Rt.Input.PointerDown(min + size / 2);
                    s.Frame();
                    s.Rt.Input.PointerUp(min + size / 2);
                    s.Until(() => s.Rt.QuitRequested, 2);
                    Assert.NotNull(s.Door!.Requested);
                    break;
            }
            if (!s.Rt.QuitRequested) s.Until(() => gameManager.instance?.GameState is GameState.LEVELCOMPLET or GameState.LEVELFAIL);
            if (!s.Rt.QuitRequested) s.Frames(3);
            live = GameSession.StateName();
            json = s.Rec.ToJson();
        }

        Assert.Equal("LEVELCOMPLET", live);
        var replay = ReplayFile.Parse(json, "recorded.json", Enum.GetNames<GameState>());
        Assert.Equal(11, replay.Seed);
        var presses = replay.Steps.OfType<PressStep>().Select(p => p.Name).ToList();
        Assert.DoesNotContain(BonusDoor.ButtonName, presses);
        Assert.Equal(1, presses.Count(p => p == "Play"));
        Assert.True(replay.Steps.ToList().FindIndex(x => x is PressStep { Name: "Play" }) > replay.Steps.ToList().FindLastIndex(x => x is DragStep),
                    "Play follows the drag the game ended before it: " + json);
        Assert.Equal(live, Play(replay, out var error));
        Assert.Null(error);
    }
}
