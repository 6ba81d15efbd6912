/*
 * Checks how scenes are loaded and how transforms behave under parents. The load tests give a
 * fresh runtime a fake scene source, queue a load, then step frames by hand and look at the
 * journal, the active scene and the surviving objects. A load only asks for the change; the frames
 * that follow carry it out, so the order of requests, frames and asserts matters. The last test
 * needs no scene source and compares world positions within a small tolerance.
 */
using System.Numerics;

namespace Heartstrings.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Scene 0 prepares normally and scene 1 throws from Prepare, so the failure comes before Build
    /// has been handed anything for the new scene.
    /// </summary>
    sealed class Failing : ISceneSource
    {
        public int SceneCount => 2;
        public string SceneName(int i) => "s" + i;
        public object Prepare(int i) => i == 1 ? throw new ContentException("levels/s1.scene:3: unknown component 'Nope'") : new[] { "first" };
        public void Build(object prepared, Runtime runtime) => new FakeScenes().Build(prepared, runtime);
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_what_survives()
    {
        var rt = Fixture.NewRuntime();
        var j = Journal.Of(rt);
        rt.Scenes.Source = new FakeScenes(["a1", "a2"], ["b1", "b2"]);
        rt.Scenes.LoadScene(0);
        rt.Frame(Fixture.Dt);
        Assert.Equal("a1.Awake a1.OnEnable a2.Awake a2.OnEnable", j.Text);
        var kept = Fixture.Add<Recorder>("kept");
        kept.SceneObject.KeepAcrossSceneLoads();
        // Runs a frame with the extra recorder in place before the journal is cleared, so the text
        // checked below starts from the second load.
        rt.Frame(Fixture.Dt);
        j.Clear();

        rt.Scenes.LoadScene(1);
        Assert.Equal(0, rt.Scenes.ActiveBuildIndex); // not yet
        rt.Frame(Fixture.Dt);
        // Only the tail is compared: the old scene is disabled and destroyed, object by object,
        // before the first new object wakes.
        Assert.True(j.Text.EndsWith("a1.OnDisable a1.OnDestroy a2.OnDisable a2.OnDestroy b1.Awake b1.OnEnable b2.Awake b2.OnEnable"), j.Text);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.Equal(["b1", "b2"], rt.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.True(kept.IsAlive);
        Assert.Equal(["b1", "b2", "kept"], rt.FindAll<Recorder>().Select(r => r.SceneObject.Name).Order());
    }

    [Fact]
    public void An_async_load_takes_one_full_frame()
    {
        var rt = Fixture.NewRuntime();
        rt.Scenes.Source = new FakeScenes(["a"], ["b"]);
        var op = rt.Scenes.LoadSceneAsync(1);
        rt.Frame(Fixture.Dt);
        Assert.False(op.IsDone);
        rt.Frame(Fixture.Dt);
        Assert.True(op.IsDone);
        Assert.NotNull(rt.FindObject("b"));
    }

    [Fact]
    public void A_scene_that_fails_to_load_leaves_the_old_one_and_says_why()
    {
        var rt = Fixture.NewRuntime();
        rt.Scenes.Source = new Failing();
        rt.Scenes.LoadScene(0);
        rt.Frame(Fixture.Dt);
        string? failure = null;
        rt.Scenes.SceneLoadFailed += (_, why) => failure = why;
        var op = rt.Scenes.LoadSceneAsync(1);
        // Two frames are what a successful async load needs, so an unfinished operation here means
        // failure and not mere waiting.
        rt.Frames(2);
        Assert.False(op.IsDone);
        Assert.Contains("s1.scene:3", op.Error);
        Assert.Equal(op.Error, failure);
        Assert.Contains(op.Error, rt.Log.Lines);
        Assert.Equal(0, rt.Scenes.ActiveBuildIndex);
        Assert.NotNull(rt.FindObject("first"));
        // The source has two scenes, so 2 is the first index out of range, and it is refused at
        // the call and not in a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.LoadScene(2));
    }

    [Fact]
    public void World_pose_follows_the_parent_chain_and_reparenting_keeps_it()
    {
        var rt = Fixture.NewRuntime();
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(1, 2, 3);
        p.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2);
        var c = new SceneObject("c");
        c.SetParent(p, keepWorldPose: false);
        // Worked through: (1, 0, 0) doubles to (2, 0, 0), turns to (0, 0, -2), and adding the
        // parent's (1, 2, 3) gives (1, 2, 1).
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Turned 90 degrees about y, x maps to -z; doubled by the parent's scale.
        AssertNear(new Vector3(1, 2, 1), c.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), p.Transform.InverseTransformPoint(c.Transform.Position));

        var world = c.Transform.Position;
        var rot = c.Transform.Rotation;
        c.SetParent(null);
        AssertNear(world, c.Transform.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, c.Transform.Rotation)) > 0.9999f);
        // Without the parent, its scale of 2 has to move into the child's own local scale.
        AssertNear(new Vector3(2), c.Transform.LocalScale);
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
