#!/usr/bin/env bash
# Looks at the 3D world as a player would: the lit workbench (wide and from a few centimetres) and
# the service pistol in the model viewer, in both graphics qualities, at 1920x1080. The screenshots
# go to the folder given (default: ./showcase-shots). Without a display it starts a virtual one.
#   scripts/showcase.sh [FOLDER]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-showcase-shots}" && cd "${1:-showcase-shots}" && pwd)"
data="$(mktemp -d "${TMPDIR:-/tmp}/brasswork-showcase.XXXXXX")"
trap 'rm -rf "$data"' EXIT

run() {
    if [ -n "${DISPLAY:-}" ]; then "$root/scripts/brasswork" "$@"
    else xvfb-run -a -s "-screen 0 1920x1080x24" "$root/scripts/brasswork" "$@"; fi
}

for quality in high low; do
    for view in workbench workbench-close; do
        BRASSWORK_SHOWCASE=$view run --data-dir "$data" --window 1920x1080 --graphics $quality \
            --screenshot-after-frames 30 --screenshot-path "$out/$view-$quality.png" >/dev/null
        echo "$out/$view-$quality.png"
    done
    for yaw in 35 215; do
        BRASSWORK_SHOWCASE=model:service_pistol BRASSWORK_MODEL_YAW=$yaw run --data-dir "$data" --window 1920x1080 \
            --graphics $quality --screenshot-after-frames 30 --screenshot-path "$out/pistol-$yaw-$quality.png" >/dev/null
        echo "$out/pistol-$yaw-$quality.png"
    done
    # The same scene through a script: the F3 readout on screen and the state line with the frame rate.
    (cd "$out" && BRASSWORK_SHOWCASE=1 run run-script "$root/scripts/runs/workbench.txt" --data-dir "$data" \
        --window 1920x1080 --graphics $quality | tail -n 1)
    mv "$out/workbench.png" "$out/workbench-readout-$quality.png"
    echo "$out/workbench-readout-$quality.png"
done
