#!/usr/bin/env python3
"""Writes the lucky wheel's and the tower tab's pictures under images/lobby/ (stdlib only):
 - wheel_sector.png: one eighth of the wheel, a white wedge pointing up from the centre of a 512 x 512 square (each
   piece tints its own), a soft darker band at the rim and thin light edges;
 - wheel_highlight.png: the same wedge's outline, glowing gold, for the result frame;
 - wheel_rim.png: the golden rim with eight studs at the wedge borders, over the whole 512 x 512 disc;
 - wheel_hub.png: the centre cap; wheel_pointer.png: the red pointer at the top (tip down);
 - icon_energy.png: the energy bolt; icon_wheel.png: the hub's small wheel; icon_tower.png: the tower tab's tower."""
import math
import os
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(CONTENT, "images", "lobby")
N = 8
HALF = math.pi / N


def png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 9)))
        f.write(chunk(b"IEND", b""))


def clamp(v):
    return max(0.0, min(1.0, v))


def polar(x, y, size=512):
    # Radius in units of the disc's radius, angle from straight up (clockwise positive).
    u = (x + 0.5 - size / 2) / (size / 2)
    v = (size / 2 - (y + 0.5)) / (size / 2)
    return math.hypot(u, v), math.atan2(u, v)


R_IN = 0.90  # the sectors end under the rim


def sector(x, y):
    r, a = polar(x, y)
    inside = clamp((HALF - abs(a)) * 256 / 2) * clamp((R_IN - r) * 256)
    if inside <= 0:
        return (0, 0, 0, 0)
    shade = 1.0 - 0.22 * clamp((r - 0.62) / 0.28)
    edge = clamp(1.0 - (HALF - abs(a)) * r * 256 / 3)
    c = int(255 * (shade + (1 - shade) * edge))
    return (c, c, c, int(255 * inside))


def highlight(x, y):
    r, a = polar(x, y)
    d_side = abs(HALF - abs(a)) * r * 256 if r < R_IN + 0.02 else 99
    d_rim = abs(R_IN - r) * 256 if abs(a) < HALF + 0.01 else 99
    d = min(d_side, d_rim)
    if r > R_IN + 0.06 or abs(a) > HALF + 0.08:
        d = 99
    glow = clamp(1 - d / 14)
    core = clamp(1 - d / 4)
    if glow <= 0:
        return (0, 0, 0, 0)
    return (255, int(210 + 45 * core), int(90 + 160 * core), int(255 * max(glow * 0.7, core)))


GOLD = (232, 184, 64)
GOLD_DARK = (150, 104, 30)


def rim(x, y):
    r, a = polar(x, y)
    if r < 0.87 or r > 1.0:
        return (0, 0, 0, 0)
    alpha = clamp((1.0 - r) * 256) * clamp((r - 0.87) * 256)
    t = abs(r - 0.935) / 0.065
    col = tuple(int(GOLD[i] * (1 - 0.45 * t) + GOLD_DARK[i] * 0.45 * t) for i in range(3))
    # Studs at the wedge borders.
    for k in range(N):
        sa = (k + 0.5) * 2 * HALF - math.pi
        sx, sy = 0.935 * math.sin(sa), 0.935 * math.cos(sa)
        u = (x + 0.5 - 256) / 256
        v = (256 - (y + 0.5)) / 256
        d = math.hypot(u - sx, v - sy)
        if d < 0.028:
            col = (255, 246, 210) if d < 0.016 else (200, 150, 50)
    return col + (int(255 * alpha),)


def hub(x, y):
    r, _ = polar(x, y, 128)
    if r > 1:
        return (0, 0, 0, 0)
    alpha = clamp((1 - r) * 64)
    if r > 0.78:
        col = GOLD_DARK
    else:
        light = clamp(1 - r / 0.78)
        col = tuple(int(GOLD[i] * (0.75 + 0.25 * light)) for i in range(3))
    return col + (int(255 * alpha),)


