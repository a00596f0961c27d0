#!/usr/bin/env python3
"""Draws the promoted apps' icons (128x128 PNG) into src/Services/content/icons.

Each icon is a rounded tile in the app's colour with a road, a sun and a stripe of its accent;
run it again after changing the table below.
"""
import math, os, struct, zlib

APPS = [  # package suffix, tile colour, accent
    ("nightrider", (30, 34, 80), (255, 200, 40)),
    ("dunedash", (214, 150, 60), (120, 60, 20)),
    ("harbourhop", (30, 120, 170), (240, 240, 250)),
    ("skylinesprint", (120, 40, 140), (255, 120, 200)),
    ("canyoncruise", (170, 70, 40), (250, 210, 120)),
    ("polarpursuit", (200, 225, 245), (40, 90, 160)),
    ("slipstream", (200, 30, 40), (250, 250, 250)),
]
SIZE = 128

def pixel(x, y, tile, accent):
    r = 22  # corner radius
    cx, cy = min(max(x, r), SIZE - 1 - r), min(max(y, r), SIZE - 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return (0, 0, 0, 0)
    if (x - 88) ** 2 + (y - 40) ** 2 < 14 * 14:
        return accent + (255,)
    horizon = 70
    if y > horizon:
        half = 6 + (y - horizon) * 0.9
        if abs(x - 64) < half:
            if abs(x - 64) < 2 and (y // 8) % 2 == 0:
                return accent + (255,)
            return (50, 50, 55, 255)
    shade = 1.0 - 0.35 * y / SIZE
    return tuple(int(c * shade) for c in tile) + (255,)

def png(path, tile, accent):
    rows = b"".join(b"\0" + bytes(v for x in range(SIZE) for v in pixel(x, y, tile, accent)) for y in range(SIZE))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

if __name__ == "__main__":
    out = os.path.join(os.path.dirname(__file__), "..", "src", "Services", "content", "icons")
    os.makedirs(out, exist_ok=True)
    for name, tile, accent in APPS:
        png(os.path.join(out, name + ".png"), tile, accent)
