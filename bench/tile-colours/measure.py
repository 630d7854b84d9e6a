#!/usr/bin/env python3
"""How far apart the tile faces of a board screenshot are, for players who see colour differently.

Reads a PNG of the board in the wide layout (the card in the left half of the window, the tray in the right
half, as `--play --window-size 1920x1080` shows a six-tile card), finds the flat faces of the tiles in the tray and the colour of an empty card cell, and prints:

- each face's contrast ratio (WCAG 2) against an empty cell;
- the smallest CIEDE2000 difference between any two faces as seen normally, under simulated protanopia,
  deuteranopia and tritanopia (Machado, Oliveira and Fernandes 2009, severity 1, in linear RGB) and in greyscale,
  and the pair it falls between.

Only the standard library is used. Usage: measure.py SCREENSHOT.png [more.png ...]
"""
import math
import struct
import sys
import zlib
from collections import Counter, deque


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(path + ": not a PNG file")
    pos, idat, width = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                raise SystemExit(path + ": only 8-bit RGB or RGBA pictures are read")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + length
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append([tuple(line[x * channels:x * channels + 3]) for x in range(width)])
        prev = line
    return width, height, rows


def flat_regions(rows, x0, x1, min_area):
    """Connected areas of one exact colour inside columns [x0, x1) that are mostly interior (not thin lines),
    between the status bar and the buttons (the board's band: a tenth of the height from the top to a fifth from
    the bottom)."""
    y0, height = len(rows) // 10, len(rows) * 4 // 5
    seen = set()
    found = []
    for y in range(y0, height):
        for x in range(x0, x1):
            if (x, y) in seen:
                continue
            colour = rows[y][x]
            queue, area, interior = deque([(x, y)]), 0, 0
            seen.add((x, y))
            while queue:
                px, py = queue.popleft()
                area += 1
                same = 0
                for nx, ny in ((px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1)):
                    if x0 <= nx < x1 and y0 <= ny < height and rows[ny][nx] == colour:
                        same += 1
                        if (nx, ny) not in seen:
                            seen.add((nx, ny))
                            queue.append((nx, ny))
                if same == 4:
                    interior += 1
            if area >= min_area and interior >= 0.6 * area:
                found.append((colour, area))
    return found


def linear(v):
    v /= 255.0
    return v / 12.92 if v <= 0.04045 else ((v + 0.055) / 1.055) ** 2.4


def gamma(v):
    v = min(1.0, max(0.0, v))
    return 255.0 * (12.92 * v if v <= 0.0031308 else 1.055 * v ** (1 / 2.4) - 0.055)


MACHADO = {
    "protanopia": ((0.152286, 1.052583, -0.204868), (0.114503, 0.786281, 0.099216), (-0.003882, -0.048116, 1.051998)),
    "deuteranopia": ((0.367322, 0.860646, -0.227968), (0.280085, 0.672501, 0.047413), (-0.011820, 0.042940, 0.968881)),
    "tritanopia": ((1.255528, -0.076749, -0.178779), (-0.078411, 0.930809, 0.147602), (0.004733, 0.691367, 0.303900)),
}


def simulate(rgb, how):
    r, g, b = (linear(c) for c in rgb)
    if how == "normal":
        return rgb
    if how == "greyscale":
        y = 0.2126 * r + 0.7152 * g + 0.0722 * b
        return (gamma(y),) * 3
    m = MACHADO[how]
    return tuple(gamma(m[i][0] * r + m[i][1] * g + m[i][2] * b) for i in range(3))


def lab(rgb):
    r, g, b = (linear(c) for c in rgb)
    x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047
    y = 0.2126 * r + 0.7152 * g + 0.0722 * b
    z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883
    f = lambda t: t ** (1 / 3) if t > 216 / 24389 else (24389 / 27 * t + 16) / 116
    fx, fy, fz = f(x), f(y), f(z)
    return 116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz)


