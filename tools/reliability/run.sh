#!/usr/bin/env bash
# The reliability runs that take longer than a test run may, and the suite's own part of the tests.
#   tools/reliability/run.sh ci               the reliability tests that run in every test run, timed
#   tools/reliability/run.sh fuzz SEED [N]    one seed of the input fuzz again, N events (default 1000);
#                                             SEED may be a range, 11-500, for a longer hunt
#   tools/reliability/run.sh kill9 [KILLS]    kill -9 a process saving the preference store, KILLS times
#                                             (default 300), and load the store after each kill
#   tools/reliability/run.sh soak [MINUTES]   the Release program autoplaying under Xvfb for MINUTES
#                                             (default 10), resident memory sampled each second
#   tools/reliability/run.sh all              ci, kill9 and soak
# Results go to stdout and to $OUT (default /tmp/korvane-reliability); exit code 1 on a failure.
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=${OUT:-/tmp/korvane-reliability}
mkdir -p "$out"

ci() {
  local start=$SECONDS
  dotnet test tests/Korvane.Tests.csproj -nologo --logger "console;verbosity=normal" \
    --filter "FullyQualifiedName~Korvane.Tests.Reliability|FullyQualifiedName~LevelReaderTests|FullyQualifiedName~PlayerPrefsTests|FullyQualifiedName~DataFolderLockTests" \
    | tee "$out/ci.txt" | grep -E '^\s+(Passed|Failed|Skipped) |^Total tests|^\s+(Passed|Failed|Skipped): '
  echo "ci: $((SECONDS - start)) s in all, with the build"
}

fuzz() {
  local seed=${1:?a seed number}
  KORVANE_FUZZ_SEED=$seed KORVANE_FUZZ_EVENTS=${2:-1000} dotnet test tests/Korvane.Tests.csproj -nologo \
    --logger "console;verbosity=detailed" --filter "FullyQualifiedName~InputFuzzTests"
}

# kill -9 during saves: each round starts the writer on the store, waits for its first finished
# save, lets it save on for up to 30 ms more, kills it, then loads the store as the next launch
# would and checks it holds the last acknowledged generation or the one after, whole
kill9() {
  local kills=${1:-300}
  dotnet build tools/reliability/StoreKill/StoreKill.csproj -c Release -nologo -v quiet >/dev/null
  local bin=tools/reliability/StoreKill/bin/Release/net10.0/StoreKill
  local dir
  dir=$(mktemp -d /tmp/korvane-kill9-XXXXXX)
  local prev=0 inside=0 between=0 newer=0 failed=0 saves=0 whole=0 cut=0
  for i in $(seq "$kills"); do
    : > "$dir/out" # emptied here, not in the child, which may not have started when the wait below looks
    # one round in four writes a store of a megabyte or so, whose write takes long enough to be cut
    "$bin" write "$dir/store" $((i % 4 == 0 ? 200000 : 1000)) >> "$dir/out" 2>&1 &
    local pid=$!
    until grep -q '^saved ' "$dir/out" 2>/dev/null; do
      kill -0 "$pid" 2>/dev/null || { echo "kill9: the writer ended by itself:"; cat "$dir/out"; exit 1; }
      sleep 0.005
    done
    sleep "0.0$(printf '%02d' $((RANDOM % 30)))"
    kill -9 "$pid"
    wait "$pid" 2>/dev/null || true
    local last acked result gen
    last=$(tail -n1 "$dir/out")
    acked=$(grep '^saved ' "$dir/out" | tail -n1 | cut -d' ' -f2 || true)
    saves=$((saves + $(grep -c '^saved ' "$dir/out" || true)))
    case "$last" in begin*) inside=$((inside + 1)) ;; *) between=$((between + 1)) ;; esac
    if ! result=$("$bin" check "$dir/store" "${acked:-$prev}" "$pid"); then
      failed=$((failed + 1))
      echo "kill $i: $result (last line before the kill: $last)"
    fi
    gen=$(echo "$result" | cut -d' ' -f2)
    case "$(echo "$result" | cut -d' ' -f4 | tr -d :)" in whole) whole=$((whole + 1)) ;; cut) cut=$((cut + 1)) ;; esac
    [ "$gen" = "$((${acked:-$prev} + 1))" ] && newer=$((newer + 1))
    prev=$gen
  done
  local leftovers
  leftovers=$(find "$dir/store" -name '*.tmp' | wc -l)
  echo "kill9: $kills kills, $inside inside a save and $between between two; $saves saves finished in all;" \
    "$whole left a finished temp file that missed its rename, $cut one cut short in its write;" \
    "after $newer kills the store held the save in progress, after the others the last acknowledged one;" \
    "$failed stores not whole; $leftovers temp files of killed writers left, young ones are left to their owner" | tee "$out/kill9.txt"
  rm -rf "$dir"
  [ "$failed" -eq 0 ]
}

