#!/usr/bin/env bash
# Builds everything and runs every test project; the last line is the totals.
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh || exit 1

dotnet build Mirebolt.slnx -c Debug -nologo -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }

results=$(mktemp -d)
scripts/with-display.sh dotnet test Mirebolt.slnx -c Debug --no-build -nologo \
  --logger "trx" --results-directory "$results" -- RunConfiguration.TreatNoTestsAsError=false
status=$?

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed)))
  skipped=$((skipped + $(get total) - $(get executed)))   # skipped tests are counted but not executed
done
rm -rf "$results"

[ $status -ne 0 ] && [ $failed -eq 0 ] && failed=1   # the runner failed without a counted test
line="$passed passed, $failed failed"
[ $skipped -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ $failed -eq 0 ]
