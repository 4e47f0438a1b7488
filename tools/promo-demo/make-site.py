#!/usr/bin/env python3
"""Makes the demo cross-promotion host: a catalogue, four icons and two promotion pictures.

Only the standard library: pictures are drawn pixel by pixel and written as PNG.
Run again at any time; it rewrites site/ whole.
"""
import json, math, os, shutil, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SITE = os.path.join(HERE, "site")
OWN = "com.tessaline.verimark"

GAMES = [
    ("com.tessaline.quillmoor", "Quillmoor", ((250, 204, 21), (234, 88, 12)), "star"),
    ("com.tessaline.brenquist", "Brenquist!", ((249, 115, 22), (219, 39, 119)), "ring"),
    ("com.tessaline.saffronet", "Saffronet", ((45, 212, 191), (37, 99, 235)), "wave"),
    ("com.marrowfin.pellucid", "Pellucid!", ((16, 185, 129), (15, 118, 110)), "drop"),
]
PROMOTED = ["com.tessaline.quillmoor", "com.tessaline.saffronet"]


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def inside_shape(shape, u, v):
    """u, v in -1..1 around the centre."""
    r = math.hypot(u, v)
    if shape == "ring":
        return 0.38 < r < 0.58 or r < 0.16
    if shape == "star":
        a = math.atan2(v, u)
        return r < 0.3 + 0.28 * (0.5 + 0.5 * math.cos(5 * a))
    if shape == "wave":
        return abs(v - 0.25 * math.sin(u * 4.0)) < 0.12 and abs(u) < 0.7
    if shape == "drop":
        return (r < 0.42 and v > -0.1) or (abs(u) < (0.42 * (v + 0.75) / 0.65) and -0.75 < v <= -0.1)
    return False


def icon(path, colours, shape, size=256):
    radius = size * 0.22
    def pixel(x, y):
        # rounded square mask
        dx = max(radius - x, 0, x - (size - 1 - radius))
        dy = max(radius - y, 0, y - (size - 1 - radius))
        if math.hypot(dx, dy) > radius:
            return (0, 0, 0, 0)
        c = mix(colours[0], colours[1], (x + y) / (2 * size))
        u, v = (x - size / 2) / (size / 2), -(y - size / 2) / (size / 2)
        if inside_shape(shape, u, v):
            c = (255, 255, 255)
        return (*c, 255)
    png(path, size, size, pixel)


def promotion(path, colours, shape, w=540, h=840):
    def pixel(x, y):
        t = y / h
        c = mix((15, 23, 42), colours[1], t * 0.9)
        u, v = (x - w / 2) / (w * 0.42), -(y - h * 0.38) / (w * 0.42)
        glow = max(0.0, 1.0 - math.hypot(u, v) / 1.6)
        c = mix(c, colours[0], glow * 0.55)
        if inside_shape(shape, u, v):
            c = (255, 255, 255)
        # a band for the call to action
        if h * 0.78 < y < h * 0.86 and w * 0.2 < x < w * 0.8:
            c = colours[0]
        return (*c, 255)
    png(path, w, h, pixel)


def main():
    shutil.rmtree(SITE, ignore_errors=True)
    os.makedirs(SITE)
    catalogue = {
        "type": "multiple+interstitial",
        "lastUpdated": "20/12/2026",
        "multiple": [{"package": p, "name": n} for p, n, _, _ in GAMES],
        "interstitial": [{"package": p} for p in PROMOTED],
    }
    with open(os.path.join(SITE, "verimark.json"), "w") as f:
        json.dump(catalogue, f, indent=2)
    for package, _, colours, shape in GAMES:
        icon(os.path.join(SITE, "icons", package + ".png"), colours, shape)
        if package in PROMOTED:
            promotion(os.path.join(SITE, OWN, package + ".png"), colours, shape)
    print("demo host written to", SITE)


if __name__ == "__main__":
    main()
