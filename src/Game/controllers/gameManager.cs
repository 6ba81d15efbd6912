using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The hub of a level: its state, the broadcast of state changes and the level's setup.</summary>
public partial class gameManager : Component
{
    /// <summary>The gameManager of the level scene now running; the next level's overwrites it.</summary>
    public static gameManager? instance { get => GameRunState.Current.gameManager; set => GameRunState.Current.gameManager = value; }

    /// <summary>Raised with (new state, old state) inside every state write that changes the state; the handlers
    /// belong to the run.</summary>
    public static event Action<GameState, GameState>? GameStateChanged
    {
        add => GameRunState.Current.gameStateChanged += value;
        remove => GameRunState.Current.gameStateChanged -= value;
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
    [MinValue(0)] public float normalSpeed;
    [MinValue(0)] public float npcWalkSpeed = 0.3f;
    [MinValue(0)] public float currentSpeed;
    public float hugDist;
    public float joyDist;
    public bool collectedFlower;
    public float proposeDist = 0.4f;
    public PickUpItemType currentItemType;
    PlayerElement? playerElement;
    NPCElement? npcElement;
    /// <summary>Every active obstacle of the scene, found when the manager is enabled.</summary>
    public ObstacleElement[] allObstacleElements = Array.Empty<ObstacleElement>();
    RaycastHit hit;
    public bool hug;
    public bool walk;
    public bool reached;
    RaycastHit m_GroundHit;
    bool joyJump;
#pragma warning disable CS0169 // part of the level's data only
    Vector3 velocity;
#pragma warning restore CS0169
    public Animator? MarkAnim;
    public Animator? KatyAnim;

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (value == _gameState) return;
            var previous = _gameState;
            _gameState = value;
            // The delegate is immutable: handlers added or removed meanwhile count from the next broadcast.
            GameRunState.Current.gameStateChanged?.Invoke(value, previous);
        }
    }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnEnable()
    {
        playerElement = Mark?.GetComponent<PlayerElement>();
        npcElement = Katy?.GetComponent<NPCElement>();
        allObstacleElements = Runtime.FindAll<ObstacleElement>().ToArray();
    }

    public void CreateGame() => GameState = GameState.CREATE;

    public void StartGame()
    {
        BKConstant.LevelCameUp();
        GameState = GameState.LEVELSTART;
        // a practice run is no place to resume the main run from
        if (BKConstant.InPractice) return;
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

    /// <summary>The level is won, unless this attempt is already decided: the first outcome stands.</summary>
    public void WinGame()
    {
        if (MeetingOver) return;
        GameState = GameState.LEVELCOMPLET;
    }

    /// <summary>The level is lost, unless it has been won already (a late fall or hit after the meeting).</summary>
    public void LooseGame()
    {
        if (_gameState == GameState.LEVELCOMPLET || Runtime.Scenes.IsLoadPending) return;
        Log.Write("fail");
        GameState = GameState.LEVELFAIL;
    }

    public void OnFirstCamComplete() => GameState = GameState.FIRSTCAM_MOVE_COMPLETE;
}
