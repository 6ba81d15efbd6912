/*
 * Loads the shipped hazard prefabs from the content folder and checks that they validate and that
 * their physics works once they are placed in a HazardLevel. The tests share one ContentLibrary,
 * and Place puts a fresh instance into the level of the calling test. The bucket and glass tests
 * drop something and wait for the reaction. The last test needs no content: it advances a bare
 * ParticleEffect by hand and measures its memory use.
 */
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Hazards;

/// <summary>The hazard prefabs as the levels place them.</summary>
public class PrefabTests
{
    static readonly ContentLibrary Library = new(TestPaths.Content, new ComponentTypes(typeof(LiftElement).Assembly));

    static SceneObject Place(HazardLevel l, string prefab, Vector3 at)
    {
        // The instance is built and woken where the prefab puts it and moved only afterwards, so
        // code that runs on waking does not yet see the requested position.
        SceneObject o = null!;
        l.Runtime.BuildAndWake(() => o = Library.InstantiatePrefab(prefab, l.Runtime));
        o.Transform.Position = at;
        return o;
    }

    [Fact]
    public void Every_hazard_prefab_loads()
    {
        Assert.Empty(Library.ValidateAll());
        foreach (var name in new[] { "lift", "bucket", "fire", "glass_pane", "crate", "checkpoint", "stop_net", "dust_puff" })
            Assert.NotNull(Library.PreparePrefab(name));
    }

    [Fact]
    public void The_bucket_prefab_puts_out_the_fire_prefab_and_its_flames_stop_burning()
    {
        // The boy stands 6 units to the side so that he takes no part in the fire.
        using var level = new HazardLevel(boyAt: new Vector3(-6, 0.02f, 0));
        var fire = Place(level, "fire", Vector3.Zero).GetComponent<FireArea>()!;
        level.Frames(20);
        // Single also asserts that the prefab has exactly one flame object; it throws on none or
        // several.
        var flames = fire.fireObjs.Single();
        var flameFx = flames.GetComponentInChildren<ParticleEffect>()!;
        Assert.True(fire.isBurning && flameFx.IsPlaying && flameFx.GlowStrength > 0.5f);

        Place(level, "bucket", new Vector3(0.05f, 3, 0));
        Assert.True(level.RunUntil(() => !fire.isBurning, 3f), "the bucket did not put the fire out");
        Assert.False(flames.ActiveSelf);
        Assert.All(fire.burnedObjs, o => Assert.Same(fire.greyMat, o.GetComponent<MeshRenderer>()!.material));
    }

    [Fact]
    public void A_rock_breaks_the_glass_pane_prefab_and_its_shards_fly_up()
    {
        using var level = new HazardLevel(boyAt: new Vector3(-6, 0.02f, 0));
        var pane = Place(level, "glass_pane", Vector3.Zero).GetComponent<BreakableItem>()!;
        level.Frames(1);
        level.Box("Rock", new Vector3(0, 2.6f, 0), new Vector3(0.4f), body: true, tag: "Obstacle");
        Assert.True(level.RunUntil(() => pane.breakableObj!.ActiveSelf, 2f));
        var shards = pane.breakableObj!.GetComponentsInChildren<Rigidbody>();
        // Heights are taken in the frame where the shards first show. Rising over 0.3 in the next
        // 8 frames, about 0.13 seconds, needs an average upward speed above 2.2, so mere settling
        // cannot pass.
        var start = shards.Select(s => s.Transform.Position.Y).ToArray();
        level.Frames(8);
        Assert.All(Enumerable.Range(0, shards.Count), i => Assert.True(shards[i].Transform.Position.Y > start[i] + 0.3f));
    }

    [Fact]
    public void A_steady_looping_effect_allocates_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var fx = new SceneObject(rt, "Flames").AddComponent<ParticleEffect>();
        fx.loop = true;
        fx.rate = 60;
        fx.maxParticles = 48;
        // Two simulated seconds of warm-up, so that first-use allocations are over before the
        // measurement begins.
        for (int i = 0; i < 120; i++) fx.Advance(1f / 60f);
        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) fx.Advance(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the effect was still full of particles; an effect that had run dry would
        // allocate nothing either.
        Assert.InRange(fx.ParticleCount, 30, 48);
    }
}
