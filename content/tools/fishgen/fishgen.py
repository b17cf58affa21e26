#!/usr/bin/env python3
"""Draws the demo games' fish as sprite sheets: side views facing right, at the size they are shown (72 pixels
to a world unit, the 1280x720 window's scale), one row of swim frames per species.

Each species is a body profile (a lens from the tail's base to the nose), a tail fin, fins, an eye and a colour
pattern, shaded as a rounded body lit from above. The swim cycle sweeps the tail (its fin foreshortens as it turns),
waves the rear of the body and beats the pectoral fin. Run it from the repository root; it needs only the Python
standard library:

    python3 content/tools/fishgen/fishgen.py

and writes content/src/<game>/res/fish/<species>.png. The output is committed; the content builder only copies it.
"""

import math
import os
import struct
import sys
import zlib

FRAMES = 8
SUPERSAMPLE = 3  # samples per pixel along each axis


# ---------------------------------------------------------------- small vector helpers

def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def mix(a, b, t):
    return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t)


def scale(c, k):
    return (c[0] * k, c[1] * k, c[2] * k)


def smoothstep(e0, e1, x):
    t = clamp((x - e0) / (e1 - e0))
    return t * t * (3 - 2 * t)


def rgb(hex_text):
    v = int(hex_text.lstrip('#'), 16)
    return ((v >> 16 & 255) / 255.0, (v >> 8 & 255) / 255.0, (v & 255) / 255.0)


def spot(x, y, cell, radius, seed=0):
    """Whether (x, y) lies in one of the round spots scattered one per grid cell (jittered, some cells left out)."""
    cx, cy = math.floor(x / cell), math.floor(y / cell)
    for gx in (cx - 1, cx, cx + 1):
        for gy in (cy - 1, cy, cy + 1):
            h = (gx * 73856093 ^ gy * 19349663 ^ seed * 83492791) & 0xffffff
            if h % 7 == 0:
                continue
            ox = ((h >> 3) % 100) / 100.0
            oy = ((h >> 10) % 100) / 100.0
            r = radius * (0.7 + 0.6 * ((h >> 17) % 100) / 100.0)
            if math.hypot(x - (gx + ox) * cell, y - (gy + oy) * cell) < r:
                return True
    return False


