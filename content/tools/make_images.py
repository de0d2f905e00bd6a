#!/usr/bin/env python3
"""Draws the generated pictures of content/images/ui: the seven captain tier icons, the default avatar and the
gold, gem, captain card and chest key reward icons, the game's emblem on the fade mask, the battle HUD's pause, tier
chevron, soul and hero skill icons, the minimap's start, boss, portal, statue and cage marks and the tutorial's
pointing hand; content/images/comics: the tutorial's three comic pages (1920 × 1080, wordless); and
content/images/avatars: a portrait of every character, a head-and-shoulders bust in the colours of
content/data/unit_looks.json on a round badge. Standard library only; run from anywhere, it writes next to itself:

    python3 content/tools/make_images.py
"""
import json
import math
import os
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(CONTENT, "images", "ui")
AVATARS = os.path.join(CONTENT, "images", "avatars")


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
    """Coverage of a pixel whose centre is d pixels inside an edge (negative: outside), for soft edges."""
    return max(0.0, min(1.0, d + 0.5))


def blend(under, over, alpha):
    return tuple(u + (o - u) * alpha for u, o in zip(under, over))


# Tier colours from plain to legendary.
TIER_COLOURS = [(150, 150, 150), (90, 170, 80), (70, 130, 210), (150, 90, 210), (230, 160, 40), (220, 70, 60), (240, 220, 120)]


def tier_icon(tier):
    size, c = 64, 32.0
    colour = TIER_COLOURS[tier - 1]
    dark = tuple(v * 0.55 for v in colour)

    def pixel(x, y):
        dx, dy = x - c, y - c
        # A hexagonal badge: distance to the hexagon's edge.
        angle = math.atan2(dy, dx)
        r = math.hypot(dx, dy)
        sector = math.pi / 3
        edge = 28 * math.cos(sector / 2) / math.cos((angle % sector) - sector / 2)
        rgba = (0, 0, 0, 0)
        a = cover(edge - r)
        if a > 0:
            fill = dark if edge - r < 3 else colour
            rgba = fill + (255 * a,)
        # One pip per tier on a ring.
        for i in range(tier):
            pa = -math.pi / 2 + 2 * math.pi * i / tier
            px, py = (c + 14 * math.cos(pa), c + 14 * math.sin(pa)) if tier > 1 else (c, c)
            pc = cover(4.5 - math.hypot(x - px, y - py))
            if pc > 0:
                rgba = blend(rgba[:3], (255, 255, 255), pc) + (max(rgba[3], 255 * pc),)
        return rgba

    png(os.path.join(OUT, f"tier{tier}.png"), size, size, pixel)


def default_avatar():
    size = 128

    def pixel(x, y):
        bg = cover(62 - math.hypot(x - 64, y - 64))
        rgba = (70, 80, 95, 255 * bg)
        head = cover(22 - math.hypot(x - 64, y - 50))
        body = cover(min(40 - math.hypot((x - 64) * 0.9, y - 118), 62 - math.hypot(x - 64, y - 64)))
        figure = max(head, body)
        if figure > 0:
            rgba = blend(rgba[:3], (185, 195, 210), figure) + (rgba[3],)
        return rgba

    png(os.path.join(OUT, "avatar_default.png"), size, size, pixel)


def room_avatar(file_name, disc):
    """A room member's portrait: a light silhouette on a coloured disc (teal for the user, amber for others)."""
    size = 128
    light = (236, 242, 240)

    def pixel(x, y):
        r = math.hypot(x - 64, y - 64)
        bg = cover(62 - r)
        if bg <= 0:
            return (0, 0, 0, 0)
        rgba = shade(disc, 0.8 + 0.3 * (1 - y / size))
        rim = cover(3 - abs(r - 59))
        rgba = blend(rgba, shade(disc, 1.25), rim)
        head = cover(21 - math.hypot(x - 64, y - 48))
        body = cover(min(38 - math.hypot((x - 64) * 0.9, y - 116), 58 - r))
        figure = max(head, body)
        if figure > 0:
            rgba = blend(rgba, light, figure)
        return rgba + (255 * bg,)

    png(os.path.join(OUT, file_name), size, size, pixel)


def gold_icon():
    def pixel(x, y):
        r = math.hypot(x - 32, y - 32)
        a = cover(28 - r)
        rim = r > 22
        colour = (200, 140, 20) if rim else (250, 200, 50)
        if abs(x - 32) < 3 and abs(y - 32) < 12:
            colour = (200, 140, 20)
        return colour + (255 * a,)

    png(os.path.join(OUT, "gold.png"), 64, 64, pixel)


def gem_icon():
    def pixel(x, y):
        d = abs(x - 32) / 24 + abs(y - 34) / 28
        a = cover((1 - d) * 24)
        colour = (120, 210, 255) if x < 32 else (60, 150, 230)
        if y < 20:
            colour = (180, 235, 255)
        return colour + (255 * a,)

    png(os.path.join(OUT, "gem.png"), 64, 64, pixel)


def card_icon():
    def pixel(x, y):
        inside = min(x - 12, 52 - x, y - 6, 58 - y)
        a = cover(inside)
        colour = (120, 60, 40) if inside < 3 else (235, 220, 190)
        star = cover(9 - math.hypot(x - 32, y - 32))
        if star > 0 and inside >= 3:
            colour = blend(colour, (200, 60, 50), star)
        return colour + (255 * a,)

    png(os.path.join(OUT, "card.png"), 64, 64, pixel)


def key_icon():
    """A golden chest key: a ring, a shaft and two teeth; shown for chest rewards without a picture of their own."""
    def pixel(x, y):
        ring = cover(min(15 - math.hypot(x - 20, y - 28), math.hypot(x - 20, y - 28) - 7))
        shaft = cover(min(4 - abs(y - 28), x - 33, 58 - x))
        teeth = cover(max(min(4 - abs(x - 48), y - 28, 42 - y), min(3.5 - abs(x - 55), y - 28, 38 - y)))
        a = max(ring, shaft, teeth)
        colour = (245, 196, 70) if y < 30 else (210, 150, 40)
        return colour + (255 * a,)

    png(os.path.join(OUT, "key.png"), 64, 64, pixel)


