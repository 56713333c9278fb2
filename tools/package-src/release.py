#!/usr/bin/env python3
"""The parts of tools/package that read and write files in structured ways.

  release.py prune LIB NAME...          removes files from the published game and from its deps.json
  release.py notices LIB NUGET OUT      writes THIRD-PARTY-NOTICES.md from what LIB ships; fails when a
                                        shipped file has no notice
  release.py releases CHANGELOG         the AppStream <release> elements of CHANGELOG.md
  release.py debian-changelog CHANGELOG the Debian changelog of CHANGELOG.md
  release.py desktop TEMPLATE LANGUAGES APP_ID   the desktop entry, with the comment in every language
"""
import html
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))


def deps_file(lib):
    found = [f for f in os.listdir(lib) if f.endswith(".deps.json")]
    if len(found) != 1:
        sys.exit(f"release.py: expected one .deps.json in {lib}, found {found}")
    return os.path.join(lib, found[0])


def write_json(path, data):
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=2, ensure_ascii=False)
        f.write("\n")


def prune(lib, names):
    """Removes the named files and their entries in deps.json (the host refuses to start when a file it lists is missing)."""
    path = deps_file(lib)
    deps = json.load(open(path, encoding="utf-8"))
    gone = set(names)
    for target in deps["targets"].values():
        for entry in target.values():
            for kind in ("runtime", "native", "resources"):
                assets = entry.get(kind)
                if not assets:
                    continue
                for asset in list(assets):
                    if os.path.basename(asset) in gone:
                        del assets[asset]
                if not assets:
                    del entry[kind]
    write_json(path, deps)
    for name in names:
        f = os.path.join(lib, name)
        if os.path.exists(f):
            os.remove(f)


def nuspec(nuget, library):
    name, version = library.split("/")
    folder = os.path.join(nuget, name.lower(), version)
    spec = os.path.join(folder, name.lower() + ".nuspec")
    if not os.path.exists(spec):
        return None
    root = ET.parse(spec).getroot()
    ns = {"n": root.tag.split("}")[0].strip("{")}
    meta = root.find("n:metadata", ns)

    def text(tag):
        e = meta.find("n:" + tag, ns)
        return e.text.strip() if e is not None and e.text else ""

    licence = text("license")
    lic = meta.find("n:license", ns)
    if lic is not None and lic.get("type") == "file":
        licence = f"see {licence} in the package"
    if not licence:
        licence = text("licenseUrl")
    if not licence:
        with open(os.path.join(HERE, "package-licences.tsv"), encoding="utf-8") as f:
            for line in f:
                cols = line.rstrip("\n").split("\t")
                if not line.startswith("#") and len(cols) == 3 and cols[0] == library:
                    licence = f"{cols[1]} ({cols[2]})"
    repo = meta.find("n:repository", ns)
    url = text("projectUrl") or (repo.get("url") if repo is not None else "")
    return {"id": text("id") or name, "version": version, "licence": licence, "copyright": text("copyright"),
            "authors": text("authors"), "url": url}


def native_stem(f):
    """A native library's name on every system: libSkiaSharp.so, libSkiaSharp.dylib and libSkiaSharp.dll are one."""
    stem = re.sub(r"\.(so|dylib|dll)$", "", f)
    return stem[3:] if stem.startswith("lib") else stem


def components():
    """The table of what is inside each native library: file -> rows."""
    table, pins = {}, {}
    with open(os.path.join(HERE, "native-components.tsv"), encoding="utf-8") as f:
        for line in f:
            if line.startswith("#") or not line.strip():
                continue
            cols = line.rstrip("\n").split("\t")
            if cols[0].startswith("="):
                pins[native_stem(cols[0][1:])] = cols[1]
                continue
            if len(cols) != 5:
                sys.exit(f"release.py: native-components.tsv: a line without 5 columns: {line!r}")
            table.setdefault(native_stem(cols[0]), []).append(cols[1:])
    return table, pins


