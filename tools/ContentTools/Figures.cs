/*
 * Builds the JSON object trees for the character prefabs, one tree per entry of Looks. Build makes
 * children before their parents: face, hair, limbs and clothes are nested into spine, hips and
 * body, and at the end into a root that carries the components. FaceParts, HairParts, Items and
 * EmojiParts return lists of child objects for Build to hang in place, while Obj, Part, Mat and
 * Comp write the nodes. Objects refer to one another by id string, so an id in the tree and the
 * same id in the rig or role component must change together.
 */
using System.Text.Json.Nodes;

namespace Heartstrings.ContentTools;

/// <summary>The character prefabs: figures built from the engine's unit shapes in the joint hierarchy that CharacterRig,
/// the "Boy" and "Girl" animation graphs and ActiveRagdoll expect. Edit the looks here, then run the generators.</summary>
static class Figures
{
    /// <summary>
    /// Colours are hex strings that go into the materials as they stand. Style names the animator
    /// controller, Role picks the game component and the layer, and Dress changes the sleeves, legs
    /// and skirt. HairStyle knows "quiff", "spiky" and "long"; another value gets the bun hair
    /// without an error.
    /// </summary>
    public sealed record Look(string Style, string Role, string Name, string Tag, string Skin, string Hair, string Top,
        string Bottom, string Shoes, string Accent, string HairStyle, bool Dress);

    /// <summary>
    /// These four looks must stay above Looks: static fields are initialised in the order they are
    /// written, so if Looks came first it would hold nulls, and its "with" copies would throw while
    /// the class loads.
    /// </summary>
    static readonly Look Boy = new("Boy", "boy", "Boy", "Player", "#f3c9a2", "#5a3a26", "#35b89a", "#3d62b3", "#f4f1ea", "#2d8f78", "quiff", false);
    static readonly Look Boy2 = new("Boy", "boy", "Boy 2", "Player", "#c98d62", "#e0822f", "#4d9be8", "#4f8a3c", "#3b3b4a", "#ffffff", "spiky", false);
    static readonly Look Girl = new("Girl", "girl", "Girl", "Untagged", "#f8d4b8", "#6b3a2a", "#ff7b8c", "#ff7b8c", "#d94a6a", "#ffffff", "long", true);
    static readonly Look Girl2 = new("Girl", "girl", "Girl 2", "Untagged", "#e2a57c", "#f2c14e", "#ff9a76", "#ff9a76", "#c2456b", "#ff5c8a", "buns", true);

    /// <summary>Prefab name and look, in the order they are written. Same-sex couples: the second boy look in the
    /// partner's part, the second girl look in the walker's part.</summary>
    public static readonly (string Key, Look Look)[] Looks =
    [
        ("boy", Boy), ("boy2", Boy2), ("girl", Girl), ("girl2", Girl2),
        ("boy2_partner", Boy2 with { Role = "girl", Name = "Boy 2", Tag = "Untagged" }),
        ("girl2_walker", Girl2 with { Role = "boy", Name = "Girl 2", Tag = "Player" }),
    ];

    const string Eye = "#2b2236", Mouth = "#6b2a3a", Cheek = "#ff9fb0";
    // The girl's layer never counts as blocking the boy's walk, so his stuck rays pass her at the meeting.
    const int GirlLayer = 9;
    /// <summary>
    /// The head's centre, measured from the head joint, with its half-sizes below. HeadR must stay
    /// half the headBall scale in Build (0.18 against 0.36), or the eyes, mouth and ears float off
    /// the skin or sink into it.
    /// </summary>
    static readonly double[] HeadC = [0, 0.17, 0];
    static readonly double[] HeadR = [0.18, 0.17, 0.17];

    /// <summary>
    /// Lazy: a figure is built when the caller reaches it, and a second pass over the sequence
    /// builds new trees.
    /// </summary>
    public static IEnumerable<(string Key, JsonObject Root)> All() => Looks.Select(l => (l.Key, Build(l.Key, l.Look)));

    // ---- building blocks ----

    static JsonArray R3(params double[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(PyJson.Round(x, 4))).ToArray());

