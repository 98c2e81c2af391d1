"""The gallery screen's art, drawn with make_art.py's shapes and canvas (passed in as `m`).

art(m) returns the table lines make_art.py appends to ART: a hero portrait for the portrait frames, the
half banner and the quarter frame that the mirror graphic completes, a chain link the tiled border
repeats (and mirrors every other time), reward icons and their slot, the skill icon, the HP bar and
the world stand the hero's token sits on. Everything is under UI/Gallery.
"""

import math


def art(m):
    INK, WHITE = m.INK, m.WHITE
    rgb, shade, with_alpha, mix = m.rgb, m.shade, m.with_alpha, m.mix
    circle, ellipse, rrect, segment, polygon = m.circle, m.ellipse, m.rrect, m.segment, m.polygon
    union, cut, inter, grown, ring = m.union, m.cut, m.inter, m.grown, m.ring
    vgrad, rgrad, upper, lower, star_points = m.vgrad, m.rgrad, m.upper, m.lower, m.star_points
    GOLD, ORANGE, RED, BLUE, CYAN, NAVY, CREAM, GREEN = m.GOLD, m.ORANGE, m.RED, m.BLUE, m.CYAN, m.NAVY, m.CREAM, m.GREEN

    def hero():
        """A young swordsman from the waist up: golden spiky hair, big blue eyes, steel armour, red cape."""
        def draw(c):
            c.design(307)
            W, H = 307, 667
            c.fill(lambda x, y: -1, vgrad(rgb("#3b2a6b"), rgb("#17355a"), 0, H))                      # sky
            c.fill(circle(153, 210, 190), with_alpha(rgb("#8fd3ff"), 0.35), soft=120, box=(0, 0, W, 420))
            for (x, y, r) in ((40, 80, 2.5), (262, 60, 2), (230, 150, 1.6), (60, 300, 1.8), (280, 330, 2.2)):
                c.fill(circle(x, y, r), with_alpha(WHITE, 0.8), soft=2, box=(x - 8, y - 8, x + 8, y + 8))
            skin, skin_dark = rgb("#ffd8b4"), rgb("#f0b48c")
            hair, hair_dark = rgb("#ffc83d"), rgb("#e08a1e")
            steel, steel_dark = rgb("#9fb3cf"), rgb("#5d6f90")
            cape = [(20, 330), (287, 330), (307, 667), (0, 667)]
            c.fill(polygon(cape), vgrad(shade(RED, 1.05), shade(RED, 0.55), 330, 667), box=(0, 320, W, H))
            c.fill(segment(250, 250, 290, 120, 7), INK, box=(230, 100, 307, 270))                       # sword grip
            c.fill(segment(250, 250, 290, 120, 4.5), rgb("#7a4a2a"), box=(230, 100, 307, 270))
            c.fill(segment(236, 262, 276, 276, 6), GOLD, box=(225, 250, 290, 290))                       # guard
            torso = rrect(62, 300, 245, 667, 60)
            c.fill(grown(torso, 3), INK, box=(55, 290, 252, H))
            c.fill(torso, vgrad(shade(steel, 1.15), steel_dark, 300, 667), box=(55, 290, 252, H))
            c.fill(polygon([(110, 300), (197, 300), (153, 380)]), shade(steel_dark, 0.8), box=(100, 295, 205, 385))
            c.fill(ring(torso, 6), GOLD, clip=upper(520), box=(55, 290, 252, 530))                     # gold trim
            c.fill(circle(153, 430, 22), INK, box=(125, 400, 181, 460))                                  # crest
            c.fill(polygon(star_points(153, 431, 17, 7.5)), vgrad(shade(GOLD, 1.3), ORANGE, 414, 448), box=(130, 410, 176, 452))
            for sx in (70, 237):                                                                        # pauldrons
                c.fill(ellipse(sx, 330, 52, 38), INK, box=(sx - 58, 286, sx + 58, 374))
                c.fill(ellipse(sx, 328, 48, 34), vgrad(shade(steel, 1.3), steel_dark, 294, 362), box=(sx - 54, 290, sx + 54, 366))
                c.fill(inter(ring(ellipse(sx, 328, 48, 34), 5), upper(330)), GOLD, box=(sx - 54, 290, sx + 54, 336))
            c.fill(rrect(128, 240, 178, 310, 14), skin_dark, box=(120, 230, 186, 315))                   # neck
            c.fill(ellipse(153, 150, 84, 74), hair_dark, box=(60, 70, 246, 230))                         # hair, back
            for (ax, ay, bx, by) in ((75, 120, 30, 95), (230, 120, 278, 92), (95, 90, 70, 40), (210, 92, 235, 42), (150, 80, 150, 20)):
                tip = polygon([(ax - 18, ay + 10), (bx, by), (ax + 18, ay + 14)])
                c.fill(grown(tip, 2), INK, box=(min(ax, bx) - 25, by - 5, max(ax, bx) + 25, ay + 30))
                c.fill(tip, vgrad(shade(hair, 1.2), hair_dark, by, ay + 14), box=(min(ax, bx) - 25, by - 5, max(ax, bx) + 25, ay + 30))
            c.fill(circle(88, 205, 13), skin_dark, box=(70, 185, 106, 225))                              # ears
            c.fill(circle(218, 205, 13), skin_dark, box=(200, 185, 236, 225))
            face = ellipse(153, 200, 64, 70)
            c.fill(grown(face, 2.5), INK, box=(84, 126, 222, 274))
            c.fill(face, rgrad(skin, skin_dark, 148, 185, 80), box=(84, 126, 222, 274))
            fringe = cut(ellipse(153, 138, 80, 52), union(ellipse(185, 192, 52, 40), ellipse(110, 200, 40, 42)))
            c.fill(fringe, vgrad(shade(hair, 1.25), hair, 86, 190), box=(70, 80, 236, 200))
            c.fill(ellipse(130, 110, 24, 8), with_alpha(WHITE, 0.35), soft=4, box=(100, 95, 160, 125))   # shine
            c.fill(rrect(92, 150, 214, 160, 4), RED, box=(88, 146, 218, 164))                            # headband
            c.fill(circle(153, 155, 8), CYAN, box=(143, 145, 163, 165))
            for ex in (126, 180):
                c.fill(segment(ex - 15, 180, ex + 13, 176, 3), shade(hair_dark, 0.7), box=(ex - 20, 170, ex + 18, 186))  # brows
                c.fill(ellipse(ex, 208, 14, 18), WHITE, box=(ex - 16, 188, ex + 16, 228))
                c.fill(ellipse(ex + 1, 211, 10, 14), vgrad(rgb("#58b6ff"), rgb("#1d4fb8"), 197, 225), box=(ex - 11, 195, ex + 13, 227))
                c.fill(circle(ex + 1, 213, 5), rgb("#10183a"), box=(ex - 5, 207, ex + 7, 219))
                c.fill(circle(ex + 5, 204, 3.5), WHITE, box=(ex, 199, ex + 10, 209))
                c.fill(ring(ellipse(ex, 208, 14, 18), 2.5), INK, clip=upper(204), box=(ex - 16, 188, ex + 16, 206))
            c.fill(circle(110, 232, 9), with_alpha(rgb("#ff7f8a"), 0.4), soft=6, box=(96, 218, 124, 246))
            c.fill(circle(196, 232, 9), with_alpha(rgb("#ff7f8a"), 0.4), soft=6, box=(182, 218, 210, 246))
            c.fill(inter(ring(circle(153, 232, 14), 3), lower(240)), rgb("#a4454f"), box=(136, 236, 170, 250))  # smile
        return draw

    def banner_half():
        """The left half of a ribbon banner: a folded tail, a red band with a gold edge, open at the right."""
        def draw(c):
            w, h = c.W, c.H
            tail = polygon([(0, 14), (46, 14), (46, 58), (0, 58), (16, 36)])
            c.fill(grown(tail, 2.5), INK)
            c.fill(tail, vgrad(shade(RED, 0.8), shade(RED, 0.55), 14, 58))
            c.fill(polygon([(34, 58), (46, 58), (46, 66)]), shade(RED, 0.35))                           # fold
            band = rrect(34, 4, w + 20, h - 10, 6)
            c.fill(grown(band, 2.5), INK)
            c.fill(band, vgrad(shade(RED, 1.2), shade(RED, 0.8), 4, h - 10))
            c.fill(rrect(34, 9, w + 20, 13, 0), GOLD)
            c.fill(rrect(34, h - 19, w + 20, h - 15, 0), GOLD)
            for x in (60, 100, 140):
                c.fill(circle(x, 11, 2.2), shade(GOLD, 1.3))
                c.fill(circle(x, h - 17, 2.2), shade(GOLD, 1.3))
        return draw

    def frame_quarter():
        """The lower-left quarter of an ornate panel: a gold corner with a gem, the edges, the navy body."""
        def draw(c):
            w, h = c.W, c.H
            body = NAVY
            c.fill(rrect(0, -60, w + 60, h, 26), INK)                                                  # outer edge
            c.fill(rrect(4, -60, w + 60, h - 4, 22), vgrad(shade(GOLD, 1.1), ORANGE, h - 40, h))
            c.fill(rrect(14, -60, w + 60, h - 14, 14), shade(body, 0.7))
            c.fill(rrect(17, -60, w + 60, h - 17, 12), vgrad(shade(body, 1.25), body, 0, h - 17))
            corner = polygon([(4, h - 44), (44, h - 4), (4, h - 4)])
            c.fill(grown(corner, 2), INK)
            c.fill(corner, vgrad(shade(GOLD, 1.3), shade(ORANGE, 0.9), h - 44, h - 4))
            c.fill(circle(17, h - 17, 8), INK)
            c.fill(circle(17, h - 17, 6), vgrad(shade(CYAN, 1.4), BLUE, h - 23, h - 11))
            c.fill(circle(15, h - 19, 1.8), WHITE)
        return draw

    def chain_link():
        """One chain link seen from the side, lit from the left and leaning right, so a mirrored copy shows."""
        def draw(c):
            c.design(32)
            link = m.rotated(cut(rrect(3, 9, 29, 23, 7), rrect(9, 13.5, 23, 18.5, 2.5)), 16, 16, -12)
            c.fill(grown(link, 1.2), INK)
            c.fill(link, lambda x, y: mix(shade(m.GREY, 1.45), shade(m.SLATE, 0.7), m.clamp(x / 32.0)))
            c.fill(inter(link, upper(14)), with_alpha(WHITE, 0.45))
            c.fill(rrect(0, 15, 4, 17, 1), shade(m.GREY, 0.8))
            c.fill(rrect(28, 15, 32, 17, 1), shade(m.GREY, 0.8))
        return draw

    def potion():
        def draw(c):
            c.design(64)
            flask = union(circle(32, 40, 18), rrect(25, 10, 39, 28, 3))
            c.fill(grown(flask, 2.5), INK)
            c.fill(flask, with_alpha(rgb("#d8f3ff"), 0.9))
            c.fill(inter(circle(32, 40, 15.5), lambda x, y: 36 - y), vgrad(rgb("#ff6aa8"), rgb("#c2185b"), 36, 56))
            c.fill(rrect(23, 6, 41, 13, 2.5), rgb("#a1662f"))
            c.fill(ellipse(25, 36, 3, 6), with_alpha(WHITE, 0.7))
        return draw

    def scroll():
        def draw(c):
            c.design(64)
            c.fill(rrect(12, 12, 52, 52, 3), INK)
            c.fill(rrect(15, 14, 49, 50, 2), vgrad(CREAM, shade(CREAM, 0.85), 14, 50))
            for y in (22, 30, 38):
                c.fill(rrect(21, y, 43, y + 2.2, 1), with_alpha(shade(m.SLATE, 0.8), 0.7))
            for y in (12, 52):
                c.fill(rrect(8, y - 5, 56, y + 5, 5), INK)
                c.fill(rrect(10, y - 3, 54, y + 3, 3), vgrad(shade(ORANGE, 1.1), shade(ORANGE, 0.7), y - 3, y + 3))
            c.fill(circle(46, 46, 7), INK)
            c.fill(circle(46, 46, 5.5), RED)
        return draw

    def slot():
        """A reward slot: a rounded tile with a lit rim (nine-slice)."""
        def draw(c):
            w, h = c.W, c.H
            c.fill(rrect(0.5, 0.5, w - 0.5, h - 0.5, 14), INK)
            c.fill(rrect(3, 3, w - 3, h - 3, 11.5), vgrad(shade(BLUE, 0.75), shade(NAVY, 0.9), 3, h - 3))
            c.fill(ring(rrect(3, 3, w - 3, h - 3, 11.5), 2), with_alpha(shade(CYAN, 1.2), 0.6), clip=upper(20))
        return draw

    def skill():
        """A round skill icon: a fireball in an ink ring."""
        def draw(c):
            c.design(96)
            c.fill(circle(48, 48, 46), INK)
            c.fill(circle(48, 48, 42), rgrad(rgb("#5b2a86"), rgb("#1e1440"), 48, 40, 46))
            flame = union(circle(52, 56, 20), polygon([(36, 50), (30, 14), (50, 40), (58, 10), (68, 44), (72, 52)]))
            c.fill(grown(flame, 2), shade(RED, 0.6))
            c.fill(flame, vgrad(rgb("#ffe36e"), rgb("#ff5a1f"), 12, 76))
            c.fill(circle(52, 58, 10), with_alpha(rgb("#fff6c8"), 0.9), soft=4)
            c.fill(ring(circle(48, 48, 42), 3), with_alpha(GOLD, 0.9))
        return draw

    def disc():
        """A plain white disc: the cooldown shade, tinted and filled from the code."""
        def draw(c):
            c.design(96)
            c.fill(circle(48, 48, 42), WHITE)
        return draw

    def hp_fill():
        def draw(c):
            w, h = c.W, c.H
            c.fill(rrect(1, 1, w - 1, h - 1, 10), vgrad(rgb("#ff8a7a"), rgb("#c62828"), 1, h - 1))
            c.fill(rrect(8, 4, w - 8, 10, 3), with_alpha(WHITE, 0.45))
        return draw

    def hp_back():
        def draw(c):
            w, h = c.W, c.H
            c.fill(rrect(0, 0, w, h, 13), INK)
            c.fill(rrect(3, 3, w - 3, h - 3, 10), rgb("#3a1d24"))
        return draw

    def stand():
        """The round stand a world token sits on: a stone disc seen at a slant."""
        def draw(c):
            c.design(128)
            c.fill(ellipse(64, 70, 60, 26), with_alpha(INK, 0.5), soft=6)
            c.fill(ellipse(64, 64, 58, 24), INK)
            c.fill(ellipse(64, 62, 55, 21), vgrad(shade(m.GREY, 1.2), shade(m.SLATE, 0.8), 41, 83))
            c.fill(ring(ellipse(64, 62, 55, 21), 3), with_alpha(CYAN, 0.8), clip=lower(62))
        return draw

    png, sprite, nine = m.png, m.sprite, m.nine
    return [
        # the portrait the frames cut out (its own size is its origin size)
        png("UI/Gallery/hero.png",          307, 667, hero(),          {"mode": "texture"}),
        # mirrored art: half a banner, a quarter of a panel (its corner border stays whole), a chain link
        png("UI/Gallery/banner_half.png",   160,  80, banner_half(),   sprite()),
        png("UI/Gallery/frame_quarter.png",  96,  96, frame_quarter(), nine(48, 48, 0, 0)),
        png("UI/Gallery/chain.png",          32,  32, chain_link(),    sprite()),
        # rewards, the skill and its cooldown shade, the HP bar, the token's stand
        png("UI/Gallery/potion.png",         64,  64, potion(),        sprite()),
        png("UI/Gallery/scroll.png",         64,  64, scroll(),        sprite()),
        png("UI/Gallery/slot.png",           64,  64, slot(),          nine(20, 20, 20, 20)),
        png("UI/Gallery/skill.png",          96,  96, skill(),         sprite()),
        png("UI/Gallery/disc.png",           96,  96, disc(),          sprite()),
        png("UI/Gallery/hp_fill.png",       256,  32, hp_fill(),       sprite(ppu=128)),
        png("UI/Gallery/hp_back.png",       264,  40, hp_back(),       sprite(ppu=128)),
        png("UI/Gallery/stand.png",         128, 128, stand(),         sprite(ppu=64)),
    ]
