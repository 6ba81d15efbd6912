using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>A level event helper: a trigger volume that slows the game down while the boy is inside it, through its
/// <see cref="toggler"/> (or a <see cref="SlowmoToggler"/> on its own object). Normal speed comes back when he leaves,
/// when the level ends either way, and when the zone goes away, so a result or a reload never runs slowed.</summary>
public class SlowmoZone : Component
{
    public SlowmoToggler? toggler;
    bool slowed;
    Action<GameState, GameState>? onStateChanged;

    protected override void OnEnable()
    {
        onStateChanged ??= OnGameStateChanged;
        gameManager.GameStateChanged += onStateChanged;
    }

    protected override void OnDisable()
    {
        if (onStateChanged != null) gameManager.GameStateChanged -= onStateChanged;
        Set(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var state = gameManager.instance?.GameState;
        // A boy who is already lost or home does not start a slow passage.
        if (state is GameState.LEVELFAIL or GameState.LEVELCOMPLET) return;
        Set(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) Set(false);
    }

    void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState is GameState.LEVELFAIL or GameState.LEVELCOMPLET) Set(false);
    }

    void Set(bool slow)
    {
        if (slowed == slow) return;
        var target = toggler != null && toggler.IsAlive ? toggler : GetComponent<SlowmoToggler>();
        if (target == null) return;
        slowed = slow;
        Log.Write(slow ? "slowmo on" : "slowmo off");
        target.Slowmo(slow);
    }
}
