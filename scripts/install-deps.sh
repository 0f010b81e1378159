#!/usr/bin/env bash
# Installs the Debian packages Kestrel needs, only when some are missing. Never downloads anything else.
set -euo pipefail

PACKAGES=(
    libluajit-5.1-2      # the script runtime
    lua-cjson lua-lpeg lua-bitop lua-socket   # Lua 5.1 modules opened by their C entry points
    fonts-wqy-microhei   # the built-in font: CJK with Latin and digits of matching metrics
    fonts-droid-fallback # CJK glyphs it lacks
    fonts-dejavu-core    # extended Latin, Greek and Cyrillic it lacks
    xvfb xauth           # window tests without a display
    libgl1-mesa-dri libglx-mesa0 libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6  # GL and X for the window
    libasound2           # audio device
    imagemagick          # screenshots of the window under Xvfb
    xdotool              # real pointer and key events for the window tests
)

missing=()
for p in "${PACKAGES[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
        missing+=("$p")
    fi
done

if [ ${#missing[@]} -eq 0 ]; then
    exit 0
fi

echo "install-deps: installing ${missing[*]}"
if [ "$(id -u)" -eq 0 ]; then
    SUDO=()
elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    SUDO=(sudo)
else
    echo "install-deps: cannot install as $(id -un). Run:" >&2
    echo "  sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
    exit 1
fi

export DEBIAN_FRONTEND=noninteractive
"${SUDO[@]}" apt-get update -qq
"${SUDO[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
