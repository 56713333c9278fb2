#!/usr/bin/env bash
# Start-up to the carousel and idle CPU in the first minute, for the ways the release can be
# compiled: the runtime's tiered compiler as it comes, tiered compilation off, ReadyToRun, and
# ReadyToRun with tiered compilation off. Each is published as tools/package publishes a release
# (self-contained, trimmed), then started RUNS times (default 3) under its own Xvfb with the
# consent given; bench/window/startup.py prints one line a run.
# Usage: bench/window/startup.sh [runs]     (about 90 s a run)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-3}
out=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$out"' EXIT

declare -A configs=(
  [tiered]="-p:PublishReadyToRun=false -p:TieredCompilation=true"
  [tiered-off]="-p:PublishReadyToRun=false -p:TieredCompilation=false"
  [r2r]="-p:PublishReadyToRun=true -p:TieredCompilation=true"
  [r2r-tiered-off]="-p:PublishReadyToRun=true -p:TieredCompilation=false"
)
for name in tiered tiered-off r2r r2r-tiered-off; do
  # shellcheck disable=SC2086
  dotnet publish src/Pintaro -c Release -r linux-x64 --self-contained -nologo -v quiet \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true \
    ${configs[$name]} -o "$out/$name" >/dev/null
done

Xvfb -displayfd 3 -screen 0 1280x720x24 -noreset -nolisten tcp 3>"$out/display" 2>/dev/null &
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$out/display")"

for run in $(seq "$runs"); do
  for name in tiered tiered-off r2r r2r-tiered-off; do
    data="$out/data-$name-$run"
    mkdir -p "$data/data"
    python3 - "$data/data/prefs.db" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT)")
c.execute("INSERT OR REPLACE INTO preferences VALUES ('GDPR', 0, 1, NULL)")
c.commit()
PY
    printf '%-15s %s\n' "$name" "$(python3 bench/window/startup.py "$out/$name/Pintaro" "$data")"
  done
done
