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

    /// <summary>Failed attempts in a row on a level after which the hint is offered.</summary>
    public const int FailsBeforeHint = 2;
    // Failed attempts in a row and the level they were made on; a win, or another level, starts the count again.
    static int FailStreak { get => GameRunState.Current.failStreak; set => GameRunState.Current.failStreak = value; }
    static int FailStreakLevel { get => GameRunState.Current.failStreakLevel; set => GameRunState.Current.failStreakLevel = value; }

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

    List<RopeHint>? hints;
    OverlayTrail? tutorialTrail;
    readonly List<Vector2> hintScreenPath = new();
    // The rope the hand shows for a stuck player (-1: the tutorial's first rope); asked once the hint button is pressed.
    int hintShown = -1;
    bool hintAsked;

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
                FailStreak = 0;
                gameplayView?.LockRetry();
                // A practice run pays nothing and leaves the next level where the main run has it.
                if (!BKConstant.InPractice)
                {
                    int before = BKConstant.scoreAmount;
                    OnCashCollected(heartPerLevel);
                    BKConstant.AddLevelHearts(BKConstant.LoadedLevel, BKConstant.scoreAmount - before);
                    BKConstant.SetNextLevel();
                }
                gameManager.instance?.winConfetti?.SetActive(true);
                Invoke(1.6f, showLevelComplete);
                break;
            case GameState.LEVELFAIL:
                int level = BKConstant.PlayingLevel;
                FailStreak = FailStreakLevel == level ? FailStreak + 1 : 1;
                FailStreakLevel = level;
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
        if (hintAsked && tutorialObj is { ActiveInHierarchy: false } && inputController is { PlayPressed: false, IsBuildingRope: false })
        {
            // the rope the hand showed is tied: on to the next one the level needs
            int tied = TiedRopes;
            if (tied > hintShown && tied < Hints.Count) ShowHint(tied);
        }
        // The camera moves and the window resizes: the hand keeps tracing the objects where they show.
        if (tutorialObj != null && tutorialObj.ActiveInHierarchy) ShowLevelMove();
        ShowHintButton();
    }

    /// <summary>The level's rope hints in drawing order, looked up once.</summary>
    public IReadOnlyList<RopeHint> Hints => hints ??= RopeHint.OfLevel(Runtime);

    /// <summary>Failed attempts in a row on the level being played.</summary>
    public static int FailsInARow => FailStreakLevel == BKConstant.PlayingLevel ? FailStreak : 0;

    /// <summary>The player is stuck on a level that has hints: the hint button is there to press until Play.</summary>
    public bool HintOffered => FailsInARow >= FailsBeforeHint && Hints.Count > 0 && inputController is not { PlayPressed: true };

    int TiedRopes
    {
        get
        {
            int n = 0;
            if (inputController == null) return 0;
            // by index: a foreach over the read-only list would box its enumerator every frame a hint is up
            var ropes = inputController.Ropes;
            for (int i = 0; i < ropes.Count; i++)
                if (!ropes[i].Removed) n++;
            return n;
        }
    }

    void ShowHintButton()
    {
        var button = gameplayView?.hintButtonObj;
        if (button == null) return;
        bool show = HintOffered && gameplayView!.playButtonObj is not { ActiveSelf: false };
        if (button.ActiveSelf == show) return;
        button.SetActive(show);
        if (!show) return;
        // it pops in, so the player notices the new button
        button.Transform.LocalScale = new Vector3(0.2f);
        Runtime.Tweens.Scale(button, Vector3.One, 0.35f).SetEase(Ease.OutBack);
    }

    /// <summary>The hint button's handler: the hand shows the rope to draw now (the first, or the next after those
    /// already tied).</summary>
    public void OnHintButtonPressed()
    {
        if (!HintOffered) return;
        hintAsked = true;
        ShowHint(Math.Min(TiedRopes, Hints.Count - 1));
    }

    void ShowHint(int index)
    {
        if (tutorialObj == null) return;
        hintShown = index;
        drawTutorialText?.SetActive(false);
        tutorialObj.SetActive(true);
        ShowLevelMove();
        handAnimator?.Play(TutorialHandGraph.Hint);
    }

    /// <summary>Gives the hand's trail the route of the rope it shows, when the level holds one.</summary>
    void ShowLevelMove()
    {
        if (tutorialObj == null) return;
        tutorialTrail ??= tutorialObj.GetComponentInChildren<OverlayTrail>(includeInactive: true);
        var all = Hints;
        if (all.Count == 0) return;
        var ropeHint = all[Math.Clamp(hintShown, 0, all.Count - 1)];
        if (tutorialTrail == null || !ropeHint.ScreenPath(hintScreenPath)) return;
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
        switch (BKConstant.PlayingLevel)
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
