using System;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Brenvik._Scripts.Analytics;

/// <summary>Reports game start and level start, complete, fail and restart to the publisher's analytics kit.</summary>
public class GryvonsAnalyticsController : Component, ILevelRestartReport
{
    /// <summary>The one live controller; the views report restarts through it.</summary>
    [ThreadStatic] public static GryvonsAnalyticsController? Instance;

    internal static void ResetForNewRun() => Instance = null;

    Action<GameState, GameState>? handler;

    protected override void Awake()
    {
        if (Instance is not { IsAlive: true })
        {
            Instance = this;
            KeepAlive.TreeOf(SceneObject);
            // The retry buttons find the restart report through the runtime.
            Runtime.SetService<ILevelRestartReport>(this);
        }
        else if (Instance != this)
        {
            SceneObject.Destroy();
        }
    }

    protected override void Start()
    {
        // A duplicate still gets its first frame before it is gone; only the live copy reports the game start.
        if (Instance != this) return;
        PublisherKit.Get(Runtime).HideDebugOverlay();
        OnGameStart();
    }

    protected override void OnEnable()
    {
        if (Instance != this) return;
        handler ??= GameManager_GameStateChanged;
        gameManager.GameStateChanged += handler;
    }

    protected override void OnDisable()
    {
        if (handler != null) gameManager.GameStateChanged -= handler;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.LEVELSTART: OnLevelStart(); break;
            case GameState.LEVELCOMPLET: OnLevelComplete(); break;
            case GameState.LEVELFAIL: OnLevelFail(); break;
        }
    }

    public void OnGameStart() => PublisherKit.Get(Runtime).GameStart();

    public void OnLevelStart()
    {
        int attempt = LevelNumbers.Attempt;
        Log.Write(attempt + "start level gryvon anlytics" + LevelNumbers.N);
        PublisherKit.Get(Runtime).LevelStart(BKConstant.LoadedLevel, attempt);
    }

    public void OnLevelComplete() => PublisherKit.Get(Runtime).LevelComplete(BKConstant.LoadedLevel, LevelNumbers.Attempt);

    public void OnLevelFail() => PublisherKit.Get(Runtime).LevelFail(BKConstant.LoadedLevel, LevelNumbers.Attempt);

    /// <summary>Called by Retry and the gameplay view's reset, before the attempt is counted and the level reloaded.</summary>
    public void OnLevelRestart() => PublisherKit.Get(Runtime).LevelRestart(BKConstant.LoadedLevel, LevelNumbers.Attempt);
}
