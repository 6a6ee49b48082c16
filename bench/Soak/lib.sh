# Shared by the memory scripts of this folder (sourced, with $work set to the script's own temporary folder).

rid="linux-x64"
case "$(uname -m)" in aarch64|arm64) rid="linux-arm64" ;; esac

# publish PROJECT DIR: as players get it (Release, self-contained, PlayerBuild.props: Native AOT on Linux).
publish() {
  dotnet publish "$1" -c Release -r "$rid" --self-contained -o "$2" >"$work/publish.log" 2>&1 \
    || { tail -n 30 "$work/publish.log"; exit 1; }
}

# Starts a virtual display on a free number (or TWINOARS_SOAK_DISPLAY, e.g. :79) and exports DISPLAY; the caller
# kills $xvfb_pid at exit.
start_xvfb() {
  local display="${TWINOARS_SOAK_DISPLAY:-}" n
  if [ -z "$display" ]; then
    for n in $(seq 90 140); do
      if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
    done
  fi
  [ -n "$display" ] || { echo "no free X display number"; exit 1; }
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
  export DISPLAY="$display"
}

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
