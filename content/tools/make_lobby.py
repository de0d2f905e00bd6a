#!/usr/bin/env python3
"""Draws the lobby's generated pictures into content/images/lobby: the hub's tab and side icons (but the tower and
wheel ones), the padlock of the chapter selection, the screen vignette, a picture per chapter (crypt arches for the first, a burned
hall with drifting embers for the second), each shop chest's picture and key picture, and each chest's skeleton
(content/skeletons/chest-*.json: "Chest Open", "Chest Idle", "Anim Warning", "Anim Stay Idle"); then keys the chapter
pictures into data/catalogues/ChapterDataSO.json and the chests' pictures and skeletons into data/shop/Chest*.json. Standard library
only; run from anywhere:

    python3 content/tools/make_lobby.py
"""
import json
import math
import os
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(CONTENT, "images", "lobby")


def png(path, width, height, pixel):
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


# ---- signed distances (negative inside) -------------------------------------------------------------------------

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def box(cx, cy, hw, hh, r=0.0):
    def d(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def segment(ax, ay, bx, by, r):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - r
    return d


def poly(points):
    def d(x, y):
        best, inside = 1e9, False
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            vx, vy, px, py = bx - ax, by - ay, x - ax, y - ay
            t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
            best = min(best, math.hypot(px - vx * t, py - vy * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * vx / vy:
                inside = not inside
        return -best if inside else best
    return d


def union(*ds):
    return lambda x, y: min(d(x, y) for d in ds)


def minus(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def cover(d):
    return max(0.0, min(1.0, 0.5 - d))


def draw(path, w, h, layers, background=(0, 0, 0, 0)):
    """Layers bottom to top: (distance, colour or colour(x, y)); a shadow under the whole icon when it is small."""
    def pixel(x, y):
        r, g, b, a = background
        for shape, colour in layers:
            c = cover(shape(x, y))
            if c <= 0:
                continue
            col = colour(x, y) if callable(colour) else colour
            ca = (col[3] / 255 if len(col) > 3 else 1.0) * c
            na = ca + a / 255 * (1 - ca)
            if na > 0:
                r = (col[0] * ca + r * a / 255 * (1 - ca)) / na
                g = (col[1] * ca + g * a / 255 * (1 - ca)) / na
                b = (col[2] * ca + b * a / 255 * (1 - ca)) / na
            a = na * 255
        return (r, g, b, a)

    png(os.path.join(OUT, path), w, h, pixel)


def outlined(shape, fill, edge, width=3.0):
    """A shape with a dark outline: the outline layer first, then the fill shrunk by the width."""
    return [(lambda x, y, s=shape: s(x, y) - width, edge), (shape, fill)]


INK = (28, 24, 36)
GOLD = (255, 196, 60)
GOLD_DARK = (196, 126, 24)
WOOD = (150, 92, 48)
WOOD_DARK = (100, 58, 30)
STEEL = (206, 214, 228)
RED = (220, 70, 60)


def icons():
    s = 96
    # Shop: a striped awning over a stall with a coin.
    awning = poly([(14, 22), (82, 22), (88, 44), (8, 44)])
    stripes = lambda x, y: RED if int((x - 8) / 13) % 2 == 0 else (250, 244, 236)
    scallops = union(*[circle(14 + i * 13.4, 44, 6.7) for i in range(6)])
    draw("icon_shop.png", s, s,
         outlined(box(48, 64, 32, 20, 4), WOOD, INK) + outlined(union(awning, scallops), stripes, INK)
         + outlined(circle(48, 66, 11), GOLD, GOLD_DARK, 2.5))
    # Hero: a sword over a round shield.
    draw("icon_hero.png", s, s,
         outlined(circle(40, 54, 26), (70, 130, 230), INK) + [(circle(40, 54, 14), (240, 200, 70))]
         + outlined(poly([(80, 10), (86, 16), (46, 58), (38, 52)]), STEEL, INK, 2.5)
         + outlined(segment(34, 46, 50, 62, 4), GOLD, INK, 2.0) + outlined(segment(40, 62, 28, 74, 4), WOOD, INK, 2.0))
    # Captain: a helmet with a plume.
    draw("icon_captain.png", s, s,
         outlined(union(circle(56, 24, 12), circle(68, 32, 10), circle(48, 18, 9)), RED, INK)
         + outlined(minus(union(circle(48, 56, 28), box(48, 72, 28, 10)), box(48, 60, 16, 5)), STEEL, INK)
         + [(box(48, 60, 16, 4), INK), (box(48, 68, 3, 10), (150, 160, 180))])
    # Troop: three helmeted heads.
    heads = []
    for cx, cy, col in ((24, 56, (90, 170, 90)), (72, 56, (90, 170, 90)), (48, 48, (70, 130, 230))):
        heads += outlined(union(circle(cx, cy + 18, 16), box(cx, cy + 30, 16, 10)), col, INK)
        heads += outlined(circle(cx, cy, 13), (240, 214, 180), INK, 2.5)
        heads += outlined(minus(circle(cx, cy - 3, 14), box(cx, cy + 8, 16, 8)), STEEL, INK, 2.5)
    draw("icon_troop.png", s, s, heads)
    # Campaign: crossed swords.
    blade = lambda a, b, c, d: outlined(poly([a, b, c, d]), STEEL, INK, 2.5)
    draw("icon_campaign.png", s, s,
         blade((14, 10), (22, 10), (64, 62), (58, 68)) + blade((82, 10), (74, 10), (32, 62), (38, 68))
         + outlined(segment(54, 70, 70, 56, 4), GOLD, INK, 2) + outlined(segment(42, 70, 26, 56, 4), GOLD, INK, 2)
         + outlined(segment(66, 72, 78, 84, 4), WOOD, INK, 2) + outlined(segment(30, 72, 18, 84, 4), WOOD, INK, 2))
    # Daily reward: a gift box with a ribbon.
    draw("icon_daily.png", s, s,
         outlined(box(48, 62, 28, 24, 4), (230, 80, 110), INK) + outlined(box(48, 38, 32, 8, 3), (250, 110, 140), INK)
         + [(box(48, 60, 5, 26), GOLD), (box(48, 38, 33, 3), GOLD)]
         + outlined(union(circle(38, 24, 8), circle(58, 24, 8)), GOLD, GOLD_DARK, 2.5))
    # Free chest.
    draw("icon_freechest.png", s, s, chest_layers(48, 52, 1.0, WOOD, WOOD_DARK, GOLD))
    # Piggy bank.
    pink, pink_dark = (246, 150, 176), (200, 96, 128)
    draw("icon_piggybank.png", s, s,
         outlined(union(box(30, 74, 5, 10, 3), box(64, 74, 5, 10, 3)), pink_dark, INK)
         + outlined(union(circle(48, 54, 28), circle(70, 40, 8), poly([(30, 30), (40, 18), (46, 32)])), pink, INK)
         + outlined(box(80, 54, 7, 9, 4), pink_dark, INK, 2.5) + [(box(46, 30, 10, 2.5), INK), (circle(66, 46, 3), INK)])
    # Offer pack: a burst with a gem.
    star = poly([(48 + (40 if i % 2 == 0 else 28) * math.cos(i * math.pi / 8), 50 + (40 if i % 2 == 0 else 28) * math.sin(i * math.pi / 8)) for i in range(16)])
    draw("icon_offerpack.png", s, s,
         outlined(star, GOLD, GOLD_DARK) + outlined(poly([(48, 30), (66, 46), (48, 72), (30, 46)]), (110, 210, 255), INK, 2.5))
    # The padlock (the tower, wheel and energy icons are the tower screens' own).
    draw("icon_lock.png", 64, 64,
         outlined(minus(box(32, 22, 15, 16, 14), box(32, 26, 8, 14, 8)), STEEL, INK, 2.5)
         + outlined(box(32, 42, 20, 16, 4), GOLD, INK, 2.5) + [(circle(32, 40, 4), INK), (box(32, 46, 1.8, 6), INK)])


def chest_layers(cx, cy, k, wood, wood_dark, band):
    return (outlined(box(cx, cy + 10 * k, 36 * k, 22 * k, 4 * k), wood, INK)
            + outlined(minus(circle(cx, cy + 2 * k, 36 * k), box(cx, cy + 30 * k, 40 * k, 28 * k)), wood_dark, INK)
            + [(box(cx - 22 * k, cy + 4 * k, 4 * k, 28 * k), band), (box(cx + 22 * k, cy + 4 * k, 4 * k, 28 * k), band),
               (box(cx, cy + 2 * k, 36 * k, 3 * k), band)]
            + outlined(box(cx, cy + 6 * k, 7 * k, 8 * k, 2 * k), band, INK, 2.0) + [(circle(cx, cy + 5 * k, 2.2 * k), INK)])


CHESTS = {
    "Chest1": (WOOD, WOOD_DARK, (214, 150, 80)),
    "Chest2": ((120, 130, 150), (80, 88, 108), (230, 236, 246)),
    "Chest3": ((190, 60, 70), (130, 36, 46), GOLD),
}


def chests():
    for chest, (wood, dark, band) in CHESTS.items():
        draw(f"{chest.lower()}.png", 128, 128, chest_layers(64, 62, 1.4, wood, dark, band))
        bow = minus(circle(20, 32, 14), circle(20, 32, 6))
        bit = union(box(40, 32, 20, 4), box(52, 40, 3, 6), box(58, 40, 3, 8))
        draw(f"{chest.lower()}_key.png", 64, 64, outlined(union(bow, bit), band, INK, 2.5))


def vignette():
    w, h = 256, 144

    def pixel(x, y):
        dx, dy = (x - w / 2) / (w / 2), (y - h / 2) / (h / 2)
        r = math.hypot(dx, dy) / math.sqrt(2)
        t = max(0.0, min(1.0, (r - 0.35) / 0.65))
        return (0, 0, 0, 255 * t * t * (3 - 2 * t))

    png(os.path.join(OUT, "vignette.png"), w, h, pixel)


def chapter_one():
    w, h = 480, 270
    stone = lambda x, y: (54 + 10 * ((int(x / 40) + int(y / 22)) % 2), 62 + 8 * ((int(x / 40) + int(y / 22)) % 2), 58)
    layers = [(box(w / 2, h / 2, w / 2, h / 2), (16, 20, 22)), (box(w / 2, 40, w / 2, 40), stone)]
    for i, cx in enumerate((80, 240, 400)):
        arch = minus(box(cx, 150, 78, 120), union(box(cx, 190, 52, 90), circle(cx, 100, 52)))
        layers += [(arch, stone)]
        layers += [(union(box(cx, 200, 52, 70), circle(cx, 100, 52)), (24, 30, 30))]
        layers += [(box(cx, 250, 8, 12), (222, 210, 180)), (circle(cx, 232, 6), (255, 200, 90)), (circle(cx, 232, 16), (255, 180, 60, 60))]
    moss = lambda x, y: (70, 120, 60, 200)
    layers += [(union(*[circle(20 + i * 37, 262 + 6 * math.sin(i * 1.7), 14) for i in range(14)]), moss)]
    layers += [(box(w / 2, 266, w / 2, 4), (40, 48, 40))]
    draw("chapter1.png", w, h, layers)


def chapter_two():
    w, h = 480, 270
    sky = lambda x, y: (60 + 80 * y / h, 26 + 20 * y / h, 24)
    layers = [(box(w / 2, h / 2, w / 2, h / 2), sky)]
    for cx in (60, 180, 300, 420):
        layers += [(box(cx, 150, 22, 130), (36, 28, 30)), (box(cx, 26, 30, 10), (52, 40, 40))]
    layers += [(poly([(0, 270), (0, 220), (120, 200), (240, 226), (360, 196), (480, 214), (480, 270)]), (30, 22, 22))]
    layers += [(box(w / 2, 140, 160, 4), (90, 60, 50)), (poly([(150, 136), (330, 136), (300, 110), (180, 110)]), (70, 46, 40))]
    for i in range(26):
        ex, ey = (i * 83) % w, (i * 47) % 230 + 10
        layers += [(circle(ex, ey, 2.2 + (i % 3)), (255, 150 + (i * 13) % 80, 60, 230)), (circle(ex, ey, 8), (255, 120, 40, 40))]
    draw("chapter2.png", w, h, layers)


def hexa(rgb, alpha=255):
    return "#%02x%02x%02x%02x" % (rgb[0], rgb[1], rgb[2], alpha)


def chest_skeleton(chest, wood, dark, band):
    """A chest whose lid bounces open on its back hinge while a glow rises ("Chest Open"), then glows on ("Chest
    Idle"); "Anim Warning" shakes it, "Anim Stay Idle" holds it shut."""
    bones = [{"name": "root"}, {"name": "body", "parent": "root", "y": 0.35}, {"name": "lid", "parent": "body", "x": -0.62, "y": 0.33},
             {"name": "lock", "parent": "body", "y": 0.22}, {"name": "glow", "parent": "body", "y": 0.36}]
    slots = [{"name": "glow", "bone": "glow", "color": "#ffffff00", "attachment": "glow"},
             {"name": "body", "bone": "body", "attachment": "body"}, {"name": "band", "bone": "body", "attachment": "band"},
             {"name": "lid", "bone": "lid", "attachment": "lid"}, {"name": "lidband", "bone": "lid", "attachment": "lidband"},
             {"name": "lock", "bone": "lock", "attachment": "lock"}]
    skin = {
        "glow": {"glow": {"type": "polygon", "points": [-0.45, 0, 0.45, 0, 0.85, 1.0, -0.85, 1.0], "color": "#ffc84070"}},
        "body": {"body": {"type": "rect", "width": 1.24, "height": 0.7, "color": hexa(wood)}},
        "band": {"band": {"type": "rect", "width": 1.28, "height": 0.12, "y": 0.22, "color": hexa(band)}},
        "lid": {"lid": {"type": "rect", "x": 0.62, "y": 0.14, "width": 1.3, "height": 0.3, "color": hexa(dark)}},
        "lidband": {"lidband": {"type": "rect", "x": 0.62, "y": 0.14, "width": 0.16, "height": 0.32, "color": hexa(band)}},
        "lock": {"lock": {"type": "circle", "radius": 0.1, "color": hexa(band)}},
    }
    hold = lambda angle, t: [{"time": 0, "angle": angle}, {"time": t, "angle": angle}]
    animations = {
        "Chest Open": {"duration": 0.8, "bones": {
            "lid": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.15, "angle": -5}, {"time": 0.45, "angle": 82}, {"time": 0.6, "angle": 64}, {"time": 0.8, "angle": 70}]},
            "body": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": 0.15, "x": 1.06, "y": 0.92}, {"time": 0.35, "x": 0.97, "y": 1.05}, {"time": 0.8, "x": 1, "y": 1}]},
            "lock": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.25, "x": 0, "y": -0.5}]}},
            "slots": {"glow": {"color": [{"time": 0, "color": "#ffffff00"}, {"time": 0.3, "color": "#ffffff00"}, {"time": 0.8, "color": "#ffffffff"}]}}},
        "Chest Idle": {"duration": 1.6, "bones": {
            "lid": {"rotate": hold(70, 1.6)}, "lock": {"translate": [{"time": 0, "x": 0, "y": -0.5}, {"time": 1.6, "x": 0, "y": -0.5}]},
            "glow": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": 0.8, "x": 1.12, "y": 1.06}, {"time": 1.6, "x": 1, "y": 1}]}},
            "slots": {"glow": {"color": [{"time": 0, "color": "#ffffffff"}, {"time": 0.8, "color": "#ffffffa0"}, {"time": 1.6, "color": "#ffffffff"}]}}},
        "Anim Warning": {"duration": 0.6, "bones": {"body": {"rotate": [
            {"time": 0, "angle": 0}, {"time": 0.1, "angle": 6}, {"time": 0.2, "angle": -6}, {"time": 0.3, "angle": 5}, {"time": 0.4, "angle": -4}, {"time": 0.6, "angle": 0}]}}},
        "Anim Stay Idle": {"duration": 1.0, "bones": {"lid": {"rotate": hold(0, 1.0)}}},
    }
    data = {"name": f"chest-{chest}", "width": 1.8, "height": 1.6, "bones": bones, "slots": slots, "skins": {"default": skin},
            "events": {}, "animations": animations}
    with open(os.path.join(CONTENT, "skeletons", f"chest-{chest}.json"), "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def key_into_data():
    path = os.path.join(CONTENT, "data", "catalogues", "ChapterDataSO.json")
    with open(path, encoding="utf-8") as f:
        chapters = json.load(f)
    for chapter in chapters["ChapterLst"]:
        chapter["ChapterImage"] = f"LobbyChapter{chapter['ID']}"
    with open(path, "w", encoding="utf-8") as f:
        json.dump(chapters, f, indent=2, ensure_ascii=False)
        f.write("\n")
    for chest in CHESTS:
        path = os.path.join(CONTENT, "data", "shop", f"{chest}.json")
        with open(path, encoding="utf-8") as f:
            item = json.load(f)
        item["Avatar"] = f"{chest}Picture"
        item["Spine"] = f"{chest}Spine"
        item["KeyImage"] = f"{chest}Key"
        with open(path, "w", encoding="utf-8") as f:
            json.dump(item, f, indent=2, ensure_ascii=False)
            f.write("\n")


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    icons()
    chests()
    for chest, (wood, dark, band) in CHESTS.items():
        chest_skeleton(chest, wood, dark, band)
    vignette()
    chapter_one()
    chapter_two()
    key_into_data()
