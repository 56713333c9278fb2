"""Drawing helpers shared by build_assets.py: SVG rendering through rsvg-convert, compositing
with numpy, and a PNG writer whose output depends only on the pixels (no dates, no text chunks),
so that a rebuild gives the same bytes."""

import functools
import os
import struct
import subprocess
import xml.etree.ElementTree as ET
import zlib

import cv2
import numpy as np

SVG_NS = "http://www.w3.org/2000/svg"
ET.register_namespace("", SVG_NS)

# Set by build_assets.py once the packages are unpacked.
OPENMOJI_DIR = ""
FONTCONFIG_FILE = ""


# ---------------------------------------------------------------------------------------------
# PNG output


def _filter_rows(img: np.ndarray) -> bytes:
    """Applies the PNG row filter that gives the smallest sum of magnitudes, row by row."""
    h, w, bpp = img.shape
    x = img.reshape(h, w * bpp).astype(np.int16)
    a = np.zeros_like(x)
    a[:, bpp:] = x[:, :-bpp]
    b = np.zeros_like(x)
    b[1:] = x[:-1]
    c = np.zeros_like(x)
    c[1:, bpp:] = x[:-1, :-bpp]
    p = a + b - c
    pa, pb, pc = np.abs(p - a), np.abs(p - b), np.abs(p - c)
    paeth = np.where((pa <= pb) & (pa <= pc), a, np.where(pb <= pc, b, c))
    candidates = [x, x - a, x - b, x - ((a + b) >> 1), x - paeth]
    filtered = [(f & 0xFF).astype(np.uint8) for f in candidates]
    cost = np.stack([np.abs(f.astype(np.int8).astype(np.int16)).sum(axis=1) for f in filtered])
    choice = np.argmin(cost, axis=0)
    out = bytearray()
    for y in range(h):
        out.append(int(choice[y]))
        out += filtered[choice[y]][y].tobytes()
    return bytes(out)


def _chunk(kind: bytes, data: bytes) -> bytes:
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def png_bytes(img: np.ndarray) -> bytes:
    """Encodes an 8-bit RGBA (h, w, 4) or RGB (h, w, 3) array."""
    assert img.dtype == np.uint8 and img.ndim == 3 and img.shape[2] in (3, 4)
    h, w, ch = img.shape
    colour_type = 6 if ch == 4 else 2
    ihdr = struct.pack(">IIBBBBB", w, h, 8, colour_type, 0, 0, 0)
    idat = zlib.compress(_filter_rows(img), 9)
    return b"\x89PNG\r\n\x1a\n" + _chunk(b"IHDR", ihdr) + _chunk(b"IDAT", idat) + _chunk(b"IEND", b"")


def write_png(path: str, img) -> None:
    if img.dtype != np.uint8:
        img = to_u8(img)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png_bytes(img))


def read_png(path: str) -> np.ndarray:
    """Reads a PNG as float RGBA in 0..1."""
    a = cv2.imread(path, cv2.IMREAD_UNCHANGED)
    if a.ndim == 2:
        a = cv2.cvtColor(a, cv2.COLOR_GRAY2BGRA)
    elif a.shape[2] == 3:
        a = cv2.cvtColor(a, cv2.COLOR_BGR2BGRA)
    return cv2.cvtColor(a, cv2.COLOR_BGRA2RGBA).astype(np.float32) / 255.0


def to_u8(img: np.ndarray) -> np.ndarray:
    return np.clip(np.round(img * 255.0), 0, 255).astype(np.uint8)


# ---------------------------------------------------------------------------------------------
# SVG rendering


def render_svg(svg: str, w: int, h: int) -> np.ndarray:
    """Renders SVG text at w x h pixels; returns float RGBA in 0..1 with straight alpha."""
    env = dict(os.environ)
    if FONTCONFIG_FILE:
        env["FONTCONFIG_FILE"] = FONTCONFIG_FILE
    out = subprocess.run(["rsvg-convert", "-w", str(w), "-h", str(h)], input=svg.encode("utf-8"),
                         capture_output=True, check=True, env=env).stdout
    a = cv2.imdecode(np.frombuffer(out, np.uint8), cv2.IMREAD_UNCHANGED)
    assert a is not None and a.shape[:2] == (h, w), "rsvg-convert gave no picture of the asked size"
    return cv2.cvtColor(a, cv2.COLOR_BGRA2RGBA).astype(np.float32) / 255.0


