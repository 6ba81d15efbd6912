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
            // Every sample lies on the drawn path: from where the finger went down on the post, through (0, 0.9), to
            // the crate, as the finger went in screen space, on the drag plane: the plane through the post's tie point
            // where it has one, else through the touched point of its face.
            var postObj = rt.FindObject("Post")!;
            var post = postObj.Transform;
            Assert.Equal(post.Position.Z - post.LossyScale.Z / 2, points[0].Z, 3);
            float z = postObj.GetComponent<_Quillmoor._Scripts.ElementRelated.ObstacleElement>()!.anchorPoint?.Position.Z ?? points[0].Z;
            var cam = Heartstrings.Engine.Camera.Main!;
            Vector3 OnPlane(Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                var (o, d) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
                return o + d * ((z - o.Z) / d.Z);
            }
            var start = OnPlane(points[0]);
            var crateFace = OnPlane(rt.FindObject("Plank")!.Transform.Position);
            // The replay's bare point lies on the plane of the touched face; the finger passes over it there.
            var corner = OnPlane(new Vector3(0, 0.9f, points[0].Z));
            Assert.True(points.Count > 5, $"{points.Count} points");
            // The first entry is the touch on the post's face and the last the point recorded on the crate's surface,
            // not samples of the plane.
            foreach (var p in points.Skip(1).Take(points.Count - 2))
            {
                float off = MathF.Min(DistanceToSegment(p, start, corner), DistanceToSegment(p, corner, crateFace));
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
