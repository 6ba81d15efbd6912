/*
 * Plays three hazard scenes in hidden windows and judges them by both game state and captured
 * pixels. Each test creates its runtime first, because the scene helpers build into the current
 * one, then sets the stage and places prefabs. During the run, a callback before the frame
 * triggers events by the game clock, and one after drawing takes shots and samples into captured
 * locals. The assertions read those locals once the run has returned.
 */
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;
using Xunit.Abstractions;

namespace Heartstrings.Window.Tests;

/// <summary>The hazards in a real window: a fire before and after the bucket, a breaking glass pane, a lift landing.</summary>
public class HazardWindowTests
{
    readonly ITestOutputHelper output;

    public HazardWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Static, so the tests share one library, while each prefab instance goes into the runtime
    /// that is current when it is placed.
    /// </summary>
    static readonly ContentLibrary Library = new(Path.Combine(TestScene.RepoRoot(), "content"),
        new ComponentTypes(typeof(LiftElement).Assembly));

    /// <summary>Camera, warm sun, dusk sky, a grassy ground and soft hills behind.</summary>
    static Camera Stage(Vector3 eye, Vector3 euler)
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.LocalPosition = eye;
        camObj.Transform.LocalEulerAngles = euler;
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 34;
        var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
        light.direction = new Vector3(0.45f, -0.9f, 0.5f);
        light.color = new Color(1f, 0.9f, 0.78f);
        light.ambient = new Color(0.5f, 0.52f, 0.7f);
        var sky = new SceneObject("Sky").AddComponent<SkyBackdrop>();
        sky.top = new Color(0.42f, 0.44f, 0.72f);
        sky.bottom = new Color(0.98f, 0.7f, 0.62f);
        var ground = new SceneObject("Ground");
        // A centre at -0.5 with a height of 1 puts the top of the ground at y = 0, the height at
        // which the fire, crate and pane are placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(14, 1, 6);
        ground.AddComponent<BoxCollider>();
        ground.AddComponent<MeshRenderer>().material = new Material { color = new Color(0.5f, 0.68f, 0.4f) };
        // Scenery only: the hill has no collider, so nothing can land on it, and it casts no
        // shadow onto the stage.
        var hill = new SceneObject("Hill");
        hill.Transform.Position = new Vector3(-1.5f, -0.6f, 7f);
        hill.Transform.LocalScale = new Vector3(9, 3.5f, 1.5f);
        var hr = hill.AddComponent<MeshRenderer>();
        hr.shape = MeshShape.Sphere;
        hr.material = new Material { color = new Color(0.62f, 0.66f, 0.72f) };
        hr.castShadow = false;
        return cam;
    }

    /// <summary>
    /// The callback has run by the time BuildAndWake returns, which is what fills the variable. The
    /// position is set only afterwards, so the prefab is built at its own position and then moved.
    /// </summary>
    static SceneObject Place(string prefab, Vector3 at)
    {
        SceneObject o = null!;
        Runtime.Current.BuildAndWake(() => o = Library.InstantiatePrefab(prefab, Runtime.Current));
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Flame colours have strong red, middling green and little blue. The bottom of the stage's
    /// sky, set to about (250, 178, 158), passes on red and green but fails the blue limit of 130,
    /// so it isn't taken for fire.
    /// </summary>
    static bool Warm((byte R, byte G, byte B, byte A) p) => p.R > 215 && p.G > 90 && p.G < 215 && p.B < 130;

    /// <summary>
    /// Looks at every second pixel both ways, one in four, so a count of 400 stands for about 1600
    /// pixels of the picture.
    /// </summary>
    static int Count(FrameImage img, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
                if (test(img.Pixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Fixed steps of 1/60 s tie the game time to the frame count instead of the machine's speed,
    /// which the timed shots depend on.
    /// </summary>
    static WindowHostOptions Options(double seconds, Action<float>? before, Action<WindowFrame> after) => new()
    {
        Hidden = true, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = seconds, BeforeFrame = before, AfterDraw = after,
    };

    /// <summary>
    /// The tolerance is half a frame, so with steps of 1/60 s a moment matches one frame at most.
    /// For 0.88 that is frame 53, at 0.8833 s; frame 52, at 0.8667 s, is too far off.
    /// </summary>
    static bool At(WindowFrame f, double t) => Math.Abs(f.GameTime - t) < 0.5 / 60;

    [WindowFact]
    public void A_fire_burns_warmly_until_the_bucket_puts_it_out_and_leaves_it_grey()
    {
        using var runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        Stage(new Vector3(0, 1.3f, -6f), new Vector3(6, 0, 0));
        var fire = Place("fire", new Vector3(0, 0, 0)).GetComponent<FireArea>()!;
        var crate = Place("crate", new Vector3(-1.3f, 0, 0.4f));
        _ = crate;
        bool dropped = false;
        int warmBefore = -1, warmAfter = -1;
        string before = TestScene.ArtifactPath("hazards-fire.png"), splash = TestScene.ArtifactPath("hazards-fire-splash.png"),
               afterShot = TestScene.ArtifactPath("hazards-fire-out.png");
        var options = Options(3.6, _ =>
        {
            // The clock stays past 1.2 from here on, so without the flag a new bucket would be
            // dropped in each frame. The drop falls between the burning shot at 1.0 and the splash
            // shot at 2.1.
            if (!dropped && runtime.Clock.GameTime >= 1.2)
            {
                dropped = true;
                Place("bucket", new Vector3(0.05f, 3.2f, 0)).Transform.LocalEulerAngles = new Vector3(0, 0, 12);
            }
        }, f =>
        {
            if (At(f, 1.0)) { using var img = f.Capture(); img.Save(before); warmBefore = Count(img, Warm); }
            if (At(f, 2.1)) { using var img = f.Capture(); img.Save(splash); }
            if (At(f, 3.5)) { using var img = f.Capture(); img.Save(afterShot); warmAfter = Count(img, Warm); }
        });
        Assert.Equal(0, WindowHost.Run(runtime, options));
        output.WriteLine($"warm pixels (every 4th): burning {warmBefore}, put out {warmAfter}; {before}");
        Assert.False(fire.isBurning);
        Assert.True(warmBefore > 400, $"the fire shows only {warmBefore} warm pixels");
        // Integer division: 401 warm samples before allow at most 99 after. The check above has
        // already ruled out a fire that barely showed.
        Assert.True(warmAfter < warmBefore / 4, $"still {warmAfter} warm pixels after the fire went out");
    }

    [WindowFact]
    public void A_falling_rock_breaks_the_glass_pane_into_flying_shards()
    {
        using var runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        // Turned a little, so the pane shows its face rather than its edge.
        Stage(new Vector3(-3.2f, 1.6f, -5.6f), new Vector3(6, 30, 0));
        var pane = Place("glass_pane", Vector3.Zero).GetComponent<BreakableItem>()!;
        var rock = new SceneObject("Rock") { Tag = "Obstacle" };
        rock.Transform.Position = new Vector3(0, 3.4f, 0);
        rock.Transform.LocalScale = new Vector3(0.45f);
        rock.AddComponent<SphereCollider>();
        rock.AddComponent<Rigidbody>().mass = 3;
        var rr = rock.AddComponent<MeshRenderer>();
        rr.shape = MeshShape.Sphere;
        rr.material = new Material { color = new Color(0.55f, 0.5f, 0.52f) };
        float highest = 0;
        // Kept open across frames as the picture to compare with, so it has no using and is
        // disposed of after the run.
        FrameImage? whole = null;
        int shardsOnScreen = 0, shardsSeen = 0;
        var options = Options(1.3, null, f =>
        {
            if (At(f, 0.3)) { whole = f.Capture(); whole.Save(TestScene.ArtifactPath("hazards-pane.png")); }
            if (At(f, 0.88)) { using var img = f.Capture(); img.Save(TestScene.ArtifactPath("hazards-pane-break.png")); }
            // The flying shards are drawn: in every frame after the break, where a shard's centre is, high above the
            // pane's middle, the picture has changed from the whole pane's frame (only sky and hill were there).
            if (whole != null && pane.breakableObj!.ActiveSelf)
            {
                using var img = f.Capture();
                var cam = Camera.Main!;
                foreach (var shard in pane.breakableObj.GetComponentsInChildren<Rigidbody>())
                {
                    var pos = shard.Transform.Position;
                    // Lower shards may overlap the pane's place in the reference picture, where a
                    // difference would say less about the shard itself.
                    if (pos.Y < 1.6f) continue;
                    var sp = cam.WorldToScreenPoint(pos);
                    // The camera gives a point on the game's screen, while the capture is indexed
                    // in window pixels, so the view has to convert it. Points outside the picture
                    // are skipped before they are counted.
                    var w = f.View.ToWindowPoint(new Vector2(sp.X, sp.Y));
                    int x = (int)w.X, y = (int)w.Y;
                    if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                    shardsOnScreen++;
                    var p = img.Pixel(x, y);
                    var q = whole.Pixel(x, y);
                    // The three channel differences are added up and must exceed 30: a change of
                    // 10 in each channel gives exactly 30 and does not count.
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) shardsSeen++;
                }
            }
            // Keeps the peak over the whole run, since the shards fall back and their final height
            // would not show how far they flew.
            if (pane.breakableObj!.ActiveSelf)
                foreach (var s in pane.breakableObj.GetComponentsInChildren<Rigidbody>()) highest = MathF.Max(highest, s.Transform.Position.Y);
        });
        Assert.Equal(0, WindowHost.Run(runtime, options));
        output.WriteLine($"highest shard {highest:F2}");
        Assert.True(pane.breakableObj!.ActiveSelf, "the pane did not break");
        Assert.True(highest > 2f, $"the shards rose only to {highest}");
        whole?.Dispose();
        // Both numbers count sightings, one per shard per frame, so a single shard can add
        // several. More than half must show: of 3 sightings 2 suffice, of 4 it takes 3.
        Assert.True(shardsOnScreen >= 3 && shardsSeen * 2 > shardsOnScreen, $"{shardsSeen} of {shardsOnScreen} flying shards show in the picture");
    }

    [WindowFact]
    public void A_released_lift_lands_in_a_puff_of_dust()
    {
        using var runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        Stage(new Vector3(0, 1.6f, -6.5f), new Vector3(6, 0, 0));
        var liftObj = Place("lift", new Vector3(0, 3.4f, 0));
        var lift = liftObj.GetComponent<LiftElement>()!;
        var body = liftObj.GetComponent<Rigidbody>()!;
        var dust = lift.liftHitFX!.GetComponent<ParticleEffect>()!;
        bool released = false, dustSeen = false;
        var options = Options(1.5, _ =>
        {
            if (!released && runtime.Clock.GameTime >= 0.3)
            {
                released = true;
                // A kinematic body isn't moved by gravity, so clearing this is what lets the lift
                // fall. It comes before the ground check is started, and after the 0.2 s shot of
                // the lift still hanging.
                body.isKinematic = false;
                lift.CheckLiftHitGround();
            }
        }, f =>
        {
            if (At(f, 0.2)) { using var img = f.Capture(); img.Save(TestScene.ArtifactPath("hazards-lift.png")); }
            // Remembered as soon as live particles appear, because the puff may be over by the
            // time the run ends.
            if (dust.IsPlaying && !dustSeen && dust.ParticleCount > 0)
            {
                dustSeen = true;
            }
            if (At(f, 1.22)) { using var img = f.Capture(); img.Save(TestScene.ArtifactPath("hazards-lift-landing.png")); }
        });
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.True(dustSeen, "no dust where the lift landed");
        Assert.True(lift.ground);
    }
}
