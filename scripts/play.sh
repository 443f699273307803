#!/usr/bin/env bash
# Sets up a fresh Debian machine, builds the game and starts it. Extra arguments go to the game
# (for example: scripts/play.sh --window 1920x1080, or scripts/play.sh --help).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -x scripts/setup.sh ]; then scripts/setup.sh; fi
exec scripts/brasswork "$@"
