"""Buttons, icons and other interface pictures, in one style: bright round buttons with a darker
rim below and a soft highlight on top, carrying either a white pictogram drawn here or an OpenMoji
colour emoji with a white outline. Pieces the game tints itself (panel, button, circle, ring,
brush sizes) are white."""

import numpy as np

import assetlib as al

ORANGE = "#FF8C42"
PINK = "#FF5C8A"
BLUE = "#3D9BFF"
PURPLE = "#9B6BFF"
GREEN = "#2EC27E"
TEAL = "#17B3B0"
YELLOW = "#FFC23D"
RED = "#FF4D4D"
GREY = "#B4BBC6"
INK = "#2D2A4A"

ICON = 192


def _rgb(hex_colour):
    h = hex_colour.lstrip("#")
    return tuple(int(h[i:i + 2], 16) / 255 for i in (0, 2, 4))


def _hex(rgb):
    return "#" + "".join(f"{int(round(max(0, min(1, c)) * 255)):02X}" for c in rgb)


def mix(a, b, t):
    ra, rb = _rgb(a), _rgb(b)
    return _hex(tuple(x + (y - x) * t for x, y in zip(ra, rb)))


def darker(c, t=0.25):
    return mix(c, "#000000", t)


def lighter(c, t=0.45):
    return mix(c, "#FFFFFF", t)


# ---------------------------------------------------------------------------------------------
# bases


def round_button(colour, size=ICON, selected=False):
    """A round button face with its rim and highlight; with `selected` also a white ring and a
    glow of its colour around it."""
    c = size / 2
    r = size * 0.40
    parts = []
    if selected:
        parts.append(f'<circle cx="{c}" cy="{c}" r="{size * 0.495}" fill="{colour}" opacity="0.35"/>')
        parts.append(f'<circle cx="{c}" cy="{c}" r="{size * 0.455}" fill="#FFFFFF"/>')
    parts.append(f'<circle cx="{c}" cy="{c + size * 0.03}" r="{r}" fill="{darker(colour, 0.22)}"/>')
    parts.append(f'<circle cx="{c}" cy="{c - size * 0.005}" r="{r}" fill="{colour}"/>')
    parts.append(f'<ellipse cx="{c}" cy="{c - r * 0.52}" rx="{r * 0.62}" ry="{r * 0.30}" fill="#FFFFFF" opacity="0.28"/>')
    return "".join(parts)


def rounded_square(colour, size, radius=None, inset=None):
    inset = size * 0.06 if inset is None else inset
    radius = size * 0.22 if radius is None else radius
    w = size - 2 * inset
    rim = size * 0.035
    return (f'<rect x="{inset}" y="{inset + rim}" width="{w}" height="{w - rim}" rx="{radius}" fill="{darker(colour, 0.22)}"/>'
            f'<rect x="{inset}" y="{inset}" width="{w}" height="{w - rim}" rx="{radius}" fill="{colour}"/>'
            f'<ellipse cx="{size / 2}" cy="{inset + w * 0.2}" rx="{w * 0.36}" ry="{w * 0.13}" fill="#FFFFFF" opacity="0.25"/>')


def _glyph_layer(code, size, box, outline=None):
    """An emoji rendered into box with a white outline and a soft shadow, as a full-size layer."""
    outline = size * 0.028 if outline is None else outline
    g = al.render_svg(al.svg_doc(size, size, al.emoji_in_box(code, box)), size, size)
    layer = al.blank(size, size)
    al.over(layer, al.shift(al.shadow(al.halo(g, outline, (0, 0, 0), 0), size * 0.012, 0.30), 0, int(round(size * 0.02))))
    al.over(layer, al.halo(g, outline, (1, 1, 1), 0.6))
    al.over(layer, g)
    return layer


def _pictogram_layer(body, size, colour):
    """White strokes drawn in a 192-unit square, with a shadow in a darker shade of the button."""
    svg = al.svg_doc(size, size, f'<g fill="none" stroke="#FFFFFF" stroke-linecap="round" stroke-linejoin="round">{body}</g>',
                     view_box=(0, 0, ICON, ICON))
    p = al.render_svg(svg, size, size)
    layer = al.blank(size, size)
    al.over(layer, al.shift(al.solid_like(p[:, :, 3] * 0.55, _rgb(darker(colour, 0.35))), 0, int(round(size * 0.02))))
    al.over(layer, p)
    return layer


