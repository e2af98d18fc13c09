#!/usr/bin/env bash
# Builds the course of tools/editor/build-course.input in the level editor, in a virtual display (the check runs in
# real time beside the game), and keeps what the editor wrote: tools/editor/built-course.txt and the check's
# verdict beside it, built-course.check.
#
#   tools/editor/build-course.sh
#
# Needs xvfb-run (Debian/Ubuntu: apt-get install xvfb xauth).
set -euo pipefail
cd "$(dirname "$0")/../.."

dotnet build -c Release src/Flipside -v quiet -nologo
game=src/Flipside/bin/Release/net10.0/Flipside.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/data"
printf 'npa=1\nTutorial=1\n' >"$work/data/preferences.txt"
if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --fixed-step --mute --data-dir "$work/data" \
    --edit "$work/built-course.txt" --input tools/editor/build-course.input >"$work/log" 2>&1; then
  cat "$work/log" >&2
  echo "build-course: the game failed" >&2
  exit 1
fi
grep "Editor:" "$work/data/flipside.log" | sed 's/^[^ ]* info //'
cp "$work/built-course.txt" tools/editor/built-course.txt
if [ -f "$work/built-course.check" ]; then
  cp "$work/built-course.check" tools/editor/built-course.check
else
  echo "build-course: the check gave no verdict in time" >&2
  exit 1
fi
echo "tools/editor/built-course.txt, tools/editor/built-course.check"
