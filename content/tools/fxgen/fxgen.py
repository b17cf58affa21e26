#!/usr/bin/env python3
"""Draws the effect sprites of the demo games, at the size they are shown (72 pixels to a world unit):

- quon/res/fx/bubble.png: a 48x48 air bubble (a bright rim, a faint inside and a glint), for the burst of
  bubbles that the dragon king's roar sets off on its boss entrance timeline. The particle material adds it to
  what is behind, so its colour is its light.
- quon/res/fx/tesla.png: a 96x144 lightning tower (a steel foot, a copper-wound column, a glowing orb 120 pixels
  up), the cannon whose bolts hit the fish.
- morvak/res/ui/crab.png: the parts of morvak's crab mascot in one 320x96 sheet (a body with its face, an eye
  stalk, a claw, a leg), put together and moved by its skeleton (morvak/res/ui/crab.skeleton.json).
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


def crab_sheet():
    """RGBA rows of the crab's parts side by side in 96 pixel tall cells: body (0-128), eye (128-160), claw (160-240)
    and leg (240-320), each drawn with a dark outline, sampled SUPERSAMPLE² times a pixel."""
    width, height = 320, 96
    pixels = bytearray(width * height * 4)
    shell, dark, white, black = (0.93, 0.36, 0.2), (0.45, 0.12, 0.08), (1.0, 1.0, 1.0), (0.08, 0.06, 0.1)

    def part(x, y):
        """The colour and cover at (x, y), y counted up from the sheet's foot, or None."""
        if x < 128:
            d = math.hypot((x - 64) / 58.0, (y - 40) / 34.0)
            if d <= 1.0:
                if d > 0.9:
                    return dark
                # A lighter top, freckles and a smile.
                light = 0.85 + 0.2 * clamp((y - 20) / 40.0)
                if math.hypot(x - 44, y - 50) < 4 or math.hypot(x - 86, y - 46) < 3 or math.hypot(x - 70, y - 58) < 2.5:
                    light *= 0.8
                if abs(math.hypot(x - 64, y - 44) - 16) < 1.8 and y < 38:
                    return dark
                return tuple(c * light for c in shell)
            return None
        if x < 160:
            # An eye on a stalk: the stalk from the foot up to 60, the eye round (144, 74).
            d = math.hypot(x - 144, y - 74)
            if d <= 12:
                if d > 10.5:
                    return black
                if math.hypot(x - 147, y - 76) < 5:
                    return black if math.hypot(x - 148.5, y - 77.5) > 1.6 else white
                return white
            if abs(x - 144) < 3.5 and y < 64:
                return dark if abs(x - 144) > 2.2 else shell
            return None
        if x < 240:
            # A claw pointing right from its base at (160, 48): an arm, then a pincer with a notch.
            u, v = x - 160, y - 48
            if u < 30 and abs(v) < 7:
                return dark if abs(v) > 5.5 else shell
            d = math.hypot((u - 52) / 26.0, v / 22.0)
            notch = u > 58 and abs(v - 2) < 4 + (u - 58) * 0.35
            if d <= 1.0 and not notch:
                return dark if d > 0.88 else tuple(c * (0.9 + 0.15 * clamp(v / 22.0 + 0.5)) for c in shell)
            return None
        # A leg pointing right from its base at (240, 48), thinner towards its tip.
        u, v = x - 240, y - 48
        half = 6.0 - u * 0.08
        if 0 <= u < 76 and abs(v) < half:
            return dark if abs(v) > half - 1.5 or u > 73 else tuple(c * 0.9 for c in shell)
        return None

    for py in range(height):
        for px in range(width):
            r = g = b = a = 0.0
            for sy in range(SUPERSAMPLE):
                for sx in range(SUPERSAMPLE):
                    colour = part(px + (sx + 0.5) / SUPERSAMPLE, height - (py + (sy + 0.5) / SUPERSAMPLE))
                    if colour:
                        r, g, b, a = r + colour[0], g + colour[1], b + colour[2], a + 1
            i = (py * width + px) * 4
            rgb = (r / a, g / a, b / a) if a > 0 else (0, 0, 0)
            pixels[i:i + 4] = bytes(int(clamp(v) * 255 + 0.5) for v in (*rgb, a / (SUPERSAMPLE * SUPERSAMPLE)))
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
    ui = os.path.join(root, 'morvak', 'res', 'ui')
    os.makedirs(ui, exist_ok=True)
    path = os.path.join(ui, 'crab.png')
    write_png(path, 320, 96, crab_sheet())
    print(f'{os.path.relpath(path)}: 320x96')
    for name, draw in (('scratch_foil', foil), ('scratch_prize', prize)):
        path = os.path.join(folder, name + '.png')
        write_png(path, 300, 150, draw(300, 150))
        print(f'{os.path.relpath(path)}: 300x150')


if __name__ == '__main__':
    main()
