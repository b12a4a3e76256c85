#!/usr/bin/env bash
# Windowed frame time of every campaign level played by the autopilot, 1280x720 under Xvfb with
# software GL (Mesa llvmpipe): average and p99 over N frames after a warm-up, uncapped.
# Usage: bench/level-frame-time.sh [FRAMES]   (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
command -v xvfb-run >/dev/null || { echo "level-frame-time.sh: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Grimscope.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for scene in 5 6 7 8 9 10 11 12 13 14; do
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll \
    --data-dir "$data/$scene" --scene "$scene" --autopilot --window 1280x720 --bench-frames "$frames" 2>/dev/null | grep '^bench:' \
    || echo "bench: scene $scene did not run (no X server?)"
done
