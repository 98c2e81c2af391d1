#!/usr/bin/env python3
"""Draws the sample game's art and sounds and writes them under Assets/Game/Res.

    python3 samples/Game/art/make_art.py            write every file in the table below
    python3 samples/Game/art/make_art.py --check    regenerate into a temporary folder and compare;
                                                    exit 1 naming each file that differs or is missing
    --root DIR                                      write (or check) DIR instead of Assets/Game/Res

The generated files are committed beside their `.import` sidecars, so the content build never runs
this script. To add art, add one line to ART (and, if no recipe fits, a recipe above it), run the
script and commit what it wrote. Python 3 standard library only; the same table always gives the
same bytes.
"""

import argparse
import io
import math
import os
import struct
import sys
import tempfile
import wave
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_ROOT = os.path.normpath(os.path.join(HERE, "..", "Assets", "Game", "Res"))

# ----------------------------------------------------------------------------------------------
# Palette: one family of warm and cool tones with a dark navy ink for outlines.
# ----------------------------------------------------------------------------------------------

INK = (0.11, 0.13, 0.23, 1.0)
WHITE = (1.0, 1.0, 1.0, 1.0)


def rgb(hex_text, a=1.0):
    """'#rrggbb' -> (r, g, b, a) in 0..1."""
    v = int(hex_text.lstrip("#"), 16)
    return ((v >> 16 & 255) / 255.0, (v >> 8 & 255) / 255.0, (v & 255) / 255.0, a)


def with_alpha(c, a):
    return (c[0], c[1], c[2], a)


def mix(c1, c2, t):
    return tuple(c1[i] + (c2[i] - c1[i]) * t for i in range(4))


def shade(c, f):
    """Darker (f < 1) or lighter (f > 1, towards white) version of a colour."""
    if f <= 1:
        return (c[0] * f, c[1] * f, c[2] * f, c[3])
    t = f - 1
    return (c[0] + (1 - c[0]) * t, c[1] + (1 - c[1]) * t, c[2] + (1 - c[2]) * t, c[3])


GOLD = rgb("#ffd04a")
ORANGE = rgb("#ffae2b")
BLUE = rgb("#4f9cf0")
GREEN = rgb("#5ccf5a")
RED = rgb("#ef5050")
GREY = rgb("#a9afbd")
SLATE = rgb("#7c89b0")
PINK = rgb("#f0509e")
CYAN = rgb("#4fd2ff")
CREAM = rgb("#fbf4e2")
NAVY = rgb("#27304f")
CORAL = rgb("#ff6f5e")

# ----------------------------------------------------------------------------------------------
# Shapes as signed distance functions (negative inside), in design units.
# ----------------------------------------------------------------------------------------------


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    # A cheap ellipse distance: exact on the axes, close enough elsewhere for shapes this round.
    k = min(rx, ry)
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * k


def rrect(x0, y0, x1, y1, r=0.0):
    """Rounded rectangle from (x0, y0) to (x1, y1) with corner radius r."""
    cx, cy, hw, hh = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2
    r = min(r, hw, hh)

    def f(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return f


def segment(ax, ay, bx, by, r):
    """A capsule: the segment from a to b, r thick on each side."""
    ex, ey = bx - ax, by - ay
    ee = ex * ex + ey * ey

    def f(x, y):
        wx, wy = x - ax, y - ay
        h = clamp((wx * ex + wy * ey) / ee)
        return math.hypot(wx - ex * h, wy - ey * h) - r
    return f


def polygon(points):
    pts = list(points)
    n = len(pts)

    def f(x, y):
        d = (x - pts[0][0]) ** 2 + (y - pts[0][1]) ** 2
        s = 1.0
        j = n - 1
        for i in range(n):
            (xi, yi), (xj, yj) = pts[i], pts[j]
            ex, ey = xj - xi, yj - yi
            wx, wy = x - xi, y - yi
            h = clamp((wx * ex + wy * ey) / (ex * ex + ey * ey))
            bx, by = wx - ex * h, wy - ey * h
            d = min(d, bx * bx + by * by)
            c1, c2, c3 = y >= yi, y < yj, ex * wy > ey * wx
            if (c1 and c2 and c3) or (not c1 and not c2 and not c3):
                s = -s
            j = i
        return s * math.sqrt(d)
    return f


def star_points(cx, cy, outer, inner, n=5, turn=-90.0):
    pts = []
    for i in range(2 * n):
        a = math.radians(turn + i * 180.0 / n)
        r = outer if i % 2 == 0 else inner
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def rotated(shape, cx, cy, degrees):
    c, s = math.cos(math.radians(degrees)), math.sin(math.radians(degrees))
    return lambda x, y: shape(cx + (x - cx) * c + (y - cy) * s, cy - (x - cx) * s + (y - cy) * c)


def moved(shape, dx, dy):
    return lambda x, y: shape(x - dx, y - dy)


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


def cut(shape, hole):
    return lambda x, y: max(shape(x, y), -hole(x, y))


def inter(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def grown(shape, w):
    return lambda x, y: shape(x, y) - w


def ring(shape, w):
    """A band w wide along the shape's edge, inside it."""
    return lambda x, y: abs(shape(x, y) + w / 2) - w / 2


def upper(y0):
    """The half-plane above the line y = y0 (image y grows downwards), for clipping."""
    return lambda x, y: y - y0


def lower(y0):
    """The half-plane below the line y = y0."""
    return lambda x, y: y0 - y

# ----------------------------------------------------------------------------------------------
# Paints: a colour or a function of the design position.
# ----------------------------------------------------------------------------------------------


def vgrad(top, bottom, y0, y1):
    return lambda x, y: mix(top, bottom, clamp((y - y0) / (y1 - y0)))


def rgrad(inner, outer, cx, cy, r):
    return lambda x, y: mix(inner, outer, clamp(math.hypot(x - cx, y - cy) / r))

# ----------------------------------------------------------------------------------------------
# The canvas: straight-alpha RGBA floats; shapes are composited "over" with analytic anti-aliasing.
# ----------------------------------------------------------------------------------------------


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.k = 1.0
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def design(self, size):
        """Draw in a size x size design square scaled to the image (so one recipe serves 32 and 64 pixels)."""
        self.k = self.w / float(size)
        return self

    @property
    def W(self):
        return self.w / self.k

    @property
    def H(self):
        return self.h / self.k

    def fill(self, shape, paint, soft=1.0, clip=None, box=None):
        """Composites paint where shape is; soft widens the edge (in pixels) for glows and shadows.
        box (x0, y0, x1, y1 in design units) limits the work to where the shape can be, for large images."""
        k = self.k
        flat = None if callable(paint) else paint
        j0, j1, i0, i1 = 0, self.h, 0, self.w
        if box is not None:
            i0, j0 = max(0, int(box[0] * k) - 2), max(0, int(box[1] * k) - 2)
            i1, j1 = min(self.w, int(box[2] * k) + 3), min(self.h, int(box[3] * k) + 3)
        for j in range(j0, j1):
            y = (j + 0.5) / k
            for i in range(i0, i1):
                x = (i + 0.5) / k
                d = shape(x, y)
                if clip is not None:
                    d = max(d, clip(x, y))
                cov = 0.5 - d * k / soft
                if cov <= 0:
                    continue
                c = flat or paint(x, y)
                a = c[3] * (cov if cov < 1 else 1.0)
                if a <= 0:
                    continue
                p = self.px[j * self.w + i]
                da = p[3] * (1 - a)
                oa = a + da
                p[0] = (c[0] * a + p[0] * da) / oa
                p[1] = (c[1] * a + p[1] * da) / oa
                p[2] = (c[2] * a + p[2] * da) / oa
                p[3] = oa
        return self

    def paste(self, other, ox, oy):
        for j in range(other.h):
            for i in range(other.w):
                self.px[(oy + j) * self.w + ox + i] = list(other.px[j * other.w + i])

    def rgba_rows(self):
        """8-bit rows; fully transparent pixels take their neighbours' colour so filtering shows no dark fringe."""
        w, h = self.w, self.h
        px = [list(p) for p in self.px]
        known = [p[3] > 0 for p in px]
        for _ in range(2):
            grown_px, grown_known = [list(p) for p in px], list(known)
            for j in range(h):
                for i in range(w):
                    if known[j * w + i]:
                        continue
                    acc, n = [0.0, 0.0, 0.0], 0
                    for jj in range(max(0, j - 1), min(h, j + 2)):
                        for ii in range(max(0, i - 1), min(w, i + 2)):
                            if known[jj * w + ii]:
                                q = px[jj * w + ii]
                                acc = [acc[0] + q[0], acc[1] + q[1], acc[2] + q[2]]
                                n += 1
                    if n:
                        grown_px[j * w + i] = [acc[0] / n, acc[1] / n, acc[2] / n, 0.0]
                        grown_known[j * w + i] = True
            px, known = grown_px, grown_known
        rows = []
        for j in range(h):
            row = bytearray()
            for i in range(w):
                for v in px[j * w + i]:
                    row.append(int(round(clamp(v) * 255)))
            rows.append(bytes(row))
        return rows

# ----------------------------------------------------------------------------------------------
# Writers.
# ----------------------------------------------------------------------------------------------


def png_bytes(w, h, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + r for r in rows)
    return (b"\x89PNG\r\n\x1a\n"
            + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9))
            + chunk(b"IEND", b""))


