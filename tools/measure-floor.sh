#!/usr/bin/env bash
# The desktop host against its floor (an empty window of the same size that only clears), side by
# side in one run under one virtual display: start to first frame, CPU per frame of the whole
# process per screen, peak resident memory and collections. Prints ratios; the machines are
# shared and noisy, so absolute times mean little.
#   tools/measure-floor.sh [ROUNDS] [FRAMES]     (SHOTS=DIR keeps a screenshot of each screen; HOST=PROGRAM
#   measures another build of the host, e.g. desktop/bin/Release/readytorun/Korvane.Desktop)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
frames=${2:-300}
size=540x1170
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
command -v xdotool >/dev/null || { echo "measure: needs xdotool (apt-get install -y xdotool)"; exit 1; }
dotnet build desktop/Korvane.Desktop.csproj -c Release -nologo -v quiet >/dev/null
dotnet build tools/Floor/Korvane.Floor.csproj -c Release -nologo -v quiet >/dev/null
dotnet publish tools/Floor/Korvane.Floor.csproj -c Release -nologo -v quiet -p:PublishAot=true \
  -r "$(dotnet --info | awk '/^ *RID:/{print $2; exit}')" -o tools/Floor/bin/Release/native >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

cat > "$work/rounds.sh" <<INNER
#!/usr/bin/env bash
set -u
host=${HOST:-desktop/bin/Release/native/Korvane.Desktop}
floor=tools/Floor/bin/Release/net10.0/Korvane.Floor
native_floor=tools/Floor/bin/Release/native/Korvane.Floor
for r in \$(seq $rounds); do
  \$floor --frames $frames --window $size | grep '^\[Measure\]' | sed "s/^\[Measure\] floor/floor/"
  \$native_floor --frames $frames --window $size | grep '^\[Measure\]' | sed "s/^\[Measure\] floor/native-floor/"
  for run in home hud showcase play cold home-whole hud-whole showcase-whole play-whole; do
    # a launch as players have it: the sprite cache made by an earlier launch, preferences reset;
    # "cold" is the home screen on the first launch after a build, with an empty data folder;
    # SCREEN-whole is the same screen with every frame drawn whole, reusing nothing
    screen=\${run%-whole}
    data="$work/data-\$screen"
    [ \$screen = cold ] && rm -rf "\$data"
    extra=""; n=$frames
    [ \$screen = showcase ] && extra="--showcase"
    [ \$screen = hud ] && n=$((frames + 90))
    # a level played by the demo player: the HUD over a moving town (its start waits for the demo's planning)
    [ \$screen = play ] && extra="--autoplay" && n=$((frames * 3))
    [ \$run != \$screen ] && extra="\$extra --no-reuse"
    [ \$screen != cold ] && [ ! -d "\$data" ] && \$host --frames 1 --window $size --data-dir "\$data" \$extra > /dev/null 2>&1
    # a screenshot only when asked for: reading back and encoding the window costs some 8 MiB at
    # the end of the run, which the floor never spends
    shot=""; [ -n "${SHOTS:-}" ] && [ \$run = \$screen ] && shot="--screenshot $work/\$screen.png"
    \$host --frames \$n --window $size --stats --stats-last $((frames - 1)) --reset --data-dir "\$data" --seed 1 \$shot \$extra > "$work/\$run.log" 2>&1 &
    pid=\$!
    if [ \$screen = hud ]; then
      # PLAY, with a plain click as a player's
      # (its start-up figure is the home screen's: waiting for the window here takes CPU from it)
      for i in \$(seq 40); do sleep 0.25; wid=\$(xdotool search --name "Korvane Taxi" 2>/dev/null | head -1); [ -n "\$wid" ] && break; done
      # after the home screen's entrance; the run has 90 more frames for the home screen before
      sleep 1.5
      xdotool mousemove --window "\$wid" 270 960 click 1
    fi
    wait \$pid
    grep '^\[Measure\]' "$work/\$run.log" | sed "s/^\[Measure\] host/\$run/"
  done
done
INNER
chmod +x "$work/rounds.sh"
xvfb-run -a -s "-screen 0 1280x2000x24" "$work/rounds.sh" > "$work/results.txt"
if [ -n "${SHOTS:-}" ]; then mkdir -p "$SHOTS"; cp "$work"/*.png "$SHOTS"/; fi

python3 - "$work/results.txt" <<'PY'
import statistics, sys
runs = {}
for line in open(sys.argv[1]):
    parts = line.split()
    if not parts: continue
    kv = dict(p.split("=", 1) for p in parts[1:])
    runs.setdefault(parts[0], []).append({k: float(v) for k, v in kv.items()})
def med(name, key): return statistics.median(r[key] for r in runs[name])
def has(name): return name in runs
print(f"{'':12} {'start ms':>9} {'CPU/frame':>10} {'drawn':>7} {'whole':>7} {'peak MiB':>9} {'gc0/1/2':>10} {'gc2<1st':>8} {'alloc MiB':>9}")
for name in ["floor", "native-floor", "home", "hud", "showcase", "play", "cold"]:
    if not has(name): continue
    whole = f"{med(name + '-whole','cpu_ms_median'):7.2f}" if has(name + "-whole") else f"{'':7}"
    print(f"{name:12} {med(name,'start_ms'):9.0f} {med(name,'cpu_ms_median'):10.2f} {med(name,'cpu_ms_median_drawn'):7.2f} {whole} {med(name,'peak_rss_mib'):9.1f} "
          f"{med(name,'gc0'):4.0f}/{med(name,'gc1'):.0f}/{med(name,'gc2'):.0f} {med(name,'gc2_before_first_frame'):8.0f} {med(name,'allocated_mib'):9.1f}")
for floor in ["floor", "native-floor"]:
    if not has(floor): continue
    print()
    print(f"ratio to the {floor.replace('-', ' ')} (medians of {len(runs[floor])} rounds; CPU per frame: all frames / drawn frames / every frame drawn whole):")
    f = med(floor, 'cpu_ms_median')
    for name in ["home", "hud", "showcase", "play", "cold"]:
        if not has(name): continue
        whole = f" / {med(name + '-whole','cpu_ms_median')/f:.2f}x" if has(name + "-whole") else ""
        print(f"  {name:9} start {med(name,'start_ms')/med(floor,'start_ms'):.2f}x   CPU per frame {med(name,'cpu_ms_median')/f:.2f}x "
              f"/ {med(name,'cpu_ms_median_drawn')/f:.2f}x{whole}   peak RSS {med(name,'peak_rss_mib')/med(floor,'peak_rss_mib'):.2f}x")
PY
echo "machine: $(nproc) CPUs, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), $(free -g | awk '/Mem:/{print $2}') GiB"
