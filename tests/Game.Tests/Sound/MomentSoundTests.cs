/*
 * Sets up props in a hazard level, puts a recording sink in place of the audio output, and counts
 * the named sounds that a release or a fall produces.
 */
using System.Numerics;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ElementRelated;

namespace Heartstrings.Game.Tests.Sound;

/// <summary>The props' moments are heard: a balloon let go, a prop that drops, a lift landing, a body hitting the ground.</summary>
public class MomentSoundTests
{
    /// <summary>
    /// Called once the level is built, so sounds made during the building are not counted.
    /// </summary>
    static RecordingAudioSink Listen(Runtime rt)
    {
        var sink = new RecordingAudioSink(rt);
        AudioService.Get(rt).Sink = sink;
        return sink;
    }

    [Theory]
    [InlineData(ObstacleType.BALLON, Sounds.BalloonRise)]
    [InlineData(ObstacleType.GRAVITY_FALL, Sounds.CrateFall)]
    public void Releasing_an_obstacle_plays_its_sound(ObstacleType type, string sound)
    {
        ObstacleElement obstacle = null!;
        using var level = new Hazards.HazardLevel(l =>
        {
            var o = l.Box("Prop", new Vector3(0, 3, 0), new Vector3(0.5f), renderer: true, body: true);
            o.GetComponent<Rigidbody>()!.isKinematic = true;
            obstacle = o.AddComponent<ObstacleElement>();
            obstacle.obstacleType = type;
        });
        var sink = Listen(level.Runtime);
        obstacle.AllowPhysics();
        // No frame runs after AllowPhysics, so the sound must start within that call and not with
        // the later movement.
        Assert.Equal(1, sink.Count(sound));
    }

    [Fact]
    public void A_body_that_hits_the_ground_hard_thuds_and_a_gentle_touch_does_not()
    {
        using var level = new Hazards.HazardLevel(l =>
        {
            l.Ground.Tag = "Environment";
            var crate = l.Box("Crate", new Vector3(3, 4, 0), new Vector3(0.5f), renderer: true, body: true);
            crate.AddComponent<GroundHit>();
            // At a size of 0.5 its underside starts at 0.01, against 3.75 for the crate. Both
            // carry GroundHit, so the single impact counted below separates the hard landing from
            // the light one.
            var resting = l.Box("Resting", new Vector3(5, 0.26f, 0), new Vector3(0.5f), renderer: true, body: true);
            resting.AddComponent<GroundHit>();
        });
        var sink = Listen(level.Runtime);
        level.Frames(90);
        Assert.Equal(1, sink.Count(Sounds.Impact));
    }
}
