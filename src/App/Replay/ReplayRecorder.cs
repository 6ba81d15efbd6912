using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>Writes what the player does in one level as a replay file: what the game acted on, in the order it acted
/// and in the screen it acted in, whatever host feeds it. Presses by the control's name as the control is pressed (a
/// key that presses a control counts as that press; a key the game ignored is not written), taps as screen fractions,
/// drags by the objects the game tied the rope between and, in between, points on the drag plane. Waits are laid out
/// so that each step starts, on playback, at the level time it happened.</summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Screen travel (reference pixels) between two recorded middle points of a drag.</summary>
    const float SampleSpacing = 36f;

    readonly Runtime runtime;
    readonly List<ReplayStep> steps = new();
    readonly List<double> stepTimes = new();
    readonly List<(Vector2 Screen, Vector3 Origin, Vector3 Direction)> samples = new();
    int level = -1;
    bool active, ended;
    double levelStart, playback, lastSeen;
    string? expect;

    // the scene gesture under way (a finger down off the overlay's controls)
    bool gesture, dragging, playDuringGesture;
    Vector2 lastSample;
    double downTime;
    InputController? gestureInput;

    public ReplayRecorder(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Input.Delivered += OnDelivered;
        runtime.Input.ControlPressed += OnPressed;
    }

    public int Level => level;
    public IReadOnlyList<ReplayStep> Steps => steps;
    public string? Expect => expect;
    /// <summary>The level has been left: nothing more is recorded, and the replay can be written.</summary>
    public bool Ended => ended;

    double Now => runtime.Clock.GameTime - levelStart;

    /// <summary>Call before each frame (and after the last): notices the level coming up, being left, and its state.</summary>
    public void Sync()
    {
        if (ended) return;
        int idx = runtime.Scenes.ActiveBuildIndex;
        if (!active)
        {
            if (idx < 1 || runtime.Scenes.IsLoadPending) return;
            active = true;
            level = idx;
            levelStart = runtime.Clock.GameTime;
            return;
        }
        if (idx != level) { End(leftLevel: true); return; }
        if (runtime.Scenes.IsLoadPending) return;
        lastSeen = Now;
        expect = GameSession.StateName();
    }

    void OnPressed(PressControl control)
    {
        Sync();
        if (!active || ended) return;
        string name = control.SceneObject.Name;
        if (gesture)
        {
            // Undo is ignored while a finger is down; Play waits for the drag under way, so it follows it.
            if (name == "Undo") return;
            if (name == "Play") { playDuringGesture = true; return; }
        }
        Add(new PressStep(name), Now, 0);
    }

    void OnDelivered(InputEventKind kind, Vector2 p, Key key)
    {
        Sync();
        if (!active || ended) return;
        var input = runtime.Input;
        switch (kind)
        {
            case InputEventKind.PointerDown:
                gesture = !input.OverlayOwnsGesture;
                if (!gesture) break;
                dragging = playDuringGesture = false;
                lastSample = p;
                downTime = Now;
                gestureInput = runtime.FindFirst<InputController>();
                samples.Clear();
                samples.Add(Sample(p));
                break;
            case InputEventKind.PointerMove:
                if (!gesture) break;
                dragging |= input.IsDragging;
                if (dragging && Vector2.Distance(p, lastSample) >= SampleSpacing * runtime.Screen.Width / 540f)
                {
                    samples.Add(Sample(p));
                    lastSample = p;
                }
                break;
            case InputEventKind.PointerUp:
                if (!gesture) break;
                gesture = false;
                var ic = runtime.FindFirst<InputController>();
                // the level came up again under the finger (retry by key): its new scene never saw this gesture
                if (ic != gestureInput) break;
                if (!dragging)
                {
                    var s = runtime.Screen;
                    Add(new TapStep(new Vector2(Round(Math.Clamp(p.X / s.Width, 0, 1)), Round(Math.Clamp(p.Y / s.Height, 0, 1)))), downTime, 0);
                }
                else
                {
                    samples.Add(Sample(p));
                    Add(BuildDrag(ic), downTime, DragSeconds());
                }
                if (playDuringGesture) Add(new PressStep("Play"), playback, 0);
                playDuringGesture = false;
                break;
        }
    }

    static (Vector2, Vector3, Vector3) Sample(Vector2 p)
    {
        var cam = Camera.Main;
        if (cam == null) return (p, Vector3.Zero, Vector3.UnitZ);
        var (o, d) = cam.ScreenPointToRay(p);
        return (p, o, d);
    }

    /// <summary>The drag as the game took it: its ends named by the objects the game tied (a bare point where it tied
    /// nothing), the middle on the plane the driver will lay bare points on.</summary>
    DragStep BuildDrag(InputController? ic)
    {
        string? first = Findable(ic?.DragStartObject), last = ic?.DragStartObject != null ? Findable(ic.DragEndObject) : null;
        var named = first != null ? runtime.FindObject(first) : last != null ? runtime.FindObject(last) : null;
        float planeZ = ReplayDriver.PlaneZ(runtime, named);
        var points = new List<DragPoint>(samples.Count);
        for (int i = 0; i < samples.Count; i++)
        {
            string? name = i == 0 ? first : i == samples.Count - 1 ? last : null;
            if (name != null) { points.Add(new DragPoint(name, default)); continue; }
            var (_, o, d) = samples[i];
            float t = MathF.Abs(d.Z) > 1e-6f ? (planeZ - o.Z) / d.Z : 0f;
            var w = o + d * t;
            points.Add(new DragPoint(null, new Vector2(Round(w.X), Round(w.Y))));
        }
        return new DragStep(points);
    }

    /// <summary>The object's name, when the name finds that object again.</summary>
    string? Findable(SceneObject? obj) =>
        obj is { IsDestroyed: false } && runtime.FindObject(obj.Name) == obj ? obj.Name : null;

    /// <summary>How long the driver takes over this drag: the path at its finger speed, plus the frame of the release.</summary>
    double DragSeconds()
    {
        float len = 0f;
        for (int i = 1; i < samples.Count; i++) len += Vector2.Distance(samples[i - 1].Screen, samples[i].Screen);
        float perFrame = ReplayDriver.DragSpeed * runtime.Screen.Width / 540f * GameSession.FrameStep;
        return (Math.Ceiling(len / perFrame) + 1) * GameSession.FrameStep * runtime.Clock.TimeScale;
    }

    void Add(ReplayStep step, double at, double seconds)
    {
        double wait = at - playback;
        if (wait > 1e-3) steps.Add(new WaitStep(Math.Round(wait, 3)));
        steps.Add(step);
        stepTimes.Add(at);
        playback = Math.Max(playback, at) + seconds;
    }

    void End(bool leftLevel)
    {
        if (ended || !active) return;
        ended = true;
        // the press that left the level (Next) or the run (the bonus levels) is not part of it: the replay ends in the
        // level's own final state
        if ((leftLevel || runtime.QuitRequested) && steps.Count > 0 && steps[^1] is PressStep && lastSeen - stepTimes[^1] < 0.5)
        {
            steps.RemoveAt(steps.Count - 1);
            stepTimes.RemoveAt(stepTimes.Count - 1);
        }
        double tail = lastSeen - playback;
        if (tail <= 1e-3) return;
        // one wait to the end, not the wait before the removed press and another after it
        if (steps.Count > 0 && steps[^1] is WaitStep before) steps[^1] = new WaitStep(Math.Round(before.Seconds + tail, 3));
        else steps.Add(new WaitStep(Math.Round(tail, 3)));
    }

    /// <summary>The replay as JSON, in the layout of the shipped replays.</summary>
    public string ToJson()
    {
        Sync();
        End(leftLevel: false);
        var sb = new StringBuilder();
        sb.Append("{ \"level\": ").Append(Math.Max(1, level)).Append(",\n  \"steps\": [");
        for (int i = 0; i < steps.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n").Append("    { ");
            switch (steps[i])
            {
                case WaitStep w: sb.Append("\"wait\": ").Append(Num(w.Seconds)); break;
                case PressStep p: sb.Append("\"press\": ").Append(JsonSerializer.Serialize(p.Name)); break;
                case TapStep t: sb.Append("\"tap\": [").Append(Num(t.Fraction.X)).Append(", ").Append(Num(t.Fraction.Y)).Append(']'); break;
                case DragStep d:
                    sb.Append("\"drag\": [");
                    for (int k = 0; k < d.Points.Count; k++)
                    {
                        if (k > 0) sb.Append(", ");
                        var q = d.Points[k];
                        if (q.Name != null) sb.Append(JsonSerializer.Serialize(q.Name));
                        else sb.Append('[').Append(Num(q.World.X)).Append(", ").Append(Num(q.World.Y)).Append(']');
                    }
                    sb.Append(']');
                    break;
            }
            sb.Append(" }");
        }
        sb.Append(steps.Count > 0 ? "\n  ]" : "]");
        if (expect != null) sb.Append(",\n  \"expect\": ").Append(JsonSerializer.Serialize(expect));
        // the level's own draws (a pendulum's start, the next random level) come out the same on playback
        sb.Append(",\n  \"seed\": ").Append(runtime.Options.Seed.ToString(CultureInfo.InvariantCulture));
        sb.Append(" }\n");
        return sb.ToString();
    }

    /// <summary>Writes the file through a temporary one, so an interrupted write leaves no half replay; anything but a
    /// regular file at the path is refused (<see cref="FileRefusedException"/>), not replaced.</summary>
    public void Save(string path) => SafeFiles.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(ToJson()));

    static float Round(float v) => MathF.Round(v, 3);
    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        runtime.Input.Delivered -= OnDelivered;
        runtime.Input.ControlPressed -= OnPressed;
    }
}
