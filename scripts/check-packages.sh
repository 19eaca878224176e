#!/usr/bin/env bash
# Builds both Debian packages and checks them as a distribution would, then runs each unpacked (no install):
# the server answers /health on a free port, the app shows the catalogue list of that server under a display.
# Prints TAP ("ok N - ...", then "# pass N" and "# fail N"); exits non-zero when a check fails.
set -uo pipefail
cd "$(dirname "$0")/.."
top=$PWD
work=$(mktemp -d)
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

n=0; pass=0; fail=0
check() {  # description, command...
  local what=$1; shift
  n=$((n + 1))
  if out=$("$@" 2>&1); then
    pass=$((pass + 1)); echo "ok $n - $what"
  else
    fail=$((fail + 1)); echo "not ok $n - $what"; printf '%s\n' "$out" | tail -40 | sed 's/^/#   /'
  fi
}

version=$(tr -d '[:space:]' < VERSION)
arch=$(dpkg --print-architecture)
if ! scripts/package.sh --out "$work/dist" > "$work/package.log" 2>&1; then
  echo "not ok 1 - the packages build"; tail -40 "$work/package.log" | sed 's/^/#   /'
  printf '# pass 0\n# fail 1\n'; exit 1
fi
app_deb=$work/dist/mirebolt_${version}_${arch}.deb
server_deb=$work/dist/mirebolt-server_${version}_${arch}.deb
check "the packages build" test -s "$app_deb" -a -s "$server_deb"

no_lintian_error() { ! lintian --tag-display-limit 0 "$1" 2>&1 | grep -v 'root privileges' | tee /dev/stderr | grep -q '^E: '; }
check "lintian finds no error in mirebolt" no_lintian_error "$app_deb"
check "lintian finds no error in mirebolt-server" no_lintian_error "$server_deb"

app=$work/app; server=$work/server
dpkg-deb -x "$app_deb" "$app"
dpkg-deb -x "$server_deb" "$server"
check "the desktop entry is valid" desktop-file-validate "$app/usr/share/applications/org.mirebolt.Viewer.desktop"
check "the metainfo is valid" appstreamcli validate --no-net "$app/usr/share/metainfo/org.mirebolt.Viewer.metainfo.xml"

verify_unit() {
  # The unit is checked inside the unpacked tree, with the system's targets beside it.
  local units=$server/usr/lib/systemd/system
  cp -n /usr/lib/systemd/system/*.target /usr/lib/systemd/system/*.slice "$units/" 2>/dev/null
  systemd-analyze verify --man=no --root="$server" /usr/lib/systemd/system/mirebolt-server.service
}
check "systemd-analyze verifies the server's unit" verify_unit

check "mirebolt --version" bash -c "'$app/usr/lib/mirebolt/Mirebolt' --version | grep -qx 'Mirebolt $version'"
check "mirebolt-server --version" bash -c "'$server/usr/lib/mirebolt-server/Mirebolt.ContentServer' --version | grep -qx 'Mirebolt.ContentServer $version'"

start_server() {  # port; the unpacked server with the demo catalogue in a fresh data folder
  "$server/usr/lib/mirebolt-server/Mirebolt.ContentServer" --port "$1" --data "$work/data-$1" > "$work/server-$1.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 300); do
    curl -fsS -o /dev/null "http://127.0.0.1:$1/health" 2>/dev/null && return 0
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.2
  done
  cat "$work/server-$1.log"; return 1
}
stop_server() { kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null; server_pid=""; }

# A check runs in a subshell of its own, so the server is started and stopped inside the same one.
server_answers() { start_server "$1"; local status=$?; stop_server; return $status; }
free_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
check "the unpacked server answers /health on a free port" server_answers "$free_port"

run_app() {
  # The demo's settings point at port 5000, as the installed app's do.
  start_server 5000 || { stop_server; return 1; }
  MIREBOLT_HOME=$work/home timeout 180 scripts/with-display.sh "$app/usr/lib/mirebolt/Mirebolt" \
    --settings "$app/etc/mirebolt/deployment.json" --camera virtual --script packaging/check-app.script \
    --quit-after 120 --screenshot "$work/app.png" --log "$work/app.log"
  local status=$?
  stop_server
  [ $status -eq 0 ] && [ -s "$work/app.png" ] || { tail -30 "$work/app.log"; return 1; }
  [ -n "${PACKAGE_SCREENSHOT:-}" ] && cp "$work/installed-app-catalogues.png" "$PACKAGE_SCREENSHOT"
  return 0
}
check "the unpacked app shows the catalogue list of the server" run_app

printf '1..%d\n# pass %d\n# fail %d\n' "$n" "$pass" "$fail"
[ $fail -eq 0 ]
