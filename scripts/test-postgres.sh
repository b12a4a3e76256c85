#!/usr/bin/env bash
# A throwaway PostgreSQL for the server's store tests.
#
#   scripts/test-postgres.sh start DIR   prints one line, the Npgsql connection string, and exits 0;
#                                        on failure prints the reason to stderr and exits 1.
#   scripts/test-postgres.sh stop DIR    stops it and removes what start made.
#
# The cluster lives in DIR/data, listens on no TCP port, only on a unix socket in a private folder
# under /tmp (short, as socket paths are limited to about 100 bytes), and trusts local connections:
# nobody else can reach it and no password exists. Durability is switched off for speed.
# As root it installs Debian's postgresql package when missing and runs the server as the
# 'postgres' user, since PostgreSQL refuses to run as root.
set -uo pipefail

fail() { echo "test-postgres: $*" >&2; exit 1; }

[ $# -eq 2 ] || fail "usage: $0 start|stop DIR"
action=$1
dir=$2

find_bin() {
  local candidate
  for candidate in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$candidate/initdb" ] && [ -x "$candidate/pg_ctl" ]; then
      echo "$candidate"
      return 0
    fi
  done
  if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
    dirname "$(command -v initdb)"
    return 0
  fi
  return 1
}

# Runs a command as the server's user (root cannot run PostgreSQL).
as_owner() {
  if [ "$(id -u)" = "0" ]; then
    if command -v runuser >/dev/null 2>&1; then
      runuser -u "$owner" -- "$@"
    else
      su -s /bin/sh "$owner" -c "$(printf '%q ' "$@")"
    fi
  else
    "$@"
  fi
}

stop_cluster() {
  [ -f "$dir/state" ] || return 0
  # shellcheck disable=SC1091
  . "$dir/state"
  if [ -n "${bin:-}" ] && [ -f "$data/postmaster.pid" ]; then
    as_owner "$bin/pg_ctl" stop -D "$data" -m immediate -w -t 20 >/dev/null 2>&1 \
      || kill "$(head -n 1 "$data/postmaster.pid")" 2>/dev/null
  fi
  [ -n "${socket_dir:-}" ] && rm -rf "$socket_dir"
  case "${data:-}" in /tmp/grimscope-pgdata.*) rm -rf "$data" ;; esac
  rm -f "$dir/state"
}

case "$action" in
  stop)
    owner=$(id -un)
    [ -f "$dir/state" ] && owner=$(sed -n 's/^owner=//p' "$dir/state")
    stop_cluster
    exit 0
    ;;
  start) ;;
  *) fail "unknown action '$action' (start or stop)" ;;
esac

bin=$(find_bin)
if [ -z "$bin" ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "test-postgres: installing Debian's postgresql package" >&2
    { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql; } >&2 \
      || fail "could not install the postgresql package"
    bin=$(find_bin) || fail "postgresql installed, but initdb and pg_ctl were not found"
  else
    fail "PostgreSQL is not installed (initdb and pg_ctl not found), and installing needs root and apt-get"
  fi
fi

if [ "$(id -u)" = "0" ]; then
  owner=postgres
  if ! id "$owner" >/dev/null 2>&1; then
    useradd --system --no-create-home --shell /usr/sbin/nologin "$owner" >&2 || fail "could not create the '$owner' user"
  fi
else
  owner=$(id -un)
fi

mkdir -p "$dir" || fail "cannot create $dir"
dir=$(cd "$dir" && pwd)
stop_cluster

data="$dir/data"
rm -rf "$data"
mkdir -p "$data" || fail "cannot create $data"
socket_dir=$(mktemp -d /tmp/grimscope-pg.XXXXXX) || fail "cannot create a socket folder under /tmp"
log="$dir/postgres.log"
if [ "$(id -u)" = "0" ]; then
  chown "$owner" "$data" "$socket_dir" || fail "cannot give $data to $owner"
  # The server's user must be able to reach DIR; when a parent folder is closed to it, keep the
  # cluster under /tmp instead.
  if ! as_owner test -w "$data"; then
    data=$(mktemp -d /tmp/grimscope-pgdata.XXXXXX) || fail "cannot create a data folder under /tmp"
    chown "$owner" "$data" || fail "cannot give $data to $owner"
    log="$socket_dir/postgres.log"
  fi
fi
chmod 700 "$data" "$socket_dir"

cat >"$dir/state" <<EOF
bin='$bin'
data='$data'
socket_dir='$socket_dir'
owner='$owner'
EOF

touch "$log" && { [ "$(id -u)" != "0" ] || chown "$owner" "$log"; }

as_owner "$bin/initdb" -D "$data" -U "$owner" -A trust -E UTF8 --locale=C --no-sync >"$dir/initdb.log" 2>&1 \
  || { stop_cluster; fail "initdb failed: $(tail -n 3 "$dir/initdb.log" | tr '\n' ' ')"; }

port=5432
options="-c listen_addresses='' -c unix_socket_directories='$socket_dir' -p $port -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200"
as_owner "$bin/pg_ctl" start -D "$data" -l "$log" -w -t 30 -o "$options" >/dev/null 2>&1 \
  || { msg=$(tail -n 3 "$log" | tr '\n' ' '); stop_cluster; fail "the server did not start: $msg"; }

database=grimscope_test
psql_bin="$bin/psql"
[ -x "$psql_bin" ] || psql_bin=$(command -v psql || true)
if [ -n "$psql_bin" ]; then
  as_owner "$psql_bin" -h "$socket_dir" -p "$port" -U "$owner" -d postgres -v ON_ERROR_STOP=1 -qc "CREATE DATABASE $database" >/dev/null 2>"$dir/createdb.log" \
    || { msg=$(tr '\n' ' ' <"$dir/createdb.log"); stop_cluster; fail "could not create the database: $msg"; }
else
  as_owner "$bin/createdb" -h "$socket_dir" -p "$port" -U "$owner" "$database" >/dev/null 2>"$dir/createdb.log" \
    || { msg=$(tr '\n' ' ' <"$dir/createdb.log"); stop_cluster; fail "could not create the database: $msg"; }
fi

echo "Host=$socket_dir;Port=$port;Username=$owner;Database=$database"
