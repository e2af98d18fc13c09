#!/usr/bin/env bash
# How long the editor's check takes: "flipside check" on each shipped level and on the short test course, one
# after another, with the machine's load before each (the check plays on up to eight cores, so a busy machine
# stretches it). One line a course:
#   check-times: EgyptLevel 52.3 s, exit 0, load 3.10 before; Can be finished by a person-like run: ...
#
#   tools/check-times.sh [LEVEL OR FILE...]
#
# FLIPSIDE_DLL picks another build of the game (default: this tree's Release build).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
dll="${FLIPSIDE_DLL:-$root/src/Flipside/bin/Release/net10.0/Flipside.dll}"
[ -f "$dll" ] || { echo "check-times: build first: dotnet build -c Release src/Flipside" >&2; exit 1; }

courses=("$@")
[ ${#courses[@]} -gt 0 ] || courses=(EgyptLevel JapanLevel FranceLevel ItalyLevel BritainLevel "$root/src/Flipside/content/levels/test-course.txt")

out="$(mktemp)"
trap 'rm -f "$out"' EXIT

for c in "${courses[@]}"; do
  if [ -f "$c" ]; then args=(check --level-file "$c"); name="$(basename "$c")"; else args=(check --level "$c"); name="$c"; fi
  load="$(cut -d' ' -f1 /proc/loadavg)"
  start="$(date +%s.%N)"
  code=0
  dotnet "$dll" "${args[@]}" >"$out" 2>/dev/null || code=$?
  verdict="$(head -1 "$out")"
  seconds="$(echo "$(date +%s.%N) - $start" | bc)"
  printf 'check-times: %s %.1f s, exit %s, load %s before; %s\n' "$name" "$seconds" "$code" "$load" "$verdict"
done
