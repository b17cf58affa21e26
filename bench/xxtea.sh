#!/usr/bin/env bash
# XXTEA of 16 MiB: our cipher side by side with the C reference (xxtea_ref.c, gcc -O2), in one run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
gcc -O2 -shared -fPIC -o "$out/libxxtea_ref.so" bench/Xxtea.Bench/xxtea_ref.c
dotnet run -c Release --project bench/Xxtea.Bench -- "$out/libxxtea_ref.so"