def png_pixels(data):
    """IHDR and the inflated image data of a PNG this script wrote (for comparing across zlib versions)."""
    out, pos = [], 8
    while pos < len(data):
        n = struct.unpack(">I", data[pos:pos + 4])[0]
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            out.append(body)
        elif kind == b"IDAT":
            out.append(zlib.decompress(body))
        pos += 12 + n
    return out


RATE = 44100


def wav_bytes(samples):
    buf = io.BytesIO()
    with wave.open(buf, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(struct.pack("<%dh" % len(samples), *[int(round(clamp(s, -1, 1) * 32767)) for s in samples]))
    return buf.getvalue()


def import_text(settings):
    lines = ["// Written by samples/Game/art/make_art.py: change the line in its table, not this file."]
    parts = []
    for key, value in settings.items():
        if key == "sprites":
            continue
        parts.append('"%s": %s' % (key, jsonish(value)))
    if "sprites" not in settings:
        lines.append("{ " + ", ".join(parts) + " }")
    else:
        lines.append("{")
        lines.append("  " + ", ".join(parts) + ",")
        lines.append('  "sprites": [')
        cells = ['    { "name": "%s", "rect": %s }' % (n, jsonish(r)) for n, r in settings["sprites"]]
        lines.append(",\n".join(cells))
        lines.append("  ]")
        lines.append("}")
    return ("\n".join(lines) + "\n").encode("utf-8")


def jsonish(v):
    if isinstance(v, str):
        return '"%s"' % v
    if isinstance(v, (list, tuple)):
        return "[" + ", ".join(jsonish(x) for x in v) + "]"
    if isinstance(v, float) and v.is_integer():
        return str(int(v))
    return str(v)


def sprite(ppu=100, border=None, filter=None, pivot=None, wrap=None):
    s = {"mode": "sprite", "pixelsPerUnit": ppu}
    if pivot:
        s["pivot"] = list(pivot)
    if border:
        s["border"] = list(border)
    if filter:
        s["filter"] = filter
    if wrap:
        s["wrap"] = wrap
    return s


def nine(left, bottom, right, top, ppu=100):
    """A nine-slice frame: the border (left, bottom, right, top, in pixels) keeps its size when stretched."""
    return sprite(ppu=ppu, border=(left, bottom, right, top))

# ----------------------------------------------------------------------------------------------
# Recipes: each returns a function that draws on a canvas.
# ----------------------------------------------------------------------------------------------


def coin():
    def draw(c):
        c.design(64)
        c.fill(circle(32, 32, 30), shade(GOLD, 0.55))                       # dark rim
        c.fill(circle(32, 32, 27.5), vgrad(shade(GOLD, 1.2), shade(ORANGE, 0.95), 6, 58))
        c.fill(ring(circle(32, 32, 21), 2.5), with_alpha(shade(ORANGE, 0.8), 0.9))
        c.fill(polygon(star_points(32, 33, 12, 5.5)), with_alpha(shade(ORANGE, 0.85), 0.9))
        c.fill(inter(ring(circle(32, 32, 25), 3.5), lambda x, y: (x + y) - 46), with_alpha(WHITE, 0.55), soft=1.5)  # upper-left shine
    return draw


def gem(color=PINK):
    def draw(c):
        c.design(64)
        outline = [(18, 8), (46, 8), (60, 24), (32, 58), (4, 24)]
        c.fill(grown(polygon(outline), 2.5), INK)
        c.fill(polygon(outline), shade(color, 0.8))
        c.fill(polygon([(18, 8), (46, 8), (52, 16), (12, 16)]), shade(color, 1.35))   # table
        c.fill(polygon([(12, 16), (52, 16), (60, 24), (4, 24)]), shade(color, 1.1))   # crown
        c.fill(polygon([(4, 24), (22, 24), (32, 58)]), shade(color, 0.95))
        c.fill(polygon([(22, 24), (42, 24), (32, 58)]), color)
        c.fill(polygon([(18, 10), (26, 10), (18, 22)]), with_alpha(WHITE, 0.6))      # glint
    return draw


def energy():
    def draw(c):
        c.design(64)
        bolt = [(38, 3), (12, 36), (29, 36), (22, 61), (52, 25), (35, 25), (44, 3)]
        c.fill(grown(polygon(bolt), 3), INK)
        c.fill(polygon(bolt), vgrad(shade(CYAN, 1.4), shade(CYAN, 0.8), 3, 61))
        c.fill(polygon([(37, 8), (20, 31), (26, 31), (40, 8)]), with_alpha(WHITE, 0.6))
    return draw


def badge(color, glyph):
    """A round button face: ink outline, a lit face, a white glyph with a soft shadow under it."""
    def draw(c):
        c.design(64)
        c.fill(circle(32, 32, 30.5), INK)
        c.fill(circle(32, 33.5, 27), shade(color, 0.7))                     # lip
        c.fill(circle(32, 31, 26.5), vgrad(shade(color, 1.25), color, 6, 56))
        c.fill(inter(ellipse(32, 17, 17, 8), circle(32, 31, 24)), with_alpha(WHITE, 0.3), soft=2)
        g = glyph()
        c.fill(moved(g, 0, 2), with_alpha(INK, 0.45), soft=2)
        c.fill(grown(g, 1.5), shade(color, 0.6))
        c.fill(g, WHITE)
    return draw


def star_glyph():
    return polygon(star_points(32, 32, 15, 6.5))


def diamond_glyph():
    return polygon([(32, 16), (45, 31), (32, 46), (19, 31)])


def ring_glyph():
    return ring(circle(32, 31, 11), 4)


def coin_at(c, cx, cy, r):
    """The coin icon's rim, face, ring and star, centred at (cx, cy) with radius r (design units)."""
    k = r / 30.0
    box = (cx - r - 3, cy - r - 3, cx + r + 3, cy + r + 3)
    c.fill(circle(cx, cy, r + 1.5), INK, box=box)
    c.fill(circle(cx, cy, r), shade(GOLD, 0.55), box=box)
    c.fill(circle(cx, cy, 27.5 * k), vgrad(shade(GOLD, 1.2), shade(ORANGE, 0.95), cy - 26 * k, cy + 26 * k), box=box)
    c.fill(ring(circle(cx, cy, 21 * k), 2.5 * k), with_alpha(shade(ORANGE, 0.8), 0.9), box=box)
    c.fill(polygon(star_points(cx, cy + k, 12 * k, 5.5 * k)), with_alpha(shade(ORANGE, 0.85), 0.9), box=box)


def banner(color):
    """The event banner (256 x 64): a ribbon with notched tails and a gold trim, a coin at each end and
    sparkles; its middle stays plain for the label the game writes over it (in the player's language).
    Each language has its own colour, so the picture visibly follows the language too."""
    def draw(c):
        c.design(256)
        dark = shade(color, 0.6)
        for tail in ([(2, 16), (34, 16), (34, 58), (2, 58), (13, 37)], [(254, 16), (222, 16), (222, 58), (254, 58), (243, 37)]):
            c.fill(grown(polygon(tail), 1.5), INK)
            c.fill(polygon(tail), vgrad(shade(color, 0.85), dark, 16, 58))
        body = rrect(20, 6, 236, 54, 12)
        c.fill(grown(body, 2), INK)
        c.fill(body, vgrad(shade(color, 1.3), shade(color, 0.8), 6, 54))
        c.fill(ring(rrect(24, 10, 232, 50, 9), 1.6), with_alpha(GOLD, 0.95))
        c.fill(inter(rrect(26, 12, 230, 28, 8), body), with_alpha(WHITE, 0.22), soft=2)          # gloss
        coin_at(c, 46, 30, 15)
        coin_at(c, 210, 30, 15)
        for (x, y, r) in ((68, 14, 4.5), (188, 46, 4), (74, 46, 3), (182, 14, 3.5)):
            c.fill(polygon(star_points(x, y, r, r * 0.38, n=4)), with_alpha(WHITE, 0.9))
    return draw


def gear():
    teeth = [rotated(rrect(28.5, 9.5, 35.5, 20, 1.5), 32, 31, a * 45) for a in range(8)]
    return cut(union(circle(32, 31, 12.5), *teeth), circle(32, 31, 5))


def cross():
    return union(segment(22, 21, 42, 41, 4.2), segment(42, 21, 22, 41, 4.2))


def back_arrow():
    return union(segment(21, 31, 43, 31, 4), segment(21, 31, 31, 21, 4), segment(21, 31, 31, 41, 4))


def button(color, pressed=False):
    """A nine-slice button: rounded face over a darker lip; pressed sinks the face onto the lip."""
    def draw(c):
        w, h = c.W, c.H
        drop = 2 if pressed else 0
        lip = 6 - drop
        c.fill(rrect(0.5, 0.5 + drop, w - 0.5, h - 0.5, 19), INK)
        c.fill(rrect(3, 3 + drop, w - 3, h - 3, 16.5), shade(color, 0.62))
        face = rrect(3, 3 + drop, w - 3, h - 3 - lip, 16.5)
        top, bottom = (shade(color, 1.2), shade(color, 0.92)) if not pressed else (shade(color, 0.88), shade(color, 0.8))
        c.fill(face, vgrad(top, bottom, 3 + drop, h - 3 - lip))
        if not pressed:
            c.fill(rrect(9, 6.5, w - 9, 14, 3.8), with_alpha(WHITE, 0.5), soft=1.5)   # gloss
        c.fill(ring(face, 1.5), with_alpha(shade(color, 1.45), 0.6), clip=upper(20 + drop))
    return draw


def dialog(frame=BLUE, body=CREAM):
    """A nine-slice dialog: ink outline, a lit frame band, an inset body."""
    def draw(c):
        w, h = c.W, c.H
        c.fill(rrect(0.5, 0.5, w - 0.5, h - 0.5, 24), INK)
        c.fill(rrect(3, 3, w - 3, h - 3, 21.5), vgrad(shade(frame, 1.15), shade(frame, 0.8), 3, h - 3))
        c.fill(ring(rrect(3, 3, w - 3, h - 3, 21.5), 2), with_alpha(shade(frame, 1.5), 0.7), clip=upper(24))
        c.fill(rrect(12, 12, w - 12, h - 12, 13), shade(frame, 0.55))
        c.fill(rrect(13, 14, w - 13, h - 13, 12), body)
        c.fill(ring(rrect(13, 14, w - 13, h - 13, 12), 3), with_alpha(shade(body, 0.88), 0.8), clip=lower(22), soft=2)
    return draw


# The guide overlay's dimming: black at this alpha, so what lies outside the hole shows at 38 % of its brightness.
GUIDE_DIM = 0.62


def guide_frame():
    """The guide overlay's hole frame: dim black outside (the band beyond the hole samples this edge, so the whole
    overlay dims alike), a gold ring round a soft-cornered hole, and a clear centre inside the 24-pixel border."""
    def draw(c):
        w, h = c.W, c.H
        hole = rrect(14, 14, w - 14, h - 14, 12)
        c.fill(cut(rrect(-4, -4, w + 4, h + 4), hole), (0.0, 0.0, 0.0, GUIDE_DIM), soft=2)
        c.fill(ring(hole, 3), GOLD, soft=1.5)
    return draw


def guide_circle():
    """The guide overlay's round hole: dim black outside a disc with a gold ring. Nine-sliced at its middle and drawn
    with borders of half the hole's size, its four quarters make one circle over the hole."""
    def draw(c):
        w, h = c.W, c.H
        hole = circle(w / 2, h / 2, w / 2 - 5)
        c.fill(cut(rrect(-4, -4, w + 4, h + 4), hole), (0.0, 0.0, 0.0, GUIDE_DIM), soft=2)
        c.fill(ring(hole, 2.5), GOLD, soft=1.5)
    return draw


def hud_panel():
    """The small HUD strip (point-filtered, 4-pixel nine-slice border)."""
    def draw(c):
        c.fill(rrect(0, 0, c.W, c.H, 4), with_alpha(INK, 0.92))
        c.fill(ring(rrect(0, 0, c.W, c.H, 4), 1), with_alpha(SLATE, 1.0))
        c.fill(rrect(2, 2, c.W - 2, c.H / 2, 2), with_alpha(NAVY, 0.8))
    return draw


def bar_track():
    def draw(c):
        w, h = c.W, c.H
        r = h / 2 - 1
        c.fill(rrect(0.5, 0.5, w - 0.5, h - 0.5, r + 0.5), INK)
        c.fill(rrect(2.5, 2.5, w - 2.5, h - 2.5, r - 2), rgb("#3a4466"))
        c.fill(rrect(2.5, 2.5, w - 2.5, 9, 4), with_alpha(INK, 0.45), soft=2)       # inner shadow
    return draw


def bar_fill(color):
    def draw(c):
        w, h = c.W, c.H
        r = h / 2 - 1
        c.fill(rrect(2.5, 2.5, w - 2.5, h - 2.5, r - 2), shade(color, 0.7))
        c.fill(rrect(2.5, 2.5, w - 2.5, h - 5, r - 2), vgrad(shade(color, 1.25), color, 2.5, h - 5))
        c.fill(rrect(7, 5.5, w - 7, 10, 2.2), with_alpha(WHITE, 0.45), soft=1.5)
    return draw


def check_box():
    """The toggle's box: a light rounded square in an ink outline."""
    def draw(c):
        w, h = c.W, c.H
        c.fill(rrect(0.5, 0.5, w - 0.5, h - 0.5, 9), INK)
        c.fill(rrect(3.5, 3.5, w - 3.5, h - 3.5, 6.5), CREAM)
        c.fill(rrect(3.5, 3.5, w - 3.5, 10, 5), with_alpha(shade(CREAM, 0.8), 0.7), soft=2)   # inner shadow
    return draw


def check_mark():
    """The toggle's mark: a green tick, drawn over the box while on."""
    def draw(c):
        tick = union(segment(12, 25, 21, 34, 4.5), segment(21, 34, 37, 14, 4.5))
        c.fill(grown(tick, 1.5), shade(GREEN, 0.55))
        c.fill(tick, GREEN)
    return draw


def knob():
    """The slider's handle: a round white knob with an ink rim."""
    def draw(c):
        c.fill(circle(24, 24, 21.5), INK)
        c.fill(circle(24, 24, 18.5), vgrad(WHITE, shade(CREAM, 0.9), 6, 42))
        c.fill(circle(24, 24, 6), SLATE)
    return draw


def field_frame():
    """A text field's frame: cream inset in an ink outline."""
    def draw(c):
        w, h = c.W, c.H
        c.fill(rrect(0.5, 0.5, w - 0.5, h - 0.5, 10), INK)
        c.fill(rrect(3, 3, w - 3, h - 3, 7.5), WHITE)
        c.fill(rrect(3, 3, w - 3, 9, 5), with_alpha(shade(CREAM, 0.85), 0.8), soft=2)
    return draw


def star_glint():
    """A pale five-pointed star: the coin's glint and, tinted, the map's tiles."""
    def draw(c):
        c.design(32)
        s = grown(polygon(star_points(16, 17, 14.5, 7.4)), 1.0)
        c.fill(s, rgb("#f4dc6c"))
        c.fill(grown(polygon(star_points(16, 17, 12.5, 6.2)), 0.8), vgrad(rgb("#fffbe6"), rgb("#fff0a8"), 3, 30))
    return draw


def tile():
    """A light, tintable ground tile with a soft bevel and a few specks."""
    def draw(c):
        c.design(32)
        c.fill(rrect(0, 0, 32, 32, 3), rgb("#c9ccd2"))
        c.fill(rrect(0, 0, 32, 30.5, 3), rgb("#f4f5f7"))
        c.fill(rrect(1.5, 1.5, 30.5, 4, 1.5), with_alpha(WHITE, 0.9))
        for (x, y, r) in ((7, 10, 1.2), (21, 8, 0.9), (25, 20, 1.3), (11, 23, 1.0), (16, 15, 0.8)):
            c.fill(circle(x, y, r), rgb("#dcdfe4"))
    return draw


def portrait():
    """A round avatar: a smiling face with hair and shoulders over a sky disc."""
    def draw(c):
        c.design(128)
        disc = circle(64, 64, 60)
        skin, skin_dark = rgb("#ffd2a8"), rgb("#efb185")
        hair = rgb("#5a3826")
        c.fill(disc, vgrad(rgb("#8fd3ff"), rgb("#4d8fe0"), 4, 124))
        c.fill(circle(30, 34, 16), with_alpha(WHITE, 0.25), clip=disc, soft=4)
        c.fill(ellipse(64, 134, 50, 38), vgrad(shade(CORAL, 1.1), shade(CORAL, 0.8), 96, 128), clip=disc)  # shirt
        c.fill(polygon([(52, 97), (76, 97), (64, 112)]), skin_dark, clip=disc)                           # collar
        c.fill(rrect(55, 78, 73, 100, 7), skin_dark)                                                     # neck
        c.fill(ellipse(64, 50, 33, 30), hair)                                                            # hair, back
        c.fill(circle(35, 62, 6.5), skin_dark)
        c.fill(circle(93, 62, 6.5), skin_dark)
        c.fill(ellipse(64, 60, 28, 30), rgrad(skin, skin_dark, 60, 56, 36))                              # face
        fringe = cut(ellipse(64, 44, 31, 22), union(ellipse(76, 63, 26, 20), ellipse(44, 68, 20, 22)))
        c.fill(fringe, hair)
        c.fill(ellipse(54, 30, 10, 4), with_alpha(WHITE, 0.22), soft=3)                                  # hair shine
        for ex in (52, 76):
            c.fill(segment(ex - 6, 55, ex + 5, 54, 1.6), shade(hair, 0.9))                               # brows
            c.fill(ellipse(ex, 64, 5, 6.2), WHITE)
            c.fill(circle(ex + 0.8, 65, 3.6), rgb("#2d2438"))
            c.fill(circle(ex + 2.0, 63.3, 1.3), WHITE)
        c.fill(circle(44, 75, 5.5), with_alpha(rgb("#ff7f8a"), 0.35), soft=4)                            # cheeks
        c.fill(circle(84, 75, 5.5), with_alpha(rgb("#ff7f8a"), 0.35), soft=4)
        c.fill(ellipse(64, 72, 2.8, 2.2), skin_dark)                                                     # nose
        c.fill(inter(ring(circle(64, 72, 10), 2.6), lower(77)), rgb("#a4454f"))                # smile
    return draw


def portrait_frame(color=GOLD):
    """A ring to lay over the avatar: ink outline, a lit metal band, transparent inside."""
    def draw(c):
        c.design(128)
        c.fill(cut(circle(64, 64, 63.5), circle(64, 64, 53.5)), INK)
        band = cut(circle(64, 64, 61), circle(64, 64, 56))
        c.fill(band, vgrad(shade(color, 1.3), shade(ORANGE, 0.8), 4, 124))
        c.fill(inter(ring(circle(64, 64, 61), 1.5), upper(50)), with_alpha(WHITE, 0.55))
        for a in (0, 90, 180, 270):                                                   # rivets
            x, y = 64 + 58.5 * math.cos(math.radians(a)), 64 + 58.5 * math.sin(math.radians(a))
            c.fill(circle(x, y, 3.4), INK)
            c.fill(circle(x, y, 2.2), shade(color, 1.4))
    return draw

def house():
    """A cottage seen from the front: a red roof over cream walls, a door and a window."""
    def draw(c):
        c.design(128)
        roof = [(10, 60), (64, 12), (118, 60)]
        c.fill(rrect(20, 52, 108, 120, 4), INK)
        c.fill(rrect(23, 55, 105, 117, 3), vgrad(shade(CREAM, 1.0), shade(CREAM, 0.85), 55, 117))
        c.fill(grown(polygon(roof), 3), INK)
        c.fill(polygon(roof), vgrad(shade(RED, 1.15), shade(RED, 0.8), 12, 60))
        c.fill(rrect(54, 80, 76, 117, 3), shade(ORANGE, 0.6))                        # door
        c.fill(rrect(30, 66, 48, 84, 2), INK)
        c.fill(rrect(32, 68, 46, 82, 1.5), shade(CYAN, 1.1))                          # window
        c.fill(rrect(80, 66, 98, 84, 2), INK)
        c.fill(rrect(82, 68, 96, 82, 1.5), shade(CYAN, 1.1))
    return draw


def tower():
    """A stone watchtower: a slate cone over a grey round body with a slit window."""
    def draw(c):
        c.design(128)
        cone = [(30, 40), (64, 4), (98, 40)]
        c.fill(rrect(34, 36, 94, 124, 5), INK)
        c.fill(rrect(37, 39, 91, 121, 4), vgrad(shade(GREY, 1.1), shade(GREY, 0.75), 39, 121))
        for y in (58, 82, 106):
            c.fill(rrect(37, y, 91, y + 2, 0), with_alpha(shade(GREY, 0.6), 0.8))     # courses
        c.fill(grown(polygon(cone), 3), INK)
        c.fill(polygon(cone), vgrad(shade(BLUE, 1.1), shade(SLATE, 0.8), 4, 40))
        c.fill(rrect(59, 46, 69, 70, 4), INK)                                         # slit
    return draw


def crate():
    """A wooden crate: a plank frame with a diagonal brace."""
    def draw(c):
        c.design(96)
        wood, dark = rgb("#c8893e"), rgb("#8a5526")
        c.fill(rrect(4, 4, 92, 92, 6), INK)
        c.fill(rrect(7, 7, 89, 89, 4), vgrad(shade(wood, 1.1), shade(wood, 0.9), 7, 89))
        c.fill(ring(rrect(7, 7, 89, 89, 4), 9), dark)                                 # frame
        c.fill(segment(18, 78, 78, 18, 6), dark)                                      # brace
        for x in (34, 62):
            c.fill(rrect(x, 16, x + 1.5, 80, 0), with_alpha(dark, 0.6))              # plank seams
    return draw


# The office map (64 pixels per unit: one cell), its yard and the diorama.


def floor_wood():
    """Warm oak planks, two boards a cell, with seams and a soft grain."""
    def draw(c):
        c.design(64)
        oak, seam = rgb("#d9a86c"), rgb("#a8733f")
        c.fill(rrect(0, 0, 64, 64, 0), oak)
        for i, y in enumerate((0, 32)):
            c.fill(rrect(0, y, 64, y + 32, 0), vgrad(shade(oak, 1.06 if i else 1.0), shade(oak, 0.92), y, y + 32))
            c.fill(rrect(0, y + 30.5, 64, y + 32, 0), with_alpha(seam, 0.9))
            x = 22 if i else 44
            c.fill(rrect(x, y, x + 1.5, y + 31, 0), with_alpha(seam, 0.8))
            for gx in (8, 30, 52):
                c.fill(segment(gx - 5, y + 12 + i * 3, gx + 6, y + 13 + i * 3, 0.5), with_alpha(seam, 0.25))
        c.fill(rrect(0, 0, 1, 64, 0), with_alpha(seam, 0.35))
    return draw


def floor_carpet():
    """A blue office carpet tile with a woven diamond pattern."""
    def draw(c):
        c.design(64)
        base = rgb("#5b7fb8")
        c.fill(rrect(0, 0, 64, 64, 0), vgrad(shade(base, 1.08), shade(base, 0.92), 0, 64))
        for (cx, cy) in ((16, 16), (48, 16), (16, 48), (48, 48)):
            c.fill(polygon([(cx, cy - 7), (cx + 7, cy), (cx, cy + 7), (cx - 7, cy)]), with_alpha(shade(base, 1.25), 0.55))
        c.fill(ring(rrect(0, 0, 64, 64, 0), 1.2), with_alpha(shade(base, 0.7), 0.8))
    return draw


def floor_tiles():
    """Cream stone tiles for the entrance, four to a cell."""
    def draw(c):
        c.design(64)
        stone = rgb("#ece3cf")
        c.fill(rrect(0, 0, 64, 64, 0), shade(stone, 0.8))
        for (x, y) in ((1, 1), (33, 1), (1, 33), (33, 33)):
            c.fill(rrect(x, y, x + 30, y + 30, 3), vgrad(shade(stone, 1.05), shade(stone, 0.93), y, y + 30))
            c.fill(rrect(x + 2, y + 2, x + 14, y + 4, 1), with_alpha(WHITE, 0.6))
    return draw


def yard():
    """The backdrop around the office: a sky at the top, hedges, a lawn with a path and flower beds."""
    def draw(c):
        c.design(192)
        sky, lawn = rgb("#9fd8ff"), rgb("#7cc45a")
        H = c.H
        c.fill(rrect(0, 0, 192, H, 0), vgrad(shade(lawn, 1.1), shade(lawn, 0.85), 0, H))
        c.fill(rrect(0, 0, 192, 34, 0), vgrad(shade(sky, 1.15), sky, 0, 34))
        c.fill(ellipse(40, 22, 26, 9), with_alpha(WHITE, 0.85), soft=3)
        c.fill(ellipse(150, 14, 20, 6), with_alpha(WHITE, 0.75), soft=3)
        for x in range(0, 200, 16):
            c.fill(circle(x, 38, 11), shade(rgb("#3f9a4a"), 0.9))
            c.fill(circle(x + 4, 34, 5), with_alpha(shade(rgb("#3f9a4a"), 1.3), 0.7))
        c.fill(rrect(82, 240, 110, H, 0), rgb("#e8d6a8"))
        c.fill(rrect(84, 240, 86, H, 0), with_alpha(shade(rgb("#e8d6a8"), 0.8), 0.8))
        for i in range(14):
            x, y = (i * 53) % 180 + 6, 250 + (i * 37) % 60
            c.fill(circle(x, y, 2.4), [PINK, GOLD, WHITE, CORAL][i % 4])
        for i in range(30):
            x, y = (i * 71) % 190, 48 + (i * 97) % (H - 60)
            c.fill(segment(x, y, x + 2, y - 4, 0.6), with_alpha(shade(lawn, 0.7), 0.6))
    return draw


def sofa():
    """A two-seat sofa seen from the front-top: coral cushions on a dark frame."""
    def draw(c):
        c.design(128)
        body, dark = CORAL, shade(CORAL, 0.65)
        c.fill(ellipse(64, 58, 60, 6), with_alpha(INK, 0.25), soft=4)
        c.fill(rrect(4, 8, 124, 40, 10), INK)
        c.fill(rrect(7, 11, 121, 38, 8), vgrad(shade(body, 1.1), shade(body, 0.85), 11, 38))
        c.fill(rrect(4, 26, 124, 58, 8), INK)
        c.fill(rrect(7, 29, 121, 55, 6), dark)
        for x in (12, 66):
            c.fill(rrect(x, 28, x + 50, 50, 6), vgrad(shade(body, 1.2), body, 28, 50))
            c.fill(rrect(x + 6, 31, x + 30, 34, 1.5), with_alpha(WHITE, 0.5))
        c.fill(rrect(2, 20, 16, 56, 6), INK)
        c.fill(rrect(4, 22, 14, 54, 5), shade(body, 0.9))
        c.fill(rrect(112, 20, 126, 56, 6), INK)
        c.fill(rrect(114, 22, 124, 54, 5), shade(body, 0.9))
    return draw


def desk():
    """A work desk with a monitor, a mug and papers."""
    def draw(c):
        c.design(128)
        wood = rgb("#b9824a")
        c.fill(ellipse(64, 60, 58, 5), with_alpha(INK, 0.25), soft=4)
        c.fill(rrect(6, 26, 122, 58, 4), INK)
        c.fill(rrect(9, 29, 119, 55, 3), vgrad(shade(wood, 1.15), shade(wood, 0.85), 29, 55))
        c.fill(rrect(9, 29, 119, 33, 2), with_alpha(WHITE, 0.35))
        c.fill(rrect(40, 4, 88, 34, 3), INK)
        c.fill(rrect(43, 7, 85, 30, 2), vgrad(shade(CYAN, 1.2), shade(BLUE, 0.8), 7, 30))
        c.fill(rrect(60, 30, 68, 38, 0), INK)
        c.fill(rrect(18, 36, 36, 48, 1), CREAM)
        c.fill(rrect(20, 38, 34, 39, 0), with_alpha(GREY, 0.9))
        c.fill(rrect(20, 41, 32, 42, 0), with_alpha(GREY, 0.9))
        c.fill(rrect(96, 34, 106, 46, 2), INK)
        c.fill(rrect(97.5, 35.5, 104.5, 44.5, 1.5), WHITE)
    return draw


def bookshelf():
    """A tall bookshelf, two cells high, stuffed with colourful books."""
    def draw(c):
        c.design(64)
        wood = rgb("#8a5a34")
        c.fill(rrect(4, 2, 60, 126, 3), INK)
        c.fill(rrect(7, 5, 57, 123, 2), shade(wood, 0.8))
        colours = [RED, BLUE, GOLD, GREEN, PINK, CYAN, ORANGE, SLATE]
        for row, y in enumerate((8, 38, 68, 98)):
            x = 9
            k = row * 3
            while x < 53:
                w = 5 + (k * 7) % 4
                h = 20 + (k * 5) % 6
                c.fill(rrect(x, y + 26 - h, min(x + w, 55), y + 26, 1), colours[k % len(colours)])
                c.fill(rrect(x + 1, y + 28 - h, x + 2, y + 24, 0), with_alpha(WHITE, 0.35))
                x += w + 1
                k += 1
            c.fill(rrect(7, y + 26, 57, y + 30, 0), shade(wood, 1.1))
    return draw


def plant():
    """A potted plant with broad leaves."""
    def draw(c):
        c.design(64)
        leaf = rgb("#3fae5a")
        c.fill(ellipse(32, 60, 18, 3), with_alpha(INK, 0.25), soft=3)
        for (ax, ay, bx, by) in ((32, 40, 14, 12), (32, 40, 50, 10), (32, 40, 32, 4), (32, 40, 8, 28), (32, 40, 56, 26)):
            c.fill(segment(ax, ay, bx, by, 6.5), INK)
        for (ax, ay, bx, by) in ((32, 40, 14, 12), (32, 40, 50, 10), (32, 40, 32, 4), (32, 40, 8, 28), (32, 40, 56, 26)):
            c.fill(segment(ax, ay, bx, by, 4.5), vgrad(shade(leaf, 1.25), shade(leaf, 0.85), 4, 40))
        c.fill(polygon([(18, 38), (46, 38), (42, 60), (22, 60)]), INK)
        c.fill(polygon([(21, 40), (43, 40), (40, 58), (24, 58)]), vgrad(shade(ORANGE, 1.1), shade(ORANGE, 0.75), 40, 58))
    return draw


def chest():
    """A treasure chest with gold bands."""
    def draw(c):
        c.design(64)
        wood = rgb("#a8642f")
        c.fill(ellipse(32, 58, 26, 4), with_alpha(INK, 0.3), soft=3)
        c.fill(rrect(6, 14, 58, 58, 6), INK)
        c.fill(rrect(9, 30, 55, 55, 3), vgrad(shade(wood, 1.0), shade(wood, 0.75), 30, 55))
        c.fill(rrect(9, 17, 55, 31, 6), vgrad(shade(wood, 1.3), shade(wood, 0.95), 17, 31))
        for x in (16, 44):
            c.fill(rrect(x, 16, x + 5, 56, 1), shade(GOLD, 0.9))
        c.fill(rrect(27, 27, 37, 39, 2), INK)
        c.fill(rrect(29, 29, 35, 37, 1.5), GOLD)
        c.fill(rrect(12, 19, 40, 21, 1), with_alpha(WHITE, 0.4))
    return draw


def rock():
    """An irregular mossy boulder (its outline is what a click must hit)."""
    def draw(c):
        c.design(96)
        stone = rgb("#9aa0ab")
        outline = [(6, 50), (14, 24), (34, 8), (58, 12), (80, 22), (90, 44), (84, 58), (54, 62), (24, 60)]
        c.fill(ellipse(48, 60, 42, 4), with_alpha(INK, 0.3), soft=3)
        c.fill(grown(polygon(outline), 2.5), INK)
        c.fill(polygon(outline), vgrad(shade(stone, 1.2), shade(stone, 0.75), 8, 62))
        c.fill(polygon([(30, 16), (52, 14), (44, 26)]), with_alpha(WHITE, 0.35))
        c.fill(ellipse(66, 20, 14, 6), with_alpha(rgb("#5fae4a"), 0.9))
        c.fill(segment(40, 40, 60, 50, 1.2), with_alpha(shade(stone, 0.55), 0.8))
    return draw


def villager(shirt, hair):
    """A small villager seen from the front: head, hair, shirt, legs."""
    def draw(c):
        c.design(48)
        skin = rgb("#ffd2a8")
        c.fill(ellipse(24, 61, 12, 2.5), with_alpha(INK, 0.3), soft=2)
        c.fill(rrect(16, 46, 22, 62, 2), INK)
        c.fill(rrect(26, 46, 32, 62, 2), INK)
        c.fill(rrect(11, 26, 37, 50, 7), INK)
        c.fill(rrect(13.5, 28.5, 34.5, 48, 5.5), vgrad(shade(shirt, 1.15), shade(shirt, 0.8), 28, 48))
        c.fill(circle(24, 17, 11.5), INK)
        c.fill(circle(24, 17.5, 9.5), skin)
        c.fill(cut(circle(24, 14, 10.5), ellipse(25, 21, 11, 7)), hair)
        c.fill(circle(20.5, 19, 1.3), INK)
        c.fill(circle(27.5, 19, 1.3), INK)
        c.fill(circle(18, 22.5, 1.8), with_alpha(rgb("#ff7f8a"), 0.45), soft=2)
        c.fill(circle(30, 22.5, 1.8), with_alpha(rgb("#ff7f8a"), 0.45), soft=2)
    return draw


def door():
    """The office's front door in its frame."""
    def draw(c):
        c.design(64)
        c.fill(rrect(8, 2, 56, 64, 3), INK)
        c.fill(rrect(11, 5, 53, 64, 2), vgrad(shade(rgb("#6b8fd6"), 1.1), shade(rgb("#3e5da8"), 0.9), 5, 64))
        c.fill(rrect(16, 10, 48, 30, 2), with_alpha(shade(CYAN, 1.3), 0.9))
        c.fill(circle(44, 42, 2.5), GOLD)
    return draw


def spark():
    """A soft four-pointed glint for particles."""
    def draw(c):
        c.design(32)
        c.fill(circle(16, 16, 9), with_alpha(WHITE, 0.35), soft=8)
        c.fill(polygon(star_points(16, 16, 15, 3.2, n=4, turn=0)), WHITE, soft=1.5)
        c.fill(circle(16, 16, 3), WHITE)
    return draw


def diorama_floor():
    """A chequered rug for the perspective diorama: the squares show whether the floor is drawn true."""
    def draw(c):
        c.design(128)
        a, b = rgb("#f5e6c8"), rgb("#c98a5a")
        for j in range(8):
            for i in range(8):
                c.fill(rrect(i * 16, j * 16, i * 16 + 16, j * 16 + 16, 0), a if (i + j) % 2 == 0 else b)
        c.fill(ring(rrect(0, 0, 128, 128, 0), 4), INK)
    return draw


# Sounds: each returns the samples (floats in -1..1) of a short mono clip.


def envelope(i, n, attack=44):
    """A quick fade in (no click at the start) and an exponential fall to silence at the end."""
    t = i / float(n)
    return min(1.0, i / float(attack)) * math.exp(-5.0 * t) * (1 - t)


def noise(seed):
    state = [seed]

    def nxt():
        state[0] = (state[0] * 1103515245 + 12345) & 0x7FFFFFFF
        return state[0] / float(0x3FFFFFFF) - 1.0
    return nxt


def click(freq, ms, drop=0.35, grit=0.25, seed=1):
    """A tap: a sine that falls in pitch, with a short burst of noise at the start."""
    def make():
        n = int(RATE * ms / 1000)
        rnd = noise(seed)
        out, phase = [], 0.0
        for i in range(n):
            t = i / float(n)
            phase += 2 * math.pi * freq * (1 - drop * t) / RATE
            burst = grit * rnd() * math.exp(-60.0 * t)
            out.append(0.7 * envelope(i, n) * (math.sin(phase) + burst))
        return out
    return make


def chime(notes, ms):
    """Notes one after another (a pickup blip), each a sine with a little third harmonic."""
    def make():
        n = int(RATE * ms / 1000)
        part = n // len(notes)
        out = []
        for k, f in enumerate(notes):
            m = part if k < len(notes) - 1 else n - part * k
            for i in range(m):
                ph = 2 * math.pi * f * i / RATE
                out.append(0.55 * envelope(i, m, attack=22) * (math.sin(ph) + 0.2 * math.sin(3 * ph)))
        return out
    return make

# ----------------------------------------------------------------------------------------------
# The table. Paths are under Assets/Game/Res. Sprites already referenced by the game keep their
# names, sizes and import settings (Sprites/coin, Sprites/star, UI/icons!gold and !gem, UI/panel).
# ----------------------------------------------------------------------------------------------


def png(path, w, h, recipe, settings):
    return ("png", path, w, h, recipe, settings)


def sheet(path, cell, cells, ppu=100):
    """Cells of one size side by side in one texture; each becomes a named sprite."""
    return ("sheet", path, cell, cells, ppu)


def wav(path, maker):
    return ("wav", path, maker)


ART = [
    # world sprites (32 pixels per unit: one tile)
    png("Sprites/coin.png",                      32,  32, coin(),                    sprite(ppu=32)),
    png("Sprites/star.png",                      32,  32, star_glint(),              sprite(ppu=32)),
    png("Sprites/tile.png",                      32,  32, tile(),                    sprite(ppu=32)),
    # map objects (64 pixels per unit: a 128-pixel building covers two tiles)
    png("Sprites/house.png",                    128, 128, house(),                   sprite(ppu=64)),
    png("Sprites/tower.png",                    128, 128, tower(),                   sprite(ppu=64)),
    png("Sprites/crate.png",                     96,  96, crate(),                   sprite(ppu=64)),
    sheet("UI/icons.png", 32, [("gold", coin()), ("gem", gem())], ppu=32),
    # HUD strip and frames (100 pixels per unit: one pixel per canvas unit at the 1280x720 design size)
    png("UI/panel.png",                          32,  32, hud_panel(),               sprite(ppu=32, border=(4, 4, 4, 4), filter="point")),
    png("UI/Buttons/button_normal.png",          64,  64, button(ORANGE),            nine(24, 28, 24, 24)),
    png("UI/Buttons/button_pressed.png",         64,  64, button(ORANGE, True),      nine(24, 28, 24, 24)),
    png("UI/Buttons/button_disabled.png",        64,  64, button(GREY),              nine(24, 28, 24, 24)),
    png("UI/Buttons/button_blue_normal.png",     64,  64, button(BLUE),              nine(24, 28, 24, 24)),
    png("UI/Buttons/button_blue_pressed.png",    64,  64, button(BLUE, True),        nine(24, 28, 24, 24)),
    png("UI/Frames/dialog.png",                  96,  96, dialog(),                  nine(32, 32, 32, 32)),
    png("UI/Frames/progress_bg.png",             48,  32, bar_track(),               nine(16, 16, 16, 16)),
    png("UI/Frames/progress_fill.png",           48,  32, bar_fill(GREEN),           nine(16, 16, 16, 16)),
    png("UI/Frames/field.png",                   48,  40, field_frame(),             nine(14, 14, 14, 14)),
    # the tutorial guide's hole frame (opaque edge, clear centre inside the 24-pixel border)
    png("UI/Guide/guide_frame.png",              64,  64, guide_frame(),             nine(24, 24, 24, 24)),
    png("UI/Guide/guide_circle.png",             64,  64, guide_circle(),            nine(32, 32, 32, 32)),
    # the panel's controls: a toggle's box and tick, a slider's knob (48x48)
    png("UI/Controls/check_box.png",             48,  48, check_box(),               sprite()),
    png("UI/Controls/check_mark.png",            48,  48, check_mark(),              sprite()),
    png("UI/Controls/knob.png",                  48,  48, knob(),                    sprite()),
    # icons (64x64)
    png("UI/Icons/coin.png",                     64,  64, coin(),                    sprite()),
    png("UI/Icons/gem.png",                      64,  64, gem(),                     sprite()),
    png("UI/Icons/energy.png",                   64,  64, energy(),                  sprite()),
    png("UI/Icons/settings.png",                 64,  64, badge(SLATE, gear),        sprite()),
    png("UI/Icons/close.png",                    64,  64, badge(RED, cross),         sprite()),
    png("UI/Icons/back.png",                     64,  64, badge(BLUE, back_arrow),   sprite()),
    # pictures that follow the language: the source-language file, and one per other language in its L10n folder
    png("UI/Badge/language.png",                 64,  64, badge(RED, star_glyph),    sprite()),
    png("L10n/zh_tw/UI/Badge/language.png",      64,  64, badge(GREEN, diamond_glyph), sprite()),
    png("L10n/en/UI/Badge/language.png",         64,  64, badge(BLUE, ring_glyph),   sprite()),
    png("UI/Banner/event.png",                  256,  64, banner(RED),               sprite()),
    png("L10n/zh_tw/UI/Banner/event.png",       256,  64, banner(GREEN),             sprite()),
    png("L10n/en/UI/Banner/event.png",          256,  64, banner(BLUE),              sprite()),
    # portrait
    png("UI/Portrait/avatar.png",               128, 128, portrait(),                sprite()),
    png("UI/Portrait/avatar_frame.png",         128, 128, portrait_frame(),          sprite()),
    # the office map: floors, furniture and villagers (64 pixels per unit: one cell)
    png("Sprites/Office/floor_wood.png",         64,  64, floor_wood(),              sprite(ppu=64)),
    png("Sprites/Office/floor_carpet.png",       64,  64, floor_carpet(),            sprite(ppu=64)),
    png("Sprites/Office/floor_tiles.png",        64,  64, floor_tiles(),             sprite(ppu=64)),
    png("Sprites/Office/yard.png",              192, 320, yard(),                    sprite(ppu=16)),
    png("Sprites/Office/sofa.png",              128,  64, sofa(),                    sprite(ppu=64)),
    png("Sprites/Office/desk.png",              128,  64, desk(),                    sprite(ppu=64)),
    png("Sprites/Office/bookshelf.png",          64, 128, bookshelf(),               sprite(ppu=64)),
    png("Sprites/Office/plant.png",              64,  64, plant(),                   sprite(ppu=64)),
    png("Sprites/Office/chest.png",              64,  64, chest(),                   sprite(ppu=64)),
    png("Sprites/Office/rock.png",               96,  64, rock(),                    sprite(ppu=64)),
    png("Sprites/Office/door.png",               64,  64, door(),                    sprite(ppu=64)),
    png("Sprites/Office/villager_a.png",         48,  64, villager(BLUE, rgb("#5a3826")), sprite(ppu=64, pivot=(0.5, 0.1))),
    png("Sprites/Office/villager_b.png",         48,  64, villager(GREEN, rgb("#2d2438")), sprite(ppu=64, pivot=(0.5, 0.1))),
    png("Sprites/Office/villager_c.png",         48,  64, villager(PINK, rgb("#c9772e")), sprite(ppu=64, pivot=(0.5, 0.1))),
    png("Sprites/Office/spark.png",              32,  32, spark(),                   sprite(ppu=64)),
    png("Sprites/Office/diorama_floor.png",     128, 128, diorama_floor(),           sprite(ppu=32, filter="point")),
    # sounds (44.1 kHz, mono, 16-bit)
    wav("Sounds/click.wav",   click(1150, 45)),
    wav("Sounds/tap.wav",     click(2100, 30, drop=0.2, grit=0.4, seed=7)),
    wav("Sounds/pickup.wav",  chime([988, 1319], 80)),
]

# The gallery screen's art (portrait, mirrored frames, chain, reward icons) lives in gallery_art.py.
import gallery_art  # noqa: E402

ART += gallery_art.art(sys.modules[__name__])

# The home screen's art (the lobby's backdrop, event card, counters and feature icons) lives in home_art.py.
import home_art  # noqa: E402

ART += home_art.art(sys.modules[__name__])

# ----------------------------------------------------------------------------------------------


def render(entry):
    """The files of one table entry: [(relative path, bytes)]."""
    kind = entry[0]
    if kind == "png":
        _, path, w, h, recipe, settings = entry
        c = Canvas(w, h)
        recipe(c)
        return [(path, png_bytes(w, h, c.rgba_rows())), (path + ".import", import_text(settings))]
    if kind == "sheet":
        _, path, cell, cells, ppu = entry
        c = Canvas(cell * len(cells), cell)
        rects = []
        for n, (name, recipe) in enumerate(cells):
            part = Canvas(cell, cell)
            recipe(part)
            c.paste(part, n * cell, 0)
            rects.append((name, [n * cell, 0, cell, cell]))
        settings = {"mode": "sheet", "pixelsPerUnit": ppu, "sprites": rects}
        return [(path, png_bytes(c.w, c.h, c.rgba_rows())), (path + ".import", import_text(settings))]
    _, path, maker = entry
    return [(path, wav_bytes(maker()))]


def write_all(root):
    names = []
    for entry in ART:
        for rel, data in render(entry):
            full = os.path.join(root, *rel.split("/"))
            os.makedirs(os.path.dirname(full), exist_ok=True)
            with open(full, "wb") as f:
                f.write(data)
            names.append(rel)
    return names


def same(rel, a, b):
    if a == b:
        return True
    # Another zlib may pack the same pixels differently; the pixels are what must match.
    if rel.endswith(".png"):
        try:
            return png_pixels(a) == png_pixels(b)
        except (zlib.error, struct.error):
            return False
    return False


def check(root):
    with tempfile.TemporaryDirectory() as tmp:
        names = write_all(tmp)
        stale = []
        for rel in names:
            committed = os.path.join(root, *rel.split("/"))
            if not os.path.exists(committed):
                stale.append("%s: missing" % rel)
                continue
            with open(os.path.join(tmp, *rel.split("/")), "rb") as f:
                fresh = f.read()
            with open(committed, "rb") as f:
                old = f.read()
            if not same(rel, fresh, old):
                stale.append("%s: differs from what the script draws" % rel)
    if stale:
        for s in stale:
            print("stale: " + os.path.join(root, s))
        print("Run python3 samples/Game/art/make_art.py and commit the files it writes.")
        return 1
    print("%d generated files match %s" % (len(names), root))
    return 0


def main(argv):
    parser = argparse.ArgumentParser(description="Draws the sample game's art and sounds.")
    parser.add_argument("--check", action="store_true", help="compare the committed files with a fresh run; exit 1 if any differs")
    parser.add_argument("--root", default=DEFAULT_ROOT, help="folder to write or check (default: Assets/Game/Res of the sample)")
    args = parser.parse_args(argv)
    if args.check:
        return check(args.root)
    names = write_all(args.root)
    print("wrote %d files under %s" % (len(names), args.root))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
