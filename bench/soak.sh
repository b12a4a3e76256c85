#!/usr/bin/env bash
# Crash soak (on demand, not part of ./test.sh): kill -9 the headless game during level wins and the
# server under submit load, then check that nothing stored was lost or damaged. Options go to the
# soak: --game-kills N (default 100), --server-kills N (default 10), --postgres "Host=...".
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Grimscope.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
exec dotnet bench/Grimscope.Soak/bin/Release/net10.0/Grimscope.Soak.dll "$@"
