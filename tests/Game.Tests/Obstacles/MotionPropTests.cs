/*
 * Checks props whose motion or state depends on time: a spinner, a pendulum, a ragdoll that drops
 * its animator, a slow motion switch and a body with a fixed centre of mass. A test opens a
 * GameRun, builds the prop, steps frames of a sixtieth of a second and compares the result with a
 * value worked out in the test. Private settings are written by name through SetStored inside
 * BuildAndWake, before the component wakes. Random behaviour is tested by repeating runs with the
 * same and with different seeds.
 */
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using _Quillmoor._Scripts.Utilities;
using Heartstrings.Engine;
using static Heartstrings.Game.Tests.Obstacles.Props;

namespace Heartstrings.Game.Tests.Obstacles;

public class SpinnerTests
{
    /// <summary>
    /// Returns a woken spinner that has not yet had a frame. The settings are stored by field name,
    /// so renaming one of those fields in Spinner makes this helper throw.
    /// </summary>
    static Spinner NewSpinner(Runtime rt, float multiplier, SpinningDirection direction, Axis axis, Vector3 tilt, bool spinOnAwake = false)
    {
        Spinner? s = null;
        rt.BuildAndWake(() =>
        {
            var o = new SceneObject(rt, "Wheel");
            o.Transform.LocalEulerAngles = tilt;
            s = o.AddComponent<Spinner>();
            SetStored(s, "multiplier", multiplier);
            SetStored(s, "direction", direction);
            SetStored(s, "axis", axis);
            SetStored(s, "spinOnAwake", spinOnAwake);
        });
        return s!;
    }

    /// <summary>
    /// At 90 degrees per second, one real second must give a quarter turn at both time scales. A
    /// spinner driven by scaled time would manage only 22.5 degrees at 0.25, far outside the
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(1f, Axis.Y, SpinningDirection.Anticlockwise)]
    [InlineData(0.25f, Axis.Y, SpinningDirection.Anticlockwise)]
    [InlineData(0.25f, Axis.X, SpinningDirection.Clockwise)]
    [InlineData(1f, Axis.Z, SpinningDirection.Clockwise)]
    public void A_spinner_turns_about_its_own_axis_at_its_rate_in_real_time_whatever_the_time_scale(float timeScale, Axis axis, SpinningDirection direction)
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        // The tilt about z makes the wheel's own x and y axes differ from its parent's, so turning
        // about the wrong axes shows up in those cases.
        var tilt = new Vector3(0, 0, 30);
        var s = NewSpinner(rt, 90f, direction, axis, tilt);
        rt.Clock.TimeScale = timeScale;
        // The spinner gets its first frame before the start rotation is read and the spin begins,
        // so the 60 frames that follow are all spinning ones.
        Frames(rt, 1);
        var start = s.Transform.LocalRotation;
        s.StartSpinning();
        Assert.True(s.IsSpinning);

        Frames(rt, 60);   // one second of real frame time

        var along = axis switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        // The turn stands on the right of the product, so it is applied in the wheel's own space;
        // swapping the factors would turn it about the parent's axis. The direction's numeric
        // value gives the angle its sign.
        var expected = start * Quaternion.CreateFromAxisAngle(along, 90f * (int)direction * MathF.PI / 180f);
        Assert.True(AngleBetween(expected, s.Transform.LocalRotation) < 0.1f,
            $"off by {AngleBetween(expected, s.Transform.LocalRotation)} degrees at time scale {timeScale}");

        s.StopSpin();
        // Equality is exact here, because a stopped spinner must not turn by even a tiny step.
        var stopped = s.Transform.LocalRotation;
        Frames(rt, 30);
        Assert.Equal(stopped, s.Transform.LocalRotation);
    }

    [Fact]
    public void A_spinner_without_direction_turns_by_nothing_and_ChangeDirection_makes_it_clockwise()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        // The literal 0 converts to the enum without naming a direction. The spinner then counts
        // as spinning, yet its angle is multiplied by zero and the rotation stays exactly at
        // identity.
        var s = NewSpinner(rt, 90f, 0, Axis.Y, Vector3.Zero, spinOnAwake: true);
        Frames(rt, 30);
        Assert.True(s.IsSpinning);
        Assert.Equal(Quaternion.Identity, s.Transform.LocalRotation);

        // From no direction the first change gives Clockwise; after that the calls alternate
        // between the two named directions.
        s.ChangeDirection();
        Assert.Equal(SpinningDirection.Clockwise, s.GetDirection());
        s.ChangeDirection();
        Assert.Equal(SpinningDirection.Anticlockwise, s.GetDirection());
        s.ChangeDirection();
        Assert.Equal(SpinningDirection.Clockwise, s.GetDirection());

        // A new speed takes effect on the running spin: a second at 45 degrees a second.
        var before = s.Transform.LocalRotation;
        s.Multiplier = 45f;
        Frames(rt, 60);
        Assert.InRange(AngleBetween(before, s.Transform.LocalRotation), 44.5f, 45.5f);
    }

    [Fact]
    public void A_spinner_set_to_spin_on_awake_turns_from_the_first_frame_and_only_then()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var idle = NewSpinner(rt, 60f, SpinningDirection.Anticlockwise, Axis.Y, Vector3.Zero);
        var eager = NewSpinner(rt, 60f, SpinningDirection.Anticlockwise, Axis.Y, Vector3.Zero, spinOnAwake: true);
        // Waking alone does not start the spin in spite of the setting's name; it begins during
        // the first frame.
        Assert.False(eager.IsSpinning);
        Frames(rt, 1);
        Assert.True(eager.IsSpinning);
        Assert.False(idle.IsSpinning);
        // Together with the single frame above this makes 30 frames, of which 29 turn the wheel by
        // one degree each.
        Frames(rt, 29);
        Assert.Equal(Quaternion.Identity, idle.Transform.LocalRotation);
        // 30 frames at one step each: half a second at 60 degrees per second, minus the first frame whose step ran before Start.
        Assert.True(MathF.Abs(AngleBetween(Quaternion.Identity, eager.Transform.LocalRotation) - 29f) < 0.1f);
    }
}

