/*
 * Drives whole game sessions headless and checks that what ReplayRecorder writes leads
 * ReplayDriver to the same end. The first two tests queue pointer and key events on a live
 * Runtime, calling Sync before every Frame, then parse the JSON and run it in a second session
 * built with the same seed and level. The later tests go through Program.Main with console output
 * captured, to check when the record file is written and what the reset command removes. The game
 * state is read through statics such as gameManager.instance and GameSession.StateName, so a live
 * session is observed before it is disposed and the playback starts afterwards.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests;

/// <summary>A session recorded at the input queue and played back headless ends where the recorded one did.</summary>
public class RecordReplayTests
{
    const float Step = GameSession.FrameStep;

    /// <summary>
    /// A record compares by value, so one Assert.Equal checks the four results of the live run
    /// against those of the playback.
    /// </summary>
    sealed record Outcome(string State, int Loads, int Haptic, string Music);

    /// <summary>
    /// Both runs of a test start here, so they share seed 5 and level 1. The list keeps filling
    /// after the method returns, because the handler holds it; a lambda cannot capture an out
    /// parameter, hence the local. Scenes with build index 0 or below are not counted.
    /// </summary>
    static Runtime NewSession(out List<int> loads)
    {
        var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = 5, Level = 1, StrictErrors = true });
        var l = new List<int>();
        rt.Scenes.SceneLoaded += s => { if (s.BuildIndex > 0) l.Add(s.BuildIndex); };
        loads = l;
        return rt;
    }

    /// <summary>
    /// The default of -1 keeps a haptic setting that was never stored apart from a stored 0 or 1.
    /// </summary>
    static Outcome Observe(Runtime rt, List<int> loads) =>
        new(GameSession.StateName(), loads.Count, rt.Prefs.GetInt(BKConstant.HapticOnStatus, -1), rt.Prefs.GetInt("musicOn", 1).ToString());

    [Fact]
    public void A_scripted_session_recorded_and_played_back_headless_ends_in_the_same_state()
    {
        string json;
        Outcome recorded;
        using (var rt = NewSession(out var loads))
        using (var rec = new ReplayRecorder(rt))
        {
            void Frames(double seconds)
            {
                // Sync comes before Frame each time, so the recorder runs while the queued input
                // is still waiting for that frame. The 1e-9 keeps rounding in the summed time from
                // adding a frame: Step * 2 gives two frames, not three.
                for (double t = 0; t < seconds - 1e-9; t += Step) { rec.Sync(); rt.Frame(Step); }
            }
            void Press(string control)
            {
                // Single throws unless exactly one control has this name, so a press can't land on
                // the wrong one. The finger goes down at the centre of the control's rectangle,
                // stays for two frames, and the release gets a frame of its own.
                var c = rt.FindAll<PressControl>().Single(x => x.SceneObject.Name == control);
                var (min, size) = c.ScreenRect;
                rt.Input.PointerDown(min + size / 2);
                Frames(Step * 2);
                rt.Input.PointerUp(min + size / 2);
                Frames(Step);
            }
            void Key(Key k)
            {
                rt.Input.KeyDown(k);
                Frames(Step);
                rt.Input.KeyUp(k);
                Frames(Step);
            }

            // The pattern also holds while instance is null, so this loop steps through the boot
            // as well as the level's set-up.
            while (gameManager.instance is not { GameState: GameState.LEVELSTART }) { rec.Sync(); rt.Frame(Step); }
            Frames(1.3);
            rt.Input.PointerDown(new Vector2(270, 600));          // a tap
            Frames(Step * 3);
            // Lifted one pixel from where it went down, which must still be recorded as a tap and
            // not as a drag.
            rt.Input.PointerUp(new Vector2(271, 600));
            Frames(0.4);
            var a = new Vector2(100, 400);                          // a drag across the scene
            var b = new Vector2(440, 430);
            rt.Input.PointerDown(a);
            // One frame per move, about 11 pixels across each time (340 / 30), gives the recorder
            // a path with middle points to keep.
            for (int i = 1; i <= 30; i++) { rt.Input.PointerMove(Vector2.Lerp(a, b, i / 30f)); Frames(Step); }
            rt.Input.PointerUp(b);
            Frames(0.5);
            Press("Haptic");
            Press("Music");
            Frames(0.3);
            Key(Engine.Key.Space);                                  // Play, by key
            Frames(1.0);
            Key(Engine.Key.R);                                      // retry: the level loads again
            Frames(2.0);
            // Taken inside the using block, while the session that StateName and Prefs describe is
            // still alive.
            recorded = Observe(rt, loads);
            json = rec.ToJson();
        }

        var replay = ReplayFile.Parse(json, "recorded.json", Enum.GetNames<GameState>());
        Assert.Equal(1, replay.Level);
        Assert.Equal(recorded.State, replay.Expect);
        // Waits are left out because they only carry timing. A step of another type becomes "?"
        // and fails the comparisons below.
        var kinds = replay.Steps.Where(s => s is not WaitStep).Select(s => s switch
        {
            PressStep p => "press " + p.Name, TapStep => "tap", DragStep d => $"drag {d.Points.Count}", _ => "?",
        }).ToList();
        Assert.Equal(6, kinds.Count);
        Assert.Equal("tap", kinds[0]);
        Assert.StartsWith("drag ", kinds[1]);
        // The slice drops the five characters of "drag ", so "drag 7" parses as 7 points.
        Assert.True(int.Parse(kinds[1][5..]) >= 5, "a drag keeps middle points");
        // Space and R were keys in the live run but are recorded as presses of the controls they
        // work, Play and Reset.
        Assert.Equal(["press Haptic", "press Music", "press Play", "press Reset"], kinds.Skip(2));

        using var again = NewSession(out var loads2);
        var driver = new ReplayDriver(again, replay);
        HeadlessHost.Run(again, driver, null);
        Assert.Null(driver.Error);
        Assert.True(driver.Finished);
        Assert.Equal(recorded, Observe(again, loads2));
        // the steps start at about the level times they were recorded at
        Assert.InRange(driver.LevelSeconds, replay.Steps.OfType<WaitStep>().Sum(w => w.Seconds) - 0.05, 99);
    }

    /// <summary>Space pressed while the finger still draws the rope: the live level waits for the rope and is won, and
    /// the recording puts Play after the drag, which plays back to the same win.</summary>
    [Fact]
    public void Play_pressed_mid_drag_waits_for_the_rope_and_is_recorded_after_it()
    {
        string json;
        using (var rt = NewSession(out _))
        using (var rec = new ReplayRecorder(rt))
        {
            void Frames(double seconds)
            {
                for (double t = 0; t < seconds - 1e-9; t += Step) { rec.Sync(); rt.Frame(Step); }
            }
            while (gameManager.instance is not { GameState: GameState.LEVELSTART }) { rec.Sync(); rt.Frame(Step); }
            Frames(1.5);
            // Projects an object's world position to screen pixels and drops the depth, so the
            // drag can start and end on scene objects wherever the camera puts them.
            Vector2 At(string name)
            {
                var p = Engine.Camera.Main!.WorldToScreenPoint(rt.FindObject(name)!.Transform.Position);
                return new Vector2(p.X, p.Y);
            }
            Vector2 a = At("Post"), b = At("Plank");
            var input = rt.FindFirst<InputController>()!;
            rt.Input.PointerDown(a);
            for (int i = 1; i <= 30; i++)
            {
                rt.Input.PointerMove(Vector2.Lerp(a, b, i / 30f));
                if (i == 12)
                {
                    // Without a drag under way here the key would be an ordinary Play press and
                    // the test would show nothing about waiting.
                    Assert.True(input.DragUnderWay);
                    // Down and up are both queued before the next frame, so the whole key tap
                    // falls inside the drag, with 18 moves still to come.
                    rt.Input.KeyDown(Engine.Key.Space);
                    rt.Input.KeyUp(Engine.Key.Space);
                }
                Frames(Step);
                // nothing falls while the finger is down
                if (i > 12) Assert.Equal(GameState.LEVELSTART, gameManager.instance!.GameState);
            }
            rt.Input.PointerUp(b);
            // Twelve seconds leave time for the delayed Play to take effect and the level to be
            // won.
            Frames(12);
            Assert.Equal("LEVELCOMPLET", GameSession.StateName());
            Assert.Single(input.Ropes);
            json = rec.ToJson();
        }

        var replay = ReplayFile.Parse(json, "recorded.json", Enum.GetNames<GameState>());
        var kinds = replay.Steps.Where(s => s is not WaitStep).ToList();
        Assert.Equal(2, kinds.Count);
        var drag = Assert.IsType<DragStep>(kinds[0]);
        // The end points carry object names, so the playback can aim at the objects and not at
        // recorded pixels.
        Assert.Equal(("Post", "Plank"), (drag.Points[0].Name, drag.Points[^1].Name));
        Assert.Equal(new PressStep("Play"), kinds[1]);
        using var again = NewSession(out _);
        var driver = new ReplayDriver(again, replay);
        HeadlessHost.Run(again, driver, null);
        Assert.Null(driver.Error);
        Assert.Equal("LEVELCOMPLET", GameSession.StateName());
    }

    /// <summary>The replay is written the moment the first level is left (Next), not only when the game quits, and it
    /// plays back to the level's own end.</summary>
    [Fact]
    public void The_record_is_written_when_the_level_is_left()
    {
        string dir = TestPaths.NewTempDir();
        string script = Path.Combine(dir, "next.json"), record = Path.Combine(dir, "rec.json");
        // The waits after Play and Next matter: the first lets the level be won so that Next can
        // be pressed, the second lets level 2 come up before the run ends.
        File.WriteAllText(script, """
            { "level": 1, "steps": [ { "wait": 1.5 }, { "drag": ["Post", "Plank"] }, { "wait": 0.5 }, { "press": "Play" },
              { "wait": 10 }, { "press": "Next" }, { "wait": 3 } ] }
            """);
        // Both streams go into one writer, so positions in the output show the order in which
        // lines were printed.
        var (code, output) = Run(stderrToo: true, "--headless", "--data-dir", dir, "--content", TestPaths.Content, "--replay", script, "--record", record);
        Assert.Equal(0, code);
        int wrote = output.IndexOf("record: wrote", StringComparison.Ordinal);
        int next = output.IndexOf("next level2", StringComparison.Ordinal);
        // The search starts at the Next line to pass over the same message printed for level 1.
        // The order required is next, wrote, levelTwo.
        int levelTwo = output.IndexOf("GA level start track", next, StringComparison.Ordinal);
        Assert.True(wrote > next && next > 0 && levelTwo > wrote, "written as level 2 came up:\n" + output[Math.Max(0, next)..]);
        // Exactly one write, although the run goes on into level 2 and then ends.
        Assert.Single(output.Split('\n'), l => l.StartsWith("record: wrote", StringComparison.Ordinal));

        var replay = ReplayFile.Parse(File.ReadAllText(record), record, Enum.GetNames<GameState>());
        Assert.Equal("LEVELCOMPLET", replay.Expect);
        Assert.DoesNotContain(replay.Steps, st => st is PressStep { Name: "Next" });
        // Zip pairs each step with the one after it, so two waits in a row would show up as a
        // pair; the recorder has to merge them into one.
        Assert.DoesNotContain(replay.Steps.Zip(replay.Steps.Skip(1)), p => p.First is WaitStep && p.Second is WaitStep);
        using var again = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = 5, Level = 1, StrictErrors = true });
        var driver = new ReplayDriver(again, replay);
        HeadlessHost.Run(again, driver, null);
        Assert.Null(driver.Error);
        Assert.Equal("LEVELCOMPLET", GameSession.StateName());
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Reset_removes_the_saved_files_and_says_which()
    {
        string dir = TestPaths.NewTempDir();
        // Five of these must go, including the set-aside prefs file with a time in its name;
        // keep.txt stands for a file the game does not own.
        foreach (var f in new[] { "prefs.json", "heartstrings.log", "analytics.jsonl", "window.json", "prefs.json.broken-20240101-000000-000", "keep.txt" })
            File.WriteAllText(Path.Combine(dir, f), "x");
        var (code, output) = Run("reset", "--data-dir", dir);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("removed " + dir, l));
        Assert.Equal(["keep.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
        // A second reset finds nothing, which still counts as success with exit code 0.
        var (code2, output2) = Run("reset", "--data-dir", dir);
        Assert.Equal(0, code2);
        Assert.StartsWith("reset: nothing to remove", output2);
        Directory.Delete(dir, true);
    }

    static (int Code, string Output) Run(params string[] args) => Run(false, args);

    static (int Code, string Output) Run(bool stderrToo, params string[] args)
    {
        // Console output is shared by the whole process, so the old writers are put back in
        // finally even when Main throws.
        var (old, oldError) = (Console.Out, Console.Error);
        var sw = new StringWriter();
        Console.SetOut(sw);
        if (stderrToo) Console.SetError(sw);
        // Tuple elements are evaluated left to right, so Main has finished before the text is
        // read.
        try { return (Program.Main(args), sw.ToString()); }
        finally { Console.SetOut(old); Console.SetError(oldError); }
    }
}
