using Heartstrings.App;

namespace Heartstrings.Window.Tests;

/// <summary>The opening view of level 7, saved as artifacts/levels/level07.png to be looked at.</summary>
public class LevelShots07
{
    [WindowFact]
    public void Level_7_opening_view()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-shot-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string shotPath = Path.Combine(TestScene.RepoRoot(), "artifacts", "levels", "level07.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shotPath)!);
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, ResumeAt = 7 });
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = 3.0,
            // Past the level's start, while the tie-able objects show their outline.
            Screenshots = new[] { (2.7, shotPath) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(7, runtime.Scenes.ActiveBuildIndex);
        using var shot = FrameImage.Load(shotPath);
        // The sky fills the top of the view: no letterbox, no blank frame.
        var (r, g, b, _) = shot.Pixel(shot.Width / 2, 10);
        Assert.True(r + g + b > 150, $"level 7: top of the view was ({r},{g},{b})");
    }
}
