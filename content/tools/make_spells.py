#!/usr/bin/env python3
"""Draws the spells' looks: the pictures of content/images/fx (the boss's red warning disc, the white shock ring, the
purple smoke ring) and the skeletons of content/skeletons: fx-slam (the hero's ground slam), fx-gravefall (the boss's
dark burst), fx-summon (the purple smoke the dead rise in), fx-arrows (the falling volley) and fx-guard (the cracked
shield above a recharging guard). Standard library only; run from anywhere, it writes next to itself:

    python3 content/tools/make_spells.py
"""
import json
import math
import os
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
IMAGES = os.path.join(CONTENT, "images", "fx")
SKELETONS = os.path.join(CONTENT, "skeletons")


def png(path, width, height, pixel):
    """Writes an RGBA PNG; pixel(x, y) gives (r, g, b, a) with y = 0 at the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(bytes(max(0, min(255, int(c))) for c in pixel(x + 0.5, y + 0.5)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


def clamp(v):
    return max(0.0, min(1.0, v))


SIZE = 256
HALF = SIZE / 2


def radial(fn):
    """A square picture whose pixel depends on the distance from its centre, 0 at the centre and 1 at the edge."""
    def pixel(x, y):
        return fn(math.hypot(x - HALF, y - HALF) / HALF, math.atan2(y - HALF, x - HALF))
    return pixel


def warning_disc(d, _):
    # A translucent red fill, darker toward the middle, inside a bright rim with a soft outer edge.
    if d > 1.0:
        return (0, 0, 0, 0)
    rim = clamp((d - 0.86) / 0.05) * clamp((1.0 - d) / 0.03)
    fill = 0.35 + 0.25 * d * d
    inner_ring = clamp(1.0 - abs(d - 0.55) / 0.025) * 0.5
    a = max(fill, rim, inner_ring)
    r = 235 if rim > 0.5 else 200
    g = 60 if rim > 0.5 else 30
    return (r, g, 30 + 20 * rim, 255 * a)


def shock_ring(d, _):
    # A white ring with a soft glow on both sides.
    band = math.exp(-((d - 0.9) / 0.05) ** 2)
    glow = 0.35 * math.exp(-((d - 0.85) / 0.14) ** 2)
    return (255, 255, 255, 255 * clamp(band + glow) * (1.0 if d <= 1.0 else 0.0))


def smoke_ring(d, angle):
    # A thick, lumpy purple ring: its thickness wavers with the angle like rolling smoke.
    wobble = 0.035 * math.sin(angle * 5) + 0.02 * math.sin(angle * 11 + 1.3)
    centre = 0.72 + wobble
    band = math.exp(-((d - centre) / 0.16) ** 2)
    light = clamp(1.0 - abs(d - centre) / 0.12)
    r, g, b = 120 + 80 * light, 50 + 40 * light, 170 + 60 * light
    return (r, g, b, 255 * clamp(band) * (1.0 if d <= 1.0 else 0.0))


def write_images():
    os.makedirs(IMAGES, exist_ok=True)
    png(os.path.join(IMAGES, "warning_disc.png"), SIZE, SIZE, radial(warning_disc))
    png(os.path.join(IMAGES, "shock_ring.png"), SIZE, SIZE, radial(shock_ring))
    png(os.path.join(IMAGES, "smoke_ring.png"), SIZE, SIZE, radial(smoke_ring))


def sprite(texture, diameter):
    return {"type": "sprite", "texture": "images/fx/" + texture, "pixelsPerUnit": SIZE / diameter}


def key(time, **values):
    return dict(time=time, **values)


def colour_keys(*pairs):
    return [key(t, color=c) for t, c in pairs]


def skeleton(name, size, bones, slots, attachments, animations):
    return {"name": name, "width": size, "height": size, "bones": [{"name": "root"}] + bones,
            "slots": slots, "skins": {"default": attachments}, "animations": animations}


def slam():
    """The slam: a flash on the ground and a white ring that races out to the area's edge (radius 2.5) and fades."""
    return skeleton(
        "fx-slam", 5.0,
        [{"name": "ring", "parent": "root"}, {"name": "flash", "parent": "root"}, {"name": "dust", "parent": "root"}],
        [{"name": "flash", "bone": "flash", "color": "#ffffff00", "attachment": "flash"},
         {"name": "dust", "bone": "dust", "color": "#d8d2c000", "attachment": "dust"},
         {"name": "ring", "bone": "ring", "color": "#ffffffff", "attachment": "ring"}],
        {"flash": {"flash": {"type": "circle", "radius": 1.0, "color": "#ffffff"}},
         "dust": {"dust": {"type": "circle", "radius": 2.3, "color": "#ffffff"}},
         "ring": {"ring": sprite("shock_ring.png", 5.0)}},
        {"impact": {
            "duration": 0.45,
            "bones": {
                "ring": {"scale": [key(0, x=0.15, y=0.15), key(0.3, x=1.0, y=1.0), key(0.45, x=1.08, y=1.08)]},
                "flash": {"scale": [key(0, x=0.4, y=0.4), key(0.15, x=1.2, y=1.2)]},
                "dust": {"scale": [key(0, x=0.3, y=0.3), key(0.45, x=1.0, y=1.0)]},
            },
            "slots": {
                "ring": {"color": colour_keys((0, "#ffffffff"), (0.25, "#ffffffe0"), (0.45, "#ffffff00"))},
                "flash": {"color": colour_keys((0, "#ffffffc0"), (0.15, "#fff4d000"))},
                "dust": {"color": colour_keys((0, "#d8d2c060"), (0.45, "#d8d2c000"))},
            }}})


