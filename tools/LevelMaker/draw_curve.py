#!/usr/bin/env python3
"""Draws the difficulty curve of the level set as a PNG, from the level checker's measures.

    dotnet run --project tools/LevelCheck -c Release -- --table /tmp/measures.json
    python3 tools/LevelMaker/draw_curve.py /tmp/measures.json docs/levels-curve.png > /tmp/table.md

One column per level: the difficulty as a line with a dot per level (a ring for a breather, a
large dot for a chapter's test), the moves a player must read ahead as a grey bar under it, and
the chapters as bands. Written with zlib alone, so it needs no picture package. It also prints the
table of the set, as docs/levels.md shows it.
"""
import json
import struct
from decimal import Decimal, ROUND_HALF_UP
import sys
import zlib

W, H = 1200, 520
LEFT, RIGHT, TOP, BOTTOM = 70, 30, 30, 70
BANDS = [(247, 241, 227), (232, 240, 247)]
INK = (40, 40, 48)
GRID = (214, 214, 220)
LINE = (220, 72, 60)
READ = (176, 184, 196)

# a 3 x 5 pixel font for the digits and the few letters the axes need
FONT = {
    "0": ["111", "101", "101", "101", "111"], "1": ["010", "110", "010", "010", "111"],
    "2": ["111", "001", "111", "100", "111"], "3": ["111", "001", "111", "001", "111"],
    "4": ["101", "101", "111", "001", "001"], "5": ["111", "100", "111", "001", "111"],
    "6": ["111", "100", "111", "101", "111"], "7": ["111", "001", "010", "010", "010"],
    "8": ["111", "101", "111", "101", "111"], "9": ["111", "101", "111", "001", "111"],
    "C": ["111", "100", "100", "100", "111"], "H": ["101", "101", "111", "101", "101"],
    ".": ["000", "000", "000", "000", "010"], " ": ["000", "000", "000", "000", "000"],
}


class Canvas:
    def __init__(self, w, h, colour):
        self.w, self.h = w, h
        self.px = [list(colour) * w for _ in range(h)]

    def dot(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            row = self.px[y]
            row[3 * x:3 * x + 3] = c

    def rect(self, x0, y0, x1, y1, c):
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            for x in range(max(0, int(x0)), min(self.w, int(x1))):
                self.dot(x, y, c)

    def disc(self, cx, cy, r, c, hole=0):
        for y in range(int(cy - r), int(cy + r) + 1):
            for x in range(int(cx - r), int(cx + r) + 1):
                d = (x - cx) ** 2 + (y - cy) ** 2
                if d <= r * r and d >= hole * hole:
                    self.dot(x, y, c)

    def line(self, x0, y0, x1, y1, c, width=3):
        steps = int(max(abs(x1 - x0), abs(y1 - y0))) + 1
        for i in range(steps + 1):
            t = i / steps
            self.disc(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, width / 2, c)

    def text(self, x, y, s, c, scale=3):
        for ch in s:
            glyph = FONT.get(ch.upper(), FONT[" "])
            for gy, row in enumerate(glyph):
                for gx, bit in enumerate(row):
                    if bit == "1":
                        self.rect(x + gx * scale, y + gy * scale, x + (gx + 1) * scale, y + (gy + 1) * scale, c)
            x += 4 * scale

    def png(self):
        raw = b"".join(b"\x00" + bytes(row) for row in self.px)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    levels = json.load(open(sys.argv[1]))
    out = sys.argv[2]
    n = len(levels)
    img = Canvas(W, H, (255, 255, 255))
    plot_w, plot_h = W - LEFT - RIGHT, H - TOP - BOTTOM

    def x_of(i):
        return LEFT + plot_w * (i + 0.5) / n

    def y_of(v):
        return TOP + plot_h * (1 - v / 10.0)

    # chapter bands, numbered at the bottom
    start = 0
    for i in range(1, n + 1):
        if i == n or levels[i]["chapter"] != levels[start]["chapter"]:
            x0, x1 = LEFT + plot_w * start / n, LEFT + plot_w * i / n
            img.rect(x0, TOP, x1, TOP + plot_h, BANDS[(levels[start]["chapter"] or 0) % 2])
            label = "CH" + str(levels[start]["chapter"])
            img.text((x0 + x1) / 2 - len(label) * 6, H - 30, label, INK)
            start = i
    for v in range(0, 11, 2):
        img.rect(LEFT, y_of(v), LEFT + plot_w, y_of(v) + 1, GRID)
        img.text(LEFT - 16 - 12 * len(str(v)), y_of(v) - 7, str(v), INK)
    # the read each level needs, as a bar half a point of the scale high per move
    for i, lv in enumerate(levels):
        read = min(lv["read"], 7)
        if read > 0:
            img.rect(x_of(i) - 8, y_of(read * 0.5), x_of(i) + 8, y_of(0), READ)
        img.text(x_of(i) - 6 * len(str(lv["level"])) + 1, TOP + plot_h + 10, str(lv["level"]), INK, scale=2)
    for i in range(n - 1):
        img.line(x_of(i), y_of(levels[i]["difficulty"]), x_of(i + 1), y_of(levels[i + 1]["difficulty"]), LINE)
    for i, lv in enumerate(levels):
        x, y = x_of(i), y_of(lv["difficulty"])
        if lv["role"] == "test":
            img.disc(x, y, 9, LINE)
        elif lv["role"] == "breather":
            img.disc(x, y, 7, LINE, hole=4)
        else:
            img.disc(x, y, 5, LINE)
    img.rect(LEFT, TOP, LEFT + 2, TOP + plot_h, INK)
    img.rect(LEFT, TOP + plot_h, LEFT + plot_w, TOP + plot_h + 2, INK)
    with open(out, "wb") as f:
        f.write(img.png())
    # the table of the set, for docs/levels.md, rounded as the checker prints it: halves away from zero
    def fixed(v, places):
        return str(Decimal(repr(v)).quantize(Decimal(1).scaleb(-places), rounding=ROUND_HALF_UP))

    print("| level | name | chapter | role | idea | win | states | moves | dead ends | waits | traffic | seats | read | on the way | careful | difficulty |")
    print("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|")
    for lv in levels:
        # a few dead ends among thousands of states are still some: the test rule asks for them
        dead = "<1" if 0 < lv["deadEnds"] < 0.005 else fixed(lv["deadEnds"] * 100, 0)
        read, way = (f">{r - 1}" if r > 6 else str(r) for r in (lv["read"], lv.get("wayRead", 0)))
        print(f"| {lv['level']} | {lv.get('name', '')} | {lv['chapter']} | {lv['role']} | {lv['idea']} | {lv['win']} | {lv['states']} | "
              f"{fixed(lv['movesPerState'], 2)} | {dead} % | {lv['waits']} | {lv['trafficAdds']:+d} | {lv['seatsAdd']:+d} | "
              f"{read} | {way} | {fixed(lv['careful'] * 100, 0)} % | {fixed(lv['difficulty'], 1)} |")


if __name__ == "__main__":
    main()
