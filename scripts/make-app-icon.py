#!/usr/bin/env python3
"""Draws the game's icon into packaging/: icon.png (256x256, the Linux icon), icon.ico (Windows: 16 to
256 pixels) and icon.icns (macOS: 16 to 512 pixels), the last two holding PNG images as both formats allow.

The icon is a rounded night-blue tile with a road running to a low orange sun, its lane stripe and
edges lit, and speed streaks on either side. Run it again after changing the drawing; it needs no
libraries beyond Python's own.
"""
import math, os, struct, zlib

SUPER = 4  # samples per pixel along each axis

SKY_TOP, SKY_LOW = (22, 26, 52), (92, 40, 72)
SUN, ROAD, EDGE, STRIPE, STREAK = (255, 150, 40), (44, 46, 58), (238, 107, 26), (250, 246, 235), (255, 190, 90)

def sample(u, v):
    """The colour at (u, v) in the unit square, y down; None outside the rounded tile."""
    r = 0.18
    cx, cy = min(max(u, r), 1 - r), min(max(v, r), 1 - r)
    if (u - cx) ** 2 + (v - cy) ** 2 > r * r:
        return None
    horizon = 0.50
    if v < horizon:
        t = v / horizon
        sky = tuple(a + (b - a) * t for a, b in zip(SKY_TOP, SKY_LOW))
        d = math.hypot(u - 0.5, (v - horizon) * 1.1)
        if d < 0.17:
            return SUN
        glow = max(0.0, 1 - (d - 0.17) / 0.2) ** 2 * 0.45
        sky = tuple(s + (c - s) * glow for s, c in zip(sky, SUN))
        for y0, x0, x1 in ((0.22, 0.06, 0.30), (0.30, 0.02, 0.22), (0.26, 0.72, 0.95), (0.35, 0.80, 0.98)):
            if abs(v - y0) < 0.012 and x0 < u < x1:
                return STREAK
        return sky
    # The road: from a point on the horizon to the full width at the bottom edge.
    t = (v - horizon) / (1 - horizon)
    half = 0.03 + 0.52 * t
    x = u - 0.5
    ground = tuple(int(c * (0.55 + 0.25 * t)) for c in (40, 34, 60))
    if abs(x) > half:
        return ground
    if abs(x) > half - 0.035 * (0.3 + t):
        return EDGE
    # Dashes that grow towards the viewer: spaced evenly in depth, not in screen height.
    depth = 1 / max(t, 0.02)
    if abs(x) < 0.012 + 0.02 * t and math.fmod(depth, 1.2) < 0.6:
        return STRIPE
    return ROAD

def image(size):
    rows = []
    for y in range(size):
        row = bytearray(b"\0")
        for x in range(size):
            acc, hits = [0.0, 0.0, 0.0], 0
            for sy in range(SUPER):
                for sx in range(SUPER):
                    c = sample((x + (sx + 0.5) / SUPER) / size, (y + (sy + 0.5) / SUPER) / size)
                    if c is not None:
                        hits += 1
                        for i in range(3):
                            acc[i] += c[i]
            if hits == 0:
                row += b"\0\0\0\0"
            else:
                row += bytes(int(round(a / hits)) for a in acc) + bytes([round(255 * hits / SUPER ** 2)])
        rows.append(bytes(row))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")

def ico(pngs):
    """An ICO file whose entries are PNG images (a width or height of 256 is written as 0)."""
    head = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    entries, blobs = b"", b""
    for size, data in pngs:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    return head + entries + blobs

def icns(pngs):
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[size] + struct.pack(">I", 8 + len(data)) + data for size, data in pngs)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body

if __name__ == "__main__":
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "packaging")
    os.makedirs(out, exist_ok=True)
    drawn = {size: image(size) for size in (16, 32, 48, 64, 128, 256, 512)}
    with open(os.path.join(out, "icon.png"), "wb") as f:
        f.write(drawn[256])
    with open(os.path.join(out, "icon.ico"), "wb") as f:
        f.write(ico([(s, drawn[s]) for s in (16, 32, 48, 256)]))
    with open(os.path.join(out, "icon.icns"), "wb") as f:
        f.write(icns([(s, drawn[s]) for s in (16, 32, 64, 128, 256, 512)]))
