/*
 * Checks when delayed calls run, in what order, and what cancels them. They are queued with Invoke
 * on a component or directly on rt.Delayed, and wait in game time, so a slower time scale
 * stretches the wait. A call leaves rt.Delayed once it has run or its owner is gone.
 */
namespace Heartstrings.Engine.Tests.Core;

public class DelayedCallTests
{
    sealed class Host : Component { }

    [Fact]
    public void Calls_run_after_their_game_seconds_in_due_order()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        var h = Fixture.Add<Host>("h");
        rt.Clock.TimeScale = 0.5f;
        // At half speed a frame adds 1/120 s, so 0.25 s is due in the 30th frame, where frameCount
        // still reads 29, and 0.5 s in the 60th. Calls due together run in the order they were
        // queued.
        h.Invoke(0.5f, () => j.Add($"late@{Time.frameCount}"));
        h.Invoke(0.25f, () => j.Add($"early@{Time.frameCount}"));
        h.Invoke(0.25f, () => j.Add($"early2@{Time.frameCount}"));
        rt.Frames(29);
        Assert.Empty(j);
        rt.Frame(Fixture.Dt); // 30 frames at half speed: 0.25 s of game time
        Assert.Equal("early@29 early2@29", j.Text);
        rt.Frames(30);
        Assert.Equal("early@29 early2@29 late@59", j.Text);
        Assert.Equal(0, rt.Delayed.Count);
    }

    [Fact]
    public void A_call_whose_owner_was_destroyed_does_nothing()
    {
        var rt = Fixture.NewRuntime();
        var h = Fixture.Add<Host>("h");
        int runs = 0;
        h.Invoke(0.1f, () => runs++);
        rt.Delayed.Call(0.1f, () => runs++, h.SceneObject);
        h.SceneObject.Destroy();
        rt.Frames(20);
        Assert.Equal(0, runs);
        Assert.Equal(0, rt.Delayed.Count);
    }

    [Fact]
    public void A_call_of_an_unloaded_scene_does_nothing_and_a_kept_object_keeps_its_calls()
    {
        var rt = Fixture.NewRuntime();
        rt.Scenes.Source = new FakeScenes(["a"], ["b"]);
        rt.Scenes.LoadScene(0);
        rt.Frame(Fixture.Dt);
        var inScene = rt.FindObject("a")!.GetComponent<Recorder>()!;
        var kept = Fixture.Add<Host>("kept");
        kept.SceneObject.KeepAcrossSceneLoads();
        var j = new List<string>();
        inScene.Invoke(0.5f, () => j.Add("scene"));
        kept.Invoke(0.5f, () => j.Add("kept"));
        rt.Scenes.LoadScene(1);
        rt.Frames(40);
        Assert.Equal(["kept"], j);
    }

    [Fact]
    public void A_failing_call_is_reported_and_the_rest_still_run()
    {
        // Built without the StrictErrors that Fixture.NewRuntime sets, so the exception lands in
        // rt.Errors and the second call gets its turn.
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        int runs = 0;
        rt.Delayed.Call(0, () => throw new InvalidOperationException("x"));
        rt.Delayed.Call(0, () => runs++);
        rt.Frame(Fixture.Dt);
        Assert.Equal(1, runs);
        Assert.Single(rt.Errors);
    }
}
