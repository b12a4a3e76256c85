#!/usr/bin/env bash
# Headless simulation speed of every campaign level with the autopilot: one process per level, as
# `--headless --scene N --autopilot --quit-after S` runs it (60 Hz frames, on through the panels),
# the scene build timed apart from the play. Target: 50 times real time or more.
# Usage: bench/headless-speed.sh [SECONDS] [SEED]   (defaults 60 and 1)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-60}"
seed="${2:-1}"
dotnet build bench/Grimscope.SimSpeed -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
tool=bench/Grimscope.SimSpeed/bin/Release/net10.0/Grimscope.SimSpeed.dll
echo "load: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
dotnet "$tool" --header
for scene in 5 6 7 8 9 10 11 12 13 14; do
  dotnet "$tool" --scene "$scene" --seconds "$seconds" --seed "$seed"
done
