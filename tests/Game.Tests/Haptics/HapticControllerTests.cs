/*
 * Checks that HapticController logs each pulse with the current setting, but passes it to the
 * run's HapticService only while BKConstant.hapticOn is true. The first test takes the controller
 * from the shipped prefab, which gives each pulse its own kind; the second adds a bare component,
 * whose three kinds are all Selection. Both read the run's log and the service's Played list
 * afterwards.
 */
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Haptics;

public class HapticControllerTests
{
    [Theory]
    [InlineData(true, "TrueHaptic LightImpact", "TrueHaptic Failure", "TrueHaptic MediumImpact")]
    [InlineData(false, "FalseHaptic LightImpact", "FalseHaptic Failure", "FalseHaptic MediumImpact")]
    public void Each_pulse_logs_the_setting_and_kind_and_plays_only_when_haptics_are_on(bool on, string success, string failure, string medium)
    {
        using var run = new GameRun();
        // Uses the real content folder, so the expected kinds are those set in the prefab and
        // change along with it.
        var content = GameSession.OpenContent(TestPaths.Content);
        var obj = content.InstantiatePrefab("haptic_controller", run.Runtime);
        var haptics = obj.GetComponent<HapticController>()!;
        Assert.Same(haptics, HapticController.instance);
        BKConstant.hapticOn = on;

        haptics.HapticSuccess();
        haptics.HapticFailure();
        haptics.HapticMedium();
        // Gives anything delayed time to show up: after 30 more frames there must still be just
        // the three log lines.
        run.Frames(30);

        // The log is the same length either way; the setting appears only as the prefix True or
        // False.
        Assert.Equal(new[] { success, failure, medium }, run.Log);
        var played = HapticService.Get(run.Runtime).Played.Select(p => p.Kind).ToArray();
        Assert.Equal(on ? new[] { HapticKind.LightImpact, HapticKind.Failure, HapticKind.MediumImpact } : Array.Empty<HapticKind>(), played);
        if (on)
            Assert.All(HapticService.Get(run.Runtime).Played, p =>
            {
                Assert.True(p.Options.RumbleGamepad);
                Assert.False(p.Options.VibrateFallback);
                Assert.Equal(0, p.Options.Gamepad);
                Assert.Same(haptics, p.Options.Host);
            });
    }

    [Fact]
    public void Defaults_play_the_selection_kind_and_a_toggle_counts_from_the_next_pulse()
    {
        using var run = new GameRun();
        var haptics = new SceneObject(run.Runtime, "Haptics").AddComponent<HapticController>();
        BKConstant.hapticOn = true;
        haptics.HapticSuccess();
        BKConstant.SetHapticStatus(false);
        haptics.HapticMedium();
        BKConstant.SetHapticStatus(true);
        haptics.HapticFailure();

        Assert.Equal(new[] { "TrueHaptic Selection", "FalseHaptic Selection", "TrueHaptic Selection" }, run.Log);
        // Three pulses were logged, but the middle one came while haptics were off, so two were
        // played.
        Assert.Equal(2, HapticService.Get(run.Runtime).Played.Count);
        Assert.All(HapticService.Get(run.Runtime).Played, p => Assert.Equal(HapticKind.Selection, p.Kind));
    }
}
