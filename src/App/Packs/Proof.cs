using System.Collections.Concurrent;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.App.Packs;

/// <summary>One headless run of a proof: what was played, what it had to end in and what it ended in.</summary>
public sealed record ProofRun(string What, string Expected, string State, string? Error)
{
    public bool Passed => Error == null && State == Expected;

    public string Why => Error != null ? $"{What}: {Error}"
        : Expected == "LEVELCOMPLET" ? $"{What} ends in {State}, not a win"
        : State == "LEVELCOMPLET" ? $"{What} wins, but must fail" : $"{What} ends in {State}, not in a failure";
}

/// <summary>Whether a level is proven, and why not.</summary>
public sealed record ProofResult(IReadOnlyList<ProofRun> Runs)
{
    public bool Proven => Runs.Count > 0 && Runs.All(r => r.Passed);
    /// <summary>"proven", or the first reason it is not.</summary>
    public string Reason => Proven ? "proven" : Runs.Count == 0 ? "nothing was run" : Runs.First(r => !r.Passed).Why;
}

/// <summary>The proof of a level: in fresh headless runs, its recorded solution wins, an attempt with no rope fails,
/// and every wrong attempt its author added fails.</summary>
public static class Proof
{
    /// <summary>Play without drawing anything, after the level has come up.</summary>
    public static ReplayFile NoRope(int level) => new()
    {
        Level = level,
        Steps = [new WaitStep(1.5), new PressStep("Play"), new WaitStep(30)],
        Expect = nameof(GameState.LEVELFAIL),
    };

    /// <summary>Runs the level's proofs (in parallel; each run has its own runtime on its own thread).</summary>
    public static ProofResult Check(ContentLibrary library, int buildIndex, ReplayFile solution, IEnumerable<(string Name, ReplayFile Replay)> fails)
    {
        var jobs = new List<(string What, ReplayFile Replay, string Expected)>
        {
            ("the solution", solution, nameof(GameState.LEVELCOMPLET)),
            ("Play with no rope", NoRope(buildIndex), nameof(GameState.LEVELFAIL)),
        };
        foreach (var (name, r) in fails) jobs.Add(($"the wrong attempt {name}", r, nameof(GameState.LEVELFAIL)));
        var runs = new ProofRun[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var (what, replay, expected) = jobs[i];
            runs[i] = Run(library, buildIndex, what, replay, expected);
        });
        return new ProofResult(runs);
    }

    public static ProofRun Run(ContentLibrary library, int buildIndex, string what, ReplayFile replay, string expected)
    {
        if (replay.Expect != null && replay.Expect != expected)
            return new ProofRun(what, expected, "", $"its \"expect\" is {replay.Expect}, but it must end in {expected}");
        try
        {
            var (state, error) = Play(library, buildIndex, replay);
            return new ProofRun(what, expected, state, error);
        }
        catch (Exception e) when (e is ContentException or UsageException or InvalidOperationException)
        {
            return new ProofRun(what, expected, "", e.Message.Split('\n')[0]);
        }
    }

    /// <summary>Plays a replay on a level of the library, headless, from a fresh start, with nothing saved.</summary>
    public static (string State, string? Error) Play(ContentLibrary library, int buildIndex, ReplayFile replay)
    {
        using var rt = GameSession.Create(new SessionOptions { Library = library, ContentDir = library.Folder, Seed = 1, ResumeAt = buildIndex });
        var driver = new ReplayDriver(rt, replay, buildIndex);
        // as `play --headless --replay` runs it: until the replay ends, with a bound for a level that never comes up
        double limit = 10 + replay.Steps.OfType<WaitStep>().Sum(w => w.Seconds) + 60;
        double t = 0;
        while (!rt.QuitRequested && !driver.Finished && t < limit)
        {
            driver.BeforeFrame(GameSession.FrameStep);
            rt.Frame(GameSession.FrameStep);
            t += GameSession.FrameStep * rt.Clock.TimeScale;
            if (rt.Errors.Count > 0) return (GameSession.StateName(), "the game reported an error: " + rt.Errors[0].Split('\n')[0]);
        }
        if (!driver.Started) return (GameSession.StateName(), "the level never came up");
        return (GameSession.StateName(), driver.Error);
    }

    /// <summary>Every level of a pack checked, in parallel across levels.</summary>
    public static IReadOnlyList<(PackLevel Level, ProofResult Result)> CheckPack(LevelPack pack, ContentLibrary library)
    {
        var results = new ConcurrentDictionary<int, ProofResult>();
        Parallel.ForEach(pack.Levels, l => results[l.Number] = Check(library, l.Number, l.Solution, l.Fails));
        return pack.Levels.Select(l => (l, results[l.Number])).ToList();
    }
}
