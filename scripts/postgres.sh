#!/usr/bin/env bash
# A private PostgreSQL for the cluster and the tests: never the system service.
#   scripts/postgres.sh start DIR [--fast]   takes DIR (new, or its own from before: initdb on first use), starts on a loopback port and
#                                            writes DIR/connection, the connection string of database "mirebolt". The first
#                                            start picks a free port and keeps it in DIR/port: a restart comes back on it, so
#                                            its clients reconnect by themselves.
#   scripts/postgres.sh stop DIR             stops it (DIR stays; remove it to forget the data)
# --fast trades durability for speed (fsync off): for throwaway test data only.
# PostgreSQL refuses to run as root; as root it runs as the "postgres" user of Debian's package, which then
# owns DIR (so make DIR with mktemp -d, not inside a folder that user cannot enter).
set -euo pipefail

command=${1:-}; dir=${2:-}
[ -n "$command" ] && [ -n "$dir" ] || { echo "usage: $0 start|stop DIR [--fast]" >&2; exit 2; }
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "error: PostgreSQL is not installed (scripts/setup.sh installs it)" >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "$command" in
  start)
    mkdir -p "$dir"
    dir=$(cd "$dir" && pwd)
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
    chmod 700 "$dir"
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      password=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
      umask 077
      printf '%s\n' "$password" > "$dir/password"
      [ "$(id -u)" -eq 0 ] && chown postgres "$dir/password"
      as_owner "$bin/initdb" -D "$dir/data" -U mirebolt --pwfile="$dir/password" --auth=scram-sha-256 \
        -E UTF8 --locale=C --no-sync >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; exit 1; }
    fi
    password=$(cat "$dir/password")
    as_owner mkdir -p "$dir/run"
    settings=(-c listen_addresses=127.0.0.1 -c unix_socket_directories="$dir/run" -c max_connections=400)
    [ "${3:-}" = "--fast" ] && settings+=(-c fsync=off -c synchronous_commit=off -c full_page_writes=off)
    started=""
    if [ -f "$dir/port" ]; then
      port=$(cat "$dir/port")
      as_owner "$bin/pg_ctl" start -D "$dir/data" -w -t 60 -l "$dir/server.log" -o "-p $port ${settings[*]}" >/dev/null && started=1
    else
      for _ in 1 2 3 4 5; do   # a random port may be taken: a few tries, then give up
        port=$((20000 + RANDOM % 20000))
        if as_owner "$bin/pg_ctl" start -D "$dir/data" -w -t 60 -l "$dir/server.log" -o "-p $port ${settings[*]}" >/dev/null; then
          started=1; echo "$port" > "$dir/port"; break
        fi
      done
    fi
    [ -n "$started" ] || { tail -20 "$dir/server.log" >&2; exit 1; }
    PGPASSWORD=$password "$bin/psql" -h 127.0.0.1 -p "$port" -U mirebolt -d postgres -qtAc \
      "SELECT 1 FROM pg_database WHERE datname = 'mirebolt'" | grep -q 1 ||
      PGPASSWORD=$password "$bin/psql" -h 127.0.0.1 -p "$port" -U mirebolt -d postgres -qc "CREATE DATABASE mirebolt" >/dev/null
    (umask 077; printf 'Host=127.0.0.1;Port=%s;Database=mirebolt;Username=mirebolt;Password=%s\n' "$port" "$password" > "$dir/connection")
    ;;
  stop)
    [ -f "$dir/data/postmaster.pid" ] && as_owner "$bin/pg_ctl" stop -D "$dir/data" -m fast -t 60 >/dev/null || true
    ;;
  *)
    echo "usage: $0 start|stop DIR [--fast]" >&2; exit 2 ;;
esac
