#!/usr/bin/env python3
"""Draws the interface's plain pictures (discs, rings, panels) into content/sprites.

They are white so that an image's colour tints them. Run from anywhere; the files are
committed, so the game never needs this script at run time.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sprites")


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def coverage(distance_outside):
    """Soft edge one pixel wide: 1 inside, 0 outside."""
    return max(0.0, min(1.0, 0.5 - distance_outside))


def disc(size):
    r = size / 2
    def pixel(x, y):
        d = math.hypot(x + 0.5 - r, y + 0.5 - r) - (r - 1)
        return (255, 255, 255, round(255 * coverage(d)))
    return pixel


def ring(size, thickness):
    r = size / 2
    def pixel(x, y):
        d = math.hypot(x + 0.5 - r, y + 0.5 - r)
        a = coverage(d - (r - 1)) * (1 - coverage(d - (r - 1 - thickness)))
        return (255, 255, 255, round(255 * a))
    return pixel


def rounded(size, radius):
    def pixel(x, y):
        cx = min(max(x + 0.5, radius), size - radius)
        cy = min(max(y + 0.5, radius), size - radius)
        d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) - (radius - 1)
        return (255, 255, 255, round(255 * coverage(d)))
    return pixel


def arrow(size):
    """A triangle pointing right, for screen-edge pointers."""
    def pixel(x, y):
        px, py = (x + 0.5) / size, (y + 0.5) / size
        inside = px >= 0.15 and abs(py - 0.5) <= (0.85 - px) * 0.6
        return (255, 255, 255, 255 if inside else 0)
    return pixel


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "disc.png"), 128, 128, disc(128))
    write_png(os.path.join(OUT, "ring.png"), 256, 256, ring(256, 10))
    write_png(os.path.join(OUT, "panel.png"), 64, 64, rounded(64, 18))
    write_png(os.path.join(OUT, "arrow.png"), 64, 64, arrow(64))
