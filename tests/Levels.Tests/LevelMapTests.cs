/*
 * Checks the level map by playing real sessions without a window and reading back the tiles, the
 * clock and the stored preferences. Data writes a save into a fresh folder, Start opens a session
 * on it, and a PlayRun brings the level to a playable state before it presses buttons by name.
 * Tiles turns the open map into one line of text, which is compared with a literal or with the
 * line Expect builds. The save must be on disk before Start. The bonus test goes through a game
 * session and then a pack session over the same data folder, and the last test runs the play
 * command itself.
 */
using System.Numerics;
using System.Text.Json;
using Heartstrings.App;
using Heartstrings.App.Packs;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>The level map: what it shows of a save, that it owns the screen while it is up, and how it reaches the
/// bonus pack's levels, which live in a session of their own.</summary>
public class LevelMapTests
{
    const float Step = GameSession.FrameStep;
    /// <summary>
    /// One less than the scene count, because levels are numbered from 1 and the scene at build
    /// index 0 has no tile.
    /// </summary>
    static int Total => GameSession.OpenContent(ReplayRunner.Content).SceneCount - 1;

    /// <summary>
    /// Gives each call a folder of its own, so tests that run side by side never share a save. The
    /// store is saved here because the session started on the folder reads prefs.json from disk;
    /// values left only in this store would not reach it.
    /// </summary>
    static string Data(Action<PreferencesStore> fill)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-map-" + Guid.NewGuid().ToString("N")[..10]);
        var store = new PreferencesStore(Path.Combine(dir, "prefs.json"));
        fill(store);
        store.Save();
        return dir;
    }

    /// <summary>
    /// The caller owns the session and disposes it. With host set, a LevelMapHost is attached,
    /// which the tests need for the bonus tiles and for reading the session a tile asks for; the
    /// two nulls stand where a pack's session passes its pack folder and the request that leads
    /// back.
    /// </summary>
    static Runtime Start(string dir, bool host = false)
    {
        var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = dir, Seed = 5, StrictErrors = true });
        if (host) LevelMapHost.Attach(rt, ReplayRunner.Content, dir, null, null);
        return rt;
    }

    /// <summary>The tiles of the open map as "N:STATE:hearts", hearts blank when the tile shows none.</summary>
    static string Tiles(Runtime rt, string key = "Level")
    {
        // The map must already be open. A tile named "Map Level 4" with a heart picture and the
        // text 20 becomes "4W20"; the number is what is left of the name after the prefix.
        var map = rt.FindFirst<LevelMapView>()!;
        return string.Join(" ", map.Tiles.Where(t => t.Name.StartsWith($"Map {key} ", StringComparison.Ordinal)).Select(t =>
        {
            var face = t.GetComponent<OverlayImage>()!;
            // The mark is the first child that carries an image, so the order of a tile's children
            // matters here: another image placed ahead of it would be read as the state.
            var mark = t.Children.Select(c => c.GetComponent<OverlayImage>()).First(i => i != null)!;
            // W is won, C is current, and any other picture counts as L, not reached.
            string state = mark.picture switch { OverlayPictures.Heart => "W", OverlayPictures.Play => "C", _ => "L" };
            string hearts = t.Children.Select(c => c.GetComponent<OverlayText>()).FirstOrDefault(x => x?.SceneObject.Name == "Hearts")?.text ?? "";
            // Every tile read is also checked for its button: won and current tiles can be
            // pressed, the others cannot. A mismatch therefore fails in whichever test reads the
            // map.
            Assert.Equal(state != "L", t.GetComponent<PressControl>()!.interactable);
            return $"{t.Name[($"Map {key} ".Length)..]}{state}{hearts}";
        }));
    }

    /// <summary>
    /// Joins the tiles for levels 1 to Total with single spaces, the same form Tiles returns, so
    /// the two compare as whole strings and a missing or extra tile shows up.
    /// </summary>
    static string Expect(Func<int, string> tile) => string.Join(" ", Enumerable.Range(1, Total).Select(tile));

    /// <summary>
    /// A row holds a name, the preferences as JSON and the tile expected for level n. The name is
    /// more than a label: rows with "damaged" or "not JSON" in it must also leave a line in the
    /// log. In the damaged row level 2 is won because it lies before current level 3, but its -4 is
    /// dropped and its hearts stay blank, while level 9 counts as won from its entry alone.
    /// </summary>
    public static TheoryData<string, string, Func<int, string>> Saves() => new()
    {
        // at level 5, 1 to 4 won for 10 hearts each
        { "in order", """{ "NextLevel": 5, "CurrentLevel": 5, "levelhearts": "{\"1\":10,\"2\":10,\"3\":10,\"4\":20}" }""",
          n => n < 5 ? $"{n}W{(n == 4 ? 20 : 10)}" : n == 5 ? "5C" : $"{n}L" },
        // random order: every level won, the one drawn is current
        { "random order", """{ "NextLevel": 7, "StartLoadingRandomLevels": 1, "lastLevelFakeName": 30, "levelhearts": "{\"7\":30}" }""",
          n => n == 7 ? "7C" : $"{n}W" },
        // closed on the last level's card: still in order, but every level was won once
        { "past the last level, still in order", """{ "NextLevel": 3, "lastLevelFakeName": 14 }""", n => n == 3 ? "3C" : $"{n}W" },
        // a save from before hearts were kept per level: the levels before the current one are won, their hearts unknown
        { "no hearts per level", """{ "NextLevel": 4 }""", n => n < 4 ? $"{n}W" : n == 4 ? "4C" : $"{n}L" },
        // an edited record: what reads is kept, the rest is left out with a line in the log
        { "a damaged record", """{ "NextLevel": 3, "levelhearts": "{\"1\":10,\"x\":5,\"2\":-4,\"9\":10}" }""",
          n => n == 1 ? "1W10" : n == 2 ? "2W" : n == 3 ? "3C" : n == 9 ? "9W10" : $"{n}L" },
        { "a record that is not JSON", """{ "NextLevel": 2, "levelhearts": "{\"1\":1" }""", n => n == 1 ? "1W" : n == 2 ? "2C" : $"{n}L" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_map_shows_each_level_won_current_or_not_reached_with_the_hearts_it_paid(string what, string values, Func<int, string> tile)
    {
        string dir = Data(s =>
        {
            // JSON strings are stored as string preferences and everything else as whole numbers.
            // The hearts record is itself JSON inside a string, so it is stored unparsed, and a
            // broken one reaches the game just as written.
            foreach (var p in JsonDocument.Parse(values).RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) s.SetString(p.Name, p.Value.GetString()!);
                else s.SetInt(p.Name, p.Value.GetInt32());
        });
        using var rt = Start(dir);
        var run = new PlayRun(rt, what);
        // Every row needs a NextLevel, since it tells which level the session opens at and the run
        // waits for.
        int current = JsonDocument.Parse(values).RootElement.GetProperty("NextLevel").GetInt32();
        run.UntilPlayable(current);
        run.Press("Levels");
        Assert.Equal(Expect(tile), Tiles(rt));
        if (what.Contains("damaged") || what.Contains("not JSON"))
            Assert.Contains(rt.Log.Lines, l => l.StartsWith($"preferences {Path.Combine(dir, "prefs.json")}: key \"levelhearts\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_win_adds_its_hearts_to_its_level_and_the_map_shows_the_next_level_current()
    {
        string dir = Data(s => { s.SetInt("NextLevel", 2); s.SetInt("CurrentLevel", 2); s.SetString("levelhearts", "{\"1\":10}"); });
        using var rt = Start(dir);
        var run = new PlayRun(rt, "a win");
        run.UntilPlayable(2);
        run.Drive(ReplayRunner.Load("level02-win.json"), GameState.LEVELCOMPLET);
        // The record held only level 1 before the win, so this shows that level 2 was added and
        // the older entry kept.
        Assert.Equal("{\"1\":10,\"2\":10}", rt.Prefs.GetString("levelhearts"));
        run.Press("Next");
        run.UntilPlayable(3);
        run.Press("Levels");
        Assert.StartsWith("1W10 2W10 3C 4L", Tiles(rt));
    }

    [Fact]
    public void While_the_map_is_up_it_owns_the_screen_the_game_stands_still_and_Escape_closes_it()
    {
        string dir = Data(s => { s.SetInt("NextLevel", 4); s.SetInt("CurrentLevel", 4); s.SetInt("TutorialComplete", 1); });
        using var rt = Start(dir);
        var run = new PlayRun(rt, "the map");
        run.UntilPlayable(4);
        var ui = UIController.instance!;
        // Taken before the map opens and compared at the very end, so opening, the key presses and
        // closing may not change a single preference.
        var before = rt.Prefs.Describe().ToList();
        run.Press("Levels");
        var map = rt.FindFirst<LevelMapView>()!;
        Assert.True(map.IsOpen);
        double time = rt.Clock.GameTime;
        var boy = gameManager.instance!.Mark!.Transform.Position;
        var tiles = map.Tiles.Select(t => t.GetComponent<PressControl>()).Where(c => c != null).ToHashSet();

        // A storm of presses and keys: only the map's own controls take a press; no key acts on the game.
        var random = new Random(7);
        // Listens on every control in the scene, inactive ones too, because a key could set off a
        // button that is hidden under the map.
        var pressed = new List<string>();
        foreach (var c in rt.FindAll<PressControl>(includeInactive: true)) c.Pressed += () => pressed.Add(c.SceneObject.Name);
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector2((float)random.NextDouble() * rt.Screen.Width, (float)random.NextDouble() * rt.Screen.Height);
            // The hit test only asks which control a press at this point would reach; nothing is
            // pressed. Reaching nothing is fine, otherwise it must be a tile or Back.
            var top = (rt.Input.Overlay as OverlayInput)!.HitTest(p);
            Assert.True(top == null || tiles.Contains(top) || top.SceneObject.Name == "Back", $"a press at {p} would reach {top?.SceneObject.Name}");
            // Each key is held for one whole frame, so the game has a chance to see it.
            foreach (var key in new[] { Key.Space, Key.R, Key.Backspace, Key.Enter })
            {
                rt.Input.KeyDown(key);
                rt.Frame(Step);
                rt.Input.KeyUp(key);
            }
        }
        rt.Frame(Step);
        Assert.Empty(pressed);
        // Exact equality is meant: 1601 frames have run and game time may not have moved at all.
        Assert.Equal(time, rt.Clock.GameTime);
        Assert.Equal(boy, gameManager.instance!.Mark!.Transform.Position);
        Assert.False(ui.inputController!.PlayPressed);

        rt.Input.KeyDown(Key.Escape);
        rt.Frame(Step);
        rt.Input.KeyUp(Key.Escape);
        rt.Frame(Step);
        // The same Escape must close the map and not travel on to the game, where it would quit.
        Assert.False(map.IsOpen);
        Assert.False(rt.QuitRequested, "the Escape that closed the map also quit");
        Assert.Empty(map.Tiles);
        Assert.Equal(1f, rt.Clock.TimeScale);
        rt.Frame(Step);
        Assert.True(rt.Clock.GameTime > time);
        // a second Escape, with the map closed, quits as before
        rt.Input.KeyDown(Key.Escape);
        rt.Frame(Step);
        Assert.True(rt.QuitRequested);
        Assert.Equal(before, rt.Prefs.Describe().ToList());
    }

    [Fact]
    public void The_map_does_not_open_over_a_decided_attempt_and_Back_returns_to_the_level_as_it_was()
    {
        string dir = Data(s => { s.SetInt("NextLevel", 2); s.SetInt("CurrentLevel", 2); });
        using var rt = Start(dir);
        var run = new PlayRun(rt, "back");
        run.UntilPlayable(2);
        run.Press("Levels");
        run.Press("Map Level 2");
        // the current level is where the game stands: the map just closes
        Assert.False(rt.FindFirst<LevelMapView>() is { IsOpen: true });
        Assert.False(rt.Scenes.IsLoadPending);
        run.Press("Levels");
        run.Press("Back");
        Assert.False(rt.FindFirst<LevelMapView>() is { IsOpen: true });
        // No rope is drawn, so the attempt is lost within the 30 seconds; the next assertion
        // confirms that before the map is tried.
        run.Drive("""{ "level": 2, "steps": [ { "wait": 0.5 }, { "press": "Play" }, { "wait": 30 } ] }""", null);
        Assert.Equal(GameState.LEVELFAIL, gameManager.instance!.GameState);
        // Open is called directly rather than through the Levels button, so it is the view itself
        // that must refuse. Inactive objects are included because a closed view may not be found
        // otherwise.
        rt.FindAll<LevelMapView>(includeInactive: true).Single().Open();
        Assert.False(rt.FindAll<LevelMapView>(includeInactive: true).Single().IsOpen);
    }

    static string BonusPack => Path.Combine(ReplayRunner.Content, BonusDoor.PackFolder);

    /// <summary>
    /// Three sessions in turn: an unfinished game, a finished one that asks for bonus level 2, and
    /// the pack's own session, which plays it and asks to go back. The pack keeps its progress
    /// under the same data folder, in a preferences file of its own.
    /// </summary>
    [Fact]
    public void The_bonus_levels_open_once_the_game_is_done_and_a_won_one_plays_as_practice_in_the_packs_own_session()
    {
        // not done yet: the bonus levels are all still to come
        string early = Data(s => s.SetInt("NextLevel", 4));
        using (var rt = Start(early, host: true))
        {
            var run = new PlayRun(rt, "early");
            run.UntilPlayable(4);
            run.Press("Levels");
            Assert.DoesNotContain("C", Tiles(rt, LevelMapHost.BonusKey));
            Assert.DoesNotContain("W", Tiles(rt, LevelMapHost.BonusKey));
        }

        string dir = Data(s => { s.SetInt("NextLevel", 6); s.SetInt("StartLoadingRandomLevels", 1); });
        var pack = LevelPack.Open(BonusPack);
        string packPrefs = Path.Combine(pack.ProgressFolder(dir), "prefs.json");
        var own = new PreferencesStore(packPrefs);
        // as a pack played to its third level keeps it
        own.SetInt("NextLevel", 3);
        own.SetInt("CurrentLevel", 3);
        own.SetInt("Score", 20);
        own.SetInt("hapticOn", 1);
        own.SetInt("TutorialComplete", 1);
        own.SetString("levelinfo", "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1},{\"levelNo\":2,\"numAttempt\":4},{\"levelNo\":3,\"numAttempt\":1}]}");
        own.SetString("levelhearts", "{\"1\":10,\"2\":10}");
        // Must come before the game's session starts, since its map shows the pack's progress from
        // this file: levels 1 and 2 won for 10 hearts, level 3 current.
        own.Save();
        using (var rt = Start(dir, host: true))
        {
            var run = new PlayRun(rt, "done");
            run.UntilPlayable(6);
            run.Press("Levels");
            Assert.StartsWith("1W10 2W10 3C 4L", Tiles(rt, LevelMapHost.BonusKey));
            // a level not reached does nothing
            run.Touch(rt.FindFirst<LevelMapView>()!.Tiles.Single(t => t.Name == $"Map {LevelMapHost.BonusKey} 4").GetComponent<PressControl>()!);
            Assert.True(rt.FindFirst<LevelMapView>()!.IsOpen);
            run.Press($"Map {LevelMapHost.BonusKey} 2");
            var host = (LevelMapHost)rt.GetService<ILevelMapHost>()!;
            // Choosing a bonus level does not load a scene. The session asks to quit and leaves a
            // request naming the pack, the level and the request to follow afterwards, here back
            // to the game.
            Assert.True(rt.QuitRequested);
            Assert.Equal(new SessionRequest(BonusPack, 2, new SessionRequest(null)), host.Requested);
        }

        // the pack's session: level 2 as practice, and its Next goes back to the game
        var library = pack.Library(ReplayRunner.Content);
        // Read from disk after the game's session has ended, as the state that practice must leave
        // untouched.
        var before = new PreferencesStore(packPrefs).Describe().ToList();
        using (var rt = GameSession.Create(new SessionOptions
               {
                   Library = library, ContentDir = library.Folder, DataDir = dir, PrefsPath = packPrefs, Seed = 5, Level = 2, StrictErrors = true,
               }))
        {
            var host = LevelMapHost.Attach(rt, ReplayRunner.Content, dir, BonusPack, new SessionRequest(null));
            var run = new PlayRun(rt, "bonus practice");
            run.UntilPlayable(2);
            run.Press("Levels");
            // from the pack, the game's own levels are read from their file
            Assert.Equal(Expect(n => n == 6 ? "6C" : $"{n}W"), Tiles(rt));
            run.Press("Back");
            // The list counts from 0, so index 1 is the solution of level 2.
            run.Drive(pack.Levels[1].Solution, GameState.LEVELCOMPLET);
            run.Press("Next");
            Assert.True(rt.QuitRequested);
            Assert.Equal(new SessionRequest(null), host.Requested);
            // Writes out any pending change before the file is read again; without it, a
            // preference changed by practice could go unnoticed in the comparison below.
            rt.Prefs.FlushIfDirty();
        }
        Assert.Equal(before, new PreferencesStore(packPrefs).Describe().ToList());
    }

    [Fact]
    public void The_game_goes_on_in_the_session_the_map_asked_for()
    {
        // NextLevel is only 5, but a lastLevelFakeName of 14 marks a game whose levels were all
        // won once, which is what opens the bonus tiles.
        string dir = Data(s => { s.SetInt("NextLevel", 5); s.SetInt("CurrentLevel", 5); s.SetInt("lastLevelFakeName", 14); });
        string replay = Path.Combine(dir, "to-bonus.json");
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay as they are.
        File.WriteAllText(replay, $$"""{ "level": 5, "steps": [ { "wait": 1.5 }, { "press": "Levels" }, { "wait": 0.2 }, { "press": "Map {{LevelMapHost.BonusKey}} 1" }, { "wait": 1 } ] }""");
        var (code, stdout, stderr) = PackFixture.Run("play", "--headless", "--replay", replay, "--seconds", "4", "--data-dir", dir, "--seed", "3");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("play: on to the bonus levels", stderr);
        // Two state lines are expected from a run that passes through two sessions, the game and
        // then the pack.
        Assert.Equal(2, stdout.Split('\n').Count(l => l.StartsWith("state: ", StringComparison.Ordinal)));

        // The game stands still under the map; a run without a window still comes to its end.
        File.WriteAllText(replay, """{ "level": 5, "steps": [ { "wait": 1.5 }, { "press": "Levels" }, { "wait": 3 } ] }""");
        (code, stdout, stderr) = PackFixture.Run("play", "--headless", "--replay", replay, "--data-dir", dir);
        Assert.True(code == 0, stdout + stderr);
        (code, stdout, stderr) = PackFixture.Run("play", "--headless", "--replay", replay, "--seconds", "2", "--data-dir", dir);
        // The steps wait 4.5 seconds in all, so the limit of 2 ends this run while the map, opened
        // at about 1.5, is still up.
        Assert.True(code == 0, stdout + stderr);
    }
}
