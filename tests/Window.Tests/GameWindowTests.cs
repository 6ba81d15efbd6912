using Heartstrings.App;

namespace Heartstrings.Window.Tests;

/// <summary>The real game in a real window: the loading screen, then the first level.</summary>
public class GameWindowTests
{
    [WindowFact]
    public void Boot_shows_the_loading_screen_then_level_one()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-window-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string loading = TestScene.ArtifactPath("boot-loading.png");
        string level = TestScene.ArtifactPath("boot-level1.png");
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1 });
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = 3.5,
            Screenshots = new[] { (0.9, loading), (3.3, level) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));

        Assert.Equal(1, runtime.Scenes.ActiveBuildIndex);
        using (var shot = FrameImage.Load(loading))
        {
            // The loading card is a flat warm colour: the corner is neither sky blue nor the dark letterbox.
            var (r, g, b, _) = shot.Pixel(10, 10);
            Assert.True(r > 200 && r > b + 40, $"loading screen corner was ({r},{g},{b})");
        }
        using (var shot = FrameImage.Load(level))
        {
            var (r, g, b, _) = shot.Pixel(shot.Width / 2, 10);
            Assert.True(b > r, $"level sky at the top was ({r},{g},{b})");
        }
    }
}
