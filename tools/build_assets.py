#!/usr/bin/env python3
"""Builds every picture, sound and data file under src/Pintaro/assets from the unpacked OpenMoji
and Fredoka packages. Run through tools/build-assets, which fetches the packages first."""

import argparse
import csv
import glob
import hashlib
import json
import multiprocessing
import os
import shutil
import subprocess
import sys

import cv2
import numpy as np

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import assetlib as al  # noqa: E402
import pages  # noqa: E402
import ui_art  # noqa: E402

STICKERS = [
    ("star", "2B50"), ("glowing_star", "1F31F"), ("heart", "2764"), ("sparkling_heart", "1F496"),
    ("blossom", "1F33C"), ("cherry_blossom", "1F338"), ("sunflower", "1F33B"), ("tulip", "1F337"),
    ("sun", "2600"), ("rainbow", "1F308"), ("balloon", "1F388"), ("party_popper", "1F389"),
    ("butterfly", "1F98B"), ("ladybird", "1F41E"), ("cat", "1F431"), ("dog", "1F436"),
    ("unicorn", "1F984"), ("rabbit", "1F430"), ("panda", "1F43C"), ("frog", "1F438"),
    ("chick", "1F425"), ("crown", "1F451"), ("clover", "1F340"), ("ice_cream", "1F366"),
    ("lollipop", "1F36D"), ("rocket", "1F680"), ("cupcake", "1F9C1"), ("sparkles", "2728"),
]
STICKER_SIZE = 128
MIN_INNER_REGIONS = 5

OWNED_DIRS = ["pages", "stickers", "icons", "games", "sounds", "fonts"]


def _init_worker(openmoji_dir, fontconfig_file):
    al.OPENMOJI_DIR = openmoji_dir
    al.FONTCONFIG_FILE = fontconfig_file


def _page_job(recipe):
    page, bridges = pages.compose(recipe), []
    if not recipe.get("marks_left_open"):
        page, bridges = pages.close_gaps(page, recipe.get("line", 10))
    return recipe["name"], page, bridges


def build_pages(out, pool):
    made = []
    for name, page, bridges in pool.imap(_page_job, pages.PAGES):
        n = pages.inner_regions(page)
        if n < MIN_INNER_REGIONS:
            raise SystemExit(f"page {name}: only {n} closed areas, a page needs at least {MIN_INNER_REGIONS}")
        misplaced = pages.outside_drawing_area(page)
        if misplaced:
            raise SystemExit(f"page {name}: {misplaced}")
        al.write_png(os.path.join(out, "pages", name + ".png"), pages.to_rgba(page))
        made.append(name)
        closed = f", {len(bridges)} gap{'s' if len(bridges) > 1 else ''} closed" if bridges else ""
        print(f"  page {name}: {page.shape[1]} x {page.shape[0]}, {n} closed areas{closed}", flush=True)
    return made


def child_picture_credits(label):
    """The credits of the children's pictures, which tools/build-child-pictures draws from the list in tools/child-pictures.txt."""
    listed = os.path.join(os.path.dirname(os.path.abspath(__file__)), "child-pictures.txt")
    with open(listed, encoding="utf-8") as f:
        rows = [line.split() for line in f if line.strip() and not line.startswith("#")]
    lines = [
        "### Children's pictures (`children/`)",
        "",
        "The colour emojis as they are, drawn at 256 x 256 by `tools/build-child-pictures`; the game lays each",
        "on a disc of the child's colour. The album's button is the framed picture (1F5BC) as it is; the fresh",
        "page's is the page facing up (1F4C4) made white, with a heavy plus sign (2795) in green on its corner.",
        "",
    ]
    lines += [f"- `children/{name}.png`: {label(code)}" for name, code in rows]
    lines += [f"- `children/icon_album.png`: {label('1F5BC')}",
              f"- `children/icon_new_page.png`: {label('1F4C4')}, {label('2795')}", ""]
    return lines


def _sticker_job(item):
    name, code = item
    return name, al.to_u8(al.emoji_image(code, STICKER_SIZE, STICKER_SIZE, margin=3))


def build_stickers(out, pool):
    for name, img in pool.imap(_sticker_job, STICKERS):
        al.write_png(os.path.join(out, "stickers", name + ".png"), img)
    print(f"  {len(STICKERS)} stickers", flush=True)