def emblem():
    """A gold-rimmed shield with an upright sword and two stars: the game's emblem on the fade mask."""
    size, c = 256, 128.0

    def shield_inside(x, y):
        # A flat top, straight sides, and a lower half narrowing to a point.
        top, bottom, half = 30, 232, 96
        t = max(0.0, (y - 120) / (bottom - 120))
        side = half * (1 - t ** 1.8) ** 0.7 - abs(x - c) if t < 1 else -abs(x - c) - (y - bottom)
        return min(side, y - top)

    def pixel(x, y):
        outer = shield_inside(x, y)
        a = cover(outer)
        if a <= 0:
            return (0, 0, 0, 0)
        if outer < 10:
            return (225, 170, 60, 255 * a)
        rgba = (52, 66, 110) if x < c else (44, 56, 96)
        dx, dy = x - c, y
        blade = min(8 - abs(dx) - max(0, (dy - 170) * 0.35), dy - 62, 196 - dy)
        guard = min(34 - abs(dx), 6 - abs(dy - 86))
        grip = min(5 - abs(dx), dy - 50, 86 - dy)
        pommel = 9 - math.hypot(dx, dy - 48)
        metal = cover(max(blade, guard))
        handle = cover(max(grip, pommel))
        if metal > 0:
            rgba = blend(rgba, (232, 236, 246), metal)
        if handle > 0:
            rgba = blend(rgba, (225, 170, 60), handle)
        for sx in (c - 52, c + 52):
            ox, oy = x - sx, y - 120
            ang = math.atan2(oy, ox)
            star = cover(12 * (0.5 + 0.5 * abs(math.cos(2.5 * ang + math.pi / 2))) - math.hypot(ox, oy))
            if star > 0:
                rgba = blend(rgba, (255, 205, 80), star)
        return rgba + (255,)

    png(os.path.join(OUT, "emblem.png"), size, size, pixel)


def hex_colour(text):
    text = text.lstrip("#")
    return tuple(int(text[i:i + 2], 16) for i in (0, 2, 4))


def shade(colour, k):
    return tuple(max(0, min(255, v * k)) for v in colour)


def portrait(name, look):
    """A bust on a round badge: shoulders in the body colour, the head with its class's headgear, trim on the rim."""
    size, c = 128, 64.0
    body, trim, skin = hex_colour(look["body"]), hex_colour(look["trim"]), hex_colour(look["skin"])
    head_kind, extra = look.get("head", "helm"), look.get("extra", "")
    metal = (176, 184, 196)
    hostile = extra in ("eyes", "crown") and head_kind in ("rat", "skull", "horned") and name.startswith(("Enemy", "Boss"))
    eye_colour = (255, 70, 50) if hostile else (40, 36, 44)
    rim_width = 6 if extra in ("cape", "crown") else 4

    def pixel(x, y):
        r = math.hypot(x - c, y - c)
        badge = cover(61 - r)
        if badge <= 0:
            return (0, 0, 0, 0)
        # Background: the body colour darkened, lighter towards the top.
        rgba = shade(body, 0.28 + 0.22 * (1 - y / size))
        # Shoulders and chest.
        sh = cover(min(40 - math.hypot((x - c) * 0.78, y - 128), 58 - r))
        if sh > 0:
            chest = shade(body, 0.85 + 0.25 * (1 - abs(x - c) / 60))
            if extra == "cape" and abs(x - c) > 26:
                chest = shade(trim, 0.8)
            rgba = blend(rgba, chest, sh)
            collar = cover(6 - abs(abs(x - c) - (y - 92) * 0.55)) if 92 < y < 118 else 0
            rgba = blend(rgba, trim, collar * sh)
        hx, hy, hr = c, 58.0, 22.0
        if head_kind == "hood":
            hood = cover(29 - math.hypot(x - hx, (y - hy + 2) * 0.92))
            rgba = blend(rgba, shade(body, 0.7), hood)
        if head_kind == "rat":
            for ex in (-17, 17):
                ear = cover(10 - math.hypot(x - hx - ex, y - hy + 18))
                rgba = blend(rgba, shade(skin, 0.8), ear)
                inner = cover(5 - math.hypot(x - hx - ex, y - hy + 18))
                rgba = blend(rgba, (220, 150, 150), inner)
        if head_kind == "horned":
            for side in (-1, 1):
                # A horn rising outward from the temple.
                t = (y - 20) / 28
                if 0 <= t <= 1:
                    cx = hx + side * (30 - 12 * t)
                    width = 2 + 6 * t
                    horn = cover(width - abs(x - cx))
                    rgba = blend(rgba, (235, 225, 200), horn)
        face = cover(hr - math.hypot(x - hx, (y - hy) * (1.08 if head_kind == "skull" else 1)))
        if face > 0:
            rgba = blend(rgba, skin, face)
            shadow = cover(3 - (hr - math.hypot(x - hx + 4, y - hy - 4)))
            rgba = blend(rgba, shade(skin, 0.8), shadow * face * 0.6)
        if head_kind == "rat":
            snout = cover(9 - math.hypot((x - hx) * 1.0, (y - hy - 12) * 1.3))
            rgba = blend(rgba, shade(skin, 1.12), snout)
            nose = cover(3 - math.hypot(x - hx, y - hy - 9))
            rgba = blend(rgba, (60, 40, 40), nose)
        if head_kind in ("helm", "horned") and not hostile:
            # A helmet over the top of the head, with a brow band.
            helm = cover(hr + 3 - math.hypot(x - hx, y - hy)) * cover(hy - 2 - y)
            rgba = blend(rgba, metal, helm)
            band = cover(2.5 - abs(y - (hy - 3))) * cover(hr + 3 - abs(x - hx))
            rgba = blend(rgba, shade(metal, 0.7), band * cover(hr + 3 - math.hypot(x - hx, y - hy)))
        if extra == "plume" or (head_kind == "helm" and extra == "cape"):
            plume = cover(4 - abs(x - hx)) * cover(min(y - (hy - hr - 16), (hy - hr + 4) - y))
            rgba = blend(rgba, trim, plume)
        if extra == "crown":
            base = hy - hr + 2
            spikes = (abs(((x - hx) / 7.0) % 2 - 1)) * 10
            crown = cover(min(base - y, y - (base - 4 - spikes))) * cover(hr - 2 - abs(x - hx))
            rgba = blend(rgba, trim, crown)
        # Eyes: dark dots, glowing for the hostile; hollow sockets on a skull.
        for ex in (-8, 8):
            ey = hy + (0 if head_kind != "rat" else -2)
            if head_kind == "skull":
                socket = cover(5.5 - math.hypot(x - hx - ex, y - ey))
                rgba = blend(rgba, (30, 20, 24), socket)
            glow = cover((3.2 if hostile else 2.6) - math.hypot(x - hx - ex, y - ey))
            rgba = blend(rgba, eye_colour, glow)
        if head_kind == "skull":
            for tx in range(-6, 7, 4):
                tooth = cover(1.2 - abs(x - hx - tx)) * cover(3 - abs(y - hy - 13))
                rgba = blend(rgba, (40, 30, 30), tooth)
        # The rim.
        rim = cover(rim_width - (61 - r))
        rgba = blend(rgba, trim, rim)
        return rgba + (255 * badge,)

    png(os.path.join(AVATARS, name + ".png"), size, size, pixel)


