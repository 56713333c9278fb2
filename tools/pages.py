"""Colouring pages: OpenMoji figures turned into bold, closed black outlines on transparency.

The black line drawings alone leave many shapes open (a cat's cheek line stops short of its ear),
so the outline of a figure is made from two things: the borders between the differently coloured
areas of the colour emoji, and its line drawing with thicker strokes. Every area that has its own
colour in the emoji becomes a closed area on the page."""

import re

import cv2
import numpy as np

import assetlib as al

SUPERSAMPLE = 2


def _disk(diameter: float):
    d = max(1, int(round(diameter)))
    if d % 2 == 0:
        d += 1
    return cv2.getStructuringElement(cv2.MORPH_ELLIPSE, (d, d))


def _colour_edges(rgba: np.ndarray) -> np.ndarray:
    """Pixels where the colour area changes (including to and from nothing)."""
    u = al.to_u8(rgba).astype(np.uint32)
    key = (u[:, :, 0] << 24) | (u[:, :, 1] << 16) | (u[:, :, 2] << 8) | u[:, :, 3]
    key[u[:, :, 3] < 128] = 0
    e = np.zeros(key.shape, bool)
    d = key[:, 1:] != key[:, :-1]
    e[:, 1:] |= d
    e[:, :-1] |= d
    d = key[1:, :] != key[:-1, :]
    e[1:, :] |= d
    e[:-1, :] |= d
    return e


def outside_of(mask: np.ndarray) -> np.ndarray:
    """Transparent pixels 4-connected to the border of the picture."""
    free = (~mask).astype(np.uint8)
    n, lab = cv2.connectedComponents(free, connectivity=4)
    keep = np.zeros(n, bool)
    keep[np.unique(np.concatenate([lab[0], lab[-1], lab[:, 0], lab[:, -1]]))] = True
    keep[0] = False  # label 0 is the ink
    return keep[lab]


def figure(code: str, ppu: float, line_px: float):
    """Renders one emoji as an outline at `ppu` pixels per emoji unit. Returns (mask, shape, fills):
    the outline pixels, the figure's whole shape (outline plus everything it encloses) and the
    areas its line drawing paints solid black (eyes, tyres)."""
    x0, y0, x1, y1 = al.emoji_extent(code)
    pad = (line_px / 2 + 3) / ppu
    vx, vy = x0 - pad, y0 - pad
    w = int(np.ceil((x1 - x0 + 2 * pad) * ppu))
    h = int(np.ceil((y1 - y0 + 2 * pad) * ppu))
    vb = (vx, vy, w / ppu, h / ppu)
    colour_xml, line_xml = al.emoji_layers(code, line_px / ppu / 2)
    colour = al.render_svg(al.svg_doc(w, h, colour_xml, vb, 'shape-rendering="crispEdges"'), w, h)
    lines = al.render_svg(al.svg_doc(w, h, line_xml, vb), w, h)
    edges = cv2.dilate(_colour_edges(colour).astype(np.uint8), _disk(line_px - 1)) > 0
    mask = edges | ((lines[:, :, 3] >= 0.5) & (lines[:, :, :3].mean(axis=2) < 0.5))
    fills_xml = re.sub(r'stroke="[^"]*"', 'stroke="none"', line_xml)
    fills = al.render_svg(al.svg_doc(w, h, fills_xml, vb), w, h)[:, :, 3] >= 0.5
    return mask, ~outside_of(mask), fills


def _placed(code, box, line_px, anchor="center"):
    """The figure scaled to fit box (x, y, w, h); returns (mask, shape, fills, x, y)."""
    x0, y0, x1, y1 = al.emoji_extent(code)
    bx, by, bw, bh = box
    ppu = min((bw - line_px) / (x1 - x0), (bh - line_px) / (y1 - y0))
    mask, shape, fills = figure(code, ppu, line_px)
    ys, xs = np.nonzero(mask)
    cx0, cx1, cy0, cy1 = xs.min(), xs.max() + 1, ys.min(), ys.max() + 1
    x = int(round(bx + (bw - (cx1 - cx0)) / 2 - cx0))
    if anchor == "bottom":
        y = int(round(by + bh - cy1))
    else:
        y = int(round(by + (bh - (cy1 - cy0)) / 2 - cy0))
    return mask, shape, fills, x, y


