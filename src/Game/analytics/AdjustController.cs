using System;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

/// <summary>Reports level start, complete and fail to Adjust as named events.</summary>
public class AdjustController : Component
{
    [ThreadStatic] public static AdjustController? Instance;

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

    public void OnLevelStart()
    {
        var e = new AdjustEvent("LevelStart" + LevelNumbers.N) { PurchaseReceipt = null };
        AdjustService.Get(Runtime).TrackEvent(e);
        Log.Write("adjust start track");
    }

    public void OnLevelComplete() => AdjustService.Get(Runtime).TrackEvent(new AdjustEvent("LevelComplete" + LevelNumbers.N));

    public void OnLevelFail() => AdjustService.Get(Runtime).TrackEvent(new AdjustEvent("LevelFail" + LevelNumbers.N));
}
