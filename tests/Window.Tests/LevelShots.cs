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

    static List<ObstacleElement> Blinking(Runtime rt) =>
        rt.FindAll<ObstacleElement>().Where(o => o.canBlink && o.outlineMat != null && o.GetComponent<MeshRenderer>() != null).ToList();

    /// <summary>Pixels that differ plainly between two frames in the window rectangle around an object's unit box.</summary>
    static int ChangedAround(FrameImage a, FrameImage b, ViewRect view, Transform box, int margin = 8)
    {
        var cam = Camera.Main!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new System.Numerics.Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var s = cam.WorldToScreenPoint(box.TransformPoint(corner));
            var w = view.ToWindowPoint(new System.Numerics.Vector2(s.X, s.Y));
            minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
            minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
        }
        int count = 0;
        for (int y = Math.Max(0, (int)minY - margin); y <= Math.Min(a.Height - 1, (int)maxY + margin); y++)
            for (int x = Math.Max(0, (int)minX - margin); x <= Math.Min(a.Width - 1, (int)maxX + margin); x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) count++;
            }
        return count;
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
        bool? glowingAtShot = null, offAtShot = null;
        FrameImage? glowFrame = null, offFrame = null;
        var outlines = new List<(string Name, int Pixels)>();
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = at + 0.6,
            Screenshots = new[] { (at, file) },
            // The shot's frame and one half a blink later, when the highlight is off: each glowing object must look
            // plainly different between the two, around itself.
            AfterDraw = frame =>
            {
                if (runtime.Clock.GameTime < at) return;
                if (glowFrame == null)
                {
                    glowingAtShot = Glowing(runtime);
                    glowFrame = frame.Capture();
                }
                else if (offFrame == null && runtime.Clock.GameTime >= at + 0.5)
                {
                    offAtShot = !Blinking(runtime).Any(o => ReferenceEquals(o.GetComponent<MeshRenderer>()!.material, o.outlineMat));
                    using var off = frame.Capture();
                    offFrame = off;
                    foreach (var o in Blinking(runtime))
                        outlines.Add((o.SceneObject.Name, ChangedAround(glowFrame, off, frame.View, o.SceneObject.Transform)));
                }
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(level, runtime.Scenes.ActiveBuildIndex);
        Assert.Contains(file, options.Stats.SavedScreenshots);
        Assert.True(glowingAtShot, $"level {level}: the objects did not glow when the shot was taken");
        glowFrame?.Dispose();
        Assert.True(offAtShot, $"level {level}: the objects still glowed half a blink later");
        Assert.NotEmpty(outlines);
        Assert.All(outlines, o => Assert.True(o.Pixels >= 300, $"level {level}: {o.Name}'s highlight changes only {o.Pixels} pixels around it"));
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
        FrameImage? atFail = null;
        int changed = 0;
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
                if (saved || failedAt is not double f) return;
                // the first frame drawn in the failed state, then the one a second on
                if (atFail == null) { atFail = frame.Capture(); return; }
                if (frame.GameTime < f + 1.0) return;
                using var img = frame.Capture();
                Assert.True(img.Save(file));
                changed = Changed(atFail, img);
                saved = true;
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        atFail?.Dispose();
        Assert.True(saved, $"{replayFile}: the level never failed");
        // The failure view is a shot of its own: the camera has moved on from the moment of the failure.
        Assert.True(changed > 20000, $"{replayFile}: the view a second after the failure differs in only {changed} samples");
    }

    /// <summary>Samples (every second pixel each way) that differ plainly between two frames.</summary>
    static int Changed(FrameImage a, FrameImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    [WindowTheory]
    [InlineData("level01-fail-norope.json")]
    [InlineData("level02-fail-norope.json")]
    public void Failure_view(string replay) => ShootFailure(replay);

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
