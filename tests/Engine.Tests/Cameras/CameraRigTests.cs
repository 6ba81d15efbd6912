/*
 * Tests the camera rig: virtual cameras describe shots, and CameraBrain picks the live one and
 * moves the real camera to it, at once or by an eased blend. A test builds a Rig, adds shots,
 * switches them on or off through their scene objects, and steps the runtime by a fixed time to
 * compare the camera's position. Changes show after the next frame, so switches are followed by a
 * call to Frames. Blend lengths are counted in frames of 1/60 s, the switch frame itself being the
 * start with no progress yet.
 */
using System.Numerics;

namespace Heartstrings.Engine.Tests.Cameras;

public class CameraRigTests
{
    const float Step = 1f / 60f;

    sealed class Rig
    {
        public required Runtime Runtime;
        public required Camera Camera;
        public required CameraBrain Brain;

        /// <summary>
        /// The lens and placement are set before the object is switched off, so a shot made with
        /// on: false is ready to be activated later by its test.
        /// </summary>
        public VirtualCamera Shot(string name, Vector3 position, Vector3 euler, float fov, bool on = true)
        {
            var o = new SceneObject(Runtime, name);
            o.Transform.Position = position;
            o.Transform.LocalEulerAngles = euler;
            var v = o.AddComponent<VirtualCamera>();
            v.fieldOfView = fov;
            o.SetActive(on);
            return v;
        }

        public void Frames(int n) => Runtime.Frames(n, Step);
    }

