#!/usr/bin/env bash
# Frame time of the desktop renderer with 50, 200 and 500 figures at 1280x720, side by side with a bare
# raylib loop replaying the same draw list, under a virtual screen (Xvfb and Mesa's software GL unless a
# display is given). Usage: bench/render.sh [RESULTS_FILE]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Desktop -v quiet -nologo
run=(dotnet src/Desktop/bin/Release/net10.0/Palisade.dll --bench-render)
if [ -n "${1:-}" ]; then run+=(--out "$1"); fi
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"; fi
