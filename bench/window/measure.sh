#!/usr/bin/env bash
# Measures the game on a real window under Xvfb: idle CPU on the main screen, resident memory.
# Usage: bench/window/measure.sh [seconds-per-sample]
# Prints one line per figure. Needs Xvfb, xdotool and python3 (for seeding the preferences).
set -euo pipefail
cd "$(dirname "$0")/../.."
secs=${1:-10}
out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT

dotnet build -c Release src/Pintaro -o "$out/bin" -v q -nologo >/dev/null

Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset 3>"$out/display" 2>/dev/null &
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$out/display")"

# A family that has already agreed on the consent panel: the main screen shows at once.
mkdir -p "$out/data/data"
python3 - "$out/data/data/prefs.db" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)")
c.execute("INSERT OR REPLACE INTO preferences VALUES ('GDPR', 0, 1, NULL)")
c.commit()
PY

PINTARO_DATA_DIR="$out/data" "$out/bin/Pintaro" >"$out/game.log" 2>&1 &
pid=$!
sleep 5

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
rss() { awk '/VmRSS/ {print int($2/1024)}' "/proc/$1/status"; }
hz=$(getconf CLK_TCK)

t0=$(ticks $pid); sleep "$secs"; t1=$(ticks $pid)
echo "main screen idle CPU: $(( (t1 - t0) * 100 / (hz * secs) )) % of a core"
echo "main screen resident memory: $(rss $pid) MiB"
kill $pid; wait $pid 2>/dev/null || true
