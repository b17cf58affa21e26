#!/usr/bin/env bash
# Runs the desktop program with the demo content; on a machine without a display it
# runs on a virtual screen. Extra arguments go to the program (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/App -c Release -- "$@"
fi
exec dotnet run --project src/App -c Release -- "$@"
