#!/usr/bin/env bash
# Looks at the eight weapons as the shop will show them, at 1920x1080: all eight side by side, each weapon plain
# from both sides, each with its parts fitted (every group's first part together, then every group's second),
# and each in two camouflages. The screenshots go to the folder given (default: ./weapon-gallery). Without a
# display it starts a virtual one.
#   scripts/weapon-gallery.sh [FOLDER]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-weapon-gallery}" && cd "${1:-weapon-gallery}" && pwd)"
data="$(mktemp -d "${TMPDIR:-/tmp}/brasswork-weapons.XXXXXX")"
trap 'rm -rf "$data"' EXIT

run() {
    if [ -n "${DISPLAY:-}" ]; then "$root/scripts/brasswork" "$@"
    else xvfb-run -a -s "-screen 0 1920x1080x24" "$root/scripts/brasswork" "$@"; fi
}

shot() { # name mode [VAR=value...]
    local name=$1 mode=$2; shift 2
    (
        export BRASSWORK_SHOWCASE="$mode"
        for assignment in "$@"; do export "$assignment"; done
        # A virtual display can lose the race for its number to another one starting: try again.
        for attempt in 1 2 3; do
            run --data-dir "$data" --window 1920x1080 --graphics high --screenshot-after-frames 30 --screenshot-path "$out/$name.png" \
                && exit 0
            sleep 1
        done
        exit 1
    ) >/dev/null
    echo "$out/$name.png"
}

# Part numbers of the catalogue each weapon takes, with one part per group: first of each group, then second.
# (0-2 pistols, 3 machine pistol, 4 classic smg, 5 modern smg, 6 carbine, 7 battle rifle; see WeaponModels.)
first=("1,3,5,9,10" "1,3,5,9,10" "1,3,5,9,10" "1,3,7,9" "1,3,7,9" "1,3,7,9,10" "1,3,7,9,10" "1,3,7,9,10")
second=("2,6" "2,6" "2,4,6" "2,8" "2,8" "2,4,8,11" "2,4,8,11" "2,4,8,11")
camos=("1 4" "2 5" "3 6" "4 1" "5 2" "6 3" "1 5" "2 6")

shot weapons weapons
for w in 0 1 2 3 4 5 6 7; do
    shot "weapon-$w-right" "weapon:$w" BRASSWORK_MODEL_YAW=20
    shot "weapon-$w-left" "weapon:$w" BRASSWORK_MODEL_YAW=200
    shot "weapon-$w-parts-a" "weapon:$w" BRASSWORK_MODEL_YAW=25 BRASSWORK_WEAPON_PARTS="${first[$w]}"
    shot "weapon-$w-parts-b" "weapon:$w" BRASSWORK_MODEL_YAW=25 BRASSWORK_WEAPON_PARTS="${second[$w]}"
    for c in ${camos[$w]}; do
        shot "weapon-$w-camo-$c" "weapon:$w" BRASSWORK_MODEL_YAW=30 BRASSWORK_WEAPON_CAMO="$c"
    done
done
