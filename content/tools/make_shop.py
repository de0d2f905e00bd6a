#!/usr/bin/env python3
"""Draws the shop's and the reward screens' pictures into content/images/shop: the gold, gem and energy pack
pictures, the offer pack's banner, the piggy bank, the hub icons of the free chest, piggy bank and offer pack, the
header's energy bolt and gear; writes the daily board's skeleton (content/skeletons/day_board.json, animations
"Active" and "Inactive"); and keys each pack picture into its shop item's "Avatar". Standard library only:

    python3 content/tools/make_shop.py
"""
import json
import math
import os
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(CONTENT, "images", "shop")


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


def cover(d):
    return max(0.0, min(1.0, d + 0.5))


def blend(under, over, alpha):
    return tuple(u + (o - u) * alpha for u, o in zip(under, over))


class Canvas:
    """Shapes painted back to front onto a transparent picture."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.shapes = []

    def add(self, inside, colour):
        """inside(x, y): signed distance in pixels, positive inside; colour: (r, g, b) or a function of (x, y)."""
        self.shapes.append((inside, colour))

    def circle(self, cx, cy, r, colour):
        self.add(lambda x, y: r - math.hypot(x - cx, y - cy), colour)

    def ellipse(self, cx, cy, rx, ry, colour):
        self.add(lambda x, y: (1 - math.hypot((x - cx) / rx, (y - cy) / ry)) * min(rx, ry), colour)

    def rect(self, x0, y0, x1, y1, colour, radius=0):
        def inside(x, y):
            qx = abs(x - (x0 + x1) / 2) - ((x1 - x0) / 2 - radius)
            qy = abs(y - (y0 + y1) / 2) - ((y1 - y0) / 2 - radius)
            outside = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0)
            return radius - outside
        self.add(inside, colour)

    def polygon(self, points, colour):
        def inside(x, y):
            n, d, sign = len(points), float("inf"), 1
            for i in range(n):
                (ax, ay), (bx, by) = points[i], points[(i + 1) % n]
                ex, ey = bx - ax, by - ay
                t = max(0.0, min(1.0, ((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey)))
                d = min(d, math.hypot(x - ax - ex * t, y - ay - ey * t))
                if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
                    sign = -sign
            return -sign * d
        self.add(inside, colour)

    def save(self, name):
        def pixel(x, y):
            rgba = (0, 0, 0, 0)
            for inside, colour in self.shapes:
                a = cover(inside(x, y))
                if a <= 0:
                    continue
                c = colour(x, y) if callable(colour) else colour
                if rgba[3] == 0:
                    rgba = tuple(c) + (255 * a,)
                else:
                    rgba = blend(rgba[:3], c, a) + (max(rgba[3], 255 * a),)
            return rgba
        png(os.path.join(OUT, name), self.w, self.h, pixel)


GOLD, GOLD_DARK, GOLD_LIGHT = (250, 196, 52), (196, 130, 24), (255, 236, 150)
GEM, GEM_DARK, GEM_LIGHT = (80, 170, 245), (40, 100, 200), (190, 235, 255)


def coin(cv, cx, cy, r):
    cv.ellipse(cx, cy + r * 0.18, r, r * 0.55, GOLD_DARK)
    cv.ellipse(cx, cy, r, r * 0.55, GOLD)
    cv.ellipse(cx, cy, r * 0.68, r * 0.36, GOLD_LIGHT)
    cv.ellipse(cx, cy, r * 0.5, r * 0.24, GOLD)


def gold_pack(name, rows):
    cv = Canvas(160, 128)
    # A pile of coins, wider at the bottom.
    for row, count in enumerate(rows):
        y = 104 - row * 16
        for i in range(count):
            coin(cv, 80 + (i - (count - 1) / 2) * 30, y, 18)
    cv.save(name)


def gem(cv, cx, cy, s):
    top = [(cx - s, cy - s * 0.35), (cx - s * 0.55, cy - s), (cx + s * 0.55, cy - s), (cx + s, cy - s * 0.35)]
    cv.polygon(top + [(cx, cy + s)], GEM_DARK)
    cv.polygon([(cx - s * 0.8, cy - s * 0.35), (cx - s * 0.45, cy - s * 0.85), (cx + s * 0.45, cy - s * 0.85), (cx + s * 0.8, cy - s * 0.35), (cx, cy + s * 0.8)], GEM)
    cv.polygon([(cx - s * 0.45, cy - s * 0.85), (cx, cy - s * 0.35), (cx - s * 0.8, cy - s * 0.35)], GEM_LIGHT)
    cv.polygon([(cx - s * 0.1, cy - s * 0.35), (cx + s * 0.8, cy - s * 0.35), (cx, cy + s * 0.8)], (60, 140, 225))


def gem_pack(name, gems):
    cv = Canvas(160, 128)
    for cx, cy, s in gems:
        gem(cv, cx, cy, s)
    cv.save(name)


def energy_flask(name, big):
    cv = Canvas(128, 128)
    if big:
        # A second flask behind the first.
        cv.rect(84, 30, 104, 46, (150, 100, 60), 3)
        cv.circle(96, 76, 26, (170, 210, 225))
        cv.add(lambda x, y: min(22 - math.hypot(x - 96, y - 76), y - 64), (60, 190, 110))
    glass = (200, 230, 240)
    cv.rect(50, 12, 78, 20, (150, 100, 60), 3)
    cv.rect(54, 18, 74, 44, glass, 4)
    cv.circle(64, 80, 38, glass)
    liquid = lambda x, y: blend((120, 240, 140), (40, 170, 90), max(0.0, min(1.0, (y - 60) / 56)))
    cv.add(lambda x, y: min(34 - math.hypot(x - 64, y - 80), y - 66), liquid)
    cv.ellipse(50, 66, 7, 12, (245, 252, 255))
    # A lightning bolt on the liquid.
    cv.polygon([(68, 62), (54, 86), (64, 86), (58, 106), (76, 78), (66, 78), (72, 62)], (255, 226, 80))
    cv.save(name)


def offer_banner():
    cv = Canvas(360, 160)
    cv.rect(0, 20, 360, 140, lambda x, y: blend((150, 60, 170), (90, 30, 120), y / 160), 22)
    for i in range(9):
        a = -math.pi / 2 + (i - 4) * 0.32
        ray = Canvas(0, 0)
        ray.polygon([(180, 80), (180 + 220 * math.cos(a - 0.07), 80 + 220 * math.sin(a - 0.07)), (180 + 220 * math.cos(a + 0.07), 80 + 220 * math.sin(a + 0.07))], None)
        ray_inside = ray.shapes[0][0]
        cv.add(lambda x, y, f=ray_inside: min(f(x, y), y - 24, 136 - y, x - 4, 356 - x), (180, 90, 200))
    gift(cv, 180, 86, 50)
    coin(cv, 86, 104, 22)
    coin(cv, 100, 88, 22)
    gem(cv, 272, 92, 26)
    gem(cv, 300, 108, 18)
    cv.save("offerpack1.png")


def gift(cv, cx, cy, s):
    cv.rect(cx - s, cy - s * 0.2, cx + s, cy + s, (220, 60, 70), 6)
    cv.rect(cx - s * 1.1, cy - s * 0.5, cx + s * 1.1, cy - s * 0.05, (240, 90, 90), 6)
    cv.rect(cx - s * 0.16, cy - s * 0.5, cx + s * 0.16, cy + s, GOLD)
    cv.ellipse(cx - s * 0.42, cy - s * 0.72, s * 0.4, s * 0.24, GOLD)
    cv.ellipse(cx + s * 0.42, cy - s * 0.72, s * 0.4, s * 0.24, GOLD)
    cv.circle(cx, cy - s * 0.62, s * 0.16, GOLD_DARK)


def piggy(name, size):
    k = size / 256
    cv = Canvas(size, size)
    pink, dark, light = (244, 150, 176), (206, 100, 134), (255, 200, 214)
    for lx in (84, 156):
        cv.rect(lx * k, 176 * k, (lx + 30) * k, 222 * k, dark, 8 * k)
    cv.polygon([(78 * k, 70 * k), (100 * k, 30 * k), (120 * k, 80 * k)], dark)
    cv.ellipse(128 * k, 128 * k, 100 * k, 78 * k, pink)
    cv.ellipse(108 * k, 104 * k, 56 * k, 30 * k, light)
    cv.polygon([(150 * k, 64 * k), (176 * k, 26 * k), (188 * k, 74 * k)], dark)
    cv.ellipse(216 * k, 136 * k, 26 * k, 30 * k, dark)
    cv.circle(208 * k, 130 * k, 5 * k, (120, 50, 80))
    cv.circle(224 * k, 130 * k, 5 * k, (120, 50, 80))
    cv.circle(178 * k, 104 * k, 8 * k, (50, 30, 40))
    # The gem slot on the back.
    cv.rect(98 * k, 52 * k, 158 * k, 64 * k, (110, 40, 70), 6 * k)
    gem(cv, 128 * k, 34 * k, 22 * k)
    cv.save(name)


def hub_chest():
    cv = Canvas(128, 128)
    wood, dark = (170, 104, 52), (110, 64, 30)
    cv.rect(14, 56, 114, 112, wood, 8)
    cv.rect(14, 28, 114, 62, lambda x, y: blend((200, 130, 66), wood, (y - 28) / 34), 14)
    for x0 in (30, 90):
        cv.rect(x0, 28, x0 + 10, 112, GOLD_DARK, 2)
    cv.rect(12, 56, 116, 64, dark, 3)
    cv.rect(54, 52, 74, 76, GOLD, 4)
    cv.circle(64, 64, 4, dark)
    cv.save("hub_freechest.png")


def hub_offer():
    cv = Canvas(128, 128)
    gift(cv, 64, 70, 40)
    cv.polygon([(8, 92), (120, 92), (112, 110), (120, 124), (8, 124), (16, 110)], (90, 50, 160))
    cv.save("hub_offerpack.png")


def bolt():
    cv = Canvas(64, 64)
    cv.polygon([(38, 4), (12, 36), (30, 36), (22, 60), (52, 24), (34, 24), (44, 4)], (255, 214, 64))
    cv.save("energy.png")


def advert():
    """A little screen with a play mark: the watch-an-advert icon."""
    cv = Canvas(64, 64)
    cv.rect(4, 10, 60, 54, (250, 250, 255), 10)
    cv.rect(8, 14, 56, 50, (60, 170, 90), 7)
    cv.polygon([(26, 22), (26, 42), (44, 32)], (255, 255, 255))
    cv.save("advert.png")


def check():
    cv = Canvas(64, 64)
    cv.circle(32, 32, 28, (70, 190, 110))
    cv.polygon([(16, 33), (22, 27), (29, 34), (44, 18), (50, 24), (29, 46)], (255, 255, 255))
    cv.save("check.png")


def gear():
    cv = Canvas(64, 64)
    teeth = []
    for i in range(16):
        a = 2 * math.pi * i / 16
        r = 28 if i % 2 == 0 else 21
        for da in (-0.16, 0.16):
            teeth.append((32 + r * math.cos(a + da), 32 + r * math.sin(a + da)))
    cv.polygon(teeth, (210, 216, 230))
    cv.circle(32, 32, 9, (40, 46, 66))
    cv.save("gear.png")


def day_board():
    """The daily board: a wooden plank with a gold rim; "Active" glows and bobs, "Inactive" rests dimmed."""
    skeleton = {
        "name": "day_board", "width": 1.3, "height": 1.7,
        "bones": [{"name": "root"}, {"name": "board", "parent": "root"}, {"name": "glow", "parent": "root"}],
        "slots": [
            {"name": "glow", "bone": "glow", "color": "#FFD25A00", "attachment": "glow"},
            {"name": "rim", "bone": "board", "color": "#E3A83A", "attachment": "rim"},
            {"name": "plank", "bone": "board", "color": "#6B4A2E", "attachment": "plank"},
            {"name": "band", "bone": "board", "color": "#8A6238", "attachment": "band"},
        ],
        "skins": {"default": {
            "glow": {"glow": {"type": "roundedRect", "width": 1.36, "height": 1.76, "radius": 0.2}},
            "rim": {"rim": {"type": "roundedRect", "width": 1.2, "height": 1.6, "radius": 0.14}},
            "plank": {"plank": {"type": "roundedRect", "width": 1.08, "height": 1.48, "radius": 0.1}},
            "band": {"band": {"type": "rect", "y": 0.5, "width": 1.08, "height": 0.3}},
        }},
        "animations": {
            "Active": {"duration": 1.2,
                       "bones": {"board": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.6, "x": 0, "y": 0.04}, {"time": 1.2, "x": 0, "y": 0}]},
                                 "glow": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": 0.6, "x": 1.04, "y": 1.03}, {"time": 1.2, "x": 1, "y": 1}]}},
                       "slots": {"glow": {"color": [{"time": 0, "color": "#FFD25AB0"}, {"time": 0.6, "color": "#FFD25AFF"}, {"time": 1.2, "color": "#FFD25AB0"}]},
                                 "rim": {"color": [{"time": 0, "color": "#FFD25A"}]}}},
            "Inactive": {"duration": 0.2,
                         "slots": {"glow": {"color": [{"time": 0, "color": "#FFD25A00"}]},
                                   "rim": {"color": [{"time": 0, "color": "#7A6A58"}]},
                                   "plank": {"color": [{"time": 0, "color": "#4A3A2C"}]}}},
        },
    }
    with open(os.path.join(CONTENT, "skeletons", "day_board.json"), "w", encoding="utf-8") as f:
        json.dump(skeleton, f, indent=1)
        f.write("\n")


# Each pack's picture, keyed in its shop item.
AVATARS = {
    "GoldPack1": "GoldPack1Picture", "GoldPack2": "GoldPack2Picture",
    "gempack1": "gempack1Picture", "gempack2": "gempack2Picture",
    "energypack1": "energypack1Picture", "energypack2": "energypack2Picture", "offerpack1": "offerpack1Picture",
}


def key_avatars():
    for item, key in AVATARS.items():
        path = os.path.join(CONTENT, "data", "shop", item + ".json")
        with open(path, encoding="utf-8") as f:
            data = json.load(f)
        if data.get("Avatar") == key:
            continue
        data["Avatar"] = key
        with open(path, "w", encoding="utf-8") as f:
            json.dump(data, f, indent=2)
            f.write("\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    gold_pack("goldpack1.png", [3, 2])
    gold_pack("goldpack2.png", [5, 4, 3, 2])
    gem_pack("gempack1.png", [(80, 70, 34)])
    gem_pack("gempack2.png", [(52, 82, 26), (108, 82, 26), (80, 56, 32)])
    energy_flask("energypack1.png", False)
    energy_flask("energypack2.png", True)
    offer_banner()
    piggy("piggy.png", 256)
    piggy("hub_piggybank.png", 128)
    hub_chest()
    hub_offer()
    bolt()
    gear()
    advert()
    check()
    day_board()
    key_avatars()


if __name__ == "__main__":
    main()
