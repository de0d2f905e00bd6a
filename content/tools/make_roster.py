#!/usr/bin/env python3
"""Writes the lobby roster screens' content (standard library only).

Run from anywhere: python3 content/tools/make_roster.py. Running it again writes the same bytes.
  skeletons/roster-<Id>.json    the heroes', captains' and troops' preview rigs: "Idle" (loop), "Happy",
                                "Attack Slash" and "Attack Thrust", coloured from data/unit_looks.json
  skeletons/fx-levelup.json     the level-up effect: a rising ring and sparks, one animation "LevelUp"
  images/ui/skill_<Id>_passive.png, skill_<Id>_active.png   the heroes' skill icons
  images/ui/slot_empty.png      an empty captain slot
  images/ui/badge_select.png    the gold ring round a selected badge (drawn nine-sliced, 28 px corners)
  images/ui/lock.png            the padlock over a locked badge
  images/ui/arrow_right.png, arrow_up.png, arrow_down.png   white chevrons (tinted where drawn)
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_images import png, cover, hex_colour, shade  # noqa: E402

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
LOOKS = json.load(open(os.path.join(ROOT, "data", "unit_looks.json"), encoding="utf-8"))
SIZES = {"Hero": 1.15, "Captain": 1.0, "Troop": 0.85}


def write_json(rel, doc):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(doc, f, indent=1)
        f.write("\n")


def r2(v):
    return round(v, 4)


def rect(x, y, w, h, color, rotation=0):
    return {"type": "rect", "x": r2(x), "y": r2(y), "width": r2(w), "height": r2(h), "color": color, "rotation": rotation}


def rounded(x, y, w, h, r, color):
    return {"type": "roundedRect", "x": r2(x), "y": r2(y), "width": r2(w), "height": r2(h), "radius": r2(r), "color": color}


def circle(x, y, r, color):
    return {"type": "circle", "x": r2(x), "y": r2(y), "radius": r2(r), "color": color}


def poly(points, color):
    return {"type": "polygon", "points": [r2(p) for p in points], "color": color}


def hexc(rgb, alpha=None):
    text = "#%02x%02x%02x" % tuple(max(0, min(255, int(c))) for c in rgb[:3])
    return text if alpha is None else text + "%02x" % alpha


def keys(kind, frames):
    out = []
    for frame in frames:
        t = frame[0]
        if kind == "rotate":
            out.append({"time": t, "angle": frame[1]})
        else:
            out.append({"time": t, "x": frame[1], "y": frame[2]})
    return out


def head_parts(style, s, skin, trim, body):
    """The head and its headgear, drawn on the head bone."""
    parts = [("head", "head", circle(0, 0, 0.25 * s, skin)),
             ("eyeL", "head", circle(-0.08 * s, 0.02 * s, 0.035 * s, "#2a2230")),
             ("eyeR", "head", circle(0.08 * s, 0.02 * s, 0.035 * s, "#2a2230"))]
    if style == "helm":
        parts.append(("helm", "head", poly([-0.28 * s, 0.02 * s, -0.26 * s, 0.2 * s, -0.12 * s, 0.3 * s, 0.12 * s, 0.3 * s,
                                            0.26 * s, 0.2 * s, 0.28 * s, 0.02 * s, 0.2 * s, 0.1 * s, -0.2 * s, 0.1 * s], trim)))
        parts.append(("visor", "head", rect(0, 0.1 * s, 0.42 * s, 0.05 * s, hexc(shade(hex_colour(trim), 0.7)))))
    elif style == "hood":
        parts.append(("hood", "head", poly([-0.3 * s, -0.12 * s, -0.28 * s, 0.2 * s, 0, 0.36 * s, 0.28 * s, 0.2 * s,
                                            0.3 * s, -0.12 * s, 0.2 * s, 0.12 * s, -0.2 * s, 0.12 * s], body)))
    elif style == "horned":
        parts.append(("hornL", "head", poly([-0.18 * s, 0.16 * s, -0.36 * s, 0.42 * s, -0.08 * s, 0.22 * s], trim)))
        parts.append(("hornR", "head", poly([0.18 * s, 0.16 * s, 0.36 * s, 0.42 * s, 0.08 * s, 0.22 * s], trim)))
        parts.append(("cap", "head", poly([-0.26 * s, 0.08 * s, -0.2 * s, 0.22 * s, 0.2 * s, 0.22 * s, 0.26 * s, 0.08 * s], body)))
    return parts


def unit_rig(unit_id, look):
    kind = "Hero" if unit_id.startswith("Hero") else "Captain" if unit_id.startswith("Captain") else "Troop"
    s = SIZES[kind]
    body, trim, skin = look["body"], look["trim"], look["skin"]
    dark = hexc(shade(hex_colour(body), 0.62))
    steel = "#dfe6f0"
    bones = [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": r2(0.42 * s)},
        {"name": "legL", "parent": "hip", "x": r2(-0.13 * s)},
        {"name": "legR", "parent": "hip", "x": r2(0.13 * s)},
        {"name": "torso", "parent": "hip", "y": r2(0.06 * s)},
        {"name": "head", "parent": "torso", "y": r2(0.66 * s)},
        {"name": "armL", "parent": "torso", "x": r2(-0.3 * s), "y": r2(0.42 * s)},
        {"name": "armR", "parent": "torso", "x": r2(0.3 * s), "y": r2(0.42 * s)},
        {"name": "weapon", "parent": "armR", "y": r2(-0.34 * s), "rotation": 150},
    ]
    parts = [("shadow", "root", rounded(0, 0.02 * s, 0.8 * s, 0.1 * s, 0.05 * s, "#00000055"))]
    if look.get("extra") == "cape":
        parts.append(("cape", "torso", poly([-0.3 * s, 0.5 * s, 0.3 * s, 0.5 * s, 0.42 * s, -0.18 * s, -0.42 * s, -0.18 * s],
                                            hexc(shade(hex_colour(trim), 0.55)))))
    parts += [
        ("legL", "legL", rounded(0, -0.2 * s, 0.16 * s, 0.42 * s, 0.06 * s, dark)),
        ("legR", "legR", rounded(0, -0.2 * s, 0.16 * s, 0.42 * s, 0.06 * s, dark)),
        ("armL", "armL", rounded(0, -0.16 * s, 0.14 * s, 0.38 * s, 0.07 * s, body)),
        ("torso", "torso", rounded(0, 0.26 * s, 0.62 * s, 0.66 * s, 0.16 * s, body)),
        ("belt", "torso", rect(0, 0.02 * s, 0.62 * s, 0.09 * s, trim)),
        ("chest", "torso", poly([-0.14 * s, 0.5 * s, 0.14 * s, 0.5 * s, 0, 0.26 * s], trim)),
        ("shield", "armL", rounded(-0.04 * s, -0.3 * s, 0.3 * s, 0.38 * s, 0.12 * s, hexc(shade(hex_colour(trim), 0.85)))),
        ("shieldBoss", "armL", circle(-0.04 * s, -0.3 * s, 0.06 * s, body)),
    ]
    parts += head_parts(look.get("head", "helm"), s, skin, trim, body)
    if look.get("extra") == "plume":
        parts.append(("plume", "head", poly([0, 0.28 * s, 0.22 * s, 0.52 * s, 0.06 * s, 0.5 * s, -0.1 * s, 0.34 * s], trim)))
    parts += [
        ("blade", "weapon", poly([-0.045 * s, 0, 0.045 * s, 0, 0.03 * s, -0.6 * s, 0, -0.7 * s, -0.03 * s, -0.6 * s], steel)),
        ("guard", "weapon", rect(0, 0, 0.22 * s, 0.05 * s, trim)),
        ("armR", "armR", rounded(0, -0.16 * s, 0.14 * s, 0.38 * s, 0.07 * s, body)),
        ("hand", "armR", circle(0, -0.34 * s, 0.07 * s, skin)),
    ]
    b = 0.035 * s
    animations = {
        "Idle": {"duration": 1.2, "bones": {
            "torso": {"translate": keys("t", [(0, 0, 0), (0.6, 0, b), (1.2, 0, 0)]),
                      "scale": keys("s", [(0, 1, 1), (0.6, 1.02, 0.98), (1.2, 1, 1)])},
            "armR": {"rotate": keys("rotate", [(0, 20), (0.6, 26), (1.2, 20)])},
            "armL": {"rotate": keys("rotate", [(0, -6), (0.6, -2), (1.2, -6)])},
        }},
        "Happy": {"duration": 0.6, "bones": {
            "hip": {"translate": keys("t", [(0, 0, 0), (0.15, 0, -0.05 * s), (0.32, 0, 0.28 * s), (0.5, 0, 0), (0.6, 0, 0)])},
            "armR": {"rotate": keys("rotate", [(0, 20), (0.3, 160), (0.6, 20)])},
            "armL": {"rotate": keys("rotate", [(0, -6), (0.3, -140), (0.6, -6)])},
            "head": {"rotate": keys("rotate", [(0, 0), (0.3, 8), (0.6, 0)])},
        }},
        "Attack Slash": {"duration": 0.7, "bones": {
            "armR": {"rotate": keys("rotate", [(0, 20), (0.25, 150), (0.4, -20), (0.7, 20)])},
            "torso": {"rotate": keys("rotate", [(0, 0), (0.25, 8), (0.4, -10), (0.7, 0)])},
            "hip": {"translate": keys("t", [(0, 0, 0), (0.4, 0.08 * s, 0), (0.7, 0, 0)])},
        }},
        "Attack Thrust": {"duration": 0.6, "bones": {
            "armR": {"rotate": keys("rotate", [(0, 20), (0.2, 40), (0.32, 85), (0.6, 20)])},
            "hip": {"translate": keys("t", [(0, 0, 0), (0.2, -0.06 * s, 0), (0.32, 0.16 * s, 0), (0.6, 0, 0)])},
            "armL": {"rotate": keys("rotate", [(0, -6), (0.32, 20), (0.6, -6)])},
        }},
    }
    slots, skin_map = [], {}
    for slot, bone, att in parts:
        slots.append({"name": slot, "bone": bone, "attachment": slot})
        skin_map[slot] = {slot: att}
    return {"name": "roster-" + unit_id, "width": r2(1.2 * s), "height": r2(1.7 * s), "bones": bones, "slots": slots,
            "skins": {"default": skin_map}, "animations": animations}


def levelup_fx():
    """A golden ring rising around the character's feet and sparks climbing past it."""
    bones = [{"name": "root"}, {"name": "ring", "parent": "root", "y": 0.1}, {"name": "glow", "parent": "root", "y": 0.8}]
    slots, skin = [], {}

    def add(slot, bone, att, color=None):
        entry = {"name": slot, "bone": bone, "attachment": slot}
        if color:
            entry["color"] = color
        slots.append(entry)
        skin[slot] = {slot: att}

    add("glow", "glow", rounded(0, 0, 1.1, 1.7, 0.5, "#ffe28a40"))
    ring_points = []
    for i in range(24):
        a = 2 * math.pi * i / 24
        ring_points += [0.7 * math.cos(a), 0.2 * math.sin(a)]
    add("ringOuter", "ring", poly(ring_points, "#ffd24a"))
    inner = []
    for i in range(24):
        a = 2 * math.pi * i / 24
        inner += [0.6 * math.cos(a), 0.15 * math.sin(a)]
    add("ringInner", "ring", poly(inner, "#fff4c0"))
    anim_bones = {
        "ring": {"translate": keys("t", [(0, 0, 0), (1.0, 0, 1.5)]), "scale": keys("s", [(0, 0.6, 0.6), (0.3, 1.1, 1.1), (1.0, 0.8, 0.8)])},
        "glow": {"scale": keys("s", [(0, 0.4, 0.2), (0.25, 1, 1), (1.0, 1.1, 1.2)])},
    }
    anim_slots = {
        "ringOuter": {"color": [{"time": 0, "color": "#ffffff00"}, {"time": 0.15, "color": "#ffffffff"}, {"time": 1.0, "color": "#ffffff00"}]},
        "ringInner": {"color": [{"time": 0, "color": "#ffffff00"}, {"time": 0.15, "color": "#ffffffcc"}, {"time": 1.0, "color": "#ffffff00"}]},
        "glow": {"color": [{"time": 0, "color": "#ffffff00"}, {"time": 0.25, "color": "#ffffffff"}, {"time": 1.0, "color": "#ffffff00"}]},
    }
    for i in range(8):
        name = "spark%d" % i
        x = -0.55 + 1.1 * i / 7
        bones.append({"name": name, "parent": "root", "x": r2(x), "y": 0.1})
        size = 0.05 + 0.03 * (i % 3)
        add(name, name, poly([0, size * 2, size, 0, 0, -size * 2, -size, 0], "#fff2a8"))
        start = 0.08 * (i % 4)
        height = 1.3 + 0.35 * ((i * 5) % 3)
        anim_bones[name] = {"translate": keys("t", [(0, 0, 0), (start, 0, 0), (1.0, r2(0.1 * math.sin(i)), r2(height))]),
                            "rotate": keys("rotate", [(0, 0), (1.0, 180 if i % 2 else -180)])}
        anim_slots[name] = {"color": [{"time": 0, "color": "#ffffff00"}, {"time": r2(start + 0.1), "color": "#ffffffff"},
                                      {"time": 1.0, "color": "#ffffff00"}]}
    return {"name": "fx-levelup", "width": 1.6, "height": 2.2, "bones": bones, "slots": slots,
            "skins": {"default": skin}, "animations": {"LevelUp": {"duration": 1.0, "bones": anim_bones, "slots": anim_slots}}}


