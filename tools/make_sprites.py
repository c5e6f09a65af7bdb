#!/usr/bin/env python3
"""Draws the interface's plain pictures (discs, rings, panels, the HUD's icons) into content/sprites.

The shapes are white so that an image's colour tints them; the icons whose colours carry
meaning (the coin, the wave markers, the guns and their parts) are drawn in colour. Run
from anywhere; the files are committed, so the game never needs this script at run time.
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


def edge_glow(size):
    """Clear in the middle, rising towards the edges and corners: the low-health warning."""
    def pixel(x, y):
        d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / (size / 2)
        return (255, 255, 255, round(255 * smoothstep(0.55, 1.4, d)))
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


# Guns seen from the side, muzzle to the right, as rounded boxes in a 100 × 40 drawing
# space (y down): (centre x, centre y, width, height, turn in degrees clockwise, colour).
METAL, STEEL, WOOD, GRIP = (104, 112, 126), (176, 184, 196), (184, 118, 58), (70, 74, 84)
# The later guns draw from the same side view as their models (hundredths of a unit, the
# muzzle to the right), in their materials' colours a quarter lightened so they read on the panel.
C_GUN_BRASS = (214, 185, 107)
C_GUN_COPPER = (202, 144, 107)
C_GUN_COWBOY = (190, 139, 107)
C_GUN_CROSSBOW = (146, 119, 95)
C_GUN_FLAME = (208, 106, 96)
C_GUN_GRENADE = (122, 144, 107)
C_GUN_GRENADE_DRUM = (99, 107, 95)
C_GUN_GRIP = (86, 88, 91)
C_GUN_IVORY = (243, 236, 221)
C_GUN_LENS = (135, 202, 255)
C_GUN_METAL = (107, 111, 117)
C_GUN_MINIGUN = (128, 139, 110)
C_GUN_REVOLVER = (181, 188, 199)
C_GUN_RPG = (144, 155, 116)
C_GUN_SCOPE = (80, 81, 84)
C_GUN_SNIPER = (110, 119, 107)
C_GUN_STEEL = (167, 173, 181)
C_GUN_STRING = (238, 233, 220)
C_GUN_UZI = (119, 123, 131)
C_GUN_WARHEAD = (167, 107, 95)
GUN_PARTS = {
    "ak": [
        [(66, 16, 14, 7, 0, WOOD), (45, 16, 34, 10, 0, METAL), (76, 14, 28, 3.5, 0, STEEL), (87, 10.5, 2, 4, 0, STEEL)],
        [(51, 28, 7, 16, 14, METAL)],
        [(18, 18, 24, 8, -6, WOOD), (35, 25, 5, 11, -15, GRIP)],
    ],
    "shot": [
        [(64, 13, 48, 4, 0, STEEL), (37, 15, 18, 9, 0, METAL)],
        [(62, 16.5, 18, 5, 0, WOOD)],
        [(16, 19, 26, 8, -8, WOOD), (30, 24, 5, 9, -20, GRIP)],
    ],
    "pistol": [
        [(52, 13, 34, 8, 0, STEEL), (70, 14, 4, 3, 0, METAL)],
        [(50, 19, 28, 5, 0, METAL), (41, 28, 9, 18, -14, GRIP)],
    ],
    "crossbow": [
        # The prod is drawn bent up and down from the tiller, as if the bow stood on edge: seen
        # truly from the side its limbs would hide behind the tiller.
        [(32, -6, 1.5, 40, 0, C_GUN_STRING), (37, -15, 5, 22, -22, C_GUN_STEEL), (37, 3, 5, 22, 22, C_GUN_STEEL)],
        [(18, -2, 62, 8, 0, C_GUN_CROSSBOW), (24, -7, 52, 2, 0, C_GUN_STEEL)],
        [(-24, 3, 30, 12, -6, C_GUN_CROSSBOW), (0, 9, 6, 12, -15, C_GUN_GRIP)],
    ],
    "minigun": [
        [(46, -3, 50, 3.5, 0, C_GUN_STEEL), (46, -3, 50, 3.5, 0, C_GUN_STEEL), (46, -8, 50, 3.5, 0, C_GUN_STEEL), (64, -5, 4, 16, 0, C_GUN_METAL)],
        [(10, -5, 26, 19, 0, C_GUN_MINIGUN), (-10, -4, 14, 11, 0, C_GUN_METAL)],
        [(6, -20, 22, 4, 0, C_GUN_GRIP), (14, -16, 3, 6, 0, C_GUN_GRIP), (-15, 10, 6, 13, -15, C_GUN_GRIP)],
        [(8, 13, 16, 14, 0, C_GUN_MINIGUN), (12, 3, 3, 8, 0, C_GUN_BRASS)],
    ],
    "cowboy": [
        [(41, -3, 50, 3.5, 0, C_GUN_STEEL), (37, 1, 42, 3, 0, C_GUN_METAL), (6, 0, 18, 12, 0, C_GUN_BRASS)],
        [(27, 1, 20, 6, 0, C_GUN_COWBOY), (-20, 4, 30, 12, -10, C_GUN_COWBOY), (4, 9, 11, 9, 10, C_GUN_STEEL)],
    ],
    "flamthower": [
        [(12, 12, 34, 16, 0, C_GUN_FLAME), (-4, 4, 7, 7, 0, C_GUN_COPPER)],
        [(6, -3, 36, 10, 0, C_GUN_METAL), (-10, 7, 6, 12, -15, C_GUN_GRIP)],
        [(40, -4, 32, 6, 0, C_GUN_COPPER), (58, -4, 6, 9, 0, C_GUN_STEEL), (53, 1, 8, 2, 0, C_GUN_FLAME)],
    ],
    "sniper": [
        [(56, -3, 70, 3.5, 0, C_GUN_STEEL), (90, -3, 7, 5, 0, C_GUN_METAL)],
        [(8, -14, 30, 6, 0, C_GUN_SCOPE), (8, -9, 10, 5, 0, C_GUN_METAL), (23.5, -14, 2, 6.5, 0, C_GUN_LENS)],
        [(8, -2, 32, 10, 0, C_GUN_SNIPER), (-26, 2, 34, 13, 0, C_GUN_SNIPER), (-6, 9, 6, 12, -15, C_GUN_GRIP)],
        [(44, 10, 2, 22, 20, C_GUN_METAL), (14, 7, 7, 9, 0, C_GUN_METAL)],
    ],
    "rpg": [
        [(15, -5, 85, 13, 0, C_GUN_RPG), (-30, -5, 10, 17, 0, C_GUN_METAL)],
        [(2, 8, 6, 14, -15, C_GUN_GRIP), (22, 7, 6, 12, 0, C_GUN_GRIP), (18, -14, 4, 8, 0, C_GUN_METAL)],
        [(60, -5, 8, 9, 0, C_GUN_WARHEAD), (70, -5, 24, 18, 0, C_GUN_WARHEAD)],
    ],
    "uzi": [
        [(5, -2, 28, 12, 0, C_GUN_UZI), (23, -3, 9, 3, 0, C_GUN_STEEL), (-17, -3, 20, 3, 0, C_GUN_STEEL)],
        [(2, 12, 7, 20, -8, C_GUN_GRIP), (3.5, 26, 5, 10, -8, C_GUN_METAL)],
    ],
    "revolver": [
        [(21, -5, 26, 4.5, 0, C_GUN_REVOLVER), (3, -3, 10, 11, 0, C_GUN_REVOLVER), (20, -8, 24, 2, 0, C_GUN_METAL)],
        [(-4, -1, 14, 8, 0, C_GUN_METAL), (-10, 9, 7, 14, 20, C_GUN_IVORY), (-8, -8, 3, 4, 0, C_GUN_METAL)],
    ],
    "grenade": [
        [(6, 0, 16, 22, 0, C_GUN_GRENADE_DRUM)],
        [(34, -4, 38, 9, 0, C_GUN_GRENADE), (30, 5, 5, 9, 0, C_GUN_GRIP)],
        [(-22, 1, 26, 10, 0, C_GUN_GRENADE), (-7, 12, 6, 12, -15, C_GUN_GRIP)],
    ],
}
OUTLINE = (20, 22, 28)
MISSING_FILL, MISSING_RIM = (58, 64, 78), (150, 158, 176)


def box_frame(px, py, shape, scale, ox, oy):
    """A pixel centre in the box's own frame, in drawing units: across, along its height."""
    cx, cy, _, _, turn, _ = shape
    x = (px - ox) / scale - cx
    y = (py - oy) / scale - cy
    a = math.radians(turn)
    return x * math.cos(a) + y * math.sin(a), -x * math.sin(a) + y * math.cos(a)


