/*
 * Keeps one live copy across scene loads and activates the app through FacebookService, on waking
 * and, while enabled, on resume. If the service is not initialized yet, Init gets a callback that
 * activates the app afterwards. The level event methods stand apart from this and carry the level
 * played.
 */
using Heartstrings.Engine;

namespace Scripts.ControllerRelated;

/// <summary>Activates the app with Facebook and offers level events a scene may bind.</summary>
public class FacebookController : Component
{
    public static FacebookController? Instance { get => GameRunState.Current.facebook; set => GameRunState.Current.facebook = value; }

    Action<bool>? onPause;
    Action? onInitComplete;

    protected override void Awake()
    {
        // A destroyed copy still held in Instance counts as none, so the next one to wake replaces
        // it.
        if (Instance is not { IsAlive: true })
        {
            Instance = this;
            KeepAlive.TreeOf(SceneObject);
        }
        else if (Instance != this)
        {
            SceneObject.Destroy();
        }
        // A duplicate asks for activation as well.
        ActivateOrInit();
    }

    protected override void OnEnable()
    {
        onPause ??= OnApplicationPause;
        ApplicationPause.Get(Runtime).Changed += onPause;
    }

    protected override void OnDisable()
    {
        if (onPause != null) ApplicationPause.Get(Runtime).Changed -= onPause;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must leave the live copy registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>Nothing on pause; activation again on resume.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus) ActivateOrInit();
    }

    void ActivateOrInit()
    {
        var fb = FacebookService.Get(Runtime);
        if (fb.IsInitialized)
        {
            fb.ActivateApp();
            return;
        }
        onInitComplete ??= InitCallback;
        fb.Init(onInitComplete);
    }

    void InitCallback()
    {
        var fb = FacebookService.Get(Runtime);
        // Checked again because activation needs an initialized service; if it still is not, the
        // next resume or Awake calls Init again.
        if (fb.IsInitialized) fb.ActivateApp();
    }

    public void FbStartLevel()
    {
        Log.Write("FbStartLevel");
        FacebookService.Get(Runtime).LogAppEvent("Level Start", null, new Dictionary<string, object?> { ["Level"] = LevelNumbers.N });
    }

    public void FbLevelComplete()
    {
        Log.Write("FbLevelComplete");
        FacebookService.Get(Runtime).LogAppEvent("Level Complete " + LevelNumbers.N);
    }

    public void FbLevelFail()
    {
        Log.Write("FbLevelFail");
        FacebookService.Get(Runtime).LogAppEvent("Level Fail", null, new Dictionary<string, object?> { ["Level"] = LevelNumbers.N });
    }
}
