#!/usr/bin/env python3
"""Draws the interface's sprites (content/sprites/ui-*.png) from simple shapes. Run from the repository root."""
import math
import os

from pngfile import write_png

OUT = os.path.join("content", "sprites")
SS = 3  # samples per pixel along each axis


def render(name, w, h, shade):
    """shade(u, v) -> (r, g, b, a) floats 0..1 or None, with u, v in 0..1 (v down)."""
    px = []
    for y in range(h):
        for x in range(w):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    u = (x + (sx + 0.5) / SS) / w
                    v = (y + (sy + 0.5) / SS) / h
                    c = shade(u, v)
                    if c is not None:
                        a = c[3]
                        acc[0] += c[0] * a
                        acc[1] += c[1] * a
                        acc[2] += c[2] * a
                        acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if a > 0:
                r, g, b = (acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3])
            else:
                r = g = b = 0.0
            px.append(bytes(int(max(0, min(1, c)) * 255 + 0.5) for c in (r, g, b, a)))
    write_png(os.path.join(OUT, name + ".png"), w, h, [px[y * w:(y + 1) * w] for y in range(h)])


# --- shapes: signed distances in uv units (negative inside) ---
def circle(u, v, cx, cy, r):
    return math.hypot(u - cx, v - cy) - r


def box(u, v, cx, cy, hw, hh, rad=0.0):
    qx = abs(u - cx) - hw + rad
    qy = abs(v - cy) - hh + rad
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - rad


def tri(u, v, a, b, c):
    def side(p, q):
        return (u - q[0]) * (p[1] - q[1]) - (p[0] - q[0]) * (v - q[1])
    d1, d2, d3 = side(a, b), side(b, c), side(c, a)
    neg = d1 < 0 or d2 < 0 or d3 < 0
    pos = d1 > 0 or d2 > 0 or d3 > 0
    return -1 if not (neg and pos) else 1


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


GOLD = (1.0, 0.80, 0.18, 1.0)
GOLD_DARK = (0.85, 0.55, 0.05, 1.0)
GOLD_LIGHT = (1.0, 0.93, 0.55, 1.0)
WHITE = (1.0, 1.0, 1.0, 1.0)


def coin(u, v):
    d = circle(u, v, 0.5, 0.5, 0.46)
    if d > 0:
        return None
    if circle(u, v, 0.5, 0.5, 0.34) > 0:
        return GOLD_DARK
    # a raised star-like glint in the middle
    if box(u, v, 0.5, 0.5, 0.05, 0.2, 0.04) < 0 or box(u, v, 0.5, 0.5, 0.2, 0.05, 0.04) < 0:
        return GOLD_LIGHT
    return mix(GOLD, GOLD_LIGHT, max(0.0, 0.5 - v) * 0.8)


def trophy(u, v):
    cup = GOLD if u < 0.55 else GOLD_DARK
    # bowl: lower half of an ellipse plus a rim
    if 0.12 <= v <= 0.52 and ((u - 0.5) / 0.30) ** 2 + ((v - 0.12) / 0.40) ** 2 <= 1.0:
        return GOLD_LIGHT if abs(u - 0.36) < 0.04 and v < 0.40 else cup
    if box(u, v, 0.5, 0.12, 0.33, 0.035, 0.02) < 0:
        return GOLD_DARK
    # handles: rings either side
    for cx in (0.22, 0.78):
        d = circle(u, v, cx, 0.26, 0.10)
        if -0.035 < d < 0 and abs(u - 0.5) > 0.28:
            return GOLD_DARK
    if box(u, v, 0.5, 0.60, 0.045, 0.09) < 0:
        return GOLD_DARK
    if box(u, v, 0.5, 0.73, 0.16, 0.04, 0.02) < 0:
        return GOLD
    if box(u, v, 0.5, 0.83, 0.24, 0.06, 0.02) < 0:
        return (0.35, 0.22, 0.55, 1.0)
    if box(u, v, 0.5, 0.83, 0.10, 0.015) < 0:
        return GOLD_LIGHT
    return None


def rays(u, v):
    dx, dy = u - 0.5, v - 0.5
    r = math.hypot(dx, dy) * 2
    if r > 1:
        return None
    ang = math.atan2(dy, dx)
    wedge = (math.sin(ang * 12) + 1) / 2
    a = (1 - r) ** 1.4 * (0.35 + 0.65 * (wedge > 0.5))
    return (1, 1, 1, a)


def gun(tip):
    def shade(u, v):
        # muzzle glow
        g = circle(u, v, 0.9, 0.36, 0.08)
        if g < 0:
            return mix(WHITE, tip, min(1, (g + 0.08) / 0.08 * 1.6))
        if box(u, v, 0.66, 0.36, 0.20, 0.055, 0.03) < 0:
            return (0.85, 0.88, 0.95, 1)
        if box(u, v, 0.40, 0.40, 0.28, 0.13, 0.05) < 0:
            if box(u, v, 0.44, 0.40, 0.20, 0.03, 0.02) < 0:
                return tip
            return (0.55, 0.60, 0.72, 1)
        # grip, slanted
        gu = u + (v - 0.5) * 0.35
        if box(gu, v, 0.30, 0.66, 0.07, 0.16, 0.04) < 0:
            return (0.40, 0.44, 0.55, 1)
        if box(u, v, 0.42, 0.58, 0.06, 0.04, 0.02) < 0 and circle(u, v, 0.42, 0.58, 0.03) > 0:
            return (0.40, 0.44, 0.55, 1)
        return None
    return shade


