#!/usr/bin/env bash
# Installs the Debian packages GameShell needs, quietly and only when some are missing.
set -euo pipefail
packages=(xvfb xauth xdotool libgl1-mesa-dri libasound2 fonts-dejavu-core fonts-noto-cjk unzip zip lua-check desktop-file-utils x11-utils)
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
