#!/usr/bin/env bash
# Measures the game on a real window under Xvfb: idle CPU on the main screen and on the paint
# screen, resident memory on the bundled catalog, the time from a press on the picture to its dot
# on the screen, the time from a close request to the end of the process, resident memory with
# 1000 pages from a local `python3 -m http.server`, and over round trips home <-> paint.
# Usage: bench/window/measure.sh [seconds-per-sample] [round-trips]   (seconds at most 40: at the
# paint screen's first full minute an interstitial opens)
# With MEASURE_FLOOD=1 it also runs the game against a hosted database that floods the picture
# catalog (10 and 100 puts a second, and as fast as it can), and tells CPU, memory, what the
# server sent and whether Escape still closes the window.
# Prints one line per figure. Needs Xvfb, xdotool and python3 (for seeding the preferences,
# serving the pages, and the press probe, which uses Xlib and XTest through ctypes).
set -euo pipefail
cd "$(dirname "$0")/../.."
secs=${1:-10}
trips=${2:-100}
out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT

dotnet build -c Release src/Pintaro -o "$out/bin" -v q -nologo >/dev/null

Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset 3>"$out/display" 2>/dev/null &
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$out/display")"

# A family that has already agreed on the consent panel: the main screen shows at once.
seed_consent() {
    mkdir -p "$1/data"
    python3 - "$1/data/prefs.db" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)")
c.execute("INSERT OR REPLACE INTO preferences VALUES ('GDPR', 0, 1, NULL)")
c.commit()
PY
}

# Starts the game on a fresh data folder $1 (further arguments: environment settings); sets $pid.
launch() {
    local data=$1; shift
    seed_consent "$data"
    env "$@" PINTARO_DATA_DIR="$data" "$out/bin/Pintaro" >"$data/game.log" 2>&1 &
    pid=$!
}

stop() { kill "$1"; wait "$1" 2>/dev/null || true; }

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss() { awk '/VmRSS/ {print int($2/1024)}' "/proc/$1/status"; }
hz=$(getconf CLK_TCK)
# Idle CPU in tenths of a percent of one core over the sample.
idle() { local t0 t1; t0=$(ticks $pid); sleep "$secs"; t1=$(ticks $pid); echo "$(( (t1 - t0) * 1000 / (hz * secs) ))"; }
percent() { printf '%d.%d' $(( $1 / 10 )) $(( $1 % 10 )); }

# ----- the main screen on the bundled catalog: idle CPU and resident memory -----

# This family also agreed to the house ads: opening a picture shows an interstitial first.
mkdir -p "$out/bundled/data"
echo '{"consent": true, "metaData": {"is_child_directed": "true"}}' >"$out/bundled/data/house-ads.json"
launch "$out/bundled"
# Past the start: catalogs read, pictures and house ads loaded, the code compiled to its last tier.
sleep 10
echo "main screen idle CPU: $(percent "$(idle)") % of a core"
echo "main screen resident memory: $(rss $pid) MiB"

# ----- the paint screen: idle CPU, and the time from a press to its dot -----

# The centred card opens its picture; the interstitial that comes with it is closed at its button
# (where there is none, the tap lands on nothing).
wid=$(xdotool search --name '^Pintaro$' | head -1)
xdotool mousemove --window "$wid" 640 406 mousedown 1 sleep 0.05 mouseup 1
sleep 1.5
xdotool mousemove --window "$wid" 1205 75 mousedown 1 sleep 0.05 mouseup 1
# Closing the interstitial loads the next one.
sleep 4
echo "paint screen idle CPU: $(percent "$(idle)") % of a core"
echo "paint screen resident memory: $(rss $pid) MiB"
# Presses on the white margin left of the picture, one at a time with the screen at rest.
python3 bench/window/press-latency.py "$wid" 30 40 16

# Close request to exit: on the paint screen, one stroke, then the window's close button
# (WM_DELETE_WINDOW, sent as a window manager sends it). The game keeps the canvas and its
# thumbnail and commits the preferences before it ends.
xdotool mousemove --window "$wid" 100 155 mousedown 1 sleep 0.05 mousemove --window "$wid" 300 155 sleep 0.05 mouseup 1
sleep 0.5
t0=$(date +%s%N)
python3 - "$wid" <<'PY'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                ("format", ctypes.c_int), ("l", ctypes.c_long * 5), ("pad", ctypes.c_long * 12)]
d = x.XOpenDisplay(None)
w = int(sys.argv[1])
e = ClientMessage(type=33, display=d, window=w, message_type=x.XInternAtom(d, b"WM_PROTOCOLS", 0), format=32)
e.l[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(ClientMessage)]
x.XSendEvent(d, w, 0, 0, ctypes.byref(e))
x.XFlush(ctypes.c_void_p(d))
PY
status=0; wait $pid || status=$?
t1=$(date +%s%N)
echo "close request to exit (paint screen, after a stroke): $(( (t1 - t0) / 1000000 )) ms, exit status $status"

# ----- 1000 pages from a local server: resident memory, and pictures lost -----