def inside_polygon(x, y, poly):
    hit = False
    j = len(poly) - 1
    for i in range(len(poly)):
        xi, yi = poly[i]
        xj, yj = poly[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            hit = not hit
        j = i
    return hit


# ---------------------------------------------------------------- the fish model

class Fish:
    """A fish in its own units: the body runs from the tail's base at x = 0 to the nose at x = 1; y is up."""

    def __init__(self, name, width, **spec):
        self.name = name
        self.width = width      # frame width in pixels; the height follows from the fish's extent
        self.spec = spec
        self.top = spec['top']              # body half-heights above and below the centre line at its highest
        self.bottom = spec['bottom']
        self.peak = spec.get('peak', 0.55)  # where along the body it is highest
        self.nose = spec.get('nose', 0.55)  # bluntness of the nose: 0.5 round, lower pointed
        self.peduncle = spec.get('peduncle', 0.09)
        self.tail = spec['tail']            # (kind, length, half height, fork)
        self.fins = spec.get('fins', [])    # (polygon in body units, colour, alpha, behind body)
        self.pectoral = spec.get('pectoral')
        self.eye = spec['eye']              # (x, y offset as a share of the top, radius)
        self.pattern = spec['pattern']      # (s, v, x, y) -> colour
        self.fin_colour = spec['fin_colour']
        self.wave = spec.get('wave', 0.03)
        self.sweep = spec.get('sweep', 0.45)
        self.gill = spec.get('gill', 0.78)
        self.gill_slits = spec.get('gill_slits', 0)
        self.outline = rgb(spec.get('outline', '#1a1a22'))
        self.glow = spec.get('glow', 0.35)
        # The frame's fish units: the whole fish (tail tip to nose) spans the frame with a margin.
        tail_len = self.tail[1]
        self.x_min = -tail_len - 0.04
        self.x_max = 1.04
        self.units = (self.x_max - self.x_min) / width   # fish units per pixel
        extent = max([self.top, self.bottom, self.tail[2]] + [abs(y) for poly, *_ in self.fins for _, y in poly])
        self.height = 2 * math.ceil((extent + 0.05) / self.units)

    def half_heights(self, s):
        """The body's top and bottom half-heights at s (0 tail base .. 1 nose)."""
        if s < 0.0 or s > 1.0:
            return 0.0, 0.0
        p = self.peak
        if s <= p:
            u = (p - s) / p
            k = (1.0 - u ** 2.2) ** 0.75
            k = self.peduncle + (1.0 - self.peduncle) * k
        else:
            u = (s - p) / (1.0 - p)
            k = max(0.0, 1.0 - u ** 2) ** self.nose
        return self.top * k, self.bottom * k

    def centre(self, s, phase):
        """The body's centre line: it waves a little, more towards the tail."""
        rear = (1.0 - clamp(s)) ** 2
        return self.wave * rear * math.sin(phase - 3.0 * s)

    def sample(self, x, y, phase):
        """Colour and alpha at fish coordinates (x, y), painted back to front."""
        colour = (0.0, 0.0, 0.0)
        alpha = 0.0

        def over(c, a):
            nonlocal colour, alpha
            colour = mix(colour, c, a) if alpha > 0 else c
            alpha = alpha + a * (1.0 - alpha)

        # Fins behind the body, then the tail fin.
        for poly, fin_rgb, fin_alpha, behind in self.fins:
            if behind and inside_polygon(x, y - self.centre(x, phase), poly):
                over(self.fin_shade(fin_rgb, x, y, poly), fin_alpha)
        tail = self.tail_sample(x, y, phase)
        if tail is not None:
            over(*tail)

        # The body.
        body = self.body_sample(x, y, phase)
        if body is not None:
            over(body, 1.0)

        # Fins in front of the body: the pectoral fin beats.
        for poly, fin_rgb, fin_alpha, behind in self.fins:
            if not behind and inside_polygon(x, y - self.centre(x, phase), poly):
                over(self.fin_shade(fin_rgb, x, y, poly), fin_alpha)
        if self.pectoral is not None:
            pect = self.pectoral_sample(x, y, phase)
            if pect is not None:
                over(*pect)

        eye = self.eye_sample(x, y, phase)
        if eye is not None:
            over(eye, 1.0)
        return colour, alpha

    def fin_shade(self, c, x, y, poly):
        # Fine rays: stripes across the fin, darker towards its outer edge.
        rays = 0.88 + 0.12 * math.sin(x * 90.0 + y * 25.0)
        return scale(c, rays)

    def body_sample(self, x, y, phase):
        s = x
        if s < 0.0 or s > 1.0:
            return None
        top, bottom = self.half_heights(s)
        c = self.centre(s, phase)
        dy = y - c
        if dy > top or dy < -bottom:
            return None
        v = dy / top if dy >= 0 else dy / bottom   # -1 belly .. 1 back
        base = self.pattern(s, v, x, dy)
        if base is None:
            base = (0.5, 0.5, 0.5)
        # A rounded body lit from above and a little in front.
        nz = math.sqrt(max(0.0, 1.0 - v * v))
        diffuse = clamp(0.35 * v + 0.75 * nz + 0.1)
        light = 0.45 + 0.7 * diffuse
        colour = scale(base, light)
        spec = math.exp(-((v - 0.42) / 0.16) ** 2) * smoothstep(0.15, 0.5, s) * (1.0 - smoothstep(0.8, 0.97, s))
        colour = mix(colour, (1.0, 1.0, 1.0), self.glow * spec)
        # Gill cover: a soft darker arc.
        g = abs(s - self.gill - 0.05 * v * v)
        if g < 0.012 and abs(v) < 0.85:
            colour = scale(colour, 0.72)
        for k in range(self.gill_slits):
            gs = self.gill - 0.035 * k
            if abs(s - gs - 0.02 * v) < 0.006 and -0.55 < v < 0.25:
                colour = scale(colour, 0.6)
        # Outline along the silhouette, one pixel or so.
        edge_top = (top - dy) / self.units
        edge_bottom = (dy + bottom) / self.units
        edge_nose = (1.0 - s) / self.units
        edge = min(edge_top, edge_bottom, edge_nose * 3.0)
        if edge < 1.1:
            colour = mix(self.outline, colour, clamp(edge - 0.1))
        return colour

    def tail_sample(self, x, y, phase):
        kind, length, half, fork = self.tail
        sweep = 1.0 - self.sweep * (0.5 + 0.5 * math.sin(phase))   # the fin foreshortens as it turns
        t = -x / (length * sweep)
        if t < 0.0 or t > 1.0:
            return None
        c = self.centre(0.0, phase) + self.wave * 1.5 * math.sin(phase - 0.6) * t
        dy = y - c
        ped = self.half_heights(0.0)[0]
        h = ped + (half - ped) * t ** 0.75
        if abs(dy) > h:
            return None
        a = abs(dy) / half
        if kind == 'forked':
            edge = 1.0 - fork * max(0.0, 1.0 - a * 1.6)
        elif kind == 'rounded':
            edge = math.sqrt(max(0.0, 1.0 - (a * 0.9) ** 2))
        elif kind == 'lunate':
            edge = 1.0 - fork * (1.0 - a * a)
        elif kind == 'shark':
            # The upper lobe is long, the lower one short.
            if dy >= 0:
                edge = 1.0 - 0.55 * max(0.0, 1.0 - a * 1.4)
            else:
                edge = 0.6 - 0.3 * max(0.0, 1.0 - a * 2.0)
                if a > 0.55:
                    return None
        else:
            edge = 1.0
        if t > edge:
            return None
        fin = self.fin_colour(t, dy / half)
        rays = 0.85 + 0.15 * math.cos(dy / half * 22.0)
        shade = 0.75 + 0.25 * (1.0 - t) + 0.1 * (dy / half)
        colour = scale(fin, rays * shade)
        # A dark edge along the fin's outline.
        rim = min((edge - t) * length * sweep, h - abs(dy)) / self.units
        if rim < 1.0:
            colour = mix(self.outline, colour, clamp(rim))
        return colour, 0.92

    def pectoral_sample(self, x, y, phase):
        px, py, plen, pwidth, pcolour, palpha = self.pectoral[:6]
        base, beat = self.pectoral[6:] if len(self.pectoral) > 6 else (200.0, 25.0)
        top, bottom = self.half_heights(px)
        oy = self.centre(px, phase) + py * (top if py >= 0 else bottom)
        angle = math.radians(base + beat * math.sin(phase * 2.0 + 1.0))   # beats twice a cycle
        dx, dy = x - px, y - oy
        ca, sa = math.cos(angle), math.sin(angle)
        u = dx * ca + dy * sa           # along the fin
        w = -dx * sa + dy * ca          # across it
        if u < 0.0 or u > plen:
            return None
        half = pwidth * (1.0 - (u / plen) ** 2) ** 0.5 * (0.35 + 0.65 * u / plen)
        if abs(w) > half:
            return None
        colour = scale(pcolour, 0.85 + 0.15 * math.cos(w / pwidth * 14.0))
        return colour, palpha

    def eye_sample(self, x, y, phase):
        ex, ey, r = self.eye
        top, bottom = self.half_heights(ex)
        cy = self.centre(ex, phase) + ey * top
        d = math.hypot(x - ex, (y - cy))
        if d > r:
            return None
        if d > r * 0.78:
            return self.spec.get('eye_ring', (0.95, 0.92, 0.75)) if d < r * 0.92 else self.outline
        pupil = (0.04, 0.04, 0.06)
        colour = mix(rgb('#3a2a10'), pupil, smoothstep(0.2, 0.55, 1.0 - d / r))
        # A glint, up and to the front.
        if math.hypot(x - ex - r * 0.28, y - cy - r * 0.3) < r * 0.22:
            colour = (1.0, 1.0, 1.0)
        return colour


# ---------------------------------------------------------------- the species

def sardine():
    back, side, belly = rgb('#1f4f8a'), rgb('#b9c8d6'), rgb('#f2f5f7')

    def pattern(s, v, x, dy):
        c = mix(belly, side, smoothstep(-0.8, 0.0, v))
        c = mix(c, back, smoothstep(0.25, 0.6, v))
        # A row of dark spots behind the gill.
        if 0.35 < s < 0.72 and abs(v - 0.18) < 0.16 and (s * 38.0) % 1.0 < 0.42:
            c = scale(c, 0.55)
        return c

    return Fish('sardine', 46, top=0.13, bottom=0.12, peak=0.6, nose=0.6, peduncle=0.14,
                tail=('forked', 0.3, 0.2, 0.55), pattern=pattern,
                fin_colour=lambda t, v: mix(rgb('#9fb4c8'), rgb('#36587a'), t * 0.6),
                fins=[([(0.42, 0.1), (0.5, 0.22), (0.6, 0.11)], rgb('#5d7b99'), 0.9, True)],
                eye=(0.86, 0.18, 0.075), gill=0.78, wave=0.03, glow=0.6, outline='#17324f')


def clownfish():
    orange, white, black = rgb('#ff6a10'), rgb('#fbfbf6'), rgb('#151515')

    def pattern(s, v, x, dy):
        c = mix(rgb('#ff8a2a'), orange, smoothstep(-0.6, 0.6, v))
        for centre, width in ((0.8, 0.075), (0.47, 0.085), (0.08, 0.05)):
            wobble = 0.03 * math.sin(v * 3.0)
            d = abs(s - centre - wobble)
            if d < width:
                c = white
            elif d < width + 0.025:
                c = black
        return c

    def fin(t, v):
        return black if t > 0.82 else orange

    return Fish('clownfish', 84, top=0.34, bottom=0.3, peak=0.55, nose=0.5, peduncle=0.25,
                tail=('rounded', 0.3, 0.32, 0.0), pattern=pattern, fin_colour=fin,
                fins=[([(0.3, 0.26), (0.38, 0.42), (0.55, 0.45), (0.72, 0.3)], rgb('#ff7a1a'), 1.0, True),
                      ([(0.18, -0.2), (0.3, -0.38), (0.45, -0.26)], rgb('#ff7a1a'), 1.0, True),
                      ([(0.55, -0.26), (0.6, -0.42), (0.68, -0.26)], rgb('#ff8a2a'), 1.0, True)],
                pectoral=(0.66, -0.15, 0.2, 0.075, rgb('#ff9a3a'), 0.9),
                eye=(0.85, 0.25, 0.075), gill=0.72, wave=0.025, glow=0.35)


def tang():
    blue, black, yellow = rgb('#1d4fe0'), rgb('#0d1230'), rgb('#ffd21a')

    def pattern(s, v, x, dy):
        c = mix(rgb('#2e6cff'), blue, smoothstep(-0.5, 0.7, v))
        # The dark sweep from behind the eye along the upper flank to the tail.
        band = 0.35 + 0.35 * math.sin((s - 0.05) * 3.0)
        if abs(v - band) < 0.18 * (0.4 + s) and 0.08 < s < 0.8:
            c = black
        if s < 0.06:
            c = yellow
        return c

    def fin(t, v):
        return yellow if abs(v) < 0.75 else black

    return Fish('tang', 112, top=0.4, bottom=0.4, peak=0.5, nose=0.55, peduncle=0.18,
                tail=('lunate', 0.26, 0.38, 0.35), pattern=pattern, fin_colour=fin,
                fins=[([(0.1, 0.18), (0.2, 0.48), (0.7, 0.5), (0.86, 0.3)], rgb('#1b3bb0'), 1.0, True),
                      ([(0.1, -0.16), (0.22, -0.45), (0.62, -0.44), (0.72, -0.3)], rgb('#1b3bb0'), 1.0, True)],
                pectoral=(0.66, -0.05, 0.22, 0.07, yellow, 0.9),
                eye=(0.84, 0.2, 0.065), gill=0.73, wave=0.025, glow=0.4, outline='#0a0f2a')


def shark():
    back, belly = rgb('#5d6f80'), rgb('#eef1f3')

    def pattern(s, v, x, dy):
        boundary = -0.15 + 0.12 * math.sin(s * 9.0)
        c = mix(belly, back, smoothstep(boundary - 0.08, boundary + 0.08, v))
        return mix(c, rgb('#3f4f5e'), smoothstep(0.55, 1.0, v))

    grey = rgb('#566878')
    return Fish('shark', 300, top=0.13, bottom=0.12, peak=0.6, nose=0.42, peduncle=0.22,
                tail=('shark', 0.3, 0.3, 0.0), pattern=pattern,
                fin_colour=lambda t, v: mix(grey, rgb('#44525f'), t * 0.5),
                fins=[([(0.48, 0.1), (0.56, 0.36), (0.6, 0.37), (0.66, 0.1)], grey, 1.0, True),
                      ([(0.12, 0.08), (0.16, 0.16), (0.19, 0.07)], grey, 1.0, True),
                      ([(0.18, -0.07), (0.2, -0.15), (0.25, -0.06)], grey, 1.0, True)],
                pectoral=(0.7, -0.55, 0.3, 0.06, rgb('#4d5e6e'), 1.0, 218.0, 6.0),
                eye=(0.9, 0.25, 0.022), gill=0.82, gill_slits=5, wave=0.012, sweep=0.35, glow=0.25,
                outline='#28323c', eye_ring=(0.15, 0.16, 0.18))


def butterflyfish():
    yellow, white, black = rgb('#ffd400'), rgb('#fffdf0'), rgb('#121212')

    def pattern(s, v, x, dy):
        c = mix(rgb('#ffe45a'), yellow, smoothstep(-0.4, 0.8, v))
        if s > 0.68:
            c = mix(c, white, smoothstep(0.68, 0.74, s))
        if abs(s - 0.83) < 0.045:
            c = black
        # The false eye near the tail: a dark spot in a pale ring.
        d = math.hypot(x - 0.2, dy - 0.24)
        if d < 0.05:
            c = black if d < 0.036 else white
        return c

    return Fish('butterflyfish', 90, top=0.47, bottom=0.44, peak=0.45, nose=0.32, peduncle=0.2,
                tail=('rounded', 0.22, 0.26, 0.0), pattern=pattern,
                fin_colour=lambda t, v: mix(rgb('#ffe680'), rgb('#f0a000'), t),
                fins=[([(0.05, 0.2), (0.15, 0.55), (0.5, 0.58), (0.72, 0.4)], rgb('#ffc400'), 1.0, True),
                      ([(0.05, -0.2), (0.15, -0.5), (0.45, -0.52), (0.6, -0.38)], rgb('#ffc400'), 1.0, True)],
                pectoral=(0.66, -0.1, 0.18, 0.06, rgb('#fff2a0'), 0.75),
                eye=(0.83, 0.22, 0.06), gill=0.7, wave=0.02, glow=0.3)


def pufferfish():
    tan, belly, spot_rgb = rgb('#c99a4a'), rgb('#fbf3dc'), rgb('#5a3b1a')

    def pattern(s, v, x, dy):
        c = mix(belly, tan, smoothstep(-0.35, 0.1, v))
        if v > -0.15 and spot(x, dy, 0.075, 0.024, seed=5):
            c = spot_rgb
        return c

    return Fish('pufferfish', 92, top=0.44, bottom=0.42, peak=0.5, nose=0.4, peduncle=0.18,
                tail=('rounded', 0.2, 0.22, 0.0), pattern=pattern,
                fin_colour=lambda t, v: mix(rgb('#e8c98a'), rgb('#a8782e'), t),
                fins=[([(0.12, 0.16), (0.16, 0.38), (0.26, 0.22)], rgb('#d9b068'), 0.95, True),
                      ([(0.12, -0.16), (0.16, -0.34), (0.26, -0.2)], rgb('#d9b068'), 0.95, True)],
                pectoral=(0.62, 0.0, 0.16, 0.07, rgb('#f0d79a'), 0.85),
                eye=(0.78, 0.3, 0.085), gill=0.66, wave=0.015, sweep=0.55, glow=0.3)


def grouper():
    red, spot_colour = rgb('#d8402a'), rgb('#6fd3ff')

    def pattern(s, v, x, dy):
        c = mix(rgb('#f06a4a'), red, smoothstep(-0.6, 0.6, v))
        if s < 0.93 and spot(x, dy, 0.06, 0.016, seed=3):
            c = mix(spot_colour, (1, 1, 1), 0.15)
        return c

    return Fish('grouper', 220, top=0.26, bottom=0.25, peak=0.5, nose=0.5, peduncle=0.32,
                tail=('rounded', 0.24, 0.28, 0.0), pattern=pattern,
                fin_colour=lambda t, v: mix(rgb('#c8382a'), rgb('#2a2a50'), smoothstep(0.7, 0.95, t)),
                fins=[([(0.12, 0.2), (0.2, 0.36), (0.6, 0.37), (0.68, 0.22)], rgb('#c23a26'), 1.0, True),
                      ([(0.12, -0.2), (0.2, -0.33), (0.34, -0.22)], rgb('#c23a26'), 1.0, True)],
                pectoral=(0.68, -0.12, 0.2, 0.07, rgb('#e8583a'), 0.9),
                eye=(0.86, 0.32, 0.045), gill=0.74, wave=0.015, glow=0.35)


def dragonking():
    """The boss of quon: a golden dragon fish, its flanks in rows of scales, its fins crimson."""
    gold, deep, belly, crimson = rgb('#f2b521'), rgb('#a8520c'), rgb('#fff1b8'), rgb('#d41f2c')

    def pattern(s, v, x, dy):
        c = mix(belly, gold, smoothstep(-0.7, -0.1, v))
        c = mix(c, deep, smoothstep(0.45, 0.95, v))
        # Rows of large scales: each a cell whose rear rim is dark and whose centre catches the light.
        rows, per = 7.0, 16.0
        row = (v + 1.0) * rows / 2.0
        shift = 0.5 if int(math.floor(row)) % 2 else 0.0
        cell = s * per + shift
        fx, fy = cell - math.floor(cell), row - math.floor(row)
        rim = math.hypot(fx - 0.15, (fy - 0.5) * 1.2)
        if 0.08 < s < 0.8:
            if 0.48 < rim < 0.6:
                c = scale(c, 0.62)
            elif rim < 0.32:
                c = mix(c, (1.0, 0.97, 0.8), 0.22)
        # A red line along the flank.
        if abs(v - 0.05) < 0.035 and 0.1 < s < 0.82:
            c = mix(c, crimson, 0.55)
        return c

    def fin(t, v):
        return mix(rgb('#ff5a3a'), crimson, smoothstep(0.2, 0.9, t))

    return Fish('dragonking', 420, top=0.2, bottom=0.17, peak=0.52, nose=0.58, peduncle=0.3,
                tail=('rounded', 0.3, 0.3, 0.0), pattern=pattern, fin_colour=fin,
                fins=[([(0.05, 0.16), (0.1, 0.4), (0.34, 0.36), (0.42, 0.18)], crimson, 0.95, True),
                      ([(0.05, -0.14), (0.1, -0.36), (0.32, -0.3), (0.38, -0.15)], crimson, 0.95, True),
                      ([(0.56, -0.15), (0.62, -0.34), (0.7, -0.16)], rgb('#ff6a3a'), 0.9, True)],
                pectoral=(0.72, -0.3, 0.24, 0.06, rgb('#ff7a44'), 0.95),
                eye=(0.88, 0.3, 0.05), gill=0.78, wave=0.02, sweep=0.4, glow=0.55, outline='#4a1c06',
                eye_ring=(1.0, 0.85, 0.3))


SPECIES = {
    'quon': [sardine, clownfish, tang, shark, dragonking],
    'morvak': [butterflyfish, pufferfish, grouper],
}


# ---------------------------------------------------------------- rendering and PNG output

def render(fish):
    w, h, n = fish.width, fish.height, SUPERSAMPLE
    sheet_w = w * FRAMES
    pixels = bytearray(sheet_w * h * 4)
    y_mid = 0.0
    for frame in range(FRAMES):
        phase = 2.0 * math.pi * frame / FRAMES
        for py in range(h):
            for px in range(w):
                r = g = b = a = 0.0
                for sy in range(n):
                    for sx in range(n):
                        x = fish.x_min + (px + (sx + 0.5) / n) * fish.units
                        y = y_mid + ((h / 2.0) - (py + (sy + 0.5) / n)) * fish.units
                        c, al = fish.sample(x, y, phase)
                        r += c[0] * al
                        g += c[1] * al
                        b += c[2] * al
                        a += al
                samples = n * n
                i = (py * sheet_w + frame * w + px) * 4
                if a > 0:
                    pixels[i] = int(clamp(r / a) * 255 + 0.5)
                    pixels[i + 1] = int(clamp(g / a) * 255 + 0.5)
                    pixels[i + 2] = int(clamp(b / a) * 255 + 0.5)
                    pixels[i + 3] = int(clamp(a / samples) * 255 + 0.5)
    return sheet_w, h, pixels


def write_png(path, width, height, rgba):
    def chunk(kind, data):
        body = kind + data
        return struct.pack('>I', len(data)) + body + struct.pack('>I', zlib.crc32(body) & 0xffffffff)

    raw = bytearray()
    stride = width * 4
    for y in range(height):
        raw.append(0)
        raw.extend(rgba[y * stride:(y + 1) * stride])
    png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 6, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(bytes(raw), 9)) + chunk(b'IEND', b'')
    with open(path, 'wb') as out:
        out.write(png)


def main(argv):
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src')
    only = set(argv[1:])
    for game, makers in SPECIES.items():
        folder = os.path.join(root, game, 'res', 'fish')
        os.makedirs(folder, exist_ok=True)
        for make in makers:
            fish = make()
            if only and fish.name not in only:
                continue
            width, height, pixels = render(fish)
            path = os.path.join(folder, fish.name + '.png')
            write_png(path, width, height, pixels)
            print(f'{os.path.relpath(path)}: {FRAMES} frames of {fish.width}x{fish.height}')


if __name__ == '__main__':
    main(sys.argv)