def icon(colour, glyph=None, pictogram=None, selected=False, size=ICON, disabled=False, square=False, glyph_scale=1.0):
    base_colour = GREY if disabled else colour
    base_svg = rounded_square(base_colour, size) if square else round_button(base_colour, size, selected)
    img = al.render_svg(al.svg_doc(size, size, base_svg), size, size)
    g = size * (0.50 if square else 0.46) * glyph_scale
    box = (size / 2 - g / 2, size / 2 - g / 2 - size * 0.01, g, g)
    if glyph:
        layer = _glyph_layer(glyph, size, box)
        if disabled:
            layer = al.greyed(layer, 0.45)
        al.over(img, layer)
    if pictogram:
        al.over(img, _pictogram_layer(pictogram, size, base_colour))
    return img


# pictograms, in a 192 x 192 square
UNDO = ('<path d="M70 78 H112 A30 30 0 0 1 112 138 H84" stroke-width="17"/>'
        '<path d="M90 56 L66 78 L90 100" stroke-width="17"/>')
REDO = f'<g transform="translate(192 0) scale(-1 1)">{UNDO}</g>'


def _magnifier(inner):
    return ('<circle cx="86" cy="86" r="32" stroke-width="14"/>'
            '<path d="M110 110 L134 134" stroke-width="22"/>' + inner)


ZOOM_IN = _magnifier('<path d="M72 86 H100 M86 72 V100" stroke-width="10"/>')
ZOOM_OUT = _magnifier('<path d="M72 86 H100" stroke-width="10"/>')
# leaving zoom mode: a big tick on green, "done, back to painting", which a child reads at once
ZOOM_EXIT = '<path d="M56 100 L84 128 L138 68" stroke-width="24"/>'
ARROW_LEFT = '<path d="M112 54 L72 96 L112 138" stroke-width="24"/>'
ARROW_RIGHT = '<path d="M80 54 L120 96 L80 138" stroke-width="24"/>'
# watching a picture being coloured again: a play triangle; making a film of it: a strip of film with a play mark
REPLAY_PLAY = '<path d="M80 60 L134 96 L80 132 Z" fill="#FFFFFF" stroke-width="16"/>'
REPLAY_FILM = ('<rect x="50" y="62" width="92" height="68" rx="10" stroke-width="12"/>'
               '<path d="M50 80 H142 M50 112 H142" stroke-width="8"/>'
               '<path d="M86 86 L108 96 L86 106 Z" fill="#FFFFFF" stroke-width="8"/>')
CLOSE_X = '<path d="M70 70 L122 122 M122 70 L70 122" stroke-width="20"/>'


# ---------------------------------------------------------------------------------------------
# white pieces the game tints


def panel(size=96, radius=32):
    """A white rounded rectangle with a soft edge, for nine-slice panels."""
    inset = 3
    svg = al.svg_doc(size, size, f'<rect x="{inset}" y="{inset}" width="{size - 2 * inset}" height="{size - 2 * inset}" '
                                 f'rx="{radius - inset}" fill="#FFFFFF"/>')
    img = al.render_svg(svg, size, size)
    soft = al.shadow(img, 1.6, 0.22, (0, 0, 0))
    out = al.blank(size, size)
    al.over(out, al.shift(soft, 0, 1))
    al.over(out, img)
    return out


def button_base(size=96, radius=28):
    """A white button with a light grey rim below, for nine-slice buttons."""
    inset, rim = 3, 6
    w = size - 2 * inset
    body = (f'<rect x="{inset}" y="{inset + rim}" width="{w}" height="{w - rim}" rx="{radius - inset}" fill="#D5DAE2"/>'
            f'<rect x="{inset}" y="{inset}" width="{w}" height="{w - rim}" rx="{radius - inset}" fill="#FFFFFF"/>')
    return al.render_svg(al.svg_doc(size, size, body), size, size)


def circle(size=128):
    return al.render_svg(al.svg_doc(size, size, f'<circle cx="{size / 2}" cy="{size / 2}" r="{size / 2 - 1.5}" fill="#FFFFFF"/>'),
                         size, size)


