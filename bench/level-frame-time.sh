#!/usr/bin/env bash
# Windowed frame time of every campaign level played by the autopilot, 1280x720 under Xvfb with
# software GL (Mesa llvmpipe): average and p99 over N frames after a warm-up, uncapped.
# Usage: bench/level-frame-time.sh [FRAMES [SCENE...]] [-- GAME OPTIONS...]   (default 600, scenes 5 to 14)
#   e.g. bench/level-frame-time.sh 600 14 10 -- --profile
#        bench/level-frame-time.sh 800 6 -- --bench-ab shadow-reach   (a renderer switch off and on in turns, in one run)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=600
scenes=()
extra=()
if [ $# -gt 0 ] && [ "$1" != "--" ]; then frames=$1; shift; fi
while [ $# -gt 0 ] && [ "$1" != "--" ]; do scenes+=("$1"); shift; done
if [ $# -gt 0 ]; then shift; extra=("$@"); fi
[ ${#scenes[@]} -gt 0 ] || scenes=(5 6 7 8 9 10 11 12 13 14)
command -v xvfb-run >/dev/null || { echo "level-frame-time.sh: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Grimscope.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
echo "load average:$(uptime | sed 's/.*average://')"
for scene in "${scenes[@]}"; do
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll \
    --data-dir "$data/$scene" --scene "$scene" --autopilot --window 1280x720 --bench-frames "$frames" "${extra[@]}" 2>/dev/null \
    | grep -E '^(bench|profile|main thread)' \
    || echo "bench: scene $scene did not run (no X server?)"
done
echo "load average:$(uptime | sed 's/.*average://')"
