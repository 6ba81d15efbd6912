using System.Numerics;

namespace Heartstrings.Levels.Tests.Corpus;

/// <summary>One finger stroke of an attempt. <see cref="From"/> and <see cref="To"/> name a tie-able object, optionally
/// with a place on its visible face as fractions of the face's screen box ("Crate@0.1,0.9": near its left edge, high
/// up); null <see cref="To"/> lifts the finger at the last <see cref="Via"/> point. Via points are world (x, y) on the
/// plane the rope will lie in (the plane through the start's tie point, as the game draws it).
/// <see cref="Bulge"/> makes every segment bow out to <see cref="Side"/> so the stroke is that much longer (0.3: 30 %);
/// <see cref="Wiggle"/> adds a small hand tremor along it.</summary>
public sealed record Stroke(string From, IReadOnlyList<Vector2> Via, string? To, float Bulge = 0, int Side = 1, bool Wiggle = false)
{
    public override string ToString()
    {
        string route = Via.Count == 0 ? "" : $" via {Via.Count} points";
        string shape = Bulge > 0 ? $" bulging {(Side > 0 ? "out" : "in")} {Bulge:0%}" : Wiggle ? " wiggling" : "";
        return $"{From} -> {To ?? "nothing"}{route}{shape}";
    }
}

/// <summary>What a player does in one try of a level and how the level must answer: strokes before Play (and,
/// optionally, after it), the state it must end in, and how many seconds after Play that may take.</summary>
public sealed record Attempt(string Kind, string Name, IReadOnlyList<Stroke> Strokes, string Expect, double WithinSeconds,
    int Fps = 60, IReadOnlyList<Stroke>? AfterPlay = null, bool PressPlay = true, bool PlayAtOnce = false)
{
    public override string ToString() => $"[{Kind}] {Name}{(Fps != 60 ? $" at {Fps} fps" : "")}";
}

/// <summary>Builds a level's attempts by kind, so that each table reads as the level's design.</summary>
public sealed class CorpusBuilder
{
    public const string Win = "LEVELCOMPLET", Fail = "LEVELFAIL";
    /// <summary>Points on a face to start or end at: the middle, and just inside each of its four edges.</summary>
    public static readonly (float U, float V)[] FacePoints = { (0.5f, 0.5f), (0.04f, 0.5f), (0.96f, 0.5f), (0.5f, 0.96f), (0.5f, 0.04f) };

    readonly List<Attempt> attempts = new();
    public IReadOnlyList<Attempt> Attempts => attempts;
    /// <summary>Seconds after Play within which a designed failure must show (a level may allow more, never above 30).</summary>
    public double FailWithin { get; init; } = 5;
    public double WinWithin { get; init; } = 30;

    static string At(string name, (float U, float V) p) => p == (0.5f, 0.5f) ? name : $"{name}@{p.U},{p.V}";

    /// <summary>One rope drawn as a person might: from either object, from every edge of both faces, at 30 and 120
    /// frames per second, bowing out by 15 % and 30 % (in by 15 % where <paramref name="bulgeIn"/>) and with a shaky
    /// hand. "Out" is the left of the route as given from <paramref name="a"/> to <paramref name="b"/>.</summary>
    static IEnumerable<(string Name, Stroke Stroke, int Fps, string Kind)> Variants(string a, string b, Vector2[] route, string style, bool bulgeIn, bool bulges)
    {
        // Drawn back the other way, the outer side of the route is on the finger's other hand.
        foreach (var (from, to, via, outward) in new[] { (a, b, route, 1), (b, a, route.Reverse().ToArray(), -1) })
        {
            foreach (var p in FacePoints)
                yield return ($"{style}, {At(from, p)} to {to}", new Stroke(At(from, p), via, to), 60, "right pair");
            foreach (var p in FacePoints.Skip(1))
                yield return ($"{style}, {from} to {At(to, p)}", new Stroke(from, via, At(to, p)), 60, "right pair");
            foreach (int fps in new[] { 30, 120 })
                yield return ($"{style}, {from} to {to}", new Stroke(from, via, to), fps, "right pair");
            if (!bulges) continue;
            foreach (float k in new[] { 0.15f, 0.3f })
                yield return ($"{style}, {from} to {to}, {k:0%} longer bowing out", new Stroke(from, via, to, k, outward), 60, "bulge");
            if (bulgeIn) yield return ($"{style}, {from} to {to}, 15% longer bowing in", new Stroke(from, via, to, 0.15f, -outward), 60, "bulge");
            yield return ($"{style}, {from} to {to} with a shaky hand", new Stroke(from, via, to, Wiggle: true), 60, "bulge");
        }
    }

