#!/usr/bin/env bash
# The balance check's 30 runs (ten players, seeds 3, 5 and 7, 8 simulated hours each, the same options
# as tests/Hammerdown.Tests/Balance/BalanceTests.cs) played by one build of the game, with a checksum
# of each run's report CSV. Two builds that play alike print the same sums: run it with the build
# before a change and after it, and compare the two files.
# Usage: bash bench/balance-repeat.sh GAME_DIR OUT_FILE [AT_ONCE]
#   GAME_DIR  a folder holding Hammerdown.Desktop.dll (src/Hammerdown.Desktop/bin/Debug/net10.0)
set -uo pipefail
game=$1; out=$2; at_once=${3:-4}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
players=(
  "slow|--policy careful-seller --play-reaction 1.5"
  "careful|--policy careful-seller"
  "quick|--policy careful-seller --play-reaction 0.8"
  "renter|--policy renter"
  "watcher|--policy video-watcher"
)
for step in 0 1 2 3 4; do players+=("panel$step|--policy careful-seller --play-market panel --play-price $step"); done
jobs=()
for p in "${players[@]}"; do for seed in 3 5 7; do jobs+=("${p%%|*}|$seed|${p#*|}"); done; done
play() {
  IFS='|' read -r name seed policy <<<"$1"
  local dir="$work/$name-$seed"
  # shellcheck disable=SC2086
  dotnet "$game/Hammerdown.Desktop.dll" --headless --autoplay --quiet --sim-speed 100000 --sim-hours 8 \
    --seed "$seed" --sim-start 2026-03-14T09:00:00Z --ad-seconds 30 --data-dir "$dir/data" --report "$dir/report.csv" \
    $policy >/dev/null 2>&1 || echo "run $name #$seed failed" >&2
  echo "$(sha256sum < "$dir/report.csv" 2>/dev/null | cut -c1-16) $name #$seed"
}
export -f play; export game work
started=$(date +%s)
printf '%s\n' "${jobs[@]}" | xargs -P "$at_once" -I{} bash -c 'play "$@"' _ {} | sort -k2 > "$out"
echo "$(wc -l < "$out") runs in $(( $(date +%s) - started )) s, $at_once at a time: $out"