def box_distance(lx, ly, w, h, radius):
    qx, qy = abs(lx) - w / 2 + radius, abs(ly) - h / 2 + radius
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - radius


def fit(shapes, width, height, margin):
    """Scale and offset that fit the shapes' bounds (corners of each turned box) into the picture."""
    xs, ys = [], []
    for cx, cy, w, h, turn, _ in shapes:
        a = math.radians(turn)
        for sx, sy in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            x, y = sx * w / 2, sy * h / 2
            xs.append(cx + x * math.cos(a) - y * math.sin(a))
            ys.append(cy + x * math.sin(a) + y * math.cos(a))
    scale = min((width - 2 * margin) / (max(xs) - min(xs)), (height - 2 * margin) / (max(ys) - min(ys)))
    ox = (width - (max(xs) - min(xs)) * scale) / 2 - min(xs) * scale
    oy = (height - (max(ys) - min(ys)) * scale) / 2 - min(ys) * scale
    return scale, ox, oy


def gun_picture(shapes, width, height, collected, margin=12, rim=3.0):
    """Collected: the parts in their colours, lit from above, in a dark outline. Still to
    find: the same outline as a flat grey shape with a pale rim, so the slot shows what to look for."""
    scale, ox, oy = fit(shapes, width, height, margin)
    def pixel(x, y):
        px, py = x + 0.5, y + 0.5
        union = float("inf")
        colour, alpha = (0, 0, 0), 0.0
        for shape in shapes:
            lx, ly = box_frame(px, py, shape, scale, ox, oy)
            w, h = shape[2], shape[3]
            d = box_distance(lx, ly, w, h, min(w, h) * 0.25) * scale
            union = min(union, d)
            cover = coverage(d)
            if cover <= 0.0:
                continue
            if collected:
                t = max(0.0, min(1.0, ly / h + 0.5))
                fill = mix(mix(shape[5], (255, 255, 255), 0.22 * (1 - t)), (0, 0, 0), 0.18 * t)
            else:
                fill = MISSING_FILL
            colour = mix(colour, fill, cover) if alpha > 0 else fill
            alpha = max(alpha, cover)
        edge = coverage(union - rim)
        if collected:
            inner = alpha
            colour = mix(OUTLINE, colour, inner) if inner > 0 else OUTLINE
        else:
            # The rim is the band just inside and outside the silhouette's edge.
            band = coverage(abs(union) - rim * 0.6)
            colour = mix(colour if alpha > 0 else MISSING_RIM, MISSING_RIM, band)
        return colour + (round(255 * edge),)
    return pixel


