#!/usr/bin/env bash
# Runs the demo: the reference content server with its demo catalogue, then the app's window.
# MIREBOLT_CLUSTER=1 serves it from replicas on PostgreSQL behind nginx (scripts/cluster.sh) instead.
# Extra arguments go to the app. Exits with the app's exit code.
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh || exit 1
dotnet build Mirebolt.slnx -c Release -nologo -clp:ErrorsOnly -v q || exit 1

port="${MIREBOLT_PORT:-5000}"
data="${MIREBOLT_SERVER_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/Mirebolt/server}"
mkdir -p "$data"
server_log="$data/server.log"

server_pid=""
cluster=""
if [ -n "${MIREBOLT_CLUSTER:-}" ]; then
  # Replicas on PostgreSQL behind nginx instead of one server on SQLite.
  scripts/cluster.sh --port "$port" || exit 1
  cluster=1
elif ! curl -fsS -o /dev/null "http://127.0.0.1:$port/health" 2>/dev/null; then
  dotnet run --no-build -c Release --project src/ContentServer -- --port "$port" --data "$data" >"$server_log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 300); do
    curl -fsS -o /dev/null "http://127.0.0.1:$port/health" 2>/dev/null && break
    kill -0 "$server_pid" 2>/dev/null || { echo "The content server did not start; see $server_log" >&2; break; }
    sleep 0.2
  done
fi
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null
  [ -n "$cluster" ] && scripts/cluster.sh --stop >/dev/null
  wait 2>/dev/null
}
trap cleanup EXIT

scripts/with-display.sh dotnet run --no-build -c Release --project src/App.Desktop -- --settings demo/deployment.json "$@"
exit $?
