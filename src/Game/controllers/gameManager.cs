using System;
using System.Collections.Generic;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The hub of a level: its state, the broadcast of state changes and the level's setup.</summary>
public class gameManager : Component
{
    /// <summary>The gameManager of the level scene now running; the next level's overwrites it.</summary>
    [ThreadStatic] public static gameManager? instance;

    // One game per thread, so the handler list is per thread as well.
    [ThreadStatic] static Action<GameState, GameState>? gameStateChanged;

    /// <summary>Raised with (new state, old state) inside every state write that changes the state.</summary>
    public static event Action<GameState, GameState>? GameStateChanged
    {
        add => gameStateChanged += value;
        remove => gameStateChanged -= value;
    }

    internal static void ResetForNewRun()
    {
        instance = null;
        gameStateChanged = null;
    }

    GameState _gameState;
    public CombinationType combinationType;
    public SceneObject? Mark;
    public SceneObject? Katy;
    public SceneObject? boyParent;
    public SceneObject? girlParent;
    public SceneObject? winConfetti;
    public SceneObject? heartPoofFX;
    public SceneObject? heartStartFX;
    public SceneObject? heartBreakFX;
    public int checkPointCount;
    public SceneObject? anchorObject;
    public bool isAnchorTrigger;
    public bool IsPlayerMoveFirst;
    public bool IsDelayAllowToClearGame = true;
    public bool IsSurfaceCollisionActive;
    public bool IsStretched;
    /// <summary>Released when Play finds no record of the last rope's two objects.</summary>
    public List<ObstacleElement> obstacleElements = new();
    /// <summary>Made non-kinematic when Play is pressed.</summary>
    public List<Rigidbody> otherFallingObjects = new();
    public bool isEndPart;
    public bool cleared;
    public bool IsNPCWalk;
    public bool CanWalkNPC;
    public float normalSpeed;
    public float npcWalkSpeed = 0.3f;
    public float currentSpeed;
    public float hugDist;
    public float joyDist;
    public bool collectedFlower;
    public float proposeDist = 0.4f;
    public PickUpItemType currentItemType;
    /// <summary>Every active obstacle of the scene, found when the manager is enabled.</summary>
    public ObstacleElement[] allObstacleElements = Array.Empty<ObstacleElement>();
    public bool hug;
    public bool walk;
    public bool reached;
#pragma warning disable CS0169, CS0414 // the closing sequence uses joyJump; velocity is part of the level's data only
    bool joyJump;
    Vector3 velocity;
#pragma warning restore CS0169, CS0414

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (value == _gameState) return;
            var previous = _gameState;
            _gameState = value;
            // The delegate is immutable: handlers added or removed meanwhile count from the next broadcast.
            gameStateChanged?.Invoke(value, previous);
        }
    }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnEnable()
    {
        allObstacleElements = Runtime.FindAll<ObstacleElement>().ToArray();
    }

    public void CreateGame() => GameState = GameState.CREATE;

    public void StartGame()
    {
        GameState = GameState.LEVELSTART;
        BKConstant.NextLevel = BKConstant.LoadedLevel;
        Prefs.SetInt(BKConstant.NextLevelKey, BKConstant.NextLevel);
    }

    public void PlayingGame() => GameState = GameState.PLAYING;

    public void PauseGame() => GameState = GameState.PAUSE;

    public void CheckPointGame() => GameState = GameState.CHECKPOINT;

    public void CheckPointClearGame()
    {
        if (_gameState is GameState.CHECKPOINTCLEAR or GameState.LEVELCOMPLET or GameState.LEVELFAIL) return;
        checkPointCount++;
        GameState = GameState.CHECKPOINTCLEAR;
        isEndPart = true;
        EnableCheck();
    }

    public void WinGame() => GameState = GameState.LEVELCOMPLET;

    public void LooseGame()
    {
        Log.Write("fail");
        GameState = GameState.LEVELFAIL;
    }

    public void OnFirstCamComplete() => GameState = GameState.FIRSTCAM_MOVE_COMPLETE;

    /// <summary>Starts the boy's walk once the checkpoint is cleared.</summary>
    public void EnableCheck()
    {
        cleared = true;
    }
}
