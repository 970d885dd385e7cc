#!/usr/bin/env bash
# Throughput and latency of the collector on loopback, SQLite and PostgreSQL side by side in one run:
#     tools/Collector/measure.sh [SERVER.dll]
# Builds the collector in Release, starts SERVER.dll (default: that build) on a fresh SQLite file and
# then on a fresh PostgreSQL database (from KORVANE_TEST_POSTGRES, skipped when it is not set), and
# posts game-shaped sessions with the same load tool each time: 1, 8 and 32 clients, then three
# sessions of 30,000 level records. Set CLIENTS, SECONDS_EACH or HUGE to change the runs, STORES=postgres
# or STORES=sqlite for one store only, SERVER_ARGS for more options of the server (such as --durable true).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build tools/Collector -c Release -nologo -v quiet >/dev/null
tool=tools/Collector/bin/Release/net10.0/Korvane.Collector.dll
server=${1:-$tool}
work=$(mktemp -d /tmp/collector-measure-XXXXXX)
pid=
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

run() { # $1 label, then the server's store options
  local label=$1; shift
  # shellcheck disable=SC2086
  dotnet "$server" --urls http://127.0.0.1:0 "$@" ${SERVER_ARGS:-} >"$work/out.txt" 2>&1 &
  pid=$!
  for _ in $(seq 200); do grep -q "listening on" "$work/out.txt" && break; sleep 0.05; done
  local url
  url=$(grep -o 'http://127.0.0.1:[0-9]*' "$work/out.txt" | head -1)
  echo "== $label"
  dotnet "$tool" load --url "$url" --clients "${CLIENTS:-1,8,32}" --seconds "${SECONDS_EACH:-10}" --huge "${HUGE:-3}"
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
}

[ "${STORES:-both}" != postgres ] && run SQLite --db "$work/sessions.db"
[ "${STORES:-both}" = sqlite ] && exit 0
if [ -n "${KORVANE_TEST_POSTGRES:-}" ]; then
  db=collector_load_$$
  field() { tr ';' '\n' <<<"$KORVANE_TEST_POSTGRES" | sed -n "s/^$1=//Ip" | head -1; }
  psql_admin() { PGPASSWORD=$(field Password) psql -q -h "$(field Host)" -p "$(field Port)" -U "$(field Username)" -d postgres -c "$1"; }
  psql_admin "CREATE DATABASE $db"
  run PostgreSQL --postgres "$KORVANE_TEST_POSTGRES;Database=$db"
  psql_admin "DROP DATABASE $db WITH (FORCE)"
else
  echo "== PostgreSQL skipped: KORVANE_TEST_POSTGRES is not set"
fi