def icon(path, base, glyph):
    """A rounded square skill icon: a gradient of the base colour, a bright rim and a white glyph."""
    size = 96
    top, bottom = shade(base, 1.25), shade(base, 0.6)

    def pixel(x, y):
        u, v = x / size, y / size
        d = min(x, y, size - x, size - y)
        r = 18
        cx, cy = min(max(x, r), size - r), min(max(y, r), size - r)
        inside = r - math.hypot(x - cx, y - cy)
        a = cover(inside)
        if a <= 0:
            return (0, 0, 0, 0)
        col = tuple(top[i] * (1 - v) + bottom[i] * v for i in range(3))
        if inside < 4:
            col = tuple(min(255, c * 0.5 + 200 * 0.5) for c in col)
        g = glyph(u - 0.5, v - 0.5)
        if g > 0:
            col = tuple(c * (1 - g) + 255 * g for c in col)
        return (*col, 255 * a)

    png(path, size, size, pixel)


def shield_glyph(x, y):
    inside = abs(x) < 0.24 and -0.26 < y < 0.08 or (y >= 0.08 and abs(x) < 0.24 * (1 - (y - 0.08) / 0.22))
    return 1.0 if inside and not (abs(x) < 0.14 and -0.16 < y < 0.02) else (0.55 if inside else 0)