def _paste(page, solids, mask, shape, fills, x, y):
    """Puts a figure in front of what is already on the page."""
    H, W = page.shape
    h, w = mask.shape
    assert x >= 0 and y >= 0 and x + w <= W and y + h <= H, "a figure does not fit on its page"
    page[y:y + h, x:x + w][shape] = mask[shape]
    solids[y:y + h, x:x + w][shape] = fills[shape]


def _lines_mask(w, h, body, line_px, scale, s, ox, oy):
    """Our own lines (ground, water, stars), given in layout units and drawn at s page pixels per
    unit from (ox, oy), `scale` times larger; they keep the page's line width whatever s is."""
    g = (f'<g transform="translate({ox:.3f} {oy:.3f}) scale({s:.6f})"><g fill="none" stroke="#000" '
         f'stroke-width="{line_px / s:.4f}" stroke-linecap="round" stroke-linejoin="round">{body}</g></g>')
    return al.render_svg(al.svg_doc(w * scale, h * scale, g, view_box=(0, 0, w, h)), w * scale, h * scale)[:, :, 3] >= 0.5


def band(x0, x1, y, amp, periods, phase=0.0, depth=64.0, below=True, steps=64):
    """A strip of ground (below=True) or sky with one gentle wavy edge at height y, running from x0
    to x1 with rounded ends. It is closed all round, so it is an area of its own to colour, and its
    wavy edge still closes the gaps between the figures standing on it (between a pig's legs)."""
    r = min(24.0, depth / 3)
    pts = []
    for i in range(steps + 1):
        x = x0 + r + (x1 - x0 - 2 * r) * i / steps
        pts.append((x, y + amp * np.sin(2 * np.pi * periods * i / steps + phase)))
    (xs, ys), (xe, ye) = pts[0], pts[-1]
    arc = f"A{r:.1f} {r:.1f} 0 0 1"
    if below:
        yb = y + depth
        d = (f"M{xs:.1f} {ys:.1f} " + " ".join(f"L{x:.1f} {yy:.1f}" for x, yy in pts[1:])
             + f" {arc} {x1:.1f} {ye + r:.1f} L{x1:.1f} {yb - r:.1f} {arc} {x1 - r:.1f} {yb:.1f}"
             f" L{x0 + r:.1f} {yb:.1f} {arc} {x0:.1f} {yb - r:.1f} L{x0:.1f} {ys + r:.1f} {arc} {xs:.1f} {ys:.1f} Z")
    else:
        yt = y - depth
        d = (f"M{x0 + r:.1f} {yt:.1f} L{x1 - r:.1f} {yt:.1f} {arc} {x1:.1f} {yt + r:.1f} L{x1:.1f} {ye - r:.1f}"
             f" {arc} {xe:.1f} {ye:.1f} " + " ".join(f"L{x:.1f} {yy:.1f}" for x, yy in reversed(pts[:-1]))
             + f" {arc} {x0:.1f} {ys - r:.1f} L{x0:.1f} {yt + r:.1f} {arc} {x0 + r:.1f} {yt:.1f} Z")
    return f'<path d="{d}"/>'


def star(cx, cy, r, rot=0.0):
    pts = []
    for i in range(10):
        rr = r if i % 2 == 0 else r * 0.48
        a = rot + np.pi * i / 5 - np.pi / 2
        pts.append(f"{cx + rr * np.cos(a):.1f},{cy + rr * np.sin(a):.1f}")
    return '<polygon points="' + " ".join(pts) + '"/>'