def write_guns():
    for gun, parts in GUN_PARTS.items():
        whole = [shape for part in parts for shape in part]
        write_png(os.path.join(OUT, f"gun_{gun}_full.png"), 256, 128, gun_picture(whole, 256, 128, True))
        for i, part in enumerate(parts):
            write_png(os.path.join(OUT, f"gun_{gun}_piece{i}_on.png"), 128, 128, gun_picture(part, 128, 128, True, 16))
            write_png(os.path.join(OUT, f"gun_{gun}_piece{i}_off.png"), 128, 128, gun_picture(part, 128, 128, False, 16))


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
    write_png(os.path.join(OUT, "edge_glow.png"), 256, 256, edge_glow(256))
    write_png(os.path.join(OUT, "coin.png"), 128, 128, coin(128))
    write_png(os.path.join(OUT, "stage_idle.png"), 96, 96, badge(96, (72, 78, 94), (132, 140, 160), 6))
    write_png(os.path.join(OUT, "stage_active.png"), 96, 96, badge(96, (255, 178, 40), (255, 255, 255), 7, centre_dot))
    write_png(os.path.join(OUT, "stage_done.png"), 96, 96, badge(96, (58, 196, 106), (255, 255, 255), 5, check_mark))
    write_guns()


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


def gear_mark(u, v):
    """A gear of eight teeth with a hole: the settings button."""
    x, y = u - 0.5, v - 0.5
    d = math.hypot(x, y)
    if d < 0.13:
        return False
    angle = math.atan2(y, x)
    # Teeth are the outer ring where the angle falls in the first part of each eighth.
    tooth = (angle / (2 * math.pi) * 8) % 1.0 < 0.5
    return d <= 0.33 or (tooth and d <= 0.45)


if __name__ == "__main__":
    write_png(os.path.join(OUT, "icon_gear.png"), 128, 128, supersampled(128, gear_mark))


# Cards of the settings screen, the end-of-level card and the help card, each drawn at half
# the size it is shown at so that its corners stay round.
if __name__ == "__main__":
    write_png(os.path.join(OUT, "settings_card.png"), 490, 740, rounded_rect(490, 740, 28))
    write_png(os.path.join(OUT, "end_card.png"), 460, 160, rounded_rect(460, 160, 24))
    write_png(os.path.join(OUT, "help_card.png"), 480, 110, rounded_rect(480, 110, 24))


# --- The window's icon: an orange sight over a dark tile -------------------------------

def icon_colour(u, v):
    """The colour at (u, v), or None outside the tile's rounded corners."""
    cx, cy = min(max(u, 0.2), 0.8), min(max(v, 0.2), 0.8)
    if math.hypot(u - cx, v - cy) > 0.2:
        return None
    x, y = u - 0.5, v - 0.5
    d = math.hypot(x, y)
    orange, white = (255, 160, 32), (255, 244, 226)
    if abs(d - 0.27) < 0.045:
        return orange
    # The four ticks of the sight, reaching in from the ring towards a gap round the centre.
    if (abs(x) < 0.03 and 0.1 < abs(y) < 0.42) or (abs(y) < 0.03 and 0.1 < abs(x) < 0.42):
        return orange
    if d < 0.055:
        return white
    shade = 1.0 - 0.35 * v
    return (round(30 * shade), round(38 * shade), round(56 * shade))


def icon(size, samples=4):
    def pixel(x, y):
        total, colour = 0, [0, 0, 0]
        for i in range(samples):
            for j in range(samples):
                c = icon_colour((x + (i + 0.5) / samples) / size, (y + (j + 0.5) / samples) / size)
                if c is None:
                    continue
                total += 1
                for k in range(3):
                    colour[k] += c[k]
        if total == 0:
            return (0, 0, 0, 0)
        return (round(colour[0] / total), round(colour[1] / total), round(colour[2] / total), round(255 * total / (samples * samples)))
    return pixel


if __name__ == "__main__":
    write_png(os.path.join(OUT, "icon.png"), 128, 128, icon(128))
