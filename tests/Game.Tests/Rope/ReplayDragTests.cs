using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Rope;

/// <summary>The shipped first level played from replay steps: a drag between its two obstacles makes a rope, and Play
/// through the overlay's button releases it.</summary>
public class ReplayDragTests
{
    static (Runtime Rt, ReplayDriver Driver) Run(string json)
    {
        var replay = ReplayFile.Parse(json, "inline", Enum.GetNames<GameState>());
        var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = 1, Level = replay.Level, StrictErrors = true });
        var driver = new ReplayDriver(rt, replay);
        HeadlessHost.Run(rt, driver, null);
        return (rt, driver);
    }

    [Fact]
    public void A_replayed_drag_between_the_level_objects_makes_a_rope_and_Play_clears_the_checkpoint_a_second_later()
    {
        var replay = ReplayFile.Parse("""
            { "level": 1, "steps": [ { "wait": 1.3 }, { "drag": ["Post", "Plank"] }, { "wait": 0.5 },
                                     { "press": "Play" }, { "wait": 1.5 } ] }
            """, "inline", Enum.GetNames<GameState>());
        using var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = 1, Level = 1, StrictErrors = true });
        var driver = new ReplayDriver(rt, replay);
        double? pressed = null, cleared = null;
        Action<GameState, GameState> onState = (s, _) => { if (s == GameState.CHECKPOINTCLEAR) cleared = rt.Clock.GameTime; };
        gameManager.GameStateChanged += onState;
        while (!driver.Finished)
        {
            driver.BeforeFrame(GameSession.FrameStep);
            rt.Frame(GameSession.FrameStep);
            // The Play button hides itself in the frame it is pressed.
            if (pressed == null && rt.FindObject("Play") is { ActiveSelf: false }) pressed = rt.Clock.GameTime;
        }
        gameManager.GameStateChanged -= onState;

        Assert.Null(driver.Error);
        var rope = rt.FindObject("Rope_1")!.GetComponent<RopeActor>()!;
        var element = rope.GetComponent<RopeElement>()!;
        Assert.Equal("Post", element.startConnector!.SceneObject.Name);
        Assert.Equal("Plank", element.endConnector!.SceneObject.Name);
        Assert.True(rope.isLoaded);
        Assert.Contains("corr", rt.Log.Lines);            // the first level takes any rope from the post to the plank
        Assert.NotNull(pressed);
        Assert.NotNull(cleared);
        Assert.InRange(cleared!.Value - pressed!.Value, 1 - 1e-6, 1 + GameSession.FrameStep + 1e-6);
    }

    [Fact]
    public void A_replayed_drag_through_a_bare_point_follows_it_on_the_drag_plane()
    {
        var (rt, driver) = Run("""
            { "level": 1, "steps": [ { "wait": 1.3 }, { "drag": ["Post", [0, 0.9], "Plank"] }, { "wait": 0.5 } ] }
            """);
        using (rt)
        {
            Assert.Null(driver.Error);
            var input = rt.FindFirst<InputController>()!;
            var points = input.points;
            // Every sample lies on the drawn path: from the touched face of the post through (0, 0.9) on the plane of
            // that face to the crate's face, as the finger went in screen space.
            float z = points[0].Z;
            var post = rt.FindObject("Post")!.Transform;
            Assert.Equal(post.Position.Z - post.LossyScale.Z / 2, z, 3);
            var cam = Heartstrings.Engine.Camera.Main!;
            var crate = cam.WorldToScreenPoint(rt.FindObject("Plank")!.Transform.Position);
            var (o, d) = cam.ScreenPointToRay(new Vector2(crate.X, crate.Y));
            var crateFace = o + d * ((z - o.Z) / d.Z);
            var corner = new Vector3(0, 0.9f, z);
            Assert.True(points.Count > 5, $"{points.Count} points");
            // The last entry is the point recorded on the crate's surface, not a sample of the plane.
            foreach (var p in points.Take(points.Count - 1))
            {
                float off = MathF.Min(DistanceToSegment(p, points[0], corner), DistanceToSegment(p, corner, crateFace));
                Assert.True(off < 0.002f, $"sample {p} is {off} off the drawn path");
            }
            Assert.NotNull(rt.FindObject("Rope_1"));
        }
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
