#!/usr/bin/env bash
# Tours the five ranges of the game scene through the real executable at 1920x1080 (scripts/runs/ranges.txt):
# each range bought and entered, shots in every target mode, aimed close-ups of the holes, the cans, the
# steel, the shot-group card. Pictures go to the folder given (default: ./range-tour). A fresh data folder
# each run; without a display it starts a virtual one.
#   scripts/range-tour.sh [FOLDER]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-range-tour}" && cd "${1:-range-tour}" && pwd)"
data="$(mktemp -d "${TMPDIR:-/tmp}/brasswork-ranges.XXXXXX")"
trap 'rm -rf "$data"' EXIT
cd "$out"
if [ -n "${DISPLAY:-}" ]; then
    "$root/scripts/brasswork" run-script "$root/scripts/runs/ranges.txt" --window 1920x1080 --channel overseas --data-dir "$data"
else
    xvfb-run -a -s "-screen 0 1920x1080x24" "$root/scripts/brasswork" run-script "$root/scripts/runs/ranges.txt" \
        --window 1920x1080 --channel overseas --data-dir "$data"
fi
ls "$out"/*.png
