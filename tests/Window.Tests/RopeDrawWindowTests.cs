using System.Numerics;
using Heartstrings.App;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Window.Tests;

/// <summary>A drag in the real first level: the preview line while drawing, then the tied rope.</summary>
public class RopeDrawWindowTests
{
    /// <summary>Window pixels along a world polyline, leaving out its ends (they lie on the blinking objects).</summary>
    static List<(int X, int Y)> Along(IReadOnlyList<Vector3> world, WindowFrame frame)
    {
        var cam = Engine.Camera.Main!;
        var at = new List<(int, int)>();
        for (int i = 0; i + 1 < world.Count; i++)
            for (int k = 0; k < 8; k++)
            {
                float t = (i + k / 8f) / (world.Count - 1);
                if (t < 0.15f || t > 0.85f) continue;
                var s = cam.WorldToScreenPoint(Vector3.Lerp(world[i], world[i + 1], k / 8f));
                var w = frame.View.ToWindowPoint(new Vector2(s.X, s.Y));
                at.Add(((int)MathF.Round(w.X), (int)MathF.Round(w.Y)));
            }
        return at;
    }

    /// <summary>The share of the places whose pixel differs plainly between two frames.</summary>
    static double ShareChanged(FrameImage a, FrameImage b, List<(int X, int Y)> at)
    {
        int n = 0;
        foreach (var (x, y) in at)
        {
            var p = a.Pixel(x, y);
            var q = b.Pixel(x, y);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
        }
        return at.Count == 0 ? 0 : n / (double)at.Count;
    }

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
        List<(int, int)>? lineAt = null, ropeAt = null;
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = 5.2,
            BeforeFrame = driver.BeforeFrame,
            // Where the line and the rope are in the frames shot, read as each is drawn.
            AfterDraw = frame =>
            {
                var input = runtime.FindFirst<InputController>();
                if (input == null) return;
                if (lineAt == null && frame.GameTime >= 2.85 - 1e-9)
                    lineAt = input.line is { Enabled: true } l ? Along(l.points, frame) : [];
                if (ropeAt == null && frame.GameTime >= 5.0 - 1e-9 && input.ropeList.Count == 1)
                {
                    var rope = input.ropeList[0];
                    ropeAt = Along(Enumerable.Range(0, rope.particleCount).Select(rope.GetParticlePosition).ToList(), frame);
                }
            },
            Screenshots = new[] { (2.85, drawing), (5.0, tied) },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Null(driver.Error);
        var tiedInput = runtime.FindFirst<InputController>()!;
        Assert.Single(tiedInput.ropeList);
        Assert.True(lineAt is { Count: > 10 }, "no preview line was shown mid-drag");
        Assert.True(ropeAt is { Count: > 10 }, "no rope to look at");

        // Each frame is the other's background: the line is gone once the rope is tied, and the rope hangs lower than
        // the line ran, so where each lies the other frame looks plainly different.
        using var b = FrameImage.Load(drawing);
        using var c = FrameImage.Load(tied);
        double line = ShareChanged(c, b, lineAt!), rope = ShareChanged(b, c, ropeAt!);
        Assert.True(line > 0.6, $"only {line:P0} of the preview line's places look drawn on");
        Assert.True(rope > 0.6, $"only {rope:P0} of the rope's places look drawn on");
    }
}
