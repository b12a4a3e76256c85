#!/usr/bin/env bash
# Improving submits of two builds of the server in alternating bursts (the load test's --submit-ab):
#   submit-ab.sh DIR_A DIR_B [--rounds 6] [--seconds 3]
# DIR_A and DIR_B are build outputs of bench/Grimscope.LoadTest (each holds Grimscope.Server.dll);
# A_ENV / B_ENV add environment variables to one side ("NAME=VALUE ..."). Each server runs on a copy
# of one seeded file (SEED, default the scale run's 1M file in /tmp/grimscope-seed), both on the
# first half of the cores and the load on the rest, as scale.sh pins them. Rate limits are off.
set -uo pipefail
a=$1 b=$2; shift 2
seed=${SEED:-/tmp/grimscope-seed/seeded-1000000.db}
[ -f "$seed" ] || { echo "submit-ab.sh: no seeded file $seed (run scale.sh --seed-cache DIR, then SEED=DIR/seeded-1000000.db)" >&2; exit 1; }
work=$(mktemp -d /tmp/grimscope-ab.XXXXXX)
pids=()
stop() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; done; rm -rf "$work"; }
trap stop EXIT

allowed=$(taskset -cp $$ | sed 's/.*: //')
server_cpus=$allowed load_cpus=$allowed
if [[ "$allowed" =~ ^([0-9]+)-([0-9]+)$ ]]; then
  first=${BASH_REMATCH[1]} last=${BASH_REMATCH[2]}
  split=$(( first + (last - first + 1 + 1) / 2 ))
  server_cpus="$first-$((split - 1))" load_cpus="$split-$last"
fi

off=()
for rule in RequestsPerAddress SignInPerAddress ReadsPerPlayer WritesPerPlayer AnalyticsPerAddress; do off+=("--RateLimits:$rule:Burst=0"); done
urls=()
for side in A B; do
  dir=$a; extra=${A_ENV:-}
  [ "$side" = B ] && dir=$b extra=${B_ENV:-}
  mkdir -p "$work/$side"; cp "$seed" "$work/$side/grimscope.db"
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  # shellcheck disable=SC2086
  env $extra taskset -c "$server_cpus" dotnet "$dir/Grimscope.Server.dll" --urls "http://127.0.0.1:$port" --data-dir "$work/$side" \
    --Logging:LogLevel:Default=Warning "${off[@]}" >"$work/$side.log" 2>&1 &
  pids+=($!)
  urls+=("http://127.0.0.1:$port")
done
for url in "${urls[@]}"; do
  for _ in $(seq 1 600); do curl -sf "$url/health" >/dev/null && break; sleep 0.05; done
done
# The whole board in memory before the first burst (about 5 s for 1M scores).
sleep 8
echo "submit-ab: A=$a ${A_ENV:-}, B=$b ${B_ENV:-}; servers on cores $server_cpus, load on $load_cpus; $(uptime)"
taskset -c "$load_cpus" dotnet "$a/Grimscope.LoadTest.dll" --submit-ab "${urls[@]}" "$@"
echo "submit-ab: done; $(uptime)"
