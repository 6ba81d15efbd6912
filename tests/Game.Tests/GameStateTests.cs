/*
 * Drives gameManager through its public calls in a headless GameRun and compares the resulting
 * broadcasts, stored preferences and log lines with exact expected values. Every test creates its
 * GameRun first and the manager second, because the static instance and the static
 * GameStateChanged event belong to the current run. Recorder turns each broadcast into a string in
 * one shared list, so that order, nesting and missing calls all show up in a single comparison.
 * The last test leaves the manager out and checks the Quit component with simulated input.
 */
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests;

public class GameStateTests
{
    /// <summary>
    /// The run must be the current one. The new manager becomes gameManager.instance during
    /// AddComponent, so callers can use it without running a frame.
    /// </summary>
    static gameManager NewManager(GameRun run) => new SceneObject(run.Runtime, "GameManager").AddComponent<gameManager>();

    /// <summary>Records every broadcast as "name:new&lt;old".</summary>
    sealed class Recorder
    {
        /// <summary>
        /// One list for all handlers of a recorder, so the interleaving between handlers is kept as
        /// well as each handler's own order.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Each call creates a new delegate that equals no earlier one, even for the same name. A
        /// test that wants to unsubscribe must therefore keep the returned value. Handler "a"
        /// hearing NONE change to CREATE adds "a:CREATE&lt;NONE".
        /// </summary>
        public Action<GameState, GameState> Handler(string name) => (n, o) => Calls.Add($"{name}:{n}<{o}");
    }

    [Fact]
    public void A_new_manager_publishes_itself_with_its_defaults()
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        Assert.Same(gm, gameManager.instance);
        Assert.Equal(GameState.NONE, gm.GameState);
        Assert.True(gm.IsDelayAllowToClearGame);
        Assert.Equal(0.3f, gm.npcWalkSpeed);
        Assert.Equal(0.4f, gm.proposeDist);
        Assert.Equal(PickUpItemType.NONE, gm.currentItemType);

        // A second manager in the same run takes over the static instance from the first.
        var next = NewManager(run);
        Assert.Same(next, gameManager.instance);

        // the next run on this thread starts without one
        using var later = new GameRun();
        Assert.Null(gameManager.instance);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_once_per_change()
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        var rec = new Recorder();
        var a = rec.Handler("a");
        gameManager.GameStateChanged += a;
        gameManager.GameStateChanged += rec.Handler("b");
        // This delegate was never subscribed, so removing it must leave a and b in place and must
        // not throw.
        gameManager.GameStateChanged -= rec.Handler("never added");

        // Only the first of these three writes changes the state, so the repeats broadcast
        // nothing. With a removed, PlayingGame reaches b alone, which makes three entries in all.
        gm.StartGame();
        gm.StartGame();
        gm.GameState = GameState.LEVELSTART;
        gameManager.GameStateChanged -= a;
        gm.PlayingGame();

        Assert.Equal(new[] { "a:LEVELSTART<NONE", "b:LEVELSTART<NONE", "b:PLAYING<LEVELSTART" }, rec.Calls);