def sun(cx, cy, r, rays=8):
    parts = [f'<circle cx="{cx}" cy="{cy}" r="{r}"/>']
    for i in range(rays):
        a = 2 * np.pi * i / rays + np.pi / rays
        c, s = np.cos(a), np.sin(a)
        parts.append(f'<line x1="{cx + r * 1.4 * c:.1f}" y1="{cy + r * 1.4 * s:.1f}" '
                     f'x2="{cx + r * 1.8 * c:.1f}" y2="{cy + r * 1.8 * s:.1f}"/>')
    return "".join(parts)


def cloud(cx, cy, s):
    """A little cloud with a flat bottom, about 3.2 s wide and 1.2 s tall."""
    p = [(cx - 1.6 * s, cy + 0.5 * s), (cx - 1.0 * s, cy - 0.15 * s), (cx + 0.25 * s, cy - 0.45 * s),
         (cx + 1.2 * s, cy - 0.05 * s), (cx + 1.6 * s, cy + 0.5 * s)]
    radii = [0.45 * s, 0.7 * s, 0.55 * s, 0.4 * s]
    d = f"M{p[0][0]:.1f} {p[0][1]:.1f}"
    for (x, y), r in zip(p[1:], radii):
        d += f" A{r:.1f} {r:.1f} 0 0 1 {x:.1f} {y:.1f}"
    return f'<path d="{d} Z"/>'


def restroke(ink: np.ndarray, solids: np.ndarray, line_px: float) -> np.ndarray:
    """Redraws the ink as lines of one even width. Where the colour areas and the line drawing
    of an emoji run side by side they would leave a double line with a sliver between them;
    closing merges those, and redrawing along the centre line brings them back to one line.
    What the drawing paints solid (eyes, tyres) stays solid."""
    # Anything at the edge of the picture is continued past it first, so that thinning, which
    # shortens line ends, cannot pull a line back from the edge and open a gap there.
    pad = int(line_px * 2)
    ink = cv2.copyMakeBorder(ink.astype(np.uint8), pad, pad, pad, pad, cv2.BORDER_REPLICATE)
    closed = cv2.morphologyEx(ink, cv2.MORPH_CLOSE, _disk(line_px))
    skeleton = cv2.ximgproc.thinning(closed * 255) > 0
    lines = cv2.dilate(skeleton.astype(np.uint8), _disk(line_px)) > 0
    return lines[pad:-pad, pad:-pad] | solids


def clean(page: np.ndarray, line_px: float) -> np.ndarray:
    """Turns dots and slivers too small to colour into ink."""
    free = (~page).astype(np.uint8)
    n, lab = cv2.connectedComponents(free, connectivity=4)
    areas = np.bincount(lab.ravel(), minlength=n)
    eroded = cv2.erode(free, _disk(max(5, line_px * 0.6)))
    survivors = np.bincount(lab[eroded > 0].ravel(), minlength=n)
    min_area = max(120, (line_px * 1.6) ** 2)
    bad = (areas < min_area) | (survivors == 0)
    bad[0] = False  # label 0 is the ink itself
    page = page | (bad[lab] & (free == 1))
    return page


# On the paint screen the page fills the window, but the colour bar covers its bottom fifth and the
# tools its right fifth, and the saved picture is the top-left part that stays visible. Everything
# drawn therefore stays in that part, with some clear space inside its edges.
VISIBLE = 0.8
MARGIN = 0.035
MIN_MARGIN = 0.03  # what the build accepts, a little less than aimed for
OVERHANG = 16  # how far a ground or sky strip reaches past the outermost figure, in layout units
BAND_DEPTH = 64


def drawing_box(w, h):
    """Where a w x h page's drawing goes: (x, y, width, height) in page pixels from the top left."""
    mx, my = MARGIN * w, MARGIN * h
    return mx, my, VISIBLE * w - 2 * mx, VISIBLE * h - 2 * my


