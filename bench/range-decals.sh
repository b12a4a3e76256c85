#!/usr/bin/env bash
# Frame time of the shooting range at 1280x720 under Xvfb with software GL (Mesa llvmpipe), with 5 and
# with 500 hit marks on the target (the range-marks-N showcase places them): a mark must cost next to
# nothing per frame, since all marks share one mesh and one material and draw as one instanced call.
# Usage: bench/range-decals.sh [FRAMES]   (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
command -v xvfb-run >/dev/null || { echo "range-decals.sh: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Grimscope.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
# One X server for both runs: a second xvfb-run started at once can race the first one's shutdown.
LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  for marks in 5 500; do
    dotnet src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll \
      --data-dir "$1" --scene 1 --showcase "range-marks-$marks" --window 1280x720 --bench-frames "$2" 2>/dev/null | grep "^bench:"
  done' _ "$data" "$frames"
