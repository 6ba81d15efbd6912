using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>Every level in one run, as a player goes through them: each won (by its winning replay where the level has
/// one), Next pressed, then the first random level; and a level added to the build list joins the order.</summary>
public class ProgressionTests
{
    static Dictionary<int, ReplayFile> Wins()
    {
        var wins = ReplayRunner.ReplayFiles().Where(f => f.EndsWith("-win.json"))
            .ToDictionary(f => int.Parse(f.AsSpan(5, 2)), f => ReplayRunner.Load(f));
        Assert.True(wins.Count > 0, $"no winning replays in {ReplayRunner.Replays}");
        return wins;
    }

    [Fact]
    public void Every_level_in_a_row_then_the_first_random_one()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-progress-" + Guid.NewGuid().ToString("N")[..10]);
        int levels = ReplayRunner.LevelCount;
        List<(int Level, string Label)> played;
        using (var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = data, Seed = 3, StrictErrors = true }))
        {
            played = PlayOn(rt, levels, Wins());
            Assert.Equal(10 * levels, BKConstant.scoreAmount);
            Assert.Empty(rt.Errors);
            AnalyticsLog.Get(rt).Flush();
        }
        Assert.Equal(Enumerable.Range(1, levels + 1).Select(n => "LEVEL" + n), played.Select(p => p.Label));
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        for (int n = 1; n <= levels; n++)
        {
            Assert.Contains(events, l => l.Contains("\"Start:Level" + n + "\"") || l.Contains("\"Level" + n + "\""));
            Assert.Contains(events, l => l.Contains("\"Complete:Level" + n + "\"") || l.Contains("\"LevelComplete" + n + "\""));
        }
    }

    [Fact]
    public void A_level_added_with_its_scene_file_and_build_list_line_validates_and_is_played_in_order()
    {
        // a copy of the first level as the new last one: nothing else is touched
        string content = BadContentTests.CopyContent();
        int last = ReplayRunner.LevelCount, added = last + 1;
        string file = $"level{added:00}.json";
        File.Copy(Path.Combine(content, "scenes", "level01.json"), Path.Combine(content, "scenes", file));
        string list = Path.Combine(content, "scenes", "build.json");
        var build = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(list))!;
        build["scenes"]!.AsArray().Add(file);
        File.WriteAllText(list, build.ToJsonString());

        Assert.Empty(GameSession.ContentErrors(GameSession.OpenContent(content)));
        var wins = Wins();
        wins[added] = wins[1];
        using var rt = GameSession.Create(new SessionOptions { ContentDir = content, Seed = 3, ResumeAt = last, StrictErrors = true });
        Assert.Equal(added, BKConstant.TotalLevels);
        var played = PlayOn(rt, 2, wins);
        Assert.Equal([(last, "LEVEL" + last), (added, "LEVEL" + added)], played.Take(2));
        // then random mode, counting on from the new last level
        Assert.InRange(played[2].Level, 1, last);
        Assert.Equal("LEVEL" + (added + 1), played[2].Label);
        Assert.Empty(rt.Errors);
    }

    /// <summary>Past the last level the label counts on (LEVEL14, 15, ...) whatever random level is drawn: after Next,
    /// after quitting at the last level's card or on the first random level, and from a save that an older build
    /// wrote at that card without the random-order flag.</summary>
    [Theory]
    [InlineData("Next")]
    [InlineData("quit at the card")]
    [InlineData("quit on the random level")]
    [InlineData("old save from the card")]
    public void Past_the_last_level_the_label_counts_on(string how)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-random-" + Guid.NewGuid().ToString("N")[..10]);
        int last = ReplayRunner.LevelCount;
        string next = "LEVEL" + (last + 1);
        if (how == "old save from the card")
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""
                { "version": 1, "values": { "CurrentLevel": { "int": 8 }, "NextLevel": { "int": 8 }, "Score": { "int": {{10 * last}} },
                  "TutorialComplete": { "int": 1 }, "lastLevelFakeName": { "int": {{last + 1}} } } }
                """);
        }
        else
        {
            using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = data, Seed = 3, ResumeAt = last, StrictErrors = true });
            int count = how == "quit at the card" ? 0 : 1;
            var played = PlayOn(rt, count, Wins(), winLast: count == 0);
            Assert.Equal("LEVEL" + last, played[0].Label);
            if (count == 1)
            {
                Assert.NotEqual(last, played[1].Level);
                Assert.Equal(next, played[1].Label);
            }
            Assert.Empty(rt.Errors);
        }
        using (var again = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = data, Seed = 4, StrictErrors = true }))
        {
            var played = PlayOn(again, 1, new Dictionary<int, ReplayFile>());
            Assert.Equal(next, played[0].Label);
            Assert.Equal("LEVEL" + (last + 2), played[1].Label);
            Assert.Empty(again.Errors);
        }
        Directory.Delete(data, true);
    }

    /// <summary>Wins <paramref name="count"/> levels in a row from the one the run starts on, pressing Next after each,
    /// and comes up on the one after: each level played with the label it showed.</summary>
    static List<(int Level, string Label)> PlayOn(Runtime rt, int count, Dictionary<int, ReplayFile> wins, bool winLast = false)
    {
        var played = new List<(int, string)>();
        for (int n = 0; n <= count; n++)
        {
            Until(rt, () => rt.Scenes.ActiveBuildIndex >= 1 && gameManager.instance is { GameState: GameState.LEVELSTART }, 5, "level start");
            int level = rt.Scenes.ActiveBuildIndex;
            Frames(rt, 70); // the overlay comes up a second after the level starts
            played.Add((level, rt.FindFirst<GameplayView>()!.levelText!.text));
            if (n == count && !winLast) break;

            if (wins.TryGetValue(level, out var replay))
            {
                var driver = new ReplayDriver(rt, replay, level);
                while (!driver.Finished && gameManager.instance!.GameState != GameState.LEVELCOMPLET)
                {
                    driver.BeforeFrame(GameSession.FrameStep);
                    rt.Frame(GameSession.FrameStep);
                }
                Assert.Null(driver.Error);
            }
            else gameManager.instance!.WinGame();
            Until(rt, () => gameManager.instance!.GameState == GameState.LEVELCOMPLET, 30, $"level {level} complete");
            Until(rt, () => rt.FindObject("Next") is { ActiveInHierarchy: true }, 5, "the Next button");
            Frames(rt, 40);
            if (n == count) break;
            rt.FindObject("Next")!.GetComponent<PressControl>()!.Press();
            Until(rt, () => rt.Scenes.ActiveBuildIndex != level || gameManager.instance!.GameState == GameState.NONE, 5, "the next level");
        }
        return played;
    }

    static void Frames(Runtime rt, int n) => rt.Frames(n, GameSession.FrameStep);

    static void Until(Runtime rt, Func<bool> done, double seconds, string what) => rt.Until(done, seconds, what, step: GameSession.FrameStep);
}
