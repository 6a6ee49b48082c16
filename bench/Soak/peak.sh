#!/usr/bin/env bash
# Peak memory of a whole Level_9 run in the window against the bare Raylib-cs window (bench/StartTime/BareWindow:
# one frame, a screenshot, quit), both published as players get them (Release, self-contained, PlayerBuild.props),
# run alternately under one virtual display. The run is the bot's Level_9 run, recorded headless first and played
# back in the window (`--replay`, uncapped), so every game run draws the same frames. Prints the median peak
# resident memory (VmHWM, from /usr/bin/time) of each side and the ratio game / bare window.
#   bench/Soak/peak.sh [RUNS]     (default 5 runs of each; the goal is at most 1.25)
#   TWINOARS_SOAK_BUILD=DIR, TWINOARS_BARE_BUILD=DIR   reuse published folders instead of publishing
#   TWINOARS_SOAK_DISPLAY=:N                           the virtual display's number (default: the first free from :90)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-5}"
work="$(mktemp -d /tmp/peak.XXXXXX)"
xvfb_pid=""
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; rm -rf "$work"; }
trap cleanup EXIT
# shellcheck source=bench/Soak/lib.sh
. bench/Soak/lib.sh
[ -x /usr/bin/time ] || { echo "needs /usr/bin/time (Debian package 'time')"; exit 1; }

game="${TWINOARS_SOAK_BUILD:-}"
bare="${TWINOARS_BARE_BUILD:-}"
if [ -z "$game" ] || [ -z "$bare" ]; then echo "publishing the bare window and the game ($rid, self-contained, as players get them)..."; fi
if [ -z "$bare" ]; then publish bench/StartTime/BareWindow "$work/bare"; bare="$work/bare"; fi
if [ -z "$game" ]; then publish src/Desktop "$work/game"; game="$work/game"; fi

"$game/TwinOars.Desktop" --headless --autoplay --level 9 --record "$work/level9.replay" --log-level warning >"$work/record.txt"
echo "the run: $(cat "$work/record.txt")"

start_xvfb

# Prints the peak resident memory of one run of the command in MB.
peak() {
  /usr/bin/time -f "%M" -o "$work/time.txt" "$@" >"$work/out.log" 2>&1 || { echo "failed: $*" >&2; tail -n 20 "$work/out.log" >&2; exit 1; }
  awk '{ printf "%.1f\n", $1 / 1024 }' "$work/time.txt"
}
bare_mb=(); game_mb=()
for i in $(seq "$runs"); do
  bare_mb+=("$(peak "$bare/BareWindow" "$work/bare.png")")
  rm -rf "$work/data"
  game_mb+=("$(peak "$game/TwinOars.Desktop" --replay "$work/level9.replay" --fps 0 --data-dir "$work/data")")
  grep -q "Replay level9.replay ended" "$work/out.log" || { echo "the replay did not play to its end:" >&2; tail -n 20 "$work/out.log" >&2; exit 1; }
  echo "run $i: bare window ${bare_mb[-1]} MB, game ${game_mb[-1]} MB"
done
b=$(median "${bare_mb[@]}"); g=$(median "${game_mb[@]}")
printf 'peak RSS: bare window %.1f MB, game (Level_9 run) %.1f MB, ratio %.2f (goal: at most 1.25)\n' "$b" "$g" "$(echo "scale=4; $g / $b" | bc)"
printf '(medians of %d runs each; load %s)\n' "$runs" "$(cut -d' ' -f1-3 /proc/loadavg)"
