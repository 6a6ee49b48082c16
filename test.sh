#!/usr/bin/env bash
# The tests, on any machine: installs what they need where it is missing, then runs `dotnet test` at the
# repository root (arguments go to it, e.g. ./test.sh --filter FullyQualifiedName~Courses) and exits with its code.
#   - the window tests: Xvfb, xauth and Mesa's OpenGL, and xdotool to click in the window;
#   - the collector's tests: PostgreSQL (a throw-away cluster is started here and stopped at the end, passed as
#     TWINOARS_TEST_POSTGRES) and a headless Chromium for its dashboard.
# Debian's packages through apt-get (as root, or with sudo -n); without them those tests fail, they are never skipped.
set -uo pipefail
cd "$(dirname "$0")"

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

pgdir="$(mktemp -d /tmp/twinoars-postgres-XXXXXX)"
chmod 755 "$pgdir"  # the cluster runs as "postgres" when this runs as root
if pg="$(tools/Collector/pg-test-cluster.sh start "$pgdir/cluster")"; then
  export TWINOARS_TEST_POSTGRES="$pg"
else
  echo "warning: no PostgreSQL cluster for the collector's tests; they will fail" >&2
fi
trap 'tools/Collector/pg-test-cluster.sh stop "$pgdir/cluster" >/dev/null 2>&1; rm -rf "$pgdir"' EXIT

dotnet test "$@"
