#!/usr/bin/env bash
# Installs the system packages Vela needs (window, fonts, browser, virtual display, a D-Bus daemon for the
# Bluetooth tests' private bus, clang and lld for the ahead-of-time build of the app).
# Root installs them through apt-get; anyone else is told the exact line and stopped.
set -euo pipefail

packages=(xvfb xauth xdotool chromium ffmpeg dbus-daemon libturbojpeg0 fonts-noto-cjk fonts-droid-fallback libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 clang lld)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: missing system packages. Install them with:" >&2
    echo "  sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
fi

command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }
