#!/usr/bin/env bash
# The time from starting the game to its first card on the screen (the fox's outline showing in
# the middle card), on a fresh data folder whose grown-up has agreed on the consent panel, under a
# private Xvfb at 1280 x 720. With one child (no children list) the children add nothing to it;
# with CHILDREN=3 a list of three is written first and the time is to the picker's first picture.
# Usage: bench/window/first-card.sh [runs] [source folder ...]   (default: 7 runs of this tree)
# Prints one line per source folder: the median and the spread in milliseconds.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-7}
shift || true
[ $# -gt 0 ] || set -- "$PWD"
out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT

Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset 3>"$out/display" 2>/dev/null &
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$out/display")"

seed() {
    mkdir -p "$1/data"
    python3 - "$1/data/prefs.db" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)")
c.execute("INSERT OR REPLACE INTO preferences VALUES ('GDPR', 0, 1, NULL)")
c.execute("INSERT OR REPLACE INTO preferences VALUES ('AdBreakMinutes', 0, 0, NULL)")
c.commit()
PY
    if [ "${CHILDREN:-1}" = 3 ]; then
        echo '{"children":[{"id":"1","picture":"fox","colour":"orange"},{"id":"2","picture":"cat","colour":"blue"},{"id":"3","picture":"frog","colour":"green"}]}' >"$1/data/children.json"
    fi
}

# The fox's left eye dark on the middle card, with the card white beside it (the picker: the
# fox's eye on the first picture, with its orange disc beside it). Before the window is drawn the
# screen is black, so the light pixel matters as much as the dark one.
pixel() { import -window root -crop "1x1+$1+$2" -depth 8 txt:- 2>/dev/null | awk 'NR==2 { gsub(/[()]/, "", $2); print $2 }'; }
dark() {
    local eye light
    if [ "${CHILDREN:-1}" = 3 ]; then eye=$(pixel 221 378); light=$(pixel 140 373); else eye=$(pixel 597 420); light=$(pixel 450 300); fi
    awk -v e="$eye" -v l="$light" 'BEGIN { split(e, a, ","); split(l, b, ","); exit !(a[1] < 60 && a[2] < 60 && a[3] < 60 && b[1] > 200 && b[2] > 100) }'
}

for src in "$@"; do
    bin="$out/bin-$(basename "$src")-$RANDOM"
    dotnet build -c Release "$src/src/Pintaro" -o "$bin" -v q -nologo >/dev/null
    times=()
    for r in $(seq "$runs"); do
        data="$out/run-$r-$RANDOM"
        seed "$data"
        start=$(date +%s%N)
        PINTARO_DATA_DIR="$data" "$bin/Pintaro" --windowed >"$data.log" 2>&1 &
        pid=$!
        until dark; do sleep 0.01; done
        end=$(date +%s%N)
        times+=($(( (end - start) / 1000000 )))
        kill "$pid"; wait "$pid" 2>/dev/null || true
    done
    sorted=$(printf '%s\n' "${times[@]}" | sort -n | tr '\n' ' ')
    median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
    echo "first card: $src: median ${median} ms over $runs runs ($sorted)"
done
