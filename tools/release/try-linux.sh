#!/usr/bin/env bash
# Starts a Linux release as a player would: unpacked from its archive into an empty folder, with a
# home of its own and nothing else of this machine's (no data folder, no SDK on PATH), under a
# virtual display. Fails unless it exits 0, keeps its preferences and log where Linux expects them,
# and leaves a screenshot that is not blank.
#   tools/release/try-linux.sh ARCHIVE [SCREENSHOT [OPTION ...]]
#     options for the game in place of "--frames 300"; with --autoplay the demo player must win level 1
set -euo pipefail
archive=$(realpath "$1")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
shot=${2:-$work/shot.png}
shift $(( $# < 2 ? $# : 2 ))
options=("$@")
[ ${#options[@]} -gt 0 ] || options=(--frames 300)
mkdir -p "$work/unpacked" "$work/home"
tar -xzf "$archive" -C "$work/unpacked"
program=$(find "$work/unpacked" -mindepth 2 -maxdepth 2 -name korvane-taxi -type f)
[ -x "$program" ] || { echo "try: no korvane-taxi program in $archive"; exit 1; }
status=0
(cd "$work/home" && timeout 180 env -i PATH=/usr/bin:/bin HOME="$work/home" LANG=C.UTF-8 \
  xvfb-run -a -s "-screen 0 1280x2000x24" "$program" --window 448x972 --seed 1 --screenshot "$shot" "${options[@]}") \
  >"$work/run.log" 2>&1 || status=$?
data="$work/home/.local/share/korvane-taxi"
if [ "$status" -ne 0 ]; then cat "$work/run.log"; echo "try: $(basename "$archive") exited with $status"; exit 1; fi
[ -s "$data/prefs.json" ] && [ -s "$data/korvane.log" ] || { ls -R "$work/home"; echo "try: no preferences and log in $data"; exit 1; }
[ -d "$work/home/.cache/korvane-taxi" ] || { echo "try: no cache folder in ~/.cache"; exit 1; }
if grep -E "^[^ ]+ ERROR " "$data/korvane.log"; then echo "try: $(basename "$archive") logged errors"; exit 1; fi
if [[ " ${options[*]} " == *" --autoplay "* ]] && ! grep -q "\[Autoplay\] Won level 1 " "$data/korvane.log"; then
  echo "try: the demo player did not win level 1"; exit 1
fi
python3 "$(dirname "$0")/check-releases.py" --screenshot "$shot"
echo "try: $(basename "$archive") ran from its archive: $(grep -o 'start to first frame: [0-9]* ms' "$data/korvane.log")"
