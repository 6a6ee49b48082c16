#!/usr/bin/env bash
# Long-play memory soak: the player build (Release, self-contained, PlayerBuild.props) runs `--autoplay` in the window
# under a virtual display, from a fresh record, through every level and round again, and prints the process's
# resident memory (VmRSS) and its peak (VmHWM) each time a run ends ("Run ended: level=N ..." in the log), then,
# per level, how much the second pass added over the first. Long play is flat when no second pass adds more than
# 2 MB over the first.
#   bench/Soak/soak.sh [RUNS] [-- GAME OPTIONS...]   (default 20 runs: two passes of the ten levels)
#   TWINOARS_SOAK_BUILD=DIR bench/Soak/soak.sh        runs DIR/TwinOars.Desktop instead of publishing
#   TWINOARS_SOAK_DISPLAY=:N                           the virtual display's number (default: the first free from :90)
# A pass of ten levels takes about 15 minutes at 60 frames a second; `-- --fps 0` runs uncapped (the bot plays the
# same), as fast as the machine draws.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=20
if [ $# -gt 0 ] && [ "$1" != "--" ]; then runs="$1"; shift; fi
[ "${1:-}" = "--" ] && shift
work="$(mktemp -d /tmp/soak.XXXXXX)"
xvfb_pid=""; game_pid=""
cleanup() {
  if [ -n "$game_pid" ]; then kill "$game_pid" 2>/dev/null || true; fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
# shellcheck source=bench/Soak/lib.sh
. bench/Soak/lib.sh

build="${TWINOARS_SOAK_BUILD:-}"
if [ -z "$build" ]; then
  echo "publishing the game ($rid, self-contained, as players get it)..."
  publish src/Desktop "$work/game"
  build="$work/game"
fi

start_xvfb

"$build/TwinOars.Desktop" --autoplay --data-dir "$work/data" "$@" >"$work/out.log" 2>"$work/run.log" &
game_pid=$!
start=$(date +%s)
mb() { awk -v k="$1" '$1 == k":" { printf "%.1f", $2 / 1024 }' "/proc/$game_pid/status"; }
printf '%-4s %-5s %-6s %9s %9s %8s\n' run level pass "rss MB" "peak MB" "minutes"
declare -A first=()
declare -A second=()
seen=0
while [ "$seen" -lt "$runs" ]; do
  if ! kill -0 "$game_pid" 2>/dev/null; then
    echo "the game ended after $seen runs:"; tail -n 20 "$work/run.log"; game_pid=""; exit 1
  fi
  mapfile -t ended < <(grep -o 'Run ended: level=[0-9]*' "$work/run.log" || true)
  while [ "$seen" -lt "${#ended[@]}" ] && [ "$seen" -lt "$runs" ]; do
    level="${ended[$seen]##*=}"
    rss=$(mb VmRSS); peak=$(mb VmHWM)
    seen=$((seen + 1))
    pass=1
    if [ -n "${first[$level]:-}" ]; then pass=2; [ -z "${second[$level]:-}" ] && second[$level]=$rss; else first[$level]=$rss; fi
    printf '%-4s %-5s %-6s %9s %9s %8.1f\n' "$seen" "$level" "$pass" "$rss" "$peak" "$(echo "($(date +%s) - $start) / 60" | bc -l)"
  done
  sleep 0.5
done
echo "peak RSS over the soak: $(mb VmHWM) MB; load: $(cut -d' ' -f1-3 /proc/loadavg)"
worst=""
for level in $(printf '%s\n' "${!second[@]}" | sort -n); do
  added=$(echo "${second[$level]} - ${first[$level]}" | bc)
  echo "level $level: first pass ${first[$level]} MB, second pass ${second[$level]} MB (added $added MB)"
  if [ -z "$worst" ] || [ "$(echo "$added > $worst" | bc)" -eq 1 ]; then worst=$added; fi
done
[ -n "$worst" ] && echo "most a second pass added: $worst MB (flat: at most 2 MB)"
kill -TERM "$game_pid" 2>/dev/null || true
wait "$game_pid" 2>/dev/null || true
game_pid=""