# The 1000 pages are the bundled ones over and over, each under its own address.
thousand_pages() {
    local site="$out/site" pages=(src/Pintaro/assets/pages/*.png)
    mkdir -p "$site"
    for i in $(seq 0 999); do cp "${pages[$((i % ${#pages[@]}))]}" "$site/p$i.png"; done
    local port
    port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
    (cd "$site" && exec python3 -m http.server "$port" --bind 127.0.0.1 >"$out/http.log" 2>&1) &
    local server=$!
    python3 - "$out/catalog-1000.json" "$port" <<'PY'
import json, sys
sprites = {str(i): f"http://127.0.0.1:{sys.argv[2]}/p{i}.png" for i in range(1000)}
json.dump({"Sprites": sprites, "Games": {}}, open(sys.argv[1], "w"))
PY
    launch "$out/thousand" PINTARO_CATALOG_URL="file://$out/catalog-1000.json"
    sleep 5
    echo "1000 pages, resident memory at the start: $(rss $pid) MiB"
    # Flings through the carousel, each a quick drag from right to left, to fetch and give up pictures on the way.
    local wid
    wid=$(xdotool search --name '^Pintaro$' | head -1)
    for _ in $(seq 40); do
        xdotool mousemove --window "$wid" 1000 405 mousedown 1
        for x in 900 750 600 450 300; do xdotool mousemove --window "$wid" $x 405; sleep 0.01; done
        xdotool mouseup 1
        sleep 0.3
    done
    sleep 3
    echo "1000 pages, resident memory after 40 flings through the carousel: $(rss $pid) MiB"
    echo "1000 pages, pictures served: $(grep -c '" 200 ' "$out/http.log" || true), lost: $(grep -c 'image download of .* failed' "$out/thousand/data/pintaro.log" || true)"
    stop $pid
    kill $server
}

# ----- round trips home <-> paint: resident memory after the first and after the last -----

# True while the paint screen shows: the top of its right-hand column is its light blue there
# (the main screen shows its backdrop). Reads one pixel of the root window through Xlib.
on_paint_screen() {
    python3 bench/window/xlib.py near 1272 20 79 195 247
}

round_trips() {
    launch "$out/trips"
    sleep 5
    local first=0
    for i in $(seq "$trips"); do
        # The centred card opens its picture; Escape goes home.
        xdotool mousemove 640 405 mousedown 1 sleep 0.05 mouseup 1
        sleep 1.2
        # Escape on the main screen would ask "Stop colouring?", and the next tap would land on the
        # question: a trip that did not reach the paint screen ends the count instead.
        if ! on_paint_screen; then echo "round trips home <-> paint: trip $i did not reach the paint screen"; stop $pid; return; fi
        xdotool keydown Escape sleep 0.05 keyup Escape
        sleep 1.0
        if on_paint_screen; then echo "round trips home <-> paint: Escape did not go home at trip $i"; stop $pid; return; fi
        if [ "$i" = 1 ]; then first=$(rss $pid); fi
    done
    local last
    last=$(rss $pid)
    echo "round trips home <-> paint: $first MiB after the first, $last MiB after $trips ($(( last - first )) MiB apart)"
    stop $pid
}

thousand_pages
round_trips

# ----- a flooding catalog (MEASURE_FLOOD=1) -----
measure_flood() {
    local rate=$1 port=$((20000 + RANDOM % 20000)) data="$out/flood$1"
    python3 bench/window/flood-server.py $port $rate src/Pintaro/assets/pages &
    local server=$!
    seed_consent "$data"
    sleep 0.5
    PINTARO_CATALOG_URL=http://127.0.0.1:$port PINTARO_DATA_DIR="$data" "$out/bin/Pintaro" >"$data/game.log" 2>&1 &
    local game=$!
    sleep 5
    if ! kill -0 $game 2>/dev/null; then echo "flood at $rate puts/s: the game ended:"; tail -5 "$data/game.log"; kill $server; return; fi
    local sent0 t0 t1 sent1
    sent0=$(curl -s "127.0.0.1:$port/stats" | python3 -c 'import json,sys; print(json.load(sys.stdin)["events"])')
    t0=$(ticks $game); sleep "$secs"; t1=$(ticks $game)
    sent1=$(curl -s "127.0.0.1:$port/stats" | python3 -c 'import json,sys; d = json.load(sys.stdin); print(d["events"], d["streams"])')
    echo "flood at $rate puts/s: CPU $(( (t1 - t0) * 100 / (hz * secs) )) % of a core, resident $(rss $game) MiB, server sent $(( ${sent1% *} - sent0 )) events in $secs s over ${sent1#* } streams"
    local wid start
    wid=$(xdotool search --name '^Pintaro$' | head -1)
    start=$(date +%s%N)
    xdotool keydown --window "$wid" Escape sleep 0.05 keyup --window "$wid" Escape 2>/dev/null || true
    for _ in $(seq 200); do kill -0 $game 2>/dev/null || break; sleep 0.05; done
    if kill -0 $game 2>/dev/null; then echo "  Escape: still open after 10 s"; kill $game; else echo "  Escape: closed after $(( ($(date +%s%N) - start) / 1000000 )) ms"; fi
    wait $game 2>/dev/null || true
    # The window went before the key came up: let it up, or the next window starts with Escape held.
    xdotool keyup Escape 2>/dev/null || true
    kill $server; wait $server 2>/dev/null || true
}
if [ "${MEASURE_FLOOD:-0}" = 1 ]; then for rate in 10 100 -1; do measure_flood $rate; done; fi
