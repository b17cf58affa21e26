#!/usr/bin/env python3
"""Known-answer files for the package map and the dependency table, written independently of the C# code.

Texts are their UTF-8 byte count in 7-bit groups (lowest first, high bit set when more follow) and then
the bytes; integers are 32-bit little-endian. Each file is wrapped in the content envelope under the
default key settings: the 24-byte header, then the XXTEA ciphertext under the key
salt + "_" + key name + "_" + header text.

Run once: python3 content_tables.py > content_tables.json
"""
import json
import os
import struct
import sys

sys.path.insert(0, os.path.join(os.path.dirname(__file__), "..", "..", "..", "Vantor.Tests", "Crypto", "Fixtures"))
from xxtea_vectors import encrypt  # noqa: E402

MAGIC = b"QVNTENT\x01ENVELOPE\x02ORVN\x03v1"
SALT = "orv-"


def text(value):
    raw = value.encode("utf-8")
    n = len(raw)
    out = bytearray()
    while True:
        group = n & 0x7F
        n >>= 7
        out.append(group | (0x80 if n else 0))
        if not n:
            return bytes(out) + raw


def envelope(plain, key_name):
    key = SALT + "_" + key_name + "_" + MAGIC.decode("utf-8", errors="replace")
    return MAGIC + encrypt(plain, key)


MAP = [
    ("Quon/Res/UI/Panel.prefab", "Panel", "quon/ui.bundle"),
    ("quon/res/fish_curve/" + "p" * 130 + ".json", "path", "quon/paths.bundle"),
    ("quon/res/\u9c7c.png", "\u9c7c", "quon/ui.bundle"),
]
DEPEND = [
    ("quon/ui.bundle", ["common_by_kvb/shared.bundle", "quon/paths.bundle"]),
    ("quon/paths.bundle", []),
]

if __name__ == "__main__":
    map_plain = struct.pack("<i", len(MAP)) + b"".join(text(p) + text(a) + text(b) for p, a, b in MAP)
    depend_plain = struct.pack("<i", len(DEPEND)) + b"".join(
        text(name) + struct.pack("<i", len(deps)) + b"".join(text(d) for d in deps) for name, deps in DEPEND)
    print(json.dumps({
        "map": [list(r) for r in MAP],
        "mapPlain": map_plain.hex(),
        "mapFile": envelope(map_plain, "AssetBundleMap").hex(),
        "depend": [[name, deps] for name, deps in DEPEND],
        "dependPlain": depend_plain.hex(),
        "dependFile": envelope(depend_plain, "AssetBundleDependence").hex(),
    }, indent=2, ensure_ascii=False))
