using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.UI;

/// <summary>The shipped boot scene and levels in a headless session, with the times at which levels came up and
/// states changed, and presses delivered through the overlay's input as a finger would.</summary>
sealed class UiRun : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly List<(int BuildIndex, double Time)> LevelsUp = new();
    public readonly List<(GameState State, double Time)> States = new();
    readonly Action<GameState, GameState> record;

    public UiRun(Dictionary<string, int>? saved = null, int seed = 3)
    {
        string? dir = null;
        if (saved != null)
        {
            dir = TestPaths.NewTempDir();
            var store = new PreferencesStore(Path.Combine(dir, "prefs.json"));
            foreach (var (k, v) in saved) store.SetInt(k, v);
            store.Save();
        }
        Runtime = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, DataDir = dir, Seed = seed, StrictErrors = true });
        Runtime.Scenes.SceneLoaded += s => { if (s.BuildIndex > 0) LevelsUp.Add((s.BuildIndex, Now)); };
        record = (state, _) => States.Add((state, Now));
        gameManager.GameStateChanged += record;
    }

    public Runtime Runtime { get; }
    public double Now => Runtime.Clock.GameTime;
    public UIController UI => UIController.instance!;
    public gameManager Game => gameManager.instance!;

    public void Frames(int n) => Runtime.Frames(n, Step);

    /// <summary>Runs frames until the condition holds; fails after the given game seconds.</summary>
    public void Until(Func<bool> done, double seconds = 10, string what = "condition") => Runtime.Until(done, seconds, what, step: Step);

    /// <summary>Runs until the game time reaches t.</summary>
    public void RunTo(double t) => Runtime.RunTo(t, Step);

    public double TimeOf(GameState s) => States.Last(x => x.State == s).Time;

    /// <summary>Boots and runs until the overlay of the first level is shown.</summary>
    public UiRun UntilShown()
    {
        Until(() => States.Any(s => s.State == GameState.LEVELSTART), what: "LEVELSTART");
        RunTo(TimeOf(GameState.LEVELSTART) + 1.0 + Step);
        return this;
    }

    /// <summary>After a reload: runs until the new level's overlay is shown.</summary>
    public void UntilShownAgain()
    {
        int starts = States.Count(s => s.State == GameState.LEVELSTART);
        Until(() => States.Count(s => s.State == GameState.LEVELSTART) > starts, what: "the next LEVELSTART");
        RunTo(TimeOf(GameState.LEVELSTART) + 1.0 + Step);
    }

    public PressControl Control(string name) =>
        Runtime.FindAll<PressControl>().Single(c => c.SceneObject.Name == name);

    /// <summary>A finger down and up on the middle of the named control.</summary>
    public void Press(string name)
    {
        var (min, size) = Control(name).ScreenRect;
        var at = min + size / 2;
        Runtime.Input.PointerDown(at);
        Runtime.Frame(Step);
        Runtime.Input.PointerUp(at);
        Runtime.Frame(Step);
    }

    public T View<T>() where T : Component => Runtime.FindAll<T>(includeInactive: true).Single();

    public void Dispose()
    {
        gameManager.GameStateChanged -= record;
        Runtime.Dispose();
    }
}

sealed class RestartReports : ILevelRestartReport
{
    public readonly List<int> AtLevel = new();
    public void OnLevelRestart() => AtLevel.Add(BKConstant.LoadedLevel);
}
