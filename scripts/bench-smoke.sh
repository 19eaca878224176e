#!/usr/bin/env bash
# Runs the smoke mode of every benchmark under bench/ (each project folder found there, none listed here), so a
# bench broken by a change fails the tests. Each run is bounded in time and must end well and print its summary line
# ("name: key=value ..."). The last line is the totals: "bench smoke: N passed, N failed".
# BENCH_SMOKE_SECONDS bounds each bench (300 by default).
set -uo pipefail
cd "$(dirname "$0")/.."
limit=${BENCH_SMOKE_SECONDS:-300}
passed=0; failed=0
for project in bench/*/*.csproj; do
  [ -e "$project" ] || continue
  name=$(basename "$(dirname "$project")")
  output=$(mktemp)
  # Debug, as the test command built it; a bench outside the solution is built here
  timeout --kill-after=10 "$limit" dotnet run -c Debug --project "$project" -- --smoke > "$output" 2>&1
  status=$?
  summary=$(grep -E '^[a-z_]+: ([a-z0-9_]+=[^ ]+ ?)+$' "$output" | tail -1)
  if [ $status -eq 0 ] && [ -n "$summary" ]; then
    echo "ok - bench $name: $summary"
    passed=$((passed + 1))
  else
    [ $status -eq 124 ] && reason="did not end within $limit s" || reason="ended with code $status"
    [ $status -eq 0 ] && reason="printed no summary line"
    echo "not ok - bench $name: $reason"
    tail -20 "$output" | sed 's/^/    /'
    failed=$((failed + 1))
  fi
  rm -f "$output"
done
echo "bench smoke: $passed passed, $failed failed"
[ $failed -eq 0 ]
