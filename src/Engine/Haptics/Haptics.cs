namespace Heartstrings.Engine;

/// <summary>The kinds of pulse a phone's haptic engine knows, in this order.</summary>
public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact, None }

/// <summary>How a pulse is played.</summary>
public readonly record struct HapticOptions
{
    /// <summary>Buzz the plain vibrator on phones without a haptic engine.</summary>
    public bool VibrateFallback { get; init; }
    /// <summary>Also rumble a game controller, where one is connected.</summary>
    public bool RumbleGamepad { get; init; }
    public int Gamepad { get; init; }
    /// <summary>Runs the later taps of a pattern; without one only the first tap plays.</summary>
    public Component? Host { get; init; }
}

/// <summary>A pulse that was asked for, kept for inspection.</summary>
public readonly record struct HapticPulse(HapticKind Kind, HapticOptions Options, double GameTime);

/// <summary>A platform's game controller motor; the window host provides one.</summary>
public interface IGamepadRumble
{
    bool IsAvailable(int gamepad);
    void Rumble(int gamepad, float leftMotor, float rightMotor, float seconds);
}

/// <summary>Plays haptic pulses. There is no phone haptic engine on the desktop, so a pulse becomes a gamepad rumble
/// where the host offers one (<see cref="IGamepadRumble"/> service) and a controller is connected, and nothing otherwise.
/// Every pulse asked for is remembered in <see cref="Played"/>; a record forgets its host once that is destroyed.</summary>
public sealed class HapticService
{
    readonly struct Tap
    {
        public Tap(float delay, float left, float right, float seconds) { Delay = delay; Left = left; Right = right; Seconds = seconds; }
        public readonly float Delay, Left, Right, Seconds;
    }

    // Patterns by kind, indexed like HapticKind: notifications are short sequences, impacts single taps.
    static readonly Tap[][] Patterns =
    [
        [new(0f, 0.15f, 0.1f, 0.03f)],                                                        // Selection
        [new(0f, 0.35f, 0.25f, 0.06f), new(0.1f, 0.6f, 0.45f, 0.08f)],                         // Success
        [new(0f, 0.5f, 0.35f, 0.08f), new(0.15f, 0.5f, 0.35f, 0.08f)],                         // Warning
        [new(0f, 0.6f, 0.5f, 0.08f), new(0.12f, 0.6f, 0.5f, 0.08f), new(0.24f, 0.7f, 0.6f, 0.1f)], // Failure
        [new(0f, 0.25f, 0.15f, 0.04f)],                                                       // LightImpact
        [new(0f, 0.5f, 0.35f, 0.06f)],                                                        // MediumImpact
        [new(0f, 0.9f, 0.7f, 0.08f)],                                                         // HeavyImpact
        [new(0f, 0.7f, 0.2f, 0.03f)],                                                         // RigidImpact
        [new(0f, 0.3f, 0.5f, 0.1f)],                                                          // SoftImpact
        [],                                                                                   // None
    ];

    readonly Runtime runtime;
    readonly List<HapticPulse> played = new();

    HapticService(Runtime runtime) => this.runtime = runtime;

    /// <summary>The runtime's haptic service, made on first use.</summary>
    public static HapticService Get(Runtime runtime)
    {
        var s = runtime.GetService<HapticService>();
        if (s == null)
        {
            s = new HapticService(runtime);
            runtime.SetService(s);
        }
        return s;
    }

    /// <summary>Pulses asked for, oldest first (the last thousand).</summary>
    public IReadOnlyList<HapticPulse> Played => played;
    /// <summary>Motor commands sent to a controller.</summary>
    public int RumblesSent { get; private set; }

    public void Play(HapticKind kind, HapticOptions options)
    {
        if (played.Count >= 1000) played.RemoveRange(0, 100);
        // A record must not keep a finished scene alive through its host.
        for (int i = 0; i < played.Count; i++)
            if (played[i].Options.Host is { IsAlive: false })
                played[i] = played[i] with { Options = played[i].Options with { Host = null } };
        played.Add(new HapticPulse(kind, options, runtime.Clock.GameTime));
        if (!options.RumbleGamepad || (uint)kind >= (uint)Patterns.Length) return;
        var pattern = Patterns[(int)kind];
        for (int i = 0; i < pattern.Length; i++)
        {
            var tap = pattern[i];
            if (tap.Delay <= 0f) Rumble(options.Gamepad, tap);
            else if (options.Host is { IsAlive: true } host) host.Invoke(tap.Delay, () => Rumble(options.Gamepad, tap));
        }
    }

    void Rumble(int gamepad, Tap tap)
    {
        var device = runtime.GetService<IGamepadRumble>();
        if (device == null || !device.IsAvailable(gamepad)) return;
        device.Rumble(gamepad, tap.Left, tap.Right, tap.Seconds);
        RumblesSent++;
    }
}
