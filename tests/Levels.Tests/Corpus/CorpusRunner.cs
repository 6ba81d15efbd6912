using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;

namespace Heartstrings.Levels.Tests.Corpus;

/// <summary>Plays attempts the way a finger would draw them: strokes start and end on the screen pixels where the
/// level's tie-able objects show, and run through their via points where the rope will lie. Each stroke becomes a
/// replay drag through points on the z = 0 plane that the replay driver maps back onto exactly those pixels.</summary>
public static class CorpusRunner
{
    const float FirstDragAt = 1.5f;
    const int Grid = 2;

    /// <summary>The opening view of a level as a finger meets it: the camera and, per tie-able object, the screen pixels
    /// where a ray first meets that object, with the world point it meets.</summary>
    public sealed class View
    {
        public required Vector3 CameraPosition;
        public required Quaternion CameraRotation;
        public required float FieldOfView;
        public required ScreenSize Screen;
        public required Dictionary<string, Face> Faces;
    }

    public sealed class Face
    {
        public readonly Dictionary<(int X, int Y), Vector3> Hits = new();
        public Vector3? TiePoint;
        public (int X, int Y) Min = (int.MaxValue, int.MaxValue), Max = (int.MinValue, int.MinValue);

        /// <summary>The pixel nearest to the fractions (u, v) of the face's screen box whose neighbours 4 px away all
        /// show the face too: a point a fingertip can land on, not one on the outline.</summary>
        public (int X, int Y) PixelAt(float u, float v)
        {
            float wx = Min.X + (Max.X - Min.X) * u, wy = Min.Y + (Max.Y - Min.Y) * v;
            (int X, int Y) best = default;
            float bestD = float.MaxValue;
            foreach (var p in Hits.Keys)
            {
                if (!(Hits.ContainsKey((p.X + 4, p.Y)) && Hits.ContainsKey((p.X - 4, p.Y)) && Hits.ContainsKey((p.X, p.Y + 4)) && Hits.ContainsKey((p.X, p.Y - 4)))) continue;
                float d = (p.X - wx) * (p.X - wx) + (p.Y - wy) * (p.Y - wy);
                if (d < bestD) { bestD = d; best = p; }
            }
            if (bestD == float.MaxValue) throw new InvalidOperationException("the face shows no pixel a finger can land on");
            return best;
        }
    }

    static readonly ConcurrentDictionary<int, View> views = new();

    public static View ViewOf(int level) => views.GetOrAdd(level, Look);

