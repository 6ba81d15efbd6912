#!/usr/bin/env python3
"""Writes the character prefabs (content/prefabs/boy.json, boy2.json, girl.json, girl2.json, and the same-sex couple
parts boy2_partner.json and girl2_walker.json).

The figures are built from the engine's unit shapes in a joint hierarchy that CharacterRig, the "Boy"/"Girl"
animation graphs and ActiveRagdoll expect. Edit the looks here and run:  python3 tools/make_characters.py
"""
import json
import math
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "content", "prefabs")


def r3(v):
    return [round(float(x), 4) for x in v]


def obj(id_, pos=(0, 0, 0), rot=None, scale=None, comps=None, children=None, active=True, name=None, tag=None):
    o = {"id": id_, "name": name or id_}
    if tag:
        o["tag"] = tag
    if not active:
        o["active"] = False
    o["position"] = r3(pos)
    if rot is not None and any(abs(a) > 1e-6 for a in rot):
        o["rotation"] = r3(rot)
    if scale is not None:
        o["scale"] = r3(scale)
    if comps:
        o["components"] = comps
    if children:
        o["children"] = children
    return o


def mat(name, color, unlit=False, emission=None, outline=None):
    m = {"name": name, "color": color}
    if unlit:
        m["unlit"] = True
    if emission:
        m["emission"] = emission
    if outline:
        m["outlineWidth"], m["outlineColor"] = outline
    return m


def renderer(shape, m, shadow=False):
    return {"type": "MeshRenderer", "fields": {"shape": shape, "material": m, "castShadow": shadow}}


_count = [0]


def part(name, shape, pos, scale, m, rot=None, shadow=False, children=None, active=True, id_=None):
    _count[0] += 1
    return obj(id_ or f"{name}", pos, rot, scale, [renderer(shape, m, shadow)], children, active, name=name)


def on_ellipsoid(c, radii, yaw, pitch, inset=0.0):
    """Point on an ellipsoid surface (yaw about y from +z, pitch up) and the Euler angles that face +z outwards."""
    y, p = math.radians(yaw), math.radians(pitch)
    rx, ry, rz = (r - inset for r in radii)
    pos = (c[0] + rx * math.sin(y) * math.cos(p), c[1] + ry * math.sin(p), c[2] + rz * math.cos(y) * math.cos(p))
    return pos, (-pitch, yaw, 0)


# ------------------------------------------------------------------------------------------------ looks

LOOKS = {
    "boy": dict(style="Boy", role="boy", name="Boy", tag="Player", skin="#f3c9a2", hair="#5a3a26", top="#35b89a", bottom="#3d62b3",
                shoes="#f4f1ea", accent="#2d8f78", hairStyle="quiff", dress=False),
    "boy2": dict(style="Boy", role="boy", name="Boy 2", tag="Player", skin="#c98d62", hair="#e0822f", top="#4d9be8", bottom="#4f8a3c",
                 shoes="#3b3b4a", accent="#ffffff", hairStyle="spiky", dress=False),
    "girl": dict(style="Girl", role="girl", name="Girl", tag="Untagged", skin="#f8d4b8", hair="#6b3a2a", top="#ff7b8c", bottom="#ff7b8c",
                 shoes="#d94a6a", accent="#ffffff", hairStyle="long", dress=True),
    "girl2": dict(style="Girl", role="girl", name="Girl 2", tag="Untagged", skin="#e2a57c", hair="#f2c14e", top="#ff9a76", bottom="#ff9a76",
                  shoes="#c2456b", accent="#ff5c8a", hairStyle="buns", dress=True),
}
# Same-sex couples: the second boy look in the partner's part, the second girl look in the walker's part.
LOOKS["boy2_partner"] = dict(LOOKS["boy2"], role="girl", name="Boy 2", tag="Untagged")
LOOKS["girl2_walker"] = dict(LOOKS["girl2"], role="boy", name="Girl 2", tag="Player")

EYE = "#2b2236"
MOUTH = "#6b2a3a"
CHEEK = "#ff9fb0"

HEAD_C = (0, 0.17, 0)
HEAD_R = (0.18, 0.17, 0.17)


