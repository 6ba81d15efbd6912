using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.App;

public sealed record SoakOptions
{
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Null keeps preferences in memory.</summary>
    public string? DataDir { get; init; }
    /// <summary>Completed levels to play.</summary>
    public int Levels { get; init; } = 500;
    public int Seed { get; init; } = 1;
    /// <summary>Where winning and failing replays are looked for (levelNN-win.json, levelNN-fail*.json); null: none.</summary>
    public string? ReplayDir { get; init; }
    /// <summary>Every this many levels one attempt fails first and is retried.</summary>
    public int FailEvery { get; init; } = 4;
    /// <summary>Completed levels after which managed memory is measured (warm, then end); clamped to <see cref="Levels"/>.</summary>
    public int MemoryFrom { get; init; } = 50;
    public int MemoryTo { get; init; } = 500;
    /// <summary>Stores an ever-growing "soakSeq" preference every frame, so the game saves on every frame, and reports
    /// each completed write's number here (crash tests).</summary>
    public Action<int>? SavedWrite { get; init; }
    /// <summary>Called with the count after each completed level, once its memory is measured (heap snapshots).</summary>
    public Action<int>? LevelCompleted { get; init; }
    /// <summary>Game seconds a level may take before the soak calls it stuck.</summary>
    public double StuckSeconds { get; init; } = 120;
}

public sealed record SoakResult
{
    public int Levels { get; init; }
    public int RandomLevels { get; init; }
    public int FailedAttempts { get; init; }
    public int Retries { get; init; }
    public int ReplayWins { get; init; }
    public int ReplayFails { get; init; }
    public int FallbackWins { get; init; }
    public long MemoryFromBytes { get; init; }
    public long MemoryToBytes { get; init; }
    public int MemoryFromLevel { get; init; }
    public int MemoryToLevel { get; init; }
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    public long Frames { get; init; }
    /// <summary>Exceptions the runtime caught, and replays that did not end as they should.</summary>
    public IReadOnlyList<string> Errors { get; init; } = Array.Empty<string>();
    /// <summary>Why the soak stopped early (a level stuck), or null.</summary>
    public string? Stopped { get; init; }

    public double MemoryGrowthPercent => MemoryFromBytes > 0 ? 100.0 * (MemoryToBytes - MemoryFromBytes) / MemoryFromBytes : 0;
    public bool Ok => Errors.Count == 0 && Stopped == null;

    public string ClosingLine => string.Create(CultureInfo.InvariantCulture,
        $"soak: {Levels} levels ({Levels - RandomLevels} in order, {RandomLevels} random), {FailedAttempts} failed attempts, {Retries} retries, " +
        $"{ReplayWins} replay wins, {FallbackWins} fallback wins, {Errors.Count} errors; memory {MemoryFromBytes / 1048576.0:0.00} MB at level {MemoryFromLevel}, " +
        $"{MemoryToBytes / 1048576.0:0.00} MB at level {MemoryToLevel} ({MemoryGrowthPercent:+0.0;-0.0} %); {GameSeconds:0} s of play in {WallSeconds:0.0} s " +
        $"({(WallSeconds > 0 ? GameSeconds / WallSeconds : 0):0}x real time){(Stopped != null ? "; stopped: " + Stopped : "")}");
}

/// <summary>Plays level after level headless through the real progression: the boot scene, each level's result view
/// and its Next button, failures and the failure view's Retry, and random levels after the last one.
/// A level is won by its winning replay when there is one (levelNN-win.json). Without one the soak waits until the
/// level lets the player draw and then calls <see cref="gameManager.WinGame"/>, as a solved level would: that exercises
/// every step of progression, saving and scene loading, but not the level's own physics. Failed attempts play a
/// failing replay (levelNN-fail*.json) when there is one, else call <see cref="gameManager.LooseGame"/>.</summary>
public static class Soak
{
    const string SeqKey = "soakSeq";
    // After the level comes up: 0.1 s until it starts, 1 s until drawing is allowed.
    const double SettleSeconds = 1.25;

    enum Phase { WaitLevel, Playing, WaitResult, PressNext, PressRetry }

