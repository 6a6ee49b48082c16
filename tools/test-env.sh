# Sourced by ./test.sh and .ci/run before `dotnet test`: installs what the tests need where it is missing, and
# starts a throw-away PostgreSQL cluster (passed as TWINOARS_TEST_POSTGRES, stopped when the sourcing shell exits).
#   - the window tests: Xvfb, xauth and Mesa's OpenGL, and xdotool to click in the window;
#   - the collector's tests: PostgreSQL and a headless Chromium for its dashboard.
# Debian's packages through apt-get (as root, or with sudo -n); without them those tests fail, they are never skipped.
twinoars_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
if [ "${#need[@]}" -gt 0 ]; then
  sudo=""
  if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then sudo="sudo -n"; fi
  if command -v apt-get >/dev/null 2>&1 \
    && { $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}"; } >/dev/null 2>&1; then
    :
  else
    echo "warning: could not install ${need[*]}; the tests that need them will fail" >&2
  fi
fi

twinoars_pgdir="$(mktemp -d /tmp/twinoars-postgres-XXXXXX)"
chmod 755 "$twinoars_pgdir"  # the cluster runs as "postgres" when this runs as root
if twinoars_pg="$("$twinoars_root/tools/Collector/pg-test-cluster.sh" start "$twinoars_pgdir/cluster")"; then
  export TWINOARS_TEST_POSTGRES="$twinoars_pg"
else
  echo "warning: no PostgreSQL cluster for the collector's tests; they will fail" >&2
fi
trap '"$twinoars_root/tools/Collector/pg-test-cluster.sh" stop "$twinoars_pgdir/cluster" >/dev/null 2>&1; rm -rf "$twinoars_pgdir"' EXIT
