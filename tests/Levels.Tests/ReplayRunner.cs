using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;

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

    /// <param name="Fingerprint">Hash of the final state of every object, body, rope and preference (<see cref="GameProbe.Fingerprint"/>).</param>
    public sealed record Result(string State, IReadOnlyList<string> Log, string? Error, double LevelSeconds, string Fingerprint);

    /// <summary>The replay files found in <see cref="Replays"/>, by file name; empty when there are none yet.</summary>
    public static IReadOnlyList<string> ReplayFiles() =>
        Directory.Exists(Replays) ? Directory.GetFiles(Replays, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()! : Array.Empty<string>();

    public static ReplayFile Load(string fileName) =>
        ReplayFile.Parse(File.ReadAllText(Path.Combine(Replays, fileName)), fileName, Enum.GetNames<_Quillmoor._Scripts.ControllerRelated.GameState>());

    public static Result Play(ReplayFile replay, Vector2 dragOffset = default, int seed = 1)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = Content, Seed = seed, Level = replay.Level, StrictErrors = true });
        var driver = new ReplayDriver(rt, replay) { DragOffset = dragOffset };
        HeadlessHost.Run(rt, driver, null);
        return new Result(GameSession.StateName(), rt.Log.Lines.ToList(), driver.Error, driver.LevelSeconds, GameProbe.Fingerprint(rt));
    }

    public static Result Play(string json, Vector2 dragOffset = default) =>
        Play(ReplayFile.Parse(json, "inline", Enum.GetNames<_Quillmoor._Scripts.ControllerRelated.GameState>()), dragOffset);
}
