#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for tests and measurements, on 127.0.0.1 only, trusting local connections.
#   pg-test-cluster.sh start DIR [PID]   creates DIR, starts the server on a free port, prints its connection
#                                  string; with PID, the cluster is stopped and removed once that process ends
#   pg-test-cluster.sh stop DIR    stops it and removes DIR
# Needs Debian's postgresql package. initdb refuses to run as root, so as root the cluster runs as "postgres".
set -euo pipefail
cmd="${1:-}"; dir="${2:-}"
[ -n "$cmd" ] && [ -n "$dir" ] || { echo "usage: $0 start|stop DIR" >&2; exit 2; }

bindir=""
for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do [ -x "$d/initdb" ] && { bindir="$d"; break; }; done
[ -n "$bindir" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 3; }

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "$cmd" in
  start)
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
    as_owner "$bindir/initdb" -D "$dir/data" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    # A port nothing listens on (a connection to it is refused), found with bash alone; another process may take
    # it before the server binds it, so a failed start tries another.
    port=""
    for _ in $(seq 5); do
      p=$((20000 + RANDOM % 40000))
      (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null && continue
      if as_owner "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
          -o "-c listen_addresses=127.0.0.1 -c port=$p -c unix_socket_directories=$dir -c max_connections=300 -c shared_buffers=256MB" \
          start >/dev/null; then port=$p; break; fi
    done
    [ -n "$port" ] || { cat "$dir/server.log" >&2; exit 1; }
    if [ -n "${3:-}" ]; then
      # Whatever way the process that asked for the cluster ends, the cluster goes with it.
      setsid bash -c 'while kill -0 "$1" 2>/dev/null; do sleep 1; done; "$2" stop "$3"' watch "$3" "$(readlink -f "$0")" "$dir" \
        </dev/null >/dev/null 2>&1 &
    fi
    echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
    ;;
  stop)
    [ -d "$dir/data" ] && as_owner "$bindir/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *) echo "usage: $0 start|stop DIR" >&2; exit 2 ;;
esac