def face_parts(look):
    hair_m = lambda: mat("hair", look["hair"])
    kids = []
    # eyes: dark ovals with a highlight, wide apart and a little low, as on a cute face
    for side, sx in (("L", -1), ("R", 1)):
        pos, rot = on_ellipsoid(HEAD_C, HEAD_R, 25 * sx, -5, inset=0.006)
        kids.append(obj(f"eye{side}", pos, rot, children=[
            part(f"eyeBall{side}", "Sphere", (0, 0, 0), (0.064, 0.084, 0.03), mat("eye", EYE)),
            part(f"eyeShine{side}", "Sphere", (0.012, 0.02, 0.012), (0.024, 0.024, 0.01), mat("shine", "#ffffff", unlit=True)),
            part(f"eyeShine2{side}", "Sphere", (-0.012, -0.018, 0.012), (0.011, 0.011, 0.006), mat("shine", "#ffffff", unlit=True)),
        ]))
        bpos, brot = on_ellipsoid(HEAD_C, HEAD_R, 25 * sx, 17, inset=0.004)
        kids.append(obj(f"brow{side}", bpos, (brot[0], brot[1], -8 * sx), children=[
            part(f"browBar{side}", "Capsule", (0, 0, 0), (0.017, 0.022, 0.012), hair_m(), rot=(0, 0, 90)),
        ]))
        cpos, crot = on_ellipsoid(HEAD_C, HEAD_R, 46 * sx, -20, inset=0.008)
        kids.append(obj(f"cheek{side}", cpos, crot, children=[
            part(f"blush{side}", "Sphere", (0, 0, 0), (0.06, 0.034, 0.016), mat("cheek", CHEEK)),
        ]))
    mpos, mrot = on_ellipsoid(HEAD_C, HEAD_R, 0, -25, inset=0.004)
    mouth_m = lambda: mat("mouth", MOUTH)
    kids.append(obj("mouth", mpos, mrot, children=[
        part("mouthMid", "Capsule", (0, 0, 0), (0.014, 0.012, 0.01), mouth_m(), rot=(0, 0, 90)),
        obj("mouthL", (-0.011, 0, 0), children=[part("mouthSegL", "Capsule", (-0.013, 0, 0), (0.014, 0.016, 0.01), mouth_m(), rot=(0, 0, 90))]),
        obj("mouthR", (0.011, 0, 0), children=[part("mouthSegR", "Capsule", (0.013, 0, 0), (0.014, 0.016, 0.01), mouth_m(), rot=(0, 0, 90))]),
        obj("mouthOpen", (0, -0.013, -0.002), scale=(0.052, 0.036, 0.014), active=False, children=[
            part("mouthHole", "Sphere", (0, 0, 0), (1, 1, 1), mat("mouth", "#7d2236")),
            part("tongue", "Sphere", (0, -0.22, 0.25), (0.55, 0.4, 0.5), mat("tongue", "#ff7d8f")),
        ]),
    ]))
    for side, sx in (("L", -1), ("R", 1)):
        epos, erot = on_ellipsoid(HEAD_C, HEAD_R, 90 * sx, -2, inset=0.01)
        kids.append(part(f"ear{side}", "Sphere", epos, (0.05, 0.085, 0.065), mat("skin", look["skin"]), rot=erot))
    return kids


def hair_parts(look):
    h = lambda: mat("hair", look["hair"])
    style = look["hairStyle"]
    kids = []
    if style in ("quiff", "spiky"):
        kids.append(part("hairCap", "Sphere", (0, 0.235, -0.032), (0.39, 0.31, 0.37), h()))
        kids.append(part("hairBack", "Sphere", (0, 0.14, -0.07), (0.37, 0.27, 0.3), h()))
        if style == "quiff":
            # a fringe swept up and to one side at the front
            kids.append(part("quiff", "Sphere", (0.03, 0.315, 0.095), (0.22, 0.1, 0.15), h(), rot=(-32, 0, -10)))
            kids.append(part("quiffTop", "Sphere", (0.06, 0.35, 0.06), (0.14, 0.08, 0.12), h(), rot=(-20, 0, -20)))
        else:
            spikes = [(-0.09, 0.31, 0.07, (-20, 0, 30)), (0.0, 0.35, 0.08, (-25, 0, 0)), (0.09, 0.31, 0.07, (-20, 0, -30)),
                      (-0.06, 0.36, -0.03, (5, 0, 20)), (0.06, 0.36, -0.03, (5, 0, -20)), (0, 0.33, -0.12, (35, 0, 0))]
            for i, (x, y, z, r) in enumerate(spikes):
                kids.append(part(f"spike{i}", "Cone", (x, y, z), (0.1, 0.13, 0.1), h(), rot=r))
            kids.append(part("fringe", "Sphere", (0, 0.28, 0.11), (0.26, 0.09, 0.12), h(), rot=(-20, 0, 0)))
    else:
        kids.append(part("hairCap", "Sphere", (0, 0.225, -0.03), (0.4, 0.32, 0.38), h()))
        kids.append(part("fringe", "Sphere", (-0.04, 0.29, 0.1), (0.24, 0.1, 0.13), h(), rot=(-22, 0, 14)))
        if style == "long":
            kids.append(part("hairLong", "Capsule", (0, 0.05, -0.1), (0.34, 0.19, 0.17), h()))
            for sx in (-1, 1):
                s = "L" if sx < 0 else "R"
                kids.append(part(f"lock{s}", "Capsule", (0.165 * sx, 0.06, 0.02), (0.075, 0.1, 0.07), h(), rot=(0, 0, -6 * sx)))
            # a bow on the side of the head
            bow = mat("accent", look["accent"])
            kids.append(obj("bow", (-0.13, 0.33, 0.03), (0, 0, 25), children=[
                part("bowL", "Sphere", (-0.045, 0, 0), (0.08, 0.06, 0.035), bow, rot=(0, 0, 20)),
                part("bowR", "Sphere", (0.045, 0, 0), (0.08, 0.06, 0.035), bow, rot=(0, 0, -20)),
                part("bowKnot", "Sphere", (0, 0, 0.005), (0.035, 0.035, 0.035), mat("accent", look["accent"])),
            ]))
        else:
            kids.append(part("hairBob", "Sphere", (0, 0.14, -0.05), (0.42, 0.3, 0.34), h()))
            for sx in (-1, 1):
                s = "L" if sx < 0 else "R"
                kids.append(part(f"bun{s}", "Sphere", (0.16 * sx, 0.33, -0.04), (0.15, 0.15, 0.15), h()))
                kids.append(part(f"bunTie{s}", "Cylinder", (0.12 * sx, 0.3, -0.03), (0.06, 0.03, 0.06), mat("accent", look["accent"]), rot=(0, 0, 45 * sx)))
    return kids


