using System.Reflection;
using System.Runtime.CompilerServices;
using _Brenvik._Scripts.Analytics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;
using Scripts.ControllerRelated;

namespace Heartstrings.Game.Tests;

/// <summary>What a run keeps lives in its run state: a new run starts clean, two runs on one thread keep theirs apart,
/// and no static of the game holds state of its own.</summary>
public class RunStateTests
{
    /// <summary>Statics of the game that may stay outside the run state, each with why it keeps nothing of a run.</summary>
    static readonly Dictionary<string, string> allowed = new()
    {
        ["gameManager.stuckHeights"] = "the heights of the three stuck rays, never written",
        ["gameManager.stuckLines"] = "the log lines of the three stuck rays, never written",
        ["HapticController.KindNames"] = "the names of the pulse kinds, never written",
        ["KeyboardShortcuts.Bindings"] = "the keys and the controls they press, never written",
        ["CharacterGraph.states"] = "the states the figures' graph knows, never written",
        ["CharacterGraph.stateSet"] = "the same states for look-up, never written",
        ["CharacterGraph.parameters"] = "the parameters the figures' graph reads, never written",
        ["TutorialHandGraph.Paths"] = "the stock drag of each tutorial state, never written",
        ["Sounds.Effects"] = "the names of the game's effects, never written",
    };

    [Fact]
    public void Every_static_of_the_game_is_a_constant_or_allowed_with_a_reason()
    {
        var found = new List<string>();
        foreach (var type in typeof(gameManager).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue; // the compiler's lambda caches
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && !(f.IsInitOnly && Immutable(f.FieldType, new HashSet<Type>())))
                    found.Add($"{type.Name}.{f.Name}");
        }
        var stray = found.Where(n => !allowed.ContainsKey(n)).ToList();
        Assert.True(stray.Count == 0,
            $"statics that keep state outside {nameof(GameRunState)} (move them into it, or allow them here with why): {string.Join(", ", stray)}");
        // an entry whose static has gone goes too, so the list stays true
        Assert.Empty(allowed.Keys.Except(found));
    }

    /// <summary>Whether a value of the type, held in a read-only static, can never change.</summary>
    static bool Immutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t.IsArray || t.IsInterface || t.IsGenericParameter || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (!t.IsValueType && !t.IsSealed) return false; // a subclass could hold more
        if (!seen.Add(t)) return true;
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // a struct in a read-only field is copied before any change; what its references point at is not
                if (!(t.IsValueType || f.IsInitOnly) || !Immutable(f.FieldType, seen)) return false;
        return true;
    }

    static T Published<T>(GameRun run) where T : Component, new() => new SceneObject(run.Runtime, typeof(T).Name).AddComponent<T>();

    [Fact]
    public void A_new_run_starts_from_the_starting_values_and_keeps_nothing_of_the_last()
    {
        int heard = 0;
        using (var run = new GameRun())
        {
            BKConstant.LoadedLevel = 9;
            BKConstant.NextLevel = 4;
            BKConstant.LevelToLoad = 5;
            BKConstant.TotalLevels = 30;
            BKConstant.StartLoadingRandomLevels = true;
            BKConstant.ActualLevelNumber = 40;
            BKConstant.hasCheckedSavedLevelLogic = true;
            BKConstant.scoreAmount = 5;
            BKConstant.hapticOn = true;
            BKConstant.CountAttempt(2);
            run.Runtime.BuildAndWake(() =>
            {
                Published<gameManager>(run);
                Published<cameraManager>(run);
                Published<UIController>(run);
                Published<HapticController>(run);
                Published<SoundController>(run);
                Published<FacebookController>(run);
                Published<GameAnalyticsController>(run);
                Published<GryvonsAnalyticsController>(run);
                Published<AdjustController>(run);
            });
            gameManager.GameStateChanged += (_, _) => heard++;
            Assert.NotNull(gameManager.instance);
            Assert.NotNull(AdjustController.Instance);
        }

        using var next = new GameRun();
        Assert.Null(BKConstant.levelInfo);
        Assert.Equal("CurrentLevel", BKConstant.CurrentLevel);
        Assert.Equal("hapticOn", BKConstant.HapticOnStatus);
        Assert.False(BKConstant.StartLoadingRandomLevels);
        // the fake build list holds 13 levels after its boot scene
        Assert.Equal((13, 1, 1, 1, 13), (BKConstant.TotalLevels, BKConstant.LoadedLevel, BKConstant.NextLevel, BKConstant.LevelToLoad, BKConstant.ActualLevelNumber));
        Assert.False(BKConstant.hasCheckedSavedLevelLogic);
        Assert.Equal(0, BKConstant.scoreAmount);
        Assert.False(BKConstant.hapticOn);
        Assert.Equal(new object?[9],
            new object?[] { gameManager.instance, cameraManager.instance, UIController.instance, HapticController.instance, SoundController.instance,
                FacebookController.Instance, GameAnalyticsController.Instance, GryvonsAnalyticsController.Instance, AdjustController.Instance });
        Published<gameManager>(next).StartGame();
        Assert.Equal(0, heard);
    }

    [Fact]
    public void Two_runs_on_one_thread_keep_their_own_state()
    {
        // as the editor keeps the level it shows beside the one being played
        using var view = new GameRun();
        var shown = Published<gameManager>(view);
        BKConstant.LoadedLevel = 4;
        using var play = new GameRun();
        var played = Published<gameManager>(play);
        Assert.Same(played, gameManager.instance);
        Assert.Equal(1, BKConstant.LoadedLevel);

        view.Runtime.MakeCurrent();
        Assert.Same(shown, gameManager.instance);
        Assert.Equal(4, BKConstant.LoadedLevel);
    }

    [Fact]
    public void A_runtime_made_without_a_game_run_says_where_runs_are_made()
    {
        using var bare = new Runtime();
        var e = Assert.Throws<InvalidOperationException>(() => gameManager.instance);
        Assert.Contains(nameof(GameRunState.NewRuntime), e.Message);
    }
}
