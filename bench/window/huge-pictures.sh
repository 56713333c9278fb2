#!/usr/bin/env bash
# Resident memory of the game on a real window (Xvfb, 1280 x 720) with a hosted catalog on this
# machine whose 200 entries all name one 4096 x 4096 picture: at the start, its peak over flings
# through the carousel (each fetching and giving up pictures on the way), and after them; then
# the time from Escape on the main screen to the end of the process.
# Usage: bench/window/huge-pictures.sh PICTURE [game-folder]
#   PICTURE: a PNG or JPEG of at most 4096 x 4096 and 32 MiB (e.g. made with ImageMagick:
#   convert -size 4096x4096 plasma:fractal -depth 8 huge.png)
#   game-folder: a Release build of src/Pintaro to use instead of building one
# Needs Xvfb, xdotool and python3.
set -euo pipefail
cd "$(dirname "$0")/../.."
picture=$(realpath "$1")
out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT
bin=${2:-}
if [ -z "$bin" ]; then dotnet build -c Release src/Pintaro -o "$out/bin" -v q -nologo >/dev/null; bin="$out/bin"; fi

Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset 3>"$out/display" 2>/dev/null &
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$out/display")"

# The hosted database: plain JSON answers for the children, and the picture, from a stock server.
site="$out/site"
mkdir -p "$site"
ext=${picture##*.}
cp "$picture" "$site/huge.$ext"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 - "$site" "$port" "$ext" <<'PY'
import json, sys
site, port, ext = sys.argv[1:]
json.dump({str(i): f"http://127.0.0.1:{port}/huge.{ext}" for i in range(200)}, open(f"{site}/Sprites.json", "w"))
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
rss() { awk '/VmRSS/ {print int($2/1024)}' "/proc/$1/status"; }
peak() { awk '/VmHWM/ {print int($2/1024)}' "/proc/$1/status"; }
sleep 8
echo "200 huge pictures: resident at the start $(rss $pid) MiB (peak so far $(peak $pid) MiB)"
wid=$(xdotool search --name '^Pintaro$' | head -1)
for _ in $(seq 20); do
    xdotool mousemove --window "$wid" 1000 405 mousedown 1
    for x in 900 750 600 450 300; do xdotool mousemove --window "$wid" $x 405; sleep 0.01; done
    xdotool mouseup 1
    sleep 0.5
done
sleep 5
echo "200 huge pictures: resident after 20 flings $(rss $pid) MiB, peak $(peak $pid) MiB"
echo "200 huge pictures: picture requests served $(grep -c '" 200 ' "$out/http.log" || true), failures logged $(grep -c 'failed' "$data/data/pintaro.log" || true)"
start=$(date +%s%N)
xdotool keydown --window "$wid" Escape sleep 0.05 keyup --window "$wid" Escape 2>/dev/null || true
for _ in $(seq 400); do kill -0 $pid 2>/dev/null || break; sleep 0.01; done
if kill -0 $pid 2>/dev/null; then echo "200 huge pictures: Escape on the main screen: still open after 4 s"; kill $pid
else echo "200 huge pictures: Escape on the main screen to the end of the process: $(( ($(date +%s%N) - start) / 1000000 )) ms"; fi
wait $pid 2>/dev/null || true
xdotool keyup Escape 2>/dev/null || true