def _icon_job(_):
    return {k: al.to_u8(v) for k, v in ui_art.icons().items()}


def _game_job(g):
    return g["file"], al.to_u8(ui_art.game_icon(g))


def _app_icon_job(size):
    return size, al.to_u8(ui_art.app_icon(size))


def build_icons(out, pool):
    icons = pool.apply(_icon_job, (None,))
    for name, img in icons.items():
        al.write_png(os.path.join(out, "icons", name + ".png"), img)
    for size, img in pool.imap(_app_icon_job, ui_art.APP_ICON_SIZES):
        al.write_png(os.path.join(out, "icons", "app", f"pintaro_{size}.png"), img)
    for name, img in pool.imap(_game_job, ui_art.GAMES):
        al.write_png(os.path.join(out, "games", name + ".png"), img)
    print(f"  {len(icons)} icons, {len(ui_art.GAMES)} game icons", flush=True)


def _sox(*args):
    # -D: no dither, -R: the same "random" noise on every run, so the files never change.
    subprocess.run(["sox", "-D", "-R", *args], check=True)


def build_sounds(out, tmp):
    d = os.path.join(out, "sounds")
    os.makedirs(d, exist_ok=True)
    fmt = ["-r", "44100", "-b", "16", "-c", "1"]
    # a soft pop: a short sine falling in pitch, fading out fast
    _sox("-n", *fmt, os.path.join(d, "click.wav"), "synth", "0.06", "sine", "1300:480",
         "fade", "q", "0.002", "0.06", "0.05", "lowpass", "4000", "gain", "-7")
    # a shutter: two short bursts of filtered noise, the second lower, about a quarter second in all
    a, b = os.path.join(tmp, "shutter_a.wav"), os.path.join(tmp, "shutter_b.wav")
    _sox("-n", *fmt, a, "synth", "0.05", "whitenoise", "bandpass", "2600", "1.2q",
         "fade", "q", "0.001", "0.05", "0.045", "gain", "-3", "pad", "0", "0.07")
    _sox("-n", *fmt, b, "synth", "0.07", "whitenoise", "bandpass", "1700", "1.0q",
         "fade", "q", "0.001", "0.07", "0.065", "gain", "-5", "pad", "0", "0.06")
    _sox(a, b, os.path.join(d, "shutter.wav"))
    print("  2 sounds", flush=True)


# The text font's scripts: Latin with the letters of Polish, Turkish and the other languages of
# the string tables, Greek, Cyrillic, and the punctuation the texts use. The Japanese of the
# original (3.5 MB of its 3.6) is left out.
TEXT_FONT_RANGES = [(0x20, 0x7E), (0xA0, 0x17F), (0x370, 0x3FF), (0x400, 0x4FF), (0x2010, 0x2027),
                    (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2116, 0x2116), (0x2122, 0x2122)]
TEXT_FONT = "MPlusRounded1c-ExtraBold.ttf"


