using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ElementRelated;

namespace Heartstrings.Window.Tests;

/// <summary>The opening view of every level in a real window, saved as artifacts/levels/levelNN.png to be looked at
/// (docs/levels.md is built from them).</summary>
public class LevelShots
{
    /// <summary>Whether every blinking tie-able object shows its highlight now: the glow phase of the blink.</summary>
    static bool Glowing(Runtime rt)
    {
        var blinking = rt.FindAll<ObstacleElement>().Where(o => o.canBlink && o.outlineMat != null && o.GetComponent<MeshRenderer>() != null).ToList();
        return blinking.Count > 0 && blinking.All(o => ReferenceEquals(o.GetComponent<MeshRenderer>()!.material, o.outlineMat));
    }

    static Runtime Session(int level, string content, string data) =>
        // Resumed from a save at this level, as a player reaches it: the label and the tutorial are the level's own.
        GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, ResumeAt = level });

    /// <summary>Game seconds, from <paramref name="from"/> on, a little into the next glow phase of the level's blinking
    /// objects, found by playing the same start headless at the window's fixed step.</summary>
    static double GlowAt(int level, string content, double from)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-glow-" + Guid.NewGuid().ToString("N")[..8]);
        using var rt = Session(level, content, data);
        while (rt.Clock.GameTime < from + 3)
        {
            rt.Frame(1f / 60f);
            if (rt.Clock.GameTime >= from && Glowing(rt)) return rt.Clock.GameTime + 0.15;
        }
        throw new InvalidOperationException($"level {level}: no glow phase within 3 s of {from} s");
    }

    /// <param name="level">The level to open.</param>
    /// <param name="from">Game seconds after which to shoot: past the level's start, at the next moment the tie-able
    /// objects show their highlight (and, in the first levels, the tutorial hand is mid-drag).</param>
    static void Shoot(int level, double from)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-shot-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string file = Path.Combine(TestScene.RepoRoot(), "artifacts", "levels", $"level{level:00}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        double at = GlowAt(level, content, from);
        using var runtime = Session(level, content, data);
        bool? glowingAtShot = null;
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = at + 0.2,
            Screenshots = new[] { (at, file) },
            AfterDraw = _ => { if (glowingAtShot == null && runtime.Clock.GameTime >= at) glowingAtShot = Glowing(runtime); },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(level, runtime.Scenes.ActiveBuildIndex);
        Assert.Contains(file, options.Stats.SavedScreenshots);
        Assert.True(glowingAtShot, $"level {level}: the objects did not glow when the shot was taken");
        using var shot = FrameImage.Load(file);
        // The sky fills the top of the view (no letterbox, no blank frame) and the ground below differs from it.
        var top = shot.Pixel(shot.Width / 2, 10);
        var low = shot.Pixel(shot.Width / 2, shot.Height * 3 / 4);
        Assert.True(top.R + top.G + top.B > 150, $"level {level}: top of the view was ({top.R},{top.G},{top.B})");
        Assert.NotEqual((top.R, top.G, top.B), (low.R, low.G, low.B));
    }

    /// <summary>The failure view of a failing replay, a second after the level fails (before the try-again card dims
    /// it), saved as artifacts/levels/levelNN-failure.png.</summary>
    static void ShootFailure(string replayFile)
    {
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        var replay = ReplayFile.Parse(File.ReadAllText(Path.Combine(TestScene.RepoRoot(), "tests", "Levels.Tests", "replays", replayFile)),
            replayFile, Enum.GetNames<GameState>());
        string file = Path.Combine(TestScene.RepoRoot(), "artifacts", "levels", $"level{replay.Level:00}-failure.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (File.Exists(file)) File.Delete(file);
        string data = Path.Combine(Path.GetTempPath(), "hs-shot-" + Guid.NewGuid().ToString("N")[..8]);
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, ResumeAt = replay.Level });
        var driver = new ReplayDriver(runtime, replay);
        double? failedAt = null;
        bool saved = false;
        var options = new WindowHostOptions
        {
            Hidden = true, ContentDir = content, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = 30,
            BeforeFrame = dt =>
            {
                driver.BeforeFrame(dt);
                if (failedAt == null && gameManager.instance is { IsAlive: true, GameState: GameState.LEVELFAIL }) failedAt = runtime.Clock.GameTime;
                if (saved) runtime.Quit();
            },
            AfterDraw = frame =>
            {
                if (saved || failedAt is not double f || frame.GameTime < f + 1.0) return;
                using var img = frame.Capture();
                Assert.True(img.Save(file));
                saved = true;
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.True(saved, $"{replayFile}: the level never failed");
    }

    [WindowFact] public void Level01_failure_view_into_the_pit() => ShootFailure("level01-fail-norope.json");
    [WindowFact] public void Level02_failure_view() => ShootFailure("level02-fail-norope.json");

    /// <summary>Game seconds of a level's shot where the usual 3 s do not suit it: the first levels' tutorial hand is
    /// mid-drag a little later, the later levels' objects glow a little sooner.</summary>
    static readonly Dictionary<int, double> shotAt = new()
    {
        [1] = 3.2, [2] = 3.2, [3] = 3.2, [7] = 2.7, [10] = 2.7, [11] = 2.7, [12] = 2.7, [13] = 2.7,
    };

    /// <summary>Every level of the build list.</summary>
    public static TheoryData<int> Levels() =>
        new(Enumerable.Range(1, GameSession.OpenContent(Path.Combine(TestScene.RepoRoot(), "content")).SceneCount - 1));

    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void Opening_view(int level) => Shoot(level, shotAt.GetValueOrDefault(level, 3.0));
}
