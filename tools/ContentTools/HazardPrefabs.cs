/*
 * Builds the object trees for the hazards and props of the levels as JSON. All yields each prefab
 * as a file name and a root object, which Obj puts together from components (Mesh, Box, Body,
 * Comp, Effect) and child objects; Dust and Pieces make the groups that more than one prefab
 * needs. Components point to children by id string, so an id and the field that names it must
 * change together. Materials and helpers return new nodes on each use, because a JSON node can
 * have just one parent.
 */
using System.Text.Json.Nodes;

namespace Heartstrings.ContentTools;

/// <summary>The hazard and prop prefabs: lift cabin, bucket, fire, glass pane, crate, checkpoint, stop net, dust puff.</summary>
static class HazardPrefabs
{
    /// <summary>
    /// Given to the roots whose collider is a trigger: fire, checkpoint and stop net. Obj does not
    /// pass a layer on to children, so the flames' solid collider carries no layer key of its own.
    /// </summary>
    const int IgnoreRaycast = 2;
    // Debris: a layer the boy's stuck rays never count, so a shard or a plank on the path cannot end his walk.
    const int Debris = 8;

    /// <summary>
    /// A property that builds a new object on each read, like the other materials here. A static
    /// readonly field would work for the first mesh and throw on the second, since the node would
    /// already have a parent.
    /// </summary>
    static JsonObject Wood => new() { ["name"] = "wood", ["color"] = "#a8703f" };
    static JsonObject WoodDark => new() { ["name"] = "wood-dark", ["color"] = "#7a4b2a" };
    static JsonObject Metal => new() { ["name"] = "metal", ["color"] = "#8e9aa8" };
    /// <summary>
    /// See-through colours are written as four numbers, the last being the alpha, together with the
    /// "transparent" flag; solid ones are hex strings.
    /// </summary>
    static JsonObject Glass => new() { ["name"] = "glass", ["color"] = V(0.72, 0.93, 1.0, 0.38), ["transparent"] = true };
    static JsonObject GlassShard => new() { ["name"] = "glass-shard", ["color"] = V(0.8, 0.96, 1.0, 0.6), ["transparent"] = true, ["emission"] = V(0.05, 0.1, 0.12, 1L) };
    static JsonObject Water => new() { ["name"] = "water", ["color"] = V(0.25, 0.6, 0.95, 0.8), ["transparent"] = true };
    static JsonObject BucketPaint => new() { ["name"] = "bucket", ["color"] = "#4f86c6" };
    static JsonObject FlameOut => new() { ["name"] = "flame-outer", ["color"] = V(1.0, 0.42, 0.08, 0.8), ["transparent"] = true, ["unlit"] = true };
    static JsonObject FlameIn => new() { ["name"] = "flame-inner", ["color"] = V(1.0, 0.82, 0.28, 0.95), ["transparent"] = true, ["unlit"] = true };
    static JsonObject Ember => new() { ["name"] = "ember", ["color"] = "#ff7a2a", ["emission"] = V(0.7, 0.25, 0.05, 1L) };
    static JsonObject Burnt => new() { ["name"] = "burnt", ["color"] = "#4a4744" };
    static JsonObject Net => new() { ["name"] = "net", ["color"] = V(0.95, 0.92, 0.85, 0.9), ["transparent"] = true };

    /// <summary>A list of numbers as written: a double stays a float, a long an integer.</summary>
    static JsonArray V(params object[] items) => new(items.Select(i => i switch
    {
        double d => (JsonNode)JsonValue.Create(d),
        long l => JsonValue.Create(l),
        int n => JsonValue.Create((long)n),
        _ => throw new ArgumentException("not a number"),
    }).ToArray());

