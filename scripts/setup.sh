#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the project:
# a virtual screen, Mesa's OpenGL, a CJK font, ffmpeg for video files, and the tools the interop tests call.
# Installs only what is missing; safe to run again. Packages named as arguments are installed too when missing
# (scripts/screenshots.sh asks for xdotool this way).
set -euo pipefail

missing=()
for package in "$@"; do
  dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
done
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
# OpenGL from Mesa, and the X libraries the native window layer loads at run time.
for package in libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxcursor1 libxinerama1 libxi6; do
  dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
done
command -v fc-list >/dev/null 2>&1 || missing+=(fontconfig)
if ! { command -v fc-list >/dev/null 2>&1 && fc-list :lang=zh 2>/dev/null | grep -q .; }; then
  missing+=(fonts-wqy-microhei)
fi
command -v xz >/dev/null 2>&1 || missing+=(xz-utils)
command -v curl >/dev/null 2>&1 || missing+=(curl)
command -v python3 >/dev/null 2>&1 || missing+=(python3)
command -v gcc >/dev/null 2>&1 || missing+=(gcc)
# Real pointer and key input for the window tests: the tool, and the X test extension's library they call directly.
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
dpkg -s libxtst6 >/dev/null 2>&1 || missing+=(libxtst6)
# Ordinary video files play through ffmpeg (image-sequence videos need nothing).
command -v ffmpeg >/dev/null 2>&1 || missing+=(ffmpeg)

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ] && ! command -v sudo >/dev/null 2>&1; then
    echo "setup: missing packages (${missing[*]}) and no root rights to install them" >&2
    exit 1
  fi
  SUDO=""
  [ "$(id -u)" -eq 0 ] || SUDO=sudo
  echo "setup: installing ${missing[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

# nginx for the integration test that serves an update folder with an ordinary web server. Optional: when it
# cannot be installed the test is skipped with a message. The package must not start a system service, so service
# starts are refused while it installs when the machine does not refuse them already.
if ! command -v nginx >/dev/null 2>&1 && [ ! -x /usr/sbin/nginx ]; then
  SUDO=""
  [ "$(id -u)" -eq 0 ] || SUDO=sudo
  if [ "$(id -u)" -eq 0 ] || command -v sudo >/dev/null 2>&1; then
    policy_added=""
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      printf '#!/bin/sh\nexit 101\n' | $SUDO tee /usr/sbin/policy-rc.d >/dev/null && $SUDO chmod +x /usr/sbin/policy-rc.d && policy_added=1
    fi
    echo "setup: installing nginx (for the update-folder web server test)"
    if ! { $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends nginx >/dev/null; }; then
      echo "setup: nginx could not be installed; its test will be skipped" >&2
    fi
    [ -z "$policy_added" ] || $SUDO rm -f /usr/sbin/policy-rc.d
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH; install it first" >&2
  exit 1
fi
