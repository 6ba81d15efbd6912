using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>The tutorial hand of the first levels shows the real move: a finger that copies it, point for point on
/// screen, ties the level's rope, and Play then wins.</summary>
public class TutorialHandTraceTests
{
    const float Step = GameSession.FrameStep;

    [Theory]
    [InlineData(1, "Draw a rope to connect them!", false)]
    [InlineData(2, null, false)]
    [InlineData(3, "Over the wheel, not too long!", false)]
    // played as practice (--level) from a fresh save at level 1: the level's own tutorial, not level 1's
    [InlineData(2, null, true)]
    [InlineData(3, "Over the wheel, not too long!", true)]
    public void Tracing_the_hand_wins_the_level(int level, string? hintText, bool practice)
    {
        // a fresh save: the tutorial is due
        using var rt = GameSession.Create(practice
            ? new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, Level = level, StrictErrors = true }
            : new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = level, StrictErrors = true });
        Assert.Equal(practice, BKConstant.InPractice);
        void Until(Func<bool> done, double seconds, string what) => rt.Until(done, seconds, $"level {level}: {what}", step: Step);
        Until(() => rt.Scenes.ActiveBuildIndex == level && UIController.instance is { tutorialObj.ActiveInHierarchy: true }, 10, "the tutorial");
        var ui = UIController.instance!;
        var hand = ui.handAnimator!;
        Assert.Equal($"Level_{level}_tutorialAnim", hand.CurrentState);
        var image = hand.GetComponent<OverlayImage>()!;
        var hint = ui.drawTutorialText!;
        Assert.Equal(hintText != null, hint.ActiveInHierarchy);
        if (hintText != null) Assert.Equal(hintText, hint.GetComponent<OverlayText>()!.text);

        // One whole press, drag and hold of the second cycle, where the fingertip is.
        float cycle = TutorialHandGraph.Cycle;
        Until(() => hand.StateTime >= cycle + 0.3f, 2 * cycle, "the second cycle");
        var trace = new List<Vector2>();
        while (hand.StateTime < cycle + 2.1f)
        {
            var (min, size) = image.ScreenRect;
            trace.Add(min + size * image.pivot);
            rt.Frame(Step);
        }
        Assert.True(trace.Count > 60, $"level {level}: the hand moved for only {trace.Count} frames");

        var input = rt.Input;
        input.PointerDown(trace[0]);
        rt.Frame(Step);
        foreach (var p in trace.Skip(1))
        {
            input.PointerMove(p);
            rt.Frame(Step);
        }
        input.PointerUp(trace[^1]);
        for (int i = 0; i < 30; i++) rt.Frame(Step);
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("hitlist", StringComparison.Ordinal) || l.StartsWith("drag end", StringComparison.Ordinal));

        var play = rt.FindAll<PressControl>().Single(c => c.SceneObject.Name == "Play");
        var (pmin, psize) = play.ScreenRect;
        input.PointerDown(pmin + psize / 2);
        rt.Frame(Step);
        input.PointerUp(pmin + psize / 2);
        Until(() => gameManager.instance!.GameState is GameState.LEVELCOMPLET or GameState.LEVELFAIL, 30, "an outcome");
        Assert.Equal(GameState.LEVELCOMPLET, gameManager.instance!.GameState);
    }
}