public class PendulumTests
{
    /// <summary>
    /// Builds a pendulum with its settings in place before it wakes. Without a startEuler the
    /// object keeps its default rotation.
    /// </summary>
    static Pendulum NewPendulum(Runtime rt, Axis axis, bool randomStart = false, Vector3? startEuler = null)
    {
        Pendulum? p = null;
        rt.BuildAndWake(() =>
        {
            var o = new SceneObject(rt, "Pendulum");
            if (startEuler is { } e) o.Transform.LocalEulerAngles = e;
            p = o.AddComponent<Pendulum>();
            p.randomStart = randomStart;
            SetStored(p, "axis", axis);
        });
        return p!;
    }

    [Theory]
    [InlineData(Axis.X)]
    [InlineData(Axis.Z)]
    public void A_pendulum_follows_75_times_the_sine_of_the_game_clock(Axis axis)
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var p = NewPendulum(rt, axis);
        Assert.Equal(75f, p.limit);
        // The extremes are taken from the expected angles. They prove that the loop ran long
        // enough to compare both ends of the swing, not only the middle.
        float highest = 0, lowest = 0;
        // 420 frames are 7 s, a little more than the full period of 2π, about 6.28 s, so both
        // peaks fall inside.
        for (int f = 0; f < 420; f++)
        {
            rt.Frame(1f / 60f);
            // The clock is read after the frame, when it still holds the time that the pendulum
            // used in that frame.
            float angle = 75f * MathF.Sin(Time.time);
            var euler = axis == Axis.X ? new Vector3(angle, 0, 0) : new Vector3(0, 0, angle);
            Assert.True(AngleBetween(MathUtil.FromEulerDegrees(euler), p.Transform.LocalRotation) < 0.01f, $"frame {f}");
            highest = MathF.Max(highest, angle);
            lowest = MathF.Min(lowest, angle);
        }
        Assert.InRange(highest, 74.9f, 75f);
        Assert.InRange(lowest, -75f, -74.9f);
    }

    /// <summary>
    /// The swing covers x and z only; for y even the tilted start rotation must come through
    /// unchanged.
    /// </summary>
    [Fact]
    public void A_pendulum_on_y_keeps_its_rotation()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var p = NewPendulum(rt, Axis.Y, startEuler: new Vector3(10, 20, 30));
        var start = p.Transform.LocalRotation;
        Frames(rt, 120);
        Assert.Equal(start, p.Transform.LocalRotation);
    }

    /// <summary>The swing of an X-axis pendulum over <paramref name="frames"/> frames, in degrees, in a run of its own.</summary>
    static float[] Swing(int seed, bool randomStart, float speed, int frames)
    {
        using var run = new GameRun(seed);
        var p = NewPendulum(run.Runtime, Axis.X, randomStart);
        // Set after waking but before the first frame.
        p.speed = speed;
        var angles = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            run.Frames(1);
            var q = p.Transform.LocalRotation;
            // For a turn about x alone, q.X and q.W are the sine and cosine of half the angle, so
            // this gives it back with its sign: sin 37.5° and cos 37.5° yield 75. AngleBetween
            // would lose the sign and fold both halves of the swing together.
            angles[f] = 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
        }
        return angles;
    }

    /// <summary>A random start puts the pendulum at another point of the same swing: the plain one's angles, later by
    /// a drawn part of a second (the same for the same seed, longer at a higher speed), within the same limits.</summary>
    [Fact]
    public void A_random_start_runs_the_same_swing_ahead_by_a_drawn_time_that_grows_with_speed()
    {
        const int frames = 420;
        // The yardstick for all leads, including that of the faster pendulum below. That one still
        // fits this curve, so speed shifts the start of the swing and leaves its pace alone.
        var plain = Swing(1, false, 1.5f, frames);
        int Lead(float[] swing)
        {
            // The lead (in frames) at which the plain swing, moved back, fits this one best.
            int best = -1;
            double bestError = double.MaxValue;
            // The search stops at 200 frames, above the largest lead needed (180 at speed 3) and
            // well below the period of about 377 frames, where a second match would appear.
            for (int lead = 0; lead <= 200; lead++)
            {
                double e = 0;
                // Only frames present in both swings are compared, and the worst one counts. At a
                // lead of 200 there are still 220 pairs.
                for (int f = 0; f + lead < frames; f++) e = Math.Max(e, Math.Abs(swing[f] - plain[f + lead]));
                if (e < bestError) (best, bestError) = (lead, e);
            }
            // The swing moves at most 75 degrees per second, or 1.25 per frame. A true lead lying
            // between two frames is off by about half of that, so 1.5 accepts rounding and refuses
            // a different curve.
            Assert.True(bestError < 1.5, $"no lead fits the plain swing (best {best} frames, off by {bestError:0.00} degrees)");
            return best;
        }
        var a = Swing(1, true, 1.5f, frames);
        Assert.Equal(a, Swing(1, true, 1.5f, frames));
        Assert.InRange(a.Max(), 74.5f, 75f);
        Assert.InRange(a.Min(), -75f, -74.5f);
        int lead1 = Lead(a);
        Assert.InRange(lead1, 1, 90);                                   // at most a second and a half at speed 1.5
        Assert.NotEqual(a, Swing(2, true, 1.5f, frames));
        // The same draw at twice the speed leads by twice as long.
        Assert.InRange(Lead(Swing(1, true, 3f, frames)), 2 * lead1 - 2, 2 * lead1 + 2);
    }
}

