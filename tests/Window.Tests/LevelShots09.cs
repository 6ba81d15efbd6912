/*
 * Plays level 9 in a hidden window from a fresh save folder, writes one screenshot, then reads it
 * back to check the sky's colour.
 */
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>The opening view of level 9, saved as artifacts/levels/level09.png to be looked at.</summary>
public class LevelShots09
{
    [WindowFact]
    public void Level_9_opening_view()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-shot-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string shotPath = Path.Combine(TestScene.RepoRoot(), "artifacts", "levels", "level09.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shotPath)!);
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, ResumeAt = 9 });
        // The run ends 0.2 s after the shot is due, about 12 fixed steps of 1/60 s, so the shot
        // falls inside it.
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = 3.2,
            Screenshots = new[] { (3.0, shotPath) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(9, runtime.Scenes.ActiveBuildIndex);
        using var shot = FrameImage.Load(shotPath);
        var (r, g, b, _) = shot.Pixel(shot.Width / 2, 10);
        // Blue may trail green by up to 39: with green 200, blue 161 passes and 160 fails.
        Assert.True(b > g - 40, $"level 9 sky at the top was ({r},{g},{b})");
    }
}
