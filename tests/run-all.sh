#!/usr/bin/env bash
# Builds everything and runs every test; ends with one line "N passed, N failed, N skipped".
# Arguments go to `dotnet test` (a --filter runs only those tests, in one test process).
set -uo pipefail
cd "$(dirname "$0")/.."

# HAMMERDOWN_NO_BUILD=1 runs what is built (tests/under-load.sh builds once for its parallel runs).
if [ "${HAMMERDOWN_NO_BUILD:-}" != 1 ] && ! dotnet build Hammerdown.slnx -nologo -v q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# The windowed tests need a display: the whole run goes on one virtual display when none is set.
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  HAMMERDOWN_NO_BUILD=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$PWD/tests/run-all.sh" "$@"
fi

# The suite's games and the test host skip the second, profiled compile of their hot code: in runs of
# seconds to a few minutes it cost more processor time than it saved (a balance run's compiler thread
# 3.8 s against 1.2 s, the run's own time unchanged), and the machine is shared.
export DOTNET_TieredPGO=0

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

# The scene tests share the engine's statics, so in one test process they run one at a time, and only
# after the collections that run side by side. A whole run therefore splits them over two more test
# processes that start with the first: each runs its share one at a time, beside the first process's
# collections. The balance targets go with the first share: their runs start with its scene tests.
# Each class runs in exactly one process (the first takes whatever the others do not name).
scene_classes() {
  grep -rl --include='*.cs' '\[Collection("Scene")\]' tests/Hammerdown.Tests | sort | while read -r f; do
    ns=$(grep -m1 -o '^namespace [A-Za-z0-9_.]*' "$f" | cut -d' ' -f2)
    awk -v ns="$ns" '
      /\[Collection\("Scene"\)\]/ { want = 1; next }
      want && /^[^\/]*[ \t]class [A-Za-z0-9_]+/ { match($0, /class [A-Za-z0-9_]+/); print ns "." substr($0, RSTART + 6, RLENGTH - 6); want = 0 }
    ' "$f"
  done
}

# Seconds a class took in a full run (the results' durations), to share the time out evenly; others count 1.
weight() {
  case "$1" in
    *.AuctionOutageTests) echo 50 ;; *.RedisDatabaseTests) echo 30 ;; *.AuctionSlotMoveTests) echo 29 ;;
    *.RedisShardingTests) echo 10 ;; *.RedrawTests) echo 7 ;; *.HostileTrafficTests) echo 6 ;;
    *.ScreenRulesTests) echo 5 ;; *.RealtimeSetupTests) echo 5 ;; *.GameHostTests) echo 4 ;;
    *.NameGlyphTests | *.WriteAheadLogTests | *.NumberGlyphTests | *.SignInTests | *.BoardCostTests) echo 3 ;;
    *) echo 1 ;;
  esac
}

parts=()
# On a machine of few cores the three processes would only crowd each other: one process there.
if [ "$#" -eq 0 ] && [ "$(nproc 2>/dev/null || echo 1)" -ge 6 ]; then
  declare -a share=("" "") load=(0 0)
  while read -r w c; do
    i=0; [ "${load[1]}" -lt "${load[0]}" ] && i=1
    share[$i]+="${share[$i]:+|}FullyQualifiedName~$c."
    load[$i]=$(( load[i] + w ))
  done < <(scene_classes | while read -r c; do echo "$(weight "$c") $c"; done | sort -k1,1nr -k2)
  share[0]+="|FullyQualifiedName~Hammerdown.Tests.Balance.BalanceTests."
  rest=$(echo "${share[0]}|${share[1]}" | sed 's/FullyQualifiedName~/FullyQualifiedName!~/g; s/|/\&/g')
  parts=("$rest" "${share[0]}" "${share[1]}")
fi

run_part() { # NAME [FILTER]: one test process, its results in $results/NAME.trx
  local name=$1; shift
  dotnet test tests/Hammerdown.Tests --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=normal" \
    --results-directory "$results" ${1:+--filter "$1"}
}

rc=0
if [ "${#parts[@]}" -eq 0 ]; then
  dotnet test tests/Hammerdown.Tests --no-build -nologo \
    --logger "trx;LogFileName=part1.trx" --logger "console;verbosity=normal" \
    --results-directory "$results" "$@" || rc=$?
else
  pids=()
  for i in "${!parts[@]}"; do
    run_part "part$((i + 1))" "${parts[$i]}" &
    pids+=($!)
  done
  for p in "${pids[@]}"; do wait "$p" || rc=$?; done
fi

trxs=("$results"/part*.trx)
expected=$(( ${#parts[@]} > 0 ? ${#parts[@]} : 1 ))
if [ ! -f "${trxs[0]}" ] || [ "${#trxs[@]}" -ne "$expected" ]; then
  echo "no test results were written (${#trxs[@]} of $expected test processes wrote theirs)"
  echo "0 passed, 1 failed"
  exit 1
fi

# HAMMERDOWN_KEEP_TRX=FILE keeps the results (each test's start and end) for a look at where the time went.
if [ -n "${HAMMERDOWN_KEEP_TRX:-}" ]; then
  n=0; for t in "${trxs[@]}"; do n=$((n + 1)); cp "$t" "$HAMMERDOWN_KEEP_TRX.part$n"; done
fi

count() { # COUNTER: summed over the processes' results
  local total=0 v
  for t in "${trxs[@]}"; do
    v=$(grep -o '<Counters [^>]*>' "$t" | head -n 1 | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0)
    total=$(( total + ${v:-0} ))
  done
  echo "$total"
}
passed=$(count passed)
failed=$(( $(count failed) + $(count error) + $(count timeout) + $(count aborted) ))
# Skipped tests are results with the NotExecuted outcome; the counters leave them out.
skipped=$(cat "${trxs[@]}" | grep -o 'outcome="NotExecuted"' | wc -l)
# Name each test that did not pass, with the first line of its message, just above the summary
# (so the end of a long log says what broke).
if [ "$failed" -ne 0 ]; then
  awk '
    /<UnitTestResult / && /outcome="(Failed|Error|Timeout|Aborted)"/ {
      name = $0; sub(/.*testName="/, "", name); sub(/".*/, "", name); want = 1; next
    }
    want && /<Message>/ {
      msg = $0; sub(/.*<Message>/, "", msg); sub(/<\/Message>.*/, "", msg)
      print plain("FAILED " name ": " substr(msg, 1, 300)); want = 0; next
    }
    want && /<\/UnitTestResult>/ { print plain("FAILED " name); want = 0 }
    function plain(t) { gsub(/&quot;/, "\"", t); gsub(/&lt;/, "<", t); gsub(/&gt;/, ">", t); gsub(/&amp;/, "\\&", t); return t }
  ' "${trxs[@]}"
fi
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$rc" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
exit 0
