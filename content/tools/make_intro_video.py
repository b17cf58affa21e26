#!/usr/bin/env python3
"""Writes quon's intro video: an image-sequence video (numbered PNG frames and video.json in one zip) of a fish
swimming through rising bubbles over a sea lit from above, 320x180 at 10 frames per second for 3 seconds, drawn at
the size it is shown. Run it from anywhere; it writes content/src/quon/res/video/intro.zip."""
import io
import math
import os
import struct
import zipfile
import zlib

WIDTH, HEIGHT, RATE, SECONDS = 320, 180, 10, 3
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "quon", "res", "video", "intro.zip")


def png(pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    # Each row as its difference from the row above (filter "up"): the sea's smooth shades then pack small.
    lines = []
    previous = bytes(WIDTH * 3)
    for row in pixels:
        current = bytes(row)
        lines.append(b"\x02" + bytes((c - p) & 0xFF for c, p in zip(current, previous)))
        previous = current
    rows = b"".join(lines)
    header = struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


def frame(t):
    rows = []
    fish_x = -60 + (WIDTH + 120) * t / SECONDS
    fish_y = 100 + 12 * math.sin(t * 2.5)
    bubbles = [(40 + 47 * i, (HEIGHT + 20 - (t * (28 + 9 * i) + 31 * i) % (HEIGHT + 40)), 3 + i % 4) for i in range(7)]
    for y in range(HEIGHT):
        depth = y / HEIGHT
        row = []
        for x in range(WIDTH):
            # Sea: lighter near the surface, with slow rays of light from the top left.
            ray = max(0.0, math.sin((x * 0.035 + y * 0.018) - t * 0.8)) ** 6 * (1 - depth) * 0.35
            r = 0.04 + 0.10 * (1 - depth) + ray
            g = 0.30 + 0.35 * (1 - depth) + ray
            b = 0.45 + 0.40 * (1 - depth) + ray * 0.5
            # Sand at the bottom.
            sand = HEIGHT - 18 + 4 * math.sin(x * 0.05)
            if y > sand:
                r, g, b = 0.76, 0.66, 0.45
            # The fish: an orange body, a tail and an eye.
            dx, dy = (x - fish_x) / 30.0, (y - fish_y) / 14.0
            if dx * dx + dy * dy <= 1.0:
                r, g, b = 0.98, 0.55 - 0.25 * abs(dy), 0.10
                if (x - fish_x - 18) ** 2 + (y - fish_y + 4) ** 2 <= 6:
                    r, g, b = 0.05, 0.05, 0.08
            tail = x - (fish_x - 28)
            if -16 <= tail <= 0 and abs(y - fish_y) <= -tail * 0.75:
                r, g, b = 0.95, 0.42, 0.08
            # Bubbles: rings with a bright edge.
            for bx, by, radius in bubbles:
                d = math.hypot(x - bx - 6 * math.sin(t * 3 + bx), y - by)
                if radius - 1.2 <= d <= radius:
                    r, g, b = 0.85, 0.95, 1.0
            row += [min(255, int(r * 255)) & 0xFC, min(255, int(g * 255)) & 0xFC, min(255, int(b * 255)) & 0xFC]
        rows.append(row)
    return png(rows)


def main():
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    buffer = io.BytesIO()
    with zipfile.ZipFile(buffer, "w", zipfile.ZIP_STORED) as archive:
        archive.writestr(zipfile.ZipInfo("video.json", (2020, 1, 1, 0, 0, 0)), '{ "frameRate": %d }\n' % RATE)
        for index in range(RATE * SECONDS):
            archive.writestr(zipfile.ZipInfo("%04d.png" % (index + 1), (2020, 1, 1, 0, 0, 0)), frame(index / RATE))
    with open(OUT, "wb") as out:
        out.write(buffer.getvalue())
    print("wrote", os.path.normpath(OUT), len(buffer.getvalue()), "bytes")


if __name__ == "__main__":
    main()
