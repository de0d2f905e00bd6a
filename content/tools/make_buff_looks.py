#!/usr/bin/env python3
"""Writes the buff looks (skeletons/buff-*.json): a unit one high with its feet at the origin; each buff's object is
scaled to its unit's body when the buff is put on, so the looks fit every unit.

  buff-stun   three yellow stars circling above the head (looping "Stun")
  buff-heal   green sparks rising from the feet past the head (one-shot "Heal", 0.9 s)
  buff-ring   a warm ring of light under the feet, pulsing and turning (looping "Damage" red-orange, "Speed" amber)
  skill-ring  the hero's skill whirl: a gold ring of sparks sweeping round the feet with a swelling glow (looping "Skill")
"""
import json
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "skeletons")


def r3(v):
    return round(v, 4)


def star(outer, inner, points=5):
    """A star as a fan from its centre: the centre first, then outer and inner corners, closed."""
    pts = [0.0, 0.0]
    for i in range(points * 2 + 1):
        a = math.pi / 2 + i * math.pi / points
        r = outer if i % 2 == 0 else inner
        pts += [r3(math.cos(a) * r), r3(math.sin(a) * r)]
    return {"type": "polygon", "points": pts, "color": "#ffffff"}


def circle(r, x=0.0, y=0.0):
    return {"type": "circle", "x": x, "y": y, "radius": r, "color": "#ffffff"}


def rect(w, h, x=0.0, y=0.0, rotation=0.0):
    a = {"type": "rect", "x": x, "y": y, "width": w, "height": h, "color": "#ffffff"}
    if rotation:
        a["rotation"] = rotation
    return a


def skeleton(name, bones, slots, skins, animations):
    return {"name": name, "width": 1.0, "height": 1.3, "bones": [{"name": "root"}] + bones, "slots": slots,
            "skins": {"default": skins}, "animations": animations}


def stun():
    period, keys, cy, rx, ry = 1.2, 12, 1.24, 0.34, 0.09
    bones, slots, skins, anim_bones, anim_slots = [], [], {}, {}, {}
    for s in range(3):
        bone = f"star{s}"
        bones.append({"name": bone, "parent": "root"})
        slots.append({"name": f"{bone}-glow", "bone": bone, "color": "#fff3a040", "attachment": "glow"})
        slots.append({"name": bone, "bone": bone, "color": "#ffd23cff", "attachment": "star"})
        skins[f"{bone}-glow"] = {"glow": circle(0.1)}
        skins[bone] = {"star": star(0.1, 0.043)}
        translate, scale, rotate, colour = [], [], [], []
        for k in range(keys + 1):
            t = period * k / keys
            a = 2 * math.pi * (k / keys + s / 3)
            x, y = math.cos(a) * rx, math.sin(a) * ry
            # Nearer (lower on the ellipse) is bigger and brighter; behind the head it dims.
            depth = (1 - math.sin(a)) / 2
            translate.append({"time": r3(t), "x": r3(x), "y": r3(cy + y)})
            scale.append({"time": r3(t), "x": r3(0.8 + 0.35 * depth), "y": r3(0.8 + 0.35 * depth)})
            alpha = int(150 + 105 * depth)
            colour.append({"time": r3(t), "color": f"#ffd23c{alpha:02x}"})
        for k in range(3):
            rotate.append({"time": r3(period * k / 2), "angle": -180 * k})
        anim_bones[bone] = {"translate": translate, "scale": scale, "rotate": rotate}
        anim_slots[bone] = {"color": colour}
    return skeleton("buff-stun", bones, slots, skins, {"Stun": {"duration": period, "bones": anim_bones, "slots": anim_slots}})


def heal():
    duration = 0.9
    sparks = [(-0.26, 0.0, 0.55), (0.2, 0.08, 0.6), (-0.05, 0.15, 0.5), (0.3, 0.3, 0.45), (-0.32, 0.35, 0.45), (0.04, 0.42, 0.45)]
    bones, slots, skins, anim_bones, anim_slots = [], [], {}, {}, {}
    for i, (x, delay, life) in enumerate(sparks):
        bone = f"spark{i}"
        bones.append({"name": bone, "parent": "root"})
        slots.append({"name": f"{bone}-glow", "bone": bone, "color": "#7dff9a00", "attachment": "glow"})
        slots.append({"name": f"{bone}-a", "bone": bone, "color": "#59e07a00", "attachment": "bar"})
        slots.append({"name": f"{bone}-b", "bone": bone, "color": "#59e07a00", "attachment": "bar"})
        skins[f"{bone}-glow"] = {"glow": circle(0.09)}
        skins[f"{bone}-a"] = {"bar": rect(0.15, 0.05)}
        skins[f"{bone}-b"] = {"bar": rect(0.05, 0.15)}
        start, end = delay, min(delay + life, duration)
        sway = 0.05 if i % 2 == 0 else -0.05
        anim_bones[bone] = {
            "translate": [{"time": 0, "x": x, "y": 0.1}, {"time": r3(start), "x": x, "y": 0.1},
                          {"time": r3((start + end) / 2), "x": r3(x + sway), "y": 0.65},
                          {"time": r3(end), "x": x, "y": 1.25}],
            "scale": [{"time": r3(start), "x": 0.6, "y": 0.6}, {"time": r3(start + 0.1), "x": 1.2, "y": 1.2},
                      {"time": r3(end), "x": 0.7, "y": 0.7}],
        }
        fade = [{"time": 0, "color": "#59e07a00"}, {"time": r3(start), "color": "#59e07a00"},
                {"time": r3(start + 0.08), "color": "#59e07aff"}, {"time": r3(end - 0.15), "color": "#8dffaaff"},
                {"time": r3(end), "color": "#8dffaa00"}]
        glow = [{"time": 0, "color": "#7dff9a00"}, {"time": r3(start), "color": "#7dff9a00"},
                {"time": r3(start + 0.08), "color": "#7dff9a66"}, {"time": r3(end), "color": "#7dff9a00"}]
        anim_slots[f"{bone}-a"] = {"color": fade}
        anim_slots[f"{bone}-b"] = {"color": fade}
        anim_slots[f"{bone}-glow"] = {"color": glow}
    return skeleton("buff-heal", bones, slots, skins, {"Heal": {"duration": duration, "bones": anim_bones, "slots": anim_slots}})


