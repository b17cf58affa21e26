#!/usr/bin/env python3
"""Draws the demo's two still pictures at the size they are shown, so neither is a small image scaled up:

- the start screen, src/App/Assets/splash.png (1280x720, the window's size): open water lit from above with light
  rays, bubbles, swaying weed on a sandy floor and a clownfish of fishgen's model swimming across;
- morvak's reef, content/src/morvak/res/reef.png (460x460, 6.4 world units at 72 pixels a unit): a rock with a
  brain coral, branching corals, a sea fan and an anemone, on a transparent ground.

Shapes are drawn with soft edges (their coverage of each pixel), the fish with fishgen's own sampler. Run it from
the repository root; it needs only the Python standard library and takes about a minute:

    python3 content/tools/fishgen/scenery.py
"""

import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import fishgen  # noqa: E402  (the fish model, colour helpers and the PNG writer)

from fishgen import clamp, mix, rgb, scale, smoothstep  # noqa: E402

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', '..')


class Canvas:
    """Straight-alpha RGBA pixels in floats; shapes are painted over what is there."""

    def __init__(self, width, height, fill=None):
        self.width, self.height = width, height
        self.rgb = [fill or (0.0, 0.0, 0.0)] * (width * height)
        self.alpha = [1.0 if fill else 0.0] * (width * height)

    def over(self, x, y, colour, a):
        if a <= 0.0 or x < 0 or y < 0 or x >= self.width or y >= self.height:
            return
        i = y * self.width + x
        below = self.alpha[i]
        out = a + below * (1.0 - a)
        if out <= 0.0:
            return
        k = a / out
        self.rgb[i] = mix(self.rgb[i], colour, k)
        self.alpha[i] = out

    def field(self, x0, y0, x1, y1, paint):
        """Calls paint(x, y) for each pixel centre of the box; it returns (colour, coverage) or None."""
        for y in range(max(0, int(y0)), min(self.height, int(math.ceil(y1)))):
            for x in range(max(0, int(x0)), min(self.width, int(math.ceil(x1)))):
                hit = paint(x + 0.5, y + 0.5)
                if hit is not None:
                    self.over(x, y, hit[0], hit[1])

    def capsule(self, ax, ay, bx, by, ra, rb, colour_at):
        """A stroke from a to b whose radius goes from ra to rb; colour_at(t, across) shades it."""
        dx, dy = bx - ax, by - ay
        length2 = dx * dx + dy * dy or 1e-9
        r = max(ra, rb) + 1.0

        def paint(x, y):
            t = clamp(((x - ax) * dx + (y - ay) * dy) / length2)
            px, py = ax + dx * t, ay + dy * t
            d = math.hypot(x - px, y - py)
            radius = ra + (rb - ra) * t
            cover = clamp(radius - d + 0.5)
            if cover <= 0.0:
                return None
            across = ((x - px) * -dy + (y - py) * dx) / (math.sqrt(length2) * max(radius, 0.5))
            return colour_at(t, clamp(across, -1.0, 1.0)), cover

        self.field(min(ax, bx) - r, min(ay, by) - r, max(ax, bx) + r, max(ay, by) + r, paint)

    def png(self, path):
        data = bytearray(self.width * self.height * 4)
        for i, (c, a) in enumerate(zip(self.rgb, self.alpha)):
            data[i * 4:i * 4 + 4] = bytes((int(clamp(c[0]) * 255 + 0.5), int(clamp(c[1]) * 255 + 0.5),
                                           int(clamp(c[2]) * 255 + 0.5), int(clamp(a) * 255 + 0.5)))
        fishgen.write_png(path, self.width, self.height, data)


