/*
 * Plays short scripted scenes with the character prefabs in a hidden window and judges them by
 * their screenshots. Each test makes a runtime with NewRuntime, sets a stage with Build, places
 * figures and hands Run a list of timed actions and timed shots. Run drives the window to its end,
 * then loads the saved pictures: CountWarm shows that figures were drawn at all, and Changed shows
 * that a pose differs from the same stage before the first action. Some tests go on to check the
 * figures' state, which still exists because the runtime is disposed only when the test method
 * ends.
 */
using System.Numerics;
using Heartstrings.Engine;
using Xunit.Abstractions;

namespace Heartstrings.Window.Tests;

/// <summary>The character figures in a window: the pair at rest, the walk, the joy jump, the hug, the proposal,
/// a limp ragdoll and every emoji bubble. The screenshots are for looking at; the checks make sure figures are drawn
/// and that each pose shows: its frames differ plainly from the same stage at rest.</summary>
public class CharacterWindowTests
{
    readonly ITestOutputHelper output;
    public CharacterWindowTests(ITestOutputHelper output) => this.output = output;

    sealed class Stage
    {
        public required Runtime Runtime;
        public required Camera Camera;
        public required ContentLibrary Content;

        /// <summary>
        /// Yaw 90 turns a figure towards +X and -90 towards -X, so a boy on the left and a girl on
        /// the right face each other.
        /// </summary>
        public SceneObject Place(string prefab, Vector3 at, float yaw)
        {
            var o = Content.InstantiatePrefab(prefab, Runtime);
            o.Transform.Position = at;
            o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            return o;
        }
    }

    static Stage Build(Runtime runtime, Vector3 camPos, float pitch = 6f, float fov = 35f)
    {
        // Component types are looked up in the assembly that holds gameManager, so prefabs can
        // carry the game's own components.
        var content = new ContentLibrary(Path.Combine(TestScene.RepoRoot(), "content"), new ComponentTypes(typeof(_Quillmoor._Scripts.ControllerRelated.gameManager).Assembly));
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.LocalPosition = camPos;
        camObj.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = fov;
        var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
        light.direction = new Vector3(0.45f, -1f, 0.6f);
        // Sky, hill and ground all have less red than green. CountWarm relies on that: a stage
        // colour with dominant red would be counted as part of a figure and hide a missing one.
        var sky = new SceneObject("Sky").AddComponent<SkyBackdrop>();
        sky.top = new Color(0.66f, 0.83f, 0.95f);
        sky.bottom = new Color(0.82f, 0.9f, 0.98f);
        var hill = new SceneObject("Hill");
        hill.Transform.Position = new Vector3(-1.5f, -0.6f, 7f);
        hill.Transform.LocalScale = new Vector3(9f, 3.2f, 2f);
        var hr = hill.AddComponent<MeshRenderer>();
        hr.shape = MeshShape.Sphere;
        hr.material = new Material { color = new Color(0.74f, 0.87f, 0.72f) };
        hr.castShadow = false;
        var ground = new SceneObject("Ground");
        // The centre at -0.25 plus half the 0.5 height puts the top of the ground at y = 0, the
        // height at which the tests place their figures.
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.Transform.LocalScale = new Vector3(12f, 0.5f, 8f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.material = new Material { color = new Color(0.62f, 0.8f, 0.48f) };
        ground.AddComponent<BoxCollider>();
        return new Stage { Runtime = runtime, Camera = cam, Content = content };
    }

    /// <summary>
    /// The fixed seed keeps random choices the same from run to run, which the pixel thresholds
    /// below depend on.
    /// </summary>
    static Runtime NewRuntime() => GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    /// <summary>Samples (every second pixel each way) that differ plainly between two frames.</summary>
    static int Changed(FrameImage a, FrameImage b)
    {
        int n = 0;
        // The bounds come from the first image alone, so both must have the same size. Stepping by
        // two each way looks at a quarter of the pixels: 4000 samples stand for about 16000
        // pixels.
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                var (r1, g1, b1, _) = a.Pixel(x, y);
                var (r2, g2, b2, _) = b.Pixel(x, y);
                // The three channel differences are added up and alpha is ignored. A shift of 20
                // in each channel gives exactly 60 and does not count; 21 in each gives 63 and
                // does.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) n++;
            }
        return n;
    }

    /// <summary>Plainly changed samples that tell a pose from the figures at rest; the idle sway changes far fewer.</summary>
    const int PoseChange = 4000;

