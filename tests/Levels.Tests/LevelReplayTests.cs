using System.Collections.Concurrent;
using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>Every level is played: its winning replay (also with the drawn points nudged by a few pixels), its scripted
/// failures, Play with no rope, and a straight rope between every other ordered pair of tie-able objects.</summary>
public class LevelReplayTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in ReplayRunner.ReplayFiles()) data.Add(Path.GetFileName(f));
        if (data.Count == 0) data.Add("");
        return data;
    }

    public static TheoryData<string> WinFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in ReplayRunner.ReplayFiles().Where(f => f.EndsWith("-win.json"))) data.Add(Path.GetFileName(f));
        if (data.Count == 0) data.Add("");
        return data;
    }

    /// <summary>The theories above play whatever replay files they find; this is what they must find: a winning replay
    /// for every level of the build list, and each file of a level in it, expecting what its name says.</summary>
    [Fact]
    public void Every_level_has_its_winning_replay_and_each_replay_expects_what_its_name_says()
    {
        var files = ReplayRunner.ReplayFiles();
        var levels = Enumerable.Range(1, ReplayRunner.LevelCount).ToList();
        Assert.Equal(levels.Select(l => $"level{l:00}-win.json"), files.Where(f => f.EndsWith("-win.json")));
        foreach (var f in files)
        {
            var replay = ReplayRunner.Load(f);
            Assert.True(f.StartsWith($"level{replay.Level:00}-", StringComparison.Ordinal), $"{f} is a replay of level {replay.Level}");
            Assert.Contains(replay.Level, levels);
            Assert.True(f.EndsWith("-win.json") ? replay.Expect == "LEVELCOMPLET" : f.Contains("-fail-") && replay.Expect == "LEVELFAIL",
                $"{f} expects {replay.Expect ?? "nothing"}");
        }
    }

    static readonly Vector2[] Nudges = { new(3, 0), new(-3, 0), new(0, 3), new(0, -3), new(2, 2), new(-2, -2) };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_replay_ends_as_it_expects(string file)
    {
        Assert.False(file == "", $"no replay files in {ReplayRunner.Replays}");
        var replay = ReplayRunner.Load(Path.Combine(ReplayRunner.Replays, file));
        Assert.NotNull(replay.Expect);
        var r = ReplayRunner.Play(replay);
        Assert.True(r.State == replay.Expect, $"{file}: {r}");
        if (replay.Expect == "LEVELFAIL" && r.SecondsFromPlayToFail is double s)
            Assert.True(s <= 20, $"{file}: failed {s:0.0} s after Play");
    }

    static readonly int[] FrameRates = [30, 45, 120];

    /// <summary>A player's machine may run at another frame rate than the replays' 60: every replay ends the same at
    /// 30, 45 and 120 frames a second, and is decided within 30 s of Play.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Each_replay_ends_as_it_expects_at_other_frame_rates(string file)
    {
        Assert.False(file == "", $"no replay files in {ReplayRunner.Replays}");
        var replay = ReplayRunner.Load(file);
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(FrameRates, fps =>
        {
            var r = ReplayRunner.Play(replay, new ReplayRunner.RunOptions { Fps = fps });
            if (AttemptScriptTests.Problem(r, replay.Expect) is { } p) failures.Add($"{fps} fps: {p}");
            // The host really stepped at that rate.
            else if (Math.Abs(r.FrameStep - 1.0 / fps) > 1e-6) failures.Add($"{fps} fps: stepped {r.FrameStep} s a frame");
        });
        Assert.True(failures.IsEmpty, file + ": " + string.Join("; ", failures.OrderBy(f => f)));
    }

    [Theory]
    [MemberData(nameof(WinFiles))]
    public void A_winning_replay_still_wins_with_every_point_nudged(string file)
    {
        Assert.False(file == "", $"no winning replay files in {ReplayRunner.Replays}");
        var replay = ReplayRunner.Load(Path.Combine(ReplayRunner.Replays, file));
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(Nudges, n =>
        {
            var r = ReplayRunner.Play(replay, n);
            if (r.State != "LEVELCOMPLET") failures.Add($"nudge {n}: {r}");
        });
        Assert.True(failures.IsEmpty, file + ": " + string.Join("; ", failures));
    }

    [Theory]
    [MemberData(nameof(WinFiles))]
    public void Play_with_no_rope_or_a_wrong_straight_rope_fails_within_20_seconds(string file)
    {
        Assert.False(file == "", $"no winning replay files in {ReplayRunner.Replays}");
        var win = ReplayRunner.Load(Path.Combine(ReplayRunner.Replays, file));
        var names = TieableObjects(win.Level);
        Assert.True(names.Count == names.Distinct().Count(), $"level {win.Level}: tie-able objects need unique names: {string.Join(", ", names)}");
        var intended = new HashSet<(string, string)>();
        foreach (var d in win.Steps.OfType<DragStep>())
            if (d.Points[0].Name is { } a && d.Points[^1].Name is { } b) { intended.Add((a, b)); intended.Add((b, a)); }

        var attempts = new List<(string What, string Json)> { ("no rope", Attempt(win.Level, null)) };
        foreach (var a in names)
            foreach (var b in names)
                if (a != b && !intended.Contains((a, b))) attempts.Add(($"{a} -> {b}", Attempt(win.Level, (a, b))));

        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(attempts, at =>
        {
            var r = ReplayRunner.Play(at.Json);
            // A straight drag that meets the intended partner on its way ends there: that is the right rope, not a wrong one.
            if (JoinedPair(r.Log) is { } joined && intended.Contains(joined)) return;
            if (r.State != "LEVELFAIL") failures.Add($"{at.What}: {r}");
            else if (r.SecondsFromPlayToFail is not double s || s > 20) failures.Add($"{at.What}: failed {r.SecondsFromPlayToFail:0.0} s after Play");
        });
        Assert.True(failures.IsEmpty, $"level {win.Level}: " + string.Join("; ", failures.OrderBy(f => f)));
    }

    /// <summary>The two objects the run's last rope joined, read from the drag's log lines.</summary>
    static (string, string)? JoinedPair(IReadOnlyList<string> log)
    {
        string? from = null, to = null;
        foreach (var line in log)
        {
            if (line.StartsWith("drag begin", StringComparison.Ordinal)) { from = line["drag begin".Length..]; to = null; }
            else if (line.StartsWith("drag end", StringComparison.Ordinal)) to = line["drag end".Length..];
            else if (line.IndexOf(">dragging>>", StringComparison.Ordinal) is int k and > 0) to = line[..k].Split('/')[0];
        }
        return from != null && to != null ? (from, to) : null;
    }

    static string Attempt(int level, (string A, string B)? rope)
    {
        string drag = rope is var (a, b) ? $"{{ \"drag\": [\"{a}\", \"{b}\"] }}, {{ \"wait\": 0.5 }}, " : "";
        return $"{{ \"level\": {level}, \"steps\": [ {{ \"wait\": 1.5 }}, {drag}{{ \"press\": \"Play\" }}, {{ \"wait\": 21 }} ] }}";
    }

    /// <summary>Names of the objects a rope may start or end on: obstacles on the input's draw layers.</summary>
    static List<string> TieableObjects(int level)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, Level = level, StrictErrors = true });
        rt.Scenes.LoadScene(level);
        rt.Scenes.ApplyPendingNow();
        var input = rt.FindFirst<InputController>();
        Assert.NotNull(input);
        int mask = input.drawArea;
        return rt.FindAll<ObstacleElement>()
            .Where(o => (mask & (1 << o.SceneObject.Layer)) != 0 && o.SceneObject.GetComponent<Collider>() != null)
            .Select(o => o.SceneObject.Name).ToList();
    }
}