def selection_ring(size=128):
    c = size / 2
    body = (f'<circle cx="{c}" cy="{c}" r="{c - 7}" fill="none" stroke="#000000" stroke-opacity="0.22" stroke-width="14"/>'
            f'<circle cx="{c}" cy="{c}" r="{c - 7}" fill="none" stroke="#FFFFFF" stroke-width="10"/>')
    return al.render_svg(al.svg_doc(size, size, body), size, size)


def brush(dot_diameter, size=ICON):
    """A white ring holding a white dot of the brush's size; the game tints it with the paint."""
    c = size / 2
    r_ring = size * 0.42
    d = dot_diameter
    body = (f'<circle cx="{c}" cy="{c}" r="{r_ring}" fill="none" stroke="#000000" stroke-opacity="0.25" stroke-width="16"/>'
            f'<circle cx="{c}" cy="{c}" r="{r_ring}" fill="none" stroke="#FFFFFF" stroke-width="11"/>'
            f'<circle cx="{c}" cy="{c}" r="{d / 2 + 2.5}" fill="#000000" fill-opacity="0.25"/>'
            f'<circle cx="{c}" cy="{c}" r="{d / 2}" fill="#FFFFFF"/>')
    return al.render_svg(al.svg_doc(size, size, body), size, size)


def tab_marker(w=160, h=40):
    body = (f'<rect x="4" y="8" width="{w - 8}" height="{h - 12}" rx="{(h - 12) / 2}" fill="{darker(YELLOW, 0.22)}"/>'
            f'<rect x="4" y="4" width="{w - 8}" height="{h - 12}" rx="{(h - 12) / 2}" fill="{YELLOW}"/>'
            f'<rect x="18" y="8" width="{w - 36}" height="6" rx="3" fill="#FFFFFF" opacity="0.45"/>')
    return al.render_svg(al.svg_doc(w, h, body), w, h)


def ad_frame(size=96, radius=24, border=6):
    i = border / 2 + 1
    body = (f'<rect x="{i}" y="{i}" width="{size - 2 * i}" height="{size - 2 * i}" rx="{radius}" fill="#FFFFFF" '
            f'stroke="{ORANGE}" stroke-width="{border}"/>')
    return al.render_svg(al.svg_doc(size, size, body), size, size)


def close_button(size=128):
    c = size / 2
    body = (f'<circle cx="{c}" cy="{c}" r="{c - 2}" fill="#FFFFFF"/>'
            f'<circle cx="{c}" cy="{c + 3}" r="{c - 10}" fill="{darker(RED, 0.22)}"/>'
            f'<circle cx="{c}" cy="{c}" r="{c - 10}" fill="{RED}"/>')
    img = al.render_svg(al.svg_doc(size, size, body), size, size)
    al.over(img, _pictogram_layer(CLOSE_X, size, RED))
    return img


# ---------------------------------------------------------------------------------------------
# pictures


def _text(s, size, weight=700, fill="#FFFFFF", stroke=INK, stroke_width=0, anchor="middle", x=0, y=0, extra=""):
    stroke_attr = (f' stroke="{stroke}" stroke-width="{stroke_width}" stroke-linejoin="round" paint-order="stroke"'
                   if stroke_width else "")
    return (f'<text x="{x}" y="{y}" font-family="Fredoka" font-weight="{weight}" font-size="{size}" '
            f'text-anchor="{anchor}" fill="{fill}"{stroke_attr} {extra}>{s}</text>')


LOGO_COLOURS = ["#FF4D6D", "#FF8C42", "#FFC23D", "#2EC27E", "#3D9BFF", "#9B6BFF", "#FF5CB8"]


def logo(w=900, h=240):
    word = "Pintaro"
    spans = "".join(f'<tspan fill="{c}">{ch}</tspan>' for ch, c in zip(word, LOGO_COLOURS))
    text = (f'<text x="0" y="0" font-family="Fredoka" font-weight="700" font-size="200" text-anchor="middle" '
            f'stroke="{INK}" stroke-width="16" stroke-linejoin="round" paint-order="stroke">{spans}</text>')
    shade = (f'<text x="0" y="12" font-family="Fredoka" font-weight="700" font-size="200" text-anchor="middle" '
             f'fill="{INK}" stroke="{INK}" stroke-width="16" stroke-linejoin="round" opacity="0.25">{word}</text>')
    frag = al.fit_fragment(shade + text, w, h, (110, 14, w - 124, h - 28))
    img = al.render_svg(al.svg_doc(w, h, frag), w, h)
    al.over(img, _small_glyph("270F", 130, 6), 10, 60)
    al.over(img, _small_glyph("2728", 80, 4), w - 96, 2)
    return img