def svg_doc(w: float, h: float, body: str, view_box=None, extra: str = "") -> str:
    vb = view_box if view_box is not None else (0, 0, w, h)
    return (f'<svg xmlns="{SVG_NS}" width="{w}" height="{h}" viewBox="{vb[0]} {vb[1]} {vb[2]} {vb[3]}" {extra}>'
            f"{body}</svg>")


def alpha_bbox(alpha: np.ndarray, threshold: float = 0.0):
    ys, xs = np.nonzero(alpha > threshold)
    if len(xs) == 0:
        return None
    return int(xs.min()), int(ys.min()), int(xs.max()) + 1, int(ys.max()) + 1


def fit_fragment(fragment: str, w: int, h: int, box, probe: int = 1200) -> str:
    """Wraps an SVG fragment in a transform so that its drawn pixels fill `box` (x, y, bw, bh)
    of a w x h canvas, keeping proportions and centring. The fragment's extent is measured by
    rendering it on a large canvas first."""
    span = probe
    probe_svg = svg_doc(span, span, fragment, view_box=(-span / 2, -span / 2, span, span))
    a = render_svg(probe_svg, span, span)[:, :, 3]
    bb = alpha_bbox(a)
    assert bb is not None, "nothing drawn"
    x0, y0, x1, y1 = bb[0] - span / 2, bb[1] - span / 2, bb[2] - span / 2, bb[3] - span / 2
    bx, by, bw, bh = box
    s = min(bw / (x1 - x0), bh / (y1 - y0))
    tx = bx + (bw - (x1 - x0) * s) / 2 - x0 * s
    ty = by + (bh - (y1 - y0) * s) / 2 - y0 * s
    return f'<g transform="translate({tx:.3f} {ty:.3f}) scale({s:.5f})">{fragment}</g>'


# ---------------------------------------------------------------------------------------------
# compositing (float RGBA, straight alpha)


def blank(w: int, h: int) -> np.ndarray:
    return np.zeros((h, w, 4), np.float32)


def over(dst: np.ndarray, src: np.ndarray, x: int = 0, y: int = 0) -> np.ndarray:
    """Draws src over dst with its top-left corner at (x, y), clipped to dst; changes dst."""
    h, w = src.shape[:2]
    H, W = dst.shape[:2]
    x0, y0, x1, y1 = max(x, 0), max(y, 0), min(x + w, W), min(y + h, H)
    if x0 >= x1 or y0 >= y1:
        return dst
    s = src[y0 - y:y1 - y, x0 - x:x1 - x]
    d = dst[y0:y1, x0:x1]
    sa, da = s[:, :, 3:4], d[:, :, 3:4]
    oa = sa + da * (1 - sa)
    rgb = np.where(oa > 0, (s[:, :, :3] * sa + d[:, :, :3] * da * (1 - sa)) / np.maximum(oa, 1e-6), 0)
    d[:, :, :3] = rgb
    d[:, :, 3:4] = oa
    return dst


def solid_like(alpha: np.ndarray, rgb) -> np.ndarray:
    out = np.zeros(alpha.shape + (4,), np.float32)
    out[:, :, :3] = np.array(rgb, np.float32)
    out[:, :, 3] = alpha
    return out


def halo(img: np.ndarray, radius: float, rgb=(1, 1, 1), soft: float = 1.0) -> np.ndarray:
    """A solid copy of img's shape grown by `radius` pixels, for outlining a glyph."""
    a = img[:, :, 3]
    r = int(np.ceil(radius))
    pad = r + 4
    a = np.pad(a, pad)
    k = cv2.getStructuringElement(cv2.MORPH_ELLIPSE, (2 * r + 1, 2 * r + 1))
    grown = cv2.dilate(a, k)
    if soft > 0:
        grown = cv2.GaussianBlur(grown, (0, 0), soft)
    grown = grown[pad:-pad, pad:-pad]
    return solid_like(np.clip(grown, 0, 1), rgb)


def shadow(img: np.ndarray, blur: float, opacity: float, rgb=(0, 0, 0)) -> np.ndarray:
    a = cv2.GaussianBlur(img[:, :, 3], (0, 0), blur) * opacity
    return solid_like(a, rgb)


def greyed(img: np.ndarray, lighten: float = 0.35) -> np.ndarray:
    """Desaturates and lightens, for buttons that cannot be pressed right now."""
    out = img.copy()
    luma = img[:, :, 0] * 0.299 + img[:, :, 1] * 0.587 + img[:, :, 2] * 0.114
    luma = luma + (1 - luma) * lighten
    out[:, :, 0] = out[:, :, 1] = out[:, :, 2] = luma
    return out


