#!/usr/bin/env bash
# The game on a real window (Xvfb, 1280 x 720) with a hosted catalog on this machine of 10,000
# entries whose pictures are tiny PNGs served by a stock `python3 -m http.server`: the main
# thread's CPU time over the first 30 s, then over 30 clicks on the forward arrow (a quarter of a
# second apart), the card the carousel stopped on, and the time from Escape on the main screen
# to the end of the process.
# Usage: bench/window/ten-thousand.sh [game-folder]   (a Release build of src/Pintaro; built when not given)
# Needs Xvfb, xdotool and python3.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT
bin=${1:-}
if [ -z "$bin" ]; then dotnet build -c Release src/Pintaro -o "$out/bin" -v q -nologo >/dev/null; bin="$out/bin"; fi

Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset 3>"$out/display" 2>/dev/null &
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$out/display")"

site="$out/site"
mkdir -p "$site/p"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 - "$site" "$port" <<'PY'
import json, struct, sys, zlib
site, port = sys.argv[1:]
def png(r, g, b, w=8, h=8):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    rows = b"".join(b"\0" + bytes([r, g, b]) * w for _ in range(h))
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b"")
for i in range(10000):
    open(f"{site}/p/{i}.png", "wb").write(png(i % 256, (i // 256) % 256, 200))
json.dump({str(i): f"http://127.0.0.1:{port}/p/{i}.png" for i in range(10000)}, open(f"{site}/Sprites.json", "w"))
open(f"{site}/Games.json", "w").write("null")
PY
(cd "$site" && exec python3 -m http.server "$port" --bind 127.0.0.1 >"$out/http.log" 2>&1) &

data="$out/data"
mkdir -p "$data/data"
python3 - "$data/data/prefs.db" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)")
c.execute("INSERT OR REPLACE INTO preferences VALUES ('GDPR', 0, 1, NULL)")
c.commit()
PY
sleep 0.3
PINTARO_CATALOG_URL="http://127.0.0.1:$port" PINTARO_DATA_DIR="$data" "$bin/Pintaro" >"$data/game.log" 2>&1 &
pid=$!
hz=$(getconf CLK_TCK)
# The main thread's CPU ticks (its task id is the process id).
main() { awk '{print $14 + $15}' "/proc/$pid/task/$pid/stat"; }
t0=$(main); sleep 30; t1=$(main)
echo "10,000 tiny pictures: main thread busy $(( (t1 - t0) * 1000 / hz )) ms of the first 30 s; resident $(awk '/VmRSS/ {print int($2/1024)}' "/proc/$pid/status") MiB"
wid=$(xdotool search --name '^Pintaro$' | head -1)
t0=$(main); start=$(date +%s%N)
for _ in $(seq 30); do xdotool mousemove --window "$wid" 1197 405 mousedown 1 sleep 0.05 mouseup 1 sleep 0.2; done
sleep 3
t1=$(main)
echo "10,000 tiny pictures: 30 arrow clicks and 3 s after: main thread busy $(( (t1 - t0) * 1000 / hz )) ms of $(( ($(date +%s%N) - start) / 1000000 )) ms"
start=$(date +%s%N)
xdotool keydown --window "$wid" Escape sleep 0.05 keyup --window "$wid" Escape 2>/dev/null || true
for _ in $(seq 2000); do kill -0 $pid 2>/dev/null || break; sleep 0.01; done
if kill -0 $pid 2>/dev/null; then echo "10,000 tiny pictures: Escape on the main screen: still open after 20 s"; kill $pid
else echo "10,000 tiny pictures: Escape on the main screen to the end of the process: $(( ($(date +%s%N) - start) / 1000000 )) ms"; fi
wait $pid 2>/dev/null || true
xdotool keyup Escape 2>/dev/null || true
