#!/usr/bin/env bash
# Prepares a Debian machine to build, run and test Brasswork (window, GL, sound, fonts, Xvfb).
# Safe to run again: packages already present are skipped, and apt is not touched at all
# when nothing is missing.
set -euo pipefail

log() { printf 'setup: %s\n' "$*"; }

if ! command -v dpkg >/dev/null 2>&1 || ! command -v apt-get >/dev/null 2>&1; then
    log "this script needs a Debian-like system with dpkg and apt-get" >&2
    exit 1
fi

SUDO=()
if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then
        SUDO=(sudo)
    else
        log "run as root, or install sudo" >&2
        exit 1
    fi
fi

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# Debian 13 / Ubuntu 24.04 renamed the ALSA library for the 64-bit time transition.
ALSA=libasound2
if ! installed libasound2 && ! installed libasound2t64; then
    if apt-cache show libasound2t64 >/dev/null 2>&1; then ALSA=libasound2t64; fi
elif installed libasound2t64; then
    ALSA=libasound2t64
fi

WANTED=(
    libgl1 libglx-mesa0 libgl1-mesa-dri
    libx11-6 libxcursor1 libxi6 libxinerama1 libxrandr2
    "$ALSA"
    xvfb xauth xdotool
    fontconfig fonts-wqy-microhei
)

MISSING=()
for p in "${WANTED[@]}"; do
    installed "$p" || MISSING+=("$p")
done

if [ "${#MISSING[@]}" -eq 0 ]; then
    log "all packages present"
else
    log "installing: ${MISSING[*]}"
    export DEBIAN_FRONTEND=noninteractive
    "${SUDO[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update
    # The ALSA name can only be told apart reliably once the lists are fresh.
    if [ "$ALSA" = libasound2 ] && ! installed libasound2 && ! apt-cache show libasound2 >/dev/null 2>&1; then
        MISSING=("${MISSING[@]/#libasound2/libasound2t64}")
    fi
    "${SUDO[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${MISSING[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
    cat >&2 <<'MSG'
setup: the .NET 10 SDK is missing ('dotnet' is not on PATH).
setup: install it from Microsoft's package feed (https://learn.microsoft.com/dotnet/core/install/linux-debian),
setup: e.g. after adding the feed: apt-get install -y dotnet-sdk-10.0
setup: or with the install script: ./dotnet-install.sh --channel 10.0 (then put ~/.dotnet on PATH).
MSG
    exit 1
fi

if ! dotnet --list-sdks | grep -q '^10\.'; then
    log "dotnet is present but no .NET 10 SDK is listed: $(dotnet --list-sdks | tr '\n' ' ')" >&2
    exit 1
fi

log "ready: dotnet $(dotnet --version)"