def hud_icon(file_name, size, shape):
    """A flat icon: shape(x, y) gives (coverage, colour) for a pixel of a size × size picture."""
    def pixel(x, y):
        a, colour = shape(x, y)
        return colour + (255 * a,)

    png(os.path.join(OUT, file_name), size, size, pixel)


def skill_icon():
    """The hero's skill button: a gold burst of eight rays on a dark disc with a thin gold rim."""
    size = 128
    c = size / 2
    dark, rim, gold, core = (28, 31, 46), (200, 160, 60), (244, 196, 64), (255, 244, 200)

    def pixel(x, y):
        dx, dy = x - c, y - c
        r = math.hypot(dx, dy)
        disc = cover(c - 2 - r)
        if disc <= 0:
            return (0, 0, 0, 0)
        colour = blend(dark, rim, cover(r - (c - 7)))
        a = math.atan2(dy, dx) + math.pi / 2
        # Eight pointed rays, long on the axes and short on the diagonals, tapering from a round heart.
        step = math.pi / 4
        k = round(a / step)
        off = abs(a - k * step) / (step / 2)
        reach = (0.44 if k % 2 == 0 else 0.32) * size
        inner = 0.17 * size
        edge = inner + (reach - inner) * max(0.0, 1 - off) ** 1.4
        glow = cover(edge + 3 - r) * 0.35
        colour = blend(colour, gold, glow)
        colour = blend(colour, gold, cover(edge - r))
        colour = blend(colour, core, cover(0.12 * size - r))
        return colour + (255 * disc,)

    png(os.path.join(OUT, "skill_hero1.png"), size, size, pixel)


def hud_icons():
    light = (245, 242, 250)

    def pause(x, y):
        bars = max(cover(min(5 - abs(x - 22), 20 - abs(y - 32))), cover(min(5 - abs(x - 42), 20 - abs(y - 32))))
        return bars, light

    def chevron(x, y):
        # Two stacked upward chevrons.
        best = 0.0
        for top in (14, 30):
            d = abs(y - (top + abs(x - 32) * 0.8)) 
            best = max(best, cover(min(5 - d, 22 - abs(x - 32))))
        return best, light

    def soul(x, y):
        # A blue flame: a disc with a pointed top.
        r = math.hypot(x - 32, y - 38)
        body = cover(17 - r)
        tip = cover(min((y - 6) * 0.6 - abs(x - 32) * 1.2 + 2, 40 - y))
        a = max(body, tip)
        inner = cover(8 - math.hypot(x - 32, y - 40))
        return a, blend((70, 140, 240), (190, 230, 255), inner)

    def start(x, y):
        # A flag on a pole.
        pole = cover(min(2.5 - abs(x - 18), 54 - y, y - 8))
        flag = cover(min(x - 19, 48 - x - (y - 10) * 0.0, y - 10, 30 - y))
        if flag > 0 and pole <= 0:
            return flag, (70, 190, 100)
        return pole, (90, 70, 60)

    def boss(x, y):
        # A horned skull.
        r = math.hypot(x - 32, y - 30)
        skull = cover(16 - r)
        jaw = cover(min(10 - abs(x - 32), 52 - y, y - 36))
        horn = max(cover(min(4 - abs(x - 12 - (y - 8) * 0.3), 26 - y, y - 6)), cover(min(4 - abs(x - 52 + (y - 8) * 0.3), 26 - y, y - 6)))
        eyes = max(cover(4.5 - math.hypot(x - 25, y - 30)), cover(4.5 - math.hypot(x - 39, y - 30)))
        a = max(skull, jaw, horn)
        colour = blend((220, 60, 50), (40, 20, 24), eyes)
        return a, colour

    def portal(x, y):
        r = math.hypot(x - 32, y - 32)
        ring = cover(min(24 - r, r - 15))
        core = cover(12 - r)
        if core > 0:
            return core, (190, 120, 250)
        return ring, (120, 70, 210)

    def statue(x, y):
        # A tree: a round crown on a trunk.
        crown = cover(16 - math.hypot(x - 32, y - 24))
        trunk = cover(min(5 - abs(x - 32), 56 - y, y - 34))
        if crown > 0:
            return crown, (70, 170, 90)
        return trunk, (120, 80, 50)

    def cage(x, y):
        frame = cover(min(x - 12, 52 - x, y - 10, 54 - y))
        inner = min(x - 16, 48 - x, y - 14, 50 - y)
        bar = max(cover(2.5 - abs(x - bx)) for bx in (24, 32, 40))
        if inner > 0:
            return bar, (150, 150, 165)
        return frame, (150, 150, 165)

    hud_icon("pause.png", 64, pause)
    hud_icon("tier_up.png", 64, chevron)
    hud_icon("soul.png", 64, soul)
    hud_icon("map_start.png", 64, start)
    hud_icon("map_boss.png", 64, boss)
    hud_icon("map_portal.png", 64, portal)
    hud_icon("map_statue.png", 64, statue)
    hud_icon("map_cage.png", 64, cage)


