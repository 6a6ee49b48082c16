#!/usr/bin/env bash
# Start-time benchmark, whole processes side by side under one virtual display: a bare Raylib-cs window (one
# frame, a screenshot, quit) against the game (`--frames 1 --screenshot`), both published the same way, as a
# player gets them (Release, self-contained, PlayerBuild.props: Native AOT on Linux), run alternately. Prints, for
# each, the median time from the launch to the first frame presented and to the end of the process, and the
# ratios game / bare window. Both ends are wall-clock times to the microsecond: the launch is taken here just
# before the process starts, the first frame from the Unix time each process logs with it (a process's own start
# time is only known to 10 ms on Linux).
#   bench/StartTime/measure.sh [RUNS]     (default 21 runs of each; the goal is at most 1.15 to the first frame)
# Other work on the machine makes single runs noisy: compare medians, and repeat when the machine is busy.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-21}"
work="$(mktemp -d)"
. bench/players.sh
cleanup() { stop_display; rm -rf "$work"; }
trap cleanup EXIT
publish "$work"
# One X server for every run, so neither side pays for starting one.
start_display

# Prints "FIRST_FRAME_SECONDS WHOLE_PROCESS_SECONDS" for one run of the command, from the launch.
timed() {
  local t0 t1 out stamp
  t0=$(date +%s.%6N)
  out=$("$@" 2>&1) || { echo "failed: $*" >&2; echo "$out" >&2; exit 1; }
  t1=$(date +%s.%6N)
  stamp=$(echo "$out" | grep -o 'First frame presented .*(Unix time [0-9.]*' | grep -o '[0-9.]*$' | head -1)
  [ -n "$stamp" ] || { echo "no first-frame time in the output of $*" >&2; echo "$out" >&2; exit 1; }
  echo "$(echo "$stamp - $t0" | bc) $(echo "$t1 - $t0" | bc)"
}

bare_cmd=("$work/bare/BareWindow" "$work/bare.png")
game_cmd=("$work/game/TwinOars.Desktop" --frames 1 --screenshot "$work/game.png" --data-dir "$work/data")
# A first run of each warms the disk cache; it is not counted.
timed "${bare_cmd[@]}" >/dev/null
timed "${game_cmd[@]}" >/dev/null
bare_first=(); bare_whole=(); game_first=(); game_whole=()
for _ in $(seq "$runs"); do
  read -r f w < <(timed "${bare_cmd[@]}"); bare_first+=("$f"); bare_whole+=("$w")
  read -r f w < <(timed "${game_cmd[@]}"); game_first+=("$f"); game_whole+=("$w")
done
bf=$(median "${bare_first[@]}"); gf=$(median "${game_first[@]}")
bw=$(median "${bare_whole[@]}"); gw=$(median "${game_whole[@]}")
printf 'to the first frame:  bare window %.3f s, game %.3f s, ratio %.2f (goal: at most 1.15)\n' "$bf" "$gf" "$(echo "scale=4; $gf / $bf" | bc)"
printf 'whole process:       bare window %.3f s, game %.3f s, ratio %.2f\n' "$bw" "$gw" "$(echo "scale=4; $gw / $bw" | bc)"
printf '(medians of %d runs each)\n' "$runs"