def noise(x, y, seed=0):
    """Smooth value noise in about -1..1, one lattice cell per unit."""
    def corner(ix, iy):
        h = (ix * 374761393 + iy * 668265263 + seed * 2147483647) & 0xffffffff
        h = (h ^ (h >> 13)) * 1274126177 & 0xffffffff
        return ((h ^ (h >> 16)) & 0xffff) / 32767.5 - 1.0

    ix, iy = math.floor(x), math.floor(y)
    fx, fy = x - ix, y - iy
    ux, uy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
    top = corner(ix, iy) + (corner(ix + 1, iy) - corner(ix, iy)) * ux
    bottom = corner(ix, iy + 1) + (corner(ix + 1, iy + 1) - corner(ix, iy + 1)) * ux
    return top + (bottom - top) * uy


def fbm(x, y, seed=0, octaves=4):
    total, amplitude = 0.0, 0.5
    for k in range(octaves):
        total += amplitude * noise(x, y, seed + k)
        x, y, amplitude = x * 2.03, y * 2.03, amplitude * 0.5
    return total


# ---------------------------------------------------------------- the start screen

def splash():
    width, height = 1280, 720
    canvas = Canvas(width, height)
    shallow, deep = rgb('#2a86c8'), rgb('#04163a')
    floor_y = 628.0

    def sand_top(x):
        return floor_y + 14.0 * math.sin(x / 97.0) + 7.0 * math.sin(x / 41.0 + 1.3)

    # Water: lighter towards the surface, light rays fanning down from above, fading with depth.
    rays = [(-80, 0.2, 70), (150, 0.12, 45), (420, 0.24, 90), (700, 0.14, 55), (930, 0.22, 80), (1180, 0.12, 50)]
    for y in range(height):
        depth = y / height
        base = mix(shallow, deep, smoothstep(0.0, 1.0, depth ** 0.8))
        for x in range(width):
            light = 0.0
            for origin, strength, half in rays:
                # Each ray leans a little to the right as it goes down, and widens.
                centre = origin + y * 0.35
                d = abs(x - centre) / (half * (1.0 + depth * 1.6))
                if d < 1.0:
                    light += strength * (1.0 - d * d) ** 2
            light *= (1.0 - smoothstep(0.0, 0.85, depth)) * (0.8 + 0.2 * noise(x / 40.0, y / 160.0, 7))
            canvas.rgb[y * width + x] = mix(base, (0.75, 0.92, 1.0), clamp(light))
            canvas.alpha[y * width + x] = 1.0

    # Bubbles: thin bright rings with a glint, rising on the left and the right.
    bubbles = [(188, 95, 9), (241, 160, 17), (214, 246, 6), (160, 330, 11), (975, 81, 10), (1067, 107, 15),
               (1015, 188, 25), (1110, 270, 8), (1060, 360, 12), (90, 470, 7), (1200, 450, 9)]
    for bx, by, r in bubbles:
        def bubble(x, y, bx=bx, by=by, r=r):
            d = math.hypot(x - bx, y - by)
            ring = clamp(1.6 - abs(d - r + 1.2))
            inner = clamp(r - d) * 0.12
            glint = clamp(r * 0.28 - math.hypot(x - bx + r * 0.38, y - by + r * 0.38) + 0.5) * 0.9
            cover = max(ring * 0.85, inner, glint)
            return ((0.86, 0.96, 1.0), cover) if cover > 0 else None

        canvas.field(bx - r - 3, by - r - 3, bx + r + 3, by + r + 3, bubble)

    # Weed: strands rooted in the sand, bending in the current, drawn before the sand covers their roots.
    rng = random.Random(5)
    for root_x, tall, hue in [(70, 250, 0), (104, 190, 1), (132, 300, 0), (1150, 260, 1), (1186, 200, 0), (1222, 330, 1),
                              (1250, 180, 0), (36, 160, 1)]:
        colour = rgb('#2f8a4a') if hue == 0 else rgb('#4f9c2e')
        segments = 18
        bend = rng.uniform(-1.0, 1.0)
        points = []
        for k in range(segments + 1):
            t = k / segments
            sway = math.sin(t * 3.2 + root_x * 0.05) * 18.0 * t + bend * 40.0 * t * t
            points.append((root_x + sway, sand_top(root_x) + 10 - tall * t, 9.0 * (1.0 - t) + 2.0))
        for k in range(segments):
            (ax, ay, ra), (bx, by, rb) = points[k], points[k + 1]
            shade = 0.75 + 0.25 * k / segments
            canvas.capsule(ax, ay, bx, by, ra, rb,
                           lambda t, across, c=colour, s=shade: scale(c, s * (0.8 + 0.35 * (1.0 - abs(across)))
                                                                      * (0.85 + 0.15 * across)))

    # The sand: warm grains, darker in the ripples' troughs, a soft edge against the water.
    sand, dark = rgb('#d8b87a'), rgb('#a9874e')
    for y in range(int(floor_y - 24), height):
        for x in range(width):
            top = sand_top(x)
            cover = clamp(y + 0.5 - top)
            if cover <= 0.0:
                continue
            ripple = 0.5 + 0.5 * math.sin(x / 23.0 + (y - top) / 6.0 + 2.0 * noise(x / 60.0, y / 20.0, 3))
            grain = noise(x / 1.7, y / 1.7, 11) * 0.05
            c = mix(sand, dark, 0.35 * ripple + 0.25 * smoothstep(0.0, 90.0, y - top))
            c = scale(c, 1.0 + grain + 0.08 * (1.0 - smoothstep(0.0, 10.0, y - top)))
            canvas.over(x, y, c, cover)

    # Pebbles half sunk in the sand.
    for px, py, r, c in [(210, 676, 14, '#8a8f96'), (236, 684, 9, '#6e7378'), (1040, 668, 16, '#9a8a78'),
                         (1071, 678, 10, '#7d7062'), (560, 702, 8, '#8c8c84')]:
        colour = rgb(c)

        def pebble(x, y, px=px, py=py, r=r, colour=colour):
            d = math.hypot((x - px) / 1.3, y - py)
            cover = clamp(r - d + 0.5)
            if cover <= 0:
                return None
            lit = clamp(0.75 + 0.35 * (py - y) / r - 0.1 * (x - px) / r)
            return scale(colour, lit), cover

        canvas.field(px - r * 1.4, py - r - 1, px + r * 1.4, py + r + 1, pebble)

    # A small tang far behind, hazy with distance, and the clownfish in front.
    draw_fish(canvas, fishgen.tang(), 130, 300, 440, 0.35, flip=True, haze=0.5, hazy=mix(shallow, deep, 0.55))
    draw_fish(canvas, fishgen.clownfish(), 540, 660, 320, 0.0)
    return canvas


