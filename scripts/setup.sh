#!/usr/bin/env bash
# Installs the system packages the build, the tests and the player need (Debian).
# Safe to run again: it installs only what is missing.
set -euo pipefail
pkgs=(libphysfs1 libphysfs-dev xvfb xauth fonts-wqy-microhei zip curl libgl1-mesa-dri libglx-mesa0 libasound2)
# A plain static file server the update tests download from.
pkgs+=(nginx)
# chattr: tests run as root seal a folder with the immutable attribute, since permissions do not stop root.
pkgs+=(e2fsprogs)
# The window library loads OpenGL and the X client libraries at run time.
pkgs+=(libgl1 libx11-6 libx11-xcb1 libxcursor1 libxrandr2 libxinerama1 libxi6)
# The ping probe's echoes: without a raw socket (not root) .NET runs the system's ping program.
pkgs+=(iputils-ping)
# The video player decodes through ffprobe and ffmpeg's command-line tools.
pkgs+=(ffmpeg)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  echo "setup: installing ${missing[*]}"
  # Waits for another install that holds the package lock instead of failing.
  $sudo_cmd apt-get -o DPkg::Lock::Timeout=600 update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
