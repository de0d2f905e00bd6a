#!/usr/bin/env python3
"""Writes the looks of the room objects: the iron cage, the stone statue and the hooded recruiter (skeletons/)."""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "skeletons")


def rect(x, y, w, h, color="#ffffff", kind="rect", radius=0.0):
    a = {"type": kind, "x": x, "y": y, "width": w, "height": h, "color": color}
    if radius:
        a["radius"] = radius
    return a


def circle(x, y, r, color="#ffffff"):
    return {"type": "circle", "x": x, "y": y, "radius": r, "color": color}


def skeleton(name, width, height, parts, animations):
    bones = [{"name": "root"}] + [{"name": b, "parent": "root"} for b in sorted({p[1] for p in parts})]
    slots, skin = [], {}
    for slot, bone, color, attachment in parts:
        slots.append({"name": slot, "bone": bone, "color": color, "attachment": slot})
        skin[slot] = {slot: attachment}
    return {"name": name, "width": width, "height": height, "bones": bones, "slots": slots,
            "skins": {"default": skin}, "animations": animations}


def cage():
    parts = [
        ("shadow", "base", "#00000055", rect(0, 0.05, 1.5, 0.25, kind="roundedRect", radius=0.12)),
        ("floor", "base", "#4a4f5aff", rect(0, 0.12, 1.4, 0.18)),
    ]
    # Small caged figures: heads and bodies in squad colours.
    for i, (x, c) in enumerate([(-0.38, "#d9a441"), (0.0, "#6fa8dc"), (0.38, "#93c47d")]):
        parts.append((f"body{i}", "figures", c + "ff", rect(x, 0.45, 0.26, 0.36, kind="roundedRect", radius=0.08)))
        parts.append((f"head{i}", "figures", "#f1d3b0ff", circle(x, 0.75, 0.11)))
    parts.append(("roof", "base", "#5b6270ff", rect(0, 1.42, 1.5, 0.14)))
    for i in range(6):
        parts.append((f"bar{i}", "bars", "#8b93a3ff", rect(-0.625 + i * 0.25, 0.78, 0.06, 1.2)))
    parts.append(("lock", "bars", "#e0b44cff", rect(0, 0.8, 0.16, 0.16, kind="roundedRect", radius=0.04)))
    bars = {f"bar{i}": {"color": [{"time": 0, "color": "#8b93a3ff"}, {"time": 0.5, "color": "#8b93a300"}]} for i in range(6)}
    bars["lock"] = {"color": [{"time": 0, "color": "#e0b44cff"}, {"time": 0.2, "color": "#e0b44c00"}]}
    gone = {f"bar{i}": {"color": [{"time": 0, "color": "#8b93a300"}]} for i in range(6)}
    gone["lock"] = {"color": [{"time": 0, "color": "#e0b44c00"}]}
    empty = dict(gone)
    for i in range(3):
        empty[f"body{i}"] = {"color": [{"time": 0, "color": "#00000000"}]}
        empty[f"head{i}"] = {"color": [{"time": 0, "color": "#00000000"}]}
    animations = {
        "Prison Break": {"duration": 0.6, "bones": {"bars": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.5, "x": 0, "y": 0.5}]}},
                         "slots": bars},
        "Prison Break Idle": {"duration": 1.0, "bones": {"figures": {"translate": [
            {"time": 0, "x": 0, "y": 0}, {"time": 0.5, "x": 0, "y": 0.05}, {"time": 1.0, "x": 0, "y": 0}]}}, "slots": gone},
        "Prison Break Idle Empty": {"duration": 0.1, "slots": empty},
    }
    return skeleton("prison_cage", 1.5, 1.6, parts, animations)


def statue():
    parts = [
        ("shadow", "base", "#00000055", rect(0, 0.05, 1.2, 0.22, kind="roundedRect", radius=0.1)),
        ("plinth", "base", "#7d7f86ff", rect(0, 0.2, 1.0, 0.3)),
        ("column", "base", "#a3a5acff", rect(0, 0.75, 0.6, 0.8, kind="roundedRect", radius=0.08)),
        ("head", "base", "#b7b9c0ff", circle(0, 1.35, 0.26)),
        ("rune", "rune", "#5fb4ffff", rect(0, 0.78, 0.22, 0.34, kind="roundedRect", radius=0.1)),
    ]
    animations = {"Idle": {"duration": 1.6, "slots": {"rune": {"color": [
        {"time": 0, "color": "#5fb4ffff"}, {"time": 0.8, "color": "#5fb4ff66"}, {"time": 1.6, "color": "#5fb4ffff"}]}}}}
    return skeleton("skill_statue", 1.2, 1.7, parts, animations)


def recruiter():
    parts = [
        ("shadow", "base", "#00000055", rect(0, 0.05, 1.1, 0.22, kind="roundedRect", radius=0.1)),
        ("pole", "banner", "#6b4a2bff", rect(0.45, 0.85, 0.07, 1.6)),
        ("flag", "banner", "#3f9d5aff", rect(0.7, 1.35, 0.45, 0.5)),
        ("emblem", "banner", "#f2e6a0ff", circle(0.7, 1.37, 0.1)),
        ("robe", "body", "#4b3b6bff", {"type": "polygon", "points": [-0.35, 0.1, 0.3, 0.1, 0.12, 0.95, -0.17, 0.95], "color": "#ffffff"}),
        ("hood", "body", "#3a2d55ff", circle(-0.02, 1.08, 0.22)),
        ("face", "body", "#1b1626ff", circle(0.02, 1.05, 0.11)),
    ]
    animations = {"Idle": {"duration": 1.4, "bones": {"banner": {"rotate": [
        {"time": 0, "angle": 0}, {"time": 0.7, "angle": 3}, {"time": 1.4, "angle": 0}]}}}}
    return skeleton("npc_captain", 1.4, 1.8, parts, animations)


def main():
    for data in (cage(), statue(), recruiter()):
        with open(os.path.join(OUT, data["name"] + ".json"), "w", encoding="utf-8") as f:
            json.dump(data, f, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
