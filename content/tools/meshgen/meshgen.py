#!/usr/bin/env python3
"""Makes morvak's meshes as mesh descriptions (the content packages' "mesh" JSON): for the pond the swimming fish
with its bones, the boss fish, the water and the rocks; for the glass tank a fish, a rock and the floor. Run it from
the repository root; it needs only the Python standard library:

    python3 content/tools/meshgen/meshgen.py

and writes content/src/morvak/res/pond/<name>.mesh.json and content/src/morvak/res/tank/<name>.mesh.json. The output
is committed; the content builder only checks it.

The fish are lofted: elliptic rings along the body from the tail to the nose, each ring's size from a body profile,
with a tail fin and a dorsal fin. Every triangle has vertices of its own (flat normals), so the pond's SmoothNormal
component has something to smooth; the colours are per vertex (back, flank, belly, fins). The swimming fish is
skinned to two bones, the head and the tail, weighted along the body.
"""

import json
import math
import os

OUT = os.path.join("content", "src", "morvak", "res", "pond")
TANK = os.path.join("content", "src", "morvak", "res", "tank")
WHITE = (255, 255, 255, 255)


def sub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def normalize(v):
    length = math.sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2])
    return (0.0, 1.0, 0.0) if length < 1e-9 else (v[0] / length, v[1] / length, v[2] / length)


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(4))


class Builder:
    """Flat-shaded triangles: three vertices each, the face normal on all three. A face is seen counter-clockwise from
    its front; the engine's space is left-handed (+X right, +Y up, +Z away), so the front normal is (c - a) x (b - a)."""

    def __init__(self):
        self.vertices, self.normals, self.uv, self.colors, self.indices, self.weights = [], [], [], [], [], []

    def triangle(self, a, b, c, colors, weights=None):
        normal = normalize(cross(sub(c, a), sub(b, a)))
        for i, p in enumerate((a, b, c)):
            self.indices.append(len(self.vertices))
            self.vertices.append(p)
            self.normals.append(normal)
            self.uv.append((0.5 + p[0] * 0.5, 0.5 + p[1] * 0.5))
            self.colors.append(colors[i])
            if weights is not None:
                self.weights.append(weights(p))

    def quad(self, a, b, c, d, colors, weights=None):
        self.triangle(a, b, c, (colors[0], colors[1], colors[2]), weights)
        self.triangle(a, c, d, (colors[0], colors[2], colors[3]), weights)

    def write(self, name, extra=None, folder=OUT):
        flat = lambda items: [round(x, 5) for item in items for x in item]
        mesh = {
            "name": name,
            "vertices": flat(self.vertices),
            "normals": flat(self.normals),
            "uv": flat(self.uv),
            "colors": flat(self.colors),
            "subMeshes": [self.indices],
        }
        if self.weights:
            mesh["boneWeights"] = flat(self.weights)
        if extra:
            mesh.update(extra)
        path = os.path.join(folder, name + ".mesh.json")
        with open(path, "w", encoding="utf-8") as file:
            json.dump(mesh, file, separators=(",", ":"))
            file.write("\n")
        print(path, len(self.vertices), "vertices")


def fish(builder, length, height, width, back, flank, belly, fin, weights=None, rings=16, sides=12):
    """A body along +X (nose at +length/2), +Y up; a tail fin behind it and a dorsal fin on top."""
    tail_x = -length / 2
    stations = []
    for i in range(rings + 1):
        t = i / rings                                   # 0 at the tail's base, 1 at the nose
        x = tail_x + t * length
        profile = math.sin(math.pi * (0.08 + 0.92 * t)) ** 0.8 * (1.0 - 0.25 * t * t)
        stations.append((x, height * 0.5 * profile, width * 0.5 * profile))

    def color(angle):
        y = math.cos(angle)                             # 1 on the back, -1 on the belly
        return mix(belly, flank, (y + 1) / 2) if y < 0 else mix(flank, back, y)

    for i in range(rings):
        (x0, h0, w0), (x1, h1, w1) = stations[i], stations[i + 1]
        for j in range(sides):
            a0 = 2 * math.pi * j / sides
            a1 = 2 * math.pi * (j + 1) / sides
            p = lambda x, h, w, a: (x, h * math.cos(a), w * math.sin(a))
            c0, c1 = color(a0), color(a1)
            builder.quad(p(x0, h0, w0, a0), p(x1, h1, w1, a0), p(x1, h1, w1, a1), p(x0, h0, w0, a1), (c0, c0, c1, c1), weights)

    # The tail fin: two flat triangles (both faces), forked.
    root = (tail_x + length * 0.02, 0.0, 0.0)
    upper = (tail_x - length * 0.28, height * 0.55, 0.0)
    notch = (tail_x - length * 0.16, 0.0, 0.0)
    lower = (tail_x - length * 0.28, -height * 0.5, 0.0)
    for a, b, c in ((root, upper, notch), (root, notch, lower)):
        builder.triangle(a, b, c, (fin, fin, fin), weights)
        builder.triangle(a, c, b, (fin, fin, fin), weights)

    # The dorsal fin.
    front = (length * 0.12, height * 0.42, 0.0)
    top = (-length * 0.05, height * 0.85, 0.0)
    rear = (-length * 0.2, height * 0.3, 0.0)
    builder.triangle(front, top, rear, (fin, fin, fin), weights)
    builder.triangle(front, rear, top, (fin, fin, fin), weights)


