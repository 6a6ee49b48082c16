#!/usr/bin/env bash
# Long play in the window: the game as players get it, the autopilot playing every level in turn (--autoplay)
# under a virtual display for MINUTES minutes, from a fresh save (level 0, then 1 to 9 and round again). Prints
# the resident memory (RSS) at each level load ("Level placed" in the log) and, for a level met a second time,
# what it grew by since its first load; the goal is 2 MB at most.
#   bench/Memory/soak.sh [MINUTES]     (default 22: two passes through the levels)
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes="${1:-22}"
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
echo "| load | level | RSS (MB) | peak RSS (MB) | since its first load (MB) |"
echo "|---|---|---|---|---|"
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
    printf '| %d | %s | %.1f | %.1f | %s |\n' "$seen" "$level" "$(echo "scale=1; $rss / 1024" | bc)" "$(echo "scale=1; $hwm / 1024" | bc)" "$grown"
  done
done
echo "(${minutes} min of autoplay, ${seen} level loads)"
