using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ViewRelated;

/// <summary>The "Paused" card: up while the app is in the background (a window that lost the focus), so a still game
/// does not look frozen.</summary>
public class PausedView : Component
{
    public SceneObject? cardObj;

    Action<bool>? onPause;

    protected override void OnEnable()
    {
        onPause ??= OnApplicationPause;
        var pause = ApplicationPause.Get(Runtime);
        pause.Changed += onPause;
        OnApplicationPause(pause.IsPaused);
    }

    protected override void OnDisable()
    {
        if (onPause != null) ApplicationPause.Get(Runtime).Changed -= onPause;
    }

    public void OnApplicationPause(bool paused)
    {
        if (cardObj != null && cardObj.IsAlive) cardObj.SetActive(paused);
    }
}
