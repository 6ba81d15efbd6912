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

    /// <summary>What a run ended in. Times are real seconds of the run (unscaled), null when it never happened.
    /// The fingerprint hashes the final state of every object, body, rope and preference (<see cref="GameProbe.Fingerprint"/>).</summary>
    public sealed record Result(string State, IReadOnlyList<string> Log, string? Error, double LevelSeconds,
        double? PlayPressedAt, double? FailedAt, double? CompletedAt, string Fingerprint)
    {
        public double? SecondsFromPlayToFail => PlayPressedAt is double p && FailedAt is double f ? f - p : null;
        public override string ToString() => $"{State} (error: {Error ?? "none"}; play {PlayPressedAt:0.00}, fail {FailedAt:0.00}, win {CompletedAt:0.00})";
    }

    /// <summary>The replay files found in <see cref="Replays"/>, by file name (levelNN-win.json wins, levelNN-fail-*.json
    /// must fail); empty when there are none yet.</summary>
    public static IReadOnlyList<string> ReplayFiles() =>
        Directory.Exists(Replays) ? Directory.GetFiles(Replays, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()! : Array.Empty<string>();

    /// <summary>A replay by file name in <see cref="Replays"/>, or by full path.</summary>
    public static ReplayFile Load(string file) =>
        ReplayFile.Parse(File.ReadAllText(Path.IsPathRooted(file) ? file : Path.Combine(Replays, file)), Path.GetFileName(file), StateNames);

    public static Result Play(ReplayFile replay, Vector2 dragOffset = default, int seed = 1)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = Content, Seed = seed, ResumeAt = replay.Level, StrictErrors = true });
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
        return new Result(GameSession.StateName(), rt.Log.Lines.ToList(), driver.Error, driver.LevelSeconds, play, failed, won, GameProbe.Fingerprint(rt));
    }

    public static Result Play(string json, Vector2 dragOffset = default) =>
        Play(ReplayFile.Parse(json, "inline", StateNames), dragOffset);
}
