#!/usr/bin/env bash
# Runs the whole suite three times in a row while two other copies of it run on the same
# machine, as when several people test at once. Prints each run's summary line and ends
# with "under load: N of 3 runs passed". Takes a while (roughly four suites' time).
set -uo pipefail
cd "$(dirname "$0")/.."

if ! dotnet build Hammerdown.slnx -nologo -v q; then echo "build failed"; exit 1; fi
export HAMMERDOWN_NO_BUILD=1
logs=$(mktemp -d)
stop="$logs/stop"

load() {   # one other copy of the suite, again and again until the three runs are done
  local n=$1 i=0
  while [ ! -e "$stop" ]; do
    i=$((i + 1))
    bash tests/run-all.sh > "$logs/load$n-$i.txt" 2>&1
    echo "  (load $n, run $i: $(tail -n 1 "$logs/load$n-$i.txt"))"
  done
}
load 1 & l1=$!
load 2 & l2=$!

passed=0
for run in 1 2 3; do
  start=$(date +%s)
  bash tests/run-all.sh > "$logs/run$run.txt" 2>&1
  rc=$?
  echo "run $run: $(tail -n 1 "$logs/run$run.txt") in $(( $(date +%s) - start )) s, load average $(cut -d' ' -f1 /proc/loadavg)"
  grep -E '^\s*Failed ' "$logs/run$run.txt" | sed 's/^/    /'
  [ $rc -eq 0 ] && passed=$((passed + 1))
done
touch "$stop"
wait $l1 $l2
echo "under load: $passed of 3 runs passed (logs in $logs)"
[ $passed -eq 3 ]
