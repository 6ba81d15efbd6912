/*
 * Runs a game session frame by frame without a window host, makes saving fail, wins the level and
 * compares positions in the overlay's draw order, where a later element covers an earlier one.
 */
using Heartstrings.App;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ViewRelated;

namespace Heartstrings.Window.Tests;

/// <summary>The notice that the progress could not be saved is drawn over the result card and its tilted picture, so
/// nothing that comes up after it covers its text.</summary>
public class OverlayOrderTests
{
    [Fact]
    public void The_save_failure_notice_is_drawn_over_the_win_card()
    {
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string data = Path.Combine(Path.GetTempPath(), "hs-order-" + Guid.NewGuid().ToString("N")[..8]);
        using var rt = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, ResumeAt = 1 });
        for (int i = 0; i < 60 * 3; i++) rt.Frame(GameSession.FrameStep);
        // Must be set before WinGame, so that the save made on winning meets the error and brings
        // up the notice.
        rt.Prefs.TempCreated = tmp => throw new IOException($"No space left on device : '{tmp}'");
        gameManager.instance!.WinGame();
        // Waits for the card for at most 240 frames; the next loop gives a further 60 for later
        // elements to appear.
        for (int i = 0; i < 60 * 4 && rt.FindFirst<LevelCompleteView>() is not { SceneObject.ActiveInHierarchy: true }; i++) rt.Frame(GameSession.FrameStep);
        for (int i = 0; i < 60; i++) rt.Frame(GameSession.FrameStep);
        var card = rt.FindFirst<LevelCompleteView>()!;
        Assert.True(card.SceneObject.ActiveInHierarchy);
        var order = OverlayRenderer.InDrawOrder(rt).ToList();
        int notice = order.FindIndex(e => e.SceneObject.Name.StartsWith(SaveFailureNotice.ObjectName, StringComparison.Ordinal));
        Assert.True(notice >= 0, "the notice is up");
        // The notice's first element is compared with the card's last, so no part of the card may
        // come after it.
        int lastOfCard = order.FindLastIndex(e => e.GetComponentInParent<LevelCompleteView>() != null);
        Assert.True(lastOfCard >= 0 && notice > lastOfCard, $"the notice at {notice}, the card's last element at {lastOfCard}");
    }
}
