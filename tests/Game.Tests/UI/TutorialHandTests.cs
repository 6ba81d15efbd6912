/*
 * Runs the tutorial hand, its trail of dots and the confetti on a bare runtime, without loading a
 * level. Build makes the hand and trail as siblings under one object, and the tests play a state
 * by name and advance frames to follow the hand's offset and the dots left behind. Offsets are in
 * layout units from the screen's centre, so comparing them with screen points needs the layout
 * scale and half the screen size.
 */
using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.UI;

public class TutorialHandTests
{
    /// <summary>
    /// Returns the parts the tests watch, after one frame has run. The caller owns the runtime and
    /// must dispose it.
    /// </summary>
    static (Runtime Rt, Animator Hand, OverlayImage Image, OpacityGroup Fade, OverlayTrail Trail) Build()
    {
        var rt = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        Animator anim = null!;
        OverlayImage image = null!;
        OpacityGroup fade = null!;
        OverlayTrail trail = null!;
        // as a scene file does: every field set before the objects wake
        rt.BuildAndWake(() =>
        {
        var tutorial = new SceneObject("Tutorial");
        var trailObj = new SceneObject("Trail");
        trailObj.SetParent(tutorial);
        trail = trailObj.AddComponent<OverlayTrail>();
        trail.size = new Vector2(1080, 1920);
        var handObj = new SceneObject("Hand");
        handObj.SetParent(tutorial);
        image = handObj.AddComponent<OverlayImage>();
        image.picture = OverlayPictures.Hand;
        fade = handObj.AddComponent<OpacityGroup>();
        anim = handObj.AddComponent<Animator>();
        anim.controller = TutorialHandGraph.Name;
        });
        rt.Frame(1f / 60f);
        return (rt, anim, image, fade, trail);
    }

    [Fact]
    public void A_level_state_drags_the_hand_from_start_to_end_leaving_dots_and_Empty_hides_it()
    {
        var (rt, hand, image, fade, trail) = Build();
        using var _ = rt;
        Assert.Equal("Empty", hand.CurrentState);
        // The state starts as "Empty", in which the hand is faded out entirely and not
        // deactivated.
        Assert.Equal(0f, fade.alpha);

        hand.Play("Level_2_tutorialAnim");
        var (from, to) = TutorialHandGraph.Paths["Level_2_tutorialAnim"];
        // After 0.2 s the hand is still pressing at its first point; the drag, and with it the
        // dots, comes later.
        rt.Frame(0.2f);
        Assert.Equal(from, image.offset);
        Assert.Equal(0, trail.VisibleDots);
        float lastX = from.X;
        int lastDots = 0;
        for (int i = 0; i < 100; i++)
        {
            rt.Frame(1f / 60f);
            // X may only grow along this path, with a thousandth allowed for rounding.
            Assert.True(image.offset.X >= lastX - 1e-3f, "the hand went back along its path");
            Assert.True(trail.VisibleDots >= lastDots);
            lastX = image.offset.X;
            lastDots = trail.VisibleDots;
        }
        Assert.Equal(1f, fade.alpha);
        Assert.True(Vector2.Distance(to, image.offset) < 1f, $"hand ended at {image.offset}, not {to}");
        Assert.True(trail.VisibleDots > 5);
        // the trail's dots lie on the screen line the hand travelled
        var first = trail.DotScreenPoint(0);
        var k = OverlayLayout.Scale(rt.Screen);
        // The first dot lies at half the screen plus the scaled start offset, which ties the trail
        // to the same coordinates as the hand.
        Assert.Equal(new Vector2(rt.Screen.Width, rt.Screen.Height) / 2 + from * k, first);

        // it loops: a new press starts at the first point again
        while (hand.StateTime < TutorialHandGraph.Cycle + 0.1f) rt.Frame(1f / 60f);
        Assert.Equal(from, image.offset);

        hand.Play("Empty");
        rt.Frame(1f / 60f);
        Assert.Equal(0f, fade.alpha);
        Assert.Equal(0, trail.VisibleDots);
        hand.Play("Level_9_tutorialAnim"); // unknown: ignored
        Assert.Equal("Empty", hand.CurrentState);
    }

    [Fact]
    public void A_route_given_to_the_trail_is_what_the_hand_follows_through_every_corner()
    {
        var (rt, hand, image, _, trail) = Build();
        using var owned = rt;
        Vector2[] route = [new(-300, -200), new(-300, 300), new(200, 300), new(200, -100)];
        // Filled before Play; with points present the hand follows them in place of the path kept
        // for the state's name.
        trail.points.AddRange(route);
        hand.Play("Level_3_tutorialAnim");
        rt.Frame(0.2f);
        Assert.Equal(route[0], image.offset);
        var passed = new bool[route.Length];
        // By 1.8 s the hand must have reached the end and not yet begun the next loop.
        while (hand.StateTime < 1.8f)
        {
            rt.Frame(1f / 60f);
            for (int i = 0; i < route.Length; i++)
                passed[i] |= Vector2.Distance(image.offset, route[i]) < 25f;
            // always on the route: on one of its straight legs
            Assert.True(Enumerable.Range(1, route.Length - 1).Any(i => OnSegment(image.offset, route[i - 1], route[i])),
                $"the hand at {image.offset} left the route");
        }
        Assert.All(passed, Assert.True);
        Assert.Equal(route[^1], image.offset);
        // The last dot need not sit right at the end of the route, hence the tolerance of 30.
        Assert.Equal(route[^1] * OverlayLayout.Scale(rt.Screen) + new Vector2(rt.Screen.Width, rt.Screen.Height) / 2,
            trail.DotScreenPoint(trail.VisibleDots - 1), new Vector2Comparer(30f));
    }

    /// <summary>
    /// Finds the nearest point of the leg and measures the distance to it. For p (-300, 50) on the
    /// leg from (-300, -200) to (-300, 300), t is 125000 / 250000 = 0.5 and the distance 0. The
    /// clamp keeps points beyond an end from counting; a and b must differ, or t is not a number.
    /// </summary>
    static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) < 0.5f;
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Confetti_pieces_fall_inside_their_rectangle_and_a_burst_ends()
    {
        using var rt = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var c = new SceneObject("Confetti").AddComponent<OverlayConfetti>();
        c.size = new Vector2(1080, 1920);
        rt.Frame(1f / 60f);
        // Counts the pieces seen, because the range check inside the loop would pass unnoticed if
        // none were ever shown.
        int shown = 0;
        for (int f = 0; f < 120; f++)
        {
            rt.Frame(1f / 60f);
            for (int i = 0; i < c.count; i++)
                if (c.Piece(i, out var at, out _, out _, out _))
                {
                    shown++;
                    // Pieces may stray 5% of the width past either side: from -50 to 1050 on a
                    // screen 1000 wide.
                    Assert.InRange(at.X, -0.05f * rt.Screen.Width, 1.05f * rt.Screen.Width);
                }
        }
        Assert.True(shown > 0);
        // Runs three times the fall time at 60 frames a second, enough for late pieces to land
        // too.
        for (int f = 0; f < 60 * 3 * c.fallSeconds; f++) rt.Frame(1f / 60f);
        for (int i = 0; i < c.count; i++) Assert.False(c.Piece(i, out _, out _, out _, out _), $"piece {i} still falls");
    }
}
