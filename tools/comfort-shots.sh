#!/usr/bin/env bash
# Shoots the comfort settings in a virtual display, for a look: a death with and without reduced motion, Egypt and
# Britain in each hazard contrast, France in practice at 50 %, and the settings (sound and comfort pages) and
# level select at each text size. Writes OUT/*.png at half size (default: comfort-shots/).
#
#   tools/comfort-shots.sh [OUT]
#
# Needs xvfb-run (Debian/Ubuntu: apt-get install xvfb xauth) and python3.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-comfort-shots}
mkdir -p "$out"
dotnet build -c Release src/Flipside -v quiet -nologo
game=src/Flipside/bin/Release/net10.0/Flipside.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "0 release" >"$work/none.input"
# The settings button under Play, then the comfort tab, once the 6 s intro is over.
printf '560-565 pointer 740 390\n566 release\n650 quit\n' >"$work/settings.input"
printf '560-565 pointer 740 390\n566 release\n600-605 pointer 1120 790\n606 release\n650 quit\n' >"$work/comfort.input"

# shot NAME INPUT FRAMES PREFERENCES [GAME OPTIONS...]
shot() {
  local name=$1 input=$2 frames=$3 prefs=$4
  shift 4
  local data="$work/data-$name"
  mkdir -p "$data"
  printf 'npa=1\nTutorial=1\n%b' "$prefs" >"$data/preferences.txt"
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --fixed-step --mute --data-dir "$data" \
    --input "$input" --frames "$frames" --screenshot "$work/$name.png" "$@" >"$work/$name.log" 2>&1 \
    || { cat "$work/$name.log" >&2; echo "comfort-shots: no shot for $name" >&2; return 0; }
  python3 tools/pngscale.py "$work/$name.png" "$out/$name.png" 2
  echo "$out/$name.png"
}

# The first death in Egypt comes 162 frames in when nothing is pressed; the shake is at its widest just after.
shot death-motion "$work/none.input" 166 'ReducedMotion=0\n' --level EgyptLevel
shot death-reduced "$work/none.input" 166 'ReducedMotion=1\n' --level EgyptLevel
looks=(standard high red-green blue-yellow)
for i in 0 1 2 3; do
  shot "egypt-${looks[$i]}" src/Flipside/content/levels/EgyptLevel.solution.input 1373 "HazardContrast=$i\n" --level EgyptLevel
  shot "britain-${looks[$i]}" src/Flipside/content/levels/BritainLevel.solution.input 1414 "HazardContrast=$i\n" --level BritainLevel
done
shot practice-50 tools/screenshots/practice.input 3000 'PracticeSpeed=50\n' --level FranceLevel --practice
for size in 100 125 150; do
  shot "settings-$size" "$work/settings.input" 3000 "TextSize=$size\n"
  shot "comfort-$size" "$work/comfort.input" 3000 "TextSize=$size\n"
  shot "level-select-$size" tools/screenshots/level-select.input 3000 "TextSize=$size\n"
done
