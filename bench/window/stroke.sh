#!/usr/bin/env bash
# A long pencil stroke on a real window under Xvfb: resident memory on the main screen and on the
# paint screen (bundled catalog), then the game's CPU time over one stroke of 250 pointer moves
# (16 ms apart, a zigzag over the picture) and the second after it.
# Usage: bench/window/stroke.sh [runs]   (PINTARO_BIN=folder of a built game to measure that build;
# HOUSE_ADS=1: the family also agreed to the house ads, so an interstitial comes with the picture
# and is closed at its button, as measure.sh does)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-3}
out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT

bin=${PINTARO_BIN:-}
if [ -z "$bin" ]; then
    dotnet build -c Release src/Pintaro -o "$out/bin" -v q -nologo >/dev/null
    bin="$out/bin"
fi

Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset 3>"$out/display" 2>/dev/null &
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$out/display")"

hz=$(getconf CLK_TCK)
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss() { awk '/VmRSS/ {print int($2/1024)}' "/proc/$1/status"; }

# The zigzag: rows 24 window pixels apart, eight moves of 120 pixels per row, left and right in turn.
moves=""
x=60; y=60; dir=1
for i in $(seq 250); do
    x=$((x + dir * 120))
    if [ $x -gt 980 ] || [ $x -lt 60 ]; then dir=$((-dir)); x=$((x + 2 * dir * 120)); y=$((y + 24)); fi
    moves="$moves mousemove $x $y sleep 0.016"
done

for run in $(seq "$runs"); do
    data="$out/data$run"
    mkdir -p "$data/data"
    python3 - "$data/data/prefs.db" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)")
c.execute("INSERT OR REPLACE INTO preferences VALUES ('GDPR', 0, 1, NULL)")
c.commit()
PY
    if [ "${HOUSE_ADS:-0}" = 1 ]; then
        echo '{"consent": true, "metaData": {"is_child_directed": "true"}}' >"$data/data/house-ads.json"
    fi
    PINTARO_DATA_DIR="$data" "$bin/Pintaro" >"$data/game.log" 2>&1 &
    pid=$!
    sleep 10
    main=$(rss $pid)
    wid=$(xdotool search --name '^Pintaro$' | head -1)
    # The centred card opens its picture; an interstitial that comes with it is closed at its button.
    xdotool mousemove --window "$wid" 640 406 mousedown 1 sleep 0.05 mouseup 1
    if [ "${HOUSE_ADS:-0}" = 1 ]; then
        sleep 1.5
        xdotool mousemove --window "$wid" 1205 75 mousedown 1 sleep 0.05 mouseup 1
    fi
    sleep 6
    paint=$(rss $pid)
    xdotool mousemove 60 60 mousedown 1
    t0=$(ticks $pid); s0=$(date +%s%N)
    # shellcheck disable=SC2086
    xdotool $moves
    xdotool mouseup 1
    sleep 1
    t1=$(ticks $pid); s1=$(date +%s%N)
    after=$(rss $pid)
    cpu=$(( (t1 - t0) * 1000 / hz ))
    echo "run $run: main screen $main MiB, paint screen $paint MiB ($after after the stroke); stroke CPU $cpu ms over $(( (s1 - s0) / 1000000 )) ms"
    kill $pid; wait $pid 2>/dev/null || true
done