def statue_buff_icons():
    """The statue buffs' icons: a light symbol on a coloured disc with a darker rim, 128 × 128."""
    size = 128
    c = size / 2

    def disc(symbol, base):
        def pixel(x, y):
            r = math.hypot(x - c, y - c)
            a = cover(60 - r)
            colour = blend(shade(base, 0.55), base, cover(54 - r))
            # A soft highlight toward the top left.
            colour = blend(colour, (255, 255, 255), 0.18 * cover(30 - math.hypot(x - c + 14, y - c + 18)))
            s = symbol(x, y)
            colour = blend(colour, (250, 248, 240), s)
            return colour + (255 * a,)
        return pixel

    def sword(x, y):
        # A blade from the top left to the bottom right, with a cross guard.
        u, v = (x - c + y - c) / math.sqrt(2), (x - c - (y - c)) / math.sqrt(2)
        blade = cover(min(6 - abs(v), 36 - abs(u + 6)))
        guard = cover(min(4 - abs(u - 22), 18 - abs(v)))
        grip = cover(min(4 - abs(v), 10 - abs(u - 33)))
        return max(blade, guard, grip)

    def bolt(x, y):
        # A lightning bolt.
        best = 0.0
        for (x0, y0, x1, y1) in ((78, 20, 50, 66), (50, 66, 80, 62), (80, 62, 52, 108)):
            dx, dy = x1 - x0, y1 - y0
            t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy)))
            d = math.hypot(x - x0 - t * dx, y - y0 - t * dy)
            best = max(best, cover(7 - d))
        return best

    def shield(x, y):
        top = min(x - 34, 94 - x, y - 26)
        lower = 92 - abs(x - c) * 0.9 - y + 10 if y > 64 else 99
        outer = min(top, lower)
        inner = min(x - 44, 84 - x, y - 36, (82 - abs(x - c) * 0.9 - y + 10) if y > 64 else 99)
        return cover(outer) - cover(inner) * 0.55

    def fang(x, y):
        # Two fangs hanging from the top, and a drop below them.
        left = cover(min((74 - y) * 0.3 - abs(x - 47) + 2, y - 28))
        right = cover(min((74 - y) * 0.3 - abs(x - 81) + 2, y - 28))
        drop = max(cover(10 - math.hypot(x - c, y - 92)), cover(min((y - 66) * 0.5 - abs(x - c) + 2, 92 - y)))
        return max(left, right, drop)

    def coin(x, y):
        r = math.hypot(x - c, y - c)
        ring = cover(min(34 - r, r - 26))
        mark = cover(min(5 - abs(x - c), 16 - abs(y - c)))
        return max(ring, mark)

    def flame(x, y):
        r = math.hypot(x - c, y - 76)
        body = cover(24 - r)
        tip = cover(min((y - 18) * 0.5 - abs(x - c) + 2, 80 - y))
        hole = cover(9 - math.hypot(x - c, y - 82))
        return max(body, tip) - hole * 0.6

    def banner(x, y):
        pole = cover(min(4 - abs(x - 40), 106 - y, y - 20))
        cloth_top = min(x - 44, 96 - x, y - 26)
        notch = 70 - y + abs(x - 70) * 0.5
        cloth = cover(min(cloth_top, notch))
        knob = cover(6 - math.hypot(x - 40, y - 18))
        return max(pole, cloth, knob)

    icons = [
        ("statue_keen_edge.png", sword, (200, 70, 60)),
        ("statue_quick_hands.png", bolt, (220, 170, 40)),
        ("statue_iron_skin.png", shield, (90, 120, 160)),
        ("statue_vampire.png", fang, (150, 30, 60)),
        ("statue_greedy_touch.png", coin, (210, 150, 30)),
        ("statue_soul_thirst.png", flame, (60, 120, 220)),
        ("statue_rally.png", banner, (60, 150, 90)),
    ]
    for file_name, symbol, base in icons:
        png(os.path.join(OUT, file_name), size, size, disc(symbol, base))
# ---- the tutorial's comic pages and pointing hand ------------------------------------------------------------------
# Pages are 1920 × 1080 and drawn by scanline fills into one buffer (a per-pixel function would take minutes).
COMICS = os.path.join(CONTENT, "images", "comics")


