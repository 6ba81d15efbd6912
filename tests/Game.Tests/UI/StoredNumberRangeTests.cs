using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Game.Tests.UI;

/// <summary>Hearts and the shown level number near the ends of their range, as saved: read in range, and a win or a
/// next level never wraps them round.</summary>
public class StoredNumberRangeTests
{
    [Theory]
    // saved score, hearts after a win of 10
    [InlineData(2147483643, 2147483647)]
    [InlineData(2147483647, 2147483647)]
    [InlineData(-50, 10)]
    [InlineData(-2147483648, 10)]
    public void Hearts_are_read_from_0_and_a_win_stops_at_the_largest_count(int saved, int afterWin)
    {
        using var run = new UiRun(new() { ["Score"] = saved }).UntilShown();
        Assert.InRange(BKConstant.scoreAmount, 0, int.MaxValue);
        Assert.Equal(Math.Max(0, saved).ToString(), run.UI.hearCountText!.text);
        run.UI.heartPerLevel = 10;
        run.Game.WinGame();
        run.RunTo(run.Now + 2.2);
        Assert.Equal(afterWin, BKConstant.scoreAmount);
        Assert.Equal(afterWin, run.Runtime.Prefs.GetInt("Score"));
        Assert.Equal(afterWin.ToString(), run.UI.hearCountText!.text);
        Assert.Equal(saved < 0, run.Runtime.Log.Lines.Any(l => l.Contains("key \"Score\" holds")));
    }

    [Theory]
    // saved shown number in random mode, shown at start, shown after a win and Next
    [InlineData(2147483647, 2147483647, 2147483647)]
    [InlineData(2147483646, 2147483646, 2147483647)]
    [InlineData(-7, 14, 15)]
    public void The_shown_level_number_is_read_from_the_last_ordered_level_and_never_wraps(int saved, int shown, int next)
    {
        var prefs = new Dictionary<string, int> { ["NextLevel"] = 4, ["CurrentLevel"] = 4, ["StartLoadingRandomLevels"] = 1, ["lastLevelFakeName"] = saved };
        using var run = new UiRun(prefs).UntilShown();
        Assert.Equal("LEVEL" + shown, run.View<GameplayView>().levelText!.text);
        run.Game.WinGame();
        run.RunTo(run.Now + 2.3);
        Assert.Equal(next, run.Runtime.Prefs.GetInt("lastLevelFakeName"));
        run.Press("Next");
        run.UntilShownAgain();
        Assert.Equal("LEVEL" + next, run.View<GameplayView>().levelText!.text);
        Assert.Equal(next, run.Runtime.Prefs.GetInt("lastLevelFakeName"));
    }
}
