#!/usr/bin/env bash
# Makes docs/screenshot-wide.png: a saved game with all nine stations, played for a few seconds in a
# 1280 x 720 window (the offline-earnings card closed with Escape). Needs a display; under Xvfb:
#   xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" scripts/wide-screenshot.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshot-wide.png}"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
run() { dotnet run --project src/NineNets.Desktop -- --data-dir "$data" "$@"; }

run --headless --seconds 1 --seed 1 >/dev/null
run save export "$data/new.json"
sed -e 's/"unlockNum": [0-9]*/"unlockNum": 9/' -e 's/"level": [0-9]*/"level": 41/' \
    -e 's/"gold": "[0-9]*"/"gold": "2500000"/' "$data/new.json" > "$data/nine.json"
run save import "$data/nine.json" >/dev/null
printf 'at 0.3 key Escape\n' > "$data/close.txt"
run --seed 1 --window 1280x720 --seconds 4 --script "$data/close.txt" --screenshot "$out"
echo "wrote $out"