public class SmallPropTests
{
    /// <summary>The frame in which the figure's animator went off, in a run of the given seed (-1: never within 5 s).</summary>
    static int AnimatorOffAt(int seed)
    {
        using var run = new GameRun(seed);
        var rt = run.Runtime;
        var o = new SceneObject(rt, "Figure");
        var animator = o.AddComponent<Animator>();
        o.AddComponent<RagDoll>();
        // The value -1 lies outside the range the test accepts, so an animator that never goes off
        // fails there.
        int offAt = -1;
        for (int f = 1; f <= 300; f++)
        {
            rt.Frame(1f / 60f);
            if (offAt < 0 && !animator.Enabled) offAt = f;
            // once off it stays off
            Assert.True(offAt < 0 || !animator.Enabled, $"the animator came back on in frame {f}");
        }
        return offAt;
    }

    [Fact]
    public void A_ragdoll_turns_its_animator_off_after_a_drawn_one_to_four_seconds_for_good()
    {
        var at = new[] { 1, 2, 3, 4, 5, 6 }.Select(AnimatorOffAt).ToArray();
        // One second is frame 60 and four seconds are frame 240; one more frame is allowed for the
        // wait to be noticed.
        Assert.All(at, f => Assert.InRange(f, 60, 241));
        Assert.Equal(at[0], AnimatorOffAt(1));
        // Equal results for all six seeds would mean that the delay is not drawn at all.
        Assert.True(at.Distinct().Count() > 1, $"every seed turned it off in frame {at[0]}");
    }

    [Fact]
    public void Slowmo_sets_quarter_speed_and_back_to_one_not_to_an_earlier_value()
    {
        using var run = new GameRun();
        var toggler = new SceneObject(run.Runtime, "Slowmo").AddComponent<SlowmoToggler>();
        // Starting from 0.5 tells the two behaviours apart: a switch that restored the previous
        // speed would end at 0.5 and not at 1.
        run.Runtime.Clock.TimeScale = 0.5f;
        toggler.Slowmo(true);
        Assert.Equal(0.25f, Time.timeScale);
        toggler.Slowmo(false);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void CenterOfMass_holds_the_point_and_keeps_the_body_from_sleeping()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var ground = new SceneObject(rt, "Ground");
        // The ground is one unit thick, so its top lies at y = 0, and crates centred at 0.5 begin
        // in contact with it and not in a fall.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        Rigidbody Crate(string name, float x)
        {
            var o = new SceneObject(rt, name);
            o.Transform.Position = new Vector3(x, 0.5f, 0);
            o.AddComponent<BoxCollider>();
            return o.AddComponent<Rigidbody>();
        }
        // The control: its sleeping after 240 frames shows that the wait is long enough, so the
        // held crate staying awake is due to its component.
        var plain = Crate("Plain", -3);
        var held = Crate("Held", 3);
        var com = held.SceneObject.AddComponent<CenterOfMass>();
        com.COM = new Vector3(0, -0.4f, 0);

        Frames(rt, 240);

        Assert.True(plain.IsSleeping, "the plain crate should have gone to sleep");
        Assert.False(held.IsSleeping);
        Assert.True(com.Awake);
        Assert.Equal(new Vector3(0, -0.4f, 0), held.centerOfMass);
        // Being kept awake must not make the crate drift; it still rests at its starting height.
        Assert.InRange(held.SceneObject.Transform.Position.Y, 0.45f, 0.55f);
    }
}
