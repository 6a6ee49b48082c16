#!/usr/bin/env bash
# The collector under hostile or unlucky clients, on 127.0.0.1 only, bounded in count and time. Prints one RESULT line.
#   held        CONNS RATE HOLD  connections (RATE new a second, 0: all at once) each send all but 100 bytes of a
#                                1,040,000-byte body and go quiet for HOLD s; meanwhile a game session is posted every
#                                100 ms: the collector's peak and after resident memory, the probes' answers and latency
#   long-fields SESSIONS PERCENT sessions from 32 clients, PERCENT of them with a 3,000-character device_key: good
#                                sessions stored a second, and how the long ones were answered
#   quota       MB SESSIONS      --max-db-mb MB, SESSIONS from 64 clients: answers, and the database (with its WAL) after
# Usage: bench/Collector/hostile-clients.sh MODE ARGS... [-- COLLECTOR_OPTIONS...]
#   COLLECTOR_DLL=path/to/TwinOars.Collector.dll to measure another build (default: builds tools/Collector in Release)
#   TWINOARS_TEST_POSTGRES=CONNSTR with --postgres in the options runs on that server (a fresh database each run)
set -euo pipefail
cd "$(dirname "$0")/../.."
mode="$1"; shift
args=(); while [ $# -gt 0 ] && [ "$1" != "--" ]; do args+=("$1"); shift; done
[ "${1:-}" = "--" ] && shift
work="$(mktemp -d /tmp/collector-hostile-XXXXXX)"
dll="${COLLECTOR_DLL:-}"
if [ -z "$dll" ]; then
  dotnet build tools/Collector -c Release -o "$work/bin" >/dev/null
  dll="$work/bin/TwinOars.Collector.dll"
fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
store=(--db "$work/c.db")
if [ "${1:-}" = "--postgres" ]; then
  db="hostile_$(date +%s%N)"
  python3 - "$TWINOARS_TEST_POSTGRES" "$db" <<'PY'
import subprocess, sys
conn = dict(p.split("=", 1) for p in sys.argv[1].split(";") if p)
subprocess.run(["psql", "-h", conn["Host"], "-p", conn.get("Port", "5432"), "-U", conn.get("Username", "postgres"), "-d", "postgres",
                "-c", f'CREATE DATABASE "{sys.argv[2]}"'], check=True, stdout=subprocess.DEVNULL)
PY
  store=(--postgres "$(echo "$TWINOARS_TEST_POSTGRES" | sed "s/Database=[^;]*/Database=$db/")"); shift
fi
dotnet "$dll" --address "$url" "${store[@]}" "$@" >"$work/collector.log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 200); do curl -s -o /dev/null "$url/" && break; sleep 0.1; done

python3 - "$mode" "$port" "$pid" "$work" "${args[@]}" <<'PY'
import asyncio, json, os, sys, time, uuid, statistics
mode, port, pid, work = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
args = [int(a) for a in sys.argv[5:]]

def rss():
    with open(f"/proc/{pid}/status") as f:
        return {l.split(":")[0]: int(l.split()[1]) // 1024 for l in f if l.startswith(("VmRSS", "VmHWM"))}

def session(device="d", pad=""):
    return json.dumps({"device_key": device, "device_platform": 2, "game_key": "hostile", "game_version": "1.0",
        "game_ab_testing": "control", "session": {"key": str(uuid.uuid4()), "nb_win": 1, "nb_lose": 0, "playtime": 61000,
        "events": {}, "games": [{"level": 1, "data": "{}", "status": "WIN", "playtime": 61000}]}}).encode()

async def post(body, reader=None, writer=None):
    own = reader is None
    if own: reader, writer = await asyncio.open_connection("127.0.0.1", port)
    writer.write(b"POST /v6/analytics/session HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: %d\r\n\r\n" % len(body) + body)
    await writer.drain()
    head = await reader.readuntil(b"\r\n\r\n")
    status = int(head.split()[1])
    length = next((int(l.split(b":")[1]) for l in head.split(b"\r\n") if l.lower().startswith(b"content-length")), 0)
    text = await reader.readexactly(length)
    if own: writer.close()
    return status, text

async def held(conns, rate, hold):
    body = b"x" * 1_039_900
    opened, answers = [], {}
    async def attacker():
        try:
            r, w = await asyncio.open_connection("127.0.0.1", port)
            w.write(b"POST /v6/analytics/session HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 1040000\r\n\r\n" + body)
            await w.drain()
            opened.append(w)
            try:
                head = await asyncio.wait_for(r.readuntil(b"\r\n\r\n"), hold)
                answers[int(head.split()[1])] = answers.get(int(head.split()[1]), 0) + 1
            except (asyncio.TimeoutError, asyncio.IncompleteReadError, ConnectionError):
                answers["held"] = answers.get("held", 0) + 1
            w.close()
        except OSError as e:
            answers["refused"] = answers.get("refused", 0) + 1
    latencies, statuses, peak = [], {}, 0
    stop = False
    # The probe posts from a process of its own, so the attackers' writes never delay its own measurement.
    import multiprocessing
    results = multiprocessing.Queue()
    # One connection kept open, as the game's client keeps it: the time is the collector's answer, not a connect
    # waiting behind the attackers' in the kernel's queue.
    def probe_process(done):
        import http.client
        c = http.client.HTTPConnection("127.0.0.1", port, timeout=10)
        while not done.is_set():
            t = time.perf_counter()
            try:
                c.request("POST", "/v6/analytics/session", session(), {"Content-Type": "application/json"})
                r = c.getresponse()
                r.read()
                s = r.status
            except Exception:
                s = "error"
                c.close()
                c = http.client.HTTPConnection("127.0.0.1", port, timeout=10)
            results.put(((time.perf_counter() - t) * 1000, s))
            time.sleep(0.1)
    done = multiprocessing.Event()
    prober = multiprocessing.Process(target=probe_process, args=(done,))
    prober.start()
    async def probe():
        while not stop:
            await asyncio.sleep(0.1)
        done.set()
        await asyncio.get_running_loop().run_in_executor(None, prober.join)
        while not results.empty():
            ms, s = results.get()
            latencies.append(ms)
            statuses[s] = statuses.get(s, 0) + 1
    async def watch():
        nonlocal peak
        while not stop:
            peak = max(peak, rss()["VmRSS"])
            await asyncio.sleep(0.05)
    before = rss()["VmRSS"]
    tasks = [asyncio.create_task(probe()), asyncio.create_task(watch())]
    attackers = []
    for i in range(conns):
        attackers.append(asyncio.create_task(attacker()))
        if rate: await asyncio.sleep(1 / rate)
    await asyncio.gather(*attackers)
    stop = True
    await asyncio.gather(*tasks)
    await asyncio.sleep(5)
    after = rss()["VmRSS"]
    await asyncio.sleep(10)
    later = rss()["VmRSS"]
    lat = sorted(latencies)
    print(f"RESULT held conns={conns} rate={rate}/s hold={hold}s rss_before={before}MB rss_peak={peak}MB rss_5s_after={after}MB rss_15s_after={later}MB "
          f"attackers={answers} probes={statuses} probe_ms_p50={statistics.median(lat):.1f} p99={lat[int(len(lat)*0.99)]:.1f} max={lat[-1]:.1f}")

async def long_fields(sessions, percent):
    # Random text: a repeated letter would be compressed to fit the index.
    docs = [session(device=("long-" + os.urandom(1500).hex()[:2995]) if (i * percent) % 100 < percent and percent else f"device-{i % 50}") for i in range(sessions)]
    bad = sum(1 for d in docs if b"long-" in d)
    queue = list(range(sessions))
    results = {}
    async def client():
        r, w = await asyncio.open_connection("127.0.0.1", port)
        while queue:
            i = queue.pop()
            s, _ = await post(docs[i], r, w)
            key = ("long" if b"long-" in docs[i] else "good", s)
            results[key] = results.get(key, 0) + 1
        w.close()
    t = time.perf_counter()
    await asyncio.wait_for(asyncio.gather(*[client() for _ in range(32)]), 300)
    secs = time.perf_counter() - t
    good = results.get(("good", 200), 0)
    print(f"RESULT long-fields sessions={sessions} long={bad} seconds={secs:.1f} good_stored_per_second={good / secs:.0f} answers={results}")

async def quota(mb, sessions):
    queue = list(range(sessions))
    results = {}
    async def client():
        r, w = await asyncio.open_connection("127.0.0.1", port)
        while queue:
            queue.pop()
            s, _ = await post(session(device=f"device-{len(queue) % 50}", pad=""), r, w)
            results[s] = results.get(s, 0) + 1
        w.close()
    await asyncio.wait_for(asyncio.gather(*[client() for _ in range(64)]), 300)
    size = sum(os.path.getsize(f"{work}/{f}") for f in os.listdir(work) if f.startswith("c.db"))
    print(f"RESULT quota max_db_mb={mb} sessions={sessions} answers={results} sqlite_db_plus_wal_mb={size / 2**20:.1f}")

if mode == "held": asyncio.run(held(*args))
elif mode == "long-fields": asyncio.run(long_fields(*args))
elif mode == "quota": asyncio.run(quota(*args))
PY
if [ "$mode" = quota ] && [ "${store[0]}" = --postgres ]; then
  psql "$(echo "${store[1]}" | sed 's/;/ /g; s/Host=/host=/; s/Port=/port=/; s/Username=/user=/; s/Database=/dbname=/')" -tAc "SELECT 'postgres_database_mb=' || round(pg_database_size(current_database()) / 1048576.0, 1)"
fi
