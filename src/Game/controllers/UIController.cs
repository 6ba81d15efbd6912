using System.Collections;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using _Quillmoor._Scripts.ViewRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Starts the level, shows the views as the state changes, runs the tutorial hint and the heart counter.</summary>
public class UIController : Component
{
    /// <summary>The UI controller of the level scene now running.</summary>
    public static UIController? instance { get => GameRunState.Current.uiController; set => GameRunState.Current.uiController = value; }

    public const string TutorialCompleteKey = "TutorialComplete";

    public SceneObject? startScreenObj;
    public GameplayView? gameplayView;
    public LevelCompleteView? levelCompleteView;
    public GameOverView? gameOverView;
    public InputController? inputController;
    public SceneObject? tutorialObj;
    public Animator? handAnimator;
    public OverlayText? hearCountText;
    public Transform? heartTransform;
    public int heartPerLevel = 10;
    public int heartCount;
    public float heartCountWinDelay;
    public SceneObject? drawTutorialText;

    RopeHint? ropeHint;
    bool hintLooked;
    OverlayTrail? tutorialTrail;
    readonly List<Vector2> hintScreenPath = new();

    readonly Action<GameState, GameState> onStateChanged;
    readonly Action startPressed;
    readonly Action afterLevelStart;
    readonly Action showLevelComplete;
    readonly Action showGameOver;

    public UIController()
    {
        onStateChanged = OnGameStateChanged;
        startPressed = OnStartPressed;
        afterLevelStart = AfterLevelStart;
        showLevelComplete = () => levelCompleteView?.OnShow();
        showGameOver = () => gameOverView?.OnShow();
    }

    protected override void Awake()
    {
        instance = this;
        // The saved score from the first frame, not the scene's placeholder until the level starts.
        if (hearCountText != null) hearCountText.text = BKConstant.scoreAmount.ToString();
    }

    protected override void OnEnable()
    {
        gameManager.GameStateChanged += onStateChanged;
        Invoke(0.1f, startPressed);
    }

    protected override void OnDisable() => gameManager.GameStateChanged -= onStateChanged;

    public void OnStartPressed()
    {
        startScreenObj?.SetActive(false);
        gameManager.instance?.StartGame();
    }

    void OnGameStateChanged(GameState state, GameState previous)
    {
        if (hearCountText != null) hearCountText.text = BKConstant.scoreAmount.ToString();
        switch (state)
        {
            case GameState.LEVELSTART:
                Invoke(1f, afterLevelStart);
                break;
            case GameState.CHECKPOINT:
                gameplayView?.OnShow();
                break;
            case GameState.LEVELCOMPLET:
                gameplayView?.LockRetry();
                OnCashCollected(heartPerLevel);
                BKConstant.SetNextLevel();
                gameManager.instance?.winConfetti?.SetActive(true);
                Invoke(1.6f, showLevelComplete);
                break;
            case GameState.LEVELFAIL:
                Invoke(2f, showGameOver);
                break;
        }
    }

    void AfterLevelStart()
    {
        if (!Prefs.HasKey(TutorialCompleteKey) || Prefs.GetInt(TutorialCompleteKey) != 1) OnShowTutorialAnimation();
        if (inputController != null) inputController.canDraw = true;
        gameplayView?.OnShow();
    }

    public void HideTutorial()
    {
        handAnimator?.Play("Empty");
        Time.timeScale = 1f;
        tutorialObj?.SetActive(false);
    }

    public void OnShowTutorialAnimation()
    {
        tutorialObj?.SetActive(true);
        ShowLevelMove();
        StartRoutine(TutorialDelay());
    }

    protected override void LateUpdate()
    {
        // The camera moves and the window resizes: the hand keeps tracing the objects where they show.
        if (tutorialObj != null && tutorialObj.ActiveInHierarchy) ShowLevelMove();
    }

    /// <summary>Gives the hand's trail the level's own first rope, when the level holds one.</summary>
    void ShowLevelMove()
    {
        if (tutorialObj == null) return;
        if (!hintLooked)
        {
            // looked up once: most levels hold no hint
            hintLooked = true;
            ropeHint = Runtime.FindFirst<RopeHint>();
            tutorialTrail = tutorialObj.GetComponentInChildren<OverlayTrail>(includeInactive: true);
        }
        if (ropeHint == null || tutorialTrail == null || !ropeHint.ScreenPath(hintScreenPath)) return;
        var route = tutorialTrail.points;
        route.Clear();
        foreach (var p in hintScreenPath) route.Add(tutorialTrail.ToReference(p));
    }

    public void OnCashCollected(int val)
    {
        heartCount = BKConstant.scoreAmount;
        BKConstant.scoreAmount = BKConstant.AddClamped(BKConstant.scoreAmount, val);
        BKConstant.SaveScore();
        if (heartTransform != null)
            Runtime.Tweens.Scale(heartTransform.SceneObject, new Vector3(1.2f), 0.5f).SetLoops(-1);
        StartRoutine(cashIncrease());
    }

    IEnumerator TutorialDelay()
    {
        switch (BKConstant.LoadedLevel)
        {
            case 1:
                if (drawTutorialText != null)
                {
                    // The drawing hint belongs to the first level only; it comes forward as it shows.
                    drawTutorialText.SetActive(true);
                    Runtime.Tweens.MoveZ(drawTutorialText, -4.216f, 0.3f);
                }
                handAnimator?.Play("Level_1_tutorialAnim");
                break;
            case 2:
                ShowHintText();
                handAnimator?.Play("Level_2_tutorialAnim");
                break;
            case 3:
                ShowHintText();
                handAnimator?.Play("Level_3_tutorialAnim");
                break;
        }
        yield return null;
    }

    /// <summary>A later tutorial level shows the hint text its scene writes; a blank one stays hidden.</summary>
    void ShowHintText()
    {
        if (drawTutorialText?.GetComponent<OverlayText>() is { } t && !string.IsNullOrWhiteSpace(t.text)) drawTutorialText.SetActive(true);
    }

    IEnumerator cashIncrease()
    {
        int count = heartCount + 1;
        while (true)
        {
            int score = BKConstant.scoreAmount;
            // A negative award would leave the range empty; the count then simply lands on the score.
            count = score < heartCount ? score : Math.Clamp(count, heartCount, score);
            if (hearCountText != null) hearCountText.text = count.ToString();
            if (count == score)
            {
                if (heartTransform != null) Runtime.Tweens.KillAll(heartTransform.SceneObject);
                yield break;
            }
            yield return Wait.Seconds(heartCountWinDelay);
            count++;
        }
    }

    /// <summary>Reports a level restart to analytics before a retry reloads the scene. The analytics side registers
    /// an <see cref="ILevelRestartReport"/> as a runtime service; without one the report is lost, as with an
    /// unavailable service.</summary>
    public static void ReportLevelRestart() => Runtime.Current.GetService<ILevelRestartReport>()?.OnLevelRestart();
}
