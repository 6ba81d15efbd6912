/*
 * Runs tiny inline replays headless through ReplayRunner.Play to check how the driver times waits
 * and reports errors.
 */
namespace Heartstrings.Levels.Tests;

public class ReplayDriverTests
{
    [Fact]
    public void Waits_count_from_the_level_coming_up_and_the_run_ends_with_the_replay()
    {
        var r = ReplayRunner.Play("""{ "level": 3, "steps": [ { "wait": 1.5 }, { "tap": [0.5, 0.5] }, { "wait": 0.5 } ] }""");
        Assert.Null(r.Error);
        // The waits add up to 1.5 + 0.5 = 2.0 s; the 0.1 s above allows about six frames at the
        // default 60 fps.
        Assert.InRange(r.LevelSeconds, 2.0, 2.1);
    }

    [Fact]
    public void A_press_of_a_missing_control_is_reported()
    {
        var r = ReplayRunner.Play("""{ "level": 1, "steps": [ { "press": "NoSuchButton" } ] }""");
        Assert.Contains("NoSuchButton", r.Error);
    }
}