        // the handlers belong to their run: the next run's manager does not reach them
        using var later = new GameRun();
        var next = NewManager(later);
        // This does broadcast in the later run, yet the recorder stays at three entries because b
        // was subscribed under the first run.
        next.PauseGame();
        Assert.Equal(3, rec.Calls.Count);
        Assert.Equal(GameState.PAUSE, next.GameState);
    }

    [Fact]
    public void Changes_to_the_handler_list_during_a_broadcast_apply_from_the_next_one()
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        var rec = new Recorder();
        var b = rec.Handler("b");
        var d = rec.Handler("d");
        gameManager.GameStateChanged += (n, o) =>
        {
            rec.Calls.Add($"a:{n}<{o}");
            // Limits the edit to the first broadcast. At that moment b is still waiting for its
            // turn and is heard anyway, while d is not; the CHECKPOINT broadcast then shows b gone
            // and d at the end, after c.
            if (n != GameState.CREATE) return;
            gameManager.GameStateChanged -= b;
            gameManager.GameStateChanged += d;
        };
        gameManager.GameStateChanged += b;
        gameManager.GameStateChanged += rec.Handler("c");

        gm.CreateGame();
        gm.CheckPointGame();

        Assert.Equal(new[]
        {
            "a:CREATE<NONE", "b:CREATE<NONE", "c:CREATE<NONE",
            "a:CHECKPOINT<CREATE", "c:CHECKPOINT<CREATE", "d:CHECKPOINT<CREATE",
        }, rec.Calls);
    }

    [Fact]
    public void A_handler_that_changes_the_state_broadcasts_inside_the_outer_broadcast()
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        var rec = new Recorder();
        gameManager.GameStateChanged += (n, o) =>
        {
            rec.Calls.Add($"a:{n}<{o}");
            // The nested broadcast runs to its end before the outer one goes on to b. So b hears
            // LEVELFAIL first and the older LEVELSTART last, and a handler that needs the current
            // state must read it from the manager instead of trusting its latest arguments. The
            // condition also keeps the handler from calling LooseGame again for LEVELFAIL.
            if (n == GameState.LEVELSTART) gm.LooseGame();
        };
        gameManager.GameStateChanged += rec.Handler("b");

        gm.StartGame();

        Assert.Equal(new[] { "a:LEVELSTART<NONE", "a:LEVELFAIL<LEVELSTART", "b:LEVELFAIL<LEVELSTART", "b:LEVELSTART<NONE" }, rec.Calls);
        Assert.Equal(GameState.LEVELFAIL, gm.GameState);
    }

    [Fact]
    public void StartGame_stores_the_loaded_level_as_next_even_when_the_state_is_unchanged()
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        int broadcasts = 0;
        gameManager.GameStateChanged += (_, _) => broadcasts++;

        BKConstant.LoadedLevel = 4;
        gm.StartGame();
        Assert.Equal(4, run.Prefs.GetInt("NextLevel"));
        // The state is already LEVELSTART, so the second StartGame broadcasts nothing, but it must
        // still replace the stored 4 with 6.
        BKConstant.LoadedLevel = 6;
        gm.StartGame();

        Assert.Equal(1, broadcasts);
        Assert.Equal(6, BKConstant.NextLevel);
        Assert.Equal(6, run.Prefs.GetInt("NextLevel"));
    }

    [Theory]
    [InlineData(GameState.NONE, true)]
    [InlineData(GameState.LEVELSTART, true)]
    [InlineData(GameState.CHECKPOINT, true)]
    [InlineData(GameState.CHECKPOINTCLEAR, false)]
    [InlineData(GameState.LEVELCOMPLET, false)]
    [InlineData(GameState.LEVELFAIL, false)]
    public void CheckPointClearGame_is_ignored_once_the_checkpoint_is_cleared_or_the_level_is_over(GameState from, bool clears)
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        // Written before the handler is attached, so this preparation is not recorded in seen.
        gm.GameState = from;
        // The fields are read while the broadcast is running, which fixes the order inside
        // CheckPointClearGame: checkPointCount is already 1 at that time, and isEndPart turns true
        // only afterwards.
        var seen = new List<(GameState, int, bool)>();
        gameManager.GameStateChanged += (n, _) => seen.Add((n, gm.checkPointCount, gm.isEndPart));

        gm.CheckPointClearGame();

        if (clears)
        {
            Assert.Equal(new[] { (GameState.CHECKPOINTCLEAR, 1, false) }, seen);
            Assert.Equal(GameState.CHECKPOINTCLEAR, gm.GameState);
            Assert.True(gm.isEndPart);
            Assert.True(gm.cleared);
            // The state is now CHECKPOINTCLEAR, so a repeated call must neither broadcast nor
            // count a second time.
            gm.CheckPointClearGame();
            Assert.Single(seen);
            Assert.Equal(1, gm.checkPointCount);
        }
        else
        {
            Assert.Empty(seen);
            Assert.Equal(from, gm.GameState);
            Assert.Equal(0, gm.checkPointCount);
            Assert.False(gm.isEndPart);
            Assert.False(gm.cleared);
        }
    }

    /// <summary>
    /// The log shows which calls got through. In "lose win lose" both losses log "fail" although
    /// only the first one broadcasts, while a loss after a win logs nothing. A hug counts as a win.
    /// </summary>
    [Theory]
    [InlineData("win lose win", "LEVELCOMPLET<NONE", "")]
    [InlineData("lose win lose", "LEVELFAIL<NONE", "fail fail")]
    [InlineData("hug lose", "LEVELCOMPLET<NONE", "")]
    [InlineData("lose hug win", "LEVELFAIL<NONE", "fail")]
    public void The_first_outcome_stands(string calls, string broadcast, string log)
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        var rec = new Recorder();
        gameManager.GameStateChanged += rec.Handler("a");
        foreach (var call in calls.Split(' '))
        {
            if (call == "win") gm.WinGame();
            else if (call == "lose") gm.LooseGame();
            else gm.startHugAnimation();
        }
        Assert.Equal(new[] { "a:" + broadcast }, rec.Calls);
        // RemoveEmptyEntries turns an empty expectation into an empty array; a plain Split would
        // give one empty string and never match an empty log.
        Assert.Equal(log.Split(' ', StringSplitOptions.RemoveEmptyEntries), run.Log);
    }

    [Fact]
    public void The_remaining_operations_write_their_states()
    {
        using var run = new GameRun();
        var gm = NewManager(run);
        var states = new List<GameState>();
        gameManager.GameStateChanged += (n, _) => states.Add(n);
        gm.CreateGame();
        gm.PlayingGame();
        gm.PauseGame();
        gm.CheckPointGame();
        gm.OnFirstCamComplete();
        Assert.Equal(new[] { GameState.CREATE, GameState.PLAYING, GameState.PAUSE, GameState.CHECKPOINT, GameState.FIRSTCAM_MOVE_COMPLETE }, states);
    }

    [Fact]
    public void Quit_quits_when_the_back_key_goes_down()
    {
        using var run = new GameRun();
        new SceneObject(run.Runtime, "Quit").AddComponent<Quit>();
        // Three frames without a key show that Quit does not act by itself; the key press is then
        // picked up in the following frame.
        run.Frames(3);
        Assert.False(run.Runtime.QuitRequested);
        run.Runtime.Input.KeyDown(Key.Escape);
        run.Frames(1);
        Assert.True(run.Runtime.QuitRequested);
    }
}
