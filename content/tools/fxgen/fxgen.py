#!/usr/bin/env python3
"""Draws the effect sprites of the demo games, at the size they are shown (72 pixels to a world unit):

- quon/res/fx/bubble.png: a 48x48 air bubble (a bright rim, a faint inside and a glint), for the burst of
  bubbles that the dragon king's roar sets off on its boss entrance timeline. The particle material adds it to
  what is behind, so its colour is its light.
- quon/res/fx/tesla.png: a 96x144 lightning tower (a steel foot, a copper-wound column, a glowing orb 120 pixels
  up), the cannon whose bolts hit the fish.
- quon/res/fx/scratch_foil.png and scratch_prize.png: the 300x150 scratch-off card, shown one pixel a screen
  pixel: a silver foil with a diamond pattern, a sheen and see-through rounded corners, over a gold prize panel
  of the same outline.

Run it from the repository root; it needs only the Python standard library and the PNG writer of fishgen:

    python3 content/tools/fxgen/fxgen.py

The output is committed; the content builder only packs it.
"""

import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'fishgen'))
from fishgen import clamp, smoothstep, write_png  # noqa: E402

SUPERSAMPLE = 4


def bubble(size):
    """RGBA rows of a bubble seen against the light: rim, inside and glint, sampled SUPERSAMPLE² times a pixel."""
    pixels = bytearray(size * size * 4)
    centre = size / 2.0
    radius = size / 2.0 - 1.5
    for py in range(size):
        for px in range(size):
            r = g = b = a = 0.0
            for sy in range(SUPERSAMPLE):
                for sx in range(SUPERSAMPLE):
                    x = (px + (sx + 0.5) / SUPERSAMPLE - centre) / radius
                    y = (centre - (py + (sy + 0.5) / SUPERSAMPLE)) / radius
                    d = math.hypot(x, y)
                    if d > 1.0:
                        continue
                    rim = smoothstep(0.72, 0.97, d) * (1.0 - smoothstep(0.97, 1.0, d))
                    inside = 0.12 * (1.0 - d)
                    glint = 1.0 - smoothstep(0.0, 0.2, math.hypot(x + 0.38, y - 0.4))
                    light = clamp(rim * 0.85 + inside + glint)
                    # A cool blue rim, a white glint.
                    r += light * (0.55 + 0.45 * glint)
                    g += light * (0.85 + 0.15 * glint)
                    b += light
                    a += light
            n = SUPERSAMPLE * SUPERSAMPLE
            i = (py * size + px) * 4
            pixels[i:i + 4] = bytes(int(clamp(v / n) * 255 + 0.5) for v in (r, g, b, a))
    return pixels


def rounded_cover(px, py, width, height, radius):
    """How much of pixel (px, py) lies inside a width x height rectangle with corners rounded by radius."""
    x = min(px + 0.5, width - px - 0.5)
    y = min(py + 0.5, height - py - 0.5)
    if x >= radius or y >= radius:
        return clamp(min(x, y) + 0.5)
    return clamp(radius - math.hypot(radius - x, radius - y) + 0.5)


def foil(width, height, radius=18):
    """RGBA rows of the card's foil: silver, a diamond pattern, a diagonal sheen and a darker border."""
    pixels = bytearray(width * height * 4)
    for py in range(height):
        for px in range(width):
            cover = rounded_cover(px, py, width, height, radius)
            u, v = px / width, py / height
            diamond = abs(((px + py) % 24) - 12) + abs(((px - py) % 24) - 12)
            pattern = 0.06 * (1.0 - smoothstep(6.0, 12.0, diamond))
            sheen = 0.22 * math.exp(-((u - v * 0.5 - 0.35) ** 2) / 0.01)
            edge = min(px, py, width - 1 - px, height - 1 - py)
            border = 0.18 * (1.0 - smoothstep(3.0, 7.0, edge))
            light = clamp(0.62 + 0.1 * (1.0 - v) + pattern + sheen - border)
            i = (py * width + px) * 4
            pixels[i:i + 4] = bytes(int(clamp(c) * 255 + 0.5) for c in (light * 0.96, light * 0.98, light * 1.04, cover))
    return pixels


