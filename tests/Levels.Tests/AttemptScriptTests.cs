using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>Every replay of every level, played the way a stranger varies it: stray and repeated drags before and
/// after Play, Play the instant the last drag ends, drags that start or end just off an object, Undo with the finger
/// down, Undo and draw again. Each variant must end as the replay does, with one outcome, no anchor marker left
/// without its rope, at most one result card, and within 30 s of Play.</summary>
public class AttemptScriptTests
{
    public static readonly string[] Mechanisms =
    [
        "stray drags before Play", "stray drags after Play", "Play at once after the last drag",
        "off-centre start", "off-centre end", "start in the glow", "end in the glow", "Undo mid-drag", "Space mid-drag", "Undo at once and draw again", "Undo once built and draw again",
    ];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in ReplayRunner.ReplayFiles())
        {
            bool drags = ReplayRunner.Load(f).Steps.Any(s => s is DragStep);
            // Without a drawn rope only the stray drags apply.
            foreach (var m in Mechanisms)
                if (drags || m.StartsWith("stray")) data.Add(m, f);
        }
        // No replay files is a fault of its own, not a pass.
        if (data.Count == 0) data.Add(Mechanisms[0], "");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_varied_attempt_ends_as_designed(string mechanism, string file)
    {
        Assert.False(file == "", $"no replay files in {ReplayRunner.Replays}");
        var replay = ReplayRunner.Load(file);
        var facts = LevelFacts.Of(replay.Level);
        var runs = Variants(mechanism, replay, facts).ToList();
        Assert.NotEmpty(runs);
        // A drag moved off its object may cross another one first: such a run is another attempt, not this one.
        string pairs = runs.Any(r => r.Moved != null) ? ReplayRunner.Play(replay, new ReplayRunner.RunOptions()).Ropes : "";
        var failures = new ConcurrentBag<string>();
        int applied = 0;
        Parallel.ForEach(runs, run =>
        {
            var r = ReplayRunner.Play(run.Json, run.Options);
            if (run.Moved != null && (!run.Moved() || r.Ropes != pairs)) return;
            string? expect = replay.Expect!;
            if (run.Reference is { } reference)
            {
                var edge = ReplayRunner.Play(reference.Json, reference.Options);
                if (!reference.Moved!() || edge.Ropes != pairs) return;
                if (r.Ropes != edge.Ropes) failures.Add($"{run.What}: tied {r.Ropes}, from the edge {edge.Ropes}");
                expect = null;
            }
            Interlocked.Increment(ref applied);
            if (Problem(r, expect) is { } p) failures.Add($"{run.What}: {p}");
        });
        Assert.True(failures.IsEmpty, $"{file}, {mechanism}: " + string.Join("; ", failures.OrderBy(f => f)));
        Assert.True(applied > 0, $"{file}, {mechanism}: no variant applies");
    }

    public static TheoryData<string, double> UndoCases()
    {
        var data = new TheoryData<string, double>();
        foreach (var f in ReplayRunner.ReplayFiles().Where(f => f.EndsWith("-win.json")))
            foreach (double wait in new[] { 0.0, 0.6 }) data.Add(f, wait);
        if (data.Count == 0) data.Add("", 0);
        return data;
    }

    /// <summary>Undo, at once or once the rope is built, takes the rope and its two markers and leaves every other
    /// object of the level where it was (nothing knocked over, no knot left behind).</summary>
    [Theory]
    [MemberData(nameof(UndoCases))]
    public void Undo_moves_nothing_but_its_rope(string file, double wait)
    {
        Assert.False(file == "", $"no replay files in {ReplayRunner.Replays}");
        var replay = ReplayRunner.Load(file);
        var drag = replay.Steps.OfType<DragStep>().First();
        var json = Json(replay, [new WaitStep(1.5), drag, new WaitStep(wait), new PressStep("Undo"), new WaitStep(1.5)]);
        Dictionary<string, (Vector3, Quaternion)>? before = null, after = null;
        var r = ReplayRunner.Play(json, new ReplayRunner.RunOptions
        {
            BeforeFrame = (rt, driver) =>
            {
                if (before == null && driver.CurrentStep is PressStep) before = Poses(rt);
                else if (before != null) after = Poses(rt);
            },
        });
        Assert.Null(r.Error);
        Assert.NotNull(after);
        Assert.Equal("", r.Ropes);
        Assert.Equal(0, r.Stubs);
        var moved = after!.Where(p => before!.TryGetValue(p.Key, out var b)
            && (Vector3.Distance(b.Item1, p.Value.Item1) > 1e-3f || MathF.Abs(Quaternion.Dot(b.Item2, p.Value.Item2)) < 0.99999f))
            .Select(p => p.Key).ToList();
        Assert.True(moved.Count == 0, $"{file}: moved by Undo: {string.Join(", ", moved)}");
    }

    /// <summary>World poses of the level's physical objects (with a collider or a body) apart from the couple, by path.</summary>
    static Dictionary<string, (Vector3, Quaternion)> Poses(Runtime rt)
    {
        var gm = gameManager.instance;
        var poses = new Dictionary<string, (Vector3, Quaternion)>();
        foreach (var c in rt.FindAll<Component>())
        {
            if (c is not (Collider or Rigidbody)) continue;
            var o = c.SceneObject;
            string path = o.Name;
            bool skip = false;
            for (var p = o; p != null; p = p.Parent)
            {
                if (p == gm?.Mark || p == gm?.Katy) skip = true;
                if (p != o) path = p.Name + "/" + path;
            }
            if (!skip) poses.TryAdd(path, (o.Transform.Position, o.Transform.Rotation));
        }
        return poses;
    }

    /// <summary>What is wrong with a run that should end in <paramref name="expect"/> (or either way), or null.</summary>
    public static string? Problem(ReplayRunner.Result r, string? expect)
    {
        if (r.Error != null) return r.Error;
        if (expect != null && r.State != expect) return $"ended {r}";
        if (r.Outcomes != 1) return $"{r.Outcomes} outcomes: {r}";
        if (r.ResultCards > 1) return $"{r.ResultCards} result cards: {r}";
        if (r.Stubs != 0) return $"{r.Stubs} anchor markers without their rope: {r}";
        if (r.PlayToOutcomeGameSeconds is not double s) return $"no outcome after Play: {r}";
        if (s > 30) return $"decided {s:0.0} s after Play";
        return null;
    }

    /// <summary>One run; <paramref name="Moved"/> tells afterwards whether a point was really moved off its object.</summary>
    /// <summary>One run; <paramref name="Moved"/> tells afterwards whether a point was really moved off its object.
    /// With a <paramref name="Reference"/>, the run must end as that one does instead of as the replay does.</summary>
    sealed record Run(string What, string Json, ReplayRunner.RunOptions Options, Func<bool>? Moved = null, Run? Reference = null);

    enum Spot { OffCentre, Edge, Glow }

    static IEnumerable<Run> Variants(string mechanism, ReplayFile replay, LevelFacts facts)
    {
        var steps = replay.Steps.ToList();
        int play = steps.FindIndex(s => s is PressStep { Name: "Play" });
        Assert.True(play >= 0, "the replay presses Play");
        var drags = steps.OfType<DragStep>().ToList();
        var plain = new ReplayRunner.RunOptions { UntilDecided = true };
        switch (mechanism)
        {
            case "stray drags before Play":
            {
                var stray = Stray(facts);
                // The same pair again only when the level allows no further rope: elsewhere it is a rope of its own.
                if (!facts.CanConnectMore) stray.AddRange(drags.Select(Step));
                yield return new Run(mechanism, Json(replay, steps.Take(play).Concat(stray).Concat(steps.Skip(play))), plain);
                break;
            }
            case "stray drags after Play":
            {
                var stray = Stray(facts);
                stray.AddRange(drags.Select(Step));
                yield return new Run(mechanism, Json(replay, steps.Take(play + 1).Concat(stray).Concat(steps.Skip(play + 1))), plain);
                break;
            }
            case "Play at once after the last drag":
            {
                int last = steps.FindLastIndex(play, s => s is DragStep);
                if (last < 0) break;
                var quick = steps.Where((s, i) => !(s is WaitStep && i > last && i < play));
                yield return new Run(mechanism, Json(replay, quick), plain);
                break;
            }
            case "off-centre start" or "off-centre end" or "start in the glow" or "end in the glow":
            {
                if (drags.Count == 0) break;
                bool start = mechanism.Contains("start");
                var spot = mechanism.Contains("glow") ? Spot.Glow : Spot.OffCentre;
                Run Shifted(Vector2 dir, Spot where, Run? reference)
                {
                    bool moved = false;
                    return new Run($"{mechanism} {dir}", Json(replay, steps), plain with
                    {
                        AdjustPoint = (p, i, screen) =>
                        {
                            if (!(start ? i == 0 : i == LastIndex(p, drags, i))) return screen;
                            var at = Moved(p, screen, dir, where);
                            moved |= at != screen;
                            return at;
                        },
                    }, () => moved, reference);
                }
                // In the glow a drag ties what a drag from the object's edge there ties. Whether the level admits a
                // rope from the very edge of an object is its own design, so only the objects tied are compared.
                foreach (var dir in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
                    yield return Shifted(dir, spot, spot == Spot.Glow ? Shifted(dir, Spot.Edge, null) : null);
                break;
            }
            case "Undo mid-drag":
                if (drags.Count == 0) break;
                yield return new Run(mechanism, Json(replay, steps), plain with { BeforeFrame = BackspaceMidDrag() });
                break;
            case "Space mid-drag":
            {
                // Play from the keyboard while the finger still draws the last rope: it waits for that rope.
                int last = steps.FindLastIndex(play, s => s is DragStep);
                if (last < 0) break;
                int target = steps.Take(last + 1).Count(s => s is DragStep);
                var rest = steps.Where((s, i) => i != play && !(s is WaitStep && i > last && i < play));
                bool pressed = false;
                int seen = 0;
                ReplayStep? current = null;
                yield return new Run(mechanism, Json(replay, rest), plain with
                {
                    BeforeFrame = (rt, driver) =>
                    {
                        if (!ReferenceEquals(driver.CurrentStep, current) && (current = driver.CurrentStep) is DragStep) seen++;
                        if (pressed || seen != target || current is not DragStep || rt.FindFirst<InputController>() is not { DragUnderWay: true }) return;
                        pressed = true;
                        rt.Input.KeyDown(Key.Space);
                        rt.Input.KeyUp(Key.Space);
                    },
                }, () => pressed);
                break;
            }
            case "Undo at once and draw again" or "Undo once built and draw again":
            {
                if (drags.Count == 0) break;
                var again = new List<ReplayStep>();
                foreach (var s in steps)
                {
                    again.Add(s);
                    if (s is not DragStep d || steps.IndexOf(s) > play) continue;
                    if (mechanism.Contains("built")) again.Add(new WaitStep(0.6));
                    again.Add(new PressStep("Undo"));
                    again.Add(new WaitStep(0.2));
                    again.Add(d);
                }
                yield return new Run(mechanism, Json(replay, again), plain);
                break;
            }
            default:
                throw new ArgumentException(mechanism);
        }
    }

    // Index of the last point of a drag; the adjust callback sees every point in turn.
    static int LastIndex(DragPoint p, List<DragStep> drags, int i) =>
        drags.Any(d => i == d.Points.Count - 1 && d.Points[^1] == p) ? i : -1;

    /// <summary>Refused drags: from the boy to the girl, from empty space onto an object and across empty space.</summary>
    static List<ReplayStep> Stray(LevelFacts f) =>
    [
        new DragStep([new DragPoint(f.Boy, default), new DragPoint(f.Girl, default)]),
        new DragStep([new DragPoint(null, f.Empty), new DragPoint(f.Tieable[0], default)]),
        new DragStep([new DragPoint(null, f.Empty), new DragPoint(null, f.Empty + new Vector2(0.3f, 0.2f))]),
        new WaitStep(0.2),
    ];

    static ReplayStep Step(DragStep d) => d;

    /// <summary>The named object's point moved from its centre along <paramref name="dir"/> on the screen: to 70 % of the
    /// way to its collider's edge, onto the edge, or <see cref="Glow"/> pixels beyond it. The centre when that point is
    /// not nearest to this object, or lies under a control.</summary>
    static Vector2 Moved(DragPoint p, Vector2 centre, Vector2 dir, Spot spot)
    {
        var rt = Runtime.Current;
        var input = rt.FindFirst<InputController>();
        var cam = Camera.Main;
        var target = p.Name != null ? rt.FindObject(p.Name) : null;
        if (input == null || cam == null || target == null) return centre;
        float scale = rt.Screen.Width / 540f;
        float inside = 0;
        while (inside < 400 && Physics.Raycast(cam.ScreenPointToRay(centre + dir * (inside + scale)), out var h, float.PositiveInfinity, input.drawArea)
               && h.SceneObject == target)
            inside += scale;
        var at = centre + dir * spot switch { Spot.OffCentre => inside * 0.7f, Spot.Edge => inside, _ => inside + Glow * scale };
        bool exact = Physics.Raycast(cam.ScreenPointToRay(at), out _, float.PositiveInfinity, input.drawArea);
        bool underControl = rt.Input.Overlay is OverlayInput overlay && overlay.HitTest(at) != null;
        if (exact == (spot == Spot.Glow) || underControl || !input.PickTieable(at, out var picked) || picked.SceneObject != target) return centre;
        return at;
    }

    const float Glow = 15f;

    /// <summary>Presses Backspace (Undo) while the finger is halfway through each drag.</summary>
    static Action<Runtime, ReplayDriver> BackspaceMidDrag()
    {
        ReplayStep? pressedIn = null;
        int frames = 0;
        return (rt, driver) =>
        {
            if (driver.CurrentStep is not DragStep d) { frames = 0; return; }
            if (++frames != 8 || ReferenceEquals(pressedIn, d)) return;
            pressedIn = d;
            rt.Input.KeyDown(Key.Backspace);
            rt.Input.KeyUp(Key.Backspace);
        };
    }

    static string Json(ReplayFile replay, IEnumerable<ReplayStep> steps)
    {
        var ci = CultureInfo.InvariantCulture;
        string Point(DragPoint p) => p.Name != null ? $"\"{p.Name}\"" : string.Format(ci, "[{0}, {1}]", p.World.X, p.World.Y);
        string One(ReplayStep s) => s switch
        {
            WaitStep w => string.Format(ci, "{{\"wait\": {0}}}", w.Seconds),
            DragStep d => "{\"drag\": [" + string.Join(", ", d.Points.Select(Point)) + "]}",
            TapStep t => string.Format(ci, "{{\"tap\": [{0}, {1}]}}", t.Fraction.X, t.Fraction.Y),
            PressStep p => $"{{\"press\": \"{p.Name}\"}}",
            _ => throw new ArgumentException(s.ToString()),
        };
        return $"{{\"level\": {replay.Level}, \"steps\": [{string.Join(", ", steps.Select(One))}]}}";
    }
}

