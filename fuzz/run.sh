#!/usr/bin/env bash
# Fuzzes each named target (all when none is named) for MINUTES with afl-fuzz through SharpFuzz, one after another,
# and prints each target's executions per second and crashes. Findings go to fuzz/out/findings/TARGET.
# FUZZ_JOBS=N runs N targets at a time, each on its own core.
#   fuzz/run.sh MINUTES [TARGET ...]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:?usage: fuzz/run.sh MINUTES [TARGET ...]}
shift
scripts/setup.sh afl++
dotnet tool restore >/dev/null

out=fuzz/out
rm -rf "$out/bin"
dotnet build fuzz/Fuzz.csproj -c Release -nologo -clp:ErrorsOnly -o "$out/bin"
# Coverage comes from our own assemblies, which SharpFuzz rewrites in place.
for assembly in Platform MireboltLib Mirebolt; do dotnet sharpfuzz "$out/bin/$assembly.dll"; done

targets=("$@")
[ ${#targets[@]} -eq 0 ] && mapfile -t targets < <(dotnet "$out/bin/Mirebolt.Fuzz.dll" --list)

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
fuzz_one() {
  local target=$1 findings="$out/findings/$1"
  rm -rf "$findings"
  mkdir -p "$out/findings"
  afl-fuzz -V $((minutes * 60)) -t 10000 -m none -i "fuzz/corpus/$target" -o "$findings" \
    -- dotnet "$out/bin/Mirebolt.Fuzz.dll" "$target" > "$out/$target.log" 2>&1 || true
  local stats="$findings/default/fuzzer_stats"
  get() { grep "^$1 " "$stats" | sed 's/.*: *//'; }
  if [ ! -e "$stats" ]; then
    echo "fuzz: target=$target error=no-stats (see $out/$target.log)"
    return 1
  fi
  echo "fuzz: target=$target minutes=$minutes execs=$(get execs_done) execs_per_s=$(get execs_per_sec) paths=$(get corpus_count) crashes=$(get saved_crashes)"
  [ "$(get saved_crashes)" = 0 ]
}

status=0
running=0
for target in "${targets[@]}"; do
  if [ $running -ge "${FUZZ_JOBS:-1}" ]; then
    wait -n || status=1
    running=$((running - 1))
  fi
  fuzz_one "$target" &
  running=$((running + 1))
done
while [ $running -gt 0 ]; do
  wait -n || status=1
  running=$((running - 1))
done
exit $status
