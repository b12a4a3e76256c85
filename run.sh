#!/usr/bin/env bash
# Builds and runs the game in a window. Options go to the game, e.g. ./run.sh --scene 5
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Grimscope.Desktop -c Release -- "$@"