def shift(img: np.ndarray, dx: int, dy: int) -> np.ndarray:
    out = np.zeros_like(img)
    return over(out, img, dx, dy)


# ---------------------------------------------------------------------------------------------
# OpenMoji


# Glyphs OpenMoji does not have, drawn here in its manner (72 units, black lines of width 2).
OWN_GLYPHS = {
    # a felt-tip marker, tip down to the left
    "marker": (
        '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 72 72">'
        '<g id="color" transform="rotate(45 36 36)">'
        '<path fill="#D22F27" d="M33.5 60.5 L38.5 60.5 L39.5 55 L32.5 55 Z"/>'
        '<path fill="#D0CFCE" d="M30 47 L42 47 L39.5 55 L32.5 55 Z"/>'
        '<rect x="27" y="21" width="18" height="26" rx="2" fill="#61B2E4"/>'
        '<rect x="26" y="9" width="20" height="14" rx="4" fill="#D22F27"/>'
        '</g>'
        '<g id="line" transform="rotate(45 36 36)" fill="none" stroke="#000" stroke-width="2" '
        'stroke-linecap="round" stroke-linejoin="round">'
        '<path d="M33.5 60.5 L38.5 60.5 L39.5 55 L32.5 55 Z"/>'
        '<path d="M30 47 L42 47 L39.5 55 L32.5 55 Z"/>'
        '<rect x="27" y="21" width="18" height="26" rx="2"/>'
        '<rect x="26" y="9" width="20" height="14" rx="4"/>'
        '</g></svg>'),
}


@functools.lru_cache(maxsize=None)
def emoji_root(code: str):
    if code in OWN_GLYPHS:
        return ET.fromstring(OWN_GLYPHS[code])
    return ET.parse(os.path.join(OPENMOJI_DIR, "color", "svg", code + ".svg")).getroot()


def _children_xml(elements) -> str:
    return "".join(ET.tostring(e, encoding="unicode") for e in elements)


def emoji_body(code: str) -> str:
    """The drawing of a colour emoji, in its own 72 x 72 coordinates."""
    return _children_xml(list(emoji_root(code)))


@functools.lru_cache(maxsize=None)
def emoji_extent(code: str):
    """The drawn extent (x0, y0, x1, y1) of a colour emoji in its 72-unit coordinates."""
    px = 10
    a = render_svg(svg_doc(72 * px, 72 * px, emoji_body(code), view_box=(0, 0, 72, 72)), 72 * px, 72 * px)[:, :, 3]
    x0, y0, x1, y1 = alpha_bbox(a)
    return x0 / px, y0 / px, x1 / px, y1 / px


def emoji_in_box(code: str, box, body: str = None) -> str:
    """An SVG fragment drawing the emoji so that its visible extent fills box (x, y, w, h),
    centred and keeping proportions."""
    x0, y0, x1, y1 = emoji_extent(code)
    bx, by, bw, bh = box
    s = min(bw / (x1 - x0), bh / (y1 - y0))
    tx = bx + (bw - (x1 - x0) * s) / 2 - x0 * s
    ty = by + (bh - (y1 - y0) * s) / 2 - y0 * s
    return f'<g transform="translate({tx:.3f} {ty:.3f}) scale({s:.5f})">{body or emoji_body(code)}</g>'


def emoji_image(code: str, w: int, h: int, margin: float = 0) -> np.ndarray:
    frag = emoji_in_box(code, (margin, margin, w - 2 * margin, h - 2 * margin))
    return render_svg(svg_doc(w, h, frag), w, h)


def emoji_layers(code: str, stroke_px_per_unit_scale: float):
    """Splits a colour emoji into its colour areas and its black line drawing. The line strokes
    are multiplied by `stroke_px_per_unit_scale` (OpenMoji draws at width 2)."""
    root = emoji_root(code)
    colour, lines = [], []
    for g in root:
        gid = g.get("id", "")
        (lines if gid.startswith("line") else colour).append(g)
    line_xml = []
    for g in lines:
        g = ET.fromstring(ET.tostring(g))
        for el in g.iter():
            sw = el.get("stroke-width")
            stroke = el.get("stroke")
            if sw is not None:
                el.set("stroke-width", f"{float(sw) * stroke_px_per_unit_scale:.4f}")
            elif stroke not in (None, "none") and el is not g:
                el.set("stroke-width", f"{stroke_px_per_unit_scale:.4f}")
            if stroke not in (None, "none"):
                el.set("stroke", "#000")
            if el.get("fill") not in (None, "none"):
                el.set("fill", "#000")
        line_xml.append(g)
    return _children_xml(colour), _children_xml(line_xml)
