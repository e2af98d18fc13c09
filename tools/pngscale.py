#!/usr/bin/env python3
"""Shrinks a PNG by a whole factor, averaging each square of pixels, and writes it as 8-bit RGB.

    pngscale.py IN.png OUT.png FACTOR

Plain Python (zlib only), so the screenshot script needs nothing installed beyond python3.
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"pngscale: {path} is not a PNG")
    pos, idat = 8, []
    width = height = ctype = depth = interlace = 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + length
    channels = {2: 3, 6: 4}.get(ctype)
    if depth != 8 or channels is None or interlace:
        sys.exit(f"pngscale: {path}: only 8-bit RGB or RGBA without interlacing is handled")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind = raw[start]
        line = bytearray(raw[start + 1:start + 1 + stride])
        if kind == 1:
            for i in range(channels, stride):
                line[i] = (line[i] + line[i - channels]) & 255
        elif kind == 2:
            for i in range(stride):
                line[i] = (line[i] + prev[i]) & 255
        elif kind == 3:
            for i in range(stride):
                left = line[i - channels] if i >= channels else 0
                line[i] = (line[i] + ((left + prev[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                a = line[i - channels] if i >= channels else 0
                b = prev[i]
                c = prev[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pred) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def shrink(width, height, channels, rows, factor):
    w, h = width // factor, height // factor
    area = factor * factor
    out = []
    for y in range(h):
        sums = [0] * (w * 3)
        for dy in range(factor):
            row = rows[y * factor + dy]
            for x in range(w):
                base = x * factor * channels
                for dx in range(factor):
                    p = base + dx * channels
                    sums[x * 3] += row[p]
                    sums[x * 3 + 1] += row[p + 1]
                    sums[x * 3 + 2] += row[p + 2]
        out.append(bytes(v // area for v in sums))
    return w, h, out


def write_png(path, width, height, rows):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    # Each row filtered by its difference from the row above: the flat skies and tracks squeeze well.
    raw, prev = bytearray(), bytes(width * 3)
    for row in rows:
        raw.append(2)
        raw.extend((row[i] - prev[i]) & 255 for i in range(len(row)))
        prev = row
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(png)


def main():
    if len(sys.argv) != 4 or not sys.argv[3].isdigit() or int(sys.argv[3]) < 1:
        sys.exit("usage: pngscale.py IN.png OUT.png FACTOR (a whole number, 1 or more)")
    width, height, channels, rows = read_png(sys.argv[1])
    w, h, out = shrink(width, height, channels, rows, int(sys.argv[3]))
    write_png(sys.argv[2], w, h, out)


if __name__ == "__main__":
    main()