def ink_box(page: np.ndarray):
    """(x0, y0, x1, y1) of the ink, ends exclusive."""
    ys, xs = np.nonzero(page)
    return int(xs.min()), int(ys.min()), int(xs.max()) + 1, int(ys.max()) + 1


def outside_drawing_area(page: np.ndarray):
    """Why the ink is not where the paint screen shows it (None when it is)."""
    h, w = page.shape
    x0, y0, x1, y1 = ink_box(page)
    lo_x, lo_y = MIN_MARGIN * w, MIN_MARGIN * h
    hi_x, hi_y = (VISIBLE - MIN_MARGIN) * w, (VISIBLE - MIN_MARGIN) * h
    if x0 < lo_x or y0 < lo_y or x1 > hi_x or y1 > hi_y:
        return (f"ink spans x {x0}..{x1}, y {y0}..{y1}; it must stay within x {lo_x:.0f}..{hi_x:.0f}, "
                f"y {lo_y:.0f}..{hi_y:.0f}")
    return None


def _figure_extent(code, box, anchor):
    """Where a figure lands in its box, in the box's units (before line width)."""
    x0, y0, x1, y1 = al.emoji_extent(code)
    bx, by, bw, bh = box
    k = min(bw / (x1 - x0), bh / (y1 - y0))
    fw, fh = k * (x1 - x0), k * (y1 - y0)
    left = bx + (bw - fw) / 2
    top = by + bh - fh if anchor == "bottom" else by + (bh - fh) / 2
    return left, top, left + fw, top + fh


def _drawn_extent(body, w, h):
    """The extent of our own lines in layout units, found by drawing them thin."""
    if not body:
        return None
    g = f'<g fill="none" stroke="#000" stroke-width="1">{body}</g>'
    a = al.render_svg(al.svg_doc(3 * w, 3 * h, g, view_box=(-w, -h, 3 * w, 3 * h)), 3 * w, 3 * h)[:, :, 3]
    x0, y0, x1, y1 = al.alpha_bbox(a, 0.5)
    return x0 - w + 0.5, y0 - h + 0.5, x1 - w - 0.5, y1 - h - 0.5


def _union(boxes):
    boxes = [b for b in boxes if b is not None]
    return (min(b[0] for b in boxes), min(b[1] for b in boxes), max(b[2] for b in boxes), max(b[3] for b in boxes))


def layout(recipe):
    """The page's figures and lines in the units its recipe is written in (its layout), and the
    extent of all of it there: ([(code, box, anchor)], lines, (x0, y0, x1, y1))."""
    w, h = recipe.get("size", (W, H))
    figures = [(f[0], f[1], f[2] if len(f) > 2 else "center") for f in recipe["figures"]]
    decor = recipe.get("lines", "")
    spread = _union([_figure_extent(*f) for f in figures] + [_drawn_extent(decor, w, h)])
    lines = decor
    for kind, y, amp, periods, phase in recipe.get("bands", []):
        lines += band(spread[0] - OVERHANG, spread[2] + OVERHANG, y, amp, periods, phase,
                      BAND_DEPTH, below=(kind == "ground"))
    return figures, lines, _union([spread, _drawn_extent(lines, w, h)])


SLACK = 64  # page pixels drawn around the page while measuring, so a trial drawing may overshoot it


def _draw(w, h, line_px, figures, lines, s, ox, oy):
    """The layout drawn at s pixels per layout unit from (ox, oy), on the page with SLACK pixels
    more on every side."""
    ss = SUPERSAMPLE
    w, h, ox, oy = w + 2 * SLACK, h + 2 * SLACK, ox + SLACK, oy + SLACK
    page = np.zeros((h * ss, w * ss), bool)
    solids = np.zeros_like(page)
    if lines:
        page |= _lines_mask(w, h, lines, line_px, ss, s, ox, oy)
    for code, (bx, by, bw, bh), anchor in figures:
        box = [(ox + s * bx) * ss, (oy + s * by) * ss, s * bw * ss, s * bh * ss]
        _paste(page, solids, *_placed(code, box, line_px * ss, anchor))
    page = restroke(page, solids, line_px * ss)
    page = cv2.resize(page.astype(np.float32), (w, h), interpolation=cv2.INTER_AREA) >= 0.5
    return clean(page, line_px)


