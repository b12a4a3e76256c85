#!/usr/bin/env bash
# Frame time of the rendering showcase and the crowd scene in a 540x960 window under Xvfb with
# software GL (Mesa llvmpipe): average and p99 over N frames after a warm-up, uncapped.
# Usage: bench/frame-time.sh [FRAMES]   (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
command -v xvfb-run >/dev/null || { echo "frame-time.sh: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Grimscope.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for showcase in rendering crowd; do
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll \
    --data-dir "$data" --scene 1 --showcase "$showcase" --window 540x960 --bench-frames "$frames" 2>/dev/null | grep '^bench:'
done
