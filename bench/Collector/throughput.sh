#!/usr/bin/env bash
# Sessions a second and latency of the collector under load from many concurrent clients, all on 127.0.0.1:
# SQLite, PostgreSQL behind one collector, behind two, and PostgreSQL's own COPY of the same rows as the ceiling.
# Usage: [ROUNDS=3] bench/Collector/throughput.sh [SESSIONS per load process and round, default 50000] [CLIENTS, default 64]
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

# Each configuration runs ROUNDS times (default 3), in turn, so a change in what else the machine runs falls on
# all of them alike; the table gives the median round and every round's rate.
rounds="${ROUNDS:-3}"
u_sqlite="http://127.0.0.1:$(port)"; collector "$u_sqlite" --db "$work/sqlite.db"; p_sqlite="${pids[-1]}"
db="$(newdb one)"; u_one="http://127.0.0.1:$(port)"; collector "$u_one" --postgres "$db"; p_one="${pids[-1]}"
db="$(newdb two)"; u_a="http://127.0.0.1:$(port)"; u_b="http://127.0.0.1:$(port)"
collector "$u_a" --postgres "$db"; p_a="${pids[-1]}"; collector "$u_b" --postgres "$db"; p_b="${pids[-1]}"

measure() { # NAME "COLLECTOR-PIDS" USES-SERVER then pairs of URL CLIENTS: one round, one RESULT line per load process
  local name="$1" cp="$2" server="$3"; shift 3
  local c0 s0=0 s1=0 c1 i=0 lp=()
  c0=$(cpu $cp); [ "$server" = 1 ] && s0=$(cpu $(server_pids))
  while [ $# -gt 0 ]; do load "$1" $((RANDOM + 1000 * i)) "$2" >"$work/round-$i" & lp+=($!); shift 2; i=$((i + 1)); done
  wait "${lp[@]}"
  c1=$(cpu $cp); [ "$server" = 1 ] && s1=$(cpu $(server_pids))
  echo "$name|$((c1 - c0))|$((s1 - s0))|$(cat "$work"/round-* | tr '\n' '#')" >>"$work/results"
  rm -f "$work"/round-*
}
for round in $(seq "$rounds"); do
  measure "SQLite, 1 collector, $clients clients" "$p_sqlite" 0 "$u_sqlite" "$clients"
  measure "PostgreSQL, 1 collector, $clients clients" "$p_one" 1 "$u_one" "$clients"
  measure "PostgreSQL, 1 collector, $((2 * clients)) clients" "$p_one" 1 "$u_one" $((2 * clients))
  measure "PostgreSQL, 2 collectors, $clients clients each" "$p_a $p_b" 1 "$u_a" "$clients" "$u_b" "$clients"
done
python3 - "$work/results" "$tick" <<'PY' >"$work/table"
import statistics, sys
rows, tick = {}, int(sys.argv[2])
for line in open(sys.argv[1]):
    name, ccpu, scpu, loads = line.rstrip("\n").split("|", 3)
    runs = [dict(kv.split("=", 1) for kv in l.split()[1:]) for l in loads.split("#") if l.startswith("RESULT")]
    answered = sum(int(r["acknowledged"]) for r in runs)
    rows.setdefault(name, []).append(dict(
        rate=answered / max(float(r["seconds"]) for r in runs), answered=answered, sent=sum(int(r["sent"]) for r in runs),
        p50=max(float(r["p50_ms"]) for r in runs), p99=max(float(r["p99_ms"]) for r in runs),
        cpu=(int(ccpu) / tick, int(scpu) / tick, sum(float(r["cpu"]) for r in runs))))
print("| store | sessions/s (median) | p50 ms | p99 ms | answered / sent | every round, sessions/s |")
print("|---|---|---|---|---|---|")
for name, rs in rows.items():
    m = sorted(rs, key=lambda r: r["rate"])[len(rs) // 2]
    print(f"| {name} | {m['rate']:.0f} | {m['p50']:.1f} | {m['p99']:.1f} | {sum(r['answered'] for r in rs)} / {sum(r['sent'] for r in rs)} | {', '.join(str(round(r['rate'])) for r in rs)} |")
print("CPU")
for name, rs in rows.items():
    a = sum(r["answered"] for r in rs)
    c, s, l = (sum(r["cpu"][i] for r in rs) * 1000 / a for i in range(3))
    print(f"| {name} | {c:.3f} | {s:.3f} | {l:.3f} | {c + s + l:.3f} |")
PY
sed '/^CPU$/,$d' "$work/table"
db="$(newdb copy)"
c="$(dotnet "$work/bin/TwinOars.CollectorLoad.dll" copy --postgres "$db" --sessions "$sessions" --seed 5 | grep RESULT)"
echo "| PostgreSQL COPY (ceiling) | $(field "$c" per_second) | - | - | $sessions sessions with their runs and ads, one transaction | |"
echo
echo "CPU ms per answered session, all rounds ($(nproc) cores, shared with whatever else runs; load average before: $load_before, after: $(cut -d" " -f1-3 /proc/loadavg)):"
echo "| store | collectors | PostgreSQL | load generators | all |"
echo "|---|---|---|---|---|"
sed '1,/^CPU$/d' "$work/table"