def ciede2000(c1, c2):
    l1, a1, b1 = lab(c1)
    l2, a2, b2 = lab(c2)
    cbar = (math.hypot(a1, b1) + math.hypot(a2, b2)) / 2
    g = 0.5 * (1 - math.sqrt(cbar ** 7 / (cbar ** 7 + 25 ** 7)))
    a1p, a2p = (1 + g) * a1, (1 + g) * a2
    c1p, c2p = math.hypot(a1p, b1), math.hypot(a2p, b2)
    h1p = math.degrees(math.atan2(b1, a1p)) % 360 if c1p else 0
    h2p = math.degrees(math.atan2(b2, a2p)) % 360 if c2p else 0
    dl, dc = l2 - l1, c2p - c1p
    dh = 0 if c1p * c2p == 0 else (h2p - h1p if abs(h2p - h1p) <= 180 else h2p - h1p - 360 if h2p > h1p else h2p - h1p + 360)
    dH = 2 * math.sqrt(c1p * c2p) * math.sin(math.radians(dh / 2))
    lbar, cbarp = (l1 + l2) / 2, (c1p + c2p) / 2
    if c1p * c2p == 0:
        hbar = h1p + h2p
    elif abs(h1p - h2p) <= 180:
        hbar = (h1p + h2p) / 2
    else:
        hbar = (h1p + h2p + 360) / 2 if h1p + h2p < 360 else (h1p + h2p - 360) / 2
    t = (1 - 0.17 * math.cos(math.radians(hbar - 30)) + 0.24 * math.cos(math.radians(2 * hbar))
         + 0.32 * math.cos(math.radians(3 * hbar + 6)) - 0.20 * math.cos(math.radians(4 * hbar - 63)))
    sl = 1 + 0.015 * (lbar - 50) ** 2 / math.sqrt(20 + (lbar - 50) ** 2)
    sc, sh = 1 + 0.045 * cbarp, 1 + 0.015 * cbarp * t
    rt = (-2 * math.sqrt(cbarp ** 7 / (cbarp ** 7 + 25 ** 7))
          * math.sin(math.radians(60 * math.exp(-(((hbar - 275) / 25) ** 2)))))
    return math.sqrt((dl / sl) ** 2 + (dc / sc) ** 2 + (dH / sh) ** 2 + rt * (dc / sc) * (dH / sh))


def contrast(c1, c2):
    lum = lambda c: 0.2126 * linear(c[0]) + 0.7152 * linear(c[1]) + 0.0722 * linear(c[2])
    a, b = lum(c1), lum(c2)
    return (max(a, b) + 0.05) / (min(a, b) + 0.05)


def hexof(c):
    return "#%02X%02X%02X" % tuple(int(round(v)) for v in c)


def measure(path):
    width, height, rows = read_png(path)
    background = Counter(rows[y][x] for y in range(0, height, 4) for x in range(0, width, 4)).most_common(1)[0][0]
    min_area = (height / 20) ** 2 * 0.15  # a fifth of a cell or so at the wide layout's scale
    card = Counter()
    for colour, area in flat_regions(rows, 0, width // 2, min_area):
        if colour != background:
            card[colour] += area
    if not card:
        raise SystemExit(path + ": no empty card cell found in the left half")
    empty = card.most_common(1)[0][0]
    faces = Counter()
    for colour, area in flat_regions(rows, width // 2, width, min_area):
        if colour != background and colour != empty:
            faces[colour] += area
    # A tile's face is its largest flat colour; marks drawn on it are smaller.
    faces = [c for c, a in faces.items() if a >= 0.25 * max(faces.values())]
    print(f"{path}: background {hexof(background)}, empty cell {hexof(empty)}, {len(faces)} tile faces")
    for f in sorted(faces, key=lambda c: contrast(c, empty)):
        print(f"  face {hexof(f)}: contrast {contrast(f, empty):.2f}:1 against an empty cell")
    for how in ("normal", "protanopia", "deuteranopia", "tritanopia", "greyscale"):
        seen = [simulate(f, how) for f in faces]
        empty_seen = simulate(empty, how)
        pairs = [(ciede2000(seen[i], seen[j]), i, j) for i in range(len(faces)) for j in range(i + 1, len(faces))]
        d, i, j = min(pairs)
        to_empty = min((ciede2000(s, empty_seen), k) for k, s in enumerate(seen))
        print(f"  {how:>12}: smallest dE2000 between faces {d:5.1f} ({hexof(faces[i])} / {hexof(faces[j])}); "
              f"nearest to an empty cell {to_empty[0]:5.1f} ({hexof(faces[to_empty[1]])})")


if __name__ == "__main__":
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    for p in sys.argv[1:]:
        measure(p)
