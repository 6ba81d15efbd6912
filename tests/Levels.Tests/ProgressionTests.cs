using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>All thirteen levels in one run, as a player goes through them: each won (by its winning replay where the level
/// has one), Next pressed, then the first random level.</summary>
public class ProgressionTests
{
    [Fact]
    public void Thirteen_levels_in_a_row_then_the_first_random_one()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-progress-" + Guid.NewGuid().ToString("N")[..10]);
        var wins = ReplayRunner.ReplayFiles().Where(f => f.EndsWith("-win.json"))
            .ToDictionary(f => int.Parse(f.AsSpan(5, 2)), f => ReplayRunner.Load(f));
        Assert.True(wins.Count > 0, $"no winning replays in {ReplayRunner.Replays}");
        var labels = new List<string>();
        using (var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = data, Seed = 3, StrictErrors = true }))
        {
            for (int played = 0; played < 14; played++)
            {
                int level = rt.Scenes.ActiveBuildIndex;
                Until(rt, () => rt.Scenes.ActiveBuildIndex >= 1 && gameManager.instance is { GameState: GameState.LEVELSTART }, 5, "level start");
                level = rt.Scenes.ActiveBuildIndex;
                Frames(rt, 70); // the overlay comes up a second after the level starts
                labels.Add(rt.FindFirst<GameplayView>()!.levelText!.text);
                if (played == 13) break;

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
                rt.FindObject("Next")!.GetComponent<PressControl>()!.Press();
                Until(rt, () => rt.Scenes.ActiveBuildIndex != level || gameManager.instance!.GameState == GameState.NONE, 5, "the next level");
            }
            Assert.Equal(130, BKConstant.scoreAmount);
            Assert.Empty(rt.Errors);
            AnalyticsLog.Get(rt).Flush();
        }
        Assert.Equal(Enumerable.Range(1, 14).Select(n => "LEVEL" + n), labels);
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        for (int n = 1; n <= 13; n++)
        {
            Assert.Contains(events, l => l.Contains("\"Start:Level" + n + "\"") || l.Contains("\"Level" + n + "\""));
            Assert.Contains(events, l => l.Contains("\"Complete:Level" + n + "\"") || l.Contains("\"LevelComplete" + n + "\""));
        }
    }

    static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Frame(GameSession.FrameStep);
    }

    static void Until(Runtime rt, Func<bool> done, double seconds, string what)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return;
            rt.Frame(GameSession.FrameStep);
        }
        Assert.Fail("timed out waiting for " + what);
    }
}
