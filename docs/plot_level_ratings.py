#!/usr/bin/env python3
"""Draws the winning share by level from the output of `--headless --rate-levels` as a PNG.

    python3 docs/plot_level_ratings.py OUT.png RATINGS.txt [RATINGS.txt ...]

Each RATINGS file is the standard output of one rating run (its first line names the screen size). The
winning share of a level is the share of grid drags that pass it with one shot; for a level of several
goals, the share that scores its hardest goal (every goal must be scored, one shot each). A level that a
straight drag (the grid's middle column) wins is ringed in red. Standard library only: the PNG is written by
hand.
"""
import re
import struct
import sys
import zlib

GRID = re.compile(r"^grid (\d+)x(\d+) at (\d+x\d+):")
LEVEL = re.compile(r"^level (\d+): score ([0-9.]+) \((\d+) of (\d+)\), pass (?:([0-9.]+)|- \((\d+) goals\))"
                   r", (\d+) winning regions? \(largest (\d+)\)(?:, each goal ([0-9. ]+))?"
                   r"(?:, straight [0-9.]+ \((\d+) of \d+\))?")


def read(path):
    """The screen size and, per level, (winning share, largest region, straight winning drags) of one rating output."""
    size, rows = None, {}
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if m := GRID.match(line):
                size = m.group(3)
            elif m := LEVEL.match(line):
                level = int(m.group(1))
                if m.group(5) is not None:
                    share = float(m.group(5))
                else:
                    share = min(float(s) for s in m.group(9).split())
                rows[level] = (share, int(m.group(8)), int(m.group(10) or 0))
    if size is None or not rows:
        sys.exit(f"{path}: not the output of --rate-levels")
    return size, rows


# A 3x5 pixel font for the few characters the chart writes.
FONT = {
    "0": "111101101101111", "1": "010110010010111", "2": "111001111100111", "3": "111001111001111",
    "4": "101101111001001", "5": "111100111001111", "6": "111100111101111", "7": "111001001001001",
    "8": "111101111101111", "9": "111101111001111", ".": "000000000000010", "x": "000101010101000",
    " ": "000000000000000", "L": "100100100100111", "E": "111100110100111", "V": "101101101101010",
    "W": "101101101111101", "I": "111010010010111", "N": "110101101101101", "G": "111100101101111",
    "S": "111100111001111", "H": "101101111101101", "A": "010101111101101", "R": "110101110101101",
    "T": "111010010010010", "O": "111101101101111", "C": "111100100100111", "P": "111101111100100",
    "B": "110101110101110", "Y": "101101010010010", "F": "111100110100100", "D": "110101101101110",
}


class Canvas:
    def __init__(self, w, h, bg):
        self.w, self.h = w, h
        self.px = [list(bg) * w for _ in range(h)]

    def rect(self, x0, y0, x1, y1, c):
        for y in range(max(0, y0), min(self.h, y1)):
            row = self.px[y]
            for x in range(max(0, x0), min(self.w, x1)):
                row[3 * x:3 * x + 3] = c

    def text(self, x, y, s, c, k=2):
        for ch in s:
            bits = FONT.get(ch, FONT[" "])
            for i, b in enumerate(bits):
                if b == "1":
                    self.rect(x + (i % 3) * k, y + (i // 3) * k, x + (i % 3 + 1) * k, y + (i // 3 + 1) * k, c)
            x += 4 * k

    def line(self, x0, y0, x1, y1, c, t=2):
        n = max(abs(x1 - x0), abs(y1 - y0), 1)
        for i in range(n + 1):
            x, y = x0 + (x1 - x0) * i // n, y0 + (y1 - y0) * i // n
            self.rect(x - t // 2, y - t // 2, x + t - t // 2, y + t - t // 2, c)

    def png(self, path):
        raw = b"".join(b"\x00" + bytes(r) for r in self.px)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n")
            f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0)))
            f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
            f.write(chunk(b"IEND", b""))


COLOURS = [(30, 120, 220), (230, 110, 30), (40, 160, 80)]
STRAIGHT = (220, 40, 40)


def main(argv):
    if len(argv) < 3:
        sys.exit(__doc__)
    out, runs = argv[1], [read(p) for p in argv[2:]]
    levels = sorted(set().union(*(r for _, r in runs)))
    top = max(row[0] for _, r in runs for row in r.values())
    step = 0.01
    ymax = step * (int(top / step) + 1)
    W, H, left, right, bottom, upper = 900, 480, 70, 20, 50, 50
    c = Canvas(W, H, (255, 255, 255))
    pw, ph = W - left - right, H - upper - bottom

    def px(i):
        return left + int((i + 0.5) * pw / len(levels))

    def py(v):
        return upper + ph - int(v / ymax * ph)

    k = 0
    while k * step <= ymax + 1e-9:
        y = py(k * step)
        c.rect(left, y, left + pw, y + 1, (225, 225, 225))
        c.text(8, y - 5, f"{k * step:.2f}", (60, 60, 60))
        k += 1
    c.rect(left, upper, left + 1, upper + ph + 1, (0, 0, 0))
    c.rect(left, upper + ph, left + pw, upper + ph + 1, (0, 0, 0))
    for i, lv in enumerate(levels):
        if lv == 1 or lv % 5 == 0:
            s = str(lv)
            c.text(px(i) - 4 * len(s), upper + ph + 8, s, (60, 60, 60))
            c.rect(px(i), upper + ph, px(i) + 1, upper + ph + 5, (0, 0, 0))
    c.text(left + pw // 2 - 20, H - 18, "LEVEL", (0, 0, 0))
    c.text(left, 14, "WINNING SHARE OF A 21x21 GRID OF DRAGS", (0, 0, 0))
    for n, (size, rows) in enumerate(runs):
        col = COLOURS[n % len(COLOURS)]
        pts = [(px(i), py(rows[lv][0])) for i, lv in enumerate(levels) if lv in rows]
        for a, b in zip(pts, pts[1:]):
            c.line(a[0], a[1], b[0], b[1], col)
        for x, y in pts:
            c.rect(x - 3, y - 3, x + 4, y + 4, col)
        for i, lv in enumerate(levels):
            if lv in rows and rows[lv][2] > 0:
                x, y = px(i), py(rows[lv][0])
                ring(c, x, y, STRAIGHT)
        lx = W - right - 150
        c.rect(lx, 14 + 18 * n, lx + 14, 24 + 18 * n, col)
        c.text(lx + 22, 14 + 18 * n, size, (0, 0, 0))
    lx = W - right - 330
    ring(c, lx + 7, 19, STRAIGHT)
    c.text(lx + 22, 14, "STRAIGHT WINS", (0, 0, 0))
    c.png(out)


def ring(c, x, y, col):
    """A hollow square round a point."""
    c.rect(x - 7, y - 7, x + 8, y - 5, col)
    c.rect(x - 7, y + 6, x + 8, y + 8, col)
    c.rect(x - 7, y - 7, x - 5, y + 8, col)
    c.rect(x + 6, y - 7, x + 8, y + 8, col)


if __name__ == "__main__":
    main(sys.argv)
