#!/usr/bin/env python3
"""Draws the generated pictures of content/images/ui: the seven captain tier icons, the default avatar and the
gold, gem, captain card and chest key reward icons, the game's emblem on the fade mask, the battle HUD's pause, tier
chevron, soul and hero skill icons and the minimap's start, boss, portal, statue and cage marks; and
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
    skill_icon()
