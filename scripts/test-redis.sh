#!/usr/bin/env bash
# A throwaway Redis for the server's leaderboard tests.
#
#   scripts/test-redis.sh start DIR   prints one line, HOST:PORT of a fresh redis-server on loopback,
#                                     and exits 0; on failure prints the reason to stderr and exits 1.
#   scripts/test-redis.sh stop DIR    stops it and removes what start made.
#
# It listens on 127.0.0.1 only, on a free port, keeps nothing on disk (no snapshots, no append-only
# file) and needs no password, as nobody else can reach it. As root it installs Debian's
# redis-server package when missing.
set -uo pipefail

fail() { echo "test-redis: $*" >&2; exit 1; }

[ $# -eq 2 ] || fail "usage: $0 start|stop DIR"
action=$1
dir=$2

stop_server() {
  [ -f "$dir/redis.pid" ] || return 0
  local pid
  pid=$(cat "$dir/redis.pid" 2>/dev/null)
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then
    kill "$pid" 2>/dev/null
    for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$pid" 2>/dev/null
  fi
  rm -f "$dir/redis.pid" "$dir/address"
}

case "$action" in
  stop) stop_server; exit 0 ;;
  start) ;;
  *) fail "unknown action '$action' (start or stop)" ;;
esac

if ! command -v redis-server >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "test-redis: installing Debian's redis-server package" >&2
    { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends redis-server redis-tools; } >&2 \
      || fail "could not install the redis-server package"
    command -v redis-server >/dev/null 2>&1 || fail "redis-server installed, but not found on the PATH"
  else
    fail "redis-server is not installed, and installing it needs root and apt-get"
  fi
fi

mkdir -p "$dir" || fail "cannot create $dir"
dir=$(cd "$dir" && pwd)
stop_server

# A free port: try a few at random in the ephemeral-free range; one in use makes the start fail.
for _ in $(seq 1 20); do
  port=$((20000 + RANDOM % 20000))
  redis-server --bind 127.0.0.1 --port "$port" --protected-mode yes --save '' --appendonly no \
    --daemonize yes --pidfile "$dir/redis.pid" --dir "$dir" --logfile "$dir/redis.log" >/dev/null 2>&1 || continue
  for _ in $(seq 1 50); do
    if [ -s "$dir/redis.pid" ] && { exec 3<>"/dev/tcp/127.0.0.1/$port"; } 2>/dev/null; then
      printf 'PING\r\n' >&3
      read -r -t 2 reply <&3
      exec 3<&- 3>&-
      if [ "${reply%$'\r'}" = "+PONG" ]; then
        echo "127.0.0.1:$port" >"$dir/address"
        echo "127.0.0.1:$port"
        exit 0
      fi
    fi
    sleep 0.1
  done
  stop_server
done

fail "redis-server did not start: $(tail -n 3 "$dir/redis.log" 2>/dev/null | tr '\n' ' ')"