# sizes of the game's own icon: the freedesktop hicolor sizes, which also serve the window
APP_ICON_SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512]


def app_icon(size):
    """The game's icon: the logo's pink "P" on a rounded square, with the logo's pencil from 48 px
    up (smaller, it would only be a smudge). Each size is drawn at its own size, not scaled."""
    face = rounded_square("#FFFFFF", size, radius=size * 0.24, inset=size * 0.04)
    letter = (f'<text x="0" y="0" font-family="Fredoka" font-weight="700" font-size="200" text-anchor="middle" '
              f'fill="{LOGO_COLOURS[0]}" stroke="{INK}" stroke-width="18" stroke-linejoin="round" paint-order="stroke">P</text>')
    with_pencil = size >= 48
    box = (size * 0.26, size * 0.14, size * 0.56, size * 0.66) if with_pencil else (size * 0.17, size * 0.12, size * 0.66, size * 0.70)
    img = al.render_svg(al.svg_doc(size, size, face + al.fit_fragment(letter, size, size, box)), size, size)
    if with_pencil:
        g = int(size * 0.42)
        al.over(img, _small_glyph("270F", g, max(2, round(size * 0.02))), int(size * 0.06), int(size * 0.50))
    return img


def _small_glyph(code, size, outline):
    g = al.emoji_image(code, size, size, margin=outline + 2)
    layer = al.blank(size, size)
    al.over(layer, al.halo(g, outline, (1, 1, 1), 0.6))
    al.over(layer, g)
    return layer


def watermark(w=400, h=100):
    body = f'<rect x="2" y="2" width="{w - 4}" height="{h - 4}" rx="{(h - 4) / 2}" fill="#000000" opacity="0.30"/>'
    text = _text("Pintaro", 100, 700, "#FFFFFF", INK, 14)
    frag = al.fit_fragment(text, w, h, (104, 16, w - 134, h - 32))
    img = al.render_svg(al.svg_doc(w, h, body + frag), w, h)
    al.over(img, _small_glyph("270F", 76, 4), 24, 12)
    return img


def no_connection(w=512, h=288):
    body = (f'<ellipse cx="{w / 2}" cy="{h / 2 + 6}" rx="{w * 0.40}" ry="{h * 0.44}" fill="#E4F1FF"/>'
            f'<g fill="none" stroke="#9BB8DA" stroke-width="8" stroke-linecap="round" stroke-dasharray="2 22">'
            f'<path d="M{w * 0.30} {h * 0.80} Q {w * 0.5} {h * 0.95} {w * 0.66} {h * 0.78}"/></g>')
    img = al.render_svg(al.svg_doc(w, h, body), w, h)
    al.over(img, _small_glyph("2601", 250, 6), int(w / 2 - 150), 0)
    al.over(img, _small_glyph("1F50C", 120, 5), int(w / 2 + 70), 150)
    al.over(img, _small_glyph("1F634", 88, 4), int(w / 2 - 44 - 30), 70)
    return img


def consent(size=256):
    body = f'<circle cx="{size / 2}" cy="{size / 2}" r="{size / 2 - 4}" fill="#E5F8EE"/>'
    img = al.render_svg(al.svg_doc(size, size, body), size, size)
    al.over(img, _small_glyph("1F6E1", 190, 6), 33, 28)
    al.over(img, _small_glyph("1F9D2", 120, 6), 68, 100)
    al.over(img, _small_glyph("2764", 70, 5), 170, 18)
    return img


def ad_badge(size=96):
    img = al.render_svg(al.svg_doc(size, size, rounded_square(YELLOW, size)), size, size)
    al.over(img, _glyph_layer("1F4E3", size, (size * 0.2, size * 0.17, size * 0.6, size * 0.6), outline=3))
    return img


