using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>The opening views of levels 4 to 6 (fire, flower, glass), saved to artifacts/levels for a look.</summary>
public class LevelShots04_06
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
            MaxSeconds = 3.2,
            // Taken once the level is up and its tie-able objects show their outline.
            Screenshots = new[] { (3.0, file) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(level, runtime.Scenes.ActiveBuildIndex);
        using var shot = FrameImage.Load(file);
        // Not a blank frame: the sky at the top differs from the ground near the bottom.
        var top = shot.Pixel(shot.Width / 2, 10);
        var low = shot.Pixel(shot.Width / 2, shot.Height * 3 / 4);
        Assert.NotEqual((top.R, top.G, top.B), (low.R, low.G, low.B));
    }

    [WindowFact] public void Level04_fire() => Shoot(4);
    [WindowFact] public void Level05_flower() => Shoot(5);
    [WindowFact] public void Level06_glass() => Shoot(6);
}
