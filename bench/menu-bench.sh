#!/usr/bin/env bash
# The main menu's timings in a window under Xvfb (software GL where there is no GPU):
#  - boot: process start to the first menu frame (the logo's 2 s included) and to an interactive menu,
#    then the longest frame while the campaign loads in the background, from the press up to and with
#    the level's first frame (the level's own frames after it are given apart: that is its drawing);
#  - gallery: the menu's frame time at 1280x720 with the skin shop closed, then open with its gallery
#    camera, then open with the gallery camera off, in one run: the open shop against the closed one, and
#    the gallery pass (open with the camera against open without). The load average is printed beside
#    each run: on a shared machine other work inflates every figure.
# bench/menu-bench.sh loads [RUNS]: the background load of every trial mode and campaign level from the
# menu (3 and 4 through the trial choice, 5-14 through the campaign button resuming them), one line each, then the run's
# longest frame of any load;
# PACED=off measures them activated within one frame, as before pacing; REHEARSE=off without the rehearsal of the
# level's first frame; GRIMSCOPE_BENCH_FRAMES=1 prints
# every frame of the load (its engine and drawing parts, collections and their pause, the bar, and its span on the
# monotonic clock, to match against `perf record -k mono`) on standard error.
# bench/menu-bench.sh cold [RUNS]: a fresh process started straight into each of those scenes (--scene N): the
# scene's build (a cold one: code compiled and content made on first use) and the time to its second drawn frame.
# Every mode times the build ./run.sh runs; R2R=on a ReadyToRun one; GAME=path/Grimscope.Desktop.dll a build made elsewhere.
# Usage: bench/menu-bench.sh [RUNS] [--profile]   (default 3; --profile adds each phase's passes)
#        bench/menu-bench.sh loads [RUNS] [--profile] (default 1; --profile adds the level's first frames pass by pass)
#        bench/menu-bench.sh cold [RUNS]            (default 1)
set -euo pipefail
cd "$(dirname "$0")/.."
mode=all
if [ "${1:-}" = "loads" ]; then mode=loads; shift; fi
if [ "${1:-}" = "cold" ]; then mode=cold; shift; fi
runs="${1:-$([ "$mode" = all ] && echo 3 || echo 1)}"
profile="${2:-}"
command -v xvfb-run >/dev/null || { echo "menu-bench.sh: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
# The build ./run.sh runs; R2R=on times a ReadyToRun build instead (a cold build of a scene no longer waits for
# the JIT, but the menu's paced loads came out slower with it: its code is less optimised than the JIT's own).
if [ -n "${GAME:-}" ]; then
  # A build made elsewhere (an A/B against an older one, run alternately in the same minutes).
  game=$GAME
elif [ "${R2R:-off}" = on ]; then
  dotnet publish src/Grimscope.Desktop -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
    -o src/Grimscope.Desktop/bin/Release/net10.0/ready-to-run -nologo -v quiet -clp:ErrorsOnly >/dev/null
  game=src/Grimscope.Desktop/bin/Release/net10.0/ready-to-run/Grimscope.Desktop.dll
else
  dotnet build src/Grimscope.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
  game=src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll
fi
window() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --window 1280x720 "$@" 2> >(grep "^frame" >&2 || true) | grep "^bench:" || true; }
for i in $(seq "$runs"); do
  if [ "$mode" = cold ]; then
    for scene in ${SCENES:-3 4 5 6 7 8 9 10 11 12 13 14}; do
      data=$(mktemp -d)
      window --data-dir "$data" --bench-boot --scene "$scene" --quit-after 60
      rm -rf "$data"
    done
    echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
    continue
  fi
  if [ "$mode" = loads ]; then
    lines=$(mktemp)
    for scene in ${SCENES:-3 4 5 6 7 8 9 10 11 12 13 14}; do
      data=$(mktemp -d)
      window --data-dir "$data" --bench-boot --bench-load "$scene" --quit-after 60 --paced-loads "${PACED:-on}" --rehearse-loads "${REHEARSE:-on}" $profile | tee -a "$lines"
      rm -rf "$data"
    done
    # The run's worst: the longest frame of any of its loads, with the scene and where in the load it fell.
    sed -nE 's/.*background load of scene ([0-9]+): .*frame of play [0-9]+\), longest ([0-9.]+) ms \(([^:]*): main thread.s cpu ([0-9.]+) ms.*/\2 ms (scene \1, \3, main thread'"'"'s cpu \4 ms)/p' "$lines" \
      | sort -n | tail -1 | sed 's/^/bench: longest frame of any load in this run: /'
    rm -f "$lines"
    echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
    continue
  fi
  data=$(mktemp -d)
  window --data-dir "$data" --bench-boot --quit-after 60
  echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
  window --data-dir "$data" --scene 1 --showcase menu-bench-gallery --bench-frames 1000000 $profile
  rm -rf "$data"
done