def compose(recipe) -> np.ndarray:
    """Draws a page as large as it fits in its drawing box, keeping its proportions, and centres it
    there. Lines keep their width whatever the scale, and a figure's lines do not reach quite as
    far as its emoji, so the drawing is measured and redrawn at a corrected scale until it fits
    snugly."""
    w, h = recipe.get("size", (W, H))
    line_px = recipe.get("line", 10)
    figures, lines, (fx0, fy0, fx1, fy1) = layout(recipe)
    bx, by, bw, bh = drawing_box(w, h)
    s = min((bw - line_px) / (fx1 - fx0), (bh - line_px) / (fy1 - fy0))
    gx, gy = (fx0 + fx1) / 2, (fy0 + fy1) / 2  # the layout point that goes to the box's centre
    best = None
    for _ in range(6):
        ox, oy = bx + bw / 2 - s * gx, by + bh / 2 - s * gy
        page = _draw(w, h, line_px, figures, lines, s, ox, oy)
        x0, y0, x1, y1 = (v - SLACK for v in ink_box(page))
        gx, gy = ((x0 + x1) / 2 - ox) / s, ((y0 + y1) / 2 - oy) / s
        room = min((bw - line_px) / (x1 - x0 - line_px), (bh - line_px) / (y1 - y0 - line_px))
        if x1 - x0 <= bw and y1 - y0 <= bh:
            if best is None or s > best[0]:
                best = (s, page, (x0, y0, x1, y1))
            if room < 1.015:
                break
            s *= room
        else:
            s *= room * 0.995
    assert best is not None, f"page {recipe['name']} does not fit in its drawing box"
    _, page, (x0, y0, x1, y1) = best
    # centred to the whole pixel, and the slack cut off
    dx = int(round(bx + (bw - (x1 - x0)) / 2 - x0))
    dy = int(round(by + (bh - (y1 - y0)) / 2 - y0))
    return page[SLACK - dy:SLACK - dy + h, SLACK - dx:SLACK - dx + w]


# An emoji's inner lines often stop a little short of the outline they lead to (the line between a
# butterfly's upper and lower wing ends before the body), so one bucket tap fills what a child sees
# as two areas. A line end that comes this close to other ink, measured in line widths from the end
# of its centre line, is carried on to that ink when doing so parts an area of the figure into two
# that are both big enough to colour. The background is never parted: a pocket of sky between two
# figures is still sky to a child.
GAP_REACH = 4.0
MIN_PART = 1200


def _areas(page):
    return cv2.connectedComponents((~page).astype(np.uint8), connectivity=4)


def _line_ends(page, line_px):
    """(y, x) of the ends of the ink's lines, in a fixed order. The centre of a solid spot (an eye)
    is no line end: a spot stands for itself and is never carried on to its neighbours."""
    skeleton = cv2.ximgproc.thinning(page.astype(np.uint8) * 255) > 0
    neighbours = cv2.filter2D(skeleton.astype(np.uint8), -1, np.ones((3, 3), np.uint8), borderType=cv2.BORDER_CONSTANT)
    depth = cv2.distanceTransform(page.astype(np.uint8), cv2.DIST_L2, 5)
    return [tuple(p) for p in np.argwhere(skeleton & (neighbours == 2) & (depth <= 0.75 * line_px))]