def gravefall():
    """The boss's strike: a dark burst with red shards flung out from the disc's centre."""
    bones = [{"name": "burst", "parent": "root"}, {"name": "core", "parent": "root"}]
    slots = [{"name": "burst", "bone": "burst", "color": "#1a0d1ee0", "attachment": "burst"}]
    attachments = {"burst": {"burst": {"type": "circle", "radius": 1.5, "color": "#ffffff"}},
                   "core": {"core": {"type": "circle", "radius": 0.55, "color": "#ffffff"}}}
    anim_bones = {"burst": {"scale": [key(0, x=0.2, y=0.2), key(0.12, x=1.0, y=1.0), key(0.5, x=1.1, y=1.1)]},
                  "core": {"scale": [key(0, x=0.3, y=0.3), key(0.1, x=1.3, y=1.3), key(0.5, x=0.6, y=0.6)]}}
    anim_slots = {"burst": {"color": colour_keys((0, "#2a0f2ef0"), (0.2, "#1a0d1ed0"), (0.5, "#1a0d1e00"))},
                  "core": {"color": colour_keys((0, "#ff6040ff"), (0.15, "#c02020c0"), (0.5, "#60101000"))}}
    for i in range(8):
        angle = i * 45 + 22.5
        bones.append({"name": f"shard{i}", "parent": "root", "rotation": angle})
        slots.append({"name": f"shard{i}", "bone": f"shard{i}", "color": "#e03a2aff", "attachment": "shard"})
        anim_bones[f"shard{i}"] = {"translate": [key(0, x=0.2, y=0), key(0.35, x=1.45, y=0)],
                                   "scale": [key(0, x=0.5, y=1.0), key(0.15, x=1.2, y=1.0), key(0.35, x=0.6, y=0.6)]}
        anim_slots[f"shard{i}"] = {"color": colour_keys((0, "#ff5a3cff"), (0.25, "#c02a20c0"), (0.4, "#80101000"))}
    slots.append({"name": "core", "bone": "core", "color": "#ff5030ff", "attachment": "core"})
    attachments["shard"] = {"shard": {"type": "polygon", "points": [0, -0.09, 0.45, 0, 0, 0.09], "color": "#ffffff"}}
    for i in range(8):
        attachments[f"shard{i}"] = attachments["shard"]
    del attachments["shard"]
    return skeleton("fx-gravefall", 3.0, bones, slots, attachments,
                    {"impact": {"duration": 0.5, "bones": anim_bones, "slots": anim_slots}})


def summon():
    """The rising: a purple smoke ring swelling on the ground with a few puffs drifting up through it."""
    bones = [{"name": "ring", "parent": "root"}]
    slots = [{"name": "ring", "bone": "ring", "color": "#ffffffff", "attachment": "ring"}]
    attachments = {"ring": {"ring": sprite("smoke_ring.png", 2.4)}}
    anim_bones = {"ring": {"scale": [key(0, x=0.3, y=0.3), key(0.35, x=1.0, y=1.0), key(1.0, x=1.15, y=1.15)],
                           "rotate": [key(0, angle=0), key(1.0, angle=40)]}}
    anim_slots = {"ring": {"color": colour_keys((0, "#ffffff00"), (0.15, "#ffffffff"), (0.7, "#ffffffd0"), (1.0, "#ffffff00"))}}
    for i, (x, delay) in enumerate([(-0.45, 0.05), (0.1, 0.2), (0.5, 0.1), (-0.15, 0.35)]):
        name = f"puff{i}"
        bones.append({"name": name, "parent": "root", "x": x, "y": -0.1})
        slots.append({"name": name, "bone": name, "color": "#9a5ad000", "attachment": "puff"})
        attachments[name] = {"puff": {"type": "circle", "radius": 0.28, "color": "#ffffff"}}
        anim_bones[name] = {"translate": [key(0, x=0, y=0), key(delay, x=0, y=0), key(delay + 0.6, x=0, y=1.1)],
                            "scale": [key(0, x=0.4, y=0.4), key(delay + 0.6, x=1.3, y=1.3)]}
        anim_slots[name] = {"color": colour_keys((0, "#9a5ad000"), (delay, "#9a5ad0c0"), (delay + 0.6, "#6a3aa000"))}
    return skeleton("fx-summon", 2.6, bones, slots, attachments,
                    {"impact": {"duration": 1.0, "bones": anim_bones, "slots": anim_slots}})


