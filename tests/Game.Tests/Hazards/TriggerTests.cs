/*
 * Drops, breaks and burns props in small simulated levels and checks what the hazard components do
 * to them: a freezing trigger, a fire area, a glass pane, ground dust effects, a freezing ground
 * and a head hit detector. Each test hands HazardLevel a callback that places boxes and
 * components, then advances time with Frames or RunUntil, and finally reads the object state, the
 * level's log or a recording sound sink. References needed after the build are captured in outer
 * variables from inside the callback. Blocked and Pane are the shared helpers, for the boy's
 * forward rays and for a complete breakable pane.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Hazards;

public class TriggerTests
{
    /// <summary>
    /// Slack for time checks: state is only seen between frames, so an event due after 1 s is
    /// accepted from half a frame early to one and a half frames late.
    /// </summary>
    const float Frame = HazardLevel.Step;

    /// <summary>
    /// The start heights 3.5, 5 and 7 set the order of arrival: the wheel is logged, the vase is
    /// logged and frozen, and the trigger must be off before the pot comes. A missing "====Pot"
    /// line is therefore the proof that the collider was disabled by the vase and not merely
    /// ignored later.
    /// </summary>
    [Fact]
    public void A_stop_trigger_logs_every_environment_prop_freezes_the_first_with_a_body_and_then_switches_off()
    {
        PhysicsTrigger net = null!;
        Rigidbody cart = null!, vase = null!, pot = null!;
        using var level = new HazardLevel(l =>
        {
            var n = l.Box("StopNet", new Vector3(0, 2, 0), new Vector3(3, 0.4f, 2), trigger: true);
            net = n.AddComponent<PhysicsTrigger>();
            net.stopPhysics = true;
            // A body whose tagged collider sits on a child: the child has no body of its own, so it is only logged.
            var c = new SceneObject(l.Runtime, "Cart");
            c.Transform.Position = new Vector3(0, 3.5f, 0);
            cart = c.AddComponent<Rigidbody>();
            var wheel = l.Box("Cart Wheel", new Vector3(0, 3.5f, 0), new Vector3(0.3f), tag: "Environment");
            // The wheel already stands at the cart's position, so keeping its world pose gives it
            // no offset from the body that carries it down.
            wheel.SetParent(c, keepWorldPose: true);
            vase = l.Box("Vase", new Vector3(-0.7f, 5f, 0), new Vector3(0.3f), body: true, tag: "Environment").GetComponent<Rigidbody>()!;
            pot = l.Box("Pot", new Vector3(0.7f, 7f, 0), new Vector3(0.3f), body: true, tag: "Environment").GetComponent<Rigidbody>()!;
        });
        level.Frames(150);

        Assert.Contains("====Cart Wheel", level.Log);
        Assert.Contains("====Vase", level.Log);
        Assert.DoesNotContain("====Pot", level.Log);
        Assert.True(vase.isKinematic);
        // The net spans 1.8 to 2.2 and the vase is 0.3 high, so they overlap while the vase's
        // centre is between 1.65 and 2.35; the range adds 0.05 on both sides.
        Assert.InRange(vase.Transform.Position.Y, 1.6f, 2.4f);   // held where the net caught it
        Assert.False(net.GetComponent<Collider>()!.Enabled);
        Assert.False(cart.isKinematic);
        Assert.False(pot.isKinematic);
        // Ending low shows that the cart and the pot passed through the net's height and were not
        // held there.
        Assert.True(cart.Transform.Position.Y < 0.5f && pot.Transform.Position.Y < 0.5f, "the other props did not fall through");
    }

    /// <summary>The boy's three stuck rays (0.5, 0.16, 0.65 high, 0.3 long) against what blocks him.</summary>
    static bool Blocked(Vector3 feet, Vector3 forward)
    {
        // Bits 7, 8, 9 and 11 are cleared from the mask, so colliders on those layers cannot
        // block. The logs in the fire test sit on layer 9 for this reason.
        int mask = Physics.DefaultRaycastLayers & ~((1 << 7) | (1 << 8) | (1 << 9) | (1 << 11));
        // One hit at any height is enough; the order of the heights does not affect the result.
        foreach (float h in new[] { 0.5f, 0.16f, 0.65f })
            if (Physics.Raycast(feet + new Vector3(0, h, 0), forward, out _, 0.3f, mask)) return true;
        return false;
    }

    [Fact]
    public void A_bucket_dropped_into_a_fire_puts_it_out_a_second_later_and_the_flames_no_longer_block_the_walk()
    {
        FireArea fire = null!;
        SceneObject water = null!, flame = null!, logs = null!;
        var grey = new Material { name = "burnt", color = new Color(0.3f, 0.3f, 0.3f) };
        using var level = new HazardLevel(l =>
        {
            // The area reaches from the ground to y = 2, so the bucket, whose underside starts at
            // 3.0, enters it from above after a short fall.
            var area = l.Box("FireArea", new Vector3(0, 1, 0), new Vector3(1.6f, 2, 1.6f), trigger: true);
            area.Layer = Physics.IgnoreRaycastLayer;
            fire = area.AddComponent<FireArea>();
            flame = l.Box("Flames", new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.8f, 0.6f), renderer: true);
            logs = l.Box("Logs", new Vector3(0, 0.1f, 0), new Vector3(0.8f, 0.2f, 0.4f), renderer: true, layer: 9);   // low scenery the boy steps over
            water = l.HiddenMarker("Splash");
            // The two lists get different treatment when the fire goes out: objects in fireObjs
            // are deactivated, while those in burnedObjs stay and have their material replaced by
            // greyMat.
            fire.fireObjs.Add(flame);
            fire.burnedObjs.Add(logs);
            fire.greyMat = grey;
            fire.waterFX = water;
        });
        Assert.True(fire.isBurning);
        var sound = new RecordingAudioSink(level.Runtime);
        // The sink is swapped in before the bucket exists, so the later count of exactly one
        // FireOut covers the whole time in which the fire can be put out.
        AudioService.Get(level.Runtime).Sink = sound;
        // The flames begin at x = -0.3, which is 0.25 ahead of these feet and within the 0.3 ray.
        // They reach up to 0.8, above all three rays. The logs begin at -0.4 and are 0.2 high, so
        // the ray at 0.16 would strike them too if their layer were not masked out.
        var feet = new Vector3(-0.55f, 0, 0);
        Assert.True(Blocked(feet, Vector3.UnitX), "the burning flames should block the walk");

        var bucket = level.Box("Bucket", new Vector3(0, 3.2f, 0), new Vector3(0.4f), renderer: true, body: true, tag: "Bucket");
        Assert.True(level.RunUntil(() => water.ActiveSelf, 2f), "the bucket never reached the fire");
        // The splash appearing marks the entry, as the test has no direct view of the contact. The
        // one second is measured from here.
        double enteredAt = level.Now;
        Assert.True(level.RunUntil(() => !fire.isBurning, 2f));
        Assert.Equal(1, sound.Count(Sounds.FireOut));
        Assert.InRange(level.Now - enteredAt, 1 - Frame * 0.5, 1 + Frame * 1.5);
        Assert.False(flame.ActiveSelf);
        Assert.False(water.ActiveSelf);
        // Same compares the instance, so a copy of the grey material would fail the check.
        Assert.Same(grey, logs.GetComponent<MeshRenderer>()!.material);
        Assert.False(Blocked(feet, Vector3.UnitX), "the flames still block the walk after the fire went out");
        _ = bucket;
    }

    /// <summary>
    /// Handles to the parts of one pane. FxTemplate is the inactive effect given to the item; the
    /// effect that plays on breaking is a separate object, so a test needs this handle to tell them
    /// apart.
    /// </summary>
    sealed record PaneParts(BreakableItem Item, SceneObject Pieces, SceneObject Frame, SceneObject FxTemplate);

    /// <summary>
    /// Builds a pane standing on the ground at the given x, 1.6 high and 0.1 thick, and wires its
    /// item to the pieces, the burst effect and the frame. Call it while the level is being built,
    /// so that everything is connected before the first frame.
    /// </summary>
    static PaneParts Pane(HazardLevel l, float x)
    {
        var pane = l.Box("Pane", new Vector3(x, 0.8f, 0), new Vector3(0.1f, 1.6f, 1f), renderer: true);
        var frame = new SceneObject(l.Runtime, "PaneFrame");   // a look only: the rock falls straight onto the glass
        frame.Transform.Position = new Vector3(x, 1.65f, 0);
        frame.Transform.LocalScale = new Vector3(0.2f, 0.1f, 1.1f);
        frame.AddComponent<MeshRenderer>();
        var pieces = new SceneObject(l.Runtime, "PanePieces");
        for (int i = 0; i < 4; i++)
        {
            // The shards are stacked with centres at 0.25, 0.65, 1.05 and 1.45. They are kinematic
            // so that they hold this stack until the item releases them.
            var p = l.Box("Shard" + i, new Vector3(x, 0.25f + 0.4f * i, 0), new Vector3(0.08f, 0.35f, 0.9f), renderer: true, body: true, kinematic: true);
            p.SetParent(pieces, keepWorldPose: true);
        }
        var fx = new SceneObject(l.Runtime, "GlassBurst");
        fx.AddComponent<ParticleEffect>();
        // With the template inactive, an active and playing effect in the test can only be the one
        // made by the break.
        fx.SetActive(false);
        var item = pane.AddComponent<BreakableItem>();
        item.breakableObj = pieces;
        item.breakFX = fx;
        item.hideObjects.Add(frame);
        return new PaneParts(item, pieces, frame, fx);
    }

    [Fact]
    public void A_falling_obstacle_breaks_a_glass_pane_whose_pieces_fly_upward()
    {
        PaneParts pane = null!;
        using var level = new HazardLevel(l => pane = Pane(l, 2));
        var sound = new RecordingAudioSink(level.Runtime);
        AudioService.Get(level.Runtime).Sink = sound;
        // Pane leaves the pieces active, so it is the item that has hidden them by now.
        Assert.False(pane.Pieces.ActiveSelf);   // hidden from the start

        level.Box("Rock", new Vector3(2, 3, 0), new Vector3(0.4f), renderer: true, body: true, tag: "Obstacle");
        Assert.True(level.RunUntil(() => pane.Pieces.ActiveSelf, 2f), "the rock never broke the pane");
        Assert.False(pane.Item.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(pane.Item.GetComponent<Collider>()!.Enabled);
        Assert.False(pane.Frame.ActiveSelf);
        Assert.Equal(1, sound.Count(Sounds.GlassBreak));
        // Four lines match the four shards that Pane builds, so no shard is logged twice or left
        // out.
        Assert.Equal(4, level.Log.Count(s => s.EndsWith("break4")));
        Assert.Contains("Shard0break4", level.Log);
        // Single throws when there is no effect besides the template or more than one, so it also
        // checks that the break made exactly one.
        var copy = level.Runtime.FindAll<ParticleEffect>().Single(e => e.SceneObject != pane.FxTemplate);
        Assert.True(copy.SceneObject.ActiveSelf && copy.IsPlaying);
        Assert.Null(copy.SceneObject.Parent);
        // The pane's centre is at y = 0.8, so the burst belongs one unit above it.
        Assert.True(Vector3.Distance(copy.Transform.Position, new Vector3(2, 1.8f, 0)) < 1e-4f);

        var shards = pane.Pieces.GetComponentsInChildren<Rigidbody>();
        var start = shards.Select(s => s.Transform.Position.Y).ToArray();
        // A few frames are enough and also necessary: the shards are under way upward now, and a
        // longer wait would let them fall back.
        level.Frames(6);
        for (int i = 0; i < shards.Count; i++)
        {
            Assert.False(shards[i].isKinematic);
            Assert.True(shards[i].Transform.Position.Y > start[i] + 0.3f, $"shard {i} was not thrown upward");
        }
    }

    /// <summary>
    /// The counterpart of the rock test: the boy's own contact must leave the glass whole. The girl
    /// stands at x = 3, on the far side of the pane from him, so the way to her is blocked.
    /// </summary>
    [Fact]
    public void A_boy_who_walks_into_the_intact_pane_is_frustrated_and_the_level_fails()
    {
        PaneParts pane = null!;
        using var level = new HazardLevel(l =>
        {
            pane = Pane(l, 0);
            new SceneObject(l.Runtime, "Girl").Transform.Position = new Vector3(3, 0, 0);
        }, boyAt: new Vector3(-1.5f, 0.02f, 0));
        // The girl's object is looked up by name after the build and handed to the game before the
        // checkpoint call that sends the boy walking.
        level.Game.Katy = level.Runtime.FindObject("Girl");
        level.Game.CheckPointClearGame();

        Assert.True(level.RunUntil(() => level.Game.GameState == GameState.LEVELFAIL, 4f), "the level did not fail");
        Assert.True(pane.Item.GetComponent<MeshRenderer>()!.Enabled, "the boy broke the pane");
        Assert.False(pane.Pieces.ActiveSelf);
        // The pane's near face is at x = -0.05, so a boy still short of -0.2 was stopped in front
        // of it.
        Assert.True(level.Boy.Transform.Position.X < -0.2f, "the boy went through the pane");
    }

    [Fact]
    public void Ground_hit_reuses_its_pool_and_a_reused_effect_is_hidden_by_its_earlier_hide()
    {
        // Three effects for four tagged crates, so the fourth hit finds the pool used up and has
        // to take an effect that is already showing.
        var fx = new SceneObject[3];
        using var level = new HazardLevel(l =>
        {
            var hits = l.Ground.AddComponent<GroundHit>();
            for (int i = 0; i < 3; i++)
            {
                fx[i] = l.HiddenMarker("Dust" + i);
                hits.hitFX.Add(fx[i]);
            }
            // Staggered drops: four "Environment" crates land about 0.07 s apart, and one untagged box lands first.
            l.Box("Plain", new Vector3(6, 0.5f, 0), new Vector3(0.4f), body: true);
            for (int i = 0; i < 4; i++)
                l.Box("Crate" + i, new Vector3(-4.5f + 3 * i, 1f + 0.35f * i, 0), new Vector3(0.4f), body: true, tag: "Environment");
        }, boyAt: new Vector3(12, 0.02f, 0));

        // -1 stands for "not seen yet", and every later test on these times relies on real times
        // being above zero.
        var firstShown = new double[3];
        Array.Fill(firstShown, -1);
        double hidden2At = -1, fourthAt = -1;
        for (int f = 0; f < 90; f++)
        {
            // Single frames give each event its own time; the crates land only a few frames apart,
            // and a larger step would merge them.
            level.Frames(1);
            for (int i = 0; i < 3; i++)
                if (firstShown[i] < 0 && fx[i].ActiveSelf) firstShown[i] = level.Now;
            // The crates fall at x = -4.5, -1.5, 1.5 and 4.5. The third hit shows the last effect
            // near 1.5, so finding it beyond 3 means that the fourth hit has moved it.
            if (fourthAt < 0 && fx[2].ActiveSelf && fx[2].Transform.Position.X > 3f) fourthAt = level.Now;
            if (fourthAt > 0 && hidden2At < 0 && !fx[2].ActiveSelf) hidden2At = level.Now;
        }
        Assert.True(firstShown.All(t => t > 0), "not every pooled effect was used");
        Assert.True(firstShown[0] < firstShown[1] && firstShown[1] < firstShown[2]);
        // The fourth hit must come before the third hit's 0.7 s is over, otherwise the effect
        // would have been hidden already and nothing would be reused.
        Assert.True(fourthAt > firstShown[2] && fourthAt < firstShown[2] + 0.7, "the fourth hit did not move the last effect");
        Assert.InRange(fx[2].Transform.Position.X, 4f, 5f);   // at the fourth crate's contact
        Assert.InRange(fx[2].Transform.Position.Y, -0.1f, 0.1f);
        // The third hit's hide still runs and hides it early, 0.7 s after the third hit rather than the fourth.
        Assert.InRange(hidden2At - firstShown[2], 0.7 - Frame * 0.5, 0.7 + Frame * 1.5);
        Assert.All(fx, o => Assert.False(o.ActiveSelf));
    }

    /// <summary>
    /// The two rules are tried apart and together: layer 6 alone, a connected object alone on layer
    /// 0, and both at once. On layer 0 the weight itself must stay free although its connected lift
    /// is frozen.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(0, true)]
    [InlineData(6, true)]
    public void Ground_plane_freezes_layer_six_bodies_and_an_obstacles_connected_object(int layer, bool connected)
    {
        Rigidbody body = null!;
        Rigidbody? lift = null;
        using var level = new HazardLevel(l =>
        {
            l.Ground.AddComponent<GroundPlane>();
            var o = l.Box("Weight", new Vector3(0, 1.5f, 0), new Vector3(0.5f), body: true, layer: layer);
            body = o.GetComponent<Rigidbody>()!;
            if (connected)
            {
                var liftObj = l.Box("Lift", new Vector3(5, 6, 0), new Vector3(1, 0.2f, 1), body: true);
                lift = liftObj.GetComponent<Rigidbody>()!;
                // Without gravity the lift hovers at y = 6 and never touches the ground, so only
                // the link from the weight can freeze it.
                lift.useGravity = false;
                o.AddComponent<ObstacleElement>().connectedObject = liftObj;
            }
        }, boyAt: new Vector3(-8, 0.02f, 0));
        level.Frames(60);
        Assert.Equal(layer == 6, body.isKinematic);
        if (lift != null) Assert.True(lift.isKinematic);
    }

    /// <summary>
    /// The boy's name goes in front of the text and the girl's behind it, with the other place left
    /// empty. Each case expects the name of the head's owner, not "Head".
    /// </summary>
    [Theory]
    [InlineData(false, "Boyobs hit=Rock>>")]
    [InlineData(true, "obs hit=Rock>>Girl")]
    public void A_head_hit_is_logged_with_the_characters_names(bool girlsHead, string line)
    {
        using var level = new HazardLevel(l =>
        {
            var owner = l.Boy;
            if (girlsHead)
            {
                // her component sits on the figure's root, the head collider on a child of it
                owner = l.Box("Girl", new Vector3(-3, 0.5f, 0), new Vector3(0.3f));
                owner.AddComponent<NPCElement>();
            }
            var head = l.Box("Head", new Vector3(0, 0.2f, 0), new Vector3(0.3f), tag: "Head");
            // The local pose is set right after parenting, so the head follows its owner's place
            // and the world position given to Box does not matter.
            head.SetParent(owner, keepWorldPose: false);
            head.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            var rock = l.Box("Rock", new Vector3(-3, 2.5f, 0), new Vector3(0.3f), body: true, tag: "Obstacle");
            rock.AddComponent<HitDetect>();
        });
        // Contains looks for the whole line, not a part of it. On failure the complete log becomes
        // the message, which shows what was written instead.
        Assert.True(level.RunUntil(() => level.Log.Contains(line), 2f), string.Join("\n", level.Log));
    }
}
