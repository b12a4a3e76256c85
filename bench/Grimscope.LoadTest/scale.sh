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
if redis=$(scripts/test-redis.sh start "$work/redis"); then
  args+=(--redis "$redis")
else
  echo "scale.sh: no Redis; its rows are left out" >&2
fi

dotnet run -c Release --project bench/Grimscope.LoadTest -- --scale "${args[@]}" "$@"
