#!/usr/bin/env python3
"""Draws the log console's textures (icons, row and bar backgrounds, scroller skin) as small PNGs.

Run from this folder: python3 make_textures.py. Output is deterministic; the PNGs are committed.
"""
import math
import struct
import zlib

S = 32


def png(name, w, h, pixels):
    raw = b"".join(b"\x00" + bytes(c for p in pixels[y * w:(y + 1) * w] for c in p) for y in range(h))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(name + ".png", "wb") as f:
        f.write(data)


class Canvas:
    def __init__(self, w=S, h=S, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.p = [fill] * (w * h)

    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            self.p[y * self.w + x] = c

    def rect(self, x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1):
                self.put(x, y, c)

    def frame(self, x0, y0, x1, y1, c, t=2):
        self.rect(x0, y0, x1, y0 + t, c)
        self.rect(x0, y1 - t, x1, y1, c)
        self.rect(x0, y0, x0 + t, y1, c)
        self.rect(x1 - t, y0, x1, y1, c)

    def disc(self, cx, cy, r, c):
        for y in range(self.h):
            for x in range(self.w):
                if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                    self.put(x, y, c)

    def ring(self, cx, cy, r, t, c):
        for y in range(self.h):
            for x in range(self.w):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                if r - t <= d <= r:
                    self.put(x, y, c)

    def line(self, x0, y0, x1, y1, c, t=2.0):
        for y in range(self.h):
            for x in range(self.w):
                px, py = x + 0.5, y + 0.5
                dx, dy = x1 - x0, y1 - y0
                k = max(0.0, min(1.0, ((px - x0) * dx + (py - y0) * dy) / (dx * dx + dy * dy)))
                if math.hypot(px - (x0 + k * dx), py - (y0 + k * dy)) <= t / 2:
                    self.put(x, y, c)

    def tri(self, a, b, c_, col):
        def side(p, q, r):
            return (p[0] - r[0]) * (q[1] - r[1]) - (q[0] - r[0]) * (p[1] - r[1])
        for y in range(self.h):
            for x in range(self.w):
                p = (x + 0.5, y + 0.5)
                d1, d2, d3 = side(p, a, b), side(p, b, c_), side(p, c_, a)
                if not ((d1 < 0 or d2 < 0 or d3 < 0) and (d1 > 0 or d2 > 0 or d3 > 0)):
                    self.put(x, y, col)

    def save(self, name):
        png(name, self.w, self.h, self.p)


# Strokes in a mid blue read on the dark bar and on the light rows and footer alike.
WHITE = (110, 160, 225, 255)
PAPER = (240, 240, 240, 255)
DARK = (40, 44, 52, 255)
BLUE = (80, 150, 230, 255)
GREEN = (90, 200, 120, 255)
YELLOW = (245, 200, 40, 255)
RED = (225, 60, 60, 255)
GREY = (150, 150, 150, 255)


def icon(name, draw):
    c = Canvas()
    draw(c)
    c.save(name)


icon("clearImage", lambda c: (c.rect(9, 10, 23, 27, WHITE), c.rect(7, 7, 25, 9, WHITE), c.rect(13, 4, 19, 7, WHITE),
                              c.rect(12, 13, 14, 24, DARK), c.rect(18, 13, 20, 24, DARK)))
icon("collapseImage", lambda c: [c.rect(6, y, 26, y + 3, WHITE) for y in (8, 15, 22)])
icon("showTimeImage", lambda c: (c.ring(16, 16, 12, 2.5, WHITE), c.line(16, 16, 16, 8, WHITE), c.line(16, 16, 22, 19, WHITE)))
icon("showSceneImage", lambda c: (c.frame(4, 6, 28, 26, WHITE), c.tri((7, 24), (14, 12), (21, 24), GREEN),
                                  c.tri((15, 24), (21, 16), (26, 24), GREEN), c.disc(22, 11, 2.5, YELLOW)))
icon("showMemoryImage", lambda c: (c.rect(8, 8, 24, 24, WHITE), c.rect(11, 11, 21, 21, DARK),
                                   [c.rect(x, 4, x + 2, 8, WHITE) for x in (10, 15, 20)],
                                   [c.rect(x, 24, x + 2, 28, WHITE) for x in (10, 15, 20)]))
icon("dateImage", lambda c: (c.frame(5, 7, 27, 27, WHITE), c.rect(5, 7, 27, 12, RED), c.rect(10, 4, 12, 9, WHITE),
                             c.rect(20, 4, 22, 9, WHITE), [c.rect(x, y, x + 3, y + 3, WHITE) for x in (9, 15, 21) for y in (15, 20)]))
icon("showFpsImage", lambda c: (c.ring(16, 20, 12, 2.5, WHITE), c.rect(0, 21, 32, 32, (0, 0, 0, 0)), c.line(16, 20, 23, 11, GREEN, 2.5)))
icon("infoImage", lambda c: (c.ring(16, 16, 13, 2.5, BLUE), c.disc(16, 10, 2, BLUE), c.rect(14, 14, 18, 24, BLUE)))
icon("searchImage", lambda c: (c.ring(13, 13, 9, 2.5, WHITE), c.line(19, 19, 27, 27, WHITE, 3.5)))
icon("copyImage", lambda c: (c.frame(5, 5, 20, 22, GREY), c.rect(12, 11, 27, 28, DARK), c.frame(12, 11, 27, 28, WHITE)))
icon("copyAllImage", lambda c: (c.frame(3, 3, 16, 18, GREY), c.frame(8, 8, 21, 23, GREY), c.rect(14, 13, 28, 29, DARK), c.frame(14, 13, 28, 29, WHITE)))
icon("closeImage", lambda c: (c.line(8, 8, 24, 24, RED, 4), c.line(24, 8, 8, 24, RED, 4)))
icon("systemInfoImage", lambda c: (c.frame(4, 5, 28, 22, WHITE), c.rect(7, 8, 25, 19, BLUE), c.rect(14, 22, 18, 26, WHITE), c.rect(9, 26, 23, 28, WHITE)))
icon("graphicsInfoImage", lambda c: (c.frame(4, 8, 28, 24, WHITE), c.disc(16, 16, 5, GREEN), [c.rect(x, 24, x + 2, 28, WHITE) for x in (8, 13, 18, 23)]))
icon("backImage", lambda c: (c.tri((5, 16), (15, 6), (15, 26), WHITE), c.rect(14, 13, 27, 19, WHITE)))
icon("logImage", lambda c: (c.disc(16, 16, 11, (120, 132, 150, 255)), c.rect(10, 12, 22, 14, PAPER), c.rect(10, 18, 19, 20, PAPER)))
icon("warningImage", lambda c: (c.tri((16, 4), (29, 27), (3, 27), YELLOW), c.rect(15, 11, 17, 20, DARK), c.rect(15, 22, 17, 24, DARK)))
icon("errorImage", lambda c: (c.disc(16, 16, 12, RED), c.line(11, 11, 21, 21, PAPER, 3), c.line(21, 11, 11, 21, PAPER, 3)))


def background(name, fill, edge=None, w=8, h=8):
    c = Canvas(w, h, fill)
    if edge:
        c.frame(0, 0, w, h, edge, 1)
    c.save(name)


background("barImage", (52, 58, 70, 255), (90, 98, 112, 255))
background("button_activeImage", (92, 110, 140, 255), (150, 170, 200, 255))
background("even_logImage", (236, 238, 242, 255))
background("odd_logImage", (222, 226, 233, 255))
background("selectedImage", (44, 90, 160, 255))
# The scroller skin: a track and a thumb, drawn 9-sliced with a 2-pixel edge.
background("scrollerTrack", (200, 204, 212, 255), (170, 175, 185, 255))
background("scrollerThumb", (110, 118, 132, 255), (80, 86, 98, 255))
