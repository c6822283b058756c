#!/usr/bin/env bash
# Cold starts of the window under a virtual screen (Xvfb and Mesa's software GL unless a display is given):
# seconds from the process's start to the camp's first clickable frame and to the day's first frame, by stage,
# with the bytes allocated and the collections by both; median and range over the runs.
#   bench/boot.sh [RUNS]             the Release build, as `dotnet build -c Release` makes it
#   bench/boot.sh published [RUNS]   the published game (precompiled, ReadyToRun)
set -euo pipefail
cd "$(dirname "$0")/.."
if [ "${1:-}" = published ]; then
    shift
    out=$(mktemp -d)
    trap 'rm -rf "$out"' EXIT
    dotnet publish -c Release -r linux-x64 --self-contained false -v quiet -nologo -o "$out" src/Desktop
    run=("$out/Palisade")
else
    dotnet build -c Release src/Desktop -v quiet -nologo
    run=(src/Desktop/bin/Release/net10.0/Palisade)
fi
run+=(--bench-boot --runs "${1:-10}")
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; fi
