/*
 * Plays the bonus pack's levels headless and compares the state each run ends in with the expected
 * one, then checks the way into the pack from the main campaign. The per-level theories take their
 * numbers from one member-data method and share a lazily opened pack and library. Their parallel
 * loops put mismatches into a bag that is asserted after the loop, so one test run reports all
 * failing cases of a level. The remaining tests run the command line, with a temporary data folder
 * where progress matters, or step a session frame by frame to pin down the order of events.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Heartstrings.App;
using Heartstrings.App.Packs;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>The shipped bonus pack, played through headless: each level's proof, its solution with the drawn points
/// nudged, and a straight rope between every ordered pair of tie-able objects (alone, it never wins: every level needs
/// its own ropes).</summary>
public class BonusPackTests
{
    public static string PackDir => Path.Combine(ReplayRunner.Content, "packs", "bonus");
    /// <summary>
    /// Opened on first use and then shared by the tests, including the parallel bodies, which get
    /// the same library object. Treat both values as read-only here, or one test's change would
    /// reach the others.
    /// </summary>
    static readonly Lazy<(LevelPack Pack, ContentLibrary Library)> pack = new(() =>
    {
        var p = LevelPack.Open(PackDir);
        return (p, p.Library(ReplayRunner.Content));
    });

    /// <summary>
    /// Yields level numbers rather than level objects. The theories turn a number back into a level
    /// with Levels[number - 1], so the pack must list its levels in order from 1 without gaps:
    /// number 1 reads index 0.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var l in LevelPack.Open(PackDir).Levels) data.Add(l.Number);
        return data;
    }

    [Fact]
    public void The_pack_has_at_least_twelve_levels_that_all_load()
    {
        var (p, lib) = pack.Value;
        Assert.True(p.Levels.Count >= 12, $"{p.Levels.Count} levels");
        Assert.Empty(p.CheckScenes(lib));
        // A level without recorded wrong attempts would leave the frame-rate theory with nothing
        // but the solution to play, so at least one is demanded here.
        Assert.All(p.Levels, l => Assert.NotEmpty(l.Fails));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_proven_and_its_solution_still_wins_with_every_point_nudged(int number)
    {
        var (p, lib) = pack.Value;
        var level = p.Levels[number - 1];
        var proof = Proof.Check(lib, number, level.Solution, level.Fails);
        Assert.True(proof.Proven, $"{level.Label}: {proof.Reason}");
        var failures = new ConcurrentBag<string>();
        // Four runs move the drawn points by 3 units right, left, up and down along the axes. They
        // finish in any order and on several threads, hence the concurrent bag.
        Parallel.ForEach(new[] { new Vector2(3, 0), new Vector2(-3, 0), new Vector2(0, 3), new Vector2(0, -3) }, n =>
        {
            var state = PlayNudged(lib, number, level.Solution, n);
            if (state != "LEVELCOMPLET") failures.Add($"nudge {n}: {state}");
        });
        Assert.True(failures.IsEmpty, level.Label + ": " + string.Join("; ", failures));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_solution_wins_and_each_wrong_attempt_fails_at_30_45_and_120_frames_a_second(int number)
    {
        var (p, lib) = pack.Value;
        var level = p.Levels[number - 1];
        // The solution and the wrong attempts are each queued once per frame rate: a level with
        // two wrong attempts gives 3 x (1 + 2) = 9 runs.
        var runs = new List<(string What, ReplayFile Replay, string Expected, int Fps)>();
        foreach (int fps in new[] { 30, 45, 120 })
        {
            runs.Add(("solution", level.Solution, "LEVELCOMPLET", fps));
            foreach (var (file, replay) in level.Fails) runs.Add((file, replay, "LEVELFAIL", fps));
        }
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(runs, r =>
        {
            // The default nudge is the zero vector, so the step length is what varies: 30 frames a
            // second gives steps of about 0.033 s, 120 about 0.0083 s.
            var state = PlayNudged(lib, number, r.Replay, default, 1f / r.Fps);
            if (state != r.Expected) failures.Add($"{r.What} at {r.Fps} fps: {state}");
        });
        // Sorted because the parallel runs add their failures in no fixed order, which would make
        // the message differ between identical runs.
        Assert.True(failures.IsEmpty, level.Label + ": " + string.Join("; ", failures.Order()));
    }

    /// <summary>
    /// Plays one replay in a new session with a fixed seed, starting at the given level, and
    /// returns the name of the state it ended in. The name is read before the using declaration
    /// disposes the session.
    /// </summary>
    static string PlayNudged(ContentLibrary lib, int index, ReplayFile replay, Vector2 nudge, float frameStep = GameSession.FrameStep)
    {
        using var rt = GameSession.Create(new SessionOptions { Library = lib, ContentDir = lib.Folder, Seed = 1, ResumeAt = index, StrictErrors = true });
        var driver = new ReplayDriver(rt, replay, index) { DragOffset = nudge };
        HeadlessHost.Run(rt, driver, null, frameStep: frameStep);
        return GameSession.StateName();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_single_straight_rope_between_any_two_tie_able_objects_fails_within_20_seconds(int number)
    {
        var (p, lib) = pack.Value;
        var names = TieableObjects(lib, number);
        // The replay's drag step refers to objects by name, and the pair loop below compares
        // names, so two objects sharing a name could not be told apart.
        Assert.True(names.Count == names.Distinct().Count(), $"level {number}: tie-able objects need unique names: {string.Join(", ", names)}");
        var solution = p.Levels[number - 1].Solution;
        // When the solution is a single drag, its first and last points name the one pair that is
        // meant to win, and that pair is left out in both directions. With several drags the set
        // stays empty and all pairs are tried, since one rope alone must not win.
        var single = solution.Steps.OfType<DragStep>().Count() == 1
            ? solution.Steps.OfType<DragStep>().Select(d => (d.Points[0].Name, d.Points[^1].Name)).ToHashSet() : [];
        var attempts = new List<(string, string)>();
        // Ordered pairs, because the drag's direction is part of the attempt: four objects give 4
        // x 3 = 12 attempts, or 10 when a single-rope solution is left out.
        foreach (var a in names)
            foreach (var b in names)
                if (a != b && !single.Contains((a, b)) && !single.Contains((b, a))) attempts.Add((a, b));
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(attempts, at =>
        {
            // The final wait of 21 s runs a little past the 20 s limit, so the failure has time to
            // show. In this raw string doubled braces insert a value and single ones are plain
            // JSON.
            var replay = ReplayFile.Parse($$"""{ "level": {{number}}, "steps": [ { "wait": 1.5 }, { "drag": ["{{at.Item1}}", "{{at.Item2}}"] }, { "wait": 0.5 }, { "press": "Play" }, { "wait": 21 } ] }""",
                "attempt", ReplayRunner.StateNames);
            var (state, error) = Proof.Play(lib, number, replay);
            // An attempt still undecided at the end counts as a failure too, not just one that
            // wins.
            if (state != "LEVELFAIL") failures.Add($"{at.Item1} -> {at.Item2}: {state} {error}");
        });
        Assert.True(failures.IsEmpty, $"level {number}: " + string.Join("; ", failures.Order()));
    }

    static List<string> TieableObjects(ContentLibrary lib, int number)
    {
        using var rt = GameSession.Create(new SessionOptions { Library = lib, ContentDir = lib.Folder, Seed = 1 });
        rt.Scenes.LoadScene(number);
        // Applies the requested scene load at once; the searches below need the level's objects,
        // and no frame is run here to bring them in.
        rt.Scenes.ApplyPendingNow();
        int mask = rt.FindFirst<InputController>()!.drawArea;
        // An object counts when its layer's bit is set in the level's draw mask and it has a
        // collider: layer 3 tests bit 1 << 3 = 8.
        return rt.FindAll<ObstacleElement>()
            .Where(o => (mask & (1 << o.SceneObject.Layer)) != 0 && o.SceneObject.GetComponent<Collider>() != null)
            .Select(o => o.SceneObject.Name).ToList();
    }

    [Fact]
    public void Validate_passes_on_the_shipped_pack()
    {
        var (code, stdout, stderr) = PackFixture.Run("validate", "--pack", PackDir);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("all proven", stdout);
    }

    [Fact]
    public void After_the_last_level_the_card_offers_the_bonus_levels_which_keep_their_own_progress()
    {
        string data = PackFixture.Temp("door");
        int last = ReplayRunner.LevelCount;
        // Starts the campaign at its last level. No Score is stored, so the 10 asserted later must
        // come from this run.
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "version": 1, "values": { "NextLevel": { "int": {{last}} }, "CurrentLevel": { "int": {{last}} } } }""");
        var win = File.ReadAllText(Path.Combine(ReplayRunner.Replays, $"level{last:00}-win.json"));
        var root = System.Text.Json.Nodes.JsonNode.Parse(win)!;
        // Extends the winning replay: wait for the result card, then press the bonus button. The
        // recorded expectation is removed below, because the run now goes on beyond the win it
        // described.
        root["steps"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "wait": 3 }"""));
        root["steps"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse($$"""{ "press": "{{BonusDoor.ButtonName}}" }"""));
        root.AsObject().Remove("expect");
        string replay = Path.Combine(data, "to-bonus.json");
        File.WriteAllText(replay, root.ToJsonString());
        var (code, stdout, stderr) = PackFixture.Run("play", "--headless", "--replay", replay, "--seconds", "40", "--data-dir", data, "--seed", "3");
        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.Contains("play: on to the bonus levels", stderr);
        var main = new PreferencesStore(Path.Combine(data, "prefs.json"));
        Assert.Equal(10, main.GetInt("Score"));
        var own = Directory.GetFiles(Path.Combine(data, "packs"), "prefs.json", SearchOption.AllDirectories);
        // Assert.Single both demands exactly one preferences file under the packs folder and
        // returns its path.
        var bonus = new PreferencesStore(Assert.Single(own));
        Assert.Equal(1, bonus.GetInt("CurrentLevel"));
        Assert.False(bonus.HasKey("Score") && bonus.GetInt("Score") > 0);
    }

    /// <summary>The door shows a loading card that is drawn before the pack is readied and the session ends, so the
    /// window is never left black; the pack's levels then say under their label which pack they are.</summary>
    [Fact]
    public void The_door_shows_a_loading_card_first_and_the_pack_levels_carry_the_pack_name()
    {
        int last = ReplayRunner.LevelCount;
        // The block ends this session before the bonus session is created further down; both are
        // observed through the static gameManager.instance.
        using (var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = last, StrictErrors = true }))
        {
            var door = BonusDoor.Attach(rt, ReplayRunner.Content)!;
            string? prepared = null;
            bool quitWhenPrepared = true;
            // Records whether quitting had been requested at the moment of the call. The flag
            // starts as true, so the later Assert.False can pass only if this callback ran and saw
            // no request.
            door.Prepare = p => { prepared = p; quitWhenPrepared = rt.QuitRequested; };
            rt.Until(() => gameManager.instance is { GameState: GameState.LEVELSTART }, 10, "the level start");
            rt.Frames(70);
            gameManager.instance!.WinGame();
            // Being active is not enough: the wait also needs the button's effective alpha above
            // 0.9, so it is pressed once nearly opaque.
            rt.Until(() => rt.FindObject(BonusDoor.ButtonName) is { ActiveInHierarchy: true } b && b.GetComponent<PressControl>()!.EffectiveAlpha > 0.9f, 10, "the bonus button");
            rt.FindObject(BonusDoor.ButtonName)!.GetComponent<PressControl>()!.Press();
            // Exactly one frame, to catch the moment when the card is up but nothing is prepared
            // and no quit is requested. Three more frames must then bring both; running more here
            // would miss the order.
            rt.Frame(GameSession.FrameStep);
            Assert.True(rt.FindObject(BonusDoor.LoadingName) is { ActiveInHierarchy: true }, "the loading card is up");
            Assert.False(rt.QuitRequested);
            Assert.Null(prepared);
            rt.Frames(3);
            Assert.Equal(PackDir, prepared);
            Assert.False(quitWhenPrepared, "readied while the card is up, before the session ends");
            Assert.True(rt.QuitRequested);
            Assert.Equal(PackDir, door.Requested);
        }
        var (p, lib) = pack.Value;
        using var bonus = GameSession.Create(new SessionOptions { Library = lib, ContentDir = lib.Folder, Seed = 1, ResumeAt = 1, PackName = p.Name, StrictErrors = true });
        bonus.Until(() => gameManager.instance is { GameState: GameState.LEVELSTART }, 10, "the bonus level start");
        bonus.Frames(70);
        // Inactive texts are filtered out, so a label that exists but is hidden does not satisfy
        // the checks.
        var texts = bonus.FindAll<OverlayText>().Where(t => t.IsActiveAndEnabled).Select(t => t.text).ToList();
        Assert.Contains("LEVEL1", texts);
        Assert.Contains(p.Name, texts);
    }
}