/// <summary>What the attempt scripts need to know of a level, read from it as the replays see it 1.5 s in: the boy's
/// and girl's names, the tie-able objects, whether it allows more than one rope, and a point of empty space (on the
/// drag plane at z = 0) that is far from every tie-able object and every control.</summary>
public sealed record LevelFacts(string Boy, string Girl, IReadOnlyList<string> Tieable, bool CanConnectMore, Vector2 Empty)
{
    static readonly ConcurrentDictionary<int, LevelFacts> known = new();

    public static LevelFacts Of(int level) => known.GetOrAdd(level, Read);

    static LevelFacts Read(int level)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = level, StrictErrors = true });
        for (int i = 0; i < 60 * 5 && (rt.Scenes.ActiveBuildIndex != level || rt.Clock.GameTime < 2.6); i++) rt.Frame(GameSession.FrameStep);
        var gm = gameManager.instance!;
        var input = rt.FindFirst<InputController>()!;
        var tieable = rt.FindAll<_Quillmoor._Scripts.ElementRelated.ObstacleElement>()
            .Where(o => (input.drawArea & (1 << o.SceneObject.Layer)) != 0 && o.GetComponent<Collider>() != null)
            .Select(o => o.SceneObject.Name).ToList();
        var cam = Camera.Main!;
        var overlay = (OverlayInput)rt.Input.Overlay!;
        Vector2? empty = null;
        for (float y = 4f; y > -2f && empty == null; y -= 0.25f)
            for (float x = -2f; x <= 2f && empty == null; x += 0.25f)
            {
                var s3 = cam.WorldToScreenPoint(new Vector3(x, y, 0));
                var s = new Vector2(s3.X, s3.Y);
                if (s.X < 40 || s.Y < 40 || s.X > rt.Screen.Width - 40 || s.Y > rt.Screen.Height - 40) continue;
                bool clear = true;
                for (int k = 0; k < 9 && clear; k++)
                {
                    var q = k == 0 ? s : s + 45 * new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4));
                    clear = !input.PickTieable(q, out _) && overlay.HitTest(q) == null
                            && !Physics.Raycast(cam.ScreenPointToRay(q), out _, float.PositiveInfinity, Physics.AllLayers);
                }
                if (clear) empty = new Vector2(x, y);
            }
        Assert.True(empty != null, $"level {level}: no empty space found for a stray drag");
        return new LevelFacts(gm.Mark!.Name, gm.Katy!.Name, tieable, input.canConnectMore, empty!.Value);
    }
}