def thumb_blank(w=512, h=288):
    """A new page: a soft lilac card with a big plus in a white disc. The game rounds its corners
    (a little more than it is rounded here) and draws its rim, the same as on every other card."""
    cx, cy, r, arm = w / 2, h / 2, h * 0.32, h * 0.17
    rng = np.random.RandomState(3)
    dots = "".join(f'<circle cx="{rng.uniform(0, w):.1f}" cy="{rng.uniform(0, h):.1f}" r="{rng.uniform(4, 9):.1f}" '
                   f'fill="{c}" opacity="0.55"/>' for c in ["#FFFFFF", "#D9C8FF", "#FFD6E6", "#C8E6FF"] * 5)
    ground = (f'<clipPath id="page"><rect width="{w}" height="{h}" rx="20"/></clipPath>'
              f'<g clip-path="url(#page)"><rect width="{w}" height="{h}" fill="#EFE6FF"/>{dots}</g>')
    disc = f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="#FFFFFF"/>'
    plus = (f'<path d="M{cx - arm} {cy} H{cx + arm} M{cx} {cy - arm} V{cy + arm}" stroke="{PURPLE}" '
            f'stroke-width="{h * 0.085:.1f}" stroke-linecap="round" fill="none"/>')
    out = al.render_svg(al.svg_doc(w, h, ground), w, h)
    shade = al.render_svg(al.svg_doc(w, h, f'<circle cx="{cx}" cy="{cy + 5}" r="{r}" fill="#7A5BC7"/>'), w, h)
    al.over(out, al.shadow(shade, 6, 0.35, (0.35, 0.25, 0.6)))
    al.over(out, al.render_svg(al.svg_doc(w, h, disc + plus), w, h))
    return out


def background_main(w=1920, h=1080, seed=7):
    """Soft pastel blobs and a sprinkle of confetti on a warm cream ground."""
    rng = np.random.RandomState(seed)
    blobs = ["#FFE1EA", "#DDF0FF", "#E3F8DA", "#FFF1C2", "#ECE3FF", "#D9F7F3"]
    confetti = ["#FFB3C7", "#9AD0FF", "#A8E6A1", "#FFD98A", "#C9B6FF", "#8FE3D8"]
    parts = [f'<rect width="{w}" height="{h}" fill="#FFF8EE"/>']
    for i in range(20):
        cx, cy = rng.uniform(-100, w + 100), rng.uniform(-100, h + 100)
        rx = rng.uniform(130, 300)
        ry = rx * rng.uniform(0.7, 1.0)
        rot = rng.uniform(0, 180)
        parts.append(f'<ellipse cx="{cx:.1f}" cy="{cy:.1f}" rx="{rx:.1f}" ry="{ry:.1f}" '
                     f'transform="rotate({rot:.1f} {cx:.1f} {cy:.1f})" fill="{blobs[i % len(blobs)]}" opacity="0.9"/>')
    for i in range(90):
        x, y = rng.uniform(0, w), rng.uniform(0, h)
        c = confetti[rng.randint(len(confetti))]
        kind = rng.randint(3)
        rot = rng.uniform(0, 180)
        if kind == 0:
            parts.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{rng.uniform(6, 13):.1f}" fill="{c}" opacity="0.75"/>')
        elif kind == 1:
            lw, lh = rng.uniform(22, 34), rng.uniform(9, 12)
            parts.append(f'<rect x="{x - lw / 2:.1f}" y="{y - lh / 2:.1f}" width="{lw:.1f}" height="{lh:.1f}" rx="{lh / 2:.1f}" '
                         f'transform="rotate({rot:.1f} {x:.1f} {y:.1f})" fill="{c}" opacity="0.75"/>')
        else:
            r = rng.uniform(12, 20)
            pts = " ".join(f"{x + (r if k % 2 == 0 else r * 0.5) * np.cos(np.pi * k / 5 - np.pi / 2 + rot):.1f},"
                           f"{y + (r if k % 2 == 0 else r * 0.5) * np.sin(np.pi * k / 5 - np.pi / 2 + rot):.1f}"
                           for k in range(10))
            parts.append(f'<polygon points="{pts}" fill="{c}" opacity="0.75" stroke="{c}" stroke-width="4" stroke-linejoin="round"/>')
    return al.render_svg(al.svg_doc(w, h, "".join(parts)), w, h)


# ---------------------------------------------------------------------------------------------
# the whole set


