#!/usr/bin/env python3
"""Checks that a screenshot of the main menu shows the menu: a full picture (many colours, not one
flat fill) with the red title banner at the top centre. Used on the packaged build in CI.

    check-menu.py SHOT.png"""
import struct, sys, zlib

def decode(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n": raise SystemExit(f"{path}: not a PNG file")
    pos, idat, w = 8, b"", 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8]); body = data[pos + 8:pos + 8 + n]; pos += 12 + n
        if kind == b"IHDR": w, h, depth, colour = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT": idat += body
    if depth != 8 or colour not in (2, 6): raise SystemExit(f"{path}: expected 8-bit RGB or RGBA")
    bpp = 3 if colour == 2 else 4
    raw, stride, rows, prev = zlib.decompress(idat), w * bpp, [], bytearray(w * bpp)
    for y in range(h):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0; b = prev[i]; c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line); prev = line
    return w, h, bpp, rows

w, h, bpp, rows = decode(sys.argv[1])
px = lambda x, y: tuple(rows[y][x * bpp:x * bpp + 3])
colours = {px(x, y) for y in range(0, h, 4) for x in range(0, w, 4)}
r, g, b = px(w // 2, h // 10)
problems = []
if len(colours) < 200: problems.append(f"only {len(colours)} colours: the frame looks empty")
if not (r > 150 and g < 120 and b < 120): problems.append(f"no red title banner at the top centre (saw {r},{g},{b})")
if problems: raise SystemExit("menu check failed: " + "; ".join(problems))
print(f"menu check: {w}x{h}, {len(colours)} colours, title banner {r},{g},{b}")
