using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Game.Tests.UI;

/// <summary>A save that fails during play (a full disk) is shown on the overlay until a save goes through again.</summary>
public class SaveFailureNoticeTests
{
    [Fact]
    public void A_failed_save_shows_a_short_notice_that_goes_once_saving_works_again()
    {
        using var run = new UiRun(new() { ["Score"] = 5 }).UntilShown();
        var line = run.Runtime.FindObject(Heartstrings.App.SaveFailureNotice.ObjectName + " Box")!;
        var text = run.Runtime.FindObject(Heartstrings.App.SaveFailureNotice.ObjectName + " Text")!;
        Assert.False(line.ActiveSelf);
        run.Runtime.Prefs.TempCreated = tmp => throw new IOException($"No space left on device : '{tmp}'");
        run.Game.WinGame();
        run.Frames(3);
        Assert.True(line.ActiveInHierarchy);
        Assert.Equal("Progress could not be saved\nNo space left on device", text.GetComponent<Heartstrings.Engine.OverlayText>()!.text);
        // The game plays on: the result still comes, with the hearts counted in memory.
        run.RunTo(run.Now + 2.3);
        Assert.True(run.View<LevelCompleteView>().SceneObject.ActiveInHierarchy);
        Assert.Equal(15, BKConstant.scoreAmount);

        run.Runtime.Prefs.TempCreated = null;
        run.Frames(2);
        Assert.False(line.ActiveSelf);
        Assert.Equal(15, new Heartstrings.Engine.PreferencesStore(run.Runtime.Prefs.Path).GetInt("Score"));
        Assert.Empty(run.Runtime.Errors);
    }
}
