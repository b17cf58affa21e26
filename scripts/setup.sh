#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the project:
# a virtual screen, Mesa's OpenGL, a CJK font, and the tools the interop tests call.
# Installs only what is missing; safe to run again.
set -euo pipefail

missing=()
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

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH; install it first" >&2
  exit 1
fi
