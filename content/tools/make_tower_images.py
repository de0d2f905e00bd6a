#!/usr/bin/env python3
"""Writes the tower's pictures: images/fx/tower_buff_ring.png, the warm ring a tower floor's buff draws on the floor
under each enemy it holds (an ellipse seen from above, 128 x 64, bright at its rim, a faint glow inside). Stdlib only."""
import math
import os
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(CONTENT, "images", "fx")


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


def ring(x, y):
    # White, so each buff tints it; the alpha carries the shape.
    u = (x + 0.5 - 64) / 60.0
    v = (y + 0.5 - 32) / 28.0
    d = math.hypot(u, v)
    rim = max(0.0, 1.0 - abs(d - 0.86) / 0.12)
    glow = max(0.0, 1.0 - d) * 0.22 if d < 1 else 0.0
    a = min(1.0, rim ** 1.5 + glow)
    return (255, 255, 255, int(round(255 * a)))


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "tower_buff_ring.png"), 128, 64, ring)
