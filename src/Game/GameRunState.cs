using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;
using Scripts.ControllerRelated;

namespace Heartstrings.Game;

/// <summary>Everything the game keeps for one run: the progress store's fields, the controller each level publishes,
/// the live analytics copies and the handlers of the state broadcast. The game's statics read and write it through
/// <see cref="Current"/>. Its runtime owns it: <see cref="NewRuntime"/> makes the two together and it ends with its
/// runtime, so no run (and no test) sees another's, and two runtimes on one thread (the editor's view and its play)
/// keep theirs apart.</summary>
public sealed class GameRunState
{
    GameRunState(int levels)
    {
        TotalLevels = levels;
        ActualLevelNumber = levels;
    }

    /// <summary>A runtime with a fresh game run and the game's content on it: every host and test fixture makes its
    /// runtime here. The number of levels is the build list's (every scene after the boot scene is a level); without
    /// one the run has none.</summary>
    public static Runtime NewRuntime(RuntimeOptions options, ISceneSource? scenes = null)
    {
        var runtime = new Runtime(options);
        runtime.RunState = new GameRunState(scenes == null ? 0 : Math.Max(0, scenes.SceneCount - 1));
        GameContent.Install(runtime);
        if (scenes != null) runtime.Scenes.Source = scenes;
        return runtime;
    }

    /// <summary>The run of the runtime on this thread.</summary>
    public static GameRunState Current =>
        Runtime.Current.RunState as GameRunState
        ?? throw new InvalidOperationException("the runtime on this thread runs no game: make it with GameRunState.NewRuntime");

    // the progress store (BKConstant), at the values a run starts with
    internal AllLevelInfo? levelInfo;
    internal bool StartLoadingRandomLevels;
    internal int TotalLevels;
    internal int LoadedLevel = 1;
    internal int NextLevel = 1;
    internal int LevelToLoad = 1;
    internal int ActualLevelNumber;
    internal bool hasCheckedSavedLevelLogic;
    internal int scoreAmount;
    internal bool hapticOn;
    // practice runs: the level played as one, the resumed level's attempt still to count, what ran before a switch
    internal int PracticeLevel;
    internal bool resumeAttemptOwed;
    internal int? practiceBeforeSwitch;
    // the level pack this run plays, shown under the level label; null for the game's own levels
    internal string? PackName;

    // the hint: failed attempts in a row and the level they were made on (UIController)
    internal int failStreak, failStreakLevel;
    // the frame Escape closed a level map on (LevelMapView)
    internal long mapEscapeFrame = -1;

    // what the level's controllers publish of themselves
    internal gameManager? gameManager;
    internal Action<GameState, GameState>? gameStateChanged;
    internal cameraManager? cameraManager;
    internal UIController? uiController;
    internal HapticController? hapticController;
    internal SoundController? soundController;

    // the live copies of the analytics controllers, kept across scene loads
    internal FacebookController? facebook;
    /// <summary>The live copy of each level reporter, by its type.</summary>
    internal readonly Dictionary<Type, Component> levelReporters = new();
}