def items():
    """The held items in the right hand, switched off until shown. Their up points along the hand's +z, which is up
    when the arm reaches forward (the proposal); their front along the hand's -y (forward then)."""
    flower = obj("flowerItem", (0, -0.03, 0.02), (90, 0, 0), active=False, children=[
        part("stem", "Cylinder", (0, 0.09, 0), (0.018, 0.22, 0.018), mat("stem", "#3f9a45")),
        part("leaf", "Sphere", (0.035, 0.08, 0), (0.07, 0.025, 0.035), mat("stem", "#4fb455"), rot=(0, 0, 30)),
        obj("blossom", (0, 0.215, 0), children=[
            part("blossomCentre", "Sphere", (0, 0, 0.012), (0.05, 0.05, 0.04), mat("pollen", "#ffd23f")),
        ] + [
            part(f"petal{i}", "Sphere", (0.045 * math.cos(math.radians(i * 60)), 0.045 * math.sin(math.radians(i * 60)), 0),
                 (0.06, 0.055, 0.025), mat("petal", "#ff5f93"), rot=(0, 0, i * 60))
            for i in range(6)
        ]),
    ])
    gold = lambda: mat("gold", "#f4c542", emission="#5a4210")
    ring = obj("ringItem", (0, -0.03, 0.02), (90, 0, 0), active=False, children=[
        part("boxBase", "Box", (0, 0.04, 0), (0.12, 0.07, 0.1), mat("velvet", "#c2264f"), shadow=False),
        part("cushion", "Box", (0, 0.077, 0.005), (0.1, 0.01, 0.08), mat("cushion", "#fff2f4")),
        obj("lid", (0, 0.075, -0.05), (-105, 0, 0), children=[
            part("lidPanel", "Box", (0, 0.0, 0.05), (0.12, 0.025, 0.1), mat("velvet", "#d63a62")),
        ]),
        part("band", "Cylinder", (0, 0.11, 0.005), (0.06, 0.012, 0.06), gold(), rot=(90, 0, 0)),
        part("bandHole", "Cylinder", (0, 0.11, 0.012), (0.036, 0.006, 0.036), mat("cushion", "#fff2f4"), rot=(90, 0, 0)),
        part("gem", "Sphere", (0, 0.148, 0.005), (0.034, 0.034, 0.034), mat("gem", "#bff4ff", emission="#6fd8ff")),
    ])
    red = lambda: mat("heart", "#ff3b5c", emission="#401018")
    heart = obj("heartItem", (0, -0.03, 0.02), (90, 0, 0), active=False, children=[
        part("heartCore", "Box", (0, 0.09, 0), (0.1, 0.1, 0.07), red(), rot=(0, 0, 45)),
        part("heartL", "Sphere", (-0.035, 0.125, 0), (0.1, 0.1, 0.07), red()),
        part("heartR", "Sphere", (0.035, 0.125, 0), (0.1, 0.1, 0.07), red()),
        part("heartShine", "Sphere", (-0.045, 0.14, 0.032), (0.03, 0.02, 0.01), mat("shine", "#ffd0d8", unlit=True)),
    ])
    return [flower, ring, heart]


