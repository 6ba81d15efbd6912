/*
 * Checks which virtual camera is on as the game changes state, and how the play view follows the
 * boy. Build assembles the rig, the boy and the game manager in code and hands them back as a
 * Level; a test then runs frames, changes state through the game manager or the director, and
 * compares Level.On or a camera position with the expected one. The frames run before StartGame
 * and the order StartGame, then StartFollowPlayer, are part of each follow test's setup. The last
 * test skips Build and loads the shipped level scenes instead.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Camera;

public class CameraDirectorTests
{
    /// <summary>
    /// Handles to the objects of one built run. Level is not disposable itself, so each test takes
    /// Run into a using variable.
    /// </summary>
    sealed class Level
    {
        public required GameRun Run;
        public required gameManager Game;
        public required cameraManager Director;
        public required SceneObject Boy;
        public required VirtualCamera First, Play, End, Fail, Start, Stray;

        /// <summary>
        /// Asks the runtime afresh on each read. Comparing the whole array with a one-element array
        /// fails both when the wanted camera is off and when another is still on.
        /// </summary>
        public VirtualCamera[] On => VirtualCamera.AllOn(Run.Runtime).ToArray();
    }

    /// <summary>A level made in code as the rig prefab lays it out: the director before the boy, so it must find the
    /// boy's PlayerElement before that has woken.</summary>
    static Level Build(float smoothSpeed = 0.4f)
    {
        var run = new GameRun();
        var rt = run.Runtime;
        Level? level = null;
        // The objects are wired inside the callback, which must have run by the time BuildAndWake
        // returns, because level is assigned only there.
        rt.BuildAndWake(() =>
        {
            var rig = new SceneObject(rt, "Camera Rig");
            var director = rig.AddComponent<cameraManager>();
            // The speed is a private field, so it is set by reflection. If the field is renamed,
            // GetField gives null and every test that uses Build throws here.
            typeof(cameraManager).GetField("cameraSmoothSpeed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(director, smoothSpeed);
            var camObj = new SceneObject(rt, "Main Camera");
            camObj.SetParent(rig);
            camObj.AddComponent<Heartstrings.Engine.Camera>();
            camObj.AddComponent<CameraBrain>().blendTime = 0.5f;
            VirtualCamera Shot(string name, Vector3 pos, bool on)
            {
                var o = new SceneObject(rt, name);
                o.SetParent(rig);
                o.Transform.Position = pos;
                // The active state is set before the component is added, so an off shot never has
                // a VirtualCamera on an active object.
                o.SetActive(on);
                return o.AddComponent<VirtualCamera>();
            }
            var first = Shot("CM First", new Vector3(0, 2.2f, -10), on: true);
            var play = Shot("CM Game", new Vector3(0, 2f, -8.8f), on: false);
            var end = Shot("CM End", new Vector3(0, 1, -5), on: false);
            var fail = Shot("CM Fail", new Vector3(0, 2.7f, -11.6f), on: false);
            var start = Shot("CM Start", new Vector3(0, 2.2f, -10), on: true);
            var stray = Shot("Stray", new Vector3(5, 5, -5), on: true); // not one of the five
            director.firstViewCam = first;
            director.gameCam = play;
            director.endCam = end;
            director.failViewCam = fail;
            director.startCam = start;

            var boy = new SceneObject(rt, "Boy");
            boy.Transform.Position = new Vector3(-1.3f, 0, 0);
            boy.AddComponent<PlayerElement>();
            var gmObj = new SceneObject(rt, "GameManager");
            var gm = gmObj.AddComponent<gameManager>();
            gm.Mark = boy;
            level = new Level { Run = run, Game = gm, Director = director, Boy = boy, First = first, Play = play, End = end, Fail = fail, Start = start, Stray = stray };
        });
        return level!;
    }

    [Fact]
    public void Each_state_makes_its_shot_the_only_one_on_and_the_stray_cameras_never_come_back()
    {
        var l = Build();
        using var run = l.Run;
        Assert.Same(l.Boy.Transform, l.Director.playerTransform);
        Assert.Same(l.Boy.Transform, l.End.follow);
        Assert.Same(l.Director, cameraManager.instance);
        l.Run.Frames(2);

        l.Game.StartGame();
        Assert.Equal(new[] { l.First }, l.On);
        // The offset is the play camera's position less the boy's: 0 - (-1.3) = 1.3 in x, while y
        // and z stay 2 and -8.8 because he stands at zero there.
        Assert.Equal(new Vector3(1.3f, 2f, -8.8f), l.Director.playerOffset);

        l.Director.StartFollowPlayer();
        Assert.Equal(new[] { l.Play }, l.On);
        Assert.True(l.Director.IsFollowing);

        l.Game.CheckPointClearGame();
        Assert.Equal(new[] { l.Play }, l.On);
        Assert.True(l.Director.IsFollowing);

        l.Game.PlayingGame(); // other states change nothing
        Assert.Equal(new[] { l.Play }, l.On);

        l.Director.gotoEndCam();
        Assert.Equal(new[] { l.End }, l.On);
        // The end view changes only the shot: the follow keeps running until the failure below
        // stops it.
        Assert.True(l.Director.IsFollowing);

        l.Game.LooseGame(); // a failure during the meeting view replaces it
        Assert.Equal(new[] { l.Fail }, l.On);
        Assert.False(l.Director.IsFollowing);
        Assert.False(l.Stray.SceneObject.ActiveSelf);
        Assert.False(l.Start.SceneObject.ActiveSelf);

        // At 60 frames a second, 40 frames last 0.67 s, longer than the 0.5 s blend, so the brain
        // must stand exactly on the fail camera.
        l.Run.Frames(40);
        var brain = l.Run.Runtime.FindFirst<CameraBrain>()!;
        Assert.Same(l.Fail, brain.LiveCamera);
        Assert.Equal(l.Fail.Transform.Position, brain.Transform.Position);
    }

    [Fact]
    public void The_follow_moves_the_play_view_in_x_and_y_by_the_smoothed_fraction_and_never_in_depth()
    {
        var l = Build();
        using var run = l.Run;
        l.Run.Frames(2);
        l.Game.StartGame();
        l.Director.StartFollowPlayer();
        l.Run.Frames(10); // smoothed frame time settles on the fixed step

        var cam = l.Play.Transform;
        var before = cam.Position;
        // The boy moves in all three axes; the camera follows only x and y.
        l.Boy.Transform.Position += new Vector3(2f, 1f, 3f);
        l.Run.Frames(1);
        // Smooth speed times frame time: 0.4 / 60 is about 0.0067. A camera that starts on its
        // target and sees the boy step 2 in x therefore moves about 0.013 in this frame.
        float t = 0.4f / 60f;
        var target = l.Boy.Transform.Position + l.Director.playerOffset;
        Assert.Equal(before.X + (target.X - before.X) * t, cam.Position.X, 5);
        Assert.Equal(before.Y + (target.Y - before.Y) * t, cam.Position.Y, 5);
        Assert.Equal(before.Z, cam.Position.Z);

        // Depth alone moves nothing.
        var now = cam.Position;
        // Puts the boy where boy plus offset equals the camera's present x and y, which leaves
        // only his depth different.
        l.Boy.Transform.Position = new Vector3(now.X - l.Director.playerOffset.X, now.Y - l.Director.playerOffset.Y, -4f);
        l.Run.Frames(1);
        Assert.Equal(now, cam.Position);

        // After a failure the follow has stopped.
        l.Game.LooseGame();
        now = cam.Position;
        l.Boy.Transform.Position += new Vector3(3, 3, 0);
        l.Run.Frames(5);
        Assert.Equal(now, cam.Position);
    }

    [Fact]
    public void A_large_smooth_speed_snaps_the_play_view_onto_the_boy_each_frame()
    {
        // 1000 / 60 is about 16.7, far above a full step. Landing exactly on the target shows that
        // the fraction is held at 1, since otherwise the camera would overshoot.
        var l = Build(smoothSpeed: 1000f);
        using var run = l.Run;
        l.Run.Frames(2);
        l.Game.StartGame();
        l.Director.StartFollowPlayer();
        l.Boy.Transform.Position = new Vector3(4, 1, 0);
        l.Run.Frames(1);
        Assert.Equal(new Vector3(4 + 1.3f, 1 + 2f, -8.8f), l.Play.Transform.Position);
    }

    [Fact]
    public void Following_and_blending_frames_allocate_nothing()
    {
        var l = Build();
        using var run = l.Run;
        l.Run.Frames(2);
        l.Game.StartGame();
        l.Director.StartFollowPlayer();
        // These frames let first-use allocations happen before the count starts. With the 20
        // measured ones they make 25 frames, or 0.42 s, which is still within the 0.5 s blend, so
        // following and blending are measured together.
        l.Run.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            l.Boy.Transform.Position += new Vector3(0.02f, 0, 0);
            l.Run.Runtime.Frame(GameRun.Step);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_level_scene_has_the_rig_and_starts_on_its_opening_view_alone()
    {
        for (int level = 1; level <= TestPaths.LevelCount; level++)
        {
            // The using sits inside the loop, so each level gets its own runtime, which is
            // disposed before the next is created.
            using var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = 1, StrictErrors = true });
            rt.Scenes.LoadScene(level);
            rt.Scenes.ApplyPendingNow();
            rt.Frame(GameSession.FrameStep);
            var director = Assert.Single(rt.FindAll<cameraManager>());
            Assert.NotNull(director.playerTransform);
            Assert.Single(rt.FindAll<HapticController>());
            Assert.Single(rt.FindAll<Heartstrings.Engine.Camera>());

            // The instance is static, so it is read only after this level's scene has been loaded.
            gameManager.instance!.StartGame();
            Assert.Equal(new[] { director.firstViewCam! }, VirtualCamera.AllOn(rt));
            Assert.Empty(rt.Errors);
        }
    }
}
