#!/usr/bin/env bash
# The collector's memory while its list page is read: stores 200 session documents of about 1 MB each, loads
# the list page six times in parallel (three rounds), and prints the process's peak and final resident memory.
# Usage: bench/Collector/list-memory.sh [COLLECTOR_DLL]   (default: builds tools/Collector in Release)
set -euo pipefail
cd "$(dirname "$0")/../.."
work="$(mktemp -d /tmp/collector-listmem-XXXXXX)"
dll="${1:-}"
if [ -z "$dll" ]; then
  dotnet build tools/Collector -c Release -o "$work/bin" >/dev/null
  dll="$work/bin/TwinOars.Collector.dll"
fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
dotnet "$dll" --address "$url" --db "$work/c.db" >"$work/collector.log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 100); do curl -s -o /dev/null "$url/" && break; sleep 0.1; done

# One session as the game writes it, its run's extra data padded to just under the collector's 1 MB limit.
python3 - "$work" <<'PY'
import json, sys, uuid
work = sys.argv[1]
pad = "x" * 1_000_000
for i in range(200):
    doc = {"device_key": f"device-{i}", "device_platform": 2, "game_key": "listmem", "game_version": "1.0",
           "game_ab_testing": "control", "sdk_version": "2.9.1",
           "session": {"key": str(uuid.uuid4()), "nb_start": 0, "nb_win": 1, "nb_lose": 0, "playtime": 61000,
                       "events": {}, "games": [{"level": 1, "data": pad, "status": "WIN", "playtime": 61000}],
                       "ads_interstitial": [], "ads_rewarded": [], "ads_banner": [], "ads_inapp": []}}
    with open(f"{work}/doc{i}.json", "w") as f: json.dump(doc, f)
PY
for i in $(seq 0 199); do
  code=$(curl -s -o /dev/null -w '%{http_code}' -H 'Content-Type: application/json' --data-binary "@$work/doc$i.json" "$url/v6/analytics/session")
  [ "$code" = 200 ] || { echo "document $i refused: HTTP $code" >&2; exit 1; }
done
rss() { grep "^$1:" "/proc/$pid/status" | awk '{printf "%.0f MB", $2/1024}'; }
echo "after storing 200 documents: RSS $(rss VmRSS), peak $(rss VmHWM)"
for round in 1 2 3; do
  for _ in 1 2 3 4 5 6; do curl -s -o /dev/null "$url/" & done
  wait $(jobs -p | grep -v "^$pid$") 2>/dev/null || true
done
sleep 1
echo "after 3 rounds of 6 parallel list pages: RSS $(rss VmRSS), peak $(rss VmHWM)"
