#!/usr/bin/env bash
# Runs every test of the project on a machine that has only the .NET SDK:
# unit and headless tests, the server suite (again on PostgreSQL when one can be
# started here), and the window smoke tests under Xvfb. Ends with one totals line.
set -uo pipefail
cd "$(dirname "$0")"
root=$(pwd)
results="$root/.test-results"
rm -rf "$results"
mkdir -p "$results"

# Window tests need an X server; Xvfb gives a virtual one. Install it when we may.
if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing xvfb for the window tests"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth fonts-dejavu-core >/dev/null) \
      || echo "test.sh: could not install xvfb; window tests will be skipped"
  else
    echo "test.sh: xvfb-run not found and not root; window tests will be skipped"
  fi
fi

# A throwaway PostgreSQL for the server's store tests, when one can be started here.
pg_pid_file=""
if [ -x scripts/test-postgres.sh ]; then
  if conn=$(scripts/test-postgres.sh start "$results/pg"); then
    export GRIMSCOPE_TEST_POSTGRES="$conn"
    pg_pid_file="$results/pg"
  else
    echo "test.sh: PostgreSQL not available; the PostgreSQL store tests will be skipped"
  fi
fi
# A throwaway Redis for the shared-leaderboard tests; the tests that stop Redis under load start
# their own from the same redis-server binary.
redis_dir=""
if [ -x scripts/test-redis.sh ]; then
  if address=$(scripts/test-redis.sh start "$results/redis"); then
    export GRIMSCOPE_TEST_REDIS="$address"
    export GRIMSCOPE_TEST_REDIS_SERVER="$(command -v redis-server)"
    redis_dir="$results/redis"
  else
    echo "test.sh: Redis not available; the Redis leaderboard tests will be skipped"
  fi
fi
cleanup() {
  [ -n "$pg_pid_file" ] && scripts/test-postgres.sh stop "$pg_pid_file" >/dev/null 2>&1
  [ -n "$redis_dir" ] && scripts/test-redis.sh stop "$redis_dir" >/dev/null 2>&1
}
trap cleanup EXIT

dotnet build Grimscope.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
build_rc=$?
if [ $build_rc -ne 0 ]; then
  echo "test.sh: build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

dotnet test Grimscope.slnx -c Release --no-build -nologo -v quiet \
  --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results"
test_rc=$?

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*' "$trx" | head -n 1)
  get() { echo "$line" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p=$(get passed); f=$(get failed); e=$(get error); n=$(get notExecuted); t=$(get total); x=$(get executed)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0}))
  # Skipped tests are counted as total but not executed.
  skipped=$((skipped + ${t:-0} - ${x:-0}))
done
if [ $test_rc -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi

if [ $skipped -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ $failed -eq 0 ]