ARROWS = [(-0.45, 0.0), (0.05, 0.06), (0.4, 0.03), (-0.15, 0.1), (0.25, 0.13)]


def arrows():
    """The volley: five arrows fall on the spot ("fall"), then strike in a puff of dust ("impact")."""
    bones, slots, attachments, fall_bones, fall_slots = [], [], {}, {}, {}
    impact_bones, impact_slots = {}, {}
    bones.append({"name": "dust", "parent": "root"})
    slots.append({"name": "dust", "bone": "dust", "color": "#d8c8a000", "attachment": "dust"})
    attachments["dust"] = {"dust": {"type": "circle", "radius": 0.8, "color": "#ffffff"}}
    impact_bones["dust"] = {"scale": [key(0, x=0.3, y=0.2), key(0.3, x=1.0, y=0.6)]}
    impact_slots["dust"] = {"color": colour_keys((0, "#d8c8a0a0"), (0.35, "#d8c8a000"))}
    for i, (x, delay) in enumerate(ARROWS):
        name = f"arrow{i}"
        bones.append({"name": name, "parent": "root", "x": x, "y": 0.05 * i - 0.1, "rotation": -80})
        slots.append({"name": name, "bone": name, "color": "#e8dcc0ff", "attachment": "arrow"})
        attachments[name] = {"arrow": {"type": "polygon", "color": "#ffffff",
                                       "points": [-0.55, -0.025, 0.0, -0.025, 0.0, -0.07, 0.14, 0.0, 0.0, 0.07, 0.0, 0.025, -0.55, 0.025]}}
        fall_bones[name] = {"translate": [key(0, x=0.5, y=3.2), key(delay, x=0.5, y=3.2), key(delay + 0.22, x=0.0, y=0.0)]}
        fall_slots[name] = {"color": colour_keys((0, "#e8dcc000"), (delay, "#e8dcc0ff"))}
        impact_slots[name] = {"color": colour_keys((0, "#e8dcc0ff"), (0.5, "#e8dcc0ff"), (0.7, "#e8dcc000"))}
    return skeleton("fx-arrows", 2.0, bones, slots, attachments,
                    {"fall": {"duration": 0.36, "bones": fall_bones, "slots": fall_slots},
                     "impact": {"duration": 0.7, "bones": impact_bones, "slots": impact_slots}})


def guard():
    """A small shield with a crack through it, bobbing above a guard that is recharging."""
    shield = [-0.22, 0.2, 0.22, 0.2, 0.22, -0.02, 0.0, -0.26, -0.22, -0.02]
    inner = [-0.16, 0.15, 0.16, 0.15, 0.16, -0.01, 0.0, -0.19, -0.16, -0.01]
    crack = [-0.03, 0.2, 0.05, 0.06, -0.04, -0.02, 0.04, -0.2, 0.0, -0.2, -0.09, -0.02, 0.0, 0.06, -0.08, 0.2]
    return skeleton(
        "fx-guard", 0.6,
        [{"name": "shield", "parent": "root"}],
        [{"name": "rim", "bone": "shield", "color": "#2a2e38ff", "attachment": "rim"},
         {"name": "face", "bone": "shield", "color": "#8c98aaff", "attachment": "face"},
         {"name": "crack", "bone": "shield", "color": "#1a1c22ff", "attachment": "crack"}],
        {"rim": {"rim": {"type": "polygon", "points": shield, "color": "#ffffff"}},
         "face": {"face": {"type": "polygon", "points": inner, "color": "#ffffff"}},
         "crack": {"crack": {"type": "polygon", "points": crack, "color": "#ffffff"}}},
        {"idle": {"duration": 1.2,
                  "bones": {"shield": {"translate": [key(0, x=0, y=0), key(0.6, x=0, y=0.06), key(1.2, x=0, y=0)]}},
                  "slots": {"face": {"color": colour_keys((0, "#8c98aaff"), (0.6, "#6c7888ff"), (1.2, "#8c98aaff"))}}}})


def write_skeletons():
    for data in (slam(), gravefall(), summon(), arrows(), guard()):
        with open(os.path.join(SKELETONS, data["name"] + ".json"), "w") as f:
            json.dump(data, f, indent=1)
            f.write("\n")


if __name__ == "__main__":
    write_images()
    write_skeletons()
