#!/usr/bin/env bash
# Makes the README's screenshots: builds the game, plays each input script in tools/screenshots/ in a virtual
# display with a fresh data folder (consent answered, tutorial seen), keeps the last frame and halves it to
# 960 x 540 in docs/. One command, no manual steps: run it again whenever the look of the game changes.
#
#   tools/screenshots.sh              # every picture
#   tools/screenshots.sh NAME...      # only these (level-select my-levels, say)
#
# Needs xvfb-run (Debian/Ubuntu: apt-get install xvfb xauth) and python3.
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in xvfb-run python3 dotnet; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "screenshots: $tool is missing (xvfb-run comes with the xvfb package)" >&2
    exit 1
  fi
done

dotnet build -c Release src/Flipside -v quiet -nologo
game=src/Flipside/bin/Release/net10.0/Flipside.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p docs

# shot NAME [GAME OPTIONS...]: plays tools/screenshots/NAME.input (which ends with its own quit) into docs/NAME.png.
shot() {
  local name=$1
  shift
  local data="$work/data-$name"
  mkdir -p "$data"
  printf 'npa=1\nTutorial=1\n' >"$data/preferences.txt"
  # A shot without a script of its own (a replay plays its own run) says how many frames it takes.
  local input=(--input "tools/screenshots/$name.input" --frames 3000)
  [ -f "tools/screenshots/$name.input" ] || input=()
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --fixed-step --mute --data-dir "$data" \
      "${input[@]}" --screenshot "$work/$name.png" "$@" >"$work/$name.log" 2>&1; then
    cat "$work/$name.log" >&2
    echo "screenshots: the game failed while making $name" >&2
    exit 1
  fi
  python3 tools/pngscale.py "$work/$name.png" "docs/$name.png" 2
  echo "docs/$name.png: $(stat -c %s "docs/$name.png") bytes"
}

# The ghost and the replay need a best run of Egypt: the committed solution, played headless first.
best_run() {
  local data="$work/data-$1"
  mkdir -p "$data"
  printf 'npa=1\n' >"$data/preferences.txt"
  dotnet "$game" --headless --data-dir "$data" --level EgyptLevel --input src/Flipside/content/levels/EgyptLevel.solution.input >/dev/null
}

# The My levels pictures: the committed courses in the data folder's levels/, the first good one checked by the
# game itself (the check takes about a minute).
my_levels() {
  local data="$work/data-$1"
  mkdir -p "$data/levels"
  cp tools/screenshots/my-levels/*.txt tools/screenshots/my-levels/*.record "$data/levels/"
  dotnet "$game" check --level EgyptLevel --level-file "$data/levels/Dune steps.txt" --json >"$data/levels/Dune steps.check" 2>"$work/check-$1.log"
}

names=("$@")
want() { [ ${#names[@]} -eq 0 ] || [[ " ${names[*]} " == *" $1 "* ]]; }

if want level-select; then shot level-select; fi
if want egypt-jump; then shot egypt-jump --level EgyptLevel; fi
if want japan-underside; then shot japan-underside --level JapanLevel; fi
if want practice; then shot practice --level FranceLevel --practice; fi
if want ghost; then best_run ghost; shot ghost --level EgyptLevel; fi
if want replay; then best_run replay; shot replay --replay "$work/data-replay/replays/EgyptLevel.best.input" --frames 1500; fi
if want my-levels; then my_levels my-levels; shot my-levels; fi
if want my-level-run; then my_levels my-level-run; shot my-level-run; fi

# The level editor, part way through tools/editor/build-course.input: the grid and palette, a broken rule marked,
# the check's verdict and, the panel closed, the hardest places marked on the grid.
editor_shot() {
  local name=$1 frames=$2
  local data="$work/data-$name"
  mkdir -p "$data"
  printf 'npa=1\nTutorial=1\n' >"$data/preferences.txt"
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --fixed-step --mute --data-dir "$data" \
      --edit "$data/My course 1.txt" --input tools/editor/build-course.input --frames "$frames" \
      --screenshot "$work/$name.png" >"$work/$name.log" 2>&1; then
    cat "$work/$name.log" >&2
    echo "screenshots: the game failed while making $name" >&2
    exit 1
  fi
  python3 tools/pngscale.py "$work/$name.png" "docs/$name.png" 2
  echo "docs/$name.png: $(stat -c %s "docs/$name.png") bytes"
}

if want editor-grid; then editor_shot editor-grid 640; fi
if want editor-problem; then editor_shot editor-problem 712; fi
if want editor-check; then editor_shot editor-check 5980; fi
if want editor-hardest; then editor_shot editor-hardest 6040; fi
