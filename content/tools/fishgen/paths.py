#!/usr/bin/env python3
"""Writes the demo games' fish path files (content/src/<game>/res/fish_curve/<name>.json) from short definitions.

A path is a list of way points (x, y) in path units (x about -10..10 and y -5..5 fill the screen) with, where
wanted, a stay in seconds, an animation name announced on arrival and a speed factor. Each segment's duration is
its length over the path's speed, so the uniform-speed path tween reaches every way point at its segment's time.
A path swum from right to left carries the scale y -1, which keeps a fish that faces right upright once the path
has turned it round. Run from the repository root: python3 content/tools/fishgen/paths.py
"""

import json
import math
import os

# name: (speed in path units per second, mirrored for right-to-left, way points (x, y, {stay, anim, velocity}))
PATHS = {
    'quon': {
        'path_01': (1.6, False, [(-13, 0.2), (-7, 1.2), (-1, -0.4, {'stay': 1.0, 'anim': 'rest'}), (6, 0.9),
                                 (13, -0.1)]),
        'cruise_a': (1.9, False, [(-13, 2.0), (-5, 3.0, {'anim': 'swim'}), (3, 1.2), (13, 2.2)]),
        'cruise_b': (1.7, False, [(-13, -1.0), (-6, -2.2), (0, -0.6, {'stay': 1.5, 'anim': 'rest'}),
                                  (6, -2.4, {'anim': 'dash', 'velocity': 1.6}), (13, -1.4)]),
        'cruise_c': (2.0, True, [(13, 0.6), (5, -0.5), (-2, 1.6, {'anim': 'dash', 'velocity': 1.4}), (-13, 0.3)]),
        'reef_hop': (1.2, False, [(-12, -3.6), (-6, -2.8, {'stay': 2.0, 'anim': 'rest'}), (-1, -3.9),
                                  (4, -2.6, {'stay': 1.2, 'anim': 'rest'}), (12, -3.3)]),
        'shark_pass': (1.3, False, [(-17, 0.3), (-5, -0.6), (5, 0.8, {'anim': 'dash', 'velocity': 1.4}), (17, -0.2)]),
        'school_arc': (2.2, False, [(-16, 0.3), (-8, 2.2), (-1, 1.0, {'anim': 'dash', 'velocity': 1.5}),
                                    (6, -1.8), (16, -0.8)]),
    },
    'morvak': {
        'reef_drift_a': (1.4, False, [(-12, 2.6), (-4, 1.5, {'stay': 1.5, 'anim': 'rest'}), (4, 3.2), (12, 2.0)]),
        'reef_drift_b': (1.5, True, [(12, -0.4), (4, 0.9), (-3, -1.0, {'stay': 1.0, 'anim': 'rest'}), (-12, 0.3)]),
        'puffer_bob': (0.9, False, [(-11, -2.6), (-5, -1.8), (0, -3.2, {'stay': 2.5, 'anim': 'rest'}), (5, -2.0),
                                    (11, -2.9)]),
        'grouper_lurk': (1.1, False, [(-16, -0.5), (-3, 0.3, {'stay': 3.0, 'anim': 'rest'}),
                                      (4, -0.8, {'anim': 'dash', 'velocity': 1.8}), (16, 0.0)]),
    },
}


def way_point(x, y, extra, duration, mirrored):
    return {
        'WayPoint': {'x': x, 'y': y, 'z': 0},
        'Rotation': {'x': 0, 'y': 0, 'z': 0},
        'Scale': {'x': 1, 'y': -1 if mirrored else 1, 'z': 1},
        'Velocity': extra.get('velocity', 1),
        'AnimationName': extra.get('anim', ''),
        'Duration': duration,
        'StaySec': extra.get('stay', 0),
    }


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src')
    for game, paths in PATHS.items():
        folder = os.path.join(root, game, 'res', 'fish_curve')
        os.makedirs(folder, exist_ok=True)
        for number, (name, (speed, mirrored, points)) in enumerate(sorted(paths.items()), start=1):
            datas = []
            for i, point in enumerate(points):
                x, y = point[0], point[1]
                extra = point[2] if len(point) > 2 else {}
                if i + 1 < len(points):
                    nx, ny = points[i + 1][0], points[i + 1][1]
                    duration = round(math.hypot(nx - x, ny - y) / speed, 3)
                else:
                    duration = 0
                datas.append(way_point(x, y, extra, duration, mirrored))
            total = sum(d['Duration'] + d['StaySec'] for d in datas[:-1])
            path = {'ID': number, 'Desc': f'{game} {name}', 'Duration': round(total, 3), 'Is3D': False, 'Datas': datas}
            target = os.path.join(folder, name + '.json')
            with open(target, 'w', encoding='utf-8') as out:
                json.dump(path, out, indent=1)
                out.write('\n')
            print(f'{os.path.relpath(target)}: {len(datas)} way points, {total:.1f} s')


if __name__ == '__main__':
    main()
