using Heartstrings.App;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Window.Tests;

/// <summary>A drag in the real first level: the preview line while drawing, then the tied rope.</summary>
public class RopeDrawWindowTests
{
    [WindowFact]
    public void A_drag_shows_the_preview_line_then_a_tied_rope()
    {
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string data = Path.Combine(Path.GetTempPath(), "hs-window-" + Guid.NewGuid().ToString("N")[..8]);
        string drawing = TestScene.ArtifactPath("rope-drawing.png");
        string tied = TestScene.ArtifactPath("rope-tied.png");
        var replay = ReplayFile.Parse("""
            { "level": 1, "steps": [ { "wait": 1.5 }, { "drag": ["Post", [-0.4, 2.0], [0.3, 1.9], [0.6, 2.3], "Plank"] }, { "wait": 2 } ] }
            """, "inline", Enum.GetNames<GameState>());
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, Level = 1 });
        var driver = new ReplayDriver(runtime, replay);
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = 5.2,
            BeforeFrame = driver.BeforeFrame,
            Screenshots = new[] { (2.85, drawing), (5.0, tied) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Null(driver.Error);
        var input = runtime.FindFirst<InputController>()!;
        Assert.Single(input.ropeList);
        Assert.True(File.Exists(drawing) && File.Exists(tied));
    }
}
