#!/usr/bin/env python3
"""Known-answer vectors for the content cipher, written independently of the C# code.

It follows the published Corrected Block TEA routine ("btea", Wheeler and Needham, 1998) and the
content files' byte conventions: little-endian words, the key's UTF-8 bytes cut or zero-padded to
16, and one extra word holding the plain length appended before encryption.

Run once: python3 xxtea_vectors.py > xxtea_vectors.json
"""
import json
import struct

DELTA = 0x9E3779B9
MASK = 0xFFFFFFFF


def btea_encode(v, k):
    n = len(v)
    if n < 2:
        return v
    v = list(v)
    q = 6 + 52 // n
    s = 0
    z = v[n - 1]
    while q > 0:
        q -= 1
        s = (s + DELTA) & MASK
        e = (s >> 2) & 3
        for p in range(n):
            y = v[(p + 1) % n]
            mx = ((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((s ^ y) + (k[(p & 3) ^ e] ^ z))) & MASK
            v[p] = (v[p] + mx) & MASK
            z = v[p]
    return v


def key_words(key_text):
    raw = key_text.encode("utf-8")[:16].ljust(16, b"\0")
    return list(struct.unpack("<4I", raw))


def encrypt(data, key_text):
    if not data:
        return b""
    padded = data + b"\0" * (-len(data) % 4)
    words = list(struct.unpack("<%dI" % (len(padded) // 4), padded)) + [len(data)]
    return struct.pack("<%dI" % len(words), *btea_encode(words, key_words(key_text)))


CASES = [
    ("five bytes", "0123456789abcdef", b"hello"),
    ("one word", "0123456789abcdef", b"abcd"),
    ("short key", "k3y", b"The quick brown fox jumps over the lazy dog"),
    ("long key", "qvx-_AssetBundleMap_ignored-tail", bytes(range(256))),
    ("utf-8 key and text", "\u79d8\u94a5-\u00e9t\u00e9", "\u9c7c\u7fa4\u6e38\u8fc7".encode("utf-8")),
]

if __name__ == "__main__":
    out = []
    for name, key, data in CASES:
        out.append({"name": name, "key": key, "plain": data.hex(), "cipher": encrypt(data, key).hex()})
    print(json.dumps(out, indent=2, ensure_ascii=False))
