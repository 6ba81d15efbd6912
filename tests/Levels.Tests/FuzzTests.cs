using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Levels.Tests;

/// <summary>Random pointer storms over every level scene: drags that start and end anywhere (on the level's objects
/// or not), fast and slow, taps, and presses on every press control shown. After every frame nothing may have
/// thrown, every rigid body and rope particle must be finite, and every built rope must have both ends bound; after
/// the storm the preferences file must read back. A failure names the level and seed: run
/// <c>FuzzTests.Storm(level, seed, events)</c> to see it again (or set HEARTSTRINGS_FUZZ_SEED to try other seeds).</summary>
public class FuzzTests
{
    /// <summary>Pointer events (down, move, up) per level.</summary>
    const int EventsPerLevel = 1600;

    static int BaseSeed => int.TryParse(Environment.GetEnvironmentVariable("HEARTSTRINGS_FUZZ_SEED"), out int s) ? s : 9001;

    public static TheoryData<int> Levels()
    {
        var content = GameSession.OpenContent(ReplayRunner.Content);
        return new TheoryData<int>(Enumerable.Range(1, content.SceneCount - 1));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_pointer_storm_breaks_nothing(int level)
    {
        var r = Storm(level, BaseSeed * 31 + level, EventsPerLevel);
        Assert.True(r.Problem == null, r.Problem);
        Assert.True(r.Events >= EventsPerLevel, $"{r.Events} events");
        // The storm reached the game: at least one drag began on the level's objects (where it has two). A rope need not
        // follow: once a random press has hit Play, nothing more is drawn.
        Assert.True(r.Obstacles < 2 || r.DragsOnObjects > 0, $"level {level}, seed {r.Seed}: no drag began on an object in {r.Events} events");
    }

    public sealed record Outcome(int Seed, int Events, int RopesBuilt, int Obstacles, string? Problem, int DragsOnObjects = 0);

    enum Gesture { None, Drag, Tap, Press }

    public static Outcome Storm(int level, int seed, int events)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-fuzz-" + Guid.NewGuid().ToString("N")[..10]);
        var rnd = new Random(seed);
        int sent = 0, frame = 0, obstacles = 0, dragsOnObjects = 0;
        var built = new HashSet<RopeActor>();
        var ropes = new HashSet<RopeActor>();
        string? problem = null;
        string Where() => $"level {level}, seed {seed}, frame {frame}, event {sent}";
        using (var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = data, Seed = seed, Level = level }))
        {
            var input = rt.Input;
            float w = rt.Screen.Width, h = rt.Screen.Height;
            // Up to the moment the level lets the player draw.
            for (int i = 0; i < 60 * 4 && (rt.Scenes.ActiveBuildIndex != level || rt.Clock.GameTime < 2.6); i++) rt.Frame(GameSession.FrameStep);

            var gesture = Gesture.None;
            var path = new List<Vector2>();
            Vector2 pos = default;
            float speed = 0;
            int hold = 0;
            while (sent < events && problem == null)
            {
                if (gesture == Gesture.None)
                {
                    double k = rnd.NextDouble();
                    var targets = Targets(rt);
                    obstacles = Math.Max(obstacles, targets.Count);
                    if (k < 0.55)
                    {
                        gesture = Gesture.Drag;
                        path.Clear();
                        path.Add(Anywhere(rnd, w, h, targets));
                        int middle = rnd.Next(0, 4);
                        for (int m = 0; m < middle; m++) path.Add(Anywhere(rnd, w, h, targets, 0.2));
                        path.Add(Anywhere(rnd, w, h, targets));
                        // slow (a few pixels a frame) to fast (a flick across the screen in two frames)
                        speed = rnd.NextDouble() < 0.5 ? 2 + (float)rnd.NextDouble() * 12 : 80 + (float)rnd.NextDouble() * 400;
                        pos = path[0];
                        path.RemoveAt(0);
                        input.PointerDown(pos); sent++;
                    }
                    else if (k < 0.8)
                    {
                        gesture = Gesture.Tap;
                        pos = Anywhere(rnd, w, h, targets);
                        input.PointerDown(pos); sent++;
                        hold = rnd.Next(0, 3);
                        if (hold == 0) { input.PointerUp(pos); sent++; gesture = Gesture.None; }
                    }
                    else
                    {
                        // the level map is a screen of its own, with its own storm; a stray tap may still open it
                        var controls = rt.FindAll<PressControl>().Where(c => c.SceneObject.Name != "Levels").ToList();
                        if (controls.Count > 0)
                        {
                            var c = controls[rnd.Next(controls.Count)];
                            var (min, size) = c.ScreenRect;
                            pos = min + size * new Vector2((float)rnd.NextDouble(), (float)rnd.NextDouble());
                            gesture = Gesture.Press;
                            input.PointerDown(pos); sent++;
                            hold = rnd.Next(1, 20);
                        }
                    }
                }
                else if (gesture == Gesture.Drag)
                {
                    // One or more moves a frame, up to the next corner of the path.
                    float left = speed;
                    int moves = 0;
                    while (left > 0 && path.Count > 0 && moves < 6)
                    {
                        var d = path[0] - pos;
                        float len = d.Length();
                        float step = MathF.Min(left, MathF.Max(len, 1e-3f));
                        step = MathF.Min(step, 60);
                        pos = len <= step ? path[0] : pos + d / len * step;
                        if (len <= step) path.RemoveAt(0);
                        left -= step;
                        input.PointerMove(pos); sent++; moves++;
                    }
                    if (path.Count == 0) { input.PointerUp(pos); sent++; gesture = Gesture.None; }
                }
                else if (--hold <= 0)
                {
                    // A press may slide off its control before it lets go.
                    if (gesture == Gesture.Press && rnd.NextDouble() < 0.2) { pos += new Vector2(rnd.Next(-200, 200), rnd.Next(-200, 200)); input.PointerMove(pos); sent++; }
                    input.PointerUp(pos); sent++;
                    gesture = Gesture.None;
                }

                // A press that opened the level map is put right as a player would, with Escape: the storm stays on its level.
                if (rt.FindFirst<_Quillmoor._Scripts.ViewRelated.LevelMapView>() is { IsOpen: true })
                {
                    input.KeyDown(Key.Escape);
                    input.KeyUp(Key.Escape);
                }
                rt.Frame(GameSession.FrameStep);
                frame++;
                problem = GameProbe.Check(rt, built);
                foreach (var b in built) ropes.Add(b);
                if (problem != null) problem = $"{Where()}: {problem.Split('\n')[0]}";
            }
            dragsOnObjects = rt.Log.Lines.Count(l => l.StartsWith("drag begin", StringComparison.Ordinal));
            // Let whatever was started settle, still checked.
            for (int i = 0; i < 120 && problem == null; i++)
            {
                rt.Frame(GameSession.FrameStep);
                if (GameProbe.Check(rt, built) is { } p) problem = $"{Where()} (settling): {p.Split('\n')[0]}";
            }
        }
        if (problem == null)
        {
            var log = new GameLog();
            var store = new PreferencesStore(Path.Combine(data, "prefs.json"), log);
            if (log.Lines.Count > 0) problem = $"{Where()}: preferences after the storm: {log.Lines[0]}";
            else if (!store.HasKey("CurrentLevel")) problem = $"{Where()}: preferences after the storm lack CurrentLevel";
            else if (Directory.GetFiles(data, "prefs.json.broken-*").Length > 0) problem = $"{Where()}: a preferences file was set aside as broken";
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return new Outcome(seed, sent, ropes.Count, obstacles, problem, dragsOnObjects);
    }

    /// <summary>Screen points of the level's tie-able objects.</summary>
    internal static List<Vector2> Targets(Runtime rt)
    {
        var list = new List<Vector2>();
        var cam = Heartstrings.Engine.Camera.Main;
        int drawArea = rt.FindFirst<_Quillmoor._Scripts.ControllerRelated.InputController>()?.drawArea ?? 0;
        if (cam == null) return list;
        foreach (var o in rt.FindAll<ObstacleElement>())
        {
            // A lift cabin carries an obstacle element too, but no rope can start on it.
            if ((drawArea & (1 << o.SceneObject.Layer)) == 0 || o.SceneObject.GetComponent<Collider>() == null) continue;
            var s = cam.WorldToScreenPoint(o.SceneObject.Transform.Position);
            list.Add(new Vector2(s.X, s.Y));
        }
        return list;
    }

    /// <summary>Half the time on one of the level's objects (give or take a few pixels), else anywhere on the screen
    /// or a little beyond its edges.</summary>
    internal static Vector2 Anywhere(Random rnd, float w, float h, List<Vector2> targets, double onTarget = 0.5)
    {
        if (targets.Count > 0 && rnd.NextDouble() < onTarget)
            return targets[rnd.Next(targets.Count)] + new Vector2(rnd.Next(-12, 13), rnd.Next(-12, 13));
        return new Vector2((float)(rnd.NextDouble() * (w + 80) - 40), (float)(rnd.NextDouble() * (h + 80) - 40));
    }
}