def emoji_parts():
    icons = [("cryEmoji", "Cry"), ("disgustEmoji", "Disgust"), ("happyEmoji", "Happy"), ("thinkingEmoji", "Thinking"),
             ("loveEmoji", "Love"), ("angryEmoji", "Angry")]
    bubble = obj("emojiContent", (0, 1.36, 0), comps=[
        {"type": "EmojiBubble", "fields": {"size": 0.46}},
        {"type": "FollowPoint", "fields": {"target": "head", "offset": [0, 0.6, 0]}},
    ], active=False, children=[
        obj(i, (0, 0.025, 0), comps=[{"type": "IconBillboard", "fields": {"icon": kind, "size": 0.3}}], active=False)
        for i, kind in icons
    ])
    # the love heart shown on its own (outside the bubble), popped to a scale of 0.17
    solo = obj("loveSolo", (0, 1.3, 0), scale=(0.17, 0.17, 0.17), comps=[
        {"type": "IconBillboard", "fields": {"icon": "Love", "size": 2.0}},
        {"type": "FollowPoint", "fields": {"target": "head", "offset": [0, 0.55, 0]}},
    ], active=False)
    fx = obj("headInjuryFX", (0, 1.2, 0), comps=[
        {"type": "HeadInjuryEffect", "fields": {"radius": 0.2}},
        {"type": "FollowPoint", "fields": {"target": "head", "offset": [0, 0.2, 0]}},
    ],
             active=False, children=[
        obj(f"star{i}", (0, 0, 0), comps=[{"type": "IconBillboard", "fields": {"icon": "Star", "size": 0.1}}])
        for i in range(3)
    ])
    return [bubble, solo, fx]


