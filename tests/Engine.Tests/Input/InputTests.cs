/*
 * Checks how queued pointer and key events turn into taps, drags, button presses and key states.
 * Events are only queued when sent; the next Frame works through them, so tests send input, step a
 * frame and then look. Handler writes down what the scene hears and Target counts the clicks its
 * binding runs. OverlayScene adds an overlay with a button in front of the scene, which the later
 * pointer tests use to see who gets a press. Keys are read through the static Keys class.
 */
using System.Numerics;
using Heartstrings.Engine.Tests.Core;

namespace Heartstrings.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Logs only x values, which keeps the expected lists short. The begin entry logs where the
    /// press started, not where the pointer is when the drag is recognised.
    /// </summary>
    sealed class Handler : Component, ITapHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Seen = new();
        public void OnTap(PointerEvent e) => Seen.Add($"tap {e.Position.X}");
        public void OnDragBegin(PointerEvent e) => Seen.Add($"begin {e.PressPosition.X}");
        public void OnDrag(PointerEvent e) => Seen.Add($"drag {e.Position.X} {e.Delta.X}");
        public void OnDragEnd(PointerEvent e) => Seen.Add($"end {e.Position.X}");
    }

    public sealed class Target : Component
    {
        public int Clicks;
        public void Clicked() => Clicks++;
    }

    [Fact]
    public void A_drag_beyond_the_threshold_reaches_every_handler_in_order()
    {
        var rt = Fixture.NewRuntime();
        var a = Fixture.Add<Handler>("a");
        var b = Fixture.Add<Handler>("b");
        rt.Input.PointerDown(new Vector2(100, 100));
        rt.Input.PointerMove(new Vector2(104, 100)); // below the threshold: nothing yet
        rt.Frame(Fixture.Dt);
        Assert.Empty(a.Seen);
        // Now 10 pixels from the press, which is enough. The tap test moves by (5, 3), about 5.8
        // pixels, and stays a tap, so the threshold lies between the two.
        rt.Input.PointerMove(new Vector2(110, 100));
        rt.Frame(Fixture.Dt);
        rt.Input.PointerMove(new Vector2(120, 100));
        rt.Frame(Fixture.Dt);
        rt.Input.PointerUp(new Vector2(125, 100));
        rt.Frame(Fixture.Dt);
        // The move that crosses the threshold gives only "begin"; the first "drag" is measured
        // from there, 120 - 110 = 10. The release at 125 is 5 further on, so a last "drag" comes
        // before "end".
        string[] expected = ["begin 100", "drag 120 10", "drag 125 5", "end 125"];
        Assert.Equal(expected, a.Seen);
        Assert.Equal(expected, b.Seen);
    }

    [Fact]
    public void A_press_below_the_threshold_is_a_tap_and_inactive_handlers_hear_nothing()
    {
        var rt = Fixture.NewRuntime();
        var a = Fixture.Add<Handler>("a");
        var off = Fixture.Add<Handler>("off");
        // Two ways to silence a handler are covered: its whole object inactive, or just the
        // component disabled.
        off.SceneObject.SetActive(false);
        var disabled = Fixture.Add<Handler>("disabled");
        disabled.Enabled = false;
        rt.Input.PointerDown(new Vector2(50, 50));
        rt.Input.PointerMove(new Vector2(55, 53));
        rt.Input.PointerUp(new Vector2(55, 53));
        rt.Frame(Fixture.Dt);
        // The tap reports where the pointer was released, 55, and not where it was pressed, 50.
        Assert.Equal(["tap 55"], a.Seen);
        Assert.Empty(off.Seen);
        Assert.Empty(disabled.Seen);
    }

    /// <summary>
    /// Builds the overlay, a button bound to the target's Clicked, and a scene handler behind them.
    /// Being centred, the button covers x 220 to 320 and y 455 to 505. So (270, 480) and (300, 490)
    /// hit it, while (270, 700) and (20, 20) miss.
    /// </summary>
    static (Runtime rt, PressControl button, Target target, Handler scene) OverlayScene()
    {
        var rt = Fixture.NewRuntime();
        rt.Input.Overlay = new OverlayInput(rt);
        var button = Fixture.Add<PressControl>("button"); // 200x100 reference pixels: 100x50 on a 540x960 screen, centred
        var target = Fixture.Add<Target>("target");
        var binding = new EventBinding();
        // Looks the method up by name. The null-forgiving mark says that it must be found, as
        // Clicked is a public method of Target.
        binding.Bind(target, EventBinding.FindOperation(typeof(Target), nameof(Target.Clicked))!);
        button.onPress.Add(binding);
        var scene = Fixture.Add<Handler>("scene");
        rt.Frame(Fixture.Dt);
        return (rt, button, target, scene);
    }

    [Fact]
    public void A_press_the_overlay_takes_never_reaches_the_scene_and_a_release_inside_runs_the_bindings()
    {
        var (rt, button, target, scene) = OverlayScene();
        rt.Input.PointerDown(new Vector2(270, 480));
        rt.Frame(Fixture.Dt);
        Assert.True(button.IsPressed);
        rt.Input.PointerMove(new Vector2(300, 490)); // far enough for a drag, still inside
        rt.Input.PointerUp(new Vector2(300, 490));
        rt.Frame(Fixture.Dt);
        Assert.Equal(1, target.Clicks);
        Assert.False(button.IsPressed);
        Assert.Empty(scene.Seen);

        // Outside the control the scene gets the tap.
        rt.Input.PointerDown(new Vector2(20, 20));
        rt.Input.PointerUp(new Vector2(20, 20));
        rt.Frame(Fixture.Dt);
        Assert.Equal(["tap 20"], scene.Seen);
        Assert.Equal(1, target.Clicks);
    }

    [Fact]
    public void A_press_released_outside_the_control_runs_nothing()
    {
        var (rt, button, target, scene) = OverlayScene();
        rt.Input.PointerDown(new Vector2(270, 480));
        rt.Input.PointerMove(new Vector2(270, 700));
        rt.Frame(Fixture.Dt);
        // The pointer is still down, but it has left the control, so the control no longer counts
        // as pressed.
        Assert.False(button.IsPressed);
        rt.Input.PointerUp(new Vector2(270, 700));
        rt.Frame(Fixture.Dt);
        Assert.Equal(0, target.Clicks);
        // The release is outside the button, yet the scene hears nothing: a gesture stays with
        // whoever took the press.
        Assert.Empty(scene.Seen);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("not interactable")]
    [InlineData("transparent")]
    [InlineData("under a group that lets presses through")]
    public void A_hidden_or_locked_control_lets_the_press_through(string how)
    {
        var (rt, button, target, scene) = OverlayScene();
        switch (how)
        {
            case "inactive": button.SceneObject.SetActive(false); break;
            case "not interactable": button.interactable = false; break;
            // The opacity group sits on the button itself here; in the default case it is on a
            // parent, so the setting has to reach down to the child.
            case "transparent": button.SceneObject.AddComponent<OpacityGroup>().alpha = 0; break;
            default:
                var group = new SceneObject("group");
                group.AddComponent<OpacityGroup>().blocksPresses = false;
                button.SceneObject.SetParent(group);
                break;
        }
        rt.Input.PointerDown(new Vector2(270, 480));
        rt.Input.PointerUp(new Vector2(270, 480));
        rt.Frame(Fixture.Dt);
        Assert.Equal(0, target.Clicks);
        // Letting a press through means more than no click: the scene behind must get the whole
        // tap.
        Assert.Equal(["tap 270"], scene.Seen);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_blocking_image_drawn_above_a_control_takes_its_presses_and_one_drawn_below_does_not(bool above, bool clicks)
    {
        var (rt, button, target, scene) = OverlayScene();
        // Added after the button, so it is drawn above it. Its 1080x1920 reference pixels fill the
        // 540x960 screen, leaving no spot where the scene could be hit.
        var dim = new SceneObject("dim").AddComponent<OverlayImage>();
        dim.size = new Vector2(1080, 1920);
        dim.blocksPresses = true;
        if (!above)
        {
            // drawn first: a fresh copy of the button comes after it
            button.SceneObject.Destroy();
            // Lets the destroyed button go before its replacement is added.
            rt.Frame(Fixture.Dt);
            // The variable now points to the new button, which has no bindings yet, so the click
            // has to be bound again.
            button = Fixture.Add<PressControl>("button");
            var binding = new EventBinding();
            binding.Bind(target, EventBinding.FindOperation(typeof(Target), nameof(Target.Clicked))!);
            button.onPress.Add(binding);
        }
        rt.Frame(Fixture.Dt);
        Assert.Equal(above, OverlayInput.IsCovered(rt, button));
        rt.Input.PointerDown(new Vector2(270, 480));
        rt.Input.PointerUp(new Vector2(270, 480));
        rt.Input.PointerDown(new Vector2(20, 20)); // beside the button: the dim, never the scene
        // 100 pixels, well past the drag threshold, so a scene that was reached would have logged
        // a drag.
        rt.Input.PointerMove(new Vector2(120, 20));
        rt.Input.PointerUp(new Vector2(120, 20));
        rt.Frame(Fixture.Dt);
        Assert.Equal(clicks ? 1 : 0, target.Clicks);
        Assert.Empty(scene.Seen);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("drag")]
    [InlineData("key")]
    [InlineData("two key taps")]
    public void A_press_and_release_queued_within_one_frame_are_both_seen(string what)
    {
        var (rt, _, target, scene) = OverlayScene();
        bool keySeen = false;
        var watcher = Fixture.Add<KeyWatcher>("keys");
        // Sets a flag and does not count, so "two key taps" shows that a press was seen, not that
        // both were.
        watcher.Seen = () => keySeen = true;
        rt.Frame(Fixture.Dt);
        switch (what)
        {
            case "button":
                rt.Input.PointerDown(new Vector2(270, 480));
                rt.Input.PointerUp(new Vector2(270, 480));
                break;
            case "drag":
                rt.Input.PointerDown(new Vector2(20, 20));
                // The move to 60 starts the drag, and the one to 90 gives "drag 90 30", as 90 - 60
                // = 30. The release at 90 adds no movement and so no further "drag".
                rt.Input.PointerMove(new Vector2(60, 20));
                rt.Input.PointerMove(new Vector2(90, 20));
                rt.Input.PointerUp(new Vector2(90, 20));
                break;
            default:
                for (int i = 0; i < (what == "key" ? 1 : 2); i++)
                {
                    rt.Input.KeyDown(Key.Space);
                    rt.Input.KeyUp(Key.Space);
                }
                break;
        }
        rt.Frame(Fixture.Dt);
        Assert.Equal(what == "button" ? 1 : 0, target.Clicks);
        Assert.Equal(what == "drag" ? ["begin 20", "drag 90 30", "end 90"] : Array.Empty<string>(), scene.Seen);
        Assert.Equal(what.Contains("key"), keySeen);
        // The release was handled in the same frame, so the key must not stay held although its
        // press was seen.
        Assert.False(Keys.Held(Key.Space));
    }

    /// <summary>
    /// Asks during Update and reports through a callback, so a press is noted while the frame runs
    /// and does not depend on the key state left once Frame returns.
    /// </summary>
    sealed class KeyWatcher : Component
    {
        public Action? Seen;
        protected internal override void Update()
        {
            if (Keys.Down(Key.Space)) Seen?.Invoke();
        }
    }

    [Fact]
    public void Key_down_is_true_only_in_the_frame_of_the_press()
    {
        var rt = Fixture.NewRuntime();
        rt.Input.KeyDown(Key.R);
        rt.Frame(Fixture.Dt);
        Assert.True(Keys.Down(Key.R));
        Assert.True(Keys.Held(Key.R));
        rt.Input.KeyDown(Key.R); // a repeat while held is no new press
        rt.Frame(Fixture.Dt);
        Assert.False(Keys.Down(Key.R));
        Assert.True(Keys.Held(Key.R));
        rt.Input.KeyUp(Key.R);
        rt.Frame(Fixture.Dt);
        Assert.False(Keys.Held(Key.R));
        // After a release the same key counts as newly pressed again, unlike the repeat above.
        rt.Input.KeyDown(Key.R);
        rt.Frame(Fixture.Dt);
        Assert.True(Keys.Down(Key.R));
    }
}
