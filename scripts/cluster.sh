#!/usr/bin/env bash
# The content server as stateless replicas on PostgreSQL behind nginx, all private to this user and on loopback.
#   scripts/cluster.sh [--replicas N] [--port P] [--state DIR] [--no-demo]   starts it (3 replicas, port 5000)
#   scripts/cluster.sh --stop [--state DIR]                                  ends all of it, data included
#   scripts/cluster.sh --start-replica I [--state DIR]                       (re)starts replica I (1..N)
#   scripts/cluster.sh restart-db | restart-nginx | status [--state DIR]    restarts the database (same port and data) or
#                                                                            nginx, or tells what runs and answers
# DIR (default ~/.cache/Mirebolt/cluster) holds the pids, ports, logs and "connection", the database's
# connection string. A checker started with the cluster takes a replica whose /health fails out of nginx's list and
# starts again a replica or nginx that died. Each replica serves Prometheus metrics at /metrics on its own loopback
# port (replica-I.metrics-port), never through nginx. MIREBOLT_SERVER_DLL names a built server to run instead of
# building one.
set -euo pipefail
cd "$(dirname "$0")/.."

replicas=3; port=5000; state="${XDG_CACHE_HOME:-$HOME/.cache}/Mirebolt/cluster"; action=start; demo=1; replica=""
while [ $# -gt 0 ]; do
  case "$1" in
    --replicas) replicas=$2; shift ;;
    --port) port=$2; shift ;;
    --state) state=$2; shift ;;
    --no-demo) demo="" ;;
    --stop|stop) action=stop ;;
    --start-replica) action=replica; replica=$2; shift ;;
    restart-db|restart-nginx|status) action=$1 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
  shift
done

answers() { curl -fsS -m 2 -o /dev/null "http://127.0.0.1:$1/health" 2>/dev/null; }

free_port() {
  local p
  for _ in $(seq 1 50); do
    p=$((30000 + RANDOM % 20000))
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
  echo "error: no free port found" >&2; return 1
}

# Starts replica $1 on its recorded port, in the background with its own log, and waits for /health.
start_replica() {
  local i=$1 p
  p=$(cat "$state/replica-$i.port")
  local flags=(--behind-proxy)
  [ -f "$state/no-demo" ] && flags+=(--no-demo)
  # A login waits for a hashing turn less long than nginx waits for the answer, so it hears "busy", not a timeout.
  # The replicas share the machine's cores: each gets its share of GC heaps, and idle pool threads sleep rather
  # than spin (N processes spinning on every core cost more than the requests).
  local cores heaps
  cores=$(nproc); heaps=$(( cores / $(cat "$state/replicas") )); [ "$heaps" -lt 1 ] && heaps=1
  MIREBOLT_DATABASE=$(cat "$state/connection") MIREBOLT_Metrics__Port=$(cat "$state/replica-$i.metrics-port") \
    MIREBOLT_PasswordHashingWait=00:00:03 DOTNET_GCHeapCount=$(printf '%x' "$heaps") DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=0 \
    setsid dotnet "$(cat "$state/dll")" --port "$p" --bind 127.0.0.1 \
    --data "$state/replica-$i" "${flags[@]}" >>"$state/replica-$i.log" 2>&1 < /dev/null &
  echo $! > "$state/replica-$i.pid"
}