def burst_glyph(x, y):
    a = math.atan2(y, x)
    r = math.hypot(x, y)
    edge = 0.16 + 0.14 * abs(math.cos(4 * a))
    return 1.0 if r < edge else 0


def heart_glyph(x, y):
    x, y = x * 1.6, -y * 1.6 + 0.1
    v = (x * x + y * y - 0.16) ** 3 - x * x * y ** 3 * 0.9
    return 1.0 if v < 0 else 0


def bolt_glyph(x, y):
    pts = [(0.06, -0.32), (-0.16, 0.04), (0.0, 0.04), (-0.06, 0.32), (0.16, -0.06), (0.0, -0.06)]
    inside = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]
        xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return 1.0 if inside else 0


def empty_slot(path):
    """A dark rounded slot with a dashed rim and a faint plus."""
    size = 128

    def pixel(x, y):
        r = 22
        cx, cy = min(max(x, r), size - r), min(max(y, r), size - r)
        inside = r - math.hypot(x - cx, y - cy)
        a = cover(inside)
        if a <= 0:
            return (0, 0, 0, 0)
        col = (30, 36, 56)
        if inside < 5:
            dash = int((x + y) / 10) % 2 == 0
            col = (96, 108, 148) if dash else (46, 54, 80)
        u, v = abs(x - size / 2), abs(y - size / 2)
        if (u < 5 and v < 26) or (v < 5 and u < 26):
            col = (80, 92, 128)
        return (*col, 235 * a)

    png(path, size, size, pixel)


