#!/usr/bin/env python3
"""Draws the interface's plain pictures (discs, rings, panels, the HUD's icons) into content/sprites.

The shapes are white so that an image's colour tints them; the icons whose colours carry
meaning (the coin, the wave markers) are drawn in colour. Run from anywhere; the files
are committed, so the game never needs this script at run time.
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


def smoothstep(edge0, edge1, x):
    t = max(0.0, min(1.0, (x - edge0) / (edge1 - edge0)))
    return t * t * (3 - 2 * t)


def rounded_box_distance(x, y, width, height, radius):
    """Signed distance from a pixel centre to a rounded rectangle filling width × height."""
    cx = min(max(x + 0.5, radius), width - radius)
    cy = min(max(y + 0.5, radius), height - radius)
    return math.hypot(x + 0.5 - cx, y + 0.5 - cy) - (radius - 1)


def rounded_rect(width, height, radius):
    """A panel of any proportions, so a stretched image keeps round corners."""
    def pixel(x, y):
        return (255, 255, 255, round(255 * coverage(rounded_box_distance(x, y, width, height, radius))))
    return pixel


def raised_button(width, height, radius, lip):
    """A rounded face over a darker lip of `lip` pixels: a button that stands off the screen."""
    def pixel(x, y):
        outer = coverage(rounded_box_distance(x, y, width, height, radius))
        face = coverage(rounded_box_distance(x, y, width, height - lip, radius))
        shade = round(255 * (0.68 + 0.32 * face))
        return (shade, shade, shade, round(255 * outer))
    return pixel


def vignette(size):
    """Dim everywhere, darker towards the edges: the fog over a level that has not begun."""
    def pixel(x, y):
        d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / (size / 2)
        return (255, 255, 255, round(255 * (0.45 + 0.55 * smoothstep(0.2, 1.35, d))))
    return pixel


def mix(a, b, t):
    return tuple(round(a[i] + (b[i] - a[i]) * t) for i in range(3))


def badge(size, fill, rim, rim_width, mark=None):
    """A coloured disc with a rim, and optionally a white mark drawn by a distance function."""
    r = size / 2
    def pixel(x, y):
        px, py = x + 0.5, y + 0.5
        d = math.hypot(px - r, py - r)
        outside = d - (r - 1)
        colour = mix(fill, rim, coverage(-(d - (r - 1 - rim_width))))
        # A soft light from the top-left keeps the flat colours from looking printed.
        light = max(0.0, 1 - math.hypot(px - r * 0.7, py - r * 0.6) / (r * 0.9)) * 0.18
        colour = mix(colour, (255, 255, 255), light)
        if mark is not None:
            colour = mix(colour, (255, 255, 255), coverage(mark(px / size, py / size) * size))
        return colour + (round(255 * coverage(outside)),)
    return pixel


def segment_distance(px, py, ax, ay, bx, by):
    vx, vy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy)))
    return math.hypot(px - ax - t * vx, py - ay - t * vy)


def check_mark(u, v):
    """Distance outside a tick's stroke, in fractions of the picture."""
    d = min(segment_distance(u, v, 0.29, 0.52, 0.44, 0.67), segment_distance(u, v, 0.44, 0.67, 0.72, 0.36))
    return d - 0.065


def centre_dot(u, v):
    return math.hypot(u - 0.5, v - 0.5) - 0.16