# the native program under Xvfb: resident memory each second from /proc, the game ended by SIGTERM
soak() {
  local minutes=${1:-10}
  command -v xvfb-run >/dev/null || { echo "soak: needs xvfb-run"; exit 1; }
  dotnet build desktop -c Release -nologo -v quiet >/dev/null
  local bin=desktop/bin/Release/native/Korvane.Desktop
  local data
  data=$(mktemp -d /tmp/korvane-soak-XXXXXX)
  local samples="$out/soak-rss.csv"
  echo "second,rss_kib,anon_kib,file_kib" > "$samples"
  xvfb-run -a -s "-screen 0 1280x2600x24" "$bin" --data-dir "$data" --reset --autoplay --window 448x972 > "$out/soak-log.txt" 2>&1 &
  local runner=$!
  local pid=""
  for _ in $(seq 200); do
    pid=$(pgrep -n -f "^$bin --data-dir $data" || true)
    [ -n "$pid" ] && break
    sleep 0.1
  done
  [ -n "$pid" ] || { echo "soak: the game did not start"; cat "$out/soak-log.txt"; exit 1; }
  local end=$((SECONDS + minutes * 60)) t=0
  while [ $SECONDS -lt $end ] && kill -0 "$pid" 2>/dev/null; do
    # resident memory, and its anonymous (heaps, the software renderer's buffers) and file-backed parts
    awk -v t="$t" '/^VmRSS:/{r=$2} /^RssAnon:/{a=$2} /^RssFile:/{f=$2} END{print t "," r "," a "," f}' "/proc/$pid/status" >> "$samples"
    sleep 1
    t=$((t + 1))
  done
  kill -TERM "$pid" 2>/dev/null || true
  local code=0
  wait "$runner" || code=$?
  local won lost problems
  won=$(grep -c 'Autoplay\] Won level' "$out/soak-log.txt" || true)
  lost=$(grep -c 'Autoplay\] Lost level' "$out/soak-log.txt" || true)
  # a machine without sound says so once; anything else is the game's
  problems=$(grep -E 'WARNING|ERROR|\[Engine\]' "$data/korvane.log" | grep -vc '\[Audio\] No audio device could be opened' || true)
  awk -F, -v won="$won" -v lost="$lost" -v code="$code" -v problems="$problems" -v minutes="$minutes" '
    BEGIN { n = 0 }
    NR == 1 { next }
    { t[n] = $1; r[n] = $2 / 1024; n++ }
    END {
      # the first minute is the start: the demo plans every level before the window shows the game
      for (i = 0; i < n; i++) { if (r[i] > peak) peak = r[i]; if (t[i] >= 60) { sx += t[i]; sy += r[i]; sxx += t[i] * t[i]; sxy += t[i] * r[i]; m++ } }
      slope = m > 1 ? (m * sxy - sx * sy) / (m * sxx - sx * sx) * 60 : 0
      for (i = 0; i < n; i++) if (t[i] == 60) settled = r[i]
      printf "soak: %d s sampled, %d levels won, %d lost, exit code %d, %d warning or error lines in the log\n", n, won, lost, code, problems
      printf "soak: resident memory %.1f MiB at 1 s, %.1f MiB at 60 s, peak %.1f MiB, %.1f MiB at the end; %.3f MiB a minute from 60 s on\n", r[0], settled, peak, r[n - 1], slope
      # the bound: caches fill for the first quarter of an hour or so (a 25-minute run levelled off
      # at 168 MiB after 14 minutes), so a short run may grow, but not by more than a quarter, and
      # not at the pace of a level left behind each time (a map baked anew is megabytes)
      bound = 1.25 * settled
      ok = (peak <= bound && slope < 2 && code == 143 && problems == 0 && lost == 0 && won > 0)
      printf "soak: bound: peak at most 1.25 times the %.1f MiB at 60 s (%.1f MiB), growth under 2 MiB a minute, exit 143 on SIGTERM, no level lost, a clean log: %s\n", settled, bound, ok ? "held" : "BROKEN"
      exit ok ? 0 : 1
    }' "$samples" | tee "$out/soak.txt"
  local held=${PIPESTATUS[0]}
  rm -rf "$data"
  return "$held"
}

case "${1:-}" in
  ci) ci ;;
  fuzz) shift; fuzz "$@" ;;
  kill9) shift; kill9 "$@" ;;
  soak) shift; soak "$@" ;;
  all) ci && kill9 && soak ;;
  *) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
