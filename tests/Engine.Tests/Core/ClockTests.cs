/*
 * Drives the runtime's clock through whole frames to check time scale, the cap on a long frame,
 * fixed steps and smoothing. Values are set and read through both the static Time and rt.Clock, so
 * the tests depend on Time reflecting the runtime that Fixture.NewRuntime has just made. Stepper
 * counts the fixed steps and keeps the delta it last saw.
 */
namespace Heartstrings.Engine.Tests.Core;

public class ClockTests
{
    sealed class Stepper : Component
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// Time.deltaTime is read here because inside a fixed step it must be the step length, not
        /// the frame's delta.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; SeenDelta = Time.deltaTime; }
    }

    [Fact]
    public void Time_scale_scales_delta_and_game_time_but_not_real_time()
    {
        var rt = Fixture.NewRuntime();
        Time.timeScale = 0.5f;
        rt.Frames(60);
        Assert.Equal(Fixture.Dt * 0.5f, Time.deltaTime, 6);
        Assert.Equal(Fixture.Dt, Time.unscaledDeltaTime, 6);
        Assert.Equal(0.5, rt.Clock.GameTime, 4);
        Assert.Equal(1.0, rt.Clock.UnscaledTime, 4);
        Assert.Equal(60, Time.frameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = float.NaN);
    }

    [Fact]
    public void A_hitch_counts_as_the_maximum_frame_time()
    {
        var rt = Fixture.NewRuntime();
        rt.Frame(2.5f);
        Assert.Equal(rt.Clock.MaximumDeltaTime, Time.deltaTime);
        Assert.Equal(rt.Clock.MaximumDeltaTime, rt.Clock.GameTime, 6);
        rt.Frame(float.NaN);
        rt.Frame(-1f);
        Assert.Equal(0f, Time.deltaTime);
    }

    [Theory]
    // frame seconds, time scale, step, frames, steps expected
    [InlineData(1f / 60f, 1f, 1f / 60f, 60, 60)]
    [InlineData(1f / 30f, 1f, 1f / 60f, 30, 60)]
    [InlineData(1f / 120f, 1f, 1f / 60f, 120, 60)]
    [InlineData(1f / 60f, 0.5f, 1f / 60f, 60, 30)]
    [InlineData(1f / 60f, 0f, 1f / 60f, 60, 0)]
    public void Physics_steps_at_the_fixed_step_of_game_time(float frame, float scale, float step, int frames, int steps)
    {
        var rt = Fixture.NewRuntime();
        var s = new SceneObject("s").AddComponent<Stepper>();
        // Fixed steps come before Start within a frame, so without this zero-length frame the
        // first steps would miss the component. It uses up no game time.
        rt.Frame(0); // start it
        rt.Clock.TimeScale = scale;
        rt.Clock.FixedDeltaTime = step;
        for (int i = 0; i < frames; i++) rt.Frame(frame);
        // One step fewer is accepted because summed float frame times can end just short of the
        // last boundary: 30 frames of 1/30 s may give 59 or 60 steps.
        Assert.InRange(s.Steps, steps - 1, steps);
        if (steps > 0) Assert.Equal(step, s.SeenDelta);
    }

    [Fact]
    public void Steps_per_frame_are_capped_and_the_backlog_dropped()
    {
        var rt = Fixture.NewRuntime();
        var s = new SceneObject("s").AddComponent<Stepper>();
        rt.Frame(0);
        rt.Clock.FixedDeltaTime = 1f / 240f;
        rt.Frame(0.1f); // would need 24 steps
        Assert.Equal(rt.Clock.MaxStepsPerFrame, s.Steps);
        s.Steps = 0;
        rt.Frame(1f / 240f);
        Assert.Equal(1, s.Steps); // no spiral: the dropped time is not owed later
    }

    [Fact]
    public void Time_scale_survives_scene_loads()
    {
        var rt = Fixture.NewRuntime();
        rt.Scenes.Source = new FakeScenes(["a"], ["b"]);
        rt.Scenes.LoadScene(0);
        rt.Frame(Fixture.Dt);
        Time.timeScale = 0.25f;
        rt.Scenes.LoadScene(1);
        rt.Frame(Fixture.Dt);
        // The scene switch is confirmed first, so the time scale checks cannot pass on a load that
        // never took place.
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.NotNull(rt.FindObject("b"));
        Assert.Null(rt.FindObject("a"));
        rt.Frame(Fixture.Dt);
        Assert.Equal(0.25f, Time.timeScale);
        Assert.Equal(Fixture.Dt * 0.25f, Time.deltaTime, 6);
    }

    [Fact]
    public void Smoothed_frame_time_converges_on_a_steady_rate()
    {
        var rt = Fixture.NewRuntime();
        rt.Frames(5);
        rt.Frame(0.1f);
        // After five frames of 1/60 s, a single 0.1 s frame has to lift the smoothed value above
        // 0.025 s without taking it all the way to 0.1 s.
        Assert.True(Time.smoothDeltaTime > Fixture.Dt * 1.5f);
        Assert.True(Time.smoothDeltaTime < 0.1f);
        for (int i = 0; i < 60; i++) rt.Frame(1f / 30f);
        Assert.Equal(1f / 30f, Time.smoothDeltaTime, 4);
    }
}