def select_ring(path):
    """A gold rounded ring with a soft outer glow, transparent inside."""
    size, r = 96, 24

    def pixel(x, y):
        cx, cy = min(max(x, r + 6), size - r - 6), min(max(y, r + 6), size - r - 6)
        d = math.hypot(x - cx, y - cy) - r
        ring = cover(3.5 - abs(d))
        glow = max(0.0, 1 - abs(d) / 7) ** 2 * 0.55
        a = max(ring, glow)
        if a <= 0:
            return (0, 0, 0, 0)
        col = (255, 214, 90) if ring > 0 else (255, 190, 60)
        return (*col, 255 * a)

    png(path, size, size, pixel)


def padlock(path):
    size = 64

    def pixel(x, y):
        u, v = x - 32, y - 32
        body = abs(u) < 16 and -2 < v < 22
        shackle = abs(math.hypot(u, v + 4) - 11) < 3.5 and v < -2
        hole = math.hypot(u, v - 8) < 4 or (abs(u) < 1.8 and 8 < v < 16)
        if body and not hole:
            return (226, 230, 240, 255)
        if shackle:
            return (200, 206, 220, 255)
        return (0, 0, 0, 0)

    png(path, size, size, pixel)


def chevron(path, direction):
    """A thick white chevron pointing right, up or down, with soft edges."""
    size = 48

    def pixel(x, y):
        u, v = x - 24, y - 24
        if direction == "up":
            u, v = -v, u
        elif direction == "down":
            u, v = v, u
        # distance to the two strokes of ">" meeting at (10, 0)
        best = 1e9
        for sy in (1, -1):
            ax, ay, bx, by = -8.0, sy * 16.0, 10.0, 0.0
            t = max(0.0, min(1.0, ((u - ax) * (bx - ax) + (v - ay) * (by - ay)) / ((bx - ax) ** 2 + (by - ay) ** 2)))
            best = min(best, math.hypot(u - (ax + t * (bx - ax)), v - (ay + t * (by - ay))))
        a = cover(5.0 - best)
        return (255, 255, 255, 255 * a) if a > 0 else (0, 0, 0, 0)

    png(path, size, size, pixel)


HERO_ICONS = {
    "Hero1": ((shield_glyph, (70, 110, 200)), (burst_glyph, (200, 120, 40))),
    "Hero2": ((heart_glyph, (60, 160, 120)), (bolt_glyph, (150, 80, 200))),
}


def main():
    for unit_id in sorted(LOOKS):
        if unit_id.startswith(("Hero", "Captain", "Troop")):
            write_json("skeletons/roster-%s.json" % unit_id, unit_rig(unit_id, LOOKS[unit_id]))
    write_json("skeletons/fx-levelup.json", levelup_fx())
    out = os.path.join(ROOT, "images", "ui")
    for hero, ((passive, pc), (active, ac)) in sorted(HERO_ICONS.items()):
        icon(os.path.join(out, "skill_%s_passive.png" % hero), pc, passive)
        icon(os.path.join(out, "skill_%s_active.png" % hero), ac, active)
    empty_slot(os.path.join(out, "slot_empty.png"))
    select_ring(os.path.join(out, "badge_select.png"))
    padlock(os.path.join(out, "lock.png"))
    for direction in ("right", "up", "down"):
        chevron(os.path.join(out, "arrow_%s.png" % direction), direction)


if __name__ == "__main__":
    main()
