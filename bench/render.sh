#!/usr/bin/env bash
# Frame time of the desktop renderer at 1280x720 under a virtual screen (Xvfb and Mesa's software GL unless
# a display is given).
#   bench/render.sh [RESULTS_FILE]                 showcase crowds of 50, 200 and 500 figures, side by side
#                                                  with a bare raylib loop replaying the same draw list
#   bench/render.sh battle [RESULTS_FILE] [ARGS]   a day with 200 live enemies and the HUD, our renderer side
#                                                  by side with its plain path (ARGS: --enemies N --arrows N --frames N)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Desktop -v quiet -nologo
run=(dotnet src/Desktop/bin/Release/net10.0/Palisade.dll)
if [ "${1:-}" = battle ]; then
    shift
    run+=(--bench-battle)
    if [ -n "${1:-}" ] && [ "${1#--}" = "$1" ]; then run+=(--out "$1"); shift; fi
    run+=("$@")
else
    run+=(--bench-render)
    if [ -n "${1:-}" ]; then run+=(--out "$1"); fi
fi
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"; fi