def draw_fish(canvas, fish, width, centre_x, centre_y, phase, flip=False, haze=0.0, hazy=(0, 0, 0)):
    """Paints fishgen's fish `width` pixels long at one moment of its swim cycle; flip turns it to face left."""
    units = (fish.x_max - fish.x_min) / width
    height = int(math.ceil(fish.height * fish.units / units))
    n = 3
    left, top = centre_x - width / 2.0, centre_y - height / 2.0
    for py in range(height):
        for px in range(width):
            r = g = b = a = 0.0
            for sy in range(n):
                for sx in range(n):
                    u = (px + (sx + 0.5) / n) * units
                    x = fish.x_max - u if flip else fish.x_min + u
                    y = (height / 2.0 - (py + (sy + 0.5) / n)) * units
                    c, al = fish.sample(x, y, phase)
                    r, g, b, a = r + c[0] * al, g + c[1] * al, b + c[2] * al, a + al
            if a > 0:
                colour = mix((r / a, g / a, b / a), hazy, haze)
                canvas.over(int(left) + px, int(top) + py, colour, a / (n * n))


# ---------------------------------------------------------------- morvak's reef

def reef():
    size = 460
    canvas = Canvas(size, size)
    rng = random.Random(17)
    cx, base = size / 2.0, size - 18.0

    def rock_top(x):
        """The rock's upper edge: a mound with lumps."""
        u = (x - cx) / 215.0
        if abs(u) >= 1.0:
            return None
        return base - 185.0 * (1.0 - u * u) ** 0.7 - 18.0 * fbm(x / 45.0, 0.0, 2)

    # Branching corals behind the rock's crest: several stems from one foot, forking towards pale tips.
    def branch(x, y, angle, length, radius, depth, colour):
        ex, ey = x + math.cos(angle) * length, y - math.sin(angle) * length
        end_radius = max(radius * 0.75, 2.2)
        canvas.capsule(x, y, ex, ey, radius, end_radius,
                       lambda t, across, c=colour: scale(c, 0.7 + 0.4 * (1.0 - abs(across)) + 0.12 * across))
        if depth == 1 or length < 8:
            canvas.capsule(ex, ey, ex, ey, end_radius + 0.8, end_radius + 0.8,
                           lambda t, a, c=colour: mix(c, (1.0, 0.96, 0.9), 0.5))
            return
        for turn in (-0.42, 0.38):
            branch(ex, ey, angle + turn + rng.uniform(-0.2, 0.2), length * rng.uniform(0.7, 0.85), end_radius,
                   depth - 1, colour)

    for x, tint, stems in [(165, '#ff7f6e', 3), (312, '#ff9a4a', 3), (228, '#f25a8c', 4)]:
        top = rock_top(x) + 10
        for k in range(stems):
            spread = (k - (stems - 1) / 2.0) * 0.38
            branch(x + spread * 14, top, math.pi / 2 + spread + rng.uniform(-0.1, 0.1), rng.uniform(34, 44), 7.5, 4,
                   rgb(tint))

    # The sea fan: a purple membrane spread like a leaf on the right, veined from its foot.
    fan_x, fan_y = 350.0, rock_top(350.0) + 8
    fan = rgb('#9a4cc8')

    def sea_fan(x, y):
        dx, dy = (x - fan_x) / 80.0, (fan_y - y) / 105.0
        if dy < 0:
            return None
        r = math.hypot(dx * (1.0 + 0.12 * fbm(x / 25.0, y / 25.0, 21)), dy - 0.5) / 0.52
        if r > 1.0:
            return None
        angle = math.atan2(dx, dy) + 0.25 * fbm(x / 18.0, y / 18.0, 23)
        vein = clamp(1.0 - abs(math.sin(angle * 14.0)) * 5.0)
        mesh = clamp(1.0 - abs(math.sin((math.hypot(dx, dy) + 0.04 * fbm(x / 12.0, y / 12.0, 29)) * 40.0)) * 4.0)
        edge = clamp((1.0 - r) * 40.0)
        lines = max(vein, mesh * 0.7)
        colour = mix(scale(fan, 0.75), mix(fan, (1.0, 0.85, 1.0), 0.3), lines)
        return colour, edge * (0.42 + 0.55 * lines)

    canvas.field(fan_x - 90, fan_y - 115, fan_x + 90, fan_y, sea_fan)

    # The rock: lumpy, lit from above, with pits and a rim of crust.
    stone, shadow = rgb('#6f5a6e'), rgb('#2c2030')

    def rock_bottom(x):
        """The underside: the rock rounds off towards its ends."""
        u = (x - cx) / 215.0
        return base - 46.0 * u ** 4 + 5.0 * fbm(x / 30.0, 3.0, 6)

    def rock(x, y):
        top = rock_top(x)
        if top is None:
            return None
        bottom = rock_bottom(x)
        if y < top - 1 or y > bottom + 1:
            return None
        cover = clamp(y + 0.5 - top) * clamp(bottom + 0.5 - y)
        depth = (y - top) / max(bottom - top, 1.0)
        lump = fbm(x / 30.0, y / 30.0, 9)
        lit = 0.95 - 0.55 * depth + 0.35 * lump - 0.2 * (x - cx) / 230.0
        c = mix(shadow, stone, clamp(lit))
        if fbm(x / 9.0, y / 9.0, 4) > 0.32:
            c = scale(c, 0.7)   # pits
        if y - top < 5:
            c = mix(c, rgb('#b07aa0'), 0.35)
        return c, cover

    canvas.field(0, 0, size, size, rock)

    # The brain coral: a dome with winding grooves, on the rock's left shoulder.
    bx, by, br = 120.0, rock_top(120.0) + 34, 54.0
    brain = rgb('#d8b040')

    def brain_coral(x, y):
        dx, dy = (x - bx) / br, (y - by) / (br * 0.72)
        d = math.hypot(dx, dy)
        if dy > 0.45 or d > 1.0:
            return None
        groove = math.sin((dx * 7.0 + fbm(dx * 2.0, dy * 2.0, 13) * 2.4) * math.pi)
        lit = 0.65 + 0.45 * clamp(-dy) + 0.15 * groove
        cover = clamp((1.0 - d) * br) * clamp((0.45 - dy) * br * 0.72)
        return scale(brain, lit), cover

    canvas.field(bx - br, by - br, bx + br, by + br * 0.4, brain_coral)

    # The anemone: a column on the rock's right shoulder and a crown of curling tentacles, drawn root to tip.
    ax, ay = 282.0, rock_top(282.0) + 30
    canvas.capsule(ax, ay + 8, ax, ay - 6, 21, 19, lambda t, across: scale(rgb('#c44a6a'), 0.65 + 0.35 * (1 - abs(across))))
    for k in range(31):
        angle = math.pi * (0.06 + 0.88 * k / 30)
        length = 46 + 12 * math.sin(k * 1.7)
        curl = 0.5 * math.sin(k * 2.3)
        tip = mix(rgb('#7fe0a0'), rgb('#ff9ad0'), 0.5 + 0.5 * math.sin(k * 0.9))
        x0, y0 = ax + math.cos(angle) * 12, ay - 8 - math.sin(angle) * 6
        steps = 6
        for j in range(steps):
            t0, t1 = j / steps, (j + 1) / steps
            a0, a1 = angle + curl * t0 * t0, angle + curl * t1 * t1
            p0 = (x0 + math.cos(a0) * length * t0, y0 - math.sin(a0) * length * t0)
            p1 = (x0 + math.cos(a1) * length * t1, y0 - math.sin(a1) * length * t1)
            canvas.capsule(p0[0], p0[1], p1[0], p1[1], 4.2 - 2.2 * t0, 4.2 - 2.2 * t1,
                           lambda t, a, c=tip, k0=t0: mix(scale(c, 0.7 + 0.3 * (1 - abs(a))), (1, 1, 1), 0.35 * k0))

    # Small polyps and shells dotted over the rock's face, in muted colours.
    for _ in range(18):
        x = rng.uniform(50, size - 50)
        top = rock_top(x)
        if top is None:
            continue
        y = rng.uniform(top + 30, base - 12)
        r = rng.uniform(3, 6)
        colour = mix(rgb(rng.choice(['#ffcf6a', '#ff8a9a', '#9ad8ff', '#f4f0e0'])), stone, 0.35)

        def dot(px, py, x=x, y=y, r=r, colour=colour):
            d = math.hypot(px - x, (py - y) * 1.3)
            cover = clamp(r - d + 0.5)
            return (scale(colour, 0.7 + 0.35 * clamp((y - py) / r + 0.5)), cover) if cover > 0 else None

        canvas.field(x - r - 1, y - r - 1, x + r + 1, y + r + 1, dot)
    return canvas


def main(argv):
    pictures = {
        'splash': (splash, os.path.join(ROOT, 'src', 'App', 'Assets', 'splash.png')),
        'reef': (reef, os.path.join(ROOT, 'content', 'src', 'morvak', 'res', 'reef.png')),
    }
    for name, (draw, path) in pictures.items():
        if len(argv) > 1 and name not in argv[1:]:
            continue
        canvas = draw()
        canvas.png(path)
        print(f'{os.path.relpath(path)}: {canvas.width}x{canvas.height}')


if __name__ == '__main__':
    main(sys.argv)
