#!/usr/bin/env python3
"""Draws the language flags (content/Resources/Sprites/I18n/<code>.png) from simple shapes. Run from the repository root."""
import math
import os

from pngfile import write_png

OUT = os.path.join("content", "Resources", "Sprites", "I18n")
W, H = 96, 64
SS = 4  # samples per pixel along each axis

BLUE, WHITE, RED = (0, 85, 164), (255, 255, 255), (239, 65, 53)


def star(x, y, cx, cy, r, turn=0.0):
    """Inside a five-pointed star of outer radius r centred at (cx, cy), one point up (turned by `turn` radians)."""
    dx, dy = x - cx, y - cy
    d = math.hypot(dx, dy)
    if d > r:
        return False
    a = (math.atan2(dx, -dy) - turn) % (2 * math.pi / 5)
    a = abs(a - math.pi / 5)
    # Edge of the star at angle a from a point: between the outer radius and the inner one (0.382 r).
    inner = r * 0.382
    ax, ay = 0.0, r
    bx, by = inner * math.sin(math.pi / 5), inner * math.cos(math.pi / 5)
    px, py = d * math.sin(math.pi / 5 - a), d * math.cos(math.pi / 5 - a)
    # Which side of the edge from the outer point (0, r) to the inner point.
    return (bx - ax) * (py - ay) - (by - ay) * (px - ax) <= 0


def stripes_v(colours):
    return lambda u, v: colours[min(int(u * len(colours)), len(colours) - 1)]


def stripes_h(colours):
    return lambda u, v: colours[min(int(v * len(colours)), len(colours) - 1)]


def spain(u, v):
    return (170, 21, 27) if v < 0.25 or v >= 0.75 else (241, 191, 0)


def portugal(u, v):
    x, y = u * 1.5, v
    if math.hypot(x - 0.6, y - 0.5) < 0.2:
        return (255, 225, 0) if math.hypot(x - 0.6, y - 0.5) > 0.13 else (200, 16, 46)
    return (0, 102, 0) if u < 0.4 else (255, 0, 0)


def turkey(u, v):
    x, y = u * 1.5, v
    if math.hypot(x - 0.5, y - 0.5) < 0.25 and math.hypot(x - 0.56, y - 0.5) >= 0.2:
        return WHITE
    if star(x, y, 0.86, 0.5, 0.12, turn=-math.pi / 2):
        return WHITE
    return (227, 10, 23)


def japan(u, v):
    return (188, 0, 45) if math.hypot(u * 1.5 - 0.75, v - 0.5) < 0.3 else WHITE


def china(u, v):
    x, y = u * 30, v * 20
    yellow = (255, 222, 0)
    if star(x, y, 5, 5, 3):
        return yellow
    for sx, sy in ((10, 2), (12, 4), (12, 7), (10, 9)):
        if star(x, y, sx, sy, 1, turn=math.atan2(5 - sy, sx - 5) + math.pi / 2):
            return yellow
    return (238, 28, 37)


def united_kingdom(u, v):
    x, y = u * 60, v * 30
    if abs(x - 30) < 3 or abs(y - 15) < 3:
        return (200, 16, 46)
    if abs(x - 30) < 5 or abs(y - 15) < 5:
        return WHITE
    # Diagonals: distance to the two lines corner to corner, in flag units.
    d1 = abs(30 * x - 60 * y) / math.hypot(30, 60)
    d2 = abs(30 * x + 60 * y - 1800) / math.hypot(30, 60)
    if min(d1, d2) < 1.3:
        return (200, 16, 46)
    if min(d1, d2) < 3.5:
        return WHITE
    return (1, 33, 105)


FLAGS = {
    "EN": united_kingdom,
    "FR": stripes_v([BLUE, WHITE, RED]),
    "DE": stripes_h([(0, 0, 0), (221, 0, 0), (255, 206, 0)]),
    "ES": spain,
    "PT": portugal,
    "IT": stripes_v([(0, 146, 70), WHITE, (206, 43, 55)]),
    "RU": stripes_h([WHITE, (0, 57, 166), (213, 43, 30)]),
    "TR": turkey,
    "JA": japan,
    "ZH": china,
}


def render(shade):
    rows = []
    for py in range(H):
        row = []
        for px in range(W):
            acc = [0, 0, 0]
            for sy in range(SS):
                for sx in range(SS):
                    c = shade((px + (sx + 0.5) / SS) / W, (py + (sy + 0.5) / SS) / H)
                    for i in range(3):
                        acc[i] += c[i]
            n = SS * SS
            row.append((round(acc[0] / n), round(acc[1] / n), round(acc[2] / n), 255))
        rows.append(row)
    return rows


def main():
    os.makedirs(OUT, exist_ok=True)
    for code, shade in FLAGS.items():
        write_png(os.path.join(OUT, code + ".png"), W, H, render(shade))


if __name__ == "__main__":
    main()
