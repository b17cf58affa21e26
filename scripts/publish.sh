#!/usr/bin/env bash
# Builds the desktop program ahead of time compiled (ReadyToRun, so it starts without waiting for the run-time
# compiler) into out/program, with the demo content beside it. run.sh and screenshots.sh run it from there.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish src/App -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  -o out/program -nologo -v q
