/*
 * Turns the JSON text of a replay into a ReplayFile holding a level, a list of typed steps, an
 * optional expected state and an optional seed. Load reads the text and hands it to Parse, which
 * walks the root members and sends each element of "steps" through ParseStep, then ParsePoint or
 * ParsePair for coordinates. Each helper is given a "where" string that grows on the way down, so
 * an error names the exact spot, such as "x.json: steps[2]: drag[1]". Unknown members are refused
 * rather than skipped.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>
/// ParseStep creates the step kinds and ReplayRecorder.ToJson writes them back. A new kind needs a
/// case in both: ToJson has no default case, so it would write an empty object, which ParseStep
/// refuses.
/// </summary>
public abstract record ReplayStep;
public sealed record WaitStep(double Seconds) : ReplayStep;
public sealed record DragStep(IReadOnlyList<DragPoint> Points) : ReplayStep;
/// <summary>
/// Fractions of the screen's width and height, so a tap does not depend on the window size.
/// </summary>
public sealed record TapStep(Vector2 Fraction) : ReplayStep;
public sealed record PressStep(string Name) : ReplayStep;

/// <summary>A drag point: the centre of a named scene object, or a point on the drag plane in world units.</summary>
public readonly record struct DragPoint(string? Name, Vector2 World)
{
    /// <summary>
    /// The invariant culture keeps the decimal point; with a decimal comma, 1.5 and 2 would print
    /// as "[1,5, 2]".
    /// </summary>
    public override string ToString() => Name ?? string.Create(CultureInfo.InvariantCulture, $"[{World.X}, {World.Y}]");
}

/// <summary>Input a run plays back: the level, timed steps, and the state the run must end in.</summary>
public sealed class ReplayFile
{
    public int Level { get; init; }
    public IReadOnlyList<ReplayStep> Steps { get; init; } = Array.Empty<ReplayStep>();
    public string? Expect { get; init; }
    /// <summary>Seed of the random draws of the run it was recorded in; a run given no --seed plays with it.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Passes no state names, so "expect" may be any string here; Soak calls Parse with the
    /// GameState names to have it checked.
    /// </summary>
    public static ReplayFile Load(string path)
    {
        return Parse(ReadText(path), path);
    }

    /// <summary>The text of a replay file; a pipe, a device or a folder is refused rather than waited on.</summary>
    public static string ReadText(string path)
    {
        try { return SafeFiles.ReadAllText(path); }
        catch (FileRefusedException e) { throw new UsageException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{SafeFiles.Cut(path)}: cannot read ({SafeFiles.Why(e)})");
        }
    }

    /// <summary>
    /// The file argument only labels error messages; nothing is read from it.
    /// </summary>
    public static ReplayFile Parse(string json, string file, IReadOnlyCollection<string>? stateNames = null)
    {
        file = SafeFiles.Cut(file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new UsageException($"{file}: line {(e.LineNumber ?? 0) + 1}: not JSON: {e.Message}"); }
        // The elements are only valid until the document is disposed, so everything kept in the
        // result is copied out as strings, numbers and records.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new UsageException($"{file}: the replay must be a JSON object");
            // Zero stands for "not given": the case below refuses values under 1, so the check
            // after the loop can tell a missing level.
            int level = 0;
            string? expect = null;
            int? seed = null;
            var steps = new List<ReplayStep>();
            // A repeated member is visited each time: the last level, expect or seed wins, while a
            // second "steps" array is appended to the first.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "level":
                        if (!p.Value.TryGetInt32(out level) || level < 1) throw new UsageException($"{file}: level: must be a level number from 1");
                        break;
                    case "expect":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new UsageException($"{file}: expect: must be a game state name");
                        expect = p.Value.GetString();
                        if (stateNames != null && !stateNames.Contains(expect))
                            throw new UsageException($"{file}: expect: '{SafeFiles.Cut(expect, 80)}' is not a game state ({string.Join(", ", stateNames)})");
                        break;
                    case "seed":
                        if (!p.Value.TryGetInt32(out int sd)) throw new UsageException($"{file}: seed: must be a whole number");
                        seed = sd;
                        break;
                    case "steps":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new UsageException($"{file}: steps: must be an array");
                        int i = 0;
                        foreach (var s in p.Value.EnumerateArray()) steps.Add(ParseStep(s, $"{file}: steps[{i++}]"));
                        break;
                    default:
                        throw new UsageException($"{file}: unknown member '{SafeFiles.Cut(p.Name, 80)}' (level, steps, expect, seed)");
                }
            }
            if (level == 0) throw new UsageException($"{file}: level: missing");
            return new ReplayFile { Level = level, Steps = steps, Expect = expect, Seed = seed };
        }
    }

    static ReplayStep ParseStep(JsonElement s, string where)
    {
        if (s.ValueKind != JsonValueKind.Object) throw new UsageException($"{where}: a step must be an object");
        var members = s.EnumerateObject().ToList();
        // Repeated names count too, so {"wait": 1, "wait": 2} is refused.
        if (members.Count != 1) throw new UsageException($"{where}: a step has exactly one of wait, drag, tap, press");
        var m = members[0];
        switch (m.Name)
        {
            case "wait":
                // The kind is tested first because GetDouble throws on anything but a number. Zero
                // is accepted; a literal such as 1e999 reads as infinity and is refused.
                if (m.Value.ValueKind != JsonValueKind.Number || !double.IsFinite(m.Value.GetDouble()) || m.Value.GetDouble() < 0)
                    throw new UsageException($"{where}: wait: must be a number of seconds, 0 or more");
                return new WaitStep(m.Value.GetDouble());
            case "drag":
                // The two points are the start and the end; any others lie between them in order.
                if (m.Value.ValueKind != JsonValueKind.Array || m.Value.GetArrayLength() < 2)
                    throw new UsageException($"{where}: drag: needs at least two points");
                var pts = new List<DragPoint>();
                int k = 0;
                foreach (var e in m.Value.EnumerateArray()) pts.Add(ParsePoint(e, $"{where}: drag[{k++}]"));
                return new DragStep(pts);
            case "tap":
                var f = ParsePair(m.Value, $"{where}: tap");
                // Both edges are allowed: [0, 1] passes, [1.2, 0.5] does not.
                if (f.X < 0 || f.X > 1 || f.Y < 0 || f.Y > 1) throw new UsageException($"{where}: tap: fractions must lie from 0 to 1");
                return new TapStep(f);
            case "press":
                if (m.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(m.Value.GetString()))
                    throw new UsageException($"{where}: press: must name a press control's object");
                return new PressStep(m.Value.GetString()!);
            default:
                throw new UsageException($"{where}: unknown step '{SafeFiles.Cut(m.Name, 80)}' (wait, drag, tap, press)");
        }
    }

    /// <summary>
    /// A point carries either a name or a position: with a name, World is left at zero and means
    /// nothing; with a pair, Name is null. An empty name falls through to the error.
    /// </summary>
    static DragPoint ParsePoint(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.String when !string.IsNullOrEmpty(e.GetString()) => new DragPoint(e.GetString(), default),
        JsonValueKind.Array => new DragPoint(null, ParsePair(e, where)),
        _ => throw new UsageException($"{where}: a point is an object's name or [x, y]"),
    };

    static Vector2 ParsePair(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
            throw new UsageException($"{where}: must be [x, y]");
        var a = e[0]; var b = e[1];
        if (a.ValueKind != JsonValueKind.Number || b.ValueKind != JsonValueKind.Number)
            throw new UsageException($"{where}: must be two numbers");
        // Narrowing to float can overflow: 1e39 is a valid double but becomes infinity here, which
        // the next check refuses.
        float x = a.GetSingle(), y = b.GetSingle();
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new UsageException($"{where}: numbers must be finite");
        return new Vector2(x, y);
    }
}