    /// <summary>Runs the window until <paramref name="seconds"/> with actions at given game times; saves the shots.
    /// With a script, the stage is also shot at rest before its first action, and every shot must differ plainly from
    /// that one: a figure left idle (an action that did nothing) fails.</summary>
    void Run(Runtime runtime, double seconds, (double At, Action Do)[] script, params (double, string)[] shots)
    {
        // Works on a sorted copy, so callers may list actions in any order. The sort does not
        // promise to keep the order of equal times, so actions that share a time must not depend
        // on each other.
        var todo = new List<(double At, Action Do)>(script);
        todo.Sort((a, b) => a.At.CompareTo(b.At));
        string? rest = null;
        if (todo.Count > 0)
        {
            // The rest picture is named after the first shot, so a test with a script must ask for
            // at least one shot.
            rest = TestScene.ArtifactPath(Path.GetFileNameWithoutExtension(shots[0].Item2) + "-at-rest.png");
            // The rest shot falls 0.05 s, three frames, before the first action: an action at 0.2
            // gives a shot at 0.15. The first action therefore has to come later than 0.05.
            shots = [(todo[0].At - 0.05, Path.GetFileName(rest)), .. shots];
        }
        var paths = shots.Select(s => (s.Item1, TestScene.ArtifactPath(s.Item2))).ToArray();
        // Old pictures are deleted first, so one left by an earlier run cannot pass for a new one.
        foreach (var (_, p) in paths) if (File.Exists(p)) File.Delete(p);
        // The fixed frame length ties game time to the number of frames and not to the machine's
        // speed, so a shot shows the same moment on each run. The run length has to reach past the
        // last shot.
        var options = new WindowHostOptions
        {
            Hidden = true, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = seconds,
            Screenshots = paths,
            BeforeFrame = _ =>
            {
                // The loop runs all actions that are due in the same frame, and the small
                // tolerance keeps rounding in the summed clock from delaying one by a frame.
                while (todo.Count > 0 && runtime.Clock.GameTime >= todo[0].At - 1e-9)
                {
                    todo[0].Do();
                    todo.RemoveAt(0);
                }
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        output.WriteLine($"frames {options.Stats.Frames}, mean frame {options.Stats.MeanFrameMs:F2} ms, {options.Stats.MeanFrameAllocBytes:F0} B/frame");
        foreach (var (_, p) in paths)
        {
            // A shot the host never took fails here, before the file is opened.
            Assert.Contains(p, options.Stats.SavedScreenshots);
            using var img = FrameImage.Load(p);
            int warm = CountWarm(img);
            output.WriteLine($"{Path.GetFileName(p)}: {warm} warm samples");
            Assert.True(warm > 1500, $"{Path.GetFileName(p)}: hardly any figure on screen ({warm} warm samples)");
            // Without a script there is no rest picture, and the rest picture is not compared with
            // itself; both still had to pass the warm check above.
            if (rest == null || p == rest) continue;
            using var atRest = FrameImage.Load(rest);
            int changed = Changed(atRest, img);
            output.WriteLine($"{Path.GetFileName(p)}: {changed} samples changed from the stage at rest");
            Assert.True(changed > PoseChange, $"{Path.GetFileName(p)}: hardly differs from the figures at rest ({changed} samples)");
        }
    }

    /// <summary>Warm pixels (skin, hair, the girl's dress, the crate): the stage itself is only blues and greens.</summary>
    static int CountWarm(FrameImage img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b, _) = img.Pixel(x, y);
                // Red must lead blue by more than 40 and green by more than 10. The crate's
                // colour, about (199, 133, 77) before lighting, passes; the ground's, about (158,
                // 204, 122), fails on both.
                if (r > b + 40 && r > g + 10) n++;
            }
        return n;
    }

    static Animator Anim(SceneObject o) => o.GetComponent<Animator>()!;

    [WindowFact]
    public void Boy_and_girl_idle_side_by_side()
    {
        using var runtime = NewRuntime();
        var stage = Build(runtime, new Vector3(0, 0.75f, -4.2f));
        stage.Place("boy", new Vector3(-0.42f, 0, 0), 90);
        stage.Place("girl", new Vector3(0.42f, 0, 0), -90);
        // The empty script switches off the comparison with a rest picture, so this test compares
        // its two shots itself.
        Run(runtime, 1.3, [], (0.1, "characters-idle-early.png"), (1.2, "characters-idle.png"));
        // The idle sway alone stays well under what the pose checks ask of a pose.
        using var early = FrameImage.Load(TestScene.ArtifactPath("characters-idle-early.png"));
        using var late = FrameImage.Load(TestScene.ArtifactPath("characters-idle.png"));
        int sway = Changed(early, late);
        output.WriteLine($"idle sway: {sway} samples changed");
        // Half of PoseChange is 2000, which leaves a gap between what idling may change and what a
        // pose has to change.
        Assert.True(sway < PoseChange / 2, $"the figures at rest changed {sway} samples");
    }