def prize(width, height, radius=18):
    """RGBA rows of the prize panel under the foil: warm gold, lighter towards its middle."""
    pixels = bytearray(width * height * 4)
    for py in range(height):
        for px in range(width):
            cover = rounded_cover(px, py, width, height, radius)
            d = math.hypot((px / width - 0.5) * 2.0, (py / height - 0.5) * 2.0)
            glow = clamp(1.0 - d * 0.6)
            i = (py * width + px) * 4
            pixels[i:i + 4] = bytes(int(clamp(c) * 255 + 0.5) for c in (0.55 + 0.4 * glow, 0.28 + 0.45 * glow, 0.05 + 0.2 * glow, cover))
    return pixels


def tesla(width, height):
    """RGBA rows of the lightning tower, y counted up from its foot, sampled SUPERSAMPLE² times a pixel."""
    pixels = bytearray(width * height * 4)
    cx, orb_y, orb_r = width / 2.0, 120.0, 17.0
    for py in range(height):
        for px in range(width):
            r = g = b = a = 0.0
            for sy in range(SUPERSAMPLE):
                for sx in range(SUPERSAMPLE):
                    x = px + (sx + 0.5) / SUPERSAMPLE
                    y = height - (py + (sy + 0.5) / SUPERSAMPLE)
                    dx = abs(x - cx)
                    colour = None
                    d = math.hypot(x - cx, y - orb_y)
                    if d < orb_r:
                        # The orb: white-hot in its middle, blue towards its rim, a glint up left.
                        t = d / orb_r
                        glint = 1.0 - smoothstep(0.0, 0.35, math.hypot((x - cx + 6) / orb_r, (y - orb_y - 6) / orb_r))
                        colour = (clamp(0.55 + 0.45 * (1 - t) + glint), clamp(0.8 + 0.2 * (1 - t)), 1.0, 1.0)
                    elif y < 30 and dx < 40 - y * 0.45:
                        # The foot: dark steel, lighter on its top edge.
                        shade = 0.22 + 0.25 * smoothstep(22, 30, y) + 0.08 * (1 - dx / 40)
                        colour = (shade, shade * 1.05, shade * 1.15, 1.0)
                    elif 30 <= y < orb_y - orb_r + 4 and dx < 11:
                        # The column: copper windings with dark gaps, rounded by a light from the left.
                        round_light = 0.55 + 0.45 * math.cos((x - cx + 3) / 11 * math.pi / 2)
                        winding = (int(y) // 3) % 2 == 0
                        if winding:
                            colour = (0.85 * round_light, 0.48 * round_light, 0.22 * round_light, 1.0)
                        else:
                            colour = (0.3 * round_light, 0.16 * round_light, 0.08 * round_light, 1.0)
                    else:
                        # The orb's halo, added over nothing.
                        halo = clamp(1.0 - (d - orb_r) / 26.0) ** 2 * 0.6
                        if halo > 0:
                            colour = (0.45, 0.75, 1.0, halo)
                    if colour:
                        r += colour[0] * colour[3]
                        g += colour[1] * colour[3]
                        b += colour[2] * colour[3]
                        a += colour[3]
            n = SUPERSAMPLE * SUPERSAMPLE
            i = (py * width + px) * 4
            # Colours kept straight (not premultiplied) where anything covers the pixel.
            cover = a / n
            rgb = (r / a, g / a, b / a) if a > 0 else (0, 0, 0)
            pixels[i:i + 4] = bytes(int(clamp(v) * 255 + 0.5) for v in (*rgb, cover))
    return pixels


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src')
    folder = os.path.join(root, 'quon', 'res', 'fx')
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, 'bubble.png')
    write_png(path, 48, 48, bubble(48))
    print(f'{os.path.relpath(path)}: 48x48')
    path = os.path.join(folder, 'tesla.png')
    write_png(path, 96, 144, tesla(96, 144))
    print(f'{os.path.relpath(path)}: 96x144')
    for name, draw in (('scratch_foil', foil), ('scratch_prize', prize)):
        path = os.path.join(folder, name + '.png')
        write_png(path, 300, 150, draw(300, 150))
        print(f'{os.path.relpath(path)}: 300x150')


if __name__ == '__main__':
    main()