    public CorpusBuilder RightPair(string a, string b, Vector2[] route, string style = "straight", bool bulgeIn = true, bool bulges = true)
    {
        foreach (var (name, stroke, fps, kind) in Variants(a, b, route, style, bulgeIn, bulges)) Add(kind, name, Win, stroke, fps);
        return this;
    }

    /// <summary>What a hurried or fidgety player adds to the right rope: Play the moment the finger lifts; a second rope
    /// drawn over it (refused where the level takes one rope, so the first stands); the same rope again; and drags after
    /// Play, which draw nothing.</summary>
    public CorpusBuilder Fidgets(Stroke right, Stroke other)
    {
        Add(new Attempt("play at once", $"{right}, Play the moment the finger lifts", new[] { right }, Win, WinWithin, PlayAtOnce: true));
        Add(new Attempt("extra rope", $"{right}, then {other}", new[] { right, other }, Win, WinWithin));
        Add(new Attempt("repeated rope", $"{right}, twice", new[] { right, right }, Win, WinWithin));
        Add(new Attempt("after Play", $"{right}, then {other} after Play", new[] { right }, Win, WinWithin, AfterPlay: new[] { other }));
        return this;
    }

    /// <summary>A level that needs several ropes: each rope in turn drawn in all the ways of <see cref="RightPair"/>
    /// while the others are drawn plainly, in the given order and, once, in the opposite order.</summary>
    public CorpusBuilder RightRopes(string style, params (string A, string B, Vector2[] Route)[] ropes)
    {
        Stroke Plain(int i) => new(ropes[i].A, ropes[i].Route, ropes[i].B);
        for (int k = 0; k < ropes.Length; k++)
            foreach (var (name, stroke, fps, kind) in Variants(ropes[k].A, ropes[k].B, ropes[k].Route, style, true, true))
            {
                var strokes = Enumerable.Range(0, ropes.Length).Select(i => i == k ? stroke : Plain(i)).ToArray();
                Add(new Attempt(kind, $"{name} (rope {k + 1} of {ropes.Length})", strokes, Win, WinWithin, fps));
            }
        Add(new Attempt("right pair", $"{style}, the ropes in the other order", Enumerable.Range(0, ropes.Length).Reverse().Select(Plain).ToArray(), Win, WinWithin));
        return this;
    }

    /// <summary>A pair of objects whose rope must lose, drawn straight both ways.</summary>
    public CorpusBuilder WrongPair(string a, string b, double? within = null)
    {
        Add("wrong pair", $"{a} to {b}", Fail, new Stroke(a, Array.Empty<Vector2>(), b), within: within);
        Add("wrong pair", $"{b} to {a}", Fail, new Stroke(b, Array.Empty<Vector2>(), a), within: within);
        return this;
    }

    public CorpusBuilder Add(string kind, string name, string expect, Stroke stroke, int fps = 60, double? within = null) =>
        Add(new Attempt(kind, name, new[] { stroke }, expect, within ?? (expect == Win ? WinWithin : FailWithin), fps));

    public CorpusBuilder Add(Attempt attempt)
    {
        attempts.Add(attempt);
        return this;
    }

    public CorpusBuilder NoRope(double? within = null) =>
        Add(new Attempt("no rope", "Play with nothing drawn", Array.Empty<Stroke>(), Fail, within ?? FailWithin));

    public static Vector2[] Route(params (float X, float Y)[] points) => points.Select(p => new Vector2(p.X, p.Y)).ToArray();
}