def _along_ink(ink, y, x, limit):
    """Steps from (y, x) to the ink pixels of `ink` along the ink itself (8-connected), up to
    `limit` steps; -1 where the ink does not lead within them."""
    steps = np.full(ink.shape, -1, np.int32)
    reached = np.zeros(ink.shape, np.uint8)
    reached[y, x] = 1
    steps[y, x] = 0
    ink8 = ink.astype(np.uint8)
    grow = np.ones((3, 3), np.uint8)
    for step in range(1, limit + 1):
        new = cv2.dilate(reached, grow) & ink8 & (1 - reached)
        if not new.any():
            break
        steps[new > 0] = step
        reached |= new
    return steps


def _nearest_other_ink(page, y, x, reach):
    """The nearest ink pixel within reach of the line end (y, x) that is not the same line near by:
    ink that the line does not lead to, or only by a way several times longer than the gap (the far
    side of a bend, or another line). None when there is none."""
    H, W = page.shape
    r = int(np.ceil(reach)) + 1
    limit = 5 * r
    y0, y1, x0, x1 = max(0, y - limit), min(H, y + limit + 1), max(0, x - limit), min(W, x + limit + 1)
    ink = page[y0:y1, x0:x1]
    steps = _along_ink(ink, y - y0, x - x0, limit)
    oy, ox = np.nonzero(ink)
    d = np.hypot(oy + y0 - y, ox + x0 - x)
    walk = steps[oy, ox]
    other = (d <= reach) & ((walk < 0) | (walk > 3 * d + 2 * r))
    if not other.any():
        return None
    i = int(np.flatnonzero(other)[np.argmin(d[other])])
    return int(oy[i] + y0), int(ox[i] + x0), float(d[i])


def _bridge(page, a, b, line_px):
    """A line of the page's width from a to b (both (y, x)), as a mask."""
    centre = np.zeros(page.shape, np.uint8)
    cv2.line(centre, (a[1], a[0]), (b[1], b[0]), 1, 1)
    return cv2.dilate(centre, _disk(line_px)) > 0


def _keeps_areas_apart(page, without, bridge):
    """True when `bridge`, part of `page`, is what parts two colourable areas of a figure: in
    `without` (the page without it) they are one. A bridge at the background parts nothing."""
    _, lab = _areas(page)
    _, merged = _areas(without)
    sizes = np.bincount(lab.ravel())
    ring = (cv2.dilate(bridge.astype(np.uint8), np.ones((5, 5), np.uint8)) > 0) & ~page
    touched = [int(p) for p in np.unique(lab[ring]) if p > 0 and sizes[p] >= MIN_PART]
    if lab[0, 0] in touched:
        return False
    joined = {}
    for p in touched:
        ys, xs = np.nonzero(lab == p)
        joined.setdefault(int(merged[ys[0], xs[0]]), []).append(p)
    return any(len(v) >= 2 and k != merged[0, 0] for k, v in joined.items())


def close_gaps(page: np.ndarray, line_px: float):
    """Carries line ends over the short gaps that join areas a child sees as separate. Every line
    end that nearly meets other ink is bridged at first; then, longest first, each bridge that does
    not keep two colourable areas apart is taken away again (one of two ends facing each other,
    a bridge across an area that another one already closes). Returns the page and the bridges
    kept, as ((x0, y0), (x1, y1)) in page pixels."""
    reach = GAP_REACH * line_px
    bridges = []
    for y, x in _line_ends(page, line_px):
        hit = _nearest_other_ink(page, y, x, reach)
        if hit is not None:
            bridges.append((hit[2], (int(y), int(x)), (hit[0], hit[1])))
    bridges.sort(reverse=True)
    masks = [_bridge(page, a, b, line_px) for _, a, b in bridges]
    kept = list(range(len(bridges)))
    for i in range(len(bridges)):
        others = page.copy()
        for k in kept:
            if k != i:
                others |= masks[k]
        if not _keeps_areas_apart(others | masks[i], others, masks[i] & ~others):
            kept.remove(i)
    for k in kept:
        page = page | masks[k]
    return page, [((bridges[k][1][1], bridges[k][1][0]), (bridges[k][2][1], bridges[k][2][0])) for k in sorted(kept, reverse=True)]


