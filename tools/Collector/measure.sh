#!/usr/bin/env bash
# Throughput and latency of the collector on loopback, SQLite and PostgreSQL side by side in one run:
#     tools/Collector/measure.sh ["SERVER.dll [OPTIONS]"]...
# Builds the collector in Release and starts each SERVER (default: that build) with its OPTIONS (such as
# --durable false) on a fresh SQLite file and then on a fresh PostgreSQL database (from KORVANE_TEST_POSTGRES,
# skipped when it is not set), and posts game-shaped sessions with the same load tool each time: 1, 8 and 32
# clients, then three sessions of nearly 1 MiB. Several servers take turns, ROUNDS times over (default 1), so a
# machine shared with other work weighs on each alike; every run prints the load average before it and the
# server's own count of its commits after it. Set CLIENTS, SECONDS_EACH or HUGE to change the runs,
# STORES=postgres or STORES=sqlite for one store only.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build tools/Collector -c Release -nologo -v quiet >/dev/null
tool=tools/Collector/bin/Release/net10.0/Korvane.Collector.dll
[ $# -eq 0 ] && set -- "$tool"
work=$(mktemp -d /tmp/collector-measure-XXXXXX)
pid=
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

field() { tr ';' '\n' <<<"$KORVANE_TEST_POSTGRES" | sed -n "s/^$1=//Ip" | head -1; }
psql_admin() { PGPASSWORD=$(field Password) psql -q -h "$(field Host)" -p "$(field Port)" -U "$(field Username)" -d postgres -c "$1"; }

run() { # $1 label, $2 server and its options, then the store's options
  local label=$1 server
  read -r -a server <<<"$2"
  shift 2
  dotnet "${server[@]}" --urls http://127.0.0.1:0 "$@" >"$work/out.txt" 2>&1 &
  pid=$!
  for _ in $(seq 200); do grep -q "listening on" "$work/out.txt" && break; sleep 0.05; done
  local url
  url=$(grep -o 'http://127.0.0.1:[0-9]*' "$work/out.txt" | head -1)
  echo "== $label: ${server[*]} (load average $(cut -d' ' -f1-3 /proc/loadavg))"
  dotnet "$tool" load --url "$url" --clients "${CLIENTS:-1,8,32}" --seconds "${SECONDS_EACH:-10}" --huge "${HUGE:-3}"
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
  grep -E '^\[Collector\] (stored|a session is answered|commits do not wait)' "$work/out.txt" || true
}

for round in $(seq "${ROUNDS:-1}"); do
  [ "${ROUNDS:-1}" -gt 1 ] && echo "#### round $round"
  for server in "$@"; do
    if [ "${STORES:-both}" != postgres ]; then
      rm -f "$work"/sessions.db*
      run SQLite "$server" --db "$work/sessions.db"
    fi
    [ "${STORES:-both}" = sqlite ] && continue
    if [ -n "${KORVANE_TEST_POSTGRES:-}" ]; then
      db=collector_load_$$
      psql_admin "CREATE DATABASE $db"
      run PostgreSQL "$server" --postgres "$KORVANE_TEST_POSTGRES;Database=$db"
      psql_admin "DROP DATABASE $db WITH (FORCE)"
    else
      echo "== PostgreSQL skipped: KORVANE_TEST_POSTGRES is not set"
    fi
  done
done
