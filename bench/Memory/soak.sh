#!/usr/bin/env bash
# Long play in the window: the game as players get it, the autopilot playing every level in turn (--autoplay)
# under a virtual display for MINUTES minutes, from a fresh save (level 0, then 1 to 9 and round again). Prints
# the resident memory (RSS) at each level load ("Level placed" in the log), what it grew by since the fifth load
# (the baseline: the first loads are the process warming up, its code compiled and its caches filled) and, for a
# level met a second time, since its first load. Ends with the largest growth over the baseline across the 14
# loads after it; the goal is 2 MB at most.
#   bench/Memory/soak.sh [MINUTES]     (default 30: the baseline and the 14 loads after it)
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes="${1:-30}"
baseline_load=5
after_baseline=14
work="$(mktemp -d)"
. bench/players.sh
game_pid=""
cleanup() { if [ -n "$game_pid" ]; then kill "$game_pid" 2>/dev/null || true; fi; stop_display; rm -rf "$work"; }
trap cleanup EXIT
publish "$work"
start_display

"$work/game/TwinOars.Desktop" --autoplay --data-dir "$work/data" >"$work/out.log" 2>&1 &
game_pid=$!
end=$(( $(date +%s) + minutes * 60 ))
seen=0
declare -A first
base=""
worst=""
echo "| load | level | RSS (MB) | peak RSS (MB) | since load $baseline_load (MB) | since its first load (MB) |"
echo "|---|---|---|---|---|---|"
while kill -0 "$game_pid" 2>/dev/null && [ "$(date +%s)" -lt "$end" ]; do
  sleep 0.5
  # Each new "Level placed" line: read the memory as it stands right after that load.
  mapfile -t placed < <(grep -o 'Level placed: Level_[0-9]*' "$work/out.log" || true)
  while [ "$seen" -lt "${#placed[@]}" ]; do
    level="${placed[$seen]##*_}"
    seen=$((seen + 1))
    rss=$(awk '/^VmRSS/ {print $2}' "/proc/$game_pid/status")
    hwm=$(awk '/^VmHWM/ {print $2}' "/proc/$game_pid/status")
    grown="-"
    if [ -n "${first[$level]:-}" ]; then grown=$(echo "scale=1; ($rss - ${first[$level]}) / 1024" | bc); else first[$level]=$rss; fi
    [ "$seen" -eq "$baseline_load" ] && base=$rss
    over="-"
    if [ -n "$base" ]; then
      over=$(echo "scale=1; ($rss - $base) / 1024" | bc)
      if [ "$seen" -le $((baseline_load + after_baseline)) ] && { [ -z "$worst" ] || [ "$rss" -gt "$worst" ]; }; then worst=$rss; fi
    fi
    printf '| %d | %s | %.1f | %.1f | %s | %s |\n' "$seen" "$level" "$(echo "scale=1; $rss / 1024" | bc)" "$(echo "scale=1; $hwm / 1024" | bc)" "$over" "$grown"
  done
done
echo "(${minutes} min of autoplay, ${seen} level loads)"
if [ -n "$base" ]; then
  counted=$(( seen - baseline_load < after_baseline ? seen - baseline_load : after_baseline ))
  echo "baseline (load $baseline_load): $(echo "scale=1; $base / 1024" | bc) MB; most above it over the $counted loads after it: $(echo "scale=1; ($worst - $base) / 1024" | bc) MB (goal 2 MB, over $after_baseline loads)"
else
  echo "fewer than $baseline_load level loads: no baseline"
fi
