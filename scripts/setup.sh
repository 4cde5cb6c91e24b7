#!/usr/bin/env bash
# Installs what a fresh Debian 12 machine needs to build, test and play: the native libraries of the
# window and sound backends, a virtual display for headless window tests, a TTF font, then NuGet packages.
set -euo pipefail
cd "$(dirname "$0")/.."
packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
          libasound2 fontconfig fonts-dejavu-core ca-certificates)
missing=()
for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
dotnet restore Crossblast.slnx --nologo -v q
