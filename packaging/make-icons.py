#!/usr/bin/env python3
"""Draws the game's icon (a striped big-top tent under a pennant) and writes it in the forms the
three systems want: PNG for Linux, ICO for Windows, ICNS for macOS, and the BMP that MonoGame
puts in the window's title bar. Run it again after changing the drawing; the outputs are kept
in the repository so a build needs no image tools."""
import math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))

RED, CREAM, NAVY, GOLD, SKY = (200, 40, 45), (250, 238, 210), (30, 40, 80), (240, 180, 40), (90, 170, 225)

def pixel(x, y, n):
    """Colour (r, g, b, a) at pixel (x, y) of an n×n icon."""
    u, v = (x + 0.5) / n, (y + 0.5) / n          # 0..1, v down
    cx, cy, r = 0.5, 0.5, 0.47
    d = math.hypot(u - cx, v - cy)
    if d > r: return (0, 0, 0, 0)
    if d > r - 0.035: return NAVY + (255,)
    # tent: roof cone from the peak down to the eaves, then striped walls
    peak_y, eave_y, base_y = 0.24, 0.52, 0.80
    if peak_y <= v <= eave_y:
        half = 0.05 + (v - peak_y) / (eave_y - peak_y) * 0.30
        if abs(u - cx) <= half:
            stripe = int((u - cx + half) / (2 * half) * 6) % 2
            return (RED if stripe == 0 else CREAM) + (255,)
    if eave_y < v <= base_y and abs(u - cx) <= 0.30:
        if abs(u - cx) < 0.07 and v > 0.62: return NAVY + (255,)   # the door
        stripe = int((u - cx + 0.30) / 0.10) % 2
        return (CREAM if stripe == 0 else RED) + (255,)
    # pole and pennant above the peak
    if 0.12 <= v < peak_y and abs(u - cx) < 0.012: return NAVY + (255,)
    if 0.12 <= v < 0.18 and cx < u and (u - cx) < 0.12 * (1 - abs(v - 0.15) / 0.03):
        return GOLD + (255,)                                          # pennant, pointed at its tip
    if v > base_y: return (70, 150, 60, 255)                          # grass
    return SKY + (255,)

def rgba(n):
    return [[pixel(x, y, n) for x in range(n)] for y in range(n)]

def png(n):
    rows = rgba(n)
    raw = b"".join(b"\0" + bytes(c for p in row for c in p) for row in rows)
    def chunk(t, data): return struct.pack(">I", len(data)) + t + data + struct.pack(">I", zlib.crc32(t + data) & 0xffffffff)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

def bmp(n):
    """32-bit BGRA bottom-up bitmap with an alpha mask header (BITMAPV4), as SDL reads it."""
    rows = rgba(n)
    pixels = b"".join(bytes((p[2], p[1], p[0], p[3])) for row in reversed(rows) for p in row)
    header = struct.pack("<IiiHHIIiiII", 108, n, n, 1, 32, 3, len(pixels), 2835, 2835, 0, 0)
    header += struct.pack("<IIII", 0x00ff0000, 0x0000ff00, 0x000000ff, 0xff000000) + b"BGRs" + b"\0" * 36 + b"\0" * 12
    offset = 14 + len(header)
    return b"BM" + struct.pack("<IHHI", offset + len(pixels), 0, 0, offset) + header + pixels

def ico(sizes):
    images = [png(s) for s in sizes]
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    for s, img in zip(sizes, images):
        out += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(img), offset)
        offset += len(img)
    return out + b"".join(images)

def icns():
    parts = [(b"ic07", png(128)), (b"ic08", png(256)), (b"ic09", png(512))]
    body = b"".join(t + struct.pack(">I", len(d) + 8) + d for t, d in parts)
    return b"icns" + struct.pack(">I", len(body) + 8) + body

def write(path, data):
    with open(path, "wb") as f: f.write(data)

write(os.path.join(HERE, "icons", "caravana.png"), png(256))
write(os.path.join(HERE, "icons", "caravana.ico"), ico([16, 32, 48, 256]))
write(os.path.join(HERE, "icons", "caravana.icns"), icns())
write(os.path.join(HERE, "..", "src", "Caravana.Desktop", "Icon.bmp"), bmp(64))
