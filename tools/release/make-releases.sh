#!/usr/bin/env bash
# Builds the game for players: for each desktop a folder that runs as it is, with the .NET runtime
# and the window library's native part beside the program and the game's resources, fonts and
# licences, and an archive of that folder (a zip for Windows and macOS, a tar.gz for Linux).
# Compiled to one native program where this machine can link it (its own system and processor,
# with a C compiler), ReadyToRun elsewhere: the native compiler does not cross operating systems.
#
#   tools/release/make-releases.sh [--restore | --no-restore] [RID ...]
#     (no option)     restores and builds
#     --restore       only restores, each runtime in its own copy of the sources (CI does this online)
#     --no-restore    only builds, from what --restore left
#     RID             any of win-x64 osx-arm64 osx-x64 linux-x64 (default: all four); RID:readytorun
#                     builds that one ReadyToRun even where it could be native (CI starts such a Linux
#                     build, as the closest this machine comes to the Windows and macOS ones)
#   Writes out/release/korvane-taxi-RID/ and its archive; VERSION=1.2.0 puts the version in the names.
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1 MSBUILDDISABLENODEREUSE=1
root=$PWD
out=$root/out/release
mode=all
case "${1:-}" in
  --restore) mode=restore; shift ;;
  --no-restore) mode=build; shift ;;
  -*) echo "release: unknown option $1" >&2; exit 2 ;;
esac
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(win-x64 osx-arm64 osx-x64 linux-x64)
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
here=$(dotnet --info | awk '/^ *RID:/{print $2; exit}')
linker=false
if clang --version >/dev/null 2>&1 || { [ "$(uname)" != Darwin ] && gcc --version >/dev/null 2>&1; }; then linker=true; fi

# a target is a runtime, or a runtime and the build asked for ("linux-x64:readytorun")
rid_of() { echo "${1%%:*}"; }
kind_for() {
  if [ "${1#*:}" != "$1" ]; then echo "${1#*:}"
  elif [ "$1" = "$here" ] && $linker; then echo native
  else echo readytorun; fi
}
name_for() { echo "korvane-taxi-${VERSION:+$VERSION-}${1/:/-}"; }

# each runtime restores and builds in a copy of its own: a restore for one runtime (native or not)
# rewrites the project's assets for all, so the four could not be built side by side from one tree
# (a build refreshes its copy of the sources and keeps what the restore left in each obj/)
copy_sources() {
  local into=$1
  mkdir -p "$into"
  find "$into" -type f -not -path '*/obj/*' -delete
  tar -cf - --exclude=bin --exclude=obj --exclude=TestResults \
    Directory.Build.props .editorconfig autoplay desktop engine kit Src | tar -xf - -C "$into"
}

# what the restore and the build of a runtime are both given, into the array "args"
publish_args() {
  local target=$1
  args=("$out/build/$(name_for "$target")/desktop/Korvane.Desktop.csproj" -p:Configuration=Release -p:RuntimeIdentifier="$(rid_of "$target")"
    -p:SelfContained=true -p:HostCompile="$(kind_for "$target")" -p:PlayerBuild=true -p:DebugType=none -p:DebugSymbols=false -nologo -v quiet)
}

restore() {
  local target=$1 args
  copy_sources "$out/build/$(name_for "$target")"
  publish_args "$target"
  dotnet restore "${args[@]}" >"$out/build/$(name_for "$target").restore.log" 2>&1 \
    || { cat "$out/build/$(name_for "$target").restore.log"; echo "release: the restore for $target failed"; return 1; }
}

# the macOS program goes in an application bundle, as a player there expects to find one
bundle_macos() {
  local folder=$1 program=$2
  local app="$folder/Korvane Taxi.app"
  mkdir -p "$app/Contents"
  mv "$folder/files" "$app/Contents/MacOS"
  mv "$app/Contents/MacOS/Korvane.Desktop" "$app/Contents/MacOS/$program"
  cat >"$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Korvane Taxi</string>
  <key>CFBundleDisplayName</key><string>Korvane Taxi</string>
  <key>CFBundleIdentifier</key><string>com.korvane.taxi</string>
  <key>CFBundleExecutable</key><string>$program</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>${VERSION:-1.0.0}</string>
  <key>CFBundleVersion</key><string>${VERSION:-1.0.0}</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
}

build() {
  local target=$1
  local rid kind name folder started args
  rid=$(rid_of "$target")
  kind=$(kind_for "$target")
  name=$(name_for "$target")
  folder="$out/$name"
  started=$(date +%s)
  rm -rf "$folder" "$out/$name".zip "$out/$name".tar.gz
  mkdir -p "$folder"
  copy_sources "$out/build/$name"
  publish_args "$target"
  dotnet publish "${args[@]}" --no-restore -o "$folder/files" >"$out/build/$name.build.log" 2>&1 \
    || { cat "$out/build/$name.build.log"; echo "release: the $target build failed"; return 1; }
  # symbols are for developers; a player's folder holds what runs
  find "$folder/files" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
  mkdir -p "$folder/files/licences"
  cp tools/release/THIRD-PARTY-NOTICES.txt "$folder/files/licences/"
  # the runtime's licence and notices, from its package (the native build restores it too)
  local pack
  pack=$(find "$packages/microsoft.netcore.app.runtime.$rid" -mindepth 1 -maxdepth 1 -type d 2>/dev/null | sort -V | tail -1)
  [ -n "$pack" ] || { echo "release: no runtime package for $rid to take the licence from"; return 1; }
  cp "$pack/LICENSE.TXT" "$folder/files/licences/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$folder/files/licences/dotnet-THIRD-PARTY-NOTICES.txt"
  cp desktop/Assets/Fonts/DejaVuSans-LICENSE.txt "$folder/files/licences/"
  case $rid in
    win-*)
      mv "$folder/files/Korvane.Desktop.exe" "$folder/files/Korvane Taxi.exe"
      mv "$folder/files" "$folder/Korvane Taxi"
      python3 tools/release/archive.py zip "$out/$name.zip" "$folder" "Korvane Taxi" ;;
    osx-*)
      bundle_macos "$folder" korvane-taxi
      python3 tools/release/archive.py zip "$out/$name.zip" "$folder" "Korvane Taxi.app" ;;
    *)
      mv "$folder/files/Korvane.Desktop" "$folder/files/korvane-taxi"
      mv "$folder/files" "$folder/korvane-taxi"
      python3 tools/release/archive.py tar "$out/$name.tar.gz" "$folder" korvane-taxi ;;
  esac
  echo "release: $name ($kind) in $(( $(date +%s) - started )) s"
}

mkdir -p "$out/build"
started=$(date +%s)
if [ $mode != build ]; then
  for target in "${targets[@]}"; do restore "$target"; done
  echo "release: restored ${targets[*]} in $(( $(date +%s) - started )) s"
fi
[ $mode != restore ] || exit 0
started=$(date +%s)
pids=()
for target in "${targets[@]}"; do build "$target" & pids+=($!); done
status=0
for pid in "${pids[@]}"; do wait "$pid" || status=1; done
[ $status -eq 0 ] || exit 1
echo "release: built ${targets[*]} in $(( $(date +%s) - started )) s, side by side"
ls -l "$out"/*.zip "$out"/*.tar.gz 2>/dev/null | awk '{printf "release: %s %.1f MiB\n", $NF, $5 / 1048576}'