def notices(lib, nuget, out):
    deps = json.load(open(deps_file(lib), encoding="utf-8"))
    libraries = deps["libraries"]
    owner = {}  # shipped file -> library key in deps.json
    native = set()
    for target in deps["targets"].values():
        for key, entry in target.items():
            for kind in ("runtime", "native"):
                for asset in entry.get(kind, {}):
                    owner[os.path.basename(asset)] = key
                    if kind == "native":
                        native.add(os.path.basename(asset))
    runtime = next(k for k, v in libraries.items() if v["type"] == "runtimepack")
    dotnet = runtime.split("/")[1]
    project = {k for k, v in libraries.items() if v["type"] == "project"}
    natives, pins = components()
    native_files = []

    shipped = sorted(f for f in os.listdir(lib) if os.path.isfile(os.path.join(lib, f)))
    missing, packages, by_runtime, own = [], {}, [], []
    for f in shipped:
        key = owner.get(f)
        if f in ("Pintaro", "Pintaro.exe"):
            by_runtime.append(f)  # the application host, from the runtime pack
        elif f.endswith((".deps.json", ".runtimeconfig.json")) or key in project:
            own.append(f)
        elif key == runtime:
            by_runtime.append(f)
        elif key and libraries[key]["type"] == "package":
            spec = nuspec(nuget, key)
            if spec is None or not spec["licence"]:
                missing.append(f"{f}: its package {key} names no licence")
                continue
            if f in native:
                stem = native_stem(f)
                if stem not in natives:
                    missing.append(f"{f}: a native library with no line in native-components.tsv")
                    continue
                if pins.get(stem) != spec["version"]:
                    missing.append(f"{f}: native-components.tsv describes it as of version {pins.get(stem)}, the release has"
                                   f" {key}; look at what is inside it now and update the table")
                    continue
                native_files.append((f, stem))
            packages.setdefault(key, (spec, []))[1].append(f)
        else:
            missing.append(f"{f}: no package in the deps.json ships it")
    if missing:
        sys.exit("release.py: shipped files without a notice:\n  " + "\n  ".join(missing))

    def cell(s):
        return s.replace("|", "\\|")

    w = []
    w.append("# Software inside a Pintaro release\n")
    w.append("Written by `tools/package` from the files the release ships; the packaging fails when a")
    w.append("shipped file has no notice here. The game's own code is GPL-3.0-or-later (`LICENSE`). The")
    w.append("pictures, sounds and fonts have their credits in `CREDITS.md` (the art is CC BY-SA 4.0, the")
    w.append("fonts SIL OFL 1.1). Licence texts are in `licences/`.\n")
    w.append("## The game\n")
    w.append(f"`{'`, `'.join(own)}`: Pintaro, GPL-3.0-or-later (`LICENSE`).\n")
    w.append("## Managed libraries, by NuGet package\n")
    w.append("| package | version | files | licence | copyright | source |")
    w.append("|---|---|---|---|---|---|")
    for key in sorted(packages, key=str.lower):
        spec, files = packages[key]
        w.append(f"| {cell(spec['id'])} | {spec['version']} | {cell(', '.join(f'`{f}`' for f in files))} | {cell(spec['licence'])} "
                 f"| {cell(spec['copyright'] or spec['authors'])} | {cell(spec['url'])} |")
    w.append("")
    w.append(f"The .NET runtime {dotnet} (MIT, (c) .NET Foundation and Contributors; its own notices, for the")
    w.append("parts inside it such as libunwind, zlib-ng and Brotli, in `licences/dotnet-THIRD-PARTY-NOTICES.txt`,")
    w.append("its licence in `licences/dotnet-LICENSE.txt`) ships:")
    w.append(", ".join(f"`{f}`" for f in by_runtime) + ".\n")
    w.append("## Native libraries and what is inside them\n")
    w.append("| file | component | version | licence | source |")
    w.append("|---|---|---|---|---|")
    for f, stem in native_files:
        for comp, version, licence, source in natives[stem]:
            w.append(f"| `{f}` | {cell(comp)} | {cell(version.replace('@DOTNET@', dotnet))} | {cell(licence)} | {cell(source)} |")
    w.append("")
    w.append("FFmpeg inside `libOpenCvSharpExtern.so` is under the GNU Lesser General Public License 2.1 or")
    w.append("later (`licences/LGPL-2.1.txt`); its source is at https://ffmpeg.org/ and the build of the")
    w.append("library at https://github.com/shimat/opencvsharp. SkiaSharp's and HarfBuzzSharp's notices for")
    w.append("Skia, HarfBuzz and their parts are in `licences/SkiaSharp-THIRD-PARTY-NOTICES.txt`. The MIT")
    w.append("licence's text is in `licences/MIT.txt`, Apache 2.0's in `licences/Apache-2.0.txt`. Svg.Custom")
    w.append("carries the SVG library of the svg-net project under the Microsoft Public License (MS-PL,")
    w.append("https://opensource.org/license/ms-pl).\n")
    w.append(open(os.path.join(HERE, "zlib-notice.md"), encoding="utf-8").read().rstrip() + "\n")
    with open(out, "w", encoding="utf-8") as f:
        f.write("\n".join(w))


