#!/usr/bin/env bash
# Looks at the assembled weapons through the real executable at 1920x1080: frame sequences of a shot and a
# reload for the hammer pistol (0), the classic smg (4) and the carbine (6) (scripts/runs/weapons.txt), the
# carbine in the hands, and every weapon plain and with its parts. Pictures go to the folder given
# (default: ./weapon-shots). Without a display it starts a virtual one.
#   scripts/weapon-shots.sh [FOLDER]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-weapon-shots}" && cd "${1:-weapon-shots}" && pwd)"
data="$(mktemp -d "${TMPDIR:-/tmp}/brasswork-weapons.XXXXXX")"
trap 'rm -rf "$data"' EXIT

run() {
    if [ -n "${DISPLAY:-}" ]; then "$root/scripts/brasswork" "$@"
    else xvfb-run -a -s "-screen 0 1920x1080x24" "$root/scripts/brasswork" "$@"; fi
}

sequence() { # mode action folder
    mkdir -p "$out/$3"
    (cd "$out/$3" && BRASSWORK_SHOWCASE=$1 BRASSWORK_MODEL_YAW="${YAW:-0}" BRASSWORK_WEAPON_ACTION=$2 \
        run run-script "$root/scripts/runs/weapons.txt" --data-dir "$data" --window 1920x1080 --graphics high >/dev/null)
    echo "$out/$3/f01.png .. f12.png"
}

for w in 0 4 6; do
    sequence "weapon:$w" shot "w$w-shot"
    sequence "weapon:$w" reload "w$w-reload"
done
sequence weapon:4 burst w4-burst
# The machine pistol throws its cases to the left: seen from its left side.
YAW=180 sequence weapon:3 shot w3-shot-left
YAW= sequence weapon-hands:6 shot w6-hands-shot

# Each weapon plain and with one part of every group it takes (the second of each: big silencer, scope, light).
for w in 0 1 2 3 4 5 6 7; do
    for set in plain "2,4,8,9,11" "1,3,7,9,10"; do
        parts="$set"; [ "$set" = plain ] && parts=""
        BRASSWORK_SHOWCASE=weapon:$w BRASSWORK_MODEL_YAW=35 BRASSWORK_WEAPON_PARTS="$parts" run --data-dir "$data" \
            --window 1920x1080 --graphics high --screenshot-after-frames 30 \
            --screenshot-path "$out/w$w-${set//,/_}.png" >/dev/null
        echo "$out/w$w-${set//,/_}.png"
    done
done
