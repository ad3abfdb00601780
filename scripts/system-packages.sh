#!/usr/bin/env bash
# Installs the Debian packages GameShell needs, quietly and only when some are missing.
# SDL (shipped with the player) opens the X11, GL, ALSA and udev libraries itself when it finds them.
set -euo pipefail
packages=(xvfb xauth xdotool x11-utils libgl1 libgl1-mesa-dri libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxfixes3 libxss1
  libudev1 libasound2 fonts-dejavu-core fonts-noto-cjk unzip zip lua-check desktop-file-utils wine wine64
  iproute2 python3-locust vde-switch vde-wirefilter)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "installing: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
