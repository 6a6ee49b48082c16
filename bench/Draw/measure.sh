#!/usr/bin/env bash
# Drawing cost on a machine without a GPU driver: Mesa's llvmpipe with 4 threads under a virtual display. For each
# size (540x960 and 1920x1080) the game plays Level_9 with the autopilot, uncapped (--fps 0), and a bare Raylib-cs
# program (bench/Draw/BareScene) draws the same course's meshes from the same camera along the same run with
# Raylib's stock shader: the floor of drawing that content. Both are Release builds, run alternately RUNS times;
# prints each run's frame median and 99th percentile and the rasterizer threads' CPU time a frame (from frame 60),
# then the medians and the game / floor ratios.
#   bench/Draw/measure.sh [RUNS] [FRAMES]     (default 3 runs of 1200 frames)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-3}"
frames="${2:-1200}"
work="$(mktemp -d)"
. bench/players.sh
xvfb=""
trap 'if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi; rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release >"$work/build.log" 2>&1 && dotnet build bench/Draw/BareScene -c Release >>"$work/build.log" 2>&1 \
  || { tail -n 20 "$work/build.log"; exit 1; }
for n in $(seq 90 140); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
export DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=4
game=src/Desktop/bin/Release/net10.0/TwinOars.Desktop
bare=bench/Draw/BareScene/bin/Release/net10.0/BareScene
echo "load $(cut -d' ' -f1-3 /proc/loadavg); llvmpipe, 4 threads; $runs runs of $frames frames each"
for size in 540x960 1920x1080; do
  w="${size%x*}" h="${size#*x}"
  gm=() gp=() gr=() bm=() bp=() br=()
  for r in $(seq "$runs"); do
    rm -rf "$work/data"
    save_at "$work/data" 9
    "$game" --autoplay --fps 0 --window "$size" --frames "$frames" --data-dir "$work/data" >"$work/game.log" 2>&1 || true
    line="$(grep -o 'Frame times over .*' "$work/game.log")"
    gm+=("$(echo "$line" | sed -E 's/.* median ([0-9.]+) ms, 99th percentile ([0-9.]+) ms;.*/\1/')")
    gp+=("$(echo "$line" | sed -E 's/.* median ([0-9.]+) ms, 99th percentile ([0-9.]+) ms;.*/\2/')")
    gr+=("$(grep -o 'Rasterizer threads: [0-9.]*' "$work/game.log" | grep -o '[0-9.]*$')")
    out="$("$bare" "$w" "$h" "$frames" 9 2>/dev/null | tail -n 1)"
    bm+=("$(echo "$out" | sed -E 's/.* median ([0-9.]+) ms.*/\1/')")
    bp+=("$(echo "$out" | sed -E 's/.*percentile ([0-9.]+) ms.*/\1/')")
    br+=("$(echo "$out" | sed -E 's/.*threads ([0-9.]+) ms.*/\1/')")
    echo "$size run $r: game median ${gm[-1]} p99 ${gp[-1]} ms, rasterizer ${gr[-1]} ms/frame | floor median ${bm[-1]} p99 ${bp[-1]} ms, rasterizer ${br[-1]} ms/frame"
  done
  g="$(median "${gm[@]}")" gq="$(median "${gp[@]}")" grr="$(median "${gr[@]}")"
  b="$(median "${bm[@]}")" bq="$(median "${bp[@]}")" brr="$(median "${br[@]}")"
  echo "$size: game median $g ms, p99 $gq ms, rasterizer $grr ms a frame; floor median $b ms, p99 $bq ms, rasterizer $brr ms a frame; game / floor: frame $(echo "scale=2; $g / $b" | bc), rasterizer $(echo "scale=2; $grr / $brr" | bc)"
done
echo "load $(cut -d' ' -f1-3 /proc/loadavg)"