def pointer(x, y):
    # 96 x 120: a rounded head at the top, the tip pointing down at the bottom.
    u = (x + 0.5) / 96
    v = (y + 0.5) / 120
    cx, cy, rr = 0.5, 0.30, 0.30
    head = math.hypot((u - cx) * 96, (v - cy) * 120) < rr * 96
    tri = v > cy and abs(u - 0.5) < 0.30 * (1 - (v - cy) / (0.97 - cy))
    if not (head or tri):
        return (0, 0, 0, 0)
    edge = min(abs(math.hypot((u - cx) * 96, (v - cy) * 120) - rr * 96) if head else 99,
               (0.30 * (1 - (v - cy) / (0.97 - cy)) - abs(u - 0.5)) * 96 if tri and not head else 99)
    if edge < 3:
        return (120, 20, 24, 255)
    if math.hypot((u - cx) * 96, (v - cy) * 120) < 9:
        return (255, 236, 200, 255)
    shade = clamp(1 - u)
    return (int(200 + 40 * shade), int(40 + 20 * shade), int(44 + 10 * shade), 255)


COLOURS = [(231, 76, 60), (241, 196, 15), (46, 204, 113), (52, 152, 219), (155, 89, 182), (230, 126, 34), (26, 188, 156), (236, 94, 140)]


def icon_wheel(x, y):
    r, a = polar(x, y, 96)
    if r > 1:
        return (0, 0, 0, 0)
    alpha = int(255 * clamp((1 - r) * 48))
    if r > 0.84:
        return GOLD + (alpha,)
    if r < 0.16:
        return (255, 236, 200, alpha)
    k = int(((a + math.pi) / (2 * HALF))) % N
    return COLOURS[k] + (alpha,)


def icon_energy(x, y):
    # A bolt in a 64 x 64 square.
    pts = [(38, 2), (12, 36), (30, 36), (24, 62), (52, 24), (34, 24), (44, 2)]
    px, py = x + 0.5, y + 0.5
    inside = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]
        xj, yj = pts[j]
        if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    if not inside:
        return (0, 0, 0, 0)
    return (255, int(214 - py), 60, 255)


def icon_tower(x, y):
    # A stone tower with battlements and a lit window in a 96 x 96 square.
    body = 26 <= x < 70 and 26 <= y < 92
    merlon = 20 <= x < 76 and 12 <= y < 28 and ((x - 20) // 8) % 2 == 0
    cap = 20 <= x < 76 and 24 <= y < 30
    window = 42 <= x < 54 and 44 <= y < 62
    door = 40 <= x < 56 and 76 <= y < 92
    if window:
        return (255, 206, 84, 255)
    if door:
        return (60, 44, 36, 255)
    if body or merlon or cap:
        light = 1.0 - (x - 20) / 56 * 0.4
        base = (150, 162, 190)
        if (y // 10 + (x // 12) % 2) % 2 == 0 and y > 30 and (y % 10 == 0):
            return (96, 104, 128, 255)
        return tuple(int(c * light) for c in base) + (255,)
    return (0, 0, 0, 0)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "wheel_sector.png"), 512, 512, sector)
    png(os.path.join(OUT, "wheel_highlight.png"), 512, 512, highlight)
    png(os.path.join(OUT, "wheel_rim.png"), 512, 512, rim)
    png(os.path.join(OUT, "wheel_hub.png"), 128, 128, hub)
    png(os.path.join(OUT, "wheel_pointer.png"), 96, 120, pointer)
    png(os.path.join(OUT, "icon_wheel.png"), 96, 96, icon_wheel)
    png(os.path.join(OUT, "icon_energy.png"), 64, 64, icon_energy)
    png(os.path.join(OUT, "icon_tower.png"), 96, 96, icon_tower)


def arrow_up(x, y):
    # A rounded chevron pointing up in a 64 x 64 square (white; the button tints nothing).
    u, v = x + 0.5, y + 0.5
    d = 99.0
    for (ax, ay, bx, by) in ((12, 42, 32, 20), (32, 20, 52, 42)):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((u - ax) * dx + (v - ay) * dy) / (dx * dx + dy * dy)))
        d = min(d, math.hypot(u - ax - t * dx, v - ay - t * dy))
    a = clamp((6.5 - d))
    return (255, 255, 255, int(255 * a))


if __name__ == "__main__":
    png(os.path.join(OUT, "icon_arrow_up.png"), 64, 64, arrow_up)
