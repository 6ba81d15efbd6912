/*
 * Loads each level scene into a session of its own and checks that its controllers, views and
 * scene references are in place. The same number serves as build index, as loaded level and as the
 * number in the label. The checks come in two stages: the wiring after a single frame, then the
 * game state, the label and the error list after 75 more.
 */
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

public class LevelSceneTests
{
    static string Content => Heartstrings.Testing.RepoPaths.Content;

    /// <summary>
    /// The second argument of Range is a count, so this gives 1 up to and including LevelCount.
    /// </summary>
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, ReplayRunner.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_scene_comes_up_with_its_controllers_and_shows_its_label(int level)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = Content, Seed = 1, StrictErrors = true });
        BKConstant.LoadedLevel = level; // as the boot scene sets it
        rt.Scenes.LoadScene(level);
        // The load is applied here rather than left pending, so the frame below already runs in
        // the level.
        rt.Scenes.ApplyPendingNow();
        rt.Frame(GameSession.FrameStep);
        Assert.Equal(level, rt.Scenes.ActiveBuildIndex);
        Assert.Single(rt.FindAll<gameManager>());
        // The instance is static and could outlive an earlier session in this process; comparing
        // identity ties it to the manager of this scene.
        Assert.Same(rt.FindFirst<gameManager>(), gameManager.instance);
        Assert.Single(rt.FindAll<UIController>());
        Assert.Same(rt.FindFirst<UIController>(), UIController.instance);
        Assert.Single(rt.FindAll<InputController>());
        Assert.Single(rt.FindAll<cameraManager>());
        Assert.Single(rt.FindAll<HapticController>());
        Assert.Single(rt.FindAll<_Quillmoor._Scripts.ViewRelated.GameplayView>(includeInactive: true));
        Assert.Single(rt.FindAll<_Quillmoor._Scripts.ViewRelated.LevelCompleteView>(includeInactive: true));
        Assert.Single(rt.FindAll<_Quillmoor._Scripts.ViewRelated.GameOverView>(includeInactive: true));
        // Unlike the views above, a LevelElement is optional: none or one passes, two fail.
        Assert.True(rt.FindAll<_Quillmoor._Scripts.ElementRelated.LevelElement>(includeInactive: true).Count <= 1);
        var gm = gameManager.instance!;
        Assert.NotNull(gm.Mark?.GetComponent<_Quillmoor._Scripts.ElementRelated.PlayerElement>());
        Assert.NotNull(gm.Katy?.GetComponent<_Quillmoor._Scripts.ElementRelated.NPCElement>());
        Assert.NotNull(gm.MarkAnim);
        Assert.NotNull(gm.KatyAnim);
        Assert.NotNull(gm.winConfetti);
        for (int i = 0; i < 75; i++) rt.Frame(GameSession.FrameStep);
        Assert.Equal(GameState.LEVELSTART, gameManager.instance!.GameState);
        Assert.Contains(rt.FindAll<OverlayText>(), t => t.text == $"LEVEL{level}");
        // This covers all 76 frames, so a level that looks right but reported an error on the way
        // still fails.
        Assert.Empty(rt.Errors);
    }
}
