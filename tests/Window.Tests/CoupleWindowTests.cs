using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;
using Xunit.Abstractions;

namespace Heartstrings.Window.Tests;

/// <summary>Level 1 played in a window into each moment of the couple's ending: the walk, the joy jump, the hug, a
/// proposal with a ring box, and a limp boy after a hit. Shots are taken when the moment comes, not at fixed times.</summary>
public class CoupleWindowTests
{
    readonly ITestOutputHelper output;
    public CoupleWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A shot taken once its condition has held for <c>After</c> seconds of game time.</summary>
    sealed record Shot(string File, Func<Runtime, bool> When, double After)
    {
        public double? Since;
        public bool Taken;
    }

    /// <summary>Boots the game into level 1, plays its winning replay (the rope, then Play), and takes the shots; gives
    /// the level's manager as the run left it.</summary>
    gameManager Play(string name, Action<gameManager>? beforePlay, Action<Runtime, gameManager>? eachFrame, double seconds, params Shot[] shots)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-couple-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        using var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, Level = 1, StrictErrors = true });
        foreach (var s in shots) if (File.Exists(TestScene.ArtifactPath(s.File))) File.Delete(TestScene.ArtifactPath(s.File));
        bool pressed = false;
        var replay = ReplayFile.Parse(File.ReadAllText(Path.Combine(TestScene.RepoRoot(), "tests", "Levels.Tests", "replays", "level01-win.json")),
            "level01-win.json", Enum.GetNames<GameState>());
        var driver = new ReplayDriver(runtime, replay);
        driver.StepStarted += (step, _) =>
        {
            if (step is not PressStep { Name: "Play" } || pressed) return;
            pressed = true;
            beforePlay?.Invoke(gameManager.instance!);
        };
        var options = new WindowHostOptions
        {
            Hidden = true,
            ContentDir = content,
            FixedFrameSeconds = 1f / 60f,
            TargetFps = 0,
            MaxSeconds = seconds,
            BeforeFrame = dt =>
            {
                driver.BeforeFrame(dt);
                var gm = gameManager.instance;
                if (gm == null || !gm.IsAlive || runtime.Scenes.ActiveBuildIndex != 1) return;
                if (pressed) eachFrame?.Invoke(runtime, gm);
            },
            AfterDraw = frame =>
            {
                foreach (var s in shots)
                {
                    if (s.Taken) continue;
                    if (s.Since == null && gameManager.instance is { IsAlive: true } && s.When(runtime)) s.Since = frame.GameTime;
                    if (s.Since == null || frame.GameTime - s.Since < s.After - 1e-9) continue;
                    using var img = frame.Capture();
                    Assert.True(img.Save(TestScene.ArtifactPath(s.File)));
                    s.Taken = true;
                }
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        output.WriteLine($"{name}: frames {options.Stats.Frames}, mean frame {options.Stats.MeanFrameMs:F2} ms");
        Assert.Empty(runtime.Errors);
        foreach (var s in shots)
        {
            Assert.True(s.Taken, $"{s.File}: the moment never came");
            using var img = FrameImage.Load(TestScene.ArtifactPath(s.File));
            int warm = CountWarm(img);
            output.WriteLine($"{s.File}: {warm} figure samples");
            Assert.True(warm > 400, $"{s.File}: hardly any figure on screen ({warm} figure samples)");
        }
        return Gm;
    }

    /// <summary>Samples near the colours of the boy's shirt, jeans and hair and the girl's dress; the sky, the ground and
    /// the crates have none of them (the skin tones are too close to the sky's warm bottom to count).</summary>
    static int CountWarm(FrameImage img)
    {
        (int R, int G, int B)[] tones = [(53, 184, 154), (61, 98, 179), (90, 58, 38), (255, 123, 140)];
        int n = 0;
        for (int y = img.Height / 8; y < img.Height * 2 / 3; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b, _) = img.Pixel(x, y);
                foreach (var t in tones)
                    if (Math.Abs(r - t.R) < 35 && Math.Abs(g - t.G) < 35 && Math.Abs(b - t.B) < 35) { n++; break; }
            }
        return n;
    }

    static gameManager Gm => gameManager.instance!;

    [WindowFact]
    public void The_walk_the_joy_jump_and_the_hug()
    {
        Play("meeting", null, null, 12,
            new Shot("couple-walk.png", _ => Gm.walk && Gm.MarkAnim!.CurrentState == "Walk", 0.7),
            new Shot("couple-joyjump.png", _ => Gm.MarkAnim!.GetBool("joyjump"), 0.33),
            new Shot("couple-hug.png", _ => Gm.GameState == GameState.LEVELCOMPLET, 1.0));
    }

    [WindowFact]
    public void The_proposal_with_a_ring_box()
    {
        var gm = Play("proposal", gm => { gm.collectedFlower = true; gm.currentItemType = PickUpItemType.RINGBOX; }, null, 12,
            new Shot("couple-propose.png", _ => Gm.MarkAnim!.CurrentState == "Propose", 0.9));
        Assert.True(gm.Mark!.FindChild("ringItem")!.ActiveSelf);
    }

    [WindowFact]
    public void A_limp_boy_after_a_hit()
    {
        bool dropped = false;
        var last = Play("hit", null, (rt, gm) =>
        {
            if (dropped || !gm.walk || gm.Mark!.Transform.Position.X < -0.9f) return;
            dropped = true;
            rt.BuildAndWake(() =>
            {
                var crate = new SceneObject(rt, "Crate") { Tag = "Obstacle" };
                crate.Transform.Position = gm.Mark.Transform.Position + new System.Numerics.Vector3(0.3f, 1.4f, 0);
                crate.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 20);
                crate.Transform.LocalScale = new System.Numerics.Vector3(0.4f, 0.4f, 0.4f);
                crate.AddComponent<MeshRenderer>().material = new Material { color = new Color(0.78f, 0.52f, 0.3f) };
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().mass = 3f;
            });
        }, 12, new Shot("couple-ragdoll.png", _ => Gm.GameState == GameState.LEVELFAIL, 1.6));
        Assert.False(last.Mark!.GetComponent<ActiveRagdoll>()!.Alive);
    }
}
