/*
 * Checks how SceneObjects.Instantiate copies a live object tree: which references move to the
 * copy, which data is cloned, when the copy wakes and where it is placed. Load puts the same scene
 * into a fresh runtime for each test and hands back the object named Template as the thing to
 * copy. No frame runs between the copying and the first checks, so what they see was done inside
 * Instantiate; one test then runs a frame to see Start follow.
 */
using System.Numerics;

namespace Heartstrings.Engine.Tests.Content;

public class InstantiateTests
{
    /// <summary>
    /// The Probe on tpl points into its own tree ("kid") and out of it ("outside"), and the kid
    /// points back up to tpl, so remapped and kept references can be told apart. Sleeper is
    /// inactive, so its Recorder must stay silent.
    /// </summary>
    const string Scene = """
    { "objects": [
      { "id": "outside", "name": "Outside", "components": [ { "type": "Receiver" } ] },
      { "id": "tpl", "name": "Template", "tag": "Obstacle", "layer": 14, "position": [1, 0, 0], "rotation": [0, 0, 30],
        "components": [
          { "type": "Probe", "fields": {
              "count": 4, "other": "kid", "otherTransform": "kid", "buddy": "kid", "anyOf": "outside/Receiver",
              "targets": ["kid", "outside"], "names": ["n"], "limits": { "min": 2, "marks": [1] }, "limitList": [{ "max": 7 }],
              "material": { "color": [0, 1, 0] }, "secret": 11,
              "onHit": { "target": "kid/Receiver", "method": "OnPlayButtonPressed" } } },
          { "type": "Recorder", "fields": { "word": "copy", "peer": "kid" } } ],
        "children": [
          { "id": "kid", "name": "Kid", "position": [0, 2, 0],
            "components": [ { "type": "Receiver" }, { "type": "Probe", "enabled": false, "fields": { "other": "tpl" } },
                            { "type": "Recorder", "fields": { "word": "inner" } } ] },
          { "id": "sleeper", "name": "Sleeper", "active": false, "components": [ { "type": "Recorder" } ] } ] },
      { "id": "holder", "name": "Holder", "position": [0, 10, 0], "scale": [2, 2, 2] }
    ] }
    """;

    /// <summary>
    /// The first frame carries out the load and the second runs Start, so no pending Start from the
    /// scene mixes with a copy's log lines. The template is looked up by name here, before a copy
    /// with the same name exists.
    /// </summary>
    static (Runtime, SceneObject template) Load(TempContent content)
    {
        var runtime = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        runtime.Scenes.Source = content.Library();
        runtime.Scenes.LoadScene(0);
        runtime.Frame(1f / 60f);
        runtime.Frame(1f / 60f); // the scene's own components have started
        return (runtime, runtime.FindObject("Template")!);
    }

    [Fact]
    public void A_copy_remaps_references_inside_its_tree_keeps_outside_ones_and_clones_data()
    {
        using var content = new TempContent().Write("scenes/main.json", Scene);
        var (runtime, template) = Load(content);
        var outside = runtime.FindObject("Outside")!;
        var tp = template.GetComponent<Probe>()!;
        tp.Hidden = 5; // not stored: a copy starts from the constructor's value

        var copy = SceneObjects.Instantiate(template);
        var kid = copy.Children[0];
        var p = copy.GetComponent<Probe>()!;

        Assert.NotSame(template, copy);
        // The id is copied as well, so template and copy both carry "tpl".
        Assert.Equal(("Template", "tpl", "Obstacle", 14), (copy.Name, copy.Id, copy.Tag, copy.Layer));
        Assert.Equal(new[] { "Kid", "Sleeper" }, copy.Children.Select(c => c.Name));
        Assert.False(copy.Children[1].ActiveSelf);
        Assert.Same(kid, p.other);
        Assert.Same(kid.Transform, p.otherTransform);
        Assert.Same(kid.GetComponent<Probe>(), p.buddy);
        Assert.Same(copy, kid.GetComponent<Probe>()!.other);
        Assert.False(kid.GetComponent<Probe>()!.Enabled);
        Assert.Same(outside.GetComponent<Receiver>(), p.anyOf);
        // A list is remapped entry by entry: the kid becomes the copy's own, while outside stays
        // the same object.
        Assert.Equal(new[] { kid, outside }, p.targets);
        Assert.NotSame(tp.targets, p.targets);
        Assert.NotSame(tp.names, p.names);
        Assert.NotSame(tp.limits, p.limits);
        Assert.NotSame(tp.limits.marks, p.limits.marks);
        Assert.NotSame(tp.limitList[0], p.limitList[0]);
        Assert.Equal((2f, 7f), (p.limits.min, p.limitList[0].max));
        Assert.NotSame(tp.material, p.material);
        Assert.Equal(new Color(0, 1, 0), p.material.color);
        Assert.Equal((4, 11, 0), (p.count, p.Secret, p.Hidden));

        p.onHit!.Invoke();
        Assert.Equal(1, kid.GetComponent<Receiver>()!.calls);
        Assert.Equal(0, template.Children[0].GetComponent<Receiver>()!.calls);
        // the template itself is untouched
        Assert.Same(template.Children[0], tp.other);
        Assert.Equal(new[] { template.Children[0], outside }, tp.targets);
    }

    [Fact]
    public void A_copy_is_woken_in_creation_order_before_instantiate_returns()
    {
        using var content = new TempContent().Write("scenes/main.json", Scene);
        var (runtime, template) = Load(content);
        runtime.Log.Clear();

        SceneObjects.Instantiate(template);

        // Awake already sees the remapped reference; the inactive child stays asleep.
        Assert.Equal(new[] { "awake Template copy peer=Kid", "enable Template", "awake Kid inner peer=none", "enable Kid" }, runtime.Log.Lines);
        runtime.Frame(1f / 60f);
        // Skips the four awake and enable lines checked above; Start waits for the frame after the
        // copy was made.
        Assert.Equal(new[] { "start Template", "start Kid" }, runtime.Log.Lines.Skip(4));
    }

    [Fact]
    public void Without_a_parent_the_copy_takes_the_world_pose_and_under_one_the_local_pose()
    {
        using var content = new TempContent().Write("scenes/main.json", Scene);
        var (runtime, template) = Load(content);
        var holder = runtime.FindObject("Holder");
        var kidTemplate = template.Children[0];

        var top = SceneObjects.Instantiate(kidTemplate);
        Assert.Null(top.Parent);
        // The kid hangs off a parent turned by 30 degrees, so its world position comes out of
        // rounded arithmetic and is compared with a tolerance.
        Assert.True(Vector3.Distance(kidTemplate.Transform.Position, top.Transform.Position) < 1e-5f);
        Assert.Contains(top, runtime.Scenes.ActiveScene.RootObjects);

        var under = SceneObjects.Instantiate(kidTemplate, holder);
        Assert.Same(holder, under.Parent);
        Assert.Equal(kidTemplate.Transform.LocalPosition, under.Transform.LocalPosition);
        // The holder sits at y = 10 with scale 2 and the kid's local y is 2, so the world y is 10
        // + 2 * 2 = 14.
        Assert.Equal(new Vector3(0, 14, 0), under.Transform.Position);

        // The given pose replaces the template's own position (1, 0, 0) and its 30 degree turn.
        var placed = SceneObjects.Instantiate(template, new Vector3(3, 4, 5), Quaternion.Identity);
        Assert.Equal(new Vector3(3, 4, 5), placed.Transform.Position);
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);
    }
}
