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
             "attempts that must fail) are in `tests/Levels.Tests/replays/`.\n"]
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