    [WindowFact]
    public void Both_looks_of_each_and_every_emoji_bubble()
    {
        using var runtime = NewRuntime();
        var stage = Build(runtime, new Vector3(0, 1.1f, -8.4f), pitch: 4);
        string[] prefabs = ["boy", "girl", "boy2", "girl2", "boy", "girl"];
        string[] emoji = ["cryEmoji", "disgustEmoji", "happyEmoji", "thinkingEmoji", "angryEmoji", "loveEmoji"];
        var figures = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            // The six stand 0.52 apart from x = -1.3 to 1.3. Even ones face right at z = 0, odd
            // ones face left and 0.3 further from the camera, which makes three facing pairs.
            var o = stage.Place(prefabs[i], new Vector3(-1.3f + 0.52f * i, 0, i % 2 == 0 ? 0 : 0.3f), i % 2 == 0 ? 90 : -90);
            figures.Add(o);
        }
        var script = new List<(double, Action)>();
        for (int i = 0; i < 6; i++)
        {
            // The action runs long after this loop has ended, so it needs its own copies;
            // capturing i would leave each action with i = 6, outside both arrays.
            var o = figures[i];
            var name = emoji[i];
            script.Add((0.2, () =>
            {
                // The chosen emoji is switched on and the bubble shrunk to nothing before the
                // bubble itself is shown, so it never appears empty or at full size. The tween
                // runs from 0.2 to 0.5 s: the shot at 0.3 catches it growing and the one at 1.2
                // shows it finished.
                var bubble = o.FindChild("emojiContent")!;
                bubble.FindChild(name)!.SetActive(true);
                bubble.Transform.LocalScale = Vector3.Zero;
                bubble.SetActive(true);
                runtime.Tweens.Scale(bubble, 1f, 0.3f).SetEase(Ease.OutBounce);
            }));
        }
        // Each pose goes with the bubble at the same index: figure 4 has angryEmoji and the angry
        // pose, figure 1 has disgustEmoji and the disgust trigger.
        script.Add((0.2, () => Anim(figures[4]).Play(CharacterGraph.AngryKaty)));
        script.Add((0.2, () => Anim(figures[1]).SetTrigger(CharacterGraph.DisgustParam)));
        script.Add((0.2, () => Anim(figures[0]).SetTrigger(CharacterGraph.FailUpTrigger)));
        script.Add((0.2, () => Anim(figures[3]).SetBool(CharacterGraph.ThinkingBool, true)));
        script.Add((0.2, () => Anim(figures[2]).SetBool(CharacterGraph.LookBool, true)));
        script.Add((0.2, () => Anim(figures[5]).SetTrigger(CharacterGraph.BlushTrigger)));
        Run(runtime, 1.3, script.ToArray(), (0.3, "characters-emoji-popping.png"), (1.2, "characters-emoji.png"));
    }

    [WindowFact]
    public void The_walk()
    {
        using var runtime = NewRuntime();
        var stage = Build(runtime, new Vector3(0, 0.75f, -5f));
        var boy = stage.Place("boy", new Vector3(-0.95f, 0, 0), 90);
        var girl = stage.Place("girl", new Vector3(0.8f, 0, 0), -90);
        // Both get the same walk trigger, but root motion is turned on only for the boy. He has to
        // cover more than 0.55 from his start at -0.95, while the girl steps on the spot.
        Run(runtime, 1.5,
        [
            (0.1, () => { Anim(boy).applyRootMotion = true; Anim(boy).SetTrigger(CharacterGraph.WalkTrigger); }),
            (0.1, () => { Anim(girl).SetTrigger(CharacterGraph.WalkTrigger); }),
        ], (0.75, "characters-walk.png"), (0.95, "characters-walk-2.png"));
        Assert.True(boy.Transform.Position.X > -0.4f, $"the boy walked with root motion to {boy.Transform.Position.X}");
        Assert.Equal(0.8f, girl.Transform.Position.X, 3);
    }

    [WindowFact]
    public void The_joy_jump()
    {
        using var runtime = NewRuntime();
        var stage = Build(runtime, new Vector3(0, 0.8f, -4.2f));
        var boy = stage.Place("boy", new Vector3(-0.42f, 0, 0), 90);
        var girl = stage.Place("girl", new Vector3(0.42f, 0, 0), -90);
        // The shot times are written as offsets from the jump's start at 0.5, so moving the start
        // means changing each of them as well. They fall at 0.59, 0.86 and 1.12, within the 1.2 s
        // run.
        Run(runtime, 1.2,
        [
            (0.5, () => Anim(boy).SetBool(CharacterGraph.JoyJumpBool, true)),
            (0.5, () =>
            {
                var bubble = girl.FindChild("emojiContent")!;
                bubble.FindChild("happyEmoji")!.SetActive(true);
                bubble.SetActive(true);
            }),
        ], (0.5 + 0.09, "characters-joyjump-crouch.png"), (0.5 + 0.36, "characters-joyjump.png"), (0.5 + 0.62, "characters-joyjump-land.png"));
    }

    [WindowFact]
    public void The_hug()
    {
        using var runtime = NewRuntime();
        var stage = Build(runtime, new Vector3(0, 0.75f, -3.6f));
        // The pair stands only 0.34 apart, against 0.84 in the idle scene, so that the hug poses
        // meet.
        var boy = stage.Place("boy", new Vector3(-0.17f, 0, 0), 90);
        var girl = stage.Place("girl", new Vector3(0.17f, 0, 0), -90);
        Run(runtime, 1.3,
        [
            (0.3, () => { Anim(boy).SetBool(CharacterGraph.HugBool, true); Anim(girl).Play(CharacterGraph.HugGirl); }),
            (0.3, () => girl.FindChild("loveSolo")!.SetActive(true)),
        ], (1.2, "characters-hug.png"));
    }

    [WindowFact]
    public void The_proposal_with_a_ring_box()
    {
        using var runtime = NewRuntime();
        var stage = Build(runtime, new Vector3(0, 0.7f, -3.8f));
        var boy = stage.Place("boy", new Vector3(-0.3f, 0, 0), 90);
        var girl = stage.Place("girl", new Vector3(0.3f, 0, 0), -90);
        // The ring appears 0.3 s after the proposal starts. The list is not in time order, which
        // Run's sort allows.
        Run(runtime, 1.5,
        [
            (0.3, () => { Anim(boy).SetTrigger(CharacterGraph.ProposeTrigger); Anim(girl).SetTrigger(CharacterGraph.BlushTrigger); }),
            (0.6, () => boy.FindChild("ringItem")!.SetActive(true)),
            (0.3, () => girl.FindChild("loveSolo")!.SetActive(true)),
        ], (1.4, "characters-propose.png"));
    }

    [WindowFact]
    public void A_limp_ragdoll_after_a_hit()
    {
        using var runtime = NewRuntime();
        var stage = Build(runtime, new Vector3(0, 0.7f, -4.2f));
        var boy = stage.Place("boy", new Vector3(-0.35f, 0, 0), 90);
        var girl = stage.Place("girl", new Vector3(0.55f, 0, 0), -90);
        SceneObject? crate = null;
        // The ragdoll is enabled while the boy still walks, the crate appears above him at 0.5,
        // and SetDead is called at a set time, so his going limp does not wait for the crate to
        // touch him.
        Run(runtime, 2.6,
        [
            (0.2, () =>
            {
                boy.GetComponent<ActiveRagdoll>()!.Enabled = true;
                Anim(boy).SetTrigger(CharacterGraph.WalkTrigger);
            }),
            (0.5, () =>
            {
                crate = new SceneObject("Crate") { Tag = "Obstacle" };
                // Position, tilt and scale are set before the collider and body are added, so
                // physics first meets the crate in its final pose.
                crate.Transform.Position = new Vector3(-0.42f, 1.6f, 0);
                crate.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
                crate.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
                crate.AddComponent<MeshRenderer>().material = new Material { color = new Color(0.78f, 0.52f, 0.3f) };
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().mass = 3f;
            }),
            (0.72, () =>
            {
                boy.GetComponent<ActiveRagdoll>()!.SetDead();
                Anim(girl).Play(CharacterGraph.AngryKaty);
            }),
            (1.0, () => boy.FindChild("headInjuryFX")!.SetActive(true)),
        ], (0.9, "characters-ragdoll-hit.png"), (2.5, "characters-ragdoll.png"));
        var rd = boy.GetComponent<ActiveRagdoll>()!;
        Assert.False(rd.Alive);
        // Joint gap and limb speed are only logged for whoever reads the output; no limit is set
        // on them here.
        output.WriteLine($"joint gap {rd.MaxJointGap():F4}, fastest limb {rd.MaxLimbSpeed():F3}");
    }
}
