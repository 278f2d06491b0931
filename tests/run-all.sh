#!/usr/bin/env bash
# Builds everything and runs every test; ends with one line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

# HAMMERDOWN_NO_BUILD=1 runs what is built (tests/under-load.sh builds once for its parallel runs).
if [ "${HAMMERDOWN_NO_BUILD:-}" != 1 ] && ! dotnet build Hammerdown.slnx -nologo -v q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# The windowed smoke test needs a display: use a virtual one when none is set.
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi

"${runner[@]}" dotnet test tests/Hammerdown.Tests --no-build -nologo \
  --logger "trx;LogFileName=results.trx" --logger "console;verbosity=normal" \
  --results-directory "$results" "$@"
rc=$?

trx="$results/results.trx"
if [ ! -f "$trx" ]; then
  echo "no test results were written"
  echo "0 passed, 1 failed"
  exit 1
fi

# HAMMERDOWN_KEEP_TRX=FILE keeps the results (each test's start and end) for a look at where the time went.
if [ -n "${HAMMERDOWN_KEEP_TRX:-}" ]; then cp "$trx" "$HAMMERDOWN_KEEP_TRX"; fi

counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
count() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
passed=$(count passed)
failed=$(( $(count failed) + $(count error) + $(count timeout) + $(count aborted) ))
# Skipped tests are results with the NotExecuted outcome; the counters leave them out.
skipped=$(grep -o 'outcome="NotExecuted"' "$trx" | wc -l)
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
  ' "$trx"
fi
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$rc" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
exit 0