def changelog(path):
    """[(version, date, paragraph, [items])] from CHANGELOG.md, newest first."""
    out, cur = [], None
    for line in open(path, encoding="utf-8"):
        line = line.rstrip()
        m = re.match(r"^## (\S+) \((\d{4}-\d{2}-\d{2})\)$", line)
        if m:
            cur = [m.group(1), m.group(2), [], []]
            out.append(cur)
        elif cur is not None and line.startswith("- "):
            cur[3].append(line[2:])
        elif cur is not None and line and not cur[3]:
            cur[2].append(line)
    if not out:
        sys.exit(f"release.py: no '## VERSION (YYYY-MM-DD)' heading in {path}")
    return [(v, d, " ".join(p), items) for v, d, p, items in out]


def releases(path):
    lines = []
    for version, date, para, items in changelog(path):
        lines.append(f'    <release version="{version}" date="{date}">')
        lines.append("      <description>")
        if para:
            lines.append(f"        <p>{html.escape(para, quote=False)}</p>")
        if items:
            lines.append("        <ul>")
            lines += [f"          <li>{html.escape(i, quote=False)}</li>" for i in items]
            lines.append("        </ul>")
        lines.append("      </description>")
        lines.append("    </release>")
    print("\n".join(lines))


def debian_changelog(path):
    import datetime
    import textwrap
    for version, date, para, items in changelog(path):
        print(f"pintaro ({version}) unstable; urgency=medium\n")
        for i in ([para] if para else []) + items:
            print(textwrap.fill(i, 78, initial_indent="  * ", subsequent_indent="    "))
        d = datetime.datetime.strptime(date, "%Y-%m-%d").replace(hour=12, tzinfo=datetime.timezone.utc)
        print(f"\n -- The Pintaro developers <pintaro@users.noreply.github.com>  {d.strftime('%a, %d %b %Y %H:%M:%S +0000')}\n")


def desktop(template, languages, app_id):
    comments = {}
    for name in sorted(os.listdir(languages)):
        code = name[:-4]
        for line in open(os.path.join(languages, name), encoding="utf-8"):
            m = re.match(r"^app\.comment\s*=\s*(.+)$", line.rstrip("\n"))
            if m:
                comments[code] = m.group(1).strip()
    if "en" not in comments:
        sys.exit("release.py: the English table has no app.comment")
    lines = [f"Comment={comments.pop('en')}"] + [f"Comment[{c.replace('-', '_')}]={t}" for c, t in sorted(comments.items())]
    text = open(template, encoding="utf-8").read()
    text = text.replace("Comment=@COMMENT@", "\n".join(lines)).replace("@APP_ID@", app_id)
    sys.stdout.write(text)


if __name__ == "__main__":
    cmd, args = sys.argv[1], sys.argv[2:]
    if cmd == "prune":
        prune(args[0], args[1:])
    elif cmd == "notices":
        notices(*args)
    elif cmd == "releases":
        releases(*args)
    elif cmd == "debian-changelog":
        debian_changelog(*args)
    elif cmd == "desktop":
        desktop(*args)
    else:
        sys.exit(__doc__)