def ring():
    period, dots, rx, ry = 1.6, 16, 0.46, 0.15
    bones = [{"name": "floor", "parent": "root", "y": 0.02}]
    slots = [{"name": "halo", "bone": "floor", "color": "#ff8a3d40", "attachment": "halo"}]
    skins = {"halo": {"halo": {"type": "polygon", "points": ellipse(rx + 0.06, ry + 0.03, 24), "color": "#ffffff"}}}
    anims = {"Damage": ({"dot": "#ff6a3c", "halo": "#ff8a3d"}), "Speed": ({"dot": "#ffc23c", "halo": "#ffd36b"})}
    anim_bones = {}
    for d in range(dots):
        bone = f"dot{d}"
        bones.append({"name": bone, "parent": "floor"})
        slots.append({"name": bone, "bone": bone, "color": "#ff6a3cff", "attachment": "dot"})
        skins[bone] = {"dot": circle(0.035)}
        translate = []
        for k in range(9):
            t = period * k / 8
            a = 2 * math.pi * (d / dots + k / 8 / 2)
            translate.append({"time": r3(t), "x": r3(math.cos(a) * rx), "y": r3(math.sin(a) * ry)})
        anim_bones[bone] = {"translate": translate}
    animations = {}
    for name, colours in anims.items():
        slot_tl = {"halo": {"color": [{"time": 0, "color": colours["halo"] + "30"}, {"time": period / 2, "color": colours["halo"] + "60"},
                                      {"time": period, "color": colours["halo"] + "30"}]}}
        for d in range(dots):
            bright = "ff" if d % 2 == 0 else "b0"
            slot_tl[f"dot{d}"] = {"color": [{"time": 0, "color": colours["dot"] + bright}]}
        animations[name] = {"duration": period, "bones": anim_bones, "slots": slot_tl}
    return skeleton("buff-ring", bones, slots, skins, animations)


def skill_ring():
    period, dots, rx, ry = 0.3, 12, 0.62, 0.2
    bones = [{"name": "floor", "parent": "root", "y": 0.03}]
    slots = [{"name": "glow", "bone": "floor", "color": "#ffd45a40", "attachment": "glow"}]
    skins = {"glow": {"glow": {"type": "polygon", "points": ellipse(rx + 0.1, ry + 0.04, 28), "color": "#ffffff"}}}
    anim_bones = {"floor": {"scale": [{"time": 0, "x": 0.9, "y": 0.9}, {"time": period / 2, "x": 1.06, "y": 1.06},
                                      {"time": period, "x": 0.9, "y": 0.9}]}}
    anim_slots = {"glow": {"color": [{"time": 0, "color": "#ffd45a20"}, {"time": period / 2, "color": "#ffd45a50"},
                                     {"time": period, "color": "#ffd45a20"}]}}
    for d in range(dots):
        bone = f"spark{d}"
        bones.append({"name": bone, "parent": "floor"})
        # Sparks trail in a comet: the leading ones large and white-gold, the tail small and deep gold.
        lead = d / (dots - 1)
        colour = "#fff2b0ff" if lead > 0.8 else ("#ffd45aff" if lead > 0.4 else "#e0a030c0")
        slots.append({"name": bone, "bone": bone, "color": colour, "attachment": "spark"})
        skins[bone] = {"spark": circle(r3(0.025 + 0.035 * lead))}
        translate = []
        for k in range(9):
            t = period * k / 8
            a = 2 * math.pi * (k / 8) + lead * math.pi * 1.4
            translate.append({"time": r3(t), "x": r3(math.cos(a) * rx), "y": r3(math.sin(a) * ry)})
        anim_bones[bone] = {"translate": translate}
    return skeleton("skill-ring", bones, slots, skins, {"Skill": {"duration": period, "bones": anim_bones, "slots": anim_slots}})


def ellipse(rx, ry, n):
    pts = [0.0, 0.0]
    for i in range(n + 1):
        a = 2 * math.pi * i / n
        pts += [r3(math.cos(a) * rx), r3(math.sin(a) * ry)]
    return pts


def main():
    for data in (stun(), heal(), ring(), skill_ring()):
        with open(os.path.join(OUT, data["name"] + ".json"), "w", encoding="utf-8") as f:
            json.dump(data, f, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
