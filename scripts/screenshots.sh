#!/usr/bin/env bash
# Makes the README's pictures, docs/NAME.png, with the program's current build (scripts/publish.sh), on a virtual
# screen when there is no display. One line per picture at the end of this file:
#   shot NAME FRAME [program arguments...]          the program's own screenshot of frame FRAME
#   shot_pointed NAME FRAME "xdotool actions" [...] the same, after the pointer actions (window coordinates)
# Each run gets a fresh data folder, so every picture starts from the packaged content.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  bash scripts/setup.sh xdotool
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
bash scripts/setup.sh xdotool
bash scripts/publish.sh
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The launch configuration naming a game (the Android profile reads it, so no one has to click).
game() { printf -- '--platform Android AppConfig:%s' "$(printf '{"game":"%s"}' "$1" | base64 -w0)"; }
# The same, with the game's post-processing effects left out.
game_without_effects() { printf -- '--platform Android AppConfig:%s' "$(printf '{"game":"%s","postEffects":false}' "$1" | base64 -w0)"; }
# Every frame moves the game's clock on by the same step, so a frame shows the same moment however fast the machine draws.
steady='--frame-time 0.0166667'

shot() {
  local name=$1 frame=$2
  shift 2
  out/program/Orvane --data "$work/$name" --frames "$frame" --screenshot "docs/$name.png" "$@" >/dev/null
  echo "docs/$name.png"
}

# The program's first line comes once its window is open; the actions then run well before the screenshot's frame.
shot_pointed() {
  local name=$1 frame=$2 actions=$3
  shift 3
  local log="$work/$name.log"
  out/program/Orvane --data "$work/$name" --frames "$frame" --screenshot "docs/$name.png" "$@" >"$log" &
  local program=$!
  until [ -s "$log" ] || ! kill -0 "$program" 2>/dev/null; do sleep 0.05; done
  sleep 0.3
  # shellcheck disable=SC2086
  xdotool $actions
  wait "$program"
  echo "docs/$name.png"
}

# The same, with the actions run once the program's engine log has the given line (a game's scene is up, say).
shot_logged() {
  local name=$1 frame=$2 line=$3 actions=$4
  shift 4
  dotnet out/program/Orvane.dll --data "$work/$name" --frames "$frame" --screenshot "docs/$name.png" "$@" >/dev/null &
  local program=$!
  until grep -qF "$line" "$work/$name/logs/engine.log" 2>/dev/null || ! kill -0 "$program" 2>/dev/null; do sleep 0.05; done
  # shellcheck disable=SC2086
  xdotool $actions
  wait "$program"
  echo "docs/$name.png"
}

# A drag over quon's scratch card (24 pixels in from the left, 84 above the bottom, 300 x 150): three strokes across
# its middle, a step a frame or so, where the prize's text is.
scratch_strokes() {
  local actions="mousemove 60 540 mousedown 1" x y
  for y in 540 566 592; do
    for x in $(seq 60 12 290); do actions="$actions mousemove $x $y sleep 0.1"; done
  done
  echo "$actions mouseup 1"
}

shot screenshot 30
shot_pointed game-list 60 "mousemove 500 600 mousedown 1 sleep 0.05 mouseup 1 sleep 0.2 mousemove 500 495"
# A game's scene comes through the loading scene, about 65 frames after the game phase begins.
# shellcheck disable=SC2046,SC2086
shot loading 50 $steady $(game quon)
# shellcheck disable=SC2046,SC2086
shot game-phase 195 $steady $(game quon)
# shellcheck disable=SC2046,SC2086
shot fish-paths 965 $steady $(game quon)
# shellcheck disable=SC2046,SC2086
shot boss-entrance 385 $steady $(game quon)
# shellcheck disable=SC2046,SC2086
shot morvak 305 $steady $(game morvak)
# shellcheck disable=SC2046,SC2086
shot intro-video 355 $steady $(game quon)
# shellcheck disable=SC2046,SC2086
shot pond 845 $steady $(game morvak)
# shellcheck disable=SC2046,SC2086
shot post-effects 335 $steady $(game quon)
# shellcheck disable=SC2046,SC2086
shot post-effects-off 335 $steady $(game_without_effects quon)
# A hit: the lightning tower's bolt on a clownfish flashing in the hit colour, the scratch card partly scratched off.
# shellcheck disable=SC2046,SC2086
shot_logged hit-effects 958 "quon: the tower fires at" "$(scratch_strokes)" $steady $(game quon)
# The frame-rate overlay shows the machine's real frame times, so this run keeps the real clock.
# shellcheck disable=SC2046
ORVANE_FPS_OVERLAY=1 shot fps-overlay 195 $(game quon)
# The debug console, included in this release build and opened at the start by its settings.
# shellcheck disable=SC2046,SC2086
ORVANE_DEBUG_CONSOLE=1 ORVANE_DEBUG_CONSOLE_OPEN=1 shot debug-console 195 $steady $(game quon)
