#!/usr/bin/env bash
# Peak resident memory of a Level_9 run in the window against the bare Raylib-cs window's, both as players get
# them, under one virtual display, alternately. The game starts with its save at level 9, taps play after 1 s and
# lets the autopilot row the level to its finish (the frame count covers it at 60 frames a second); the bare
# window shows one frame. Prints the medians of the peak RSS (ru_maxrss) and their ratio; the goal is 1.25 at most.
#   bench/Memory/peak.sh [RUNS]     (default 3)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-3}"
work="$(mktemp -d)"
. bench/players.sh
cleanup() { stop_display; rm -rf "$work"; }
trap cleanup EXIT
publish "$work"
start_display

peak_kb() { /usr/bin/time -f '%M' -o "$work/time.txt" "$@" >"$work/run.log" 2>&1 || { tail -n 20 "$work/run.log"; exit 1; }; cat "$work/time.txt"; }
bare=(); game=()
for r in $(seq "$runs"); do
  bare+=("$(peak_kb "$work/bare/BareWindow" "$work/bare.png")")
  rm -rf "$work/data"; save_at "$work/data" 9
  game+=("$(peak_kb "$work/game/TwinOars.Desktop" --autoplay --frames 8400 --data-dir "$work/data")")
  grep -q "Level placed: Level_9" "$work/data/game.log" || { echo "the run did not reach Level_9"; exit 1; }
  echo "run $r: bare window ${bare[-1]} KB, game ${game[-1]} KB"
done
b=$(median "${bare[@]}"); g=$(median "${game[@]}")
printf 'peak RSS: bare window %.1f MB, game (Level_9 run) %.1f MB, ratio %.2f (goal: at most 1.25)\n' \
  "$(echo "scale=2; $b / 1024" | bc)" "$(echo "scale=2; $g / 1024" | bc)" "$(echo "scale=4; $g / $b" | bc)"
