#!/usr/bin/env bash
# Draws docs/collector-funnel.png: starts a collector on a free loopback port with a fresh
# database, posts a few scripted sessions to it as the game would, and asks for the report.
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
dotnet build tools/Collector -nologo -v quiet >/dev/null
dll=tools/Collector/bin/Debug/net10.0/Korvane.Collector.dll
dotnet "$dll" --urls http://127.0.0.1:0 --db "$work/sessions.db" >"$work/out.txt" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do grep -q "listening on" "$work/out.txt" && break; sleep 0.1; done
url=$(grep -o 'http://127.0.0.1:[0-9]*/v6/analytics/session' "$work/out.txt" | head -1)

# twelve players: most win the early levels, fewer get far, some leave a level open
python3 - "$work" <<'PY'
import json, random, sys, uuid
random.seed(7)
odds = {1: (0.85, 0.08), 2: (0.72, 0.18), 3: (0.55, 0.32), 4: (0.40, 0.45), 5: (0.30, 0.50)}
for player in range(12):
    games, level = [], 1
    for _ in range(8):
        if level > 5: break
        win, lose = odds[level]
        r = random.random()
        status = "WIN" if r < win else "LOSE" if r < win + lose else "START"
        games.append({"level": level, "score": 0, "status": status,
                      "playtime": int(random.gauss(20000 + 9000 * level, 4000))})
        if status == "START": break
        if status == "WIN": level += 1
    doc = {"device_key": f"player-{player}", "device_platform": 2, "game_key": "korvane-taxi", "game_version": "1.0.0",
           "game_ab_testing": "", "sdk_version": "2.7.1",
           "session": {"key": str(uuid.UUID(int=random.getrandbits(128), version=4)), "playtime": sum(g["playtime"] for g in games),
                       "fps": 60, "games": games}}
    open(f"{sys.argv[1]}/s{player}.json", "w").write(json.dumps(doc))
PY
for f in "$work"/s*.json; do
  curl -sf -X POST -H 'Content-Type: application/json' --data-binary @"$f" "$url" >/dev/null
done
dotnet "$dll" report --db "$work/sessions.db" --plot docs/collector-funnel.png
