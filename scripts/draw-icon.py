#!/usr/bin/env python3
"""Draws the game's icon (a robot head on a rounded tile) to assets/icon/bolterra.png, and the same picture as
bolterra.ico for the Windows executable.
Only the standard library: shapes are signed-distance tests, four-by-four supersampled."""
import math, os, struct, zlib

SIZE, SS = 256, 4

def rounded_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r

# Layers in painting order: (distance function, RGBA). Coordinates on a 0..1 tile, y down.
TILE = (22, 30, 48, 255)
RIM = (255, 122, 26, 255)
HEAD = (236, 240, 246, 255)
VISOR = (30, 38, 58, 255)
EYE = (72, 210, 255, 255)
layers = [
    (lambda x, y: rounded_box(x, y, .5, .5, .48, .48, .16), TILE),
    (lambda x, y: rounded_box(x, y, .5, .56, .33, .27, .09), RIM),                      # neck and jaw plate
    (lambda x, y: min(rounded_box(x, y, .5, .2, .025, .08, .02), circle(x, y, .5, .12, .045)), RIM),  # antenna
    (lambda x, y: rounded_box(x, y, .5, .52, .29, .23, .08), HEAD),
    (lambda x, y: rounded_box(x, y, .5, .48, .22, .09, .06), VISOR),
    (lambda x, y: circle(x, y, .39, .48, .055), EYE),
    (lambda x, y: circle(x, y, .61, .48, .055), EYE),
    (lambda x, y: min(rounded_box(x, y, .5 + dx, .67, .018, .035, .012) for dx in (-.09, -.03, .03, .09)), VISOR),  # grille
    (lambda x, y: min(rounded_box(x, y, .5 + dx, .52, .02, .06, .015) for dx in (-.32, .32)), RIM),  # ear bolts
]

def pixel(px, py):
    acc = [0.0, 0.0, 0.0, 0.0]
    for sy in range(SS):
        for sx in range(SS):
            x, y = (px + (sx + .5) / SS) / SIZE, (py + (sy + .5) / SS) / SIZE
            c = (0, 0, 0, 0)
            for dist, colour in layers:
                if dist(x, y) <= 0:
                    c = colour
            a = c[3] / 255
            for i in range(3):
                acc[i] += c[i] * a
            acc[3] += a
    a = acc[3]
    if a == 0:
        return b"\0\0\0\0"
    return bytes([round(acc[0] / a), round(acc[1] / a), round(acc[2] / a), round(a / (SS * SS) * 255)])

rows = b"".join(b"\0" + b"".join(pixel(x, y) for x in range(SIZE)) for y in range(SIZE))

def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))

png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
       + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))
folder = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "icon"))
with open(os.path.join(folder, "bolterra.png"), "wb") as f:
    f.write(png)
# An icon file may hold the PNG itself; 0 in the size bytes means 256.
ico = struct.pack("<HHH", 0, 1, 1) + struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png), 22) + png
with open(os.path.join(folder, "bolterra.ico"), "wb") as f:
    f.write(ico)
print(folder, len(png), "bytes")
