#!/usr/bin/env python3
"""Compares two PNG files pixel by pixel: exit 0 when every pixel is equal, 1 when not, 2 on bad input.

Decodes with the standard library only (8-bit, non-interlaced images: what the client's screenshots are),
so it needs no imaging package. Equal bytes are equal pixels and skip the decoding.
"""
import struct
import sys
import zlib

CHANNELS = {0: 1, 2: 3, 4: 2, 6: 4}


def decode(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG file")
    pos, idat, header = 8, [], None
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + length
    if header is None:
        raise ValueError(f"{path}: no IHDR chunk")
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in CHANNELS or interlace != 0:
        raise ValueError(f"{path}: only 8-bit non-interlaced grey, RGB or RGBA images are read "
                         f"(depth {depth}, colour type {colour}, interlace {interlace})")
    bpp = CHANNELS[colour]
    raw = zlib.decompress(b"".join(idat))
    stride = width * bpp
    if len(raw) != height * (stride + 1):
        raise ValueError(f"{path}: image data is {len(raw)} bytes, expected {height * (stride + 1)}")
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if kind == 1:
                line[i] = (line[i] + a) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + b) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 0xFF
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
            elif kind != 0:
                raise ValueError(f"{path}: row {y} has unknown filter {kind}")
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def main(argv):
    if len(argv) != 3:
        print("usage: compare_png.py OLD.png NEW.png", file=sys.stderr)
        return 2
    old_path, new_path = argv[1], argv[2]
    try:
        with open(old_path, "rb") as f:
            old_bytes = f.read()
        with open(new_path, "rb") as f:
            new_bytes = f.read()
        if old_bytes == new_bytes:
            print(f"identical: {new_path} (same bytes as {old_path})")
            return 0
        ow, oh, obpp, old = decode(old_path)
        nw, nh, nbpp, new = decode(new_path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"cannot compare: {e}", file=sys.stderr)
        return 2
    if (ow, oh) != (nw, nh):
        print(f"DIFFERENT: {new_path} is {nw}x{nh}, {old_path} is {ow}x{oh}")
        return 1
    if obpp != nbpp:
        print(f"DIFFERENT: {new_path} has {nbpp} channels, {old_path} has {obpp}")
        return 1
    differing, first = 0, None
    for y in range(oh):
        if old[y] == new[y]:
            continue
        for x in range(ow):
            if old[y][x * obpp:(x + 1) * obpp] != new[y][x * obpp:(x + 1) * obpp]:
                differing += 1
                if first is None:
                    first = (x, y, old[y][x * obpp:(x + 1) * obpp].hex(), new[y][x * obpp:(x + 1) * obpp].hex())
    if differing:
        x, y, a, b = first
        print(f"DIFFERENT: {new_path}: {differing} pixels differ from {old_path}; first at ({x}, {y}) from the top-left: {a} -> {b}")
        return 1
    print(f"identical: {new_path} (same pixels as {old_path}, different encoding)")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
