using Heartstrings.App;

namespace Heartstrings.Window.Tests;

/// <summary>The opening views of levels 10 to 13 in a real window, saved for a look.</summary>
public class LevelShots10_13
{
    static void Shoot(int level)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-shot-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string file = Path.Combine(TestScene.RepoRoot(), "artifacts", "levels", $"level{level:00}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, ResumeAt = level });
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = 3.0,
            // Past the level's start, while the tie-able objects show their outline.
            Screenshots = new[] { (2.7, file) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(level, runtime.Scenes.ActiveBuildIndex);
        using var shot = FrameImage.Load(file);
        // The sky fills the top of the view: no letterbox, no blank frame.
        var (r, g, b, _) = shot.Pixel(shot.Width / 2, 10);
        Assert.True(r + g + b > 150, $"level {level}: top of the view was ({r},{g},{b})");
    }

    [WindowFact] public void Level10_opening_view() => Shoot(10);
    [WindowFact] public void Level11_opening_view() => Shoot(11);
    [WindowFact] public void Level12_opening_view() => Shoot(12);
    [WindowFact] public void Level13_opening_view() => Shoot(13);
}
