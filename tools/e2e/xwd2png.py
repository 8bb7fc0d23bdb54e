#!/usr/bin/env python3
"""Converts the screen file Xvfb keeps with -fbdir (an XWD image, 24/32-bit TrueColor) to a PNG.

Usage: xwd2png.py SCREEN_FILE OUT.png [x y width height]
Only the standard library is needed, so the run works on a bare machine with Xvfb alone.
"""
import struct
import sys
import zlib


def read_xwd(path):
    with open(path, "rb") as f:
        data = f.read()
    header = struct.unpack(">25I", data[:100])
    header_size, _version, _fmt, depth, width, height = header[:6]
    byte_order, bits_per_pixel, bytes_per_line = header[7], header[11], header[12]
    ncolors = header[19]
    red_mask, green_mask, blue_mask = header[14], header[15], header[16]
    if bits_per_pixel != 32:
        raise SystemExit(f"{path}: {bits_per_pixel} bits a pixel; run Xvfb with a 24-bit screen")
    offset = header_size + ncolors * 12
    return data, offset, width, height, bytes_per_line, byte_order, (red_mask, green_mask, blue_mask)


def shift_of(mask):
    s = 0
    while mask and not mask & 1:
        mask >>= 1
        s += 1
    return s


def main():
    src, dst = sys.argv[1], sys.argv[2]
    data, offset, width, height, stride, byte_order, masks = read_xwd(src)
    x0, y0, w, h = (int(v) for v in sys.argv[3:7]) if len(sys.argv) >= 7 else (0, 0, width, height)
    w, h = min(w, width - x0), min(h, height - y0)
    shifts = [shift_of(m) for m in masks]
    fmt = "<" if byte_order == 0 else ">"
    rows = []
    for y in range(y0, y0 + h):
        start = offset + y * stride + x0 * 4
        pixels = struct.unpack(f"{fmt}{w}I", data[start:start + w * 4])
        row = bytearray(b"\x00")
        for p in pixels:
            row += bytes(((p >> shifts[0]) & 255, (p >> shifts[1]) & 255, (p >> shifts[2]) & 255))
        rows.append(bytes(row))

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 6)) + chunk(b"IEND", b"")
    with open(dst, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main()
