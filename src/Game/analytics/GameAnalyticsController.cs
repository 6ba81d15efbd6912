using System;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

/// <summary>Reports level start, complete and fail to GameAnalytics as progression events.</summary>
public class GameAnalyticsController : Component
{
    [ThreadStatic] public static GameAnalyticsController? Instance;

    internal static void ResetForNewRun() => Instance = null;

    Action<GameState, GameState>? handler;

    protected override void Awake()
    {
        if (Instance is not { IsAlive: true })
        {
            Instance = this;
            KeepAlive.TreeOf(SceneObject);
        }
        else if (Instance != this)
        {
            SceneObject.Destroy();
        }
        // Every copy initialises the service, the duplicate included.
        GameAnalyticsService.Get(Runtime).Initialize();
    }

    protected override void OnEnable()
    {
        // A duplicate lives until the end of the frame; it must not report alongside the first copy.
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

    public void OnLevelStart()
    {
        Log.Write("GA level start track");
        GameAnalyticsService.Get(Runtime).NewProgressionEvent(ProgressionStatus.Start, "Level" + LevelNumbers.N);
    }

    public void OnLevelComplete() =>
        GameAnalyticsService.Get(Runtime).NewProgressionEvent(ProgressionStatus.Complete, "Level" + LevelNumbers.N);

    public void OnLevelFail() =>
        GameAnalyticsService.Get(Runtime).NewProgressionEvent(ProgressionStatus.Fail, "Level" + LevelNumbers.N);
}
