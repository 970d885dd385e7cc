#!/usr/bin/env bash
# Runs a command as on a machine with no C compiler: a PATH that has every program of this one's
# but gcc, clang, cc and their kin.
#   tools/release/without-compiler.sh COMMAND [ARGS...]
set -euo pipefail
bin=$(mktemp -d)
trap 'rm -rf "$bin"' EXIT
IFS=: read -ra folders <<<"$PATH"
for folder in "${folders[@]}"; do
  [ -d "$folder" ] || continue
  for program in "$folder"/*; do
    name=${program##*/}
    case $name in
      cc | c++ | c89* | c99* | gcc* | g++* | *-gcc | *-gcc-* | *-g++ | *-g++-* | clang*) continue ;;
    esac
    [ -x "$program" ] && [ ! -e "$bin/$name" ] && ln -s "$program" "$bin/$name"
  done
done
PATH=$bin "$@"