    static View Look(int level)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = level, StrictErrors = true });
        while (rt.Scenes.ActiveBuildIndex != level || rt.Scenes.IsLoadPending) rt.Frame(GameSession.FrameStep);
        // The replay's first step waits this long before the first drag; the driver maps points with the camera then.
        for (double t = 0; t < FirstDragAt - 1e-6; t += GameSession.FrameStep) rt.Frame(GameSession.FrameStep);
        var cam = Camera.Main ?? throw new InvalidOperationException($"level {level} has no camera");
        var input = rt.FindFirst<InputController>() ?? throw new InvalidOperationException($"level {level} has no InputController");
        var faces = new Dictionary<string, Face>();
        var byObject = new Dictionary<SceneObject, Face>();
        foreach (var o in rt.FindAll<ObstacleElement>())
        {
            var so = o.SceneObject;
            if ((input.drawArea & (1 << so.Layer)) == 0 || so.GetComponent<Collider>() == null) continue;
            var f = new Face { TiePoint = o.anchorPoint?.Position };
            faces[so.Name] = f;
            byObject[so] = f;
        }
        for (int y = 0; y < rt.Screen.Height; y += Grid)
            for (int x = 0; x < rt.Screen.Width; x += Grid)
            {
                if (!Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out var hit, float.PositiveInfinity, input.drawArea)) continue;
                if (hit.SceneObject is not { } so || !byObject.TryGetValue(so, out var f)) continue;
                f.Hits[(x, y)] = hit.Point;
                f.Min = (Math.Min(f.Min.X, x), Math.Min(f.Min.Y, y));
                f.Max = (Math.Max(f.Max.X, x), Math.Max(f.Max.Y, y));
            }
        return new View
        {
            CameraPosition = cam.Transform.Position, CameraRotation = cam.Transform.Rotation, FieldOfView = cam.fieldOfView,
            Screen = rt.Screen, Faces = faces,
        };
    }

    // ---------------------------------------------------------------- strokes to replay drags

    static Vector2 Project(View v, Vector3 world)
    {
        var local = Vector3.Transform(world - v.CameraPosition, Quaternion.Inverse(v.CameraRotation));
        float tanHalf = MathF.Tan(v.FieldOfView * MathUtil.Deg2Rad / 2f);
        float aspect = (float)v.Screen.Width / v.Screen.Height;
        return new Vector2((local.X / (local.Z * tanHalf * aspect) + 1f) / 2f * v.Screen.Width, (local.Y / (local.Z * tanHalf) + 1f) / 2f * v.Screen.Height);
    }

    /// <summary>The point on the z = 0 plane seen at a screen pixel: what the driver maps back to that pixel.</summary>
    static Vector2 OnZeroPlane(View v, Vector2 screen)
    {
        float tanHalf = MathF.Tan(v.FieldOfView * MathUtil.Deg2Rad / 2f);
        float aspect = (float)v.Screen.Width / v.Screen.Height;
        var local = new Vector3((screen.X / v.Screen.Width * 2f - 1f) * tanHalf * aspect, (screen.Y / v.Screen.Height * 2f - 1f) * tanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, v.CameraRotation));
        var p = v.CameraPosition + dir * (-v.CameraPosition.Z / dir.Z);
        return new Vector2(p.X, p.Y);
    }

    static (Face Face, (int X, int Y) Pixel) Place(View v, string spec, int level)
    {
        var parts = spec.Split('@');
        if (!v.Faces.TryGetValue(parts[0], out var face))
            throw new InvalidOperationException($"level {level}: no tie-able object named '{parts[0]}' ({string.Join(", ", v.Faces.Keys)})");
        float u = 0.5f, w = 0.5f;
        if (parts.Length == 2)
        {
            var uv = parts[1].Split(',');
            u = float.Parse(uv[0], CultureInfo.InvariantCulture);
            w = float.Parse(uv[1], CultureInfo.InvariantCulture);
        }
        return (face, face.PixelAt(u, w));
    }

    /// <summary>The stroke's screen path: the start pixel, its via points on the rope's plane, the end pixel.</summary>
    public static List<Vector2> ScreenPath(View v, Stroke s, int level)
    {
        var (face, start) = Place(v, s.From, level);
        float planeZ = face.TiePoint?.Z ?? face.Hits[start].Z;
        var path = new List<Vector2> { new(start.X, start.Y) };
        foreach (var p in s.Via) path.Add(Project(v, new Vector3(p, planeZ)));
        if (s.To != null)
        {
            var (_, end) = Place(v, s.To, level);
            path.Add(new Vector2(end.X, end.Y));
        }
        if (s.Bulge > 0) path = Bowed(path, 1 + s.Bulge, s.Side);
        if (s.Wiggle) path = Shaky(path);
        return path;
    }

    static float Length(List<Vector2> p)
    {
        float l = 0;
        for (int i = 1; i < p.Count; i++) l += Vector2.Distance(p[i - 1], p[i]);
        return l;
    }

    /// <summary>Every segment bows out by a sine bump scaled to its own length, all by the same factor, until the path is
    /// <paramref name="ratio"/> times as long. Side 1 bows to the left of the direction of travel.</summary>
    static List<Vector2> Bowed(List<Vector2> pts, float ratio, int side)
    {
        List<Vector2> Make(float h)
        {
            var o = new List<Vector2> { pts[0] };
            for (int s = 1; s < pts.Count; s++)
            {
                var a = pts[s - 1]; var b = pts[s];
                float l = Vector2.Distance(a, b);
                if (l < 1e-3f) continue;
                var n = new Vector2(-(b - a).Y, (b - a).X) / l * side;
                int k = Math.Max(4, (int)(l / 8));
                for (int i = 1; i <= k; i++) { float t = i / (float)k; o.Add(Vector2.Lerp(a, b, t) + n * (h * l * MathF.Sin(MathF.PI * t))); }
            }
            return o;
        }
        float want = ratio * Length(pts), lo = 0, hi = 3;
        for (int k = 0; k < 40; k++) { float m = (lo + hi) / 2; if (Length(Make(m)) < want) lo = m; else hi = m; }
        return Make(lo);
    }

    /// <summary>A tremor of about 6 px across the path, a few times per 100 px; the ends stay put.</summary>
    static List<Vector2> Shaky(List<Vector2> pts)
    {
        var o = new List<Vector2> { pts[0] };
        float along = 0;
        for (int s = 1; s < pts.Count; s++)
        {
            var a = pts[s - 1]; var b = pts[s];
            float l = Vector2.Distance(a, b);
            if (l < 1e-3f) continue;
            var n = new Vector2(-(b - a).Y, (b - a).X) / l;
            int k = Math.Max(2, (int)(l / 6));
            for (int i = 1; i <= k; i++)
            {
                float t = i / (float)k;
                float off = s == pts.Count - 1 && i == k ? 0 : 6f * MathF.Sin((along + l * t) / 35f * MathF.Tau);
                o.Add(Vector2.Lerp(a, b, t) + n * off);
            }
            along += l;
        }
        return o;
    }

    static string Drag(View v, Stroke s, int level)
    {
        var pts = ScreenPath(v, s, level).Select(p => OnZeroPlane(v, p))
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X:R}, {p.Y:R}]"));
        return $"{{ \"drag\": [{string.Join(", ", pts)}] }}";
    }

    public static string ReplayJson(int level, Attempt a)
    {
        var v = ViewOf(level);
        var steps = new List<string> { $"{{ \"wait\": {FirstDragAt.ToString(CultureInfo.InvariantCulture)} }}" };
        foreach (var s in a.Strokes) { steps.Add(Drag(v, s, level)); if (!a.PlayAtOnce) steps.Add("{ \"wait\": 0.3 }"); }
        if (a.PressPlay) { if (!a.PlayAtOnce) steps.Add("{ \"wait\": 0.3 }"); steps.Add("{ \"press\": \"Play\" }"); }
        foreach (var s in a.AfterPlay ?? Array.Empty<Stroke>()) { steps.Add("{ \"wait\": 0.2 }"); steps.Add(Drag(v, s, level)); }
        steps.Add("{ \"wait\": 31 }");
        return $"{{ \"level\": {level}, \"steps\": [ {string.Join(", ", steps)} ] }}";
    }

    // ---------------------------------------------------------------- running

    public sealed record Outcome(string State, double? SecondsAfterPlay, IReadOnlyList<float> RopeLengths, string? Error);

    /// <summary>Plays the attempt headless at its frame rate until its outcome is decided (and half a second more), or for
    /// 32 s after Play. Seconds are the level's game time, so a slow-motion stretch counts at the pace the level sets.</summary>
    public static Outcome Play(int level, Attempt a)
    {
        var replay = ReplayFile.Parse(ReplayJson(level, a), a.ToString(), ReplayRunner.StateNames);
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = level, StrictErrors = true });
        double? play = null, decided = null;
        string? first = null;
        void OnState(GameState now, GameState old)
        {
            if (now is not (GameState.LEVELFAIL or GameState.LEVELCOMPLET) || decided != null) return;
            decided = rt.Clock.GameTime;
            first = now.ToString();
        }
        gameManager.GameStateChanged += OnState;
        try
        {
            var driver = new ReplayDriver(rt, replay);
            driver.StepStarted += (step, _) => { if (step is PressStep { Name: "Play" }) play ??= rt.Clock.GameTime; };
            float dt = 1f / a.Fps;
            while (!driver.Finished && !rt.QuitRequested)
            {
                driver.BeforeFrame(dt);
                rt.Frame(dt);
                if (decided is double d && rt.Clock.GameTime - d > 0.5) break;
                if (play is double p && rt.Clock.GameTime - p > 32) break;
            }
            var lengths = rt.FindAll<RopeElement>().Select(e => e.ropeLength).ToList();
            double? after = decided is double dd && play is double pp ? dd - pp : null;
            return new Outcome(first ?? GameSession.StateName(), after, lengths, driver.Error ?? (rt.Errors.Count > 0 ? rt.Errors[0] : null));
        }
        finally { gameManager.GameStateChanged -= OnState; }
    }

    /// <summary>Every attempt that did not end as designed, one line each.</summary>
    public static List<string> Misses(int level, IReadOnlyList<Attempt> attempts)
    {
        var misses = new ConcurrentBag<string>();
        Parallel.ForEach(attempts, a =>
        {
            var o = Play(level, a);
            string lengths = o.RopeLengths.Count == 0 ? "no rope" : "ropes " + string.Join(", ", o.RopeLengths.Select(l => l.ToString("0.00", CultureInfo.InvariantCulture)));
            string got = $"{o.State}{(o.SecondsAfterPlay is double s ? $" {s:0.0} s after Play" : "")}, {lengths}";
            // HEARTSTRINGS_CORPUS_DUMP=DIR writes each missed attempt as a replay file there, to watch it in the window.
            if (o.State != a.Expect && Environment.GetEnvironmentVariable("HEARTSTRINGS_CORPUS_DUMP") is { Length: > 0 } dir)
                File.WriteAllText(Path.Combine(dir, $"level{level:00}-{string.Concat(a.Name.Split(Path.GetInvalidFileNameChars()))}.json"), ReplayJson(level, a));
            if (o.Error != null) misses.Add($"{a}: error {o.Error}");
            else if (o.State != a.Expect) misses.Add($"{a}: expected {a.Expect}, got {got}");
            else if (o.SecondsAfterPlay is not double t || t > a.WithinSeconds) misses.Add($"{a}: {got}, later than {a.WithinSeconds} s");
        });
        return misses.OrderBy(m => m, StringComparer.Ordinal).ToList();
    }
}
