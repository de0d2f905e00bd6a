#!/usr/bin/env python3
"""Writes the map's pictures: images/map/pillar.png, a stone column standing on its tile (64 pixels a tile, one
tile wide, rising 1.5 tiles above the tile it stands on, lit from the upper left). Stdlib only."""
import math
import os
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(CONTENT, "images", "map")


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


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


STONE = (118, 106, 128)
LIT = (176, 166, 186)
DARK = (58, 52, 68)
CAP = (196, 188, 204)
SHADOW = (20, 18, 26)


def pillar(x, y):
    # Row 0 is the top. The base tile is the lowest 64 rows; the shaft rises 1.5 tiles (96 rows) above it.
    w, h = 64, 160
    u = (x + 0.5) / w
    row = y + 0.5
    base_top = h - 26
    # A soft shadow ellipse on the floor at the foot.
    if row > h - 14:
        d = math.hypot((u - 0.5) / 0.48, (row - (h - 7)) / 7.0)
        if d < 1:
            return SHADOW + (int(110 * (1 - d)),)
        return (0, 0, 0, 0)
    half = 0.30 if 12 < row < base_top else 0.44
    if abs(u - 0.5) > half:
        return (0, 0, 0, 0)
    across = (u - 0.5 + half) / (2 * half)
    light = max(0.0, 1.0 - abs(across - 0.3) * 1.8)
    colour = mix(DARK, LIT, light)
    if row <= 12:
        colour = mix(CAP, DARK, max(0.0, across - 0.55) * 1.6)
    elif row >= base_top:
        colour = mix(STONE, DARK, max(0.0, across - 0.4) * 1.4)
    # Thin mortar lines between the drums of the shaft.
    if 12 < row < base_top and int(row) % 30 == 0:
        colour = mix(colour, DARK, 0.6)
    return colour + (255,)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "pillar.png"), 64, 160, pillar)
