#!/usr/bin/env bash
# Builds the desktop program (scripts/publish.sh: ahead of time compiled, into out/program) and runs it with the
# demo content. Extra arguments go to the program (see --help).
# On a machine without a display it says so and runs on a virtual screen (Xvfb); without --frames
# it then runs a 5-second demo and saves its last frame as out/run.png, so there is something to look at.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash scripts/publish.sh
program=(out/program/Orvane)
if [ -n "${DISPLAY:-}" ]; then
  exec "${program[@]}" "$@"
fi

args=("$@")
bounded=false
shot=""
for arg in "$@"; do
  case "$arg" in
    --frames|--frames=*) bounded=true ;;
    --screenshot|--screenshot=*) shot=given ;;
    --help|-h|-?|--version) bounded=true ;;
  esac
done
if $bounded; then
  echo "run.sh: no display (DISPLAY is not set): running on a virtual screen (Xvfb)"
else
  args+=(--frames 300)
  if [ -z "$shot" ]; then
    mkdir -p out
    args+=(--screenshot "$PWD/out/run.png")
  fi
  echo "run.sh: no display (DISPLAY is not set): running a 5-second demo on a virtual screen (Xvfb); its last frame is saved as a screenshot"
fi
exec xvfb-run -a -s "-screen 0 1280x720x24" "${program[@]}" "${args[@]}"