class Canvas:
    """An RGB picture, y = 0 at the top; shapes are filled a row at a time, optionally blended."""

    def __init__(self, width, height, colour=(0, 0, 0)):
        self.w, self.h = width, height
        self.buf = bytearray(bytes(colour) * (width * height))
        self.clip = (0, 0, width, height)

    def span(self, y, x0, x1, colour, alpha=1.0):
        cx0, cy0, cx1, cy1 = self.clip
        if y < cy0 or y >= cy1:
            return
        x0, x1 = max(cx0, int(round(x0))), min(cx1, int(round(x1)))
        if x1 <= x0:
            return
        start, end = (y * self.w + x0) * 3, (y * self.w + x1) * 3
        if alpha >= 1.0:
            self.buf[start:end] = bytes(colour) * (x1 - x0)
            return
        row = self.buf[start:end]
        k = 1.0 - alpha
        r, g, b = (c * alpha for c in colour)
        for i in range(0, len(row), 3):
            row[i] = int(row[i] * k + r)
            row[i + 1] = int(row[i + 1] * k + g)
            row[i + 2] = int(row[i + 2] * k + b)
        self.buf[start:end] = row

    def rect(self, x0, y0, x1, y1, colour, alpha=1.0):
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            self.span(y, x0, x1, colour, alpha)

    def gradient(self, y0, y1, top, bottom, x0=0, x1=None):
        x1 = self.w if x1 is None else x1
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            t = (y - y0) / max(1, y1 - y0)
            self.span(y, x0, x1, tuple(int(a + (b - a) * t) for a, b in zip(top, bottom)))

    def polygon(self, points, colour, alpha=1.0):
        ys = [p[1] for p in points]
        n = len(points)
        for y in range(max(0, int(min(ys))), min(self.h, int(max(ys)) + 1)):
            cy = y + 0.5
            xs = []
            for i in range(n):
                (ax, ay), (bx, by) = points[i], points[(i + 1) % n]
                if (ay <= cy < by) or (by <= cy < ay):
                    xs.append(ax + (cy - ay) * (bx - ax) / (by - ay))
            xs.sort()
            for i in range(0, len(xs) - 1, 2):
                self.span(y, xs[i], xs[i + 1], colour, alpha)

    def ellipse(self, cx, cy, rx, ry, colour, alpha=1.0):
        for y in range(max(0, int(cy - ry)), min(self.h, int(cy + ry) + 1)):
            t = (y + 0.5 - cy) / ry
            if abs(t) >= 1:
                continue
            dx = rx * math.sqrt(1 - t * t)
            self.span(y, cx - dx, cx + dx, colour, alpha)

    def circle(self, cx, cy, r, colour, alpha=1.0):
        self.ellipse(cx, cy, r, r, colour, alpha)

    def line(self, x0, y0, x1, y1, width, colour, alpha=1.0):
        """A thick stroke with round ends."""
        dx, dy = x1 - x0, y1 - y0
        length = math.hypot(dx, dy) or 1.0
        nx, ny = -dy / length * width / 2, dx / length * width / 2
        self.polygon([(x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny)], colour, alpha)
        self.circle(x0, y0, width / 2, colour, alpha)
        self.circle(x1, y1, width / 2, colour, alpha)

    def stroke(self, points, width, colour):
        for a, b in zip(points, points[1:]):
            self.line(a[0], a[1], b[0], b[1], width, colour)

    def rounded(self, x0, y0, x1, y1, r, colour, alpha=1.0):
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            cy = y + 0.5
            inset = 0.0
            if cy < y0 + r:
                d = y0 + r - cy
                inset = r - math.sqrt(max(0.0, r * r - d * d))
            elif cy > y1 - r:
                d = cy - (y1 - r)
                inset = r - math.sqrt(max(0.0, r * r - d * d))
            self.span(y, x0 + inset, x1 - inset, colour, alpha)

    def glow(self, cx, cy, r, colour, strength=0.5, rings=12):
        for i in range(rings, 0, -1):
            self.circle(cx, cy, r * i / rings, colour, strength / rings)

    def save(self, path):
        rows = bytearray()
        stride = self.w * 3
        for y in range(self.h):
            rows.append(0)
            rows.extend(self.buf[y * stride:(y + 1) * stride])

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0)
        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 6)) + chunk(b"IEND", b""))


INK = (22, 16, 24)
PAPER = (236, 226, 204)
HERO = {"cape": (107, 31, 42), "body": (91, 127, 168), "helm": (154, 167, 180), "skin": (242, 194, 155), "shield": (201, 162, 39)}


def panel(c, x0, y0, x1, y1):
    """A comic panel's frame: ink border around the drawing area."""
    for t in range(8):
        c.rect(x0 - 8 + t, y0 - 8 + t, x1 + 8 - t, y0 - 8 + t + 1, INK)
        c.rect(x0 - 8 + t, y1 + 8 - t - 1, x1 + 8 - t, y1 + 8 - t, INK)
        c.rect(x0 - 8 + t, y0 - 8, x0 - 8 + t + 1, y1 + 8, INK)
        c.rect(x1 + 8 - t - 1, y0 - 8, x1 + 8 - t, y1 + 8, INK)


def tombstone(c, x, y, s, colour):
    c.rounded(x - 22 * s, y - 60 * s, x + 22 * s, y, 20 * s, colour)
    c.rect(x - 28 * s, y - 6 * s, x + 28 * s, y + 4 * s, colour)


def cross(c, x, y, s, colour):
    c.rect(x - 5 * s, y - 70 * s, x + 5 * s, y, colour)
    c.rect(x - 22 * s, y - 55 * s, x + 22 * s, y - 45 * s, colour)


def crypt(c, x, y, s, stone, dark, door_glow=(120, 255, 150), glow_strength=0.5):
    """A stone mausoleum whose base centre is (x, y)."""
    w, h = 340 * s, 300 * s
    c.rect(x - w / 2 - 30 * s, y - 26 * s, x + w / 2 + 30 * s, y, dark)
    c.rect(x - w / 2, y - h, x + w / 2, y - 26 * s, stone)
    for i in range(4):
        px = x - w / 2 + 30 * s + i * (w - 60 * s) / 3
        c.rect(px - 16 * s, y - h + 40 * s, px + 16 * s, y - 26 * s, tuple(min(255, v + 18) for v in stone))
    c.polygon([(x - w / 2 - 40 * s, y - h), (x + w / 2 + 40 * s, y - h), (x, y - h - 130 * s)], dark)
    c.polygon([(x - w / 2 - 10 * s, y - h - 10 * s), (x + w / 2 + 10 * s, y - h - 10 * s), (x, y - h - 110 * s)], stone)
    c.circle(x, y - h - 48 * s, 22 * s, dark)
    c.glow(x, y - 110 * s, 170 * s, door_glow, glow_strength)
    c.rounded(x - 62 * s, y - 200 * s, x + 62 * s, y - 26 * s, 60 * s, (10, 14, 12))
    c.rounded(x - 50 * s, y - 188 * s, x + 50 * s, y - 26 * s, 50 * s, tuple(int(v * 0.35) for v in door_glow))


