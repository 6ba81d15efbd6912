using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>Plays a replay headless on the shipped content, as `heartstrings play --headless --replay` does.</summary>
public static class ReplayRunner
{
    public static string Root => Heartstrings.Testing.RepoPaths.Root;

    public static string Content => Path.Combine(Root, "content");
    public static string Replays => Path.Combine(Root, "tests", "Levels.Tests", "replays");
    /// <summary>The shipped levels: every scene of the build list after the boot scene.</summary>
    public static int LevelCount => GameSession.OpenContent(Content).SceneCount - 1;
    public static readonly string[] StateNames = Enum.GetNames<GameState>();

    /// <summary>What a run ended in. Times are real seconds of the run (unscaled), null when it never happened.
    /// The fingerprint hashes the final state of every object, body, rope and preference (<see cref="GameProbe.Fingerprint"/>).
    /// <see cref="Outcomes"/> counts the broadcasts into LEVELCOMPLET or LEVELFAIL and <see cref="ResultCards"/> the result
    /// views that came up; <see cref="Stubs"/> counts anchor markers that belong to no living rope's end.</summary>
    public sealed record Result(string State, IReadOnlyList<string> Log, string? Error, double LevelSeconds,
        double? PlayPressedAt, double? FailedAt, double? CompletedAt, string Fingerprint,
        int Outcomes = 0, int ResultCards = 0, int Stubs = 0, double? PlayToOutcomeGameSeconds = null, double FrameStep = 0,
        string Ropes = "")
    {
        public double? SecondsFromPlayToFail => PlayPressedAt is double p && FailedAt is double f ? f - p : null;
        public override string ToString() =>
            $"{State} (error: {Error ?? "none"}; play {PlayPressedAt:0.00}, fail {FailedAt:0.00}, win {CompletedAt:0.00}; outcomes {Outcomes}, cards {ResultCards}, stubs {Stubs})";
    }

    /// <summary>How a run is played: frame rate, pixel offset or moves of the drawn points, and a look at every frame.</summary>
    public sealed record RunOptions
    {
        public int Fps { get; init; } = 60;
        public Vector2 DragOffset { get; init; }
        public Func<DragPoint, int, Vector2, Vector2>? AdjustPoint { get; init; }
        public Action<Runtime, ReplayDriver>? BeforeFrame { get; init; }
        public int Seed { get; init; } = 1;
        /// <summary>Play on after the replay's steps until the attempt is decided and its result card has had time to
        /// come up, or 32 s after Play; and stop there even while the replay still waits.</summary>
        public bool UntilDecided { get; init; }
    }