def build(key):
    look = LOOKS[key]
    skin = lambda: mat("skin", look["skin"])
    top = lambda: mat("top", look["top"])
    bottom = lambda: mat("bottom", look["bottom"])
    shoes = lambda: mat("shoes", look["shoes"])
    dress = look["dress"]

    head = obj("head", (0, 0.245, 0), children=[
        part("headBall", "Sphere", HEAD_C, (0.36, 0.34, 0.34), skin(), shadow=True),
    ] + face_parts(look) + hair_parts(look))

    def arm(side, sx):
        hand = [obj("handR", (0, -0.125, 0), children=items())] if side == "R" else []
        sleeve_m = top() if not dress else skin()
        upper_children = [part(f"upperArmPart{side}", "Capsule", (0, -0.062, 0), (0.074, 0.066, 0.074), sleeve_m)]
        if dress:
            upper_children.append(part(f"puff{side}", "Sphere", (0.01 * sx, -0.02, 0), (0.1, 0.09, 0.1), top()))
        lower = obj(f"lowerArm{side}", (0, -0.125, 0), children=[
            part(f"forearm{side}", "Capsule", (0, -0.052, 0), (0.064, 0.052, 0.064), skin()),
            part(f"palm{side}", "Sphere", (0, -0.115, 0.004), (0.078, 0.082, 0.072), skin()),
        ] + hand)
        return obj(f"upperArm{side}", (0.152 * sx, 0.2, 0), (0, 0, 7 * sx), children=upper_children + [lower])

    def leg(side, sx):
        leg_m = skin() if dress else bottom()
        shin_m = skin() if dress else bottom()
        lower = obj(f"lowerLeg{side}", (0, -0.16, 0), children=[
            part(f"shin{side}", "Capsule", (0, -0.065, 0), (0.08 if dress else 0.088, 0.07, 0.08 if dress else 0.088), shin_m),
            part(f"shoe{side}", "Sphere", (0, -0.142, 0.028), (0.1, 0.075, 0.155), shoes()),
        ] + ([part(f"sole{side}", "Box", (0, -0.172, 0.028), (0.085, 0.012, 0.13), mat("sole", "#ffffff"))] if not dress else []))
        return obj(f"upperLeg{side}", (0.066 * sx, -0.02, 0), children=[
            part(f"thigh{side}", "Capsule", (0, -0.08, 0), (0.094, 0.082, 0.094), leg_m),
            lower,
        ])

    spine_children = [
        part("torso", "Sphere", (0, 0.11, 0), (0.27, 0.3, 0.2), top(), shadow=True),
        part("neck", "Cylinder", (0, 0.23, 0), (0.085, 0.06, 0.085), skin()),
    ]
    if not dress:
        # a collar and a little badge on the chest
        spine_children.append(part("collar", "Cylinder", (0, 0.215, 0), (0.13, 0.025, 0.11), mat("accent", look["accent"])))
        spine_children.append(part("badge", "Sphere", (0.055, 0.14, 0.095), (0.04, 0.04, 0.015), mat("accent", look["accent"])))
    else:
        spine_children.append(part("collar", "Sphere", (0, 0.2, 0.03), (0.14, 0.05, 0.1), mat("accent", look["accent"])))
    spine_children += [head, arm("L", -1), arm("R", 1)]

    hips_children = [
        part("pelvis", "Sphere", (0, 0.01, 0), (0.245, 0.17, 0.18), bottom()),
        obj("spine", (0, 0.03, 0), children=spine_children),
        leg("L", -1), leg("R", 1),
    ]
    if dress:
        hips_children.insert(1, part("skirt", "Cone", (0, 0.073, 0), (0.44, 0.467, 0.35), bottom(), shadow=True))
        hips_children.insert(2, part("hem", "Cylinder", (0, -0.158, 0), (0.43, 0.018, 0.34), mat("accent", look["accent"])))
    else:
        hips_children.insert(1, part("belt", "Cylinder", (0, 0.06, 0), (0.235, 0.03, 0.17), mat("belt", "#4a3326")))

    body = obj("body", (0, 0, 0), children=[obj("hips", (0, 0.36, 0), children=hips_children)])

    rig_fields = {k: k for k in ["body", "hips", "spine", "head", "upperArmL", "lowerArmL", "upperArmR", "lowerArmR",
                                 "upperLegL", "lowerLegL", "upperLegR", "lowerLegR", "handR", "eyeL", "eyeR", "browL",
                                 "browR", "mouthL", "mouthR", "mouthOpen", "cheekL", "cheekR"]}
    rig_fields.update({"skin": look["skin"], "hair": look["hair"], "top": look["top"], "bottom": look["bottom"],
                       "shoes": look["shoes"], "accent": look["accent"]})
    root = obj(key, (0, 0, 0), comps=[
        {"type": "CharacterRig", "fields": rig_fields},
        {"type": "Animator", "fields": {"controller": look["style"]}},
        {"type": "Rigidbody", "fields": {"mass": 1, "isKinematic": True, "constraints": "FreezeRotation"}},
        # Slim enough that the pair can stand at a hug's distance without their bodies pushing apart.
        {"type": "CapsuleCollider", "fields": {"radius": 0.14, "height": 0.98, "center": [0, 0.49, 0]}},
        {"type": "ActiveRagdoll", "enabled": False, "fields": {"mass": 1}},
        role_component(key, look["role"]),
    ], children=[body] + emoji_parts(), name=look["name"], tag=look["tag"])
    if look["role"] == "girl":
        # The girl's layer never counts as blocking the boy's walk, so his stuck rays pass her at the meeting.
        root["layer"] = GIRL_LAYER
    return root


GIRL_LAYER = 9


def role_component(key, role):
    """The game's component for the figure's part in the couple, wired to the figure's own parts."""
    common = {"ragdollRig": key, "emojiContent": "emojiContent", "disgustEmoji": "disgustEmoji",
              "happyEmoji": "happyEmoji", "headTransform": "head", "headInjuryFX": "headInjuryFX"}
    if role == "boy":
        fields = dict(common, cryEmoji="cryEmoji", thinkingEmoji="thinkingEmoji", loveEmoji="loveEmoji",
                      flowerItem="flowerItem", ringItem="ringItem", heartItem="heartItem")
        return {"type": "PlayerElement", "fields": fields}
    # the girl's love heart pops on its own, outside the bubble
    return {"type": "NPCElement", "fields": dict(common, angryEmoji="angryEmoji", loveEmoji="loveSolo")}


def main():
    os.makedirs(OUT, exist_ok=True)
    for key in LOOKS:
        data = build(key)
        ids = []

        def walk(o):
            ids.append(o["id"])
            for c in o.get("children", []):
                walk(c)
        walk(data)
        dup = {i for i in ids if ids.count(i) > 1}
        if dup:
            raise SystemExit(f"{key}: duplicate ids {sorted(dup)}")
        with open(os.path.join(OUT, key + ".json"), "w") as f:
            f.write("// Generated by tools/make_characters.py; edit the script, not this file.\n")
            json.dump(data, f, indent=1)
            f.write("\n")
        print(f"{key}.json: {len(ids)} objects")


if __name__ == "__main__":
    main()