def tap(u, v):
    d = circle(u, v, 0.5, 0.5, 0.42)
    if -0.05 < d < 0:
        return (1, 1, 1, 0.85)
    if circle(u, v, 0.5, 0.5, 0.18) < 0:
        return WHITE
    if d < 0:
        return (1, 1, 1, 0.18)
    return None


def restart(u, v):
    dx, dy = u - 0.5, v - 0.5
    r = math.hypot(dx, dy)
    ang = math.degrees(math.atan2(dy, dx)) % 360
    if 0.25 < r < 0.37 and not (300 < ang < 350):
        return WHITE
    if tri(u, v, (0.70, 0.08), (0.95, 0.33), (0.66, 0.40)) < 0:
        return WHITE
    return None


def bolt(u, v):
    if tri(u, v, (0.62, 0.04), (0.22, 0.56), (0.52, 0.56)) < 0:
        return WHITE
    if tri(u, v, (0.48, 0.44), (0.78, 0.44), (0.38, 0.96)) < 0:
        return WHITE
    return None


def target(u, v):
    d = math.hypot(u - 0.5, v - 0.5)
    if d < 0.08 or 0.18 < d < 0.26 or 0.36 < d < 0.44:
        return WHITE
    if (abs(u - 0.5) < 0.03 and (v < 0.14 or v > 0.86)) or (abs(v - 0.5) < 0.03 and (u < 0.14 or u > 0.86)):
        return WHITE
    return None


def income(u, v):
    for i, cy in enumerate((0.80, 0.66, 0.52)):
        if box(u, v, 0.36, cy, 0.26, 0.055, 0.05) < 0:
            return WHITE if i % 2 == 0 else (1, 1, 1, 0.8)
    if tri(u, v, (0.78, 0.06), (0.98, 0.32), (0.58, 0.32)) < 0:
        return WHITE
    if box(u, v, 0.78, 0.45, 0.07, 0.14) < 0:
        return WHITE
    return None


def heart(u, v):
    x, y = (u - 0.5) * 2.8, (0.47 - v) * 2.8
    if (x * x + y * y - 1) ** 3 - x * x * y ** 3 <= 0:
        shine = ((x + 0.5) / 0.25) ** 2 + ((y - 0.75) / 0.15) ** 2 <= 1
        return (1, 0.62, 0.68, 1) if shine else (1, 0.25, 0.35, 1)
    return None


def lock(u, v):
    if box(u, v, 0.5, 0.66, 0.30, 0.24, 0.06) < 0:
        if circle(u, v, 0.5, 0.62, 0.06) < 0 or box(u, v, 0.5, 0.72, 0.025, 0.08) < 0:
            return (0, 0, 0, 0.0)
        return WHITE
    d = circle(u, v, 0.5, 0.40, 0.19)
    if -0.07 < d < 0 and v < 0.45:
        return WHITE
    if box(u, v, 0.5, 0.45, 0.19, 0.02) < 0 and abs(u - 0.5) > 0.12:
        return WHITE
    return None


def gear(u, v):
    """A white cog: eight teeth round a ring with a hole."""
    d = math.hypot(u - 0.5, v - 0.5)
    a = math.atan2(v - 0.5, u - 0.5)
    tooth = math.cos(a * 8) > 0.25
    outer = 0.44 if tooth else 0.34
    if 0.14 < d < outer:
        return (1.0, 1.0, 1.0, 1.0)
    return None


def pill(u, v):
    # a capsule filling the image: bars and chips take their colour from the image tint
    return WHITE if box(u * 4, v, 2.0, 0.5, 1.96, 0.46, 0.46) < 0 else None


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    render("ui-coin", 96, 96, coin)
    render("ui-trophy", 256, 256, trophy)
    render("ui-rays", 384, 384, rays)
    render("ui-gun-1", 192, 128, gun((1.0, 0.25, 0.25, 1)))
    render("ui-gun-2", 192, 128, gun((0.25, 1.0, 0.45, 1)))
    render("ui-gun-3", 192, 128, gun((0.35, 0.6, 1.0, 1)))
    render("ui-tap", 160, 160, tap)
    render("ui-restart", 96, 96, restart)
    render("ui-power", 96, 96, bolt)
    render("ui-range", 96, 96, target)
    render("ui-income", 96, 96, income)
    render("ui-heart", 96, 96, heart)
    render("ui-lock", 96, 96, lock)
    render("ui-pill", 256, 64, pill)
    render("ui-gear", 96, 96, gear)
