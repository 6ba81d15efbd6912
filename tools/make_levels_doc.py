#!/usr/bin/env python3
"""Builds docs/levels.md from docs/levels/NN.md and the opening-view screenshots that the window tests save in
artifacts/levels/ (copied, shrunk, to docs/img/levels/). Run after `xvfb-run ... dotnet test tests/Window.Tests`."""
import json, os, shutil, subprocess

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SRC = os.path.join(ROOT, "docs", "levels")
IMG = os.path.join(ROOT, "docs", "img", "levels")
SHOTS = os.path.join(ROOT, "artifacts", "levels")
BUILD = os.path.join(ROOT, "content", "scenes", "build.json")
WORDS = "zero one two three four five six seven eight nine ten eleven twelve thirteen fourteen fifteen sixteen seventeen eighteen nineteen twenty".split()


def level_count():
    # every scene of the build list after the boot scene is a level
    with open(BUILD) as f:
        return len(json.load(f)["scenes"]) - 1


def main():
    os.makedirs(IMG, exist_ok=True)
    count = level_count()
    parts = [f"# The {WORDS[count] if count < len(WORDS) else count} levels\n",
             "Each level has one idea. The early ones teach one mechanic at a time; the replays that solve them (and the\n"
             "attempts that must fail) are in `tests/Levels.Tests/replays/`.\n",
             "Every level is also played by a corpus of attempts as a person draws them (`tests/Levels.Tests/Corpus/LevelCorpora.cs`,\n"
             "run by `LevelCorpusTests`): the right pair from either object, from each edge of both faces, bowed out by 15 % and\n"
             "30 %, shaky, along other sensible routes, at 30, 60 and 120 frames a second, with Play pressed the moment the finger\n"
             "lifts, with a second rope or a repeat; and the wrong pairs, the routes that leave the level's prop out and the ropes\n"
             "too long, each with the outcome its level is designed for and the seconds after Play it may take.\n",
             "Rope ends tie to fixed points (`ObstacleElement.anchorPoint`) on most objects, so where the finger lands on a face,\n"
             "and how deep into the scene, no longer changes the rope: it runs between the same two points, in the plane of its\n"
             "start's tie point. Two level rules build on the ropes' own records: a level may list wheels a right rope must run\n"
             "over (`InputController.ropeGuides`, level 3), and a per-rope entry may name the two objects its rope joins\n"
             "(`RopeData.ends`, level 8). The opening views are taken while the tie-able objects glow.\n"]
    for n in range(1, count + 1):
        md = os.path.join(SRC, f"{n:02d}.md")
        if not os.path.exists(md):
            parts.append(f"## Level {n}\n\nNot built yet: the scene is still a placeholder.\n")
            continue
        # Fragments start at "#"; here they sit one level down.
        text = "\n".join("#" + l if l.startswith("#") else l for l in open(md).read().strip().splitlines())
        shot = os.path.join(SHOTS, f"level{n:02d}.png")
        if os.path.exists(shot):
            out = os.path.join(IMG, f"level{n:02d}.png")
            if shutil.which("convert"):
                subprocess.run(["convert", shot, "-resize", "270x", out], check=True)
            else:
                shutil.copyfile(shot, out)
        img = f"img/levels/level{n:02d}.png"
        if os.path.exists(os.path.join(ROOT, "docs", img)):
            text += f"\n\n<img src=\"{img}\" alt=\"Opening view of level {n}\" width=\"270\">"
        parts.append(text + "\n")
    with open(os.path.join(ROOT, "docs", "levels.md"), "w") as f:
        f.write("\n".join(parts))


if __name__ == "__main__":
    main()