    /// <summary>The replay files found in <see cref="Replays"/>, by file name (levelNN-win.json wins, levelNN-fail-*.json
    /// must fail); empty when there are none yet.</summary>
    public static IReadOnlyList<string> ReplayFiles() =>
        Directory.Exists(Replays) ? Directory.GetFiles(Replays, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()! : Array.Empty<string>();

    /// <summary>A replay by file name in <see cref="Replays"/>, or by full path.</summary>
    public static ReplayFile Load(string file) =>
        ReplayFile.Parse(File.ReadAllText(Path.IsPathRooted(file) ? file : Path.Combine(Replays, file)), Path.GetFileName(file), StateNames);

    public static Result Play(ReplayFile replay, Vector2 dragOffset = default, int seed = 1) =>
        Play(replay, new RunOptions { DragOffset = dragOffset, Seed = seed });

    public static Result Play(ReplayFile replay, RunOptions o)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = Content, Seed = o.Seed, ResumeAt = replay.Level, StrictErrors = true });
        double? play = null, failed = null, won = null, playGame = null, outcomeGame = null;
        int outcomes = 0;
        void OnState(GameState now, GameState old)
        {
            if (now is not (GameState.LEVELFAIL or GameState.LEVELCOMPLET)) return;
            outcomes++;
            outcomeGame ??= rt.Clock.GameTime;
            if (now == GameState.LEVELFAIL) failed ??= rt.Clock.UnscaledTime;
            if (now == GameState.LEVELCOMPLET) won ??= rt.Clock.UnscaledTime;
        }
        gameManager.GameStateChanged += OnState;
        var driver = new ReplayDriver(rt, replay) { DragOffset = o.DragOffset, AdjustPoint = o.AdjustPoint };
        driver.StepStarted += (step, _) =>
        {
            if (step is not PressStep { Name: "Play" } || play != null) return;
            play = rt.Clock.UnscaledTime;
            playGame = rt.Clock.GameTime;
        };
        var cards = new HashSet<SceneObject>();
        float step = 1f / o.Fps;
        void Look()
        {
            o.BeforeFrame?.Invoke(rt, driver);
            foreach (var c in ResultCards(rt)) cards.Add(c);
            // Play from the keyboard, which no press step shows
            if (play == null && rt.FindFirst<InputController>() is { PlayPressed: true })
            {
                play = rt.Clock.UnscaledTime;
                playGame = rt.Clock.GameTime;
            }
        }
        if (!o.UntilDecided) HeadlessHost.Run(rt, driver, null, beforeFrame: Look, frameStep: step);
        else
            while (!rt.QuitRequested)
            {
                double now = rt.Clock.GameTime;
                if (outcomeGame is double d && now - d > 2.5) break;
                if (playGame is double p && now - p > 32) break;
                if (driver.Finished && playGame == null) break;
                Look();
                driver.BeforeFrame(step);
                rt.Frame(step);
            }
        gameManager.GameStateChanged -= OnState;
        return new Result(GameSession.StateName(), rt.Log.Lines.ToList(), driver.Error, driver.LevelSeconds, play, failed, won,
            GameProbe.Fingerprint(rt), outcomes, cards.Count, MarkerStubs(rt), outcomeGame - playGame,
            rt.Clock.UnscaledTime / Math.Max(1, rt.Clock.FrameCount), TiedPairs(rt));
    }

    /// <summary>The result views now up: the level-complete and the game-over view.</summary>
    public static IEnumerable<SceneObject> ResultCards(Runtime rt)
    {
        foreach (var v in rt.FindAll<_Quillmoor._Scripts.ViewRelated.LevelCompleteView>()) yield return v.SceneObject;
        foreach (var v in rt.FindAll<_Quillmoor._Scripts.ViewRelated.GameOverView>()) yield return v.SceneObject;
    }

    /// <summary>The objects each living rope ties, in the order of making: "A-B, C-D".</summary>
    public static string TiedPairs(Runtime rt) => string.Join(", ",
        rt.FindAll<_Quillmoor._Scripts.ElementRelated.RopeElement>().OrderBy(e => e.SceneObject.Name, StringComparer.Ordinal)
            .Select(e => $"{e.startConnector?.SceneObject.Name}-{e.endConnector?.SceneObject.Name}"));

    /// <summary>Anchor markers standing in the level beyond the one of each living rope's tied end.</summary>
    public static int MarkerStubs(Runtime rt)
    {
        var template = gameManager.instance?.anchorObject;
        if (template == null) return 0;
        int markers = 0;
        foreach (var ob in rt.FindAll<_Quillmoor._Scripts.ElementRelated.ObstacleElement>())
            foreach (var child in ob.SceneObject.Children)
                if (child != template && child.Name == template.Name && child.ActiveInHierarchy && !child.IsDestroyed) markers++;
        int ends = rt.FindAll<RopeActor>().Where(r => r.isLoaded)
            .Sum(r => r.GetComponent<_Quillmoor._Scripts.ElementRelated.RopeElement>()?.TiedEnds ?? 2);
        return markers - ends;
    }

    public static Result Play(string json, Vector2 dragOffset = default) =>
        Play(ReplayFile.Parse(json, "inline", StateNames), dragOffset);

    public static Result Play(string json, RunOptions o) => Play(ReplayFile.Parse(json, "inline", StateNames), o);
}