def build_text_font(out, mplus_dir):
    from fontTools import subset
    d = os.path.join(out, "fonts")
    os.makedirs(d, exist_ok=True)
    options = subset.Options()
    options.layout_features = ["kern", "liga", "locl", "ccmp", "mark", "mkmk"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    font = subset.load_font(os.path.join(mplus_dir, "800ExtraBold", "MPLUSRounded1c_800ExtraBold.ttf"), options)
    s = subset.Subsetter(options)
    s.populate(unicodes=[c for a, b in TEXT_FONT_RANGES for c in range(a, b + 1)])
    s.subset(font)
    # The same bytes on every run: no build time in the file.
    font["head"].modified = font["head"].created
    subset.save_font(font, os.path.join(d, TEXT_FONT), options)
    shutil.copyfile(os.path.join(mplus_dir, "LICENSE_FONT"), os.path.join(d, "OFL-MPlusRounded1c.txt"))


def build_fonts(out, fredoka_dir):
    d = os.path.join(out, "fonts")
    os.makedirs(d, exist_ok=True)
    shutil.copyfile(os.path.join(fredoka_dir, "700Bold", "Fredoka_700Bold.ttf"), os.path.join(d, "Fredoka-Bold.ttf"))
    shutil.copyfile(os.path.join(fredoka_dir, "600SemiBold", "Fredoka_600SemiBold.ttf"), os.path.join(d, "Fredoka-SemiBold.ttf"))
    shutil.copyfile(os.path.join(fredoka_dir, "LICENSE_FONT"), os.path.join(d, "OFL.txt"))


def fontconfig_for(fonts_dir, cache_dir):
    """A fontconfig setup that sees only the bundled fonts, so text renders the same everywhere."""
    os.makedirs(cache_dir, exist_ok=True)
    path = os.path.join(cache_dir, "fonts.conf")
    with open(path, "w") as f:
        f.write('<?xml version="1.0"?>\n<!DOCTYPE fontconfig SYSTEM "fonts.dtd">\n<fontconfig>\n'
                f"  <dir>{os.path.abspath(fonts_dir)}</dir>\n"
                f"  <cachedir>{os.path.abspath(os.path.join(cache_dir, 'fontconfig'))}</cachedir>\n"
                "</fontconfig>\n")
    return path


def build_catalog(out, page_names):
    catalog = {
        "Sprites": {str(i): f"pages/{n}.png" for i, n in enumerate(page_names)},
        "Games": {str(i): {"Icon": f"games/{g['file']}.png", "Title": g["title"], "Link": g["link"]}
                  for i, g in enumerate(ui_art.GAMES)},
    }
    with open(os.path.join(out, "catalog.json"), "w", newline="\n") as f:
        json.dump(catalog, f, indent=2, ensure_ascii=False)
        f.write("\n")


def build_credits(out, openmoji_dir):
    names = {}
    with open(os.path.join(openmoji_dir, "data", "openmoji.csv"), newline="", encoding="utf-8") as f:
        for row in csv.DictReader(f):
            names[row["hexcode"]] = row["annotation"]

    def label(code):
        return f"{names.get(code, code)} ({code})"

    lines = [
        "# Credits",
        "",
        "## Pictures: OpenMoji",
        "",
        "All emojis designed by OpenMoji – the open-source emoji and icon project. License: CC BY-SA 4.0",
        "",
        "- Source: the `openmoji` package, version 17.0.0, from the npm registry (files `color/svg/*.svg`).",
        "- Licence: Creative Commons Attribution-ShareAlike 4.0 International; the full text is in `CC-BY-SA-4.0.txt`.",
        "- The pictures below are derived from OpenMoji and are shared alike under CC BY-SA 4.0.",
        "",
        "### Colouring pages (`pages/`)",
        "",
        "Made from the colour emojis: every border between two differently coloured areas and every line of",
        "the line drawing was drawn as one black line of even width (the lines were thickened, double lines",
        "merged, bits too small to colour filled in), the figures were scaled and composed into pages, some",
        "with a ground, water or stars drawn by us, and the result was thresholded to pure black on full",
        "transparency.",
        "",
    ]
    for recipe in pages.PAGES:
        codes = []
        for fig in recipe["figures"]:
            if fig[0] not in codes:
                codes.append(fig[0])
        lines.append(f"- `pages/{recipe['name']}.png`: " + ", ".join(label(c) for c in codes))
    lines += [
        "",
        "### Stickers (`stickers/`)",
        "",
        "The colour emojis, unchanged apart from cropping and rendering at 128 x 128 pixels.",
        "",
    ]
    for name, code in STICKERS:
        lines.append(f"- `stickers/{name}.png`: {label(code)}")
    lines += [
        "",
        "### Icons and pictures (`icons/`, `games/`)",
        "",
        "Our own drawings (round buttons, pictograms, panels, the background and the lettering), some",
        "carrying colour emojis given a white outline and a shadow, greyed for buttons that are not",
        "available. The marker on the marker tool is our own drawing in the same manner. The lettering",
        "uses the bundled Fredoka font. The game icons are our own drawings",
        "with an emoji; they are not the logos of those games. Emojis used: "
        + ", ".join(label(c) for c in ui_art.ICON_EMOJIS) + "; on the game icons: "
        + ", ".join(label(c) for c in sorted({g["glyph"] for g in ui_art.GAMES} | {g["extra"] for g in ui_art.GAMES if g.get("extra")})) + ".",
        "",
    ] + child_picture_credits(label) + [
        "## Fonts",
        "",
        "- `fonts/Fredoka-Bold.ttf` and `fonts/Fredoka-SemiBold.ttf` (the lettering drawn into the pictures): Fredoka,",
        "  Copyright 2016 The Fredoka Project Authors (https://github.com/hafontia/Fredoka-One), from the",
        "  `@expo-google-fonts/fredoka` package, version 0.4.1, from the npm registry; unchanged, renamed.",
        "  Licence: SIL Open Font License 1.1; the full text is in `fonts/OFL.txt`.",
        "- `fonts/MPlusRounded1c-ExtraBold.ttf` (every text the game writes, in all its languages): M PLUS Rounded 1c",
        "  ExtraBold, Copyright 2021 The M+ FONTS Project Authors (https://github.com/coz-m/MPLUS_FONTS), from the",
        "  `@expo-google-fonts/m-plus-rounded-1c` package, version 0.4.4, from the npm registry; cut down with",
        "  fontTools to its Latin, Greek and Cyrillic letters and punctuation (the Japanese left out), renamed.",
        "  Licence: SIL Open Font License 1.1; the full text is in `fonts/OFL-MPlusRounded1c.txt`.",
        "",
        "## Sounds",
        "",
        "- `sounds/click.wav` and `sounds/shutter.wav`: synthesised with SoX by the game's makers;",
        "  released under CC0 1.0 (public domain).",
        "",
        "## Everything else",
        "",
        "`catalog.json` and `privacy.html` were written by the game's makers. The games listed in",
        "`catalog.json` belong to their own authors; only their names and web addresses are used.",
        "",
    ]
    with open(os.path.join(out, "CREDITS.md"), "w", newline="\n", encoding="utf-8") as f:
        f.write("\n".join(lines))


# ---------------------------------------------------------------------------------------------
# contact sheet


def _checker(w, h, cell=12):
    yy, xx = np.mgrid[0:h, 0:w]
    c = np.where(((xx // cell) + (yy // cell)) % 2 == 0, 0.62, 0.74).astype(np.float32)
    out = np.ones((h, w, 4), np.float32)
    out[:, :, 0] = out[:, :, 1] = out[:, :, 2] = c
    return out


def _label(text, w, h=20):
    frag = (f'<text x="{w / 2}" y="{h - 5}" font-family="Fredoka" font-weight="600" font-size="12" '
            f'text-anchor="middle" fill="#2D2A4A">{text}</text>')
    return al.render_svg(al.svg_doc(w, h, f'<rect width="{w}" height="{h}" fill="#FFFFFF"/>' + frag), w, h)


def _section(title, w, h=40):
    frag = (f'<rect width="{w}" height="{h}" fill="#2D2A4A"/><text x="12" y="{h - 11}" font-family="Fredoka" '
            f'font-weight="700" font-size="24" fill="#FFFFFF">{title}</text>')
    return al.render_svg(al.svg_doc(w, h, frag), w, h)


def _grid(files, cell_w, cell_h, cols, sheet_w):
    tiles = []
    for path in files:
        img = al.read_png(path)
        h, w = img.shape[:2]
        s = min(cell_w / w, cell_h / h, 1.0)
        if s < 1.0:
            img = cv2.resize(img, (max(1, round(w * s)), max(1, round(h * s))), interpolation=cv2.INTER_AREA)
        h, w = img.shape[:2]
        tile = _checker(cell_w, cell_h)
        al.over(tile, img, (cell_w - w) // 2, (cell_h - h) // 2)
        name = os.path.basename(path)
        tile = np.concatenate([tile, _label(name, cell_w)], axis=0)
        tiles.append(tile)
    gap = 8
    th = cell_h + 20
    n_rows = (len(tiles) + cols - 1) // cols
    out = np.ones((n_rows * (th + gap) + gap, sheet_w, 4), np.float32)
    for i, t in enumerate(tiles):
        r, c = divmod(i, cols)
        al.over(out, t, gap + c * (cell_w + gap), gap + r * (th + gap))
    return out


def contact_sheet(out, path):
    sheet_w = 1720
    parts = []
    page_files = sorted(glob.glob(os.path.join(out, "pages", "*.png")))
    parts += [_section(f"Colouring pages ({len(page_files)})", sheet_w), _grid(page_files, 272, 154, 6, sheet_w)]
    sticker_files = sorted(glob.glob(os.path.join(out, "stickers", "*.png")))
    parts += [_section(f"Stickers ({len(sticker_files)})", sheet_w), _grid(sticker_files, 128, 128, 12, sheet_w)]
    icon_files = sorted(glob.glob(os.path.join(out, "icons", "*.png")))
    big = {"background_main.png", "logo.png", "no_connection.png", "thumb_blank.png", "watermark.png", "consent.png"}
    small = [f for f in icon_files if os.path.basename(f) not in big]
    large = [f for f in icon_files if os.path.basename(f) in big]
    parts += [_section(f"Icons ({len(icon_files)})", sheet_w), _grid(small, 132, 132, 12, sheet_w),
              _grid(large, 400, 225, 4, sheet_w)]
    game_files = sorted(glob.glob(os.path.join(out, "games", "*.png")))
    parts += [_section(f"Game icons ({len(game_files)})", sheet_w), _grid(game_files, 160, 160, 10, sheet_w)]
    sheet = np.concatenate(parts, axis=0)
    sheet[:, :, 3] = 1.0
    al.write_png(path, al.to_u8(sheet)[:, :, :3])


def region_sheet(out, path):
    """Every page with each closed area in its own colour: a quick way to see leaks."""
    rng = np.random.RandomState(1)
    tiles = []
    for f in sorted(glob.glob(os.path.join(out, "pages", "*.png"))):
        ink = al.read_png(f)[:, :, 3] > 0.5
        n, lab = cv2.connectedComponents((~ink).astype(np.uint8), connectivity=4)
        colours = rng.uniform(0.55, 1.0, (n, 3)).astype(np.float32)
        img = colours[lab]
        img[lab == lab[0, 0]] = 1.0
        img[ink] = 0.0
        img = cv2.resize(img, (img.shape[1] // 2, img.shape[0] // 2), interpolation=cv2.INTER_AREA)
        tile = np.ones((300, 520, 3), np.float32) * 0.5
        tile[:img.shape[0], :img.shape[1]] = img
        tiles.append(tile)
    cols = 3
    rows = [np.concatenate(tiles[i:i + cols] + [np.ones_like(tiles[0]) * 0.5] * (cols - len(tiles[i:i + cols])), axis=1)
            for i in range(0, len(tiles), cols)]
    al.write_png(path, al.to_u8(np.concatenate(rows, axis=0)))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--openmoji", required=True, help="the unpacked openmoji package")
    ap.add_argument("--fredoka", required=True, help="the unpacked @expo-google-fonts/fredoka package")
    ap.add_argument("--mplus", required=True, help="the unpacked @expo-google-fonts/m-plus-rounded-1c package")
    ap.add_argument("--out", required=True, help="the game's assets folder")
    ap.add_argument("--static", required=True, help="folder of hand-written files copied as they are")
    ap.add_argument("--cache", required=True, help="scratch folder")
    ap.add_argument("--sheet", required=True, help="where the contact sheet goes")
    ap.add_argument("--regions", help="also write a sheet of every page's closed areas here")
    ap.add_argument("--jobs", type=int, default=min(8, os.cpu_count() or 1))
    args = ap.parse_args()

    out = os.path.abspath(args.out)
    for d in OWNED_DIRS:
        shutil.rmtree(os.path.join(out, d), ignore_errors=True)
    os.makedirs(out, exist_ok=True)

    build_fonts(out, args.fredoka)
    build_text_font(out, args.mplus)
    fc = fontconfig_for(os.path.join(out, "fonts"), args.cache)
    _init_worker(args.openmoji, fc)
    shutil.copyfile(os.path.join(args.openmoji, "LICENSE.txt"), os.path.join(out, "CC-BY-SA-4.0.txt"))
    for name in sorted(os.listdir(args.static)):
        shutil.copyfile(os.path.join(args.static, name), os.path.join(out, name))

    with multiprocessing.Pool(args.jobs, _init_worker, (args.openmoji, fc)) as pool:
        page_names = build_pages(out, pool)
        build_stickers(out, pool)
        build_icons(out, pool)
    build_sounds(out, args.cache)
    build_catalog(out, page_names)
    build_credits(out, args.openmoji)
    contact_sheet(out, args.sheet)
    if args.regions:
        region_sheet(out, args.regions)

    total = 0
    digest = hashlib.sha256()
    for root, _, files in sorted(os.walk(out)):
        for f in sorted(files):
            p = os.path.join(root, f)
            total += os.path.getsize(p)
            with open(p, "rb") as fh:
                digest.update(os.path.relpath(p, out).encode() + b"\0" + fh.read())
    print(f"assets: {total / 1024:.0f} KiB, sha256 {digest.hexdigest()}")


if __name__ == "__main__":
    main()
