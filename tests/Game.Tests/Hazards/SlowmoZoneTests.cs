using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Hazards;

public class SlowmoZoneTests
{
    static HazardLevel ZoneLevel(out SlowmoZone zone)
    {
        // A lambda cannot capture an out parameter, so the zone passes through this local;
        // HazardLevel runs the callback inside its constructor, so it is set before the assignment
        // below.
        SlowmoZone? z = null;
        var level = new HazardLevel(l =>
        {
            var o = l.Box("SlowmoZone", new Vector3(-1.5f, 1, 0), new Vector3(1, 2, 2), trigger: true, layer: 2);
            o.AddComponent<SlowmoToggler>();
            z = o.AddComponent<SlowmoZone>();
        });
        zone = z!;
        return level;
    }

    /// <summary>
    /// The zone spans -2 to -1 and the boy's radius is 0.25, so he touches it from -2.25 and is
    /// clear of it past -0.75. The limits -1.8 here and -0.6 for walking out lie safely beyond
    /// those points.
    /// </summary>
    static bool Inside(HazardLevel l) => l.Boy.Transform.Position.X > -1.8f;

    [Theory]
    [InlineData("walks out")]
    [InlineData("level fails")]
    [InlineData("level is won")]
    [InlineData("zone goes away")]
    public void The_boy_inside_runs_at_quarter_speed_and_full_speed_returns_when(string ending)
    {
        using var l = ZoneLevel(out var zone);
        l.Game.walk = true;
        Assert.True(l.RunUntil(() => Inside(l), 5f), "the boy never reached the zone");
        l.Frames(3);
        Assert.Equal(0.25f, Time.timeScale);
        Assert.Contains("slowmo on", l.Log);

        switch (ending)
        {
            case "walks out": Assert.True(l.RunUntil(() => l.Boy.Transform.Position.X > -0.6f, 10f)); break;
            case "level fails": l.Game.LooseGame(); break;
            case "level is won": l.Game.WinGame(); break;
            // The boy is still inside, so full speed has to return without him ever leaving the
            // zone.
            case "zone goes away": zone.SceneObject.Destroy(); break;
        }
        l.Frames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("slowmo off", l.Log);
    }

    [Fact]
    public void A_boy_entering_after_the_level_has_failed_does_not_slow_the_game()
    {
        using var l = ZoneLevel(out _);
        // The failure must come before he enters; the walk is then set by hand to bring him into
        // the zone.
        l.Game.LooseGame();
        l.Game.walk = true;
        Assert.True(l.RunUntil(() => Inside(l), 5f), "the boy never reached the zone");
        l.Frames(5);
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain("slowmo on", l.Log);
    }
}
