#!/usr/bin/env python3
"""Draws the game's icon (two linked rings on a dark tile) as icon.png, icon.ico and icon.icns beside this file.

Only the standard library: the PNG is written by hand, the .ico and .icns wrap that same PNG.
"""
import math
import os
import struct
import zlib

SIZE = 256
SUB = 4  # samples per pixel side, for smooth edges
TILE = (31, 42, 68)
RING_A = (242, 162, 58)
RING_B = (60, 192, 176)
CA, CB, R, HALF = (100.0, 128.0), (156.0, 128.0), 62.0, 12.0


def in_tile(x, y):
    m, r = 8.0, 44.0
    cx = min(max(x, m + r), SIZE - m - r)
    cy = min(max(y, m + r), SIZE - m - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def in_ring(c, x, y):
    return abs(math.hypot(x - c[0], y - c[1]) - R) <= HALF


def colour(x, y):
    a, b = in_ring(CA, x, y), in_ring(CB, x, y)
    if a and b:
        # Linked: the orange ring passes over at the top crossing, under at the bottom one.
        return RING_A if y < 128 else RING_B
    if a:
        return RING_A
    if b:
        return RING_B
    return TILE if in_tile(x, y) else None


def render():
    rows = bytearray()
    for py in range(SIZE):
        rows.append(0)
        for px in range(SIZE):
            acc = [0, 0, 0, 0]
            for sy in range(SUB):
                for sx in range(SUB):
                    c = colour(px + (sx + 0.5) / SUB, py + (sy + 0.5) / SUB)
                    if c:
                        acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 255
            n = SUB * SUB
            cov = acc[3] / 255
            if cov:
                rows += bytes((round(acc[0] / cov), round(acc[1] / cov), round(acc[2] / cov), round(acc[3] / n)))
            else:
                rows += b"\0\0\0\0"
    return bytes(rows)


def png(raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    ihdr = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(data):
    # One 256x256 entry stored as PNG (width and height 0 mean 256).
    return struct.pack("<HHH", 0, 1, 1) + struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(data), 22) + data


def icns(data):
    entry = b"ic08" + struct.pack(">I", len(data) + 8) + data  # ic08: 256x256 PNG
    return b"icns" + struct.pack(">I", len(entry) + 8) + entry


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    data = png(render())
    for name, blob in (("icon.png", data), ("icon.ico", ico(data)), ("icon.icns", icns(data))):
        with open(os.path.join(here, name), "wb") as f:
            f.write(blob)
        print(name, len(blob), "bytes")
