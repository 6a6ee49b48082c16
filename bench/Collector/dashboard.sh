#!/usr/bin/env bash
# Time of the dashboard page at scale: fills SQLite with SQLITE_SESSIONS (default 100,000) and a throw-away
# PostgreSQL cluster with PG_SESSIONS (default 1,000,000) sessions over DAYS (default 60) days, through the
# stores' own write path, then loads /dashboard of a Release collector on each (one warm-up, then ROUNDS, default 5)
# and prints the median. With BEFORE=<commit>, the collector of that commit is timed too, on a copy of the same
# databases taken back to its schema (the aggregate tables dropped), so both read the very same sessions.
# Usage: [BEFORE=<commit>] [ROUNDS=5] bench/Collector/dashboard.sh [SQLITE_SESSIONS] [PG_SESSIONS] [DAYS]
# Everything listens on 127.0.0.1 only; the cluster and the files are removed at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
sqlite_sessions="${1:-100000}"; pg_sessions="${2:-1000000}"; days="${3:-60}"; rounds="${ROUNDS:-5}"
work="$(mktemp -d /tmp/collector-dashboard-XXXXXX)"
chmod 755 "$work"  # the cluster runs as "postgres" when this runs as root
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  tools/Collector/pg-test-cluster.sh stop "$work/pg" >/dev/null 2>&1 || true
  [ -d "$work/before-src" ] && git worktree remove --force "$work/before-src" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
dotnet build tools/CollectorLoad -c Release -o "$work/bin" >/dev/null
if [ -n "${BEFORE:-}" ]; then
  git worktree add --detach "$work/before-src" "$BEFORE" >/dev/null 2>&1
  dotnet build "$work/before-src/tools/Collector" -c Release -o "$work/before-bin" >/dev/null
fi
pg="$(tools/Collector/pg-test-cluster.sh start "$work/pg")"
pgport="$(echo "$pg" | sed 's/.*Port=\([0-9]*\).*/\1/')"
sql() { psql "postgresql://postgres@127.0.0.1:$pgport/$1" -qAtc "$2"; }
port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
aggregates="devices agg_cohort agg_level agg_day agg_hist agg_ads agg_events"  # DashboardRollup.Tables

time_dashboard() { # NAME COLLECTOR-DLL STORE-ARGS...: one RESULT line
  local name="$1" dll="$2" url; shift 2
  url="http://127.0.0.1:$(port)"
  dotnet "$dll" --address "$url" --rate-limit 0 "$@" >"$work/collector-$RANDOM.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 600); do curl -s -o /dev/null "$url/" && break; sleep 0.1; done
  echo "$name: $(dotnet "$work/bin/TwinOars.CollectorLoad.dll" dashboard --url "$url" --rounds "$rounds")"
  kill "${pids[-1]}"; wait "${pids[-1]}" 2>/dev/null || true
}

echo "filling SQLite with $sqlite_sessions sessions over $days days"
dotnet "$work/bin/TwinOars.CollectorLoad.dll" fill --db "$work/sqlite.db" --sessions "$sqlite_sessions" --days "$days" | grep RESULT
sql postgres "CREATE DATABASE bench;"
echo "filling PostgreSQL with $pg_sessions sessions over $days days"
dotnet "$work/bin/TwinOars.CollectorLoad.dll" fill --postgres "${pg/Database=postgres/Database=bench}" --sessions "$pg_sessions" --days "$days" | grep RESULT
sql bench "VACUUM ANALYZE;"

time_dashboard "SQLite $sqlite_sessions sessions" "$work/bin/TwinOars.Collector.dll" --db "$work/sqlite.db"
time_dashboard "PostgreSQL $pg_sessions sessions" "$work/bin/TwinOars.Collector.dll" --postgres "${pg/Database=postgres/Database=bench}"

if [ -n "${BEFORE:-}" ]; then
  cp "$work/sqlite.db" "$work/before.db"
  python3 - "$work/before.db" $aggregates <<'EOF'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
for t in sys.argv[2:]: c.execute(f"DROP TABLE IF EXISTS {t}")
c.execute("PRAGMA user_version = 2"); c.commit(); c.execute("VACUUM"); c.close()
EOF
  sql postgres "CREATE DATABASE before TEMPLATE bench;"
  for t in $aggregates; do sql before "DROP TABLE IF EXISTS $t;"; done
  sql before "DELETE FROM collector_schema WHERE version >= 2;"
  sql before "VACUUM ANALYZE;"
  time_dashboard "before ($BEFORE), SQLite $sqlite_sessions sessions" "$work/before-bin/TwinOars.Collector.dll" --db "$work/before.db"
  time_dashboard "before ($BEFORE), PostgreSQL $pg_sessions sessions" "$work/before-bin/TwinOars.Collector.dll" --postgres "${pg/Database=postgres/Database=before}"
fi