    /// <summary>
    /// Keys are added in a fixed order and JsonObject keeps it, so moving a line here moves the key
    /// in the prefab. Optional keys are left out, not written as null or empty. The nodes passed in
    /// belong to the result afterwards: giving the same comps array or child to a second object
    /// throws, as a node can have just one parent.
    /// </summary>
    static JsonObject Obj(string id, double[] pos, double[]? rot = null, double[]? scale = null, JsonArray? comps = null,
        IEnumerable<JsonObject>? children = null, bool active = true, string? name = null, string? tag = null)
    {
        var o = new JsonObject { ["id"] = id, ["name"] = name ?? id };
        if (!string.IsNullOrEmpty(tag)) o["tag"] = tag;
        if (!active) o["active"] = false;
        o["position"] = R3(pos);
        // A turn in which no angle is larger than a millionth of a degree counts as none, so [0,
        // 0, 0] leaves out the key just as null does.
        if (rot != null && rot.Any(a => Math.Abs(a) > 1e-6)) o["rotation"] = R3(rot);
        if (scale != null) o["scale"] = R3(scale);
        if (comps is { Count: > 0 }) o["components"] = comps;
        // The sequence may be a lazy Select or Concat that makes new nodes each time it runs, so
        // it is run once here and the list serves both the count and the array.
        var kids = children?.ToList();
        if (kids is { Count: > 0 }) o["children"] = new JsonArray(kids.ToArray<JsonNode>());
        return o;
    }

    static JsonObject Mat(string name, string color, bool unlit = false, string? emission = null)
    {
        var m = new JsonObject { ["name"] = name, ["color"] = color };
        if (unlit) m["unlit"] = true;
        if (emission != null) m["emission"] = emission;
        return m;
    }

