# Shared by the whole-process measurements (bench/StartTime, bench/Memory); source it from the repository root.
# publish DIR: publishes the game into DIR/game and the bare Raylib-cs window into DIR/bare, both as players get
# them (Release, self-contained, PlayerBuild.props: Native AOT on Linux). start_display: starts one Xvfb on a free
# display number for the runs (stopped by stop_display, which callers put in their exit trap).
rid="linux-x64"
case "$(uname -m)" in aarch64|arm64) rid="linux-arm64" ;; esac
xvfb_pid=""

publish() {
  local dir="$1"
  echo "publishing the bare window and the game ($rid, self-contained, as players get them)..."
  dotnet publish bench/StartTime/BareWindow -c Release -r "$rid" --self-contained -o "$dir/bare" >"$dir/publish.log" 2>&1 \
    && dotnet publish src/Desktop -c Release -r "$rid" --self-contained -o "$dir/game" >>"$dir/publish.log" 2>&1 \
    || { cat "$dir/publish.log"; exit 1; }
}

start_display() {
  local display=""
  for n in $(seq 90 140); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
  done
  [ -n "$display" ] || { echo "no free X display number"; exit 1; }
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
  export DISPLAY="$display"
}

stop_display() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }

# median N...: the median of the numbers, the mean of the middle two for an even count.
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }

# save_at DATA_DIR LEVEL: a data folder whose save record stands at LEVEL (the menu's play button starts it).
save_at() {
  mkdir -p "$1"
  printf '{"GameData":{"type":"string","value":"{\\"Level\\":%d,\\"Coins\\":0,\\"Peppers\\":0,\\"Anchors\\":0,\\"Propellers\\":0,\\"HasCompletedTutorial\\":true}"}}\n' "$2" >"$1/store.json"
}
