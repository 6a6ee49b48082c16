#!/usr/bin/env bash
# Sessions a second and latency of the collector under load from many concurrent clients, all on 127.0.0.1:
# SQLite, PostgreSQL behind one collector, behind two, and PostgreSQL's own COPY of the same rows as the ceiling.
# Usage: bench/Collector/throughput.sh [SESSIONS per run, default 50000] [CLIENTS per load process, default 64]
# The single collector runs twice: with CLIENTS (as each of the two collectors gets) and with twice that (as both get).
# Each run is bounded (60 s); a throw-away PostgreSQL cluster is started and removed.
set -euo pipefail
cd "$(dirname "$0")/../.."
sessions="${1:-50000}"; clients="${2:-64}"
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
load_before="$(cut -d" " -f1-3 /proc/loadavg)"
newdb() { psql "postgresql://postgres@127.0.0.1:$(echo "$pg" | sed 's/.*Port=\([0-9]*\).*/\1/')/postgres" -qc "CREATE DATABASE $1;" >/dev/null; echo "${pg/Database=postgres/Database=$1}"; }
port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

collector() { # URL STORE-ARGS...
  local url="$1"; shift
  dotnet "$work/bin/TwinOars.Collector.dll" --address "$url" --rate-limit 0 "$@" >"$work/collector-$RANDOM.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 200); do curl -s -o /dev/null "$url/" && break; sleep 0.1; done
  curl -s -o /dev/null "$url/" || { echo "collector at $url did not start" >&2; return 1; }
  # Warmed up (compiled code, pooled connections) before anything is measured.
  dotnet "$work/bin/TwinOars.CollectorLoad.dll" post --url "$url" --sessions 5000 --clients "$clients" --seconds 60 --seed 99 >/dev/null
}
load() { # URL SEED [CLIENTS]: the RESULT line, with the generator's own CPU seconds as cpu=
  local out
  out="$(/usr/bin/time -f "CPU %U %S" dotnet "$work/bin/TwinOars.CollectorLoad.dll" post --url "$1" --sessions "$sessions" --clients "${3:-$clients}" --seconds 60 --seed "$2" 2>&1)"
  echo "$(echo "$out" | grep RESULT) cpu=$(echo "$out" | grep '^CPU' | awk '{print $2 + $3}')"
}
field() { echo "$1" | tr ' ' '\n' | grep "^$2=" | cut -d= -f2; }
# CPU ticks (user + system, with waited-for children) of processes, to say where a run's time goes: on one machine
# the collectors, PostgreSQL and the load generators share the cores.
cpu() { # PIDS...
  local t=0 p
  for p in "$@"; do [ -r "/proc/$p/stat" ] && t=$((t + $(awk '{print $14 + $15 + $16 + $17}' "/proc/$p/stat"))); done
  echo "$t"
}
server_pids() { local pm; pm=$(head -1 "$work/pg/data/postmaster.pid"); echo "$pm $(pgrep -P "$pm" | tr '\n' ' ')"; }
tick=$(getconf CLK_TCK)
row() { printf '| %s | %s | %s | %s | %s |\n' "$@"; }

echo "| store | sessions/s | p50 ms | p99 ms | answered / sent |"
echo "|---|---|---|---|---|"
cpu_rows=()
# CPU milliseconds per answered session: collectors, PostgreSQL's processes, load generators.
account() { # NAME ANSWERED COLLECTOR-TICKS SERVER-TICKS LOAD-SECONDS
  cpu_rows+=("$(python3 -c "a=$2; t=$tick; print('| $1 | %.3f | %.3f | %.3f | %.3f |' % ($3/t*1000/a, $4/t*1000/a, $5*1000/a, ($3/t+$4/t+$5)*1000/a))")")
}
u="http://127.0.0.1:$(port)"; collector "$u" --db "$work/sqlite.db"
c0=$(cpu "${pids[@]}"); r="$(load "$u" 1)"; c1=$(cpu "${pids[@]}")
account "SQLite, 1 collector, $clients clients" "$(field "$r" acknowledged)" $((c1 - c0)) 0 "$(field "$r" cpu)"
row "SQLite, 1 collector, $clients clients" "$(field "$r" per_second)" "$(field "$r" p50_ms)" "$(field "$r" p99_ms)" "$(field "$r" acknowledged) / $(field "$r" sent)"