    /// <summary>
    /// Defaults are left out: center and size when null, castShadow unless it is false. The size is
    /// that of the visible shape alone. A collider is a separate component, so props such as the
    /// crate and the pane repeat the same centre and size in Box, and the two must be changed
    /// together.
    /// </summary>
    static JsonObject Mesh(string shape, JsonObject material, JsonArray? center = null, JsonArray? size = null, bool shadow = true)
    {
        var f = new JsonObject { ["shape"] = shape, ["material"] = material };
        if (center != null) f["center"] = center;
        if (size != null) f["size"] = size;
        if (!shadow) f["castShadow"] = false;
        return new JsonObject { ["type"] = "MeshRenderer", ["fields"] = f };
    }

    /// <summary>
    /// The isTrigger key appears just when it is true; a box without it stands for a solid
    /// collider.
    /// </summary>
    static JsonObject Box(JsonArray size, JsonArray? center = null, bool trigger = false)
    {
        var f = new JsonObject { ["size"] = size };
        if (center != null) f["center"] = center;
        if (trigger) f["isTrigger"] = true;
        return new JsonObject { ["type"] = "BoxCollider", ["fields"] = f };
    }

    /// <summary>
    /// The mass is an object so that the caller's number type survives: 3 is written as an integer,
    /// 1.5 as a decimal, and no value gives 1.0. Another type, such as a float or a string, makes V
    /// throw.
    /// </summary>
    static JsonObject Body(bool kinematic = false, bool gravity = true, object? mass = null, string? constraints = null)
    {
        // V serves as the number converter and returns an array, so the element taken from it
        // already has a parent; without DeepClone, putting it into this object would throw.
        var f = new JsonObject { ["isKinematic"] = kinematic, ["useGravity"] = gravity, ["mass"] = V(mass ?? 1.0)[0]!.DeepClone() };
        if (constraints != null) f["constraints"] = constraints;
        return new JsonObject { ["type"] = "Rigidbody", ["fields"] = f };
    }

