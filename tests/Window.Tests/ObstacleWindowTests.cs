/*
 * Builds a small 3D scene of level props, plays two seconds of it in a hidden window and judges it
 * by object state and by pixels. Build makes the camera, light, ground, platform, pendulum and
 * crates in the current runtime, so the runtime has to exist first, and returns a PropScene with
 * the parts the test looks at. The AfterDraw callback captures two frames, one in each half of a
 * blink second, and keeps its findings in locals. The assertions read those locals only after
 * WindowHost.Run has returned.
 */
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;
using Xunit.Abstractions;

namespace Heartstrings.Window.Tests;

/// <summary>The level props in a real window: a blinking obstacle, a swinging pendulum, boxes falling onto the ground.</summary>
public class ObstacleWindowTests
{
    readonly ITestOutputHelper output;

    public ObstacleWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// In bytes this is about 255, 214, 46, which passes the limits in IsGold with room left for
    /// blending and rounding.
    /// </summary>
    static readonly Color Gold = new(1f, 0.84f, 0.18f);
    static readonly Color BobColor = new(0.92f, 0.18f, 0.32f);

    sealed class PropScene
    {
        public required Camera Camera;
        public required ObstacleElement Obstacle;
        public required MeshRenderer ObstacleRenderer;
        public required Transform Bob;
        public required Rigidbody[] Crates;
    }

