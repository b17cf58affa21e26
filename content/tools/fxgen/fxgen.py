#!/usr/bin/env python3
"""Draws the effect sprites of the demo games, at the size they are shown (72 pixels to a world unit):

- quon/res/fx/bubble.png: a 48x48 air bubble (a bright rim, a faint inside and a glint), for the burst of
  bubbles that the dragon king's roar sets off on its boss entrance timeline. The particle material adds it to
  what is behind, so its colour is its light.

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


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src')
    folder = os.path.join(root, 'quon', 'res', 'fx')
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, 'bubble.png')
    write_png(path, 48, 48, bubble(48))
    print(f'{os.path.relpath(path)}: 48x48')


if __name__ == '__main__':
    main()
