using Heartstrings.App;

namespace Heartstrings.Levels.Tests;

/// <summary>A shortened soak: 60 levels through the real progression (the levels in order, then random), with a failed and
/// retried attempt every fourth level. The full 500 levels run from `heartstrings bench --soak`.</summary>
public class SoakTests
{
    [Fact]
    public void Sixty_levels_in_a_row_through_progression_retries_and_random_mode_without_an_error()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-soak-" + Guid.NewGuid().ToString("N")[..10]);
        var r = Soak.Run(new SoakOptions
        {
            ContentDir = ReplayRunner.Content, DataDir = data, Levels = 60, ReplayDir = ReplayRunner.Replays,
        });
        Assert.True(r.Ok, r.ClosingLine + "\n" + string.Join("\n", r.Errors.Take(10)));
        Assert.Equal(60, r.Levels);
        Assert.Equal(60 - ReplayRunner.LevelCount, r.RandomLevels);
        Assert.Equal(15, r.FailedAttempts);
        Assert.Equal(15, r.Retries);
        // No memory check here: the managed heap is shared with the tests running beside this one, so its growth says
        // nothing about the soak. `heartstrings bench --soak` checks it in a process of its own (< 10 %, level 50 to 500).

        // What was saved on the way is a readable record that resumes in random mode.
        var log = new Heartstrings.Engine.GameLog();
        var store = new Heartstrings.Engine.PreferencesStore(Path.Combine(data, "prefs.json"), log);
        Assert.Empty(log.Lines);
        Assert.Equal(1, store.GetInt("StartLoadingRandomLevels"));
        Assert.Equal(600, store.GetInt("Score"));
        Assert.Equal(61, store.GetInt("lastLevelFakeName")); // the number of the level the last Next brought up
    }
}
