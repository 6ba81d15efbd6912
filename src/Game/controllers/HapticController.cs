using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Plays short haptic pulses when the player's haptic setting allows it.</summary>
public class HapticController : Component
{
    /// <summary>The latest created haptic controller.</summary>
    public static HapticController? instance { get => GameRunState.Current.hapticController; set => GameRunState.Current.hapticController = value; }

    [Stored] HapticKind typeSuccess = HapticKind.Selection;
    [Stored] HapticKind typeFailure = HapticKind.Selection;
    [Stored] HapticKind typeMedium = HapticKind.Selection;

    protected override void Awake()
    {
        instance = this;
    }

    public void HapticSuccess() => HapticForType(typeSuccess);

    public void HapticFailure() => HapticForType(typeFailure);

    public void HapticMedium() => HapticForType(typeMedium);

    void HapticForType(HapticKind type)
    {
        // Read at every pulse, so the overlay's toggle counts from the next one.
        bool on = BKConstant.hapticOn;
        Log.Write((on ? "True" : "False") + "Haptic " + KindNames[(int)type]);
        if (!on) return;
        HapticService.Get(Runtime).Play(type, new HapticOptions
        {
            VibrateFallback = false,
            RumbleGamepad = true,
            Gamepad = 0,
            Host = this,
        });
    }

    static readonly string[] KindNames = Enum.GetNames<HapticKind>();
}
