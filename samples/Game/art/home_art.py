"""The home screen's art, drawn with make_art.py's shapes and canvas (passed in as `m`).

art(m) returns the table lines make_art.py appends to ART: the lobby's backdrop (sky, hills and a
castle, drawn small and stretched: it is all soft shapes), the event card, the counters' pill, the
level badge, the "+" button and one round icon per feature the lobby opens. Everything is under UI/Home.
"""

import math


def art(m):
    INK, WHITE = m.INK, m.WHITE
    rgb, shade, with_alpha = m.rgb, m.shade, m.with_alpha
    circle, ellipse, rrect, segment, polygon = m.circle, m.ellipse, m.rrect, m.segment, m.polygon
    union, cut, grown, ring, inter = m.union, m.cut, m.grown, m.ring, m.inter
    vgrad, star_points = m.vgrad, m.star_points
    GOLD, ORANGE, RED, BLUE, GREEN, CYAN, PINK, SLATE, CORAL, NAVY = (
        m.GOLD, m.ORANGE, m.RED, m.BLUE, m.GREEN, m.CYAN, m.PINK, m.SLATE, m.CORAL, m.NAVY)
    badge, png, sprite, nine, coin_at = m.badge, m.png, m.sprite, m.nine, m.coin_at

    def lobby():
        """Dusk over green hills with a small castle on the far one; 250 x 445, shown at 750 x 1334."""
        def draw(c):
            c.design(250)
            W, H = 250, 445
            c.fill(lambda x, y: -1, vgrad(rgb("#3a4f9a"), rgb("#f3b38a"), 0, 300))
            c.fill(circle(186, 120, 26), with_alpha(rgb("#fff1c4"), 0.9), soft=6, box=(150, 84, 222, 156))
            for (x, y, s) in ((50, 70, 1.0), (150, 42, 0.7), (90, 170, 0.8)):
                cloud = union(ellipse(x, y, 26 * s, 9 * s), ellipse(x - 12 * s, y - 5 * s, 12 * s, 8 * s), ellipse(x + 9 * s, y - 7 * s, 14 * s, 10 * s))
                c.fill(cloud, with_alpha(WHITE, 0.75), soft=3, box=(x - 40 * s, y - 20 * s, x + 40 * s, y + 14 * s))
            far = polygon([(0, 250), (40, 222), (90, 238), (140, 210), (200, 232), (250, 214), (250, 300), (0, 300)])
            c.fill(far, rgb("#6f7fb8"), box=(0, 205, W, 300))
            # the castle on the far ridge
            keep = union(rrect(150, 178, 176, 224, 1), rrect(144, 170, 154, 224, 1), rrect(172, 170, 182, 224, 1),
                         polygon([(143, 171), (149, 158), (155, 171)]), polygon([(171, 171), (177, 158), (183, 171)]))
            c.fill(keep, rgb("#56609a"), box=(138, 150, 190, 226))
            for x in (149, 177):
                c.fill(rrect(x - 1.5, 180, x + 1.5, 186, 1), with_alpha(rgb("#ffe08a"), 0.9), box=(x - 4, 176, x + 4, 190))
            c.fill(ellipse(70, 330, 150, 70), vgrad(rgb("#5fbf62"), rgb("#2f7f45"), 262, 400), box=(0, 258, W, H))
            c.fill(ellipse(210, 350, 130, 64), vgrad(rgb("#4fae57"), rgb("#2a6f3f"), 286, 414), box=(70, 284, W, H))
            c.fill(lambda x, y: 360 - y, vgrad(rgb("#2d7442"), rgb("#1d4a33"), 360, H), box=(0, 356, W, H))
        return draw

    def event_card():
        """The lobby's event card (400 x 176): a warm card with rays and a heap of coins at the right;
        the left stays plain for the title and the line the game writes."""
        def draw(c):
            c.design(400)
            W, H = 400, 176
            card = rrect(3, 3, W - 3, H - 3, 22)
            c.fill(grown(card, 2.5), INK)
            c.fill(card, vgrad(rgb("#ff9a3c"), rgb("#e0483c"), 3, H - 3))
            for a in range(0, 360, 30):
                ex, ey = 318 + 150 * math.cos(math.radians(a)), 88 + 150 * math.sin(math.radians(a))
                box = (max(3, min(318, ex) - 8), max(3, min(88, ey) - 8), min(W - 3, max(318, ex) + 8), min(H - 3, max(88, ey) + 8))
                c.fill(inter(segment(318, 88, ex, ey, 6), card), with_alpha(rgb("#ffe08a"), 0.22), box=box)
            c.fill(inter(ellipse(200, 30, 230, 34), card), with_alpha(WHITE, 0.18), soft=3, box=(3, 3, W - 3, 70))
            for (x, y, r) in ((288, 128, 24), (336, 130, 24), (312, 104, 24), (356, 96, 20), (270, 92, 18), (322, 60, 20)):
                coin_at(c, x, y, r)
            for (x, y, r) in ((252, 40, 7), (372, 36, 6), (240, 140, 5)):
                c.fill(polygon(star_points(x, y, r, r * 0.38, n=4)), with_alpha(WHITE, 0.95))
        return draw

    def pill():
        """A counter's dark rounded back (nine-sliced)."""
        def draw(c):
            c.design(64)
            c.fill(rrect(1, 1, 63, 43, 20), INK)
            c.fill(rrect(3, 3, 61, 41, 18), vgrad(with_alpha(NAVY, 0.92), with_alpha(shade(NAVY, 0.7), 0.92), 3, 41))
        return draw

    def level():
        """The level badge: a gold hexagon with an ink rim; the game writes the level on it."""
        def draw(c):
            c.design(64)
            hexagon = polygon([(32, 3), (58, 17), (58, 47), (32, 61), (6, 47), (6, 17)])
            c.fill(grown(hexagon, 1.5), INK)
            c.fill(hexagon, vgrad(shade(GOLD, 1.2), shade(ORANGE, 0.85), 3, 61))
            c.fill(polygon([(32, 9), (52, 20), (52, 44), (32, 55), (12, 44), (12, 20)]), vgrad(shade(BLUE, 0.9), shade(BLUE, 0.55), 9, 55))
        return draw

    # Glyphs on the round icons, in the 64-unit design square.
    def plus():
        return union(segment(32, 20, 32, 43, 5), segment(20.5, 31.5, 43.5, 31.5, 5))

    def folded_map():
        sheet = polygon([(15, 20), (26, 16), (38, 20), (49, 16), (49, 43), (38, 47), (26, 43), (15, 47)])
        return cut(sheet, union(segment(26, 17, 26, 43, 1.1), segment(38, 21, 38, 47, 1.1)))

    def book():
        return union(polygon([(14, 20), (30.5, 24), (30.5, 46), (14, 42)]), polygon([(33.5, 24), (50, 20), (50, 42), (33.5, 46)]))

    def bubble():
        return union(rrect(14, 16, 50, 40, 9), polygon([(21, 37), (31, 37), (18, 49)]))

    def camera():
        body = union(rrect(13, 23, 51, 46, 5), rrect(24, 17, 38, 25, 2))
        return union(cut(body, circle(32, 34.5, 8)), circle(32, 34.5, 4.5))

    def film():
        strip = cut(rrect(14, 18, 50, 46, 3), rrect(21, 23, 43, 41, 1))
        for y in (21, 27, 33, 39, 43.5):
            for x in (16.5, 47.5):
                strip = cut(strip, rrect(x - 1.2, y - 1.2, x + 1.2, y + 1.2, 0.4))
        return union(strip, polygon([(28, 26), (38, 32), (28, 38)]))

    def briefcase():
        case = union(rrect(13, 24, 51, 47, 4), ring(rrect(25, 16, 39, 27, 3), 3))
        return cut(case, segment(13, 34, 51, 34, 1.2))

    def flag():
        return union(segment(21, 15, 21, 50, 2.4), polygon([(22, 15), (47, 21), (22, 31)]))

    icon = lambda name, color, glyph: png("UI/Home/" + name + ".png", 64, 64, badge(color, glyph), sprite())
    return [
        png("UI/Home/lobby.png",      250, 445, lobby(),      sprite()),
        png("UI/Home/event.png",      400, 176, event_card(), sprite()),
        png("UI/Home/pill.png",        64,  44, pill(),       nine(20, 20, 20, 20)),
        png("UI/Home/level.png",       64,  64, level(),      sprite()),
        icon("plus",          GREEN, plus),
        icon("icon_game",     GREEN, folded_map),
        icon("icon_widgets",  SLATE, m.gear),
        icon("icon_gallery",  PINK, book),
        icon("icon_chat",     CYAN, bubble),
        icon("icon_photo",    CORAL, camera),
        icon("icon_story",    ORANGE, film),
        icon("icon_office",   BLUE, briefcase),
        icon("icon_tutorial", RED, flag),
    ]