def villager(c, x, y, s, shirt, hair, arms_up=False, lean=0.0, skin=(236, 190, 150)):
    """A villager standing at (x, y) (feet), about 150 px tall at scale 1."""
    hip = (x + lean * 20 * s, y - 62 * s)
    neck = (x + lean * 40 * s, y - 118 * s)
    c.line(hip[0] - 10 * s, hip[1], x - 16 * s, y, 14 * s, (60, 46, 40))
    c.line(hip[0] + 10 * s, hip[1], x + 16 * s, y, 14 * s, (60, 46, 40))
    c.polygon([(hip[0] - 24 * s, hip[1] + 6 * s), (hip[0] + 24 * s, hip[1] + 6 * s), (neck[0] + 18 * s, neck[1]), (neck[0] - 18 * s, neck[1])], shirt)
    if arms_up:
        c.line(neck[0] - 14 * s, neck[1] + 6 * s, neck[0] - 40 * s, neck[1] - 46 * s, 11 * s, shirt)
        c.line(neck[0] + 14 * s, neck[1] + 6 * s, neck[0] + 40 * s, neck[1] - 46 * s, 11 * s, shirt)
        c.circle(neck[0] - 40 * s, neck[1] - 48 * s, 7 * s, skin)
        c.circle(neck[0] + 40 * s, neck[1] - 48 * s, 7 * s, skin)
    else:
        c.line(neck[0] - 14 * s, neck[1] + 6 * s, neck[0] - 30 * s, neck[1] + 50 * s, 11 * s, shirt)
        c.line(neck[0] + 14 * s, neck[1] + 6 * s, neck[0] + 30 * s, neck[1] + 50 * s, 11 * s, shirt)
    c.circle(neck[0], neck[1] - 20 * s, 20 * s, skin)
    c.ellipse(neck[0], neck[1] - 32 * s, 21 * s, 11 * s, hair)


def monster(c, x, y, s, body=(70, 110, 60), dark=(40, 66, 36), facing=1):
    """A hunched crypt ghoul standing at (x, y), facing +x (1) or −x (−1)."""
    f = facing
    c.line(x - 14 * s, y - 50 * s, x - 22 * s * f, y, 18 * s, dark)
    c.line(x + 14 * s, y - 50 * s, x + 26 * s * f, y, 18 * s, dark)
    c.ellipse(x, y - 86 * s, 46 * s, 52 * s, body)
    c.polygon([(x - 30 * s, y - 120 * s), (x - 10 * s, y - 150 * s), (x + 8 * s, y - 124 * s)], dark)
    c.polygon([(x + 6 * s, y - 126 * s), (x + 24 * s, y - 156 * s), (x + 36 * s, y - 118 * s)], dark)
    hx = x + 30 * s * f
    c.circle(hx, y - 128 * s, 28 * s, body)
    c.circle(hx + 10 * s * f, y - 134 * s, 6 * s, (255, 70, 50))
    c.circle(hx - 4 * s * f, y - 134 * s, 5 * s, (255, 70, 50))
    c.polygon([(hx, y - 116 * s), (hx + 24 * s * f, y - 112 * s), (hx + 6 * s * f, y - 106 * s)], (240, 230, 210))


def hero(c, x, y, s, facing=1, sword_up=False):
    """The hero (blue tunic, red cape, steel helm, gold shield) standing at (x, y)."""
    f = facing
    c.polygon([(x - 40 * s, y - 150 * s), (x + 40 * s, y - 150 * s), (x + 62 * s, y - 20 * s), (x - 62 * s, y - 20 * s)], HERO["cape"])
    c.line(x - 16 * s, y - 70 * s, x - 20 * s, y, 20 * s, (45, 45, 68))
    c.line(x + 16 * s, y - 70 * s, x + 20 * s, y, 20 * s, (45, 45, 68))
    c.rounded(x - 42 * s, y - 170 * s, x + 42 * s, y - 62 * s, 18 * s, HERO["body"])
    c.rect(x - 42 * s, y - 84 * s, x + 42 * s, y - 72 * s, (138, 106, 47))
    c.circle(x, y - 200 * s, 32 * s, HERO["skin"])
    c.polygon([(x - 36 * s, y - 204 * s), (x + 36 * s, y - 204 * s), (x + 24 * s, y - 240 * s), (x - 24 * s, y - 240 * s)], HERO["helm"])
    c.rect(x - 4 * s + 8 * s * f, y - 206 * s, x + 30 * s * f + 4 * s, y - 198 * s, (32, 32, 32))
    sx = x + 52 * s * f
    if sword_up:
        c.line(x + 30 * s * f, y - 150 * s, sx, y - 210 * s, 16 * s, HERO["body"])
        c.polygon([(sx - 6 * s, y - 214 * s), (sx + 6 * s, y - 214 * s), (sx + 4 * s, y - 380 * s), (sx, y - 400 * s), (sx - 4 * s, y - 380 * s)], (223, 230, 238))
        c.rect(sx - 24 * s, y - 222 * s, sx + 24 * s, y - 212 * s, HERO["shield"])
    else:
        c.line(x + 30 * s * f, y - 150 * s, sx, y - 100 * s, 16 * s, HERO["body"])
        c.polygon([(sx - 5 * s, y - 96 * s), (sx + 5 * s, y - 96 * s), (sx + 3 * s * f + 90 * s * f, y - 10 * s), (sx + 80 * s * f, y - 4 * s)], (223, 230, 238))
        c.line(sx - 16 * s, y - 110 * s, sx + 16 * s, y - 90 * s, 9 * s, HERO["shield"])
    shx = x - 46 * s * f
    c.rounded(shx - 30 * s, y - 160 * s, shx + 30 * s, y - 80 * s, 24 * s, HERO["shield"])
    c.circle(shx, y - 120 * s, 12 * s, HERO["cape"])