def inner_regions(page: np.ndarray) -> int:
    """How many separate transparent areas are left after a bucket fill of the background: every
    4-connected transparent area but the tapped one. The game's texture rows run bottom-up, so both
    left corners must be background."""
    free = (~page).astype(np.uint8)
    assert free[0, 0] and free[-1, 0], "the left corners of a page must be background"
    n, _ = cv2.connectedComponents(free, connectivity=4)
    return n - 2  # label 0 is the ink, and one area is the tapped background


def to_rgba(page: np.ndarray) -> np.ndarray:
    out = np.zeros(page.shape + (4,), np.uint8)
    out[page, 3] = 255
    return out


# Recipes are written in layout units: a page of W x H (or its own size) before it is fitted into
# its drawing box. Boxes are (x, y, width, height); a figure fits its box keeping its proportions.
# "bands" are strips of ground or sky: (kind, height of the wavy edge, its amplitude, waves, phase).
W, H = 1024, 576
FULL = (30, 26, W - 60, H - 52)

PAGES = [
    # one big figure
    dict(name="fox", figures=[("1F98A", FULL)]),
    dict(name="lion", figures=[("1F981", FULL)]),
    dict(name="unicorn", figures=[("1F984", FULL)]),
    dict(name="turtle", figures=[("1F422", FULL)]),
    dict(name="tropical_fish", figures=[("1F420", FULL)]),
    dict(name="butterfly", figures=[("1F98B", FULL)]),
    dict(name="octopus", figures=[("1F419", FULL)]),
    dict(name="teddy_bear", figures=[("1F9F8", FULL)]),
    dict(name="tiger", figures=[("1F42F", FULL)]),
    dict(name="parrot", figures=[("1F99C", FULL)]),
    dict(name="steam_train", figures=[("1F682", FULL)]),
    dict(name="rocket", figures=[("1F680", FULL)]),
    dict(name="tractor", figures=[("1F69C", FULL)]),
    dict(name="fire_engine", figures=[("1F692", FULL)]),
    dict(name="helicopter", figures=[("1F681", FULL)]),
    dict(name="cupcake", figures=[("1F9C1", FULL)]),
    dict(name="birthday_cake", figures=[("1F382", FULL)]),
    dict(name="ice_cream", figures=[("1F366", FULL)]),
    # a hair thinner, or its seeds run shut at this size
    dict(name="strawberry", line=9, figures=[("1F353", FULL)]),
    dict(name="sunflower", figures=[("1F33B", FULL)]),
    dict(name="mushroom", figures=[("1F344", FULL)]),
    dict(name="rainbow", figures=[("1F308", FULL)]),
    # the towers' windows are marks inside a tower, not borders that part it
    dict(name="castle", marks_left_open=True, figures=[("1F3F0", FULL)]),
    dict(name="dragon", figures=[("1F432", FULL)]),
    # the smile is a mark on the face, not a border of the beard
    dict(name="wizard", marks_left_open=True, figures=[("1F9D9", FULL)]),
    dict(name="fairy", figures=[("1F9DA", FULL)]),
    dict(name="robot", figures=[("1F916", FULL)]),
    dict(name="bus", figures=[("1F68C", FULL)]),
    # small scenes
    dict(name="farm", line=8, bands=[("ground", 510, 8, 1.5, 0.0)], lines=sun(120, 110, 52) + cloud(640, 95, 58),
         figures=[("1F416", (20, 190, 380, 330), "bottom"), ("1F411", (370, 110, 400, 410), "bottom"),
                  ("1F425", (770, 250, 230, 270), "bottom")]),
    dict(name="under_the_sea", line=8, bands=[("sky", 60, 9, 3.0, 0.0), ("ground", 526, 7, 1.0, 1.0)],
         figures=[("1F42C", (20, 90, 440, 340)), ("1F41A", (480, 310, 170, 220), "bottom"),
                  ("1F980", (660, 250, 340, 282), "bottom")]),
    dict(name="dinosaurs", line=8, bands=[("ground", 515, 8, 1.0, 0.0)],
         figures=[("1F30B", (16, 120, 300, 400), "bottom"), ("1F995", (300, 70, 420, 450), "bottom"),
                  ("1F996", (700, 90, 310, 430), "bottom")]),
    dict(name="garden", line=8, bands=[("ground", 515, 8, 2.0, 0.0)], lines=cloud(500, 100, 55),
         figures=[("1F337", (20, 40, 280, 480), "bottom"), ("1F40C", (290, 200, 420, 320), "bottom"),
                  ("1F338", (700, 50, 300, 470), "bottom")]),
    dict(name="ladybird_meadow", line=8, bands=[("ground", 520, 7, 1.5, 1.0)],
         figures=[("1F340", (20, 60, 280, 465), "bottom"), ("1F41E", (300, 90, 420, 400)),
                  ("1F33C", (720, 40, 290, 485), "bottom")]),
    dict(name="space", line=8, lines=star(470, 80, 40, 0.2) + star(560, 490, 34, -0.3) + star(80, 500, 36, 0.1),
         figures=[("1F6F8", (20, 30, 420, 330)), ("1FA90", (590, 20, 420, 360)), ("1F319", (200, 300, 280, 260))]),
    dict(name="night_owl", line=8, lines=star(120, 110, 40, 0.1) + star(300, 60, 28, 0.5) + star(880, 420, 36, -0.2),
         figures=[("1F319", (40, 220, 300, 330)), ("1F989", (360, 20, 330, 536)), ("2601", (700, 40, 310, 250))]),
    dict(name="snowman", line=8, bands=[("ground", 515, 6, 1.0, 0.0)],
         figures=[("1F332", (20, 70, 280, 450), "bottom"), ("26C4", (300, 20, 420, 500), "bottom"),
                  ("1F332", (720, 110, 280, 410), "bottom")]),
    dict(name="little_town", line=8, bands=[("ground", 520, 0, 1.0, 0.0)], lines=cloud(850, 140, 52),
         figures=[("1F3E0", (20, 60, 420, 464), "bottom"), ("1F333", (420, 40, 280, 484), "bottom"),
                  ("1F697", (680, 300, 330, 224), "bottom")]),
    dict(name="safari", line=8, bands=[("ground", 515, 9, 1.0, 2.0)], lines=sun(480, 64, 30),
         figures=[("1F334", (10, 50, 270, 470), "bottom"), ("1F418", (250, 130, 470, 390), "bottom"),
                  ("1F992", (720, 20, 290, 500), "bottom")]),
    dict(name="sweet_treats", line=8,
         figures=[("1F369", (20, 130, 320, 320)), ("1F370", (350, 120, 330, 340)), ("1F368", (690, 80, 320, 420))]),
    # other page shapes
    dict(name="cat_and_dog", size=(800, 600), line=8, bands=[("ground", 530, 6, 1.0, 0.0)], lines=sun(140, 110, 50),
         figures=[("1F408", (16, 200, 380, 334), "bottom"), ("1F415", (390, 120, 396, 414), "bottom")]),
    dict(name="carousel_horse", size=(800, 600), figures=[("1F3A0", (30, 26, 740, 548))]),
    dict(name="windy_day", size=(800, 600), line=8,
         figures=[("2600", (20, 30, 330, 330)), ("1FA81", (400, 40, 380, 530)), ("2601", (40, 390, 300, 180))]),
    dict(name="forest_friends", size=(800, 600), line=8, bands=[("ground", 535, 7, 1.5, 0.5)], lines=sun(655, 100, 48),
         figures=[("1F98C", (16, 60, 420, 478), "bottom"), ("1F43F", (440, 200, 344, 338), "bottom")]),
]
