#!/usr/bin/env bash
# Sessions a second and latency of the collector under load from many concurrent clients, all on 127.0.0.1:
# SQLite, PostgreSQL behind one collector, behind two, and PostgreSQL's own COPY of the same rows as the ceiling.
# Usage: bench/Collector/throughput.sh [SESSIONS per run, default 20000] [CLIENTS per load process, default 64]
# Each run is bounded (60 s); a throw-away PostgreSQL cluster is started and removed.
set -euo pipefail
cd "$(dirname "$0")/../.."
sessions="${1:-20000}"; clients="${2:-64}"
work="$(mktemp -d /tmp/collector-throughput-XXXXXX)"
chmod 755 "$work"  # the cluster runs as "postgres" when this runs as root
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  tools/Collector/pg-test-cluster.sh stop "$work/pg" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
dotnet build tools/CollectorLoad -c Release -o "$work/bin" >/dev/null
pg="$(tools/Collector/pg-test-cluster.sh start "$work/pg")"
newdb() { psql "postgresql://postgres@127.0.0.1:$(echo "$pg" | sed 's/.*Port=\([0-9]*\).*/\1/')/postgres" -qc "CREATE DATABASE $1;" >/dev/null; echo "${pg/Database=postgres/Database=$1}"; }
port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

collector() { # URL STORE-ARGS...
  local url="$1"; shift
  dotnet "$work/bin/TwinOars.Collector.dll" --address "$url" --rate-limit 0 "$@" >"$work/collector-$RANDOM.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 200); do curl -s -o /dev/null "$url/" && return 0; sleep 0.1; done
  echo "collector at $url did not start" >&2; return 1
}
load() { # URL SEED
  dotnet "$work/bin/TwinOars.CollectorLoad.dll" post --url "$1" --sessions "$sessions" --clients "$clients" --seconds 60 --seed "$2" | grep RESULT
}
field() { echo "$1" | tr ' ' '\n' | grep "^$2=" | cut -d= -f2; }
row() { printf '| %s | %s | %s | %s | %s |\n' "$@"; }

echo "| store | sessions/s | p50 ms | p99 ms | answered / sent |"
echo "|---|---|---|---|---|"
u="http://127.0.0.1:$(port)"; collector "$u" --db "$work/sqlite.db"
r="$(load "$u" 1)"; row "SQLite, 1 collector" "$(field "$r" per_second)" "$(field "$r" p50_ms)" "$(field "$r" p99_ms)" "$(field "$r" acknowledged) / $(field "$r" sent)"

db="$(newdb one)"; u="http://127.0.0.1:$(port)"; collector "$u" --postgres "$db"
r="$(load "$u" 2)"; row "PostgreSQL, 1 collector" "$(field "$r" per_second)" "$(field "$r" p50_ms)" "$(field "$r" p99_ms)" "$(field "$r" acknowledged) / $(field "$r" sent)"

db="$(newdb two)"; u1="http://127.0.0.1:$(port)"; u2="http://127.0.0.1:$(port)"
collector "$u1" --postgres "$db"; collector "$u2" --postgres "$db"
load "$u1" 3 >"$work/a" & la=$!; load "$u2" 4 >"$work/b" & lb=$!; wait $la $lb
a="$(cat "$work/a")"; b="$(cat "$work/b")"
total=$(python3 -c "print(round(($(field "$a" acknowledged)+$(field "$b" acknowledged))/max($(field "$a" seconds),$(field "$b" seconds))))")
row "PostgreSQL, 2 collectors" "$total" "$(field "$a" p50_ms) / $(field "$b" p50_ms)" "$(field "$a" p99_ms) / $(field "$b" p99_ms)" "$(( $(field "$a" acknowledged) + $(field "$b" acknowledged) )) / $(( $(field "$a" sent) + $(field "$b" sent) ))"

db="$(newdb copy)"
c="$(dotnet "$work/bin/TwinOars.CollectorLoad.dll" copy --postgres "$db" --sessions "$sessions" --seed 5 | grep RESULT)"
row "PostgreSQL COPY (ceiling)" "$(field "$c" per_second)" "-" "-" "$sessions rows of sessions, with their runs and ads"