def keycap(c, x, y, size, letter):
    """A light key cap with a bold block letter, top-left at (x, y)."""
    c.rounded(x, y + 10, x + size, y + size + 10, 18, (90, 94, 110))
    c.rounded(x, y, x + size, y + size, 18, (232, 234, 242))
    c.rounded(x + 10, y + 8, x + size - 10, y + size - 16, 12, (248, 249, 252))
    m, w = x + size / 2, 16
    top, bottom = y + size * 0.25, y + size * 0.72
    ink = (40, 44, 60)
    if letter == "W":
        c.stroke([(m - 34, top), (m - 18, bottom), (m, top + 20), (m + 18, bottom), (m + 34, top)], w, ink)
    elif letter == "A":
        c.stroke([(m - 28, bottom), (m, top), (m + 28, bottom)], w, ink)
        c.line(m - 16, bottom - 18, m + 16, bottom - 18, w * 0.8, ink)
    elif letter == "S":
        pts = []
        for i in range(25):
            t = i / 24
            a = math.pi * (0.15 + 1.45 * t)
            pts.append((m + 22 * math.cos(a) * -1, top + 12 - 12 * math.sin(a) + 12 * (1 - math.cos(a * 0))))
        c.stroke([(m + 24, top + 4), (m - 10, top), (m - 24, top + 14), (m - 14, (top + bottom) / 2 - 2), (m + 14, (top + bottom) / 2 + 2),
                  (m + 24, bottom - 14), (m + 10, bottom), (m - 24, bottom - 4)], w, ink)
    elif letter == "D":
        c.line(m - 22, top, m - 22, bottom, w, ink)
        arc = [(m - 22 + 40 * math.sin(math.pi * i / 16), (top + bottom) / 2 - (bottom - top) / 2 * math.cos(math.pi * i / 16)) for i in range(17)]
        c.stroke([(m - 22, top)] + arc + [(m - 22, bottom)], w, ink)


def arrow(c, x, y, dx, dy, length, colour):
    ex, ey = x + dx * length, y + dy * length
    c.line(x, y, ex - dx * 18, ey - dy * 18, 12, colour)
    nx, ny = -dy, dx
    c.polygon([(ex, ey), (ex - dx * 34 + nx * 22, ey - dy * 34 + ny * 22), (ex - dx * 34 - nx * 22, ey - dy * 34 - ny * 22)], colour)


