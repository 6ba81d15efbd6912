/*
 * Checks that haptic pulses become gamepad rumbles at the right times and that every request is
 * recorded. Setup builds a runtime, registers a fake pad as its rumble service and adds a host
 * component that pulses can be tied to. The tests then call Play, step frames so that the later
 * taps of a pattern fall due, and compare what the pad received with what the service recorded.
 * They dispose the runtime themselves at the end.
 */
namespace Heartstrings.Engine.Tests.Haptics;

public class HapticServiceTests
{
    /// <summary>
    /// Notes the game time of each rumble, so Runtime must be set before the first one arrives.
    /// Only gamepad 0 exists, and Connected can be switched to act out unplugging.
    /// </summary>
    sealed class FakePad : IGamepadRumble
    {
        public bool Connected = true;
        public readonly List<(double At, float Left, float Right, float Seconds)> Rumbles = new();
        public Runtime? Runtime;
        public bool IsAvailable(int gamepad) => Connected && gamepad == 0;
        public void Rumble(int gamepad, float left, float right, float seconds) => Rumbles.Add((Runtime!.Clock.GameTime, left, right, seconds));
    }

    sealed class Host : Component { }

    static (Runtime, FakePad, Host) Setup()
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var pad = new FakePad { Runtime = rt };
        rt.SetService<IGamepadRumble>(pad);
        var host = new SceneObject(rt, "Haptics").AddComponent<Host>();
        return (rt, pad, host);
    }

    [Theory]
    [InlineData(HapticKind.Selection, 1)]
    [InlineData(HapticKind.Success, 2)]
    [InlineData(HapticKind.Failure, 3)]
    [InlineData(HapticKind.HeavyImpact, 1)]
    [InlineData(HapticKind.None, 0)]
    public void A_pulse_rumbles_the_connected_pad_with_its_pattern_over_game_time(HapticKind kind, int taps)
    {
        var (rt, pad, host) = Setup();
        var haptics = HapticService.Get(rt);
        haptics.Play(kind, new HapticOptions { RumbleGamepad = true, Host = host });
        // Half a second of game time, enough for the longest pattern here, the three taps of
        // Failure.
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        Assert.Equal(taps, pad.Rumbles.Count);
        Assert.Equal(taps, haptics.RumblesSent);
        Assert.All(pad.Rumbles, r => Assert.True(r.Left is > 0 and <= 1 && r.Right is > 0 and <= 1 && r.Seconds > 0));
        // Taps of a pattern are spread out, never stacked on one frame.
        Assert.Equal(taps, pad.Rumbles.Select(r => r.At).Distinct().Count());
        // Holds for None as well: it sends no rumble, yet the request is recorded.
        Assert.Equal(kind, Assert.Single(haptics.Played).Kind);
        rt.Dispose();
    }

    [Fact]
    public void Without_a_pad_a_gone_host_or_the_rumble_option_only_the_request_is_kept()
    {
        var (rt, pad, host) = Setup();
        var haptics = HapticService.Get(rt);
        haptics.Play(HapticKind.Success, new HapticOptions { RumbleGamepad = false, Host = host });
        pad.Connected = false;
        haptics.Play(HapticKind.Success, new HapticOptions { RumbleGamepad = true, Host = host });
        // Plugging the pad back in does not revive the pulse asked for while it was away; of the
        // three requests only the next one rumbles.
        pad.Connected = true;
        haptics.Play(HapticKind.Failure, new HapticOptions { RumbleGamepad = true, Host = host });
        host.SceneObject.Destroy();
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        // Only the first tap of the last pulse: its host ended before the later ones were due.
        Assert.Single(pad.Rumbles);
        Assert.Equal(3, haptics.Played.Count);

        // Headless: no device registered at all.
        rt.Services.Remove(typeof(IGamepadRumble));
        haptics.Play(HapticKind.HeavyImpact, new HapticOptions { RumbleGamepad = true });
        // Still the one rumble from before: with no service registered, Play sends nothing and
        // does not throw.
        Assert.Equal(1, haptics.RumblesSent);
        rt.Dispose();
    }

    [Fact]
    public void A_record_does_not_keep_a_destroyed_host_and_its_scene_alive()
    {
        var (rt, _, _) = Setup();
        var haptics = HapticService.Get(rt);
        // The host is made in a separate method, so no local variable here keeps it alive; only a
        // weak reference comes back.
        var gone = PlayFromShortLivedHost(rt, haptics);
        // Gives the destruction and any waiting taps some frames to finish before the collection.
        for (int i = 0; i < 3; i++) rt.Frame(1f / 60f);
        haptics.Play(HapticKind.Selection, default);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(gone.IsAlive, "the first pulse's record still holds its destroyed host");
        // Both records are still there, so the host was freed without dropping the record of its
        // pulse.
        Assert.Equal(2, haptics.Played.Count);
        rt.Dispose();
    }

    /// <summary>
    /// Inlined into the test, the host local could stay reachable from the test's own stack frame,
    /// and the collection would then not free it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PlayFromShortLivedHost(Runtime rt, HapticService haptics)
    {
        var host = new SceneObject(rt, "Level haptics").AddComponent<Host>();
        haptics.Play(HapticKind.Success, new HapticOptions { Host = host });
        host.SceneObject.Destroy();
        return new WeakReference(host);
    }
}
