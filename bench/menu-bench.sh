#!/usr/bin/env bash
# The main menu's timings in a window under Xvfb (software GL where there is no GPU):
#  - boot: process start to the first menu frame (the logo's 2 s included) and to an interactive menu,
#    then the longest frame while the campaign loads in the background;
#  - gallery: the menu's frame time at 1280x720 with the skin shop closed, then open with its gallery
#    camera, then open with the gallery camera off, in one run: the open shop against the closed one, and
#    the gallery pass (open with the camera against open without). The load average is printed beside
#    each run: on a shared machine other work inflates every figure.
# Usage: bench/menu-bench.sh [RUNS] [--profile]   (default 3; --profile adds each phase's passes)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
profile="${2:-}"
command -v xvfb-run >/dev/null || { echo "menu-bench.sh: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Grimscope.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
game=src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll
for i in $(seq "$runs"); do
  data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --data-dir "$data" --window 1280x720 --bench-boot --quit-after 60 2>/dev/null | grep '^bench:' || true
  echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --data-dir "$data" --scene 1 --showcase menu-bench-gallery \
    --window 1280x720 --bench-frames 1000000 $profile 2>/dev/null | grep '^bench:' || true
  rm -rf "$data"
done