def comic_intro_1():
    """Dusk: ghouls drag villagers across the graveyard into the crypt."""
    c = Canvas(1920, 1080, PAPER)
    x0, y0, x1, y1 = 40, 40, 1880, 1040
    c.clip = (x0, y0, x1, y1)
    c.gradient(y0, 640, (38, 22, 64), (232, 110, 64), x0, x1)
    c.gradient(640, y1, (52, 40, 52), (30, 24, 34), x0, x1)
    c.glow(1480, 610, 260, (255, 190, 110), 0.55)
    c.circle(1480, 610, 90, (255, 196, 120))
    for i in range(9):
        c.ellipse(160 + i * 230, 660, 260, 70 + (i % 3) * 22, (62, 38, 66))
    c.rect(x0, 650, x1, 700, (62, 38, 66))
    c.gradient(690, y1, (48, 36, 50), (26, 20, 30), x0, x1)
    for i in range(7):
        bx, by = 1560 + (i % 4) * 52 + (i // 4) * 26, 190 + (i // 4) * 44 + (i % 2) * 12
        c.stroke([(bx - 18, by + 6), (bx - 9, by - 3), (bx, by + 4), (bx + 9, by - 3), (bx + 18, by + 6)], 5, (30, 18, 40))
    crypt(c, 520, 820, 1.25, (118, 112, 128), (70, 64, 82), glow_strength=0.7)
    for x, y, s in ((140, 900, 1.0), (960, 760, 0.8), (1200, 790, 0.9), (1780, 900, 1.1), (1010, 980, 1.2)):
        tombstone(c, x, y, s, (84, 78, 96))
    for x, y, s in ((880, 740, 0.9), (1700, 760, 1.0), (300, 760, 0.8)):
        cross(c, x, y, s, (70, 64, 82))
    # A rope from each ghoul to the villager it drags, toward the crypt door (left).
    for mx, my, vx, vy, shirt, hair in ((860, 930, 1010, 940, (70, 110, 170), (90, 60, 30)), (1260, 960, 1420, 970, (170, 70, 60), (40, 30, 24)), (1600, 1000, 1760, 1010, (120, 150, 80), (200, 170, 90))):
        c.line(mx + 10, my - 110, vx - 20, vy - 110, 5, (150, 120, 80))
        monster(c, mx, my, 1.15, facing=-1)
        villager(c, vx, vy, 1.0, shirt, hair, arms_up=True, lean=0.5)
    c.rect(x0, y1 - 40, x1, y1, (20, 16, 24), 0.5)
    c.clip = (0, 0, c.w, c.h)
    panel(c, x0, y0, x1, y1)
    c.save(os.path.join(COMICS, "intro1.png"))


def comic_intro_2():
    """The hero at the crypt door; beside the scene, the keys that move him and the mouse that works the screens."""
    c = Canvas(1920, 1080, PAPER)
    # Left panel: the hero before the glowing door.
    x0, y0, x1, y1 = 40, 40, 1160, 1040
    c.clip = (x0, y0, x1, y1)
    c.gradient(y0, y1, (28, 24, 46), (60, 44, 66), x0, x1)
    c.rect(x0, 860, x1, y1, (46, 38, 52))
    c.gradient(860, y1, (58, 48, 62), (30, 26, 36), x0, x1)
    crypt(c, 620, 880, 1.9, (118, 112, 128), (70, 64, 82), glow_strength=0.8)
    hero(c, 560, 1000, 1.6, facing=1, sword_up=True)
    c.clip = (0, 0, c.w, c.h)
    panel(c, x0, y0, x1, y1)
    # Right panel: W A S D and the mouse.
    px0, py0, px1, py1 = 1220, 40, 1880, 1040
    c.gradient(py0, py1, (44, 50, 78), (26, 30, 50), px0, px1)
    k, gap = 150, 22
    kx, ky = 1550 - k / 2, 150
    keycap(c, kx, ky, k, "W")
    keycap(c, kx - k - gap, ky + k + gap, k, "A")
    keycap(c, kx, ky + k + gap, k, "S")
    keycap(c, kx + k + gap, ky + k + gap, k, "D")
    gold = (255, 200, 80)
    arrow(c, 1550, ky - 14, 0, -1, 70, gold)
    arrow(c, kx - k - gap - 16, ky + k + gap + k / 2, -1, 0, 60, gold)
    arrow(c, kx + 2 * k + gap + 16, ky + k + gap + k / 2, 1, 0, 60, gold)
    arrow(c, 1550, ky + 2 * k + gap + 26, 0, 1, 60, gold)
    # The mouse, its left button lit.
    mx, my = 1550, 820
    c.rounded(mx - 100, my - 150 + 12, mx + 100, my + 150 + 12, 96, (20, 22, 34))
    c.rounded(mx - 100, my - 150, mx + 100, my + 150, 96, (222, 226, 236))
    c.rounded(mx - 100, my - 150, mx - 3, my - 20, 60, gold)
    c.rect(mx - 3, my - 150, mx + 3, my - 20, (120, 126, 146))
    c.rect(mx - 100, my - 23, mx + 100, my - 17, (120, 126, 146))
    c.rounded(mx - 10, my - 110, mx + 10, my - 60, 10, (80, 86, 106))
    c.line(mx, my - 150, mx + 40, my - 250, 8, (222, 226, 236))
    for a in (-0.9, -0.55, -0.2):
        c.line(mx - 50 + math.cos(a + math.pi) * 90, my - 90 + math.sin(a + math.pi) * 90 - 40,
               mx - 50 + math.cos(a + math.pi) * 130, my - 90 + math.sin(a + math.pi) * 130 - 40, 10, gold)
    panel(c, px0, py0, px1, py1)
    c.save(os.path.join(COMICS, "intro2.png"))


def comic_outro_1():
    """Dawn: the freed villagers gather round the hero's banner before the crypt."""
    c = Canvas(1920, 1080, PAPER)
    x0, y0, x1, y1 = 40, 40, 1880, 1040
    c.clip = (x0, y0, x1, y1)
    c.gradient(y0, 700, (120, 170, 230), (255, 214, 160), x0, x1)
    c.glow(960, 690, 420, (255, 236, 180), 0.6)
    for i in range(8):
        c.ellipse(140 + i * 250, 720, 280, 80 + (i % 3) * 26, (110, 140, 110))
    c.gradient(700, y1, (96, 136, 84), (60, 96, 60), x0, x1)
    crypt(c, 1560, 800, 0.9, (150, 146, 160), (100, 96, 112), door_glow=(255, 230, 170), glow_strength=0.25)
    for x, y, s in ((250, 820, 0.8), (420, 800, 0.6), (1800, 860, 0.9)):
        tombstone(c, x, y, s, (120, 118, 132))
    # The banner: a pole and a crimson flag with a gold shield.
    c.line(1000, 1000, 1000, 330, 14, (110, 80, 40))
    c.circle(1000, 322, 14, (230, 190, 70))
    c.polygon([(1006, 350), (1260, 372), (1220, 450), (1262, 530), (1006, 520)], HERO["cape"])
    c.rounded(1080, 390, 1160, 490, 30, HERO["shield"])
    c.circle(1120, 440, 16, HERO["cape"])
    hero(c, 940, 1000, 1.35, facing=1, sword_up=False)
    people = ((560, 990, 1.0, (70, 110, 170), (90, 60, 30), True), (700, 1010, 1.1, (170, 70, 60), (40, 30, 24), False),
              (400, 1010, 0.95, (120, 150, 80), (200, 170, 90), True), (1220, 1000, 1.05, (150, 100, 170), (60, 40, 30), True),
              (1370, 1015, 1.0, (200, 150, 60), (30, 24, 20), False), (1530, 1005, 0.95, (80, 140, 150), (150, 90, 50), True),
              (240, 1020, 1.0, (190, 110, 80), (60, 40, 30), False))
    for x, y, s, shirt, hair, up in people:
        villager(c, x, y, s, shirt, hair, arms_up=up)
    for i in range(40):
        a = i * 2.399
        r = 180 + (i * 37) % 420
        cx, cy = 960 + math.cos(a) * r * 1.6, 360 + math.sin(a) * r * 0.5
        colour = ((230, 80, 70), (250, 200, 70), (90, 160, 230), (120, 200, 110))[i % 4]
        c.rect(cx - 7, cy - 4, cx + 7, cy + 4, colour)
    c.clip = (0, 0, c.w, c.h)
    panel(c, x0, y0, x1, y1)
    c.save(os.path.join(COMICS, "outro1.png"))


def tutorial_hand():
    """The pointing hand, 192 px, its finger toward the upper left; white with a dark outline."""
    size = 192

    def inside(x, y, grow):
        # Finger: a capsule from the tip to the knuckle; palm: a rounded box; thumb: a short capsule.
        def capsule(ax, ay, bx, by, r):
            dx, dy = bx - ax, by - ay
            t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
            return r + grow - math.hypot(x - ax - t * dx, y - ay - t * dy)

        finger = capsule(30, 30, 80, 80, 15)
        palm = capsule(86, 92, 112, 118, 36)
        thumb = capsule(62, 116, 90, 130, 13)
        cuff = capsule(120, 128, 140, 148, 22)
        return max(finger, palm, thumb, cuff)

    def pixel(x, y):
        outer = inside(x, y, 7)
        if outer <= -1:
            return (0, 0, 0, 0)
        inner = inside(x, y, 0)
        if inner > 0:
            shade = 255 if inner > 4 or x + y < 200 else 230
            return (shade, shade, min(255, shade + 4), 255)
        return (30, 24, 40, 255 * cover(outer))

    png(os.path.join(OUT, "tutorial_hand.png"), size, size, pixel)


def tutorial_pictures():
    os.makedirs(COMICS, exist_ok=True)
    comic_intro_1()
    comic_intro_2()
    comic_outro_1()
    tutorial_hand()


if __name__ == "__main__":
    os.makedirs(AVATARS, exist_ok=True)
    with open(os.path.join(CONTENT, "data", "unit_looks.json"), encoding="utf-8") as f:
        for name, look in json.load(f).items():
            portrait(name, look)
    os.makedirs(OUT, exist_ok=True)
    for t in range(1, 8):
        tier_icon(t)
    default_avatar()
    room_avatar("avatar_user.png", (30, 150, 150))
    room_avatar("avatar_other.png", (220, 150, 40))
    gold_icon()
    gem_icon()
    card_icon()
    key_icon()
    emblem()
    hud_icons()
    statue_buff_icons()
    tutorial_pictures()
    skill_icon()