    public static SoakResult Run(SoakOptions o)
    {
        var wall = Stopwatch.StartNew();
        using var rt = GameSession.Create(new SessionOptions { ContentDir = o.ContentDir, DataDir = o.DataDir, Seed = o.Seed });
        // The in-memory log and analytics buffers are bounded (200,000 and 10,000 lines) and would fill for most of a
        // long soak; kept to 200 and 100 lines here, full within the first levels, so the memory figure shows leaks
        // rather than a buffer filling up.
        rt.Log.MemoryLimit = 200;
        AnalyticsLog.Get(rt).MemoryLimit = 100;
        var replays = FindReplays(o.ReplayDir);
        int memFrom = Math.Clamp(o.MemoryFrom, 1, o.Levels), memTo = Math.Clamp(o.MemoryTo, memFrom, o.Levels);
        var errors = new List<string>();
        int completed = 0, random = 0, failed = 0, retries = 0, replayWins = 0, replayFails = 0, fallbackWins = 0;
        long memA = 0, memB = 0;
        string? stopped = null;

        int seq = rt.Prefs.GetInt(SeqKey);
        int writes = rt.Prefs.WriteCount;
        bool levelLoaded = false;
        rt.Scenes.SceneLoaded += s => { if (s.BuildIndex >= 1) levelLoaded = true; };
        rt.Scenes.SceneLoadFailed += (i, m) => errors.Add($"scene {i} failed to load: {m.Split('\n')[0]}");

        var phase = Phase.WaitLevel;
        bool failThisAttempt = false, failedHere = false, usingReplay = false, randomHere = false;
        ReplayDriver? driver = null;
        double levelTime = 0, sinceState = 0, sincePress = 0, afterReplay = 0;
        int level = 0;
        long frames = 0;
        bool pressing = false;
        Vector2 pressAt = default;
        int seenErrors = 0;

        while (completed < o.Levels && stopped == null)
        {
            if (levelLoaded)
            {
                levelLoaded = false;
                level = rt.Scenes.ActiveBuildIndex;
                // random order as the level came up: the last ordered level turns it on at its win
                randomHere = BKConstant.StartLoadingRandomLevels;
                failThisAttempt = !failedHere && o.FailEvery > 0 && completed % o.FailEvery == o.FailEvery - 1;
                var file = Pick(replays, level, failThisAttempt);
                driver = file != null ? new ReplayDriver(rt, file) : null;
                usingReplay = driver != null;
                phase = Phase.WaitLevel;
                levelTime = sinceState = afterReplay = 0;
            }

            if (o.SavedWrite != null) rt.Prefs.SetInt(SeqKey, ++seq);
            driver?.BeforeFrame(GameSession.FrameStep);
            if (pressing) { rt.Input.PointerUp(pressAt); pressing = false; }
            rt.Frame(GameSession.FrameStep);
            frames++;
            double dt = GameSession.FrameStep * rt.Clock.TimeScale;
            levelTime += dt; sinceState += dt; sincePress += dt;
            if (o.SavedWrite != null && rt.Prefs.WriteCount != writes)
            {
                writes = rt.Prefs.WriteCount;
                o.SavedWrite(seq);
            }
            for (; seenErrors < rt.Errors.Count; seenErrors++) errors.Add($"level {level} (#{completed + 1}): {rt.Errors[seenErrors].Split('\n')[0]}");

            var gm = gameManager.instance is { IsAlive: true } g && level >= 1 ? g : null;
            var state = gm?.GameState ?? GameState.NONE;
            switch (phase)
            {
                case Phase.WaitLevel:
                    if (gm != null && state == GameState.LEVELSTART && !rt.Scenes.IsLoadPending) { phase = Phase.Playing; sinceState = 0; }
                    break;
                case Phase.Playing:
                    if (usingReplay && state is not (GameState.LEVELCOMPLET or GameState.LEVELFAIL) && driver!.Finished)
                    {
                        // A replay's last wait may end a little before its level decides; give it a few more seconds.
                        afterReplay += dt;
                        if (driver.Error != null || afterReplay > 8)
                        {
                            errors.Add($"level {level}: {(failThisAttempt ? "failing" : "winning")} replay: {driver.Error ?? "ended in " + state}");
                            usingReplay = false;
                            sinceState = SettleSeconds;
                        }
                    }
                    else if (!usingReplay && sinceState >= SettleSeconds && state is not (GameState.LEVELCOMPLET or GameState.LEVELFAIL))
                    {
                        if (failThisAttempt) gm!.LooseGame(); else { gm!.WinGame(); fallbackWins++; }
                    }
                    if (state == GameState.LEVELCOMPLET)
                    {
                        if (usingReplay && !failThisAttempt) replayWins++;
                        if (failThisAttempt) errors.Add($"level {level}: the failing attempt won");
                        phase = Phase.PressNext; sinceState = 0; driver = null;
                    }
                    else if (state == GameState.LEVELFAIL)
                    {
                        if (usingReplay && failThisAttempt) replayFails++;
                        if (!failThisAttempt) errors.Add($"level {level}: the winning attempt failed");
                        failed++;
                        phase = Phase.PressRetry; sinceState = 0; driver = null;
                    }
                    break;
                case Phase.PressNext:
                case Phase.PressRetry:
                    if (rt.Scenes.IsLoadPending || sincePress < 0.5) break;
                    var control = FindControl(rt, phase == Phase.PressNext ? "Next" : "Retry");
                    if (control == null) break;
                    var (min, size) = control.ScreenRect;
                    pressAt = min + size / 2;
                    rt.Input.PointerDown(pressAt);
                    pressing = true;
                    sincePress = 0;
                    if (phase == Phase.PressNext)
                    {
                        completed++;
                        failedHere = false;
                        if (randomHere) random++;
                        if (completed == memFrom) memA = GC.GetTotalMemory(true);
                        if (completed == memTo) memB = GC.GetTotalMemory(true);
                        o.LevelCompleted?.Invoke(completed);
                    }
                    else { retries++; failedHere = true; }
                    phase = Phase.WaitResult;
                    break;
                case Phase.WaitResult:
                    // The press was made; the next level (or the retried one) comes up through levelLoaded.
                    break;
            }
            if (levelTime > o.StuckSeconds) stopped = $"level {level} (#{completed + 1}) stuck in {state} ({phase}) for {o.StuckSeconds} s";
            if (rt.QuitRequested) stopped = "the game quit";
        }
        rt.Prefs.FlushIfDirty();
        if (o.SavedWrite != null && rt.Prefs.WriteCount != writes) o.SavedWrite(seq);
        return new SoakResult
        {
            Levels = completed, RandomLevels = random, FailedAttempts = failed, Retries = retries,
            ReplayWins = replayWins, ReplayFails = replayFails, FallbackWins = fallbackWins,
            MemoryFromBytes = memA, MemoryToBytes = memB, MemoryFromLevel = memFrom, MemoryToLevel = memTo,
            GameSeconds = rt.Clock.GameTime, WallSeconds = wall.Elapsed.TotalSeconds, Frames = frames,
            Errors = errors, Stopped = stopped,
        };
    }

