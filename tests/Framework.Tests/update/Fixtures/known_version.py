#!/usr/bin/env python3
"""A known-answer encrypted version list, written independently of the C# code.

Layers, from the inside out: one record (32-bit little-endian length, then the list's UTF-8 text), compressed
with Python's own LZMA coder in the LZMA-alone layout, encrypted with the independent XXTEA routine of
tests/Vantor.Tests/Crypto/Fixtures/xxtea_vectors.py under the key of the name "version", and the 24-byte
envelope header in front. The header and salt are the program's default content key settings.

Run once: python3 known_version.py   (writes known_version.bytes beside this script)
"""
import lzma
import os
import struct
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "Vantor.Tests", "Crypto", "Fixtures"))
from xxtea_vectors import encrypt  # noqa: E402

MAGIC_CODE = b"QVNTENT\x01ENVELOPE\x02ORVN\x03v1"
SALT = "orv-"

LIST_TEXT = (
    "5\t12\t3072\n"
    "3\t9\t1024\t9e107d9d372bb6826bd81d3542a419d6\tquon/main.lua\t1\t0\tq1\n"
    "1\t12\t1024\td41d8cd98f00b204e9800998ecf8427e\tupdater/script/main.lua\t0\t0\tu1\n"
    "2\t4\t1024\te4d909c290d0fb1ca068ffaddf22cbd0\tmorvak/\u6e38\u620f.lua\t0\t3\t\n"
)


def key_text(name):
    return SALT + "_" + name + "_" + MAGIC_CODE.decode("utf-8", errors="replace")


def main():
    assert len(MAGIC_CODE) == 24
    text = LIST_TEXT.encode("utf-8")
    record = struct.pack("<i", len(text)) + text
    compressed = lzma.compress(record, format=lzma.FORMAT_ALONE)
    sealed = MAGIC_CODE + encrypt(compressed, key_text("version"))
    with open(os.path.join(HERE, "known_version.bytes"), "wb") as out:
        out.write(sealed)


if __name__ == "__main__":
    main()