    static JsonObject Renderer(string shape, JsonObject m, bool shadow) =>
        new() { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["shape"] = shape, ["material"] = m, ["castShadow"] = shadow } };

    /// <summary>
    /// The name serves as both id and display name, hence the L and R endings on paired parts.
    /// Shadows are off unless asked for; the head ball, torso and skirt ask for them.
    /// </summary>
    static JsonObject Part(string name, string shape, double[] pos, double[] scale, JsonObject m, double[]? rot = null,
        bool shadow = false, IEnumerable<JsonObject>? children = null, bool active = true) =>
        Obj(name, pos, rot, scale, new JsonArray(Renderer(shape, m, shadow)), children, active, name);

    static double Radians(double degrees) => degrees * (Math.PI / 180.0);

    /// <summary>Point on an ellipsoid surface (yaw about y from +z, pitch up) and the Euler angles that face +z outwards.</summary>
    static (double[] Pos, double[] Rot) OnEllipsoid(double[] c, double[] radii, double yaw, double pitch, double inset)
    {
        // The right eye has yaw 25, pitch -5 and inset 0.006 on the head: x = 0.174 sin 25 cos 5 =
        // 0.0733, y = 0.17 - 0.164 sin 5 = 0.1557, z = 0.164 cos 25 cos 5 = 0.1481, with the
        // angles [5, 25, 0]. Pitch changes sign because a positive turn about x tips +z downwards.
        double y = Radians(yaw), p = Radians(pitch);
        // The inset shrinks all three radii, which sinks the point a little below the surface so
        // that a flat part does not hover. It must stay below the smallest radius, or the point
        // crosses to the far side of the centre.
        double rx = radii[0] - inset, ry = radii[1] - inset, rz = radii[2] - inset;
        return ([c[0] + rx * Math.Sin(y) * Math.Cos(p), c[1] + ry * Math.Sin(p), c[2] + rz * Math.Cos(y) * Math.Cos(p)], [-pitch, yaw, 0]);
    }

    /// <summary>
    /// Multiplying an x offset, a yaw or a roll about z by Sx mirrors it across the figure's
    /// middle; y, z and pitch are the same on both sides.
    /// </summary>
    static readonly (string Side, int Sx)[] Sides = [("L", -1), ("R", 1)];

    // ---- the parts ----

    static List<JsonObject> FaceParts(Look look)
    {
        // A function and not a shared variable, because a material node already placed in one part
        // cannot be added to another.
        JsonObject HairM() => Mat("hair", look.Hair);
        var kids = new List<JsonObject>();
        // eyes: dark ovals with a highlight, wide apart and a little low, as on a cute face
        foreach (var (side, sx) in Sides)
        {
            // The eye group has its +z pointing out of the head, so its parts are laid out flat
            // around [0, 0, 0]. The highlights use the same x offset on both sides, not a mirrored
            // one, so both eyes seem lit from one direction.
            var (pos, rot) = OnEllipsoid(HeadC, HeadR, 25 * sx, -5, 0.006);
            kids.Add(Obj($"eye{side}", pos, rot, children:
            [
                Part($"eyeBall{side}", "Sphere", [0, 0, 0], [0.064, 0.084, 0.03], Mat("eye", Eye)),
                Part($"eyeShine{side}", "Sphere", [0.012, 0.02, 0.012], [0.024, 0.024, 0.01], Mat("shine", "#ffffff", unlit: true)),
                Part($"eyeShine2{side}", "Sphere", [-0.012, -0.018, 0.012], [0.011, 0.011, 0.006], Mat("shine", "#ffffff", unlit: true)),
            ]));
            var (bpos, brot) = OnEllipsoid(HeadC, HeadR, 25 * sx, 17, 0.004);
            // OnEllipsoid gives no roll, so the third angle is free for the brow's slant: 8 on the
            // left and -8 on the right, which lifts the inner ends. The bar's quarter turn stays
            // on the child, so the joint that the rig names holds just the brow's pose.
            kids.Add(Obj($"brow{side}", bpos, [brot[0], brot[1], -8 * sx], children:
            [
                Part($"browBar{side}", "Capsule", [0, 0, 0], [0.017, 0.022, 0.012], HairM(), rot: [0, 0, 90]),
            ]));
            var (cpos, crot) = OnEllipsoid(HeadC, HeadR, 46 * sx, -20, 0.008);
            kids.Add(Obj($"cheek{side}", cpos, crot, children:
            [
                Part($"blush{side}", "Sphere", [0, 0, 0], [0.06, 0.034, 0.016], Mat("cheek", Cheek)),
            ]));
        }
        var (mpos, mrot) = OnEllipsoid(HeadC, HeadR, 0, -25, 0.004);
        JsonObject MouthM() => Mat("mouth", Mouth);
        // The corner joints lie 0.011 to either side of the middle and their capsules 0.013
        // further out, so turning a joint swings the corner about its inner end and the line stays
        // joined. mouthOpen starts inactive, and its scale applies to its children: the tongue's
        // -0.22 means 0.22 x 0.036 = 0.0079 below the centre of the hole.
        kids.Add(Obj("mouth", mpos, mrot, children:
        [
            Part("mouthMid", "Capsule", [0, 0, 0], [0.014, 0.012, 0.01], MouthM(), rot: [0, 0, 90]),
            Obj("mouthL", [-0.011, 0, 0], children: [Part("mouthSegL", "Capsule", [-0.013, 0, 0], [0.014, 0.016, 0.01], MouthM(), rot: [0, 0, 90])]),
            Obj("mouthR", [0.011, 0, 0], children: [Part("mouthSegR", "Capsule", [0.013, 0, 0], [0.014, 0.016, 0.01], MouthM(), rot: [0, 0, 90])]),
            Obj("mouthOpen", [0, -0.013, -0.002], scale: [0.052, 0.036, 0.014], active: false, children:
            [
                Part("mouthHole", "Sphere", [0, 0, 0], [1, 1, 1], Mat("mouth", "#7d2236")),
                Part("tongue", "Sphere", [0, -0.22, 0.25], [0.55, 0.4, 0.5], Mat("tongue", "#ff7d8f")),
            ]),
        ]));
        foreach (var (side, sx) in Sides)
        {
            // At a yaw of 90 the ear's local z points out sideways, so the third scale number is
            // its depth outwards and the first its width from front to back.
            var (epos, erot) = OnEllipsoid(HeadC, HeadR, 90 * sx, -2, 0.01);
            kids.Add(Part($"ear{side}", "Sphere", epos, [0.05, 0.085, 0.065], Mat("skin", look.Skin), rot: erot));
        }
        return kids;
    }

    static List<JsonObject> HairParts(Look look)
    {
        JsonObject H() => Mat("hair", look.Hair);
        var kids = new List<JsonObject>();
        if (look.HairStyle is "quiff" or "spiky")
        {
            // The cap is larger than the head but set back: its front is at -0.032 + 0.185 =
            // 0.153, behind the head's 0.17, so the face stays clear. The brows have the least
            // room, and a cap moved forward covers them first.
            kids.Add(Part("hairCap", "Sphere", [0, 0.235, -0.032], [0.39, 0.31, 0.37], H()));
            kids.Add(Part("hairBack", "Sphere", [0, 0.14, -0.07], [0.37, 0.27, 0.3], H()));
            if (look.HairStyle == "quiff")
            {
                // a fringe swept up and to one side at the front
                kids.Add(Part("quiff", "Sphere", [0.03, 0.315, 0.095], [0.22, 0.1, 0.15], H(), rot: [-32, 0, -10]));
                kids.Add(Part("quiffTop", "Sphere", [0.06, 0.35, 0.06], [0.14, 0.08, 0.12], H(), rot: [-20, 0, -20]));
            }
            else
            {
                (double X, double Y, double Z, double[] R)[] spikes =
                [
                    (-0.09, 0.31, 0.07, [-20, 0, 30]), (0.0, 0.35, 0.08, [-25, 0, 0]), (0.09, 0.31, 0.07, [-20, 0, -30]),
                    (-0.06, 0.36, -0.03, [5, 0, 20]), (0.06, 0.36, -0.03, [5, 0, -20]), (0, 0.33, -0.12, [35, 0, 0]),
                ];
                // The index goes into the id, so the array order fixes the names spike0 to spike5.
                // Spikes left and right of the middle have opposite rolls and so lean away from
                // each other.
                for (int i = 0; i < spikes.Length; i++)
                {
                    var (x, y, z, r) = spikes[i];
                    kids.Add(Part($"spike{i}", "Cone", [x, y, z], [0.1, 0.13, 0.1], H(), rot: r));
                }
                kids.Add(Part("fringe", "Sphere", [0, 0.28, 0.11], [0.26, 0.09, 0.12], H(), rot: [-20, 0, 0]));
            }
        }
        else
        {
            // The cap for the long and bun styles is wider than the boys' one but keeps the same
            // rule, with its front at -0.03 + 0.19 = 0.16 against the head's 0.17.
            kids.Add(Part("hairCap", "Sphere", [0, 0.225, -0.03], [0.4, 0.32, 0.38], H()));
            kids.Add(Part("fringe", "Sphere", [-0.04, 0.29, 0.1], [0.24, 0.1, 0.13], H(), rot: [-22, 0, 14]));
            if (look.HairStyle == "long")
            {
                kids.Add(Part("hairLong", "Capsule", [0, 0.05, -0.1], [0.34, 0.19, 0.17], H()));
                foreach (var (s, sx) in Sides)
                    kids.Add(Part($"lock{s}", "Capsule", [0.165 * sx, 0.06, 0.02], [0.075, 0.1, 0.07], H(), rot: [0, 0, -6 * sx]));
                // a bow on the side of the head
                kids.Add(Obj("bow", [-0.13, 0.33, 0.03], [0, 0, 25], children:
                [
                    Part("bowL", "Sphere", [-0.045, 0, 0], [0.08, 0.06, 0.035], Mat("accent", look.Accent), rot: [0, 0, 20]),
                    Part("bowR", "Sphere", [0.045, 0, 0], [0.08, 0.06, 0.035], Mat("accent", look.Accent), rot: [0, 0, -20]),
                    Part("bowKnot", "Sphere", [0, 0, 0.005], [0.035, 0.035, 0.035], Mat("accent", look.Accent)),
                ]));
            }
            else
            {
                // The bob is wider than the cap (0.42 against 0.4) and hangs lower, so it fills
                // the sides that the long style covers with its locks.
                kids.Add(Part("hairBob", "Sphere", [0, 0.14, -0.05], [0.42, 0.3, 0.34], H()));
                foreach (var (s, sx) in Sides)
                {
                    kids.Add(Part($"bun{s}", "Sphere", [0.16 * sx, 0.33, -0.04], [0.15, 0.15, 0.15], H()));
                    kids.Add(Part($"bunTie{s}", "Cylinder", [0.12 * sx, 0.3, -0.03], [0.06, 0.03, 0.06], Mat("accent", look.Accent), rot: [0, 0, 45 * sx]));
                }
            }
        }
        return kids;
    }

    /// <summary>The held items in the right hand, switched off until shown. Their up points along the hand's +z, which
    /// is up when the arm reaches forward (the proposal); their front along the hand's -y (forward then).</summary>
    static List<JsonObject> Items()
    {
        // The petals stand 60 degrees apart on a circle of radius 0.045, each rolled by its own
        // angle so that its longer x side points away from the centre: petal1 is at (0.0225,
        // 0.039) with a roll of 60.
        var petals = Enumerable.Range(0, 6).Select(i => Part($"petal{i}", "Sphere",
            [0.045 * Math.Cos(Radians(i * 60)), 0.045 * Math.Sin(Radians(i * 60)), 0], [0.06, 0.055, 0.025], Mat("petal", "#ff5f93"), rot: [0, 0, i * 60]));
        // The three items are modelled upright, with y up and z to the front, and share one offset
        // and one quarter turn about x that fits them to the hand. A new item needs the same pair.
        var flower = Obj("flowerItem", [0, -0.03, 0.02], [90, 0, 0], active: false, children:
        [
            Part("stem", "Cylinder", [0, 0.09, 0], [0.018, 0.22, 0.018], Mat("stem", "#3f9a45")),
            Part("leaf", "Sphere", [0.035, 0.08, 0], [0.07, 0.025, 0.035], Mat("stem", "#4fb455"), rot: [0, 0, 30]),
            Obj("blossom", [0, 0.215, 0], children:
                new[] { Part("blossomCentre", "Sphere", [0, 0, 0.012], [0.05, 0.05, 0.04], Mat("pollen", "#ffd23f")) }.Concat(petals)),
        ]);
        JsonObject Gold() => Mat("gold", "#f4c542", emission: "#5a4210");
        // The lid object is on the rear edge of the box and its panel 0.05 forward of it, so the
        // turn of -105 opens it like a hinge: the panel's centre ends 0.048 above that edge and
        // 0.013 behind it. The band is a solid disc; bandHole, in the cushion's colour, stands
        // 0.004 proud of its front (0.015 against 0.011) and makes it look like a ring.
        var ring = Obj("ringItem", [0, -0.03, 0.02], [90, 0, 0], active: false, children:
        [
            Part("boxBase", "Box", [0, 0.04, 0], [0.12, 0.07, 0.1], Mat("velvet", "#c2264f"), shadow: false),
            Part("cushion", "Box", [0, 0.077, 0.005], [0.1, 0.01, 0.08], Mat("cushion", "#fff2f4")),
            Obj("lid", [0, 0.075, -0.05], [-105, 0, 0], children:
            [
                Part("lidPanel", "Box", [0, 0.0, 0.05], [0.12, 0.025, 0.1], Mat("velvet", "#d63a62")),
            ]),
            Part("band", "Cylinder", [0, 0.11, 0.005], [0.06, 0.012, 0.06], Gold(), rot: [90, 0, 0]),
            Part("bandHole", "Cylinder", [0, 0.11, 0.012], [0.036, 0.006, 0.036], Mat("cushion", "#fff2f4"), rot: [90, 0, 0]),
            Part("gem", "Sphere", [0, 0.148, 0.005], [0.034, 0.034, 0.034], Mat("gem", "#bff4ff", emission: "#6fd8ff")),
        ]);
        JsonObject Red() => Mat("heart", "#ff3b5c", emission: "#401018");
        // A square of side 0.1 rolled 45 degrees gives the heart its point. The spheres are as
        // wide as the square and centred on its two upper edges, at 0.05 sin 45 = 0.035 to the
        // side and 0.09 + 0.035 = 0.125 up, so the outline has no step. Resize all three together.
        var heart = Obj("heartItem", [0, -0.03, 0.02], [90, 0, 0], active: false, children:
        [
            Part("heartCore", "Box", [0, 0.09, 0], [0.1, 0.1, 0.07], Red(), rot: [0, 0, 45]),
            Part("heartL", "Sphere", [-0.035, 0.125, 0], [0.1, 0.1, 0.07], Red()),
            Part("heartR", "Sphere", [0.035, 0.125, 0], [0.1, 0.1, 0.07], Red()),
            Part("heartShine", "Sphere", [-0.045, 0.14, 0.032], [0.03, 0.02, 0.01], Mat("shine", "#ffd0d8", unlit: true)),
        ]);
        return [flower, ring, heart];
    }

    static JsonObject Comp(string type, JsonObject fields, bool? enabled = null)
    {
        var c = new JsonObject { ["type"] = type };
        // Written just when the caller gives a value; the ragdoll passes false and so starts
        // disabled.
        if (enabled is { } e) c["enabled"] = e;
        c["fields"] = fields;
        return c;
    }

    /// <summary>
    /// Numbers keep the type they are given: 0L becomes an integer node and 0.6 a double, with none
    /// of R3's rounding.
    /// </summary>
    static JsonArray Nums(params JsonNode[] v) => new(v);

    static List<JsonObject> EmojiParts()
    {
        (string Id, string Kind)[] icons =
            [("cryEmoji", "Cry"), ("disgustEmoji", "Disgust"), ("happyEmoji", "Happy"), ("thinkingEmoji", "Thinking"), ("loveEmoji", "Love"), ("angryEmoji", "Angry")];
        // The bubble and the icons in it start inactive, so showing an icon means switching on
        // both. The group hangs from the root, not from the head, and names the head by id as its
        // FollowPoint target. RoleComponent hands out the icon ids listed above.
        var bubble = Obj("emojiContent", [0, 1.36, 0], comps: new JsonArray(
            Comp("EmojiBubble", new JsonObject { ["size"] = 0.46 }),
            Comp("FollowPoint", new JsonObject { ["target"] = "head", ["offset"] = Nums(0L, 0.6, 0L) })),
            active: false, children: icons.Select(i => Obj(i.Id, [0, 0.025, 0],
                comps: new JsonArray(Comp("IconBillboard", new JsonObject { ["icon"] = i.Kind, ["size"] = 0.3 })), active: false)));
        // the love heart shown on its own (outside the bubble), popped to a scale of 0.17
        var solo = Obj("loveSolo", [0, 1.3, 0], scale: [0.17, 0.17, 0.17], comps: new JsonArray(
            Comp("IconBillboard", new JsonObject { ["icon"] = "Love", ["size"] = 2.0 }),
            Comp("FollowPoint", new JsonObject { ["target"] = "head", ["offset"] = Nums(0L, 0.55, 0L) })), active: false);
        // The stars are active inside an inactive parent, unlike the emoji icons, so switching on
        // headInjuryFX is enough to show them.
        var fx = Obj("headInjuryFX", [0, 1.2, 0], comps: new JsonArray(
            Comp("HeadInjuryEffect", new JsonObject { ["radius"] = 0.2 }),
            Comp("FollowPoint", new JsonObject { ["target"] = "head", ["offset"] = Nums(0L, 0.2, 0L) })),
            active: false, children: Enumerable.Range(0, 3).Select(i => Obj($"star{i}", [0, 0, 0],
                comps: new JsonArray(Comp("IconBillboard", new JsonObject { ["icon"] = "Star", ["size"] = 0.1 })))));
        return [bubble, solo, fx];
    }

    /// <summary>
    /// The key becomes the root's id, while Look.Name is just the display name. Style and Role are
    /// independent, so a figure can have one child's shape and the other's part: "boy2_partner"
    /// gets the "Boy" controller together with an NPCElement.
    /// </summary>
    static JsonObject Build(string key, Look look)
    {
        JsonObject Skin() => Mat("skin", look.Skin);
        JsonObject Top() => Mat("top", look.Top);
        JsonObject Bottom() => Mat("bottom", look.Bottom);
        JsonObject Shoes() => Mat("shoes", look.Shoes);
        bool dress = look.Dress;

        var head = Obj("head", [0, 0.245, 0], children:
            new[] { Part("headBall", "Sphere", HeadC, [0.36, 0.34, 0.34], Skin(), shadow: true) }.Concat(FaceParts(look)).Concat(HairParts(look)));

        JsonObject Arm(string side, int sx)
        {
            // The right arm alone gets a hand joint, since it holds the items; the rig below names
            // handR without a left counterpart.
            var hand = side == "R" ? new List<JsonObject> { Obj("handR", [0, -0.125, 0], children: Items()) } : [];
            // With a dress the arm is bare skin under a puff sleeve; otherwise the upper arm takes
            // the top's colour and serves as the sleeve.
            var upper = new List<JsonObject> { Part($"upperArmPart{side}", "Capsule", [0, -0.062, 0], [0.074, 0.066, 0.074], dress ? Skin() : Top()) };
            if (dress) upper.Add(Part($"puff{side}", "Sphere", [0.01 * sx, -0.02, 0], [0.1, 0.09, 0.1], Top()));
            var lower = Obj($"lowerArm{side}", [0, -0.125, 0], children: new List<JsonObject>
            {
                Part($"forearm{side}", "Capsule", [0, -0.052, 0], [0.064, 0.052, 0.064], Skin()),
                Part($"palm{side}", "Sphere", [0, -0.115, 0.004], [0.078, 0.082, 0.072], Skin()),
            }.Concat(hand));
            // The roll of 7 degrees swings the hanging arm away from the torso: the hand, 0.25
            // below the shoulder, moves 0.25 sin 7 = 0.03 outwards.
            return Obj($"upperArm{side}", [0.152 * sx, 0.2, 0], [0, 0, 7 * sx], children: upper.Append(lower));
        }

        JsonObject Leg(string side, int sx)
        {
            double w = dress ? 0.08 : 0.088;
            // The feet must meet the root's y = 0. Hips at 0.36, less 0.02 and 0.16, put the knee
            // at 0.18; the shoe's centre is 0.142 lower, at 0.038, and half its height is 0.0375.
            // A change to a leg length needs the same change to the height of the hips.
            var lowerKids = new List<JsonObject>
            {
                Part($"shin{side}", "Capsule", [0, -0.065, 0], [w, 0.07, w], dress ? Skin() : Bottom()),
                Part($"shoe{side}", "Sphere", [0, -0.142, 0.028], [0.1, 0.075, 0.155], Shoes()),
            };
            if (!dress) lowerKids.Add(Part($"sole{side}", "Box", [0, -0.172, 0.028], [0.085, 0.012, 0.13], Mat("sole", "#ffffff")));
            var lower = Obj($"lowerLeg{side}", [0, -0.16, 0], children: lowerKids);
            return Obj($"upperLeg{side}", [0.066 * sx, -0.02, 0], children:
            [
                Part($"thigh{side}", "Capsule", [0, -0.08, 0], [0.094, 0.082, 0.094], dress ? Skin() : Bottom()),
                lower,
            ]);
        }

        var spine = new List<JsonObject>
        {
            Part("torso", "Sphere", [0, 0.11, 0], [0.27, 0.3, 0.2], Top(), shadow: true),
            Part("neck", "Cylinder", [0, 0.23, 0], [0.085, 0.06, 0.085], Skin()),
        };
        if (!dress)
        {
            // a collar and a little badge on the chest
            spine.Add(Part("collar", "Cylinder", [0, 0.215, 0], [0.13, 0.025, 0.11], Mat("accent", look.Accent)));
            spine.Add(Part("badge", "Sphere", [0.055, 0.14, 0.095], [0.04, 0.04, 0.015], Mat("accent", look.Accent)));
        }
        else spine.Add(Part("collar", "Sphere", [0, 0.2, 0.03], [0.14, 0.05, 0.1], Mat("accent", look.Accent)));
        // The head and arms are children of the spine and the legs are not, so bending the spine
        // carries the upper body and leaves the legs standing.
        spine.AddRange([head, Arm("L", -1), Arm("R", 1)]);

        var hips = new List<JsonObject>
        {
            Part("pelvis", "Sphere", [0, 0.01, 0], [0.245, 0.17, 0.18], Bottom()),
            Obj("spine", [0, 0.03, 0], children: spine),
            Leg("L", -1), Leg("R", 1),
        };
        if (dress)
        {
            // The cone's lower edge is at 0.073 - 0.2335 = -0.1605, where the hem at -0.158 covers
            // it, so move the two together. Both hang from the hips, and the legs swing inside
            // them.
            hips.Insert(1, Part("skirt", "Cone", [0, 0.073, 0], [0.44, 0.467, 0.35], Bottom(), shadow: true));
            hips.Insert(2, Part("hem", "Cylinder", [0, -0.158, 0], [0.43, 0.018, 0.34], Mat("accent", look.Accent)));
        }
        else hips.Insert(1, Part("belt", "Cylinder", [0, 0.06, 0], [0.235, 0.03, 0.17], Mat("belt", "#4a3326")));

        var body = Obj("body", [0, 0, 0], children: [Obj("hips", [0, 0.36, 0], children: hips)]);

        // Each joint field has the same name as the object id it points to, so a name in this list
        // must exist in the tree built above. Renaming a joint means changing it here and where it
        // is created.
        var rig = new JsonObject();
        foreach (var joint in new[] { "body", "hips", "spine", "head", "upperArmL", "lowerArmL", "upperArmR", "lowerArmR",
                     "upperLegL", "lowerLegL", "upperLegR", "lowerLegR", "handR", "eyeL", "eyeR", "browL", "browR", "mouthL",
                     "mouthR", "mouthOpen", "cheekL", "cheekR" })
            rig[joint] = joint;
        rig["skin"] = look.Skin; rig["hair"] = look.Hair; rig["top"] = look.Top; rig["bottom"] = look.Bottom;
        rig["shoes"] = look.Shoes; rig["accent"] = look.Accent;

        // The body starts kinematic. The capsule runs from y = 0 to 0.98 (centre 0.49) and so
        // covers the standing figure, whose head ball ends at 0.36 + 0.03 + 0.245 + 0.34 = 0.975;
        // a taller or shorter figure needs a new capsule.
        var root = Obj(key, [0, 0, 0], comps: new JsonArray(
            Comp("CharacterRig", rig),
            Comp("Animator", new JsonObject { ["controller"] = look.Style }),
            Comp("Rigidbody", new JsonObject { ["mass"] = 1L, ["isKinematic"] = true, ["constraints"] = "FreezeRotation" }),
            // Slim enough that the pair can stand at a hug's distance without their bodies pushing apart.
            Comp("CapsuleCollider", new JsonObject { ["radius"] = 0.14, ["height"] = 0.98, ["center"] = Nums(0L, 0.49, 0L) }),
            Comp("ActiveRagdoll", new JsonObject { ["mass"] = 1L }, enabled: false),
            RoleComponent(key, look.Role)),
            children: new[] { body }.Concat(EmojiParts()), name: look.Name, tag: look.Tag);
        // Decided by Role and not by Style, so "girl2_walker" has a girl's shape but does not get
        // this layer.
        if (look.Role == "girl") root["layer"] = GirlLayer;
        return root;
    }

    /// <summary>The game's component for the figure's part in the couple, wired to the figure's own parts.</summary>
    static JsonObject RoleComponent(string key, string role)
    {
        // The values are ids, not nodes: key is the root's, and the others belong to objects made
        // by Build and EmojiParts. Dropping one of those objects would leave its field pointing at
        // nothing.
        var fields = new JsonObject
        {
            ["ragdollRig"] = key, ["emojiContent"] = "emojiContent", ["disgustEmoji"] = "disgustEmoji",
            ["happyEmoji"] = "happyEmoji", ["headTransform"] = "head", ["headInjuryFX"] = "headInjuryFX",
        };
        // A role other than "boy" takes the girl's path, while Build sets the layer just for
        // "girl", so Role has to be exactly one of these two strings.
        if (role == "boy")
        {
            fields["cryEmoji"] = "cryEmoji"; fields["thinkingEmoji"] = "thinkingEmoji"; fields["loveEmoji"] = "loveEmoji";
            fields["flowerItem"] = "flowerItem"; fields["ringItem"] = "ringItem"; fields["heartItem"] = "heartItem";
            return Comp("PlayerElement", fields);
        }
        // the girl's love heart pops on its own, outside the bubble
        fields["angryEmoji"] = "angryEmoji"; fields["loveEmoji"] = "loveSolo";
        return Comp("NPCElement", fields);
    }
}
