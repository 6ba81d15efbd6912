/*
 * Brings each game and bonus level to its opening and fails if an object a rope can be tied to has
 * not shown its outline material within 180 frames. A level is reached either by resuming at it or
 * by winning the one before and pressing Next. The text of the case decides both: its prefix picks
 * the content, its suffix the way in. Both ways meet in one wait for the level's start, after
 * which the same glow check runs.
 */
using Heartstrings.App;
using Heartstrings.App.Packs;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>At the opening every object a rope can be tied to glows (blinks its outline) before anything is drawn, in
/// every level and bonus level: a level where nothing glows leaves a new player guessing.</summary>
public class OpeningGlowTests
{
    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (int level in Enumerable.Range(1, ReplayRunner.LevelCount)) data.Add("game", level);
        // Level 1 has no level before it, so these cases start at 2; with 13 levels, Range(2, 12)
        // ends at 13.
        foreach (int level in Enumerable.Range(2, ReplayRunner.LevelCount - 1)) data.Add("game, by Next", level);
        foreach (var l in LevelPack.Open(BonusPackTests.PackDir).Levels) data.Add("bonus", l.Number);
        foreach (var l in LevelPack.Open(BonusPackTests.PackDir).Levels.Skip(1)) data.Add("bonus, by Next", l.Number);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_tie_able_object_glows_at_the_opening(string where, int level)
    {
        // Null for the shipped game, which then takes its content from ReplayRunner.Content; a
        // bonus case gets the pack's library and that library's folder.
        var lib = where.StartsWith("bonus") ? LevelPack.Open(BonusPackTests.PackDir).Library(ReplayRunner.Content) : null;
        bool byNext = where.EndsWith("by Next");
        using var rt = GameSession.Create(new SessionOptions
        {
            Library = lib, ContentDir = lib?.Folder ?? ReplayRunner.Content, Seed = 1, ResumeAt = byNext ? level - 1 : level, StrictErrors = true,
        });
        // Runs up to 1200 frames, and none if the condition already holds. The assert evaluates
        // the condition once more, so a condition that acts, like the replay's below, gets one
        // call beyond the loop's.
        void Until(Func<bool> done)
        {
            for (int i = 0; i < 60 * 20 && !done(); i++) rt.Frame(GameSession.FrameStep);
            Assert.True(done(), $"{where} level {level}: timed out at {rt.Scenes.ActiveBuildIndex}, {gameManager.instance?.GameState}");
        }
        if (byNext)
        {
            // the level before won, and Next pressed on its card, as a player goes on
            Until(() => gameManager.instance is { GameState: GameState.LEVELSTART });
            string win = Path.Combine(ReplayRunner.Replays, $"level{level - 1:00}-win.json");
            // Only the shipped levels are won by a recorded replay, and only where its file
            // exists; the rest are won by calling WinGame directly.
            if (lib == null && File.Exists(win))
            {
                var driver = new ReplayDriver(rt, ReplayRunner.Load(win), level - 1);
                Until(() =>
                {
                    // Input is fed from inside the condition because Until runs its frame right
                    // after the condition returns false.
                    driver.BeforeFrame(GameSession.FrameStep);
                    return driver.Finished || gameManager.instance is { GameState: GameState.LEVELCOMPLET };
                });
            }
            else
            {
                for (int i = 0; i < 70; i++) rt.Frame(GameSession.FrameStep);
                gameManager.instance!.WinGame();
            }
            Until(() => rt.FindObject("Next") is { ActiveInHierarchy: true });
            for (int i = 0; i < 40; i++) rt.Frame(GameSession.FrameStep);
            rt.FindObject("Next")!.GetComponent<PressControl>()!.Press();
        }
        // The index alone is not enough: a load may still be pending, or the manager may not have
        // reached LEVELSTART.
        Until(() => rt.Scenes.ActiveBuildIndex == level && !rt.Scenes.IsLoadPending && gameManager.instance is { GameState: GameState.LEVELSTART });
        var input = rt.FindFirst<InputController>()!;
        // Layer is an index and drawArea a bit mask, so layer 3 is tested as 8. Objects without an
        // enabled collider are left out.
        var tieable = rt.FindAll<ObstacleElement>()
            .Where(o => (input.drawArea & (1 << o.SceneObject.Layer)) != 0 && o.GetComponent<Collider>() is { Enabled: true })
            .ToList();
        // With an empty list the glow check below would pass without having looked at anything.
        Assert.NotEmpty(tieable);
        var lit = new HashSet<string>();
        // the glow starts a second in and blinks every half second
        for (int i = 0; i < 60 * 3; i++)
        {
            rt.Frame(GameSession.FrameStep);
            // A blinking outline is off in some frames, so names are gathered over the whole run;
            // one lit frame is enough.
            foreach (var o in tieable)
                if (o.outlineMat != null && o.GetComponent<MeshRenderer>() is { } r && ReferenceEquals(r.material, o.outlineMat))
                    lit.Add(o.SceneObject.Name);
        }
        var dark = tieable.Select(o => o.SceneObject.Name).Where(n => !lit.Contains(n)).ToList();
        Assert.True(dark.Count == 0, $"{where} level {level}: no glow on {string.Join(", ", dark)}");
    }
}
