#!/usr/bin/env bash
# Builds the desktop program ahead of time compiled into out/program, with the demo content beside it; run.sh and
# screenshots.sh run it from there (out/program/Orvane). It is self-contained, and the runtime's libraries are
# compiled together with ours into one ReadyToRun image, so that the generic code our types instantiate (the
# runtime's lists and dictionaries of our structs, say) is compiled ahead too: the program then starts without
# waiting for the run-time compiler (a framework-dependent image left several hundred such methods to it).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish src/App -c Release --use-current-runtime --self-contained true -p:PublishReadyToRun=true \
  -p:PublishReadyToRunComposite=true -o out/program -nologo -v q