    static JsonObject Comp(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Keys go in by the order of the lines below, whatever the order of the arguments. The
    /// position is always written, [0, 0, 0] by default, and the other optional keys appear just
    /// when given. The order differs from Obj in Figures, which puts the tag before the position.
    /// </summary>
    static JsonObject Obj(string id, string? name = null, JsonArray? pos = null, JsonArray? rot = null, JsonArray? scale = null,
        JsonObject[]? components = null, JsonObject[]? children = null, bool active = true, string? tag = null, int? layer = null)
    {
        var o = new JsonObject { ["id"] = id, ["name"] = name ?? id, ["position"] = pos ?? V(0, 0, 0) };
        if (rot != null) o["rotation"] = rot;
        if (scale != null) o["scale"] = scale;
        if (tag != null) o["tag"] = tag;
        // Tests for null and not for 0, so a layer of 0 given on purpose is written.
        if (layer is { } l) o["layer"] = l;
        if (!active) o["active"] = false;
        if (components is { Length: > 0 }) o["components"] = new JsonArray(components);
        // An empty array counts as no children, and the key is then left out.
        if (children is { Length: > 0 }) o["children"] = new JsonArray(children);
        return o;
    }

    /// <summary>A particle effect; its fields in the order given.</summary>
    static JsonObject Effect(params (string Key, object Value)[] fields)
    {
        var f = new JsonObject();
        // Strings, flags and ready arrays go in as they are. The rest is taken for a number and
        // passes through V, which keeps 22 an integer and 0.7 a decimal and throws for other
        // types. An array must be a new one, because it is attached to this effect, and a key
        // given twice keeps its last value.
        foreach (var (k, v) in fields)
            f[k] = v switch
            {
                string s => s,
                bool b => b,
                JsonArray a => a,
                _ => V(v)[0]!.DeepClone(),
            };
        return Comp("ParticleEffect", f);
    }

    /// <summary>A low ring of soft dust thrown sideways, settling quickly.</summary>
    static JsonObject Dust(string id = "dust", JsonArray? pos = null) =>
        Obj(id, "Dust", pos ?? V(0, 0, 0), active: false, components:
        [
            Effect(("shape", "Soft"), ("burst", 22), ("maxParticles", 40), ("lifetime", 0.7), ("jitter", 0.35), ("direction", V(0, 1, 0)),
                ("spread", 80), ("speed", 2.2), ("emitBox", V(2.2, 0.05, 1.2)), ("gravity", V(0, -1.5, 0)), ("drag", 3.5),
                ("startSize", 0.35), ("endSize", 0.9), ("startColor", V(0.86, 0.78, 0.66, 0.8)), ("endColor", V(0.9, 0.85, 0.76, 0.0))),
        ]);

    /// <summary>
    /// The name is the stem of the file to write and can differ from the root's id: "glass_pane"
    /// holds "pane" and "stop_net" holds "stopNet". As an iterator it builds a prefab when the
    /// caller asks for it. In the two breakable props, BreakableItem names three sorts of children:
    /// an inactive burst effect, the group of loose pieces, and the frame or band parts in
    /// hideObjects. The pane's sill is not in that list.
    /// </summary>
    public static IEnumerable<(string Name, JsonObject Root)> All()
    {
        // Lift cabin: the origin is just above the floor's underside, where the ground ray starts.
        yield return ("lift", Obj("lift", "Lift", components:
        [
            Box(V(1.6, 0.2, 1.0), center: V(0, 0.05, 0)),
            Body(kinematic: true, mass: 3, constraints: "FreezeRotation"),
            Comp("LiftElement", new JsonObject { ["liftHitFX"] = "dust" }),
            Comp("ObstacleElement", new JsonObject { ["obstacleType"] = "NONE" }),
            Mesh("Box", Wood, center: V(0, 0.05, 0), size: V(1.6, 0.2, 1.0)),
        ], children:
        [
            Obj("postL", "Post L", V(-0.75, 0.75, 0), components: [Mesh("Box", WoodDark, size: V(0.1, 1.2, 0.9))]),
            Obj("postR", "Post R", V(0.75, 0.75, 0), components: [Mesh("Box", WoodDark, size: V(0.1, 1.2, 0.9))]),
            Obj("roof", "Roof", V(0, 1.4, 0), components: [Mesh("Box", Wood, size: V(1.7, 0.14, 1.05))]),
            Obj("ring", "Hook", V(0, 1.6, 0), components: [Mesh("Cylinder", Metal, size: V(0.18, 0.26, 0.18))]),
            Obj("railBack", "Rail", V(0, 0.6, 0.42), components: [Mesh("Box", WoodDark, size: V(1.5, 0.08, 0.06))]),
            Dust(),
        ]));

        // Water bucket.
        yield return ("bucket", Obj("bucket", "Bucket", tag: "Bucket", components:
        [
            Comp("CylinderCollider", new JsonObject { ["radius"] = 0.22, ["height"] = 0.44 }),
            Body(mass: 1.5),
            Mesh("Cylinder", BucketPaint, size: V(0.44, 0.44, 0.44)),
        ], children:
        [
            Obj("water", "Water", V(0, 0.2, 0), components: [Mesh("Cylinder", Water, size: V(0.38, 0.03, 0.38), shadow: false)]),
            Obj("rim", "Rim", V(0, 0.22, 0), components: [Mesh("Cylinder", Metal, size: V(0.47, 0.04, 0.47))]),
            Obj("handle", "Handle", V(0, 0.3, 0), rot: V(0, 0, 90), components: [Mesh("Cylinder", Metal, size: V(0.03, 0.42, 0.03))]),
        ]));

        // Fire: the area that takes the bucket is a trigger on the ignore-raycast layer, so the boy's rays never see it;
        // the flames block him with their own collider until they go out.
        var flames = new List<JsonObject>();
        (double X, double H, double S)[] tongues = [(-0.18, 0.55, 0.34), (0.16, 0.7, 0.4), (0.0, 0.95, 0.46)];
        // A tongue is two cones, an outer flame and a smaller core, and its index goes into both
        // ids.
        for (int i = 0; i < tongues.Length; i++)
        {
            var (x, h, s) = tongues[i];
            // Adding half the height keeps the base at 0.12 however tall the tongue is: the first,
            // with h = 0.55, is centred at 0.12 + 0.275 = 0.395.
            flames.Add(Obj($"flameOut{i}", $"Flame {i}", V(x, 0.12 + h / 2, 0), components: [Mesh("Cone", FlameOut, size: V(s, h, s), shadow: false)]));
            // The core has 0.6 of the height and 0.55 of the width. Its centre is raised by 0.3 h,
            // half its own height, so its base stays at 0.1: for h = 0.55 it is 0.33 high and
            // centred at 0.265. The shift of -0.02 brings it towards the front, the side of log1.
            flames.Add(Obj($"flameIn{i}", $"Flame Core {i}", V(x, 0.1 + h * 0.3, -0.02), components: [Mesh("Cone", FlameIn, size: V(s * 0.55, h * 0.6, s * 0.55), shadow: false)]));
        }
        // Like the cones and the two effects that follow, the embers go under the "flames" object,
        // which also has the solid collider. Switching off that one object therefore clears the
        // looks and the barrier together.
        flames.Add(Obj("embers", "Embers", V(0, 0.12, 0), components: [Mesh("Sphere", Ember, size: V(0.6, 0.12, 0.4), shadow: false)]));
        // Loops, unlike the bursts in the other prefabs. Rate times lifetime is 38 x 0.65, about
        // 25 particles alive at a time, so with the first burst of 6 it stays under the cap of 48.
        // The gravity is positive in y and so carries them upwards.
        flames.Add(Obj("flameFx", "Flame Particles", V(0, 0.25, 0), components:
        [
            Effect(("shape", "Soft"), ("blend", "Additive"), ("loop", true), ("burst", 6), ("rate", 38), ("maxParticles", 48), ("lifetime", 0.65),
                ("jitter", 0.35), ("direction", V(0, 1, 0)), ("spread", 12), ("speed", 1.5), ("emitBox", V(0.5, 0.05, 0.3)), ("gravity", V(0, 0.8, 0)),
                ("drag", 1.2), ("startSize", 0.3), ("endSize", 0.05), ("startColor", V(1.0, 0.6, 0.16, 0.7)), ("endColor", V(0.85, 0.18, 0.04, 0.0)),
                ("flicker", 0.8), ("glowColor", V(1.0, 0.42, 0.12, 0.32)), ("glowSize", 1.7)),
        ]));
        // Much sparser than the flame particles: 6 x 1.0 gives about 6 alive against a cap of 12,
        // with no starting burst.
        flames.Add(Obj("sparks", "Sparks", V(0, 0.5, 0), components:
        [
            Effect(("shape", "Soft"), ("blend", "Additive"), ("loop", true), ("burst", 0), ("rate", 6), ("maxParticles", 12), ("lifetime", 1.0),
                ("direction", V(0, 1, 0)), ("spread", 25), ("speed", 1.4), ("emitBox", V(0.4, 0.1, 0.2)), ("gravity", V(0, 0.3, 0)),
                ("startSize", 0.06), ("endSize", 0.02), ("startColor", V(1.0, 0.85, 0.4, 1.0)), ("endColor", V(1.0, 0.4, 0.1, 0.0))),
        ]));
        // FireArea is wired by id to the children below: waterFX to "splash", which starts
        // inactive, fireObjs to "flames" and burnedObjs to the two logs; greyMat is a whole
        // material, not an id. The trigger is 1.4 wide and the flames' solid box 0.7, so something
        // coming along x enters the area 0.35 before it meets the flames.
        yield return ("fire", Obj("fire", "Fire", layer: IgnoreRaycast, components:
        [
            Box(V(1.4, 2.0, 1.4), center: V(0, 1.0, 0), trigger: true),
            Comp("FireArea", new JsonObject
            {
                ["waterFX"] = "splash", ["fireObjs"] = new JsonArray("flames"), ["burnedObjs"] = new JsonArray("log1", "log2"), ["greyMat"] = Burnt,
            }),
        ], children:
        [
            Obj("flames", "Flames", components: [Box(V(0.7, 0.9, 0.5), center: V(0, 0.45, 0))], children: flames.ToArray()),
            // One log in front of the walk and one behind it, so the walker passes between the charred logs, not through them.
            Obj("log1", "Log", V(0, 0.08, -0.3), rot: V(0, 12, 90), layer: 9, components: [Mesh("Cylinder", WoodDark, size: V(0.16, 0.9, 0.16))]),
            Obj("log2", "Log", V(0, 0.08, 0.3), rot: V(0, -15, 90), layer: 9, components: [Mesh("Cylinder", Wood, size: V(0.15, 0.85, 0.15))]),
            Obj("splash", "Splash", V(0, 0.9, 0), active: false, children:
            [
                Obj("drops", "Drops", components:
                [
                    Effect(("shape", "Ball"), ("burst", 40), ("rate", 30), ("duration", 0.5), ("maxParticles", 80), ("lifetime", 0.8), ("jitter", 0.35),
                        ("direction", V(0, 1, 0)), ("spread", 70), ("speed", 3.0), ("emitBox", V(0.5, 0.1, 0.3)), ("gravity", V(0, -9.81, 0)),
                        ("startSize", 0.13), ("endSize", 0.07), ("startColor", V(0.45, 0.75, 1.0, 0.95)), ("endColor", V(0.7, 0.9, 1.0, 0.2))),
                ]),
                Obj("steam", "Steam", V(0, -0.5, 0), components:
                [
                    Effect(("shape", "Soft"), ("burst", 10), ("rate", 24), ("duration", 0.9), ("maxParticles", 40), ("lifetime", 1.3),
                        ("direction", V(0, 1, 0)), ("spread", 25), ("speed", 1.2), ("emitBox", V(0.6, 0.1, 0.3)), ("gravity", V(0, 0.6, 0)),
                        ("drag", 1.0), ("startSize", 0.3), ("endSize", 1.0), ("startColor", V(0.95, 0.97, 1.0, 0.6)), ("endColor", V(0.9, 0.93, 0.97, 0.0))),
                ]),
            ]),
        ]));

        // Glass pane: origin at its foot; the break effect appears 1 unit up, in the pane's middle.
        yield return ("glass_pane", Obj("pane", "Glass Pane", components:
        [
            Mesh("Box", Glass, center: V(0, 0.8, 0), size: V(0.06, 1.6, 1.0), shadow: false),
            Box(V(0.06, 1.6, 1.0), center: V(0, 0.8, 0)),
            Comp("BreakableItem", new JsonObject
            {
                ["breakFX"] = "glassBurst", ["breakableObj"] = "shards", ["hideObjects"] = new JsonArray("frameTop", "frameL", "frameR"),
            }),
        ], children:
        [
            Obj("frameTop", "Frame Top", V(0, 1.63, 0), components: [Mesh("Box", Wood, size: V(0.14, 0.08, 1.1))]),
            Obj("frameL", "Frame L", V(0, 0.8, -0.53), components: [Mesh("Box", Wood, size: V(0.14, 1.66, 0.07))]),
            Obj("frameR", "Frame R", V(0, 0.8, 0.53), components: [Mesh("Box", Wood, size: V(0.14, 1.66, 0.07))]),
            Obj("sill", "Sill", V(0, 0.02, 0), components: [Mesh("Box", WoodDark, size: V(0.2, 0.05, 1.15))]),
            Obj("shards", "Shards", children: Pieces("shard", () => GlassShard, [0.05, 0.3, 0.45], 6, 1.6)),
            Obj("glassBurst", "Glass Burst", active: false, children:
            [
                Obj("chips", "Chips", components:
                [
                    Effect(("shape", "Quad"), ("burst", 40), ("maxParticles", 48), ("lifetime", 0.9), ("jitter", 0.4), ("direction", V(0, 1, 0)),
                        ("spread", 75), ("speed", 4.0), ("emitBox", V(0.1, 1.2, 0.8)), ("gravity", V(0, -9.81, 0)), ("startSize", 0.16),
                        ("endSize", 0.1), ("spin", 720), ("startColor", V(0.85, 0.97, 1.0, 0.95)), ("endColor", V(0.8, 0.95, 1.0, 0.0))),
                ]),
                Obj("glints", "Glints", components:
                [
                    Effect(("shape", "Soft"), ("blend", "Additive"), ("burst", 24), ("maxParticles", 24), ("lifetime", 0.35), ("direction", V(0, 1, 0)),
                        ("spread", 90), ("speed", 3.0), ("emitBox", V(0.1, 1.0, 0.6)), ("gravity", V(0, 0, 0)), ("drag", 4), ("startSize", 0.22),
                        ("endSize", 0.02), ("startColor", V(1.0, 1.0, 0.9, 1.0)), ("endColor", V(0.7, 0.9, 1.0, 0.0))),
                ]),
            ]),
        ]));

        // Wooden crate that breaks into planks.
        yield return ("crate", Obj("crate", "Crate", components:
        [
            Mesh("Box", Wood, center: V(0, 0.4, 0), size: V(0.8, 0.8, 0.8)),
            Box(V(0.8, 0.8, 0.8), center: V(0, 0.4, 0)),
            Comp("BreakableItem", new JsonObject
            {
                ["breakFX"] = "woodBurst", ["breakableObj"] = "planks", ["hideObjects"] = new JsonArray("bandTop", "bandBottom"),
            }),
        ], children:
        [
            Obj("bandTop", "Band", V(0, 0.72, 0), components: [Mesh("Box", WoodDark, size: V(0.84, 0.08, 0.84))]),
            Obj("bandBottom", "Band", V(0, 0.08, 0), components: [Mesh("Box", WoodDark, size: V(0.84, 0.08, 0.84))]),
            Obj("planks", "Planks", children: Pieces("plank", () => Wood, [0.75, 0.12, 0.7], 5, 0.8)),
            Obj("woodBurst", "Wood Burst", active: false, children:
            [
                Obj("splinters", "Splinters", components:
                [
                    Effect(("shape", "Quad"), ("burst", 30), ("maxParticles", 32), ("lifetime", 0.9), ("direction", V(0, 1, 0)), ("spread", 70),
                        ("speed", 3.5), ("emitBox", V(0.6, 0.6, 0.6)), ("gravity", V(0, -9.81, 0)), ("startSize", 0.14), ("endSize", 0.1),
                        ("spin", 540), ("startColor", V(0.72, 0.48, 0.27, 1.0)), ("endColor", V(0.6, 0.4, 0.22, 0.0))),
                ]),
                Dust("woodDust", V(0, -0.9, 0)),
            ]),
        ]));

        // Checkpoint: an invisible trigger on the ignore-raycast layer, so the boy's rays pass through it.
        yield return ("checkpoint", Obj("checkpoint", "Checkpoint", layer: IgnoreRaycast, components:
        [
            Box(V(0.3, 2.0, 1.5), center: V(0, 1.0, 0), trigger: true),
            Comp("PhysicsTrigger", new JsonObject { ["stopPhysics"] = false }),
        ]));

        // Stop net: a trigger that catches the first falling prop; the net and posts are looks only.
        var strands = new List<JsonObject>();
        // The strands are 0.3 apart, from x = -0.9 to 0.9. The quarter turn about x lays each
        // cylinder along z, so its length of 1.0 spans the depth of the net.
        for (int i = 0; i < 7; i++)
            strands.Add(Obj($"strand{i}", "Strand", V(-0.9 + 0.3 * i, 0, 0), rot: V(90, 0, 0), components: [Mesh("Cylinder", Net, size: V(0.03, 1.0, 0.03), shadow: false)]));
        // The cross strands go from z = -0.4 to 0.4 and are turned about z to lie along x. Their
        // length of 1.9 reaches 0.95 to each side, just where the posts at 1.0 with a radius of
        // 0.05 begin. A new count or spacing in one loop calls for a new length in the other.
        for (int i = 0; i < 5; i++)
            strands.Add(Obj($"cross{i}", "Strand", V(0, 0, -0.4 + 0.2 * i), rot: V(0, 0, 90), components: [Mesh("Cylinder", Net, size: V(0.03, 1.9, 0.03), shadow: false)]));
        // The origin is at the height of the net, and the posts reach from 0.1 above it to 1.3
        // below (centre -0.6, length 1.4). The trigger is a little larger than the strands, 2.0 by
        // 1.2, and 0.5 high, so a falling prop enters it before it reaches them. stopPhysics is
        // true here and false on the checkpoint, which uses the same component.
        yield return ("stop_net", Obj("stopNet", "Stop Net", layer: IgnoreRaycast, components:
        [
            Box(V(2.0, 0.5, 1.2), trigger: true),
            Comp("PhysicsTrigger", new JsonObject { ["stopPhysics"] = true }),
        ], children:
        [
            Obj("net", "Net", children: strands.ToArray()),
            Obj("postL", "Post", V(-1.0, -0.6, 0), components: [Mesh("Cylinder", WoodDark, size: V(0.1, 1.4, 0.1))]),
            Obj("postR", "Post", V(1.0, -0.6, 0), components: [Mesh("Cylinder", WoodDark, size: V(0.1, 1.4, 0.1))]),
        ]));

        // A dust puff for impact pools (GroundHit.hitFX): starts hidden.
        yield return ("dust_puff", Dust("dustPuff"));
    }

    /// <summary>
    /// Makes the loose pieces of a breakable prop, stacked from its foot upwards. The material
    /// comes as a function because each piece needs a node of its own. The size needs three numbers
    /// and the prefix at least one letter, or the indexing throws; a count of 0 gives an empty
    /// array.
    /// </summary>
    static JsonObject[] Pieces(string prefix, Func<JsonObject> material, double[] size, int count, double height)
    {
        var list = new JsonObject[count];
        for (int i = 0; i < count; i++)
        {
            // Divides the height into equal slots and takes the middle of each: five planks in 0.8
            // sit at 0.08, 0.24, 0.4, 0.56 and 0.72. The pane has slots of 1.6 / 6 = 0.267 for
            // shards 0.3 high, so neighbours overlap a little.
            double y = height * (i + 0.5) / count;
            // Even pieces go to 0.02 and odd ones to -0.02, so neighbours do not lie in one plane.
            double x = (i % 2 == 0 ? 1 : -1) * 0.02;
            string title = char.ToUpperInvariant(prefix[0]) + prefix[1..];
            // The depth cycles through -0.05, 0 and 0.05. The roll comes from a remainder, so it
            // looks scattered but stays between -12 and 12 and is the same on each run, which
            // keeps the generated file stable: pieces 0 to 5 get -12, 0, 12, -1, 11 and -2. The
            // bodies start kinematic, so the pieces hold their places until that is changed.
            list[i] = Obj($"{prefix}{i}", $"{title} {i}", V(x, y, 0.05 * ((i % 3) - 1)), rot: V(0, 0, (i * 37) % 25 - 12), layer: Debris,
                components: [Box(V(size[0], size[1], size[2])), Body(kinematic: true, mass: 0.5), Mesh("Box", material(), size: V(size[0], size[1], size[2]))]);
        }
        return list;
    }
}