    static MeshRenderer Shape(SceneObject o, MeshShape shape, Material m)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = m;
        return r;
    }

    static PropScene Build()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 4.6f, -22f);
        camObj.Transform.LocalEulerAngles = new Vector3(3, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 34;
        var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
        light.direction = new Vector3(0.4f, -0.9f, 0.5f);
        new SceneObject("Sky").AddComponent<SkyBackdrop>();

        // The centre is at y = -2 and the height is 4, so the top face lies at y = 0, the level
        // that the crate heights are judged against.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -2f, 0);
        ground.Transform.LocalScale = new Vector3(9f, 4f, 4f);
        ground.AddComponent<BoxCollider>();
        Shape(ground, MeshShape.Box, new Material { color = new Color(0.52f, 0.74f, 0.42f) });

        // The obstacle a rope can start on: its highlight is a thick gold outline with a warm glow.
        var normal = new Material { name = "platform", color = new Color(0.36f, 0.52f, 0.9f) };
        var outline = new Material
        {
            name = "platform-outline",
            color = new Color(0.4f, 0.6f, 1f),
            emission = new Color(0.14f, 0.18f, 0.34f),
            outlineWidth = 0.08f,
            outlineColor = Gold,
        };
        ObstacleElement? obstacle = null;
        MeshRenderer? obstacleRenderer = null;
        // The collider, kinematic body, blink flag and both materials are set within one callback,
        // so the platform is complete when the callback ends. The callback must have run by the
        // time BuildAndWake returns, because both captured variables are read as non-null at the
        // end of Build.
        Runtime.Current.BuildAndWake(() =>
        {
            var platform = new SceneObject("Platform");
            platform.Transform.Position = new Vector3(-1.7f, 5.5f, 0);
            platform.Transform.LocalScale = new Vector3(2.4f, 0.5f, 1.2f);
            platform.AddComponent<BoxCollider>();
            platform.AddComponent<Rigidbody>().isKinematic = true;
            obstacleRenderer = Shape(platform, MeshShape.Box, normal);
            obstacle = platform.AddComponent<ObstacleElement>();
            obstacle.canBlink = true;
            obstacle.normalMaterial = normal;
            obstacle.outlineMat = outline;
        });

        var pivot = new SceneObject("Pendulum");
        pivot.Transform.Position = new Vector3(0.3f, 8.8f, 0);
        var pendulum = pivot.AddComponent<Pendulum>();
        // The field is not public, so it is set by reflection; renaming it makes GetField return
        // null and this line throw. Axis.Z makes the bob swing across the picture, and the test
        // reads the swing from the Z angle.
        typeof(Pendulum).GetField("axis", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(pendulum, Axis.Z);
        var rod = new SceneObject("Rod");
        rod.SetParent(pivot, keepWorldPose: false);
        rod.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
        rod.Transform.LocalScale = new Vector3(0.1f, 2.2f, 0.1f);
        Shape(rod, MeshShape.Cylinder, new Material { color = new Color(0.45f, 0.36f, 0.3f) });
        var bob = new SceneObject("Bob");
        bob.SetParent(pivot, keepWorldPose: false);
        bob.Transform.LocalPosition = new Vector3(0, -2.3f, 0);
        bob.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        // Unlit, so the sun does not shade it and the drawn pixel can be compared directly with
        // BobColor.
        Shape(bob, MeshShape.Sphere, new Material { color = BobColor, unlit = true });

        var crateLook = new Material { color = new Color(0.78f, 0.52f, 0.3f) };
        // The start heights run from 2.5 to 14, so the crates reach the ground at different times
        // and one frame can show some landed and some still in the air.
        var spots = new[] { new Vector3(-2.2f, 2.5f, 0), new Vector3(0.3f, 3.5f, 0.3f), new Vector3(1.6f, 6f, -0.2f),
                            new Vector3(2.6f, 9f, 0), new Vector3(1.2f, 12f, 0.2f), new Vector3(0.2f, 14f, -0.3f) };
        var crates = new Rigidbody[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var c = new SceneObject("Crate" + i);
            c.Transform.Position = spots[i];
            c.Transform.LocalEulerAngles = new Vector3(10 * i, 25 * i, 8 * i);
            c.Transform.LocalScale = new Vector3(0.8f);
            c.AddComponent<BoxCollider>();
            crates[i] = c.AddComponent<Rigidbody>();
            Shape(c, MeshShape.Box, crateLook);
        }
        return new PropScene { Camera = cam, Obstacle = obstacle!, ObstacleRenderer = obstacleRenderer!, Bob = bob.Transform, Crates = crates };
    }

    static bool IsGold((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 175 && p.B < 110;

    /// <summary>Gold pixels in the window rectangle around a box object, grown by a margin.</summary>
    static int GoldAround(FrameImage img, Camera cam, ViewRect view, Transform box, int margin)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on each axis, which visits all eight corners
            // of a unit box. For example, i = 5 is binary 101 and gives (0.5, -0.5, 0.5).
            // TransformPoint then applies the platform's scale and position.
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var s = cam.WorldToScreenPoint(box.TransformPoint(corner));
            var w = view.ToWindowPoint(new Vector2(s.X, s.Y));
            minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
            minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
        }
        int count = 0;
        // The margin takes in the outline, which is drawn outside the box's own edges. The
        // rectangle grown by it must stay within the image, as the loops do not clip it.
        for (int y = (int)minY - margin; y <= (int)maxY + margin; y++)
            for (int x = (int)minX - margin; x <= (int)maxX + margin; x++)
                if (IsGold(img.Pixel(x, y))) count++;
        return count;
    }

    [WindowFact]
    public void The_blinking_obstacle_is_plainly_highlighted_while_the_pendulum_swings_and_boxes_fall()
    {
        // Created before Build, which relies on Runtime.Current and makes scene objects without
        // naming a runtime.
        using var runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var scene = Build();
        string shot = TestScene.ArtifactPath("obstacles.png");
        string dark = TestScene.ArtifactPath("obstacles-unlit.png");
        // The starting values make the test fail if a capture never happens: goldOn = -1 and
        // onLook = false fail the highlighted checks, and offLook = true fails the plain one.
        int goldOn = -1, goldOff = -1;
        bool bobFound = false, onLook = false, offLook = true;
        float swing = 0, crateSpread = 0;
        // The fixed step ties game time to the frame number, so frames 75 and 105 fall at the same
        // blink phase however fast the machine is. Two seconds is 120 frames, enough to reach
        // both.
        var options = new WindowHostOptions
        {
            Hidden = true, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = 2.0,
            AfterDraw = frame =>
            {
                long f = runtime.Clock.FrameCount;   // frames finished before this one
                // 1.27 s: first half of the first blink second; 1.77 s: its second half.
                if (f != 75 && f != 105) return;
                bool on = f == 75;
                using var img = frame.Capture();
                img.Save(on ? shot : dark);
                int gold = GoldAround(img, scene.Camera, frame.View, scene.Obstacle.Transform, 12);
                if (on)
                {
                    goldOn = gold;
                    // Compares identity, not looks: the renderer must hold the very material
                    // object that was given to the obstacle as outlineMat.
                    onLook = ReferenceEquals(scene.ObstacleRenderer.material, scene.Obstacle.outlineMat);
                    // The bob only follows its parent, so the angle is read from the pivot, which
                    // is what the pendulum turns.
                    swing = scene.Bob.SceneObject.Parent!.Transform.LocalEulerAngles.Z;
                    var s = scene.Camera.WorldToScreenPoint(scene.Bob.Position);
                    var w = frame.View.ToWindowPoint(new Vector2(s.X, s.Y));
                    // Samples the pixel at the projected centre of the bob. BobColor is about 235,
                    // 46, 82 in bytes, and each channel must be less than 14 away, so a bob drawn
                    // elsewhere or hidden behind something is noticed.
                    var p = img.Pixel((int)w.X, (int)w.Y);
                    bobFound = Math.Abs(p.R - BobColor.R * 255) < 14 && Math.Abs(p.G - BobColor.G * 255) < 14 && Math.Abs(p.B - BobColor.B * 255) < 14;
                    float lo = float.MaxValue, hi = float.MinValue;
                    foreach (var c in scene.Crates) { lo = MathF.Min(lo, c.Transform.Position.Y); hi = MathF.Max(hi, c.Transform.Position.Y); }
                    crateSpread = hi - lo;
                }
                else
                {
                    goldOff = gold;
                    offLook = ReferenceEquals(scene.ObstacleRenderer.material, scene.Obstacle.outlineMat);
                }
            },
        };

        Assert.Equal(0, WindowHost.Run(runtime, options));

        // Written before the checks on the findings, so the measured numbers are there when one of
        // those checks fails.
        output.WriteLine($"gold pixels around the obstacle: {goldOn} highlighted, {goldOff} plain; pendulum at {swing:F1} degrees; crate heights spread {crateSpread:F2}; {shot}");
        Assert.True(onLook, "the highlight material was not on in the first half of the second");
        Assert.False(offLook, "the highlight material was still on in the second half of the second");
        Assert.True(goldOn > 600, $"only {goldOn} gold outline pixels while highlighted");
        Assert.True(goldOff < 20, $"{goldOff} gold pixels while not highlighted");
        Assert.True(bobFound, "the pendulum's bob is not where its swing puts it");
        // Either direction of swing counts, but the angle has to be given as signed: -50 passes,
        // while the same pose given as 310 would not.
        Assert.InRange(MathF.Abs(swing), 30f, 75f);
        // Some crates have landed while others still fall.
        Assert.True(crateSpread > 2f, $"crate heights spread only {crateSpread}");
        // Read after the run, not at the captured frame. A crate is 0.8 high, so one lying flat
        // has its centre at 0.4; 0.2 leaves slack for sinking in a little.
        foreach (var c in scene.Crates) Assert.True(c.Transform.Position.Y > 0.2f, $"{c.SceneObject.Name} fell through the ground");
    }
}