alive() { [ -f "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }

start_nginx() { nginx -p "$state/nginx" -c "$state/nginx.conf" -e "$state/nginx/error.log"; }

wait_replica() {
  local i=$1 p
  p=$(cat "$state/replica-$i.port")
  for _ in $(seq 1 600); do   # the first start seeds the demo, which takes a while
    answers "$p" && return 0
    kill -0 "$(cat "$state/replica-$i.pid")" 2>/dev/null || break
    sleep 0.2
  done
  echo "error: replica $i did not start; see $state/replica-$i.log" >&2
  tail -20 "$state/replica-$i.log" >&2
  return 1
}

# The upstream list, with the replicas that answer /health with an error (or not in time) marked down; nginx
# reloads when it changes. A replica that refuses connections is gone: nginx itself passes its requests to the
# next one and tries it again after fail_timeout, with no reload (a reload drops its callers' idle connections).
write_upstream() {
  local i p code line list=""
  for i in $(seq 1 "$(cat "$state/replicas")"); do
    p=$(cat "$state/replica-$i.port")
    line="server 127.0.0.1:$p max_fails=1 fail_timeout=2s;"
    code=0
    curl -fsS -m 2 -o /dev/null "http://127.0.0.1:$p/health" 2>/dev/null || code=$?
    [ "$code" -ne 0 ] && [ "$code" -ne 7 ] && line="server 127.0.0.1:$p down;"   # 7: connection refused
    list+="    $line"$'\n'
  done
  if [ ! -f "$state/upstream.conf" ] || [ "$list" != "$(cat "$state/upstream.conf")"$'\n' ]; then
    printf '%s' "$list" > "$state/upstream.conf"
    return 0
  fi
  return 1
}

# Every second: a replica or nginx that died is started again, and nginx's list follows the replicas' health.
health_checks() {
  local i
  while [ -f "$state/running" ]; do
    for i in $(seq 1 "$(cat "$state/replicas")"); do
      if ! alive "$state/replica-$i.pid"; then
        echo "$(date -u +%FT%TZ) replica $i is gone: starting it again"
        start_replica "$i"
      fi
    done
    if ! alive "$state/nginx.pid"; then
      echo "$(date -u +%FT%TZ) nginx is gone: starting it again"
      write_upstream || true
      start_nginx || true
    elif write_upstream; then
      nginx -p "$state/nginx" -c "$state/nginx.conf" -s reload 2>>"$state/nginx/error.log" || true
    fi
    sleep 1
  done
}

write_nginx_conf() {
  mkdir -p "$state/nginx"
  cat > "$state/nginx.conf" <<CONF
worker_processes 2;
pid $state/nginx.pid;
error_log $state/nginx/error.log warn;
events { worker_connections 2048; }
http {
    access_log off;
    client_max_body_size 2m;
    client_body_buffer_size 2m;      # bodies stay in memory: workers need no temporary files
    proxy_max_temp_file_size 0;
    # A catalogue answer fits the buffers whole: fewer reads from the replica, and no temporary files.
    proxy_buffer_size 16k;
    proxy_buffers 64 16k;
    proxy_busy_buffers_size 64k;
    upstream replicas {
        include $state/upstream.conf;
        keepalive 64;
        keepalive_requests 100000;
    }
    server {
        listen 127.0.0.1:$port;
        proxy_http_version 1.1;
        proxy_set_header Connection "";
        # The address the caller reached, not a Host header the caller chose.
        proxy_set_header X-Forwarded-Host \$server_addr:\$server_port;
        proxy_set_header X-Forwarded-For \$remote_addr;
        # API answers take milliseconds: a replica silent for seconds is hung, and its caller hears so within 5 s.
        proxy_connect_timeout 1s;
        proxy_send_timeout 4s;
        proxy_read_timeout 4s;
        # Only a request the replica never got moves on by itself; a write is retried by its caller, with its key.
        proxy_next_upstream error;
        proxy_next_upstream_tries 3;
        # What nginx itself answers when no replica does: the API's JSON, never an HTML page.
        error_page 502 503 504 = @unavailable;
        location @unavailable {
            default_type application/json;
            add_header Retry-After 2 always;
            return 503 '{"IsValid":false,"Error":"Servizio non disponibile: riprova tra poco"}';
        }
        location = /nginx-health {
            default_type text/plain;
            return 200 "ok\n";
        }
        # Each replica's metrics stay on its own port.
        location = /metrics {
            default_type application/json;
            return 404 '{"IsValid":false,"Error":"Non trovato"}';
        }
        location / {
            proxy_pass http://replicas;
        }
        # These calls are posts but only read, so a replica lost or hung during one is retried like a GET.
        location ~ ^/api/(configuration|categories|contenuti|contenuti/check|marker|download|statistics/checklike)\$ {
            proxy_next_upstream error timeout http_502 http_503 http_504 non_idempotent;
            proxy_read_timeout 3s;   # and another replica's answer still comes within 5 s
            proxy_pass http://replicas;
        }
        # Media streams: no bound on the whole answer, only on each silence of the replica, and retried when lost
        # (buffered, so a file that fits the buffers is whole at nginx before its caller sees any of it).
        location /media/ {
            proxy_next_upstream error timeout http_502 http_503 http_504;
            proxy_read_timeout 3s;
            send_timeout 60s;
            proxy_pass http://replicas;
        }
        # The publisher console uploads and rates whole catalogues.
        location /console {
            client_max_body_size 512m;
            proxy_request_buffering off;
            proxy_send_timeout 300s;
            proxy_read_timeout 300s;
            proxy_pass http://replicas;
        }
    }
}
CONF
}

# Sends SIGTERM to the pid in file $1, and SIGKILL if it has not ended within 15 s.
end_pid() {
  local pid
  [ -f "$1" ] || return 0
  pid=$(cat "$1")
  kill "$pid" 2>/dev/null || return 0
  for _ in $(seq 1 150); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.1; done
  kill -9 "$pid" 2>/dev/null || true
}

stop() {
  [ -d "$state" ] || return 0
  local pidfile
  rm -f "$state/running"   # ends the health checks
  end_pid "$state/health.pid"
  end_pid "$state/nginx.pid"
  for pidfile in "$state"/replica-*.pid; do
    end_pid "$pidfile" &
  done
  wait
  if [ -f "$state/postgres-dir" ]; then
    scripts/postgres.sh stop "$(cat "$state/postgres-dir")" || true
    rm -rf "$(cat "$state/postgres-dir")"
  fi
  rm -rf "$state"
}

case "$action" in
  stop)
    stop
    echo "Cluster stopped."
    ;;
  replica)
    start_replica "$replica"
    wait_replica "$replica"
    ;;
  restart-db)
    scripts/postgres.sh stop "$(cat "$state/postgres-dir")"
    scripts/postgres.sh start "$(cat "$state/postgres-dir")"
    echo "Database restarted on its port; the replicas reconnect by themselves."
    ;;
  restart-nginx)
    command -v nginx >/dev/null || PATH="$PATH:/usr/sbin"
    old=$(cat "$state/nginx.pid" 2>/dev/null || true)
    end_pid "$state/nginx.pid"
    # The checker starts a stopped nginx by itself; start it here only if it has not.
    for _ in $(seq 1 30); do
      alive "$state/nginx.pid" && [ "$(cat "$state/nginx.pid")" != "$old" ] && break
      sleep 0.1
    done
    if ! alive "$state/nginx.pid" || [ "$(cat "$state/nginx.pid")" = "$old" ]; then
      write_upstream || true
      start_nginx
    fi
    echo "nginx restarted."
    ;;
  status)
    [ -f "$state/running" ] || { echo "No cluster runs from $state."; exit 1; }
    state_of() { if alive "$1"; then echo "running (pid $(cat "$1"))"; else echo "NOT RUNNING"; fi; }
    health_of() { curl -sS -m 2 -o /dev/null -w '%{http_code}' "http://127.0.0.1:$1$2" 2>/dev/null || true; }
    echo "nginx:    $(state_of "$state/nginx.pid"), port $(cat "$state/port"), /nginx-health $(health_of "$(cat "$state/port")" /nginx-health)"
    echo "checker:  $(state_of "$state/health.pid")"
    for i in $(seq 1 "$(cat "$state/replicas")"); do
      p=$(cat "$state/replica-$i.port")
      echo "replica $i: $(state_of "$state/replica-$i.pid"), port $p, /health $(health_of "$p" /health), metrics port $(cat "$state/replica-$i.metrics-port")"
    done
    db=$(cat "$state/postgres-dir")
    if [ -f "$db/data/postmaster.pid" ]; then echo "database: running, port $(cat "$db/port")"; else echo "database: NOT RUNNING"; fi
    ;;
  start)
    command -v nginx >/dev/null || PATH="$PATH:/usr/sbin"
    [ -f "$state/nginx.pid" ] && { echo "error: a cluster already runs from $state (--stop ends it)" >&2; exit 1; }
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && { echo "error: something already listens on port $port" >&2; exit 1; }
    rm -rf "$state"; mkdir -p "$state"; chmod 700 "$state"
    trap 'echo "The cluster did not start; cleaning up." >&2; stop' ERR

    if [ -n "${MIREBOLT_SERVER_DLL:-}" ]; then
      realpath "$MIREBOLT_SERVER_DLL" > "$state/dll"
    else
      dotnet build src/ContentServer -c Release -nologo -clp:ErrorsOnly -v q >&2
      realpath src/ContentServer/bin/Release/net10.0/Mirebolt.ContentServer.dll > "$state/dll"
    fi

    postgres=$(mktemp -d)
    echo "$postgres" > "$state/postgres-dir"
    scripts/postgres.sh start "$postgres"
    (umask 077; cp "$postgres/connection" "$state/connection")

    echo "$replicas" > "$state/replicas"
    [ -z "$demo" ] && touch "$state/no-demo"
    echo "$port" > "$state/port"
    for i in $(seq 1 "$replicas"); do free_port > "$state/replica-$i.port"; free_port > "$state/replica-$i.metrics-port"; done
    # The first replica migrates and seeds; the others start once it answers (they would wait on its lock anyway).
    start_replica 1
    wait_replica 1
    for i in $(seq 2 "$replicas"); do start_replica "$i"; done
    for i in $(seq 2 "$replicas"); do wait_replica "$i"; done

    write_upstream || true
    write_nginx_conf
    start_nginx
    for _ in $(seq 1 50); do answers "$port" && break; sleep 0.1; done
    answers "$port"
    touch "$state/running"
    health_checks >> "$state/checker.log" 2>&1 < /dev/null &
    echo $! > "$state/health.pid"
    trap - ERR
    echo "Cluster: http://127.0.0.1:$port/ with $replicas replicas on PostgreSQL (state in $state; --stop ends it)."
    ;;
esac
