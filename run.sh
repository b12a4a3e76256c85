#!/usr/bin/env bash
# Builds and runs the game in a window. Options go to the game, e.g. ./run.sh --scene 5
# The build is compiled ahead of time (ReadyToRun), so that a level's first load does not wait for the
# JIT; where that cannot be done here (no ReadyToRun compiler to be had), the game runs as plainly built.
set -euo pipefail
cd "$(dirname "$0")"
out=src/Grimscope.Desktop/bin/Release/net10.0/ready-to-run
if dotnet publish src/Grimscope.Desktop -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
    -o "$out" -nologo -v quiet -clp:ErrorsOnly >&2; then
  exec dotnet "$out/Grimscope.Desktop.dll" "$@"
fi
echo "run.sh: no ReadyToRun build here; running the plain build" >&2
exec dotnet run --project src/Grimscope.Desktop -c Release -- "$@"
