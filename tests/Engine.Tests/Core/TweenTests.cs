/*
 * Checks tweens on a running runtime and the easing curves on their own. A tween test creates a
 * tween through the runtime's Tweens, steps a number of frames, then compares the object's
 * transform, the completion count and how many tweens are left. Frames last a sixtieth of a
 * second, so 30 of them are half a second, and the frame counts are chosen to stop before, at or
 * after a tween's end. The easing tests call Easing.Evaluate directly and need no runtime.
 */
using System.Numerics;

namespace Heartstrings.Engine.Tests.Core;

public class TweenTests
{
    public static TheoryData<string> Kinds => new() { "scale", "move", "moveZ", "moveUnderParent" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tween_lands_exactly_on_its_target_and_completes_once(string kind)
    {
        var rt = Fixture.NewRuntime();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        o.Transform.LocalScale = new Vector3(0.3f);
        if (kind == "moveUnderParent")
        {
            var p = new SceneObject("p");
            p.Transform.LocalPosition = new Vector3(3, 0, 0);
            o.SetParent(p, keepWorldPose: false);
        }
        int completions = 0;
        var target = new Vector3(0.7f, -1.9f, 2.3f);
        // Both "move" and "moveUnderParent" take the last arm; they differ only in the parent set
        // up above.
        Tween tw = kind switch
        {
            "scale" => rt.Tweens.Scale(o, target, 0.5f),
            "moveZ" => rt.Tweens.MoveZ(o, 2.3f, 0.5f),
            _ => rt.Tweens.Move(o, target, 0.5f),
        };
        tw.SetEase(Ease.OutBounce).OnComplete(() => completions++);
        // 15 frames are a quarter of a second, half of the duration. The next 20 bring the total
        // to 35, past the 30 needed, so a second completion would show up too.
        rt.Frames(15);
        Assert.Equal(0, completions);
        rt.Frames(20);
        Assert.Equal(1, completions);
        Assert.True(tw.IsComplete);
        Assert.Equal(0, rt.Tweens.Count);
        // The start and target values have no exact binary form, so exact equality shows that the
        // end value is the target itself and not a sum that comes close to it.
        switch (kind)
        {
            case "scale": Assert.Equal(target, o.Transform.LocalScale); break;
            case "move": Assert.Equal(target, o.Transform.Position); break;
            // MoveZ must leave x and y at their start values.
            case "moveZ": Assert.Equal(new Vector3(0.1f, 0.2f, 2.3f), o.Transform.Position); break;
            // Under a parent the world position is worked out through the parent's offset of 3
            // (0.7 is stored as about -2.3 and added back), so rounding allows only a near match.
            default: Assert.True(Vector3.Distance(target, o.Transform.Position) < 1e-5f); break;
        }
    }

    [Fact]
    public void The_value_follows_the_ease_over_the_duration()
    {
        var rt = Fixture.NewRuntime();
        var o = new SceneObject("o");
        rt.Tweens.Move(o, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        rt.Frames(30);
        Assert.Equal(5f, o.Transform.Position.X, 3);
        var s = new SceneObject("s");
        // The scale starts at 1, so three quarters of the way to 2 is 1.75. No ease is set here,
        // which makes the default one count.
        var tw = rt.Tweens.Scale(s, 2f, 1f);
        Assert.Equal(Easing.Default, tw.Ease);
        rt.Frames(30);
        Assert.Equal(1.75f, s.Transform.LocalScale.X, 3); // out-quad at half time: 0.75 of the way
    }

    /// <summary>
    /// The bounce rows follow from one another. OutBounce at 0.5 is 0.765625, so InBounce there is
    /// 1 - 0.765625 = 0.234375. InOutBounce halves both: 0.234375 / 2 = 0.1171875 at 0.25, and 0.5
    /// + 0.765625 / 2 = 0.8828125 at 0.75. At 1 / 2.75 OutBounce touches 1 for the first time.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    public void Eases_at_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Time past the end is held at 1, so a long frame cannot push a value beyond its
            // target.
            Assert.Equal(1f, Easing.Evaluate(ease, 3f));
        }
    }

    [Fact]
    public void Endless_loops_restart_from_the_start_value()
    {
        var rt = Fixture.NewRuntime();
        var o = new SceneObject("o");
        int completions = 0;
        var tw = rt.Tweens.MoveZ(o, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completions++);
        // Each starts at the opposite end of the range, so the final check can pass only if real
        // samples moved them.
        float max = 0, min = 1;
        for (int i = 0; i < 600; i++)
        {
            rt.Frame(Fixture.Dt);
            // The first 301 frames are skipped. The remaining 299 cover about ten loops of 30
            // frames, so late loops are shown to return near 0 and not to carry on from 1.
            if (i > 300) { max = MathF.Max(max, o.Transform.Position.Z); min = MathF.Min(min, o.Transform.Position.Z); }
        }
        Assert.True(tw.IsActive);
        Assert.Equal(0, completions);
        Assert.True(max > 0.9f && min < 0.1f, $"z ranged {min}..{max}");
    }

    [Fact]
    public void KillAll_stops_where_it_is_without_callbacks_and_leaves_other_objects()
    {
        var rt = Fixture.NewRuntime();
        var o = new SceneObject("o");
        var other = new SceneObject("other");
        int completions = 0;
        rt.Tweens.Scale(o, 3f, 1f).OnComplete(() => completions++);
        rt.Tweens.MoveZ(o, 3f, 1f).OnComplete(() => completions++);
        rt.Tweens.MoveZ(other, 3f, 1f);
        rt.Frames(20);
        var scale = o.Transform.LocalScale;
        var pos = o.Transform.Position;
        // Two tweens belong to this object; the count leaves out the one on the other object.
        Assert.Equal(2, rt.Tweens.KillAll(o));
        // 100 frames in all, well past the 60 the tweens last, so a tween still alive would have
        // moved the object or completed.
        rt.Frames(80);
        Assert.Equal(scale, o.Transform.LocalScale);
        Assert.Equal(pos, o.Transform.Position);
        Assert.Equal(0, completions);
        Assert.Equal(3f, other.Transform.Position.Z);
    }

    [Fact]
    public void A_destroyed_targets_tween_ends_without_completing()
    {
        var rt = Fixture.NewRuntime();
        var o = new SceneObject("o");
        int completions = 0;
        var tw = rt.Tweens.Scale(o, 3f, 1f).OnComplete(() => completions++);
        rt.Frames(5);
        // Destroyed after 5 of 60 frames; the 80 that follow would have been enough to complete.
        o.Destroy();
        rt.Frames(80);
        Assert.False(tw.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_delay_holds_the_start_value_back()
    {
        var rt = Fixture.NewRuntime();
        var o = new SceneObject("o");
        rt.Tweens.MoveZ(o, 1f, 0.5f).SetDelay(0.5f);
        // 29 frames stop one short of the half-second delay.
        rt.Frames(29);
        Assert.Equal(0f, o.Transform.Position.Z);
        o.Transform.LocalPosition = new Vector3(0, 0, -1); // the tween starts from where the object is when it begins
        // 60 frames in all: 30 of delay and 30 of movement. The target is a fixed z of 1, reached
        // even though the start has moved to -1.
        rt.Frames(31);
        Assert.Equal(1f, o.Transform.Position.Z);
    }
}
