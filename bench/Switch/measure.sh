#!/usr/bin/env bash
# The switch from the menu to a course, as players get it (Native AOT) under a virtual display with Mesa's llvmpipe
# (4 threads): RUNS fresh processes for each level, each started on a save at that level with --autoplay, which taps
# play on the menu; each runs FRAMES frames (the menu, the wipe, the course's placement and its first seconds) and
# logs its slowest frame after frame 60 (the first second is the start's, which bench/StartTime measures). Prints
# every run's slowest frame and, per level, the median and how many runs kept every frame within the budget
# (17.7 ms: a 60 Hz frame and a millisecond).
#   bench/Switch/measure.sh [RUNS] [LEVELS...]     (default 10 runs of Level_0 and Level_9)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-10}"
shift || true
levels=("${@:-0 9}")
# shellcheck disable=SC2206
levels=(${levels[*]})
frames=420
budget=17.7
work="$(mktemp -d)"
. bench/players.sh
trap 'stop_display; rm -rf "$work"' EXIT
publish "$work"
start_display
export LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=4
echo "load $(cut -d' ' -f1-3 /proc/loadavg); $runs fresh processes per level, $frames frames each, budget $budget ms"
for level in "${levels[@]}"; do
  worst=()
  within=0
  for r in $(seq "$runs"); do
    rm -rf "$work/data"
    save_at "$work/data" "$level"
    "$work/game/TwinOars.Desktop" --autoplay --frames "$frames" --data-dir "$work/data" >"$work/run.log" 2>&1 || true
    line="$(grep -o 'Slowest frame after frame 60: .*' "$work/run.log" || true)"
    grep -q "Level placed: Level_$level" "$work/run.log" || { echo "Level_$level run $r: the course was not placed within $frames frames"; tail -n 5 "$work/run.log"; continue; }
    ms="$(echo "$line" | sed -E 's/.*frame [0-9]+, ([0-9.]+) ms.*/\1/')"
    worst+=("$ms")
    if awk "BEGIN {exit !($ms <= $budget)}"; then within=$((within + 1)); fi
    echo "Level_$level run $r: $line"
  done
  echo "Level_$level: slowest frame median $(median "${worst[@]}") ms (of ${#worst[@]} runs: $(printf '%s ' "${worst[@]}")); within $budget ms in $within of ${#worst[@]}"
done
echo "load $(cut -d' ' -f1-3 /proc/loadavg)"
