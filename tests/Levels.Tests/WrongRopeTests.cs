using System.Globalization;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Levels.Tests;

/// <summary>In the levels that judge a rope's length, a rope judged wrong lets go of the object Play releases, so the
/// player sees it come loose instead of a tied rope stretching after a falling object; a rope that pulls on its
/// object stays tied and holds to about its length.</summary>
public class WrongRopeTests
{
    // The level, the drag (objects and the points between, in world units), the object Play releases, and whether
    // the rope must let go of it (a static end) or stay tied to it (an end that pulls).
    public static TheoryData<int, string, string, bool> WrongRopes() => new()
    {
        { 1, "\"Post\", [-0.4, 2.5], [1.5, 3.5], [2.0, 1.0], [0.5, 0.5], \"Plank\"", "Plank", true },
        { 1, "\"Plank\", [1.0, 0.6], [0.8, 2.6], [-0.2, 2.5], \"Post\"", "Plank", true },
        { 3, "\"Catch\", \"Weight\"", "Catch", true },
        { 3, "\"Catch\", \"Weight\"", "Weight", false },
        { 7, "\"Lift\", [0.232, 0.975], [0.66, 1.2], [0.655, 1.73], [0.65, 2.265], [0.239, 2.591], \"Hook\"", "Lift", true },
        { 7, "\"Hook\", [-1.1, 2.6], [-1.1, 2.0], \"Cradle\"", "Cradle", true },
        { 7, "\"Cradle\", \"Lift\"", "Lift", true },
        { 7, "\"Cradle\", \"Lift\"", "Cradle", true },
        { 10, "\"Hook\", [0.5, 2.7], [0.55, 2.35], [-0.5, 2.4], [-0.45, 2.6], \"Gantry\"", "Gantry", false },
        { 11, "\"Hook\", [0.6, 0.9], [0.6, 0.3], [-0.5, 0.3], [-0.5, 0.9], \"Ring\"", "Ring", false },
    };

    [Theory]
    [MemberData(nameof(WrongRopes))]
    public void A_wrong_rope_lets_go_of_the_released_object_or_holds_it_without_stretching(int level, string drag, string released, bool letsGo)
    {
        string json = "{ \"level\": " + level.ToString(CultureInfo.InvariantCulture) + ", \"expect\": \"LEVELFAIL\", \"steps\": [ { \"wait\": 1.5 }, { \"drag\": ["
            + drag + "] }, { \"wait\": 0.6 }, { \"press\": \"Play\" }, { \"wait\": 6 } ] }";
        double? playedAt = null;
        bool? tiedAfterPlay = null;
        float worst = 0f;
        int ropes = 0;
        var result = ReplayRunner.Play(json, new ReplayRunner.RunOptions
        {
            BeforeFrame = (rt, _) =>
            {
                if (rt.FindFirst<InputController>() is not { PlayPressed: true }) return;
                playedAt ??= rt.Clock.GameTime;
                if (rt.Clock.GameTime - playedAt < 0.3) return;
                var all = rt.FindAll<RopeElement>().ToList();
                ropes = all.Count;
                if (all.Count != 1) return;
                var rope = all[0].GetComponent<RopeActor>()!;
                var obstacle = rt.FindAll<ObstacleElement>().Single(o => o.SceneObject.Name == released);
                tiedAfterPlay ??= all[0].IsTiedTo(obstacle);
                if (rope.restLength > 0) worst = Math.Max(worst, rope.CalculateLength() / rope.restLength);
            },
        });
        Assert.Equal("LEVELFAIL", result.State);
        Assert.Equal(1, ropes);
        Assert.Equal(!letsGo, tiedAfterPlay);
        Assert.True(worst < 1.35f, $"level {level}: the wrong rope stretched to {worst:0.00} times its length");
        Assert.Equal(0, result.Stubs);
    }
}