def coin(size):
    """A gold coin: rim, a sunken ring inside it and a bright face."""
    r = size / 2
    gold, dark, bright = (255, 196, 46), (206, 128, 18), (255, 226, 120)
    def pixel(x, y):
        px, py = x + 0.5, y + 0.5
        d = math.hypot(px - r, py - r)
        colour = mix(bright, gold, min(1.0, d / (r * 0.62)))
        ring = abs(d - r * 0.64) - r * 0.05
        colour = mix(colour, dark, coverage(ring))
        colour = mix(colour, dark, coverage(-(d - (r - 1 - r * 0.12))))
        shine = coverage(math.hypot(px - r * 0.68, py - r * 0.62) - r * 0.14) * 0.7
        colour = mix(colour, (255, 255, 255), shine)
        return colour + (round(255 * coverage(d - (r - 1))),)
    return pixel


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "disc.png"), 128, 128, disc(128))
    write_png(os.path.join(OUT, "ring.png"), 256, 256, ring(256, 10))
    write_png(os.path.join(OUT, "panel.png"), 64, 64, rounded(64, 18))
    write_png(os.path.join(OUT, "arrow.png"), 64, 64, arrow(64))
    write_png(os.path.join(OUT, "pill.png"), 288, 96, rounded_rect(288, 96, 48))
    write_png(os.path.join(OUT, "card.png"), 256, 128, rounded_rect(256, 128, 28))
    write_png(os.path.join(OUT, "button.png"), 384, 136, raised_button(384, 136, 40, 14))
    write_png(os.path.join(OUT, "fog.png"), 256, 256, vignette(256))
    write_png(os.path.join(OUT, "coin.png"), 128, 128, coin(128))
    write_png(os.path.join(OUT, "stage_idle.png"), 96, 96, badge(96, (72, 78, 94), (132, 140, 160), 6))
    write_png(os.path.join(OUT, "stage_active.png"), 96, 96, badge(96, (255, 178, 40), (255, 255, 255), 7, centre_dot))
    write_png(os.path.join(OUT, "stage_done.png"), 96, 96, badge(96, (58, 196, 106), (255, 255, 255), 5, check_mark))


# --- The upgrade screen: its card and the three upgrades' white marks -----------------

def supersampled(size, inside, samples=4):
    """White wherever `inside(u, v)` holds (u right, v down, both 0..1), edges smoothed by sampling."""
    def pixel(x, y):
        hits = 0
        for i in range(samples):
            for j in range(samples):
                if inside((x + (i + 0.5) / samples) / size, (y + (j + 0.5) / samples) / size):
                    hits += 1
        return (255, 255, 255, round(255 * hits / (samples * samples)))
    return pixel


def inside_polygon(u, v, points):
    inside = False
    for k in range(len(points)):
        (ax, ay), (bx, by) = points[k], points[k - 1]
        if (ay > v) != (by > v) and u < (bx - ax) * (v - ay) / (by - ay) + ax:
            inside = not inside
    return inside


BOLT = [(0.58, 0.08), (0.24, 0.56), (0.47, 0.56), (0.38, 0.92), (0.77, 0.40), (0.53, 0.40), (0.66, 0.08)]


def speed_mark(u, v):
    """A lightning bolt."""
    return inside_polygon(u, v, BOLT)


def health_mark(u, v):
    """A heart: (x² + y² − 1)³ ≤ x² y³, upright and filling most of the picture."""
    x = (u - 0.5) * 2.7
    y = (0.53 - v) * 2.7
    return (x * x + y * y - 1) ** 3 - x * x * y ** 3 <= 0


def income_mark(u, v):
    """A coin with a plus cut into its face: more for every coin."""
    x, y = u - 0.5, v - 0.5
    d = math.hypot(x, y)
    if d > 0.36 or abs(d - 0.285) < 0.018:
        return False
    in_plus = (abs(x) < 0.045 and abs(y) < 0.15) or (abs(y) < 0.045 and abs(x) < 0.15)
    return not in_plus


if __name__ == "__main__":
    write_png(os.path.join(OUT, "upgrade_card.png"), 300, 420, rounded_rect(300, 420, 40))
    write_png(os.path.join(OUT, "icon_speed.png"), 128, 128, supersampled(128, speed_mark))
    write_png(os.path.join(OUT, "icon_health.png"), 128, 128, supersampled(128, health_mark))
    write_png(os.path.join(OUT, "icon_income.png"), 128, 128, supersampled(128, income_mark))
