#!/usr/bin/env bash
# Builds everything and runs every test project; the last line is the totals.
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh || exit 1

dotnet build Mirebolt.slnx -c Debug -nologo -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }

# shellcheck source=scripts/private-keyring.sh
source scripts/private-keyring.sh
trap stop_private_keyring EXIT

results=$(mktemp -d)
scripts/with-display.sh dotnet test Mirebolt.slnx -c Debug --no-build -nologo \
  --logger "trx" --results-directory "$results" -- RunConfiguration.TreatNoTestsAsError=false
status=$?

# The server's tests once more on PostgreSQL: a private server of the test run's own, on a loopback port.
postgres=$(mktemp -d)
if scripts/postgres.sh start "$postgres" --fast; then
  MIREBOLT_TEST_POSTGRES=$(cat "$postgres/connection") timeout 900 dotnet test tests/ContentServer.Tests -c Debug --no-build -nologo \
    --logger "trx;LogFilePrefix=postgres" --results-directory "$results" || status=1
else
  echo "error: the private PostgreSQL did not start" >&2
  status=1
fi
scripts/postgres.sh stop "$postgres"
rm -rf "$postgres"

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed)))
  skipped=$((skipped + $(get total) - $(get executed)))   # skipped tests are counted but not executed
done
# Runs that report in TAP ("ok N - ...", "# pass N", "# fail N"): their counts join the totals.
count_tap() {  # log, exit status of the run
  local log=$1 run_status=$2
  grep -E '^ *(not )?ok [0-9]+ - ' "$log" | sed 's/^ *//'
  grep -B2 -A30 '^ *not ok' "$log" | grep -v '^ *at ' | head -80
  tap() { grep -E "^# $1 [0-9]+" "$log" | tail -1 | grep -o '[0-9]*$' || echo 0; }
  passed=$((passed + $(tap pass)))
  failed=$((failed + $(tap fail)))
  skipped=$((skipped + $(tap skipped)))
  [ "$run_status" -ne 0 ] && [ "$(tap fail)" -eq 0 ] && failed=$((failed + 1))   # the run failed before its tests
}
# The publisher console's browser tests (node's runner).
tests/Console.Browser/run.sh > "$results/browser.tap"
count_tap "$results/browser.tap" $?
# The Debian packages: built, checked by lintian and the validators, and run unpacked.
scripts/check-packages.sh > "$results/packages.tap"
count_tap "$results/packages.tap" $?

# Every benchmark in its --smoke mode (scripts/bench-smoke.sh finds them all): each one counts as a test.
bench_log="$results/bench.txt"
scripts/with-display.sh scripts/bench-smoke.sh > "$bench_log"
grep -v '^bench smoke:' "$bench_log"
passed=$((passed + $(grep -c '^ok - bench ' "$bench_log")))
failed=$((failed + $(grep -c '^not ok - bench ' "$bench_log")))

[ $status -ne 0 ] && [ $failed -eq 0 ] && failed=1   # the runner failed without a counted test
rm -rf "$results"
line="$passed passed, $failed failed"
[ $skipped -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ $failed -eq 0 ]
