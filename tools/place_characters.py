#!/usr/bin/env python3
"""Puts the character prefabs into the level scenes (content/scenes/level01.json ... level13.json).

The boy stands on the left facing right, the girl on the right facing left, both on the ground; the gameManager names
them (Mark, Katy) and their animation controllers (MarkAnim, KatyAnim), and the ground gets a collider to stand on.
Objects already made from a prefab are left as they are, so the script can run again after a level is edited:
    python3 tools/place_characters.py
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SCENES = os.path.join(ROOT, "content", "scenes")


def place(objects, id_, prefab, yaw):
    for i, o in enumerate(objects):
        if o.get("id") != id_ or "prefab" in o:
            continue
        pos = o.get("position", [0, 0, 0])
        objects[i] = {"id": id_, "prefab": prefab, "position": pos, "rotation": [0, yaw, 0]}
        return True
    return False


def main():
    for n in range(1, 14):
        path = os.path.join(SCENES, f"level{n:02d}.json")
        with open(path) as f:
            text = f.read()
        data = json.loads(text)
        objs = data["objects"]
        changed = place(objs, "boy", "boy", 90) | place(objs, "girl", "girl", -90)
        for o in objs:
            if o.get("id") == "ground":
                comps = o.setdefault("components", [])
                if not any(c["type"].endswith("Collider") for c in comps):
                    comps.append({"type": "BoxCollider"})
                    changed = True
            for c in o.get("components", []):
                if c["type"] != "gameManager":
                    continue
                fields = c.setdefault("fields", {})
                for key, value in (("MarkAnim", "boy"), ("KatyAnim", "girl")):
                    if fields.get(key) != value:
                        fields[key] = value
                        changed = True
        if changed:
            with open(path, "w") as f:
                f.write(json.dumps(data, indent=2) + ("\n" if text.endswith("\n") else ""))
            print(f"level{n:02d}.json: characters placed")


if __name__ == "__main__":
    main()