    static PressControl? FindControl(Runtime rt, string name)
    {
        foreach (var c in rt.FindAll<PressControl>())
            if (c.SceneObject.Name == name && c.IsActiveAndEnabled && c.interactable) return c;
        return null;
    }

    /// <summary>Replays by level: the winning one and the failing ones.</summary>
    static Dictionary<int, (ReplayFile? Win, List<ReplayFile> Fails)> FindReplays(string? dir)
    {
        var map = new Dictionary<int, (ReplayFile? Win, List<ReplayFile> Fails)>();
        if (dir == null || !Directory.Exists(dir)) return map;
        var states = Enum.GetNames<GameState>();
        foreach (var path in Directory.GetFiles(dir, "level*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            bool win = name.EndsWith("-win", StringComparison.Ordinal);
            bool fail = name.Contains("-fail", StringComparison.Ordinal);
            if (!win && !fail) continue;
            var r = ReplayFile.Parse(File.ReadAllText(path), path, states);
            if (!map.TryGetValue(r.Level, out var e)) e = (null, new List<ReplayFile>());
            if (win) e.Win = r; else e.Fails.Add(r);
            map[r.Level] = e;
        }
        return map;
    }

    static ReplayFile? Pick(Dictionary<int, (ReplayFile? Win, List<ReplayFile> Fails)> replays, int level, bool fail)
    {
        if (!replays.TryGetValue(level, out var e)) return null;
        return fail ? (e.Fails.Count > 0 ? e.Fails[0] : null) : e.Win;
    }

    /// <summary>The replays folder of the source tree, looked for up from the executable; null when not found.</summary>
    public static string? DefaultReplayDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Levels.Tests", "replays");
            if (File.Exists(Path.Combine(dir.FullName, "Heartstrings.slnx"))) return Directory.Exists(p) ? p : null;
        }
        return null;
    }
}
