#!/usr/bin/env bash
# Draws docs/collector-funnel.png and docs/collector-report.png from made-up players: seeds a fresh
# database with the players the browser test uses (400 over 40 days), draws the players per level with
# the report verb, and runs the browser test, which opens the report page in headless Chromium and
# saves what it shows.
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d /tmp/collector-pictures-XXXXXX)
trap 'rm -rf "$work"' EXIT
dotnet build tools/Collector -nologo -v quiet >/dev/null
dll=tools/Collector/bin/Debug/net10.0/Korvane.Collector.dll
dotnet "$dll" seed --db "$work/sessions.db" --players 400 --days 40 --last-day 2027-01-20 --seed 11
dotnet "$dll" report --db "$work/sessions.db" --plot docs/collector-funnel.png >/dev/null
KORVANE_COLLECTOR_SCREENSHOT="$PWD/docs/collector-report.png" \
  dotnet test tests/Collector --filter "FullyQualifiedName~BrowserTests" -nologo -v quiet
