using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>What the analytics controllers share: one live copy, kept across scene loads (a copy in a newly loaded
/// scene removes itself), that reports each level's start, complete and fail while it is enabled.</summary>
public abstract class LevelReporter<T> : Component where T : LevelReporter<T>
{
    /// <summary>The live copy.</summary>
    public static T? Instance
    {
        get => GameRunState.Current.levelReporters.TryGetValue(typeof(T), out var live) ? (T)live : null;
        set
        {
            var live = GameRunState.Current.levelReporters;
            if (value == null) live.Remove(typeof(T));
            else live[typeof(T)] = value;
        }
    }

    Action<GameState, GameState>? handler;

    protected bool IsLive => Instance == this;

    protected override void Awake()
    {
        if (Instance is not { IsAlive: true })
        {
            Instance = (T)this;
            KeepAlive.TreeOf(SceneObject);
            OnBecameLive();
        }
        else if (Instance != this)
        {
            SceneObject.Destroy();
        }
    }

    /// <summary>Called once, when this copy becomes the live one.</summary>
    protected virtual void OnBecameLive() { }

    protected override void OnEnable()
    {
        // A duplicate lives until the end of the frame; it must not report alongside the live copy.
        if (!IsLive) return;
        handler ??= GameManager_GameStateChanged;
        gameManager.GameStateChanged += handler;
    }

    protected override void OnDisable()
    {
        if (handler != null) gameManager.GameStateChanged -= handler;
    }

    protected override void OnDestroy()
    {
        if (IsLive) Instance = null;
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

    public abstract void OnLevelStart();
    public abstract void OnLevelComplete();
    public abstract void OnLevelFail();
}
