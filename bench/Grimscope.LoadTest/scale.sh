#!/usr/bin/env bash
# The leaderboards-at-scale benchmark with everything it compares: starts a throwaway PostgreSQL and
# Redis (the test scripts' own, on loopback), runs the load test's --scale mode against them, and
# stops them again. Extra arguments go to the load test (--scores 100000 for a quicker run).
set -uo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d /tmp/grimscope-scale.XXXXXX)
stop() {
  scripts/test-postgres.sh stop "$work/pg" >/dev/null 2>&1
  scripts/test-redis.sh stop "$work/redis" >/dev/null 2>&1
  rm -rf "$work"
}
trap stop EXIT

args=()
if pg=$(scripts/test-postgres.sh start "$work/pg"); then
  args+=(--postgres "$pg")
else
  echo "scale.sh: no PostgreSQL; its rows are left out" >&2
fi
# The server's process and redis-server get the first half of the cores, the load generator and
# redis-benchmark the rest, so that each server is loaded alike and shares no core with its load.
cpus=""
if command -v taskset >/dev/null 2>&1; then
  allowed=$(taskset -cp $$ | sed 's/.*: //')
  if [[ "$allowed" =~ ^([0-9]+)-([0-9]+)$ ]] && (( ${BASH_REMATCH[2]} - ${BASH_REMATCH[1]} >= 3 )); then
    first=${BASH_REMATCH[1]} last=${BASH_REMATCH[2]}
    split=$(( first + (last - first + 1 + 1) / 2 ))
    cpus="$first-$((split - 1))"
    args+=(--server-cpus "$cpus" --load-cpus "$split-$last")
  else
    echo "scale.sh: cores $allowed are not one range of 4 or more; nothing is pinned" >&2
  fi
fi

if redis=$(scripts/test-redis.sh start "$work/redis"); then
  args+=(--redis "$redis")
  if [ -n "$cpus" ]; then
    taskset -a -cp "$cpus" "$(cat "$work/redis/redis.pid")" >/dev/null && echo "scale.sh: redis-server on cores $cpus" >&2
  fi
else
  echo "scale.sh: no Redis; its rows are left out" >&2
fi

dotnet run -c Release --project bench/Grimscope.LoadTest -- --scale "${args[@]}" "$@"