def icons():
    """File name (without .png) -> picture."""
    out = {}
    tools = [("pencil", "270F", ORANGE), ("marker", "marker", PINK), ("bucket", "1FAA3", BLUE), ("sticker", "2B50", PURPLE)]
    for name, code, colour in tools:
        out[f"tool_{name}_on"] = icon(colour, glyph=code, selected=True)
        out[f"tool_{name}_off"] = icon(lighter(colour, 0.40), glyph=code, glyph_scale=0.92)
    out["undo_on"] = icon(GREEN, pictogram=UNDO)
    out["undo_off"] = icon(GREEN, pictogram=UNDO, disabled=True)
    out["redo_on"] = icon(GREEN, pictogram=REDO)
    out["redo_off"] = icon(GREEN, pictogram=REDO, disabled=True)
    for px, dot in ((8, 30), (16, 58), (24, 88)):
        out[f"brush_{px}"] = brush(dot)
    out["sound_on"] = icon(TEAL, glyph="1F50A")
    out["sound_off"] = icon(lighter(TEAL, 0.35), glyph="1F507")
    out["save"] = icon(YELLOW, glyph="1F4F7")
    out["save_off"] = icon(YELLOW, glyph="1F4F7", disabled=True)
    out["home"] = icon(BLUE, glyph="1F3E0")
    out["clear"] = icon(RED, glyph="1F5D1")
    out["theme"] = icon(PURPLE, glyph="1F3A8")
    out["print"] = icon(GREEN, glyph="1F5A8")
    out["print_off"] = icon(GREEN, glyph="1F5A8", disabled=True)
    out["replay_play"] = icon(PINK, pictogram=REPLAY_PLAY)
    out["replay_play_off"] = icon(PINK, pictogram=REPLAY_PLAY, disabled=True)
    out["replay_film"] = icon(PURPLE, pictogram=REPLAY_FILM)
    out["replay_film_off"] = icon(PURPLE, pictogram=REPLAY_FILM, disabled=True)
    out["zoom_in"] = icon(TEAL, pictogram=ZOOM_IN)
    out["zoom_out"] = icon(TEAL, pictogram=ZOOM_OUT)
    out["zoom_exit"] = icon(GREEN, pictogram=ZOOM_EXIT)
    out["arrow_left"] = icon(ORANGE, pictogram=ARROW_LEFT)
    out["arrow_right"] = icon(ORANGE, pictogram=ARROW_RIGHT)
    out["tab_coloring"] = icon(ORANGE, glyph="1F58D")
    out["tab_painting"] = icon(BLUE, glyph="1F58C")
    out["tab_games"] = icon(GREEN, glyph="1F3AE")
    out["tab_marker"] = tab_marker()
    out["no_connection"] = no_connection()
    out["watermark"] = watermark()
    out["panel"] = panel()
    out["button"] = button_base()
    out["circle"] = circle()
    out["selection_ring"] = selection_ring()
    out["consent"] = consent()
    out["ad_frame"] = ad_frame()
    out["ad_badge"] = ad_badge()
    out["close"] = close_button()
    out["logo"] = logo()
    out["background_main"] = background_main()
    out["thumb_blank"] = thumb_blank()
    return out


# emojis used above, for the credits
ICON_EMOJIS = ["270F", "1FAA3", "2B50", "1F50A", "1F507", "1F4F7", "1F3E0", "1F5D1", "1F3A8", "1F58D", "1F58C",
               "1F3AE", "2601", "1F50C", "1F634", "1F6E1", "1F9D2", "2764", "1F4E3", "2728", "1F5A8"]

GAMES = [
    dict(file="tux_paint", title="Tux Paint", link="https://tuxpaint.org/", colour=ORANGE, glyph="1F427", extra="1F58C"),
    dict(file="gcompris", title="GCompris", link="https://gcompris.net/", colour=GREEN, glyph="1F9EE"),
    dict(file="supertuxkart", title="SuperTuxKart", link="https://supertuxkart.net/", colour=RED, glyph="1F3CE"),
    dict(file="scratch", title="Scratch", link="https://scratch.mit.edu/", colour=PURPLE, glyph="1F9E9"),
    dict(file="ktuberling", title="KTuberling", link="https://apps.kde.org/ktuberling/", colour=YELLOW, glyph="1F954"),
]


def game_icon(g, size=256):
    img = icon(g["colour"], glyph=g["glyph"], size=size, square=True, glyph_scale=1.15)
    if g.get("extra"):
        al.over(img, _small_glyph(g["extra"], 96, 5), size - 112, size - 118)
    return img
