using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>Plays a replay headless on the shipped content, as `heartstrings play --headless --replay` does.</summary>
public static class ReplayRunner
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Heartstrings.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string Content => Path.Combine(Root, "content");
    public static string Replays => Path.Combine(Root, "tests", "Levels.Tests", "replays");
    public static readonly string[] StateNames = Enum.GetNames<GameState>();

    /// <summary>What a run ended in. Times are real seconds of the run (unscaled), null when it never happened.</summary>
    public sealed record Result(string State, IReadOnlyList<string> Log, string? Error, double LevelSeconds,
        double? PlayPressedAt, double? FailedAt, double? CompletedAt)
    {
        public double? SecondsFromPlayToFail => PlayPressedAt is double p && FailedAt is double f ? f - p : null;
        public override string ToString() => $"{State} (error: {Error ?? "none"}; play {PlayPressedAt:0.00}, fail {FailedAt:0.00}, win {CompletedAt:0.00})";
    }

    public static Result Play(ReplayFile replay, Vector2 dragOffset = default, int seed = 1)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = Content, Seed = seed, Level = replay.Level, StrictErrors = true });
        double? play = null, failed = null, won = null;
        void OnState(GameState now, GameState old)
        {
            if (now == GameState.LEVELFAIL) failed ??= rt.Clock.UnscaledTime;
            if (now == GameState.LEVELCOMPLET) won ??= rt.Clock.UnscaledTime;
        }
        gameManager.GameStateChanged += OnState;
        var driver = new ReplayDriver(rt, replay) { DragOffset = dragOffset };
        driver.StepStarted += (step, _) => { if (step is PressStep { Name: "Play" }) play ??= rt.Clock.UnscaledTime; };
        HeadlessHost.Run(rt, driver, null);
        gameManager.GameStateChanged -= OnState;
        return new Result(GameSession.StateName(), rt.Log.Lines.ToList(), driver.Error, driver.LevelSeconds, play, failed, won);
    }

    public static Result Play(string json, Vector2 dragOffset = default) =>
        Play(ReplayFile.Parse(json, "inline", StateNames), dragOffset);

    public static ReplayFile Load(string path) => ReplayFile.Parse(File.ReadAllText(path), Path.GetFileName(path), StateNames);

    /// <summary>Replay files of the levels, by name: levelNN-win.json wins, levelNN-fail-*.json must fail.</summary>
    public static IEnumerable<string> ReplayFiles() =>
        Directory.Exists(Replays) ? Directory.GetFiles(Replays, "level*.json").OrderBy(f => f, StringComparer.Ordinal) : Enumerable.Empty<string>();
}