def swimmer():
    # Two bones: the head at the origin and the tail 0.35 behind it; the rear of the body follows the tail.
    tail_bone_x = -0.35

    def weights(p):
        t = min(max((0.15 - p[0]) / 0.65, 0.0), 1.0)    # 0 in front of x 0.15, 1 behind x -0.5
        return (0, 1.0 - t, 1, t, 0, 0.0, 0, 0.0)

    builder = Builder()
    fish(builder, 1.6, 0.55, 0.32, back=(200, 86, 20, 255), flank=(250, 150, 40, 255), belly=(255, 235, 205, 255),
         fin=(230, 70, 30, 255), weights=weights)
    identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0]
    bindposes = identity + [0, 0, 0, 1] + identity + [-tail_bone_x, 0, 0, 1]
    builder.write("fish", {"bindposes": bindposes})


def boss():
    builder = Builder()
    fish(builder, 3.2, 1.3, 0.7, back=(60, 20, 110, 255), flank=(120, 60, 200, 255), belly=(240, 210, 120, 255),
         fin=(250, 190, 60, 255), rings=20, sides=14)
    builder.write("boss")


def plane(builder, size, cells, color):
    """A square in the xz plane, facing up, in cells a side."""
    step = size / cells
    for i in range(cells):
        for j in range(cells):
            x0, z0 = -size / 2 + i * step, -size / 2 + j * step
            x1, z1 = x0 + step, z0 + step
            # Counter-clockwise seen from above.
            builder.quad((x0, 0.0, z0), (x1, 0.0, z0), (x1, 0.0, z1), (x0, 0.0, z1), (color, color, color, color))


def rock(builder, cx, cz, r, seed, base, grey, dark, rings=4, sides=9):
    """A lumpy dome of radius r on the ground at (cx, base, cz), darker at its foot."""
    points = []
    for i in range(rings + 1):
        up = math.pi / 2 * i / rings
        ring = []
        for j in range(sides):
            a = 2 * math.pi * j / sides
            bump = 1.0 + 0.18 * math.sin(a * 3 + seed) * math.cos(up * 2 + seed)
            radius = r * math.cos(up) * bump
            ring.append((cx + radius * math.cos(a), r * 0.8 * math.sin(up) + base, cz + radius * math.sin(a)))
        points.append(ring)
    for i in range(rings):
        for j in range(sides):
            a, b = points[i][j], points[i][(j + 1) % sides]
            c, d = points[i + 1][(j + 1) % sides], points[i + 1][j]
            shade = mix(dark, grey, (i + 0.5) / rings)
            builder.quad(a, b, c, d, (shade, shade, shade, shade))


def water():
    builder = Builder()
    plane(builder, 80.0, 20, (20, 60, 90, 255))
    builder.write("water")


def rocks():
    builder = Builder()
    grey = (105, 100, 92, 255)
    dark = (70, 68, 64, 255)
    for cx, cz, r, seed in ((-5.5, 3.0, 1.1, 1), (-3.8, 5.5, 0.7, 2), (5.0, 4.5, 1.3, 3), (6.4, 1.8, 0.6, 4)):
        rock(builder, cx, cz, r, seed, -0.25, grey, dark)
    builder.write("rocks")


def tank():
    """The glass tank's meshes, white where the materials give the colour: a fish (for the glass fish and the
    goldfish alike), a rock sitting on y = 0 and the floor."""
    builder = Builder()
    fish(builder, 1.6, 0.62, 0.36, back=WHITE, flank=WHITE, belly=WHITE, fin=WHITE, rings=18, sides=14)
    builder.write("tank_fish", folder=TANK)
    builder = Builder()
    rock(builder, 0.0, 0.0, 1.0, 5, 0.0, WHITE, (150, 150, 150, 255), rings=6, sides=14)
    builder.write("tank_rock", folder=TANK)
    builder = Builder()
    plane(builder, 40.0, 1, WHITE)
    builder.write("tank_floor", folder=TANK)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    os.makedirs(TANK, exist_ok=True)
    swimmer()
    boss()
    water()
    rocks()
    tank()
