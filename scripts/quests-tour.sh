#!/usr/bin/env bash
# Plays the quest board and the rewards through the real executable at 1920x1080 (scripts/runs/quests-play.txt):
# a fresh data folder whose quests are nearly done (Shoot with weapon 0: 19 of 20, Reload: 2 of 3, and
# Bullseye: 0 of 5), then the range, the board's hand-over and each video reward. Pictures go to the folder
# given (default: ./quests-tour). Without a display it starts a virtual one.
#   scripts/quests-tour.sh [FOLDER]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-quests-tour}" && cd "${1:-quests-tour}" && pwd)"
data="$(mktemp -d "${TMPDIR:-/tmp}/brasswork-quests.XXXXXX")"
trap 'rm -rf "$data"' EXIT

# Stored quests: order||type||parameter||requirement||progress||rewarded (types: 1 Bullseye, 2 Reload, 5 Shoot).
"$root/scripts/brasswork" prefs set Quest_0 "1||5||0||20||19||False" --kind string --data-dir "$data" >/dev/null
"$root/scripts/brasswork" prefs set Quest_1 "2||2||0||3||2||False" --kind string --data-dir "$data" >/dev/null
"$root/scripts/brasswork" prefs set Quest_2 "3||1||0||5||0||False" --kind string --data-dir "$data" >/dev/null

run() {
    if [ -n "${DISPLAY:-}" ]; then "$root/scripts/brasswork" "$@"
    else xvfb-run -a -s "-screen 0 1920x1080x24" "$root/scripts/brasswork" "$@"; fi
}
(cd "$out" && run run-script "$root/scripts/runs/quests-play.txt" --data-dir "$data" --window 1920x1080 --channel overseas)
echo "pictures in $out"
