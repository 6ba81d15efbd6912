using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Window.Tests;

/// <summary>The level map and a stuck player's hint in a real window, pressed through the overlay as a finger does:
/// two failed attempts bring the hint button, its hand drags along the level's rope, and the map comes up over the
/// level. Screenshots go to artifacts/ (hint.png, level-map.png).</summary>
public class LevelMapWindowTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public LevelMapWindowTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;


    [WindowFact]
    public void Two_failed_attempts_bring_the_hint_and_the_map_comes_up_over_the_level()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-window-map-" + Guid.NewGuid().ToString("N")[..8]);
        var store = new PreferencesStore(Path.Combine(data, "prefs.json"));
        store.SetInt("NextLevel", 4);
        store.SetInt("CurrentLevel", 4);
        store.SetInt("Score", 30);
        store.SetInt("TutorialComplete", 1);
        store.SetString("levelhearts", "{\"1\":10,\"2\":10,\"3\":10}");
        store.Save();
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, StrictErrors = true });
        string hintShot = TestScene.ArtifactPath("hint.png"), mapShot = TestScene.ArtifactPath("level-map.png");

        // A finger on the overlay: down on a control's middle this frame, up the next.
        Vector2? lift = null;
        void Press(string name)
        {
            var c = runtime.FindAll<PressControl>().First(p => p.SceneObject.Name == name && p.IsActiveAndEnabled);
            var (min, size) = c.ScreenRect;
            runtime.Input.PointerDown(min + size / 2);
            lift = min + size / 2;
        }
        int step = 0, fails = 0, waited = 0;
        bool hintSeen = false, mapSeen = false;
        bool Playable() => runtime.Scenes.ActiveBuildIndex == 4 && !runtime.Scenes.IsLoadPending
            && UIController.instance is { gameplayView.SceneObject.ActiveInHierarchy: true, inputController.canDraw: true };
        var options = new WindowHostOptions
        {
            // 30 frames a second: the two failed attempts take half the frames, and the levels play the same
            Hidden = true, ContentDir = content, FixedFrameSeconds = 1f / 30f, TargetFps = 0, MaxFrames = 30 * 90,
            BeforeFrame = _ =>
            {
                if (lift is { } up) { runtime.Input.PointerUp(up); lift = null; return; }
                var state = gameManager.instance?.GameState;
                switch (step)
                {
                    case 0 when Playable():
                        Assert.False(UIController.instance!.gameplayView!.hintButtonObj!.ActiveSelf);
                        Press(fails < UIController.FailsBeforeHint ? "Play" : "Hint");
                        step = fails < UIController.FailsBeforeHint ? 1 : 2;
                        break;
                    case 1 when state == GameState.LEVELFAIL && runtime.FindAll<PressControl>().Any(c => c.SceneObject.Name == "Retry" && c.IsActiveAndEnabled):
                        Press("Retry");
                        fails++;
                        step = fails < UIController.FailsBeforeHint ? 0 : 10;
                        break;
                    case 10 when Playable() && ++waited > 15:
                        // two failed attempts in a row: the hint button is there
                        Press("Hint");
                        step = 2;
                        break;
                    case 3 when ++waited > 10:
                        Press("Levels");
                        step = 4;
                        waited = 0;
                        break;
                    case 5:
                        runtime.Input.KeyDown(Key.Escape);
                        runtime.Input.KeyUp(Key.Escape);
                        step = 6;
                        break;
                    case 6:
                        runtime.Quit();
                        break;
                }
            },
            AfterDraw = frame =>
            {
                var hand = UIController.instance?.handAnimator;
                if (step == 2 && hand is { CurrentState: TutorialHandGraph.Hint } && hand.StateTime > 1.1f)
                {
                    using var img = frame.Capture();
                    Assert.True(img.Save(hintShot));
                    hintSeen = true;
                    step = 3;
                    waited = 0;
                }
                if (step == 4 && runtime.FindFirst<LevelMapView>() is { IsOpen: true } && ++waited > 10)
                {
                    using var img = frame.Capture();
                    Assert.True(img.Save(mapShot));
                    mapSeen = true;
                    step = 5;
                }
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Empty(runtime.Errors);
        output.WriteLine($"frames {options.Stats.Frames}, mean frame {options.Stats.MeanFrameMs:F2} ms");
        Assert.True(hintSeen && mapSeen, $"step {step}, fails {fails}, hint {hintSeen}, map {mapSeen}");
        Assert.False(runtime.FindFirst<LevelMapView>() is { IsOpen: true }, "Escape left the map up");

        using (var img = FrameImage.Load(hintShot))
        {
            // the yellow hint button low on the left, and the white hand with its dots above it
            Assert.True(TestScene.CountPixels(img, 0, 760, 130, 900, p => p.R > 220 && p.G > 160 && p.B < 110) > 800, "no hint button");
            Assert.True(TestScene.CountPixels(img, 0, 0, 540, 700, p => p.R > 245 && p.G > 245 && p.B > 245) > 600, "no white hand");
        }
        using (var img = FrameImage.Load(mapShot))
        {
            // a cream card over the dimmed level, pink tiles of the three won levels and the green one of level 4
            Assert.True(TestScene.CountPixels(img, 60, 60, 480, 900, p => p.R > 240 && p.G > 230 && p.B > 220) > 40000, "no map card");
            Assert.True(TestScene.CountPixels(img, 50, 340, 490, 440, p => p.R > 210 && p.G < 150 && p.B > 130) > 4000, "no pink tiles of won levels");
            Assert.True(TestScene.CountPixels(img, 50, 340, 490, 440, p => p.G > 170 && p.R < 140 && p.B < 150) > 1000, "no green tile of the current level");
            var corner = img.Pixel(5, 950);
            Assert.True(corner.R < 150 && corner.G < 150, $"the level behind the map is not dimmed: {corner}");
        }
    }
}