db="$(newdb one)"; u="http://127.0.0.1:$(port)"; collector "$u" --postgres "$db"
c0=$(cpu "${pids[-1]}"); s0=$(cpu $(server_pids)); r="$(load "$u" 2)"; c1=$(cpu "${pids[-1]}"); s1=$(cpu $(server_pids))
account "PostgreSQL, 1 collector, $clients clients" "$(field "$r" acknowledged)" $((c1 - c0)) $((s1 - s0)) "$(field "$r" cpu)"
row "PostgreSQL, 1 collector, $clients clients" "$(field "$r" per_second)" "$(field "$r" p50_ms)" "$(field "$r" p99_ms)" "$(field "$r" acknowledged) / $(field "$r" sent)"
c0=$(cpu "${pids[-1]}"); s0=$(cpu $(server_pids)); r="$(load "$u" 6 $((2 * clients)))"; c1=$(cpu "${pids[-1]}"); s1=$(cpu $(server_pids))
account "PostgreSQL, 1 collector, $((2 * clients)) clients" "$(field "$r" acknowledged)" $((c1 - c0)) $((s1 - s0)) "$(field "$r" cpu)"
row "PostgreSQL, 1 collector, $((2 * clients)) clients" "$(field "$r" per_second)" "$(field "$r" p50_ms)" "$(field "$r" p99_ms)" "$(field "$r" acknowledged) / $(field "$r" sent)"

db="$(newdb two)"; u1="http://127.0.0.1:$(port)"; u2="http://127.0.0.1:$(port)"
collector "$u1" --postgres "$db"; collector "$u2" --postgres "$db"
two=("${pids[-2]}" "${pids[-1]}")
c0=$(cpu "${two[@]}"); s0=$(cpu $(server_pids))
load "$u1" 3 >"$work/a" & la=$!; load "$u2" 4 >"$work/b" & lb=$!; wait $la $lb
c1=$(cpu "${two[@]}"); s1=$(cpu $(server_pids))
a="$(cat "$work/a")"; b="$(cat "$work/b")"
account "PostgreSQL, 2 collectors, $clients clients each" "$(( $(field "$a" acknowledged) + $(field "$b" acknowledged) ))" $((c1 - c0)) $((s1 - s0)) "$(python3 -c "print($(field "$a" cpu) + $(field "$b" cpu))")"
total=$(python3 -c "print(round(($(field "$a" acknowledged)+$(field "$b" acknowledged))/max($(field "$a" seconds),$(field "$b" seconds))))")
row "PostgreSQL, 2 collectors, $clients clients each" "$total" "$(field "$a" p50_ms) / $(field "$b" p50_ms)" "$(field "$a" p99_ms) / $(field "$b" p99_ms)" "$(( $(field "$a" acknowledged) + $(field "$b" acknowledged) )) / $(( $(field "$a" sent) + $(field "$b" sent) ))"

db="$(newdb copy)"
c="$(dotnet "$work/bin/TwinOars.CollectorLoad.dll" copy --postgres "$db" --sessions "$sessions" --seed 5 | grep RESULT)"
row "PostgreSQL COPY (ceiling)" "$(field "$c" per_second)" "-" "-" "$sessions rows of sessions, with their runs and ads"
echo
echo "CPU ms per answered session ($(nproc) cores, shared with whatever else runs; load average before: $load_before):"
echo "| store | collectors | PostgreSQL | load generators | all |"
echo "|---|---|---|---|---|"
printf '%s\n' "${cpu_rows[@]}"