    /// <summary>
    /// The camera starts with a field of view of 60, which no shot here uses, so a matching value
    /// afterwards must have come from the shot.
    /// </summary>
    static Rig NewRig(float blendTime)
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var o = new SceneObject(rt, "Main Camera");
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var brain = o.AddComponent<CameraBrain>();
        brain.blendTime = blendTime;
        return new Rig { Runtime = rt, Camera = cam, Brain = brain };
    }

    [Fact]
    public void A_switch_blends_with_an_ease_and_lands_exactly_on_the_new_shot_at_the_end()
    {
        var rig = NewRig(blendTime: 0.5f);
        var a = rig.Shot("A", new Vector3(0, 2, -10), new Vector3(8, 0, 0), 35f);
        var b = rig.Shot("B", new Vector3(3, 1, -6), new Vector3(0, 20, 0), 50f, on: false);
        rig.Frames(1);
        // The first live shot is taken at once, not blended into.
        Assert.Same(a, rig.Brain.LiveCamera);
        Assert.Equal(a.Transform.Position, rig.Camera.Transform.Position);
        Assert.Equal(35f, rig.Camera.fieldOfView);

        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        rig.Frames(1);
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(a.Transform.Position, rig.Camera.Transform.Position); // the switch frame starts where the camera was

        // xs[0] is the switch frame and xs[i] the position i frames later, so the 29 further
        // frames fill the list up to xs[29], one frame short of the end.
        var xs = new List<float> { rig.Camera.Transform.Position.X };
        for (int i = 0; i < 29; i++)
        {
            rig.Frames(1);
            xs.Add(rig.Camera.Transform.Position.X);
        }
        // Eased: slow start, fastest in the middle, slow end, never overshooting.
        float firstStep = xs[1] - xs[0], middleStep = xs[15] - xs[14], lastStep = xs[29] - xs[28];
        Assert.True(firstStep < middleStep / 4 && lastStep < middleStep / 4, $"steps {firstStep} {middleStep} {lastStep}");
        // From one frame to the next X may not fall, nor may it pass 3, the X of shot B.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 3f));
        Assert.Equal(1.5f, xs[15], 3); // half the time, half the way

        rig.Frames(1); // 30 frames = 0.5 s after the switch
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(b.Transform.Position, rig.Camera.Transform.Position);
        Assert.Equal(b.Transform.Rotation, rig.Camera.Transform.Rotation);
        Assert.Equal(50f, rig.Camera.fieldOfView);

        // Once live, the camera sticks to the shot as it moves.
        b.Transform.Position = new Vector3(4, 1, -6);
        rig.Frames(1);
        Assert.Equal(new Vector3(4, 1, -6), rig.Camera.Transform.Position);
        rig.Runtime.Dispose();
    }

    [Fact]
    public void A_switch_in_the_middle_of_a_blend_continues_from_where_the_camera_is()
    {
        var rig = NewRig(blendTime: 1f);
        var a = rig.Shot("A", new Vector3(0, 0, -10), Vector3.Zero, 35f);
        var b = rig.Shot("B", new Vector3(10, 0, -10), Vector3.Zero, 35f, on: false);
        var c = rig.Shot("C", new Vector3(0, 10, -10), Vector3.Zero, 35f, on: false);
        rig.Frames(1);
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        // One switch frame without progress plus 30 more is half of the 1 s blend, so X should be
        // near 5 on the way from 0 to 10.
        rig.Frames(31);
        var midway = rig.Camera.Transform.Position;
        Assert.InRange(midway.X, 4f, 6f);

        b.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        rig.Frames(1);
        // The new blend starts from the point the camera had reached. Starting from shot B would
        // make it jump to X = 10.
        Assert.Equal(midway, rig.Camera.Transform.Position);
        // A full 60 frames, because the second blend takes its whole time again and not what was
        // left of the first.
        rig.Frames(60);
        Assert.Equal(c.Transform.Position, rig.Camera.Transform.Position);
        rig.Runtime.Dispose();
    }

    [Fact]
    public void The_live_shot_is_the_highest_priority_then_the_latest_switched_on_and_a_zero_blend_cuts()
    {
        var rig = NewRig(blendTime: 0f);
        var low = rig.Shot("Low", new Vector3(1, 0, 0), Vector3.Zero, 30f);
        var high = rig.Shot("High", new Vector3(2, 0, 0), Vector3.Zero, 40f);
        high.priority = 20;
        rig.Frames(1);
        Assert.Same(high, rig.Brain.LiveCamera);

        var late = rig.Shot("Late", new Vector3(3, 0, 0), Vector3.Zero, 45f);
        // Now level with High at 20, so the later activation decides and Late wins.
        late.priority = 20;
        rig.Frames(1);
        Assert.Same(late, rig.Brain.LiveCamera);
        Assert.Equal(new Vector3(3, 0, 0), rig.Camera.Transform.Position);
        Assert.Equal(45f, rig.Camera.fieldOfView);

        // Switched off by either flag: neither is on any more.
        late.Enabled = false;
        high.SceneObject.SetActive(false);
        // A shot counts as on only if both its component and its scene object are, so one flag of
        // either kind is enough to drop it.
        Assert.Equal(new[] { low }, VirtualCamera.AllOn(rig.Runtime));
        rig.Frames(1);
        Assert.Equal(new Vector3(1, 0, 0), rig.Camera.Transform.Position);

        // With no shot on the camera stays where it is.
        low.SceneObject.Destroy();
        rig.Frames(2);
        Assert.Empty(VirtualCamera.AllOn(rig.Runtime));
        Assert.Equal(new Vector3(1, 0, 0), rig.Camera.Transform.Position);
        rig.Runtime.Dispose();
    }

    [Fact]
    public void A_shot_with_a_follow_target_keeps_its_offset_and_the_camera_sees_this_frames_position()
    {
        // The blend time plays no part here: there is a single shot, and the first live shot is
        // taken at once.
        var rig = NewRig(blendTime: 0.5f);
        var target = new SceneObject(rig.Runtime, "Boy");
        target.Transform.Position = new Vector3(-1, 0, 0);
        // Kept off until target and offset are set, because switching on is what puts it in place:
        // -1 + 0.3 = -0.7 in X, before a frame has run.
        var shot = rig.Shot("Close", Vector3.Zero, Vector3.Zero, 35f, on: false);
        shot.follow = target.Transform;
        shot.followOffset = new Vector3(0.3f, 0.8f, -4.6f);
        shot.followDamping = 0f;
        shot.SceneObject.SetActive(true);
        // Switched on where the target is, before any frame.
        Assert.Equal(new Vector3(-0.7f, 0.8f, -4.6f), shot.Transform.Position);

        for (int i = 0; i < 10; i++)
        {
            target.Transform.Position += new Vector3(0.05f, 0.01f, 0);
            rig.Frames(1);
            // The target moves before the frame and the camera must match it within that same
            // frame; a shot updated too early would trail by one step.
            Assert.Equal(target.Transform.Position + shot.followOffset, rig.Camera.Transform.Position);
        }

        // Damped: it closes in on the target without passing it.
        shot.followDamping = 0.25f;
        target.Transform.Position += new Vector3(2, 0, 0);
        rig.Frames(1);
        float gap = target.Transform.Position.X + 0.3f - rig.Camera.Transform.Position.X;
        // The target jumped 2 ahead, so after one frame the camera may have made up between 0.01
        // and 0.5 of it: it has started to move but has not snapped.
        Assert.InRange(gap, 1.5f, 1.99f);
        // 120 frames are 2 s, eight times the damping of 0.25, enough for the rest of the gap to
        // vanish to two decimals.
        rig.Frames(120);
        Assert.Equal(target.Transform.Position.X + 0.3f, rig.Camera.Transform.Position.X, 2);
        rig.Runtime.Dispose();
    }

    /// <summary>
    /// Values outside 0 to 1 are held at the ends, so a frame that oversteps the blend time cannot
    /// carry the camera past its shot. The comparison is exact, without tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void The_ease_is_pinned_at_its_ends(float t, float expected) => Assert.Equal(expected, CameraBrain.Ease(t));
}
