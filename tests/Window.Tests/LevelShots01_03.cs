using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>The opening views of levels 1 to 3 in a real window, saved to artifacts/levels/ to be looked at.</summary>
public class LevelShots01_03
{
    static void Shoot(int level)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-shot-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string shot = Path.Combine(TestScene.RepoRoot(), "artifacts", "levels", $"level{level:00}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1 });
        // Resumed from a save at this level, as a player reaches it: the label and the tutorial are the level's own.
        runtime.Prefs.SetInt("NextLevel", level);
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = 3.3,
            // The level is up about a second after boot and its tutorial hand a second later, mid-drag here.
            Screenshots = new[] { (3.2, shot) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(level, runtime.Scenes.ActiveBuildIndex);
        Assert.Contains(shot, options.Stats.SavedScreenshots);
        using var image = FrameImage.Load(shot);
        var (r, g, b, _) = image.Pixel(image.Width / 2, 4);
        Assert.True(r + g + b > 300, $"level {level}: the top of the view should be a light sky, was ({r},{g},{b})");
    }

    [WindowFact] public void Level_1_opening_view() => Shoot(1);
    [WindowFact] public void Level_2_opening_view() => Shoot(2);
    [WindowFact] public void Level_3_opening_view() => Shoot(3);
}
