#!/usr/bin/env python3
"""Writes the intro scene's content and the first squad's skeletons (standard library only).

Run from anywhere: python3 content/tools/make_intro.py. Running it again writes the same bytes.
  skeletons/intro-character.json   "Opening Character" (once) and "Idle Character" (loop)
  skeletons/intro-background.json  "Opening Bacground" (once) and "Idle Background" (loop)
  skeletons/unit-Hero1.json, unit-Captain1.json, unit-Troop1.json   small shape rigs with "Idle"
  sounds/intro.wav                 the intro's rising chord
"""
import json
import math
import os
import struct
import wave

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")


def write_json(rel, doc):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(doc, f, indent=1)
        f.write("\n")


def rect(x, y, w, h, color, rotation=0):
    return {"type": "rect", "x": x, "y": y, "width": w, "height": h, "color": color, "rotation": rotation}


def rounded(x, y, w, h, r, color):
    return {"type": "roundedRect", "x": x, "y": y, "width": w, "height": h, "radius": r, "color": color}


def circle(x, y, r, color):
    return {"type": "circle", "x": x, "y": y, "radius": r, "color": color}


def poly(points, color):
    return {"type": "polygon", "points": points, "color": color}


def skeleton(name, w, h, bones, parts, animations):
    """parts: list of (slot, bone, attachment dict); drawn back to front."""
    slots, skin = [], {}
    for slot, bone, att in parts:
        slots.append({"name": slot, "bone": bone, "attachment": slot})
        skin[slot] = {slot: att}
    return {"name": name, "width": w, "height": h, "bones": bones, "slots": slots,
            "skins": {"default": skin}, "animations": animations}


def intro_character():
    bones = [
        {"name": "root"},
        {"name": "body", "parent": "root", "y": 1.1},
        {"name": "head", "parent": "body", "y": 1.05},
        {"name": "arm", "parent": "body", "x": 0.55, "y": 0.55, "rotation": -20},
        {"name": "sword", "parent": "arm", "x": 0.45},
        {"name": "shield", "parent": "body", "x": -0.6, "y": 0.2},
    ]
    parts = [
        ("cape", "body", poly([-0.55, 0.8, 0.55, 0.8, 0.8, -1.0, -0.8, -1.0], "#6b1f2a")),
        ("legs", "body", rect(0, -0.85, 0.7, 0.6, "#2d2d44")),
        ("torso", "body", rounded(0, 0.15, 1.1, 1.3, 0.25, "#5b7fa8")),
        ("belt", "body", rect(0, -0.4, 1.1, 0.14, "#8a6a2f")),
        ("head", "head", circle(0, 0, 0.42, "#f2c29b")),
        ("helm", "head", poly([-0.46, 0.05, 0.46, 0.05, 0.3, 0.5, -0.3, 0.5], "#9aa7b4")),
        ("visor", "head", rect(0.12, -0.02, 0.5, 0.1, "#202020")),
        ("arm", "arm", rect(0.22, 0, 0.5, 0.22, "#5b7fa8")),
        ("blade", "sword", poly([0, -0.07, 1.5, -0.05, 1.7, 0, 1.5, 0.05, 0, 0.07], "#dfe6ee")),
        ("guard", "sword", rect(0, 0, 0.1, 0.45, "#c9a227")),
        ("shield", "shield", rounded(0, 0, 0.7, 0.95, 0.3, "#c9a227")),
        ("crest", "shield", circle(0, 0, 0.18, "#6b1f2a")),
    ]
    animations = {
        "Opening Character": {
            "duration": 1.6,
            "bones": {
                "root": {"translate": [{"time": 0, "x": 0, "y": -3.5}, {"time": 0.9, "x": 0, "y": 0.25}, {"time": 1.2, "x": 0, "y": 0}],
                         "scale": [{"time": 0, "x": 0.6, "y": 0.6}, {"time": 0.9, "x": 1.05, "y": 1.05}, {"time": 1.2, "x": 1, "y": 1}]},
                "arm": {"rotate": [{"time": 0, "angle": -60}, {"time": 1.0, "angle": -60}, {"time": 1.3, "angle": 70}, {"time": 1.6, "angle": 40}]},
            },
        },
        "Idle Character": {
            "duration": 2.0,
            "bones": {
                "body": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 1.0, "x": 0, "y": 0.06}, {"time": 2.0, "x": 0, "y": 0}]},
                "arm": {"rotate": [{"time": 0, "angle": 40}, {"time": 1.0, "angle": 46}, {"time": 2.0, "angle": 40}]},
                "head": {"rotate": [{"time": 0, "angle": 0}, {"time": 1.0, "angle": 3}, {"time": 2.0, "angle": 0}]},
            },
        },
    }
    return skeleton("intro-character", 3.6, 4.0, bones, parts, animations)


def intro_background():
    bones = [
        {"name": "root"},
        {"name": "sun", "parent": "root", "x": 3.4, "y": 1.2},
        {"name": "cloudA", "parent": "root", "x": -3.5, "y": 2.4},
        {"name": "cloudB", "parent": "root", "x": 2.0, "y": 2.9},
        {"name": "hills", "parent": "root", "y": -2.4},
        {"name": "tower", "parent": "hills", "x": -4.2, "y": 1.2},
    ]
    parts = [
        ("sky", "root", rect(0, 0, 19.2, 10.8, "#23304f")),
        ("glow", "root", rect(0, -1.6, 19.2, 3.2, "#3d4a72")),
        ("sun", "sun", circle(0, 0, 0.9, "#f2b35c")),
        ("cloudA", "cloudA", rounded(0, 0, 2.6, 0.6, 0.3, "#4a5784")),
        ("cloudB", "cloudB", rounded(0, 0, 3.2, 0.7, 0.35, "#4a5784")),
        ("farHills", "hills", poly([-9.6, -3, -9.6, 1.0, -6, 1.8, -2.5, 0.9, 1.5, 2.0, 5.5, 1.0, 9.6, 1.7, 9.6, -3], "#2a3a3f")),
        ("tower", "tower", rect(0, 0.9, 0.8, 2.6, "#1d2729")),
        ("towerTop", "tower", poly([-0.6, 2.2, 0.6, 2.2, 0, 3.1], "#1d2729")),
        ("nearHills", "hills", poly([-9.6, -3, -9.6, -0.2, -4.5, 0.6, 0, -0.1, 4.5, 0.7, 9.6, -0.1, 9.6, -3], "#172022")),
    ]
    animations = {
        "Opening Bacground": {
            "duration": 1.6,
            "bones": {
                "sun": {"translate": [{"time": 0, "x": 0, "y": -2.4}, {"time": 1.6, "x": 0, "y": 0}]},
                "hills": {"translate": [{"time": 0, "x": 0, "y": -0.8}, {"time": 1.2, "x": 0, "y": 0}]},
            },
            "slots": {
                "sky": {"color": [{"time": 0, "color": "#000000ff"}, {"time": 1.2, "color": "#ffffffff"}]},
                "glow": {"color": [{"time": 0, "color": "#000000ff"}, {"time": 1.2, "color": "#ffffffff"}]},
            },
        },
        "Idle Background": {
            "duration": 8.0,
            "bones": {
                "cloudA": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 4.0, "x": 0.8, "y": 0}, {"time": 8.0, "x": 0, "y": 0}]},
                "cloudB": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 4.0, "x": -0.6, "y": 0}, {"time": 8.0, "x": 0, "y": 0}]},
                "sun": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": 4.0, "x": 1.05, "y": 1.05}, {"time": 8.0, "x": 1, "y": 1}]},
            },
        },
    }
    return skeleton("intro-background", 19.2, 10.8, bones, parts, animations)


def unit(name, body, trim, size):
    bones = [
        {"name": "root"},
        {"name": "body", "parent": "root", "y": 0.5 * size},
        {"name": "head", "parent": "body", "y": 0.55 * size},
    ]
    parts = [
        ("body", "body", rounded(0, 0, 0.6 * size, 0.7 * size, 0.15 * size, body)),
        ("trim", "body", rect(0, -0.1 * size, 0.6 * size, 0.1 * size, trim)),
        ("head", "head", circle(0, 0, 0.25 * size, "#f2c29b")),
    ]
    animations = {
        "Idle": {
            "duration": 1.0,
            "bones": {"body": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.5, "x": 0, "y": 0.04 * size}, {"time": 1.0, "x": 0, "y": 0}]}},
        },
    }
    return skeleton("unit-" + name, 0.8 * size, 1.4 * size, bones, parts, animations)


def intro_sound(path):
    rate = 22050
    notes = [(261.63, 0.0), (329.63, 0.12), (392.0, 0.24), (523.25, 0.36)]
    dur = 1.4
    n = int(rate * dur)
    samples = []
    for i in range(n):
        t = i / rate
        v = 0.0
        for freq, start in notes:
            if t >= start:
                u = t - start
                env = min(1.0, u / 0.01) * math.exp(-2.2 * u)
                v += 0.22 * env * (math.sin(2 * math.pi * freq * u) + 0.3 * math.sin(4 * math.pi * freq * u))
        left = dur - t
        if left < 0.1:
            v *= left / 0.1
        samples.append(max(-1.0, min(1.0, v)))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(s * 32767)) for s in samples))


def main():
    write_json("skeletons/intro-character.json", intro_character())
    write_json("skeletons/intro-background.json", intro_background())
    write_json("skeletons/unit-Hero1.json", unit("Hero1", "#5b7fa8", "#c9a227", 1.2))
    write_json("skeletons/unit-Captain1.json", unit("Captain1", "#3f8f6b", "#d8d8d8", 1.0))
    write_json("skeletons/unit-Troop1.json", unit("Troop1", "#7a6a5a", "#444444", 0.8))
    os.makedirs(os.path.join(ROOT, "sounds"), exist_ok=True)
    intro_sound(os.path.join(ROOT, "sounds", "intro.wav"))


if __name__ == "__main__":
    main()
