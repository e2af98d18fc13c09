#!/usr/bin/env bash
# Renders the main menu and every level (top side, underside, a death) in a window under Xvfb and lays the shots
# out on one contact sheet: a row per scene (menu, then the levels in unlock order), columns top side, underside,
# death (the menu's row: the intro, the start panel, level select).
#
#   tools/contact-sheet.sh [OUT.png] [WORK_DIR]
#
# Needs xvfb-run. The level shots replay each level's committed solution from a fresh data folder, so the top side
# is shown just before the first flip and the underside between the first two flips; the death is the first one
# of a run with nothing pressed, found headless.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-contact-sheet.png}
work=${2:-$(mktemp -d)}
mkdir -p "$work"
game="$root/src/Flipside/bin/Release/net10.0/Flipside.dll"
levels=(EgyptLevel JapanLevel FranceLevel ItalyLevel BritainLevel)

command -v xvfb-run >/dev/null || { echo "contact-sheet: xvfb-run is needed" >&2; exit 1; }
dotnet build -c Release "$root/src/Flipside" -v quiet -nologo >/dev/null
dotnet build -c Release "$root/tools/contact-sheet" -v quiet -nologo >/dev/null

# A data folder that has answered the ads question; with the tutorial seen too when $2 is "seen".
data() {
  rm -rf "$1"; mkdir -p "$1"
  echo "npa=1" > "$1/preferences.txt"
  if [ "${2:-}" = seen ]; then echo "Tutorial=1" >> "$1/preferences.txt"; fi
}

shot() { # shot OUT FRAMES INPUT DATA [game options...]
  local png=$1 frames=$2 input=$3 dir=$4; shift 4
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --fixed-step --mute --data-dir "$dir" \
    --input "$input" --frames "$frames" --screenshot "$png" "$@" >/dev/null 2>&1 \
    || echo "contact-sheet: no shot for $png" >&2
}

# The first frame by which a run with nothing pressed has died, found by halving the range headless.
first_death() {
  local level=$1 lo=1 hi=1800 mid
  while [ $((hi - lo)) -gt 4 ]; do
    mid=$(((lo + hi) / 2))
    data "$work/probe" seen
    dotnet "$game" --headless --data-dir "$work/probe" --level "$level" --input "$work/none.input" \
      --frames "$mid" --report "$work/probe.json" >/dev/null 2>&1 || true
    if grep -q '"percentage"' "$work/probe.json" 2>/dev/null; then hi=$mid; else lo=$mid; fi
  done
  echo "$hi"
}

echo "0 release" > "$work/none.input"
shots=()

# The main menu: the intro in flight, the start panel once the intro has played, and level select opened with
# the keyboard (Enter on the focused Play button).
printf '0 release\n720-725 hold Enter\n' > "$work/menu.input"
data "$work/menu" seen; shot "$work/menu-intro.png" 330 "$work/menu.input" "$work/menu"
data "$work/menu" seen; shot "$work/menu-start.png" 700 "$work/menu.input" "$work/menu"
data "$work/menu" seen; shot "$work/menu-select.png" 860 "$work/menu.input" "$work/menu"
shots+=("$work/menu-intro.png" "$work/menu-start.png" "$work/menu-select.png")

for level in "${levels[@]}"; do
  solution="$root/src/Flipside/content/levels/$level.solution.input"
  # Flips are the presses on the right half of the screen.
  mapfile -t flips < <(grep -E '^[0-9]+-[0-9]+ +pointer +1[0-9]{3} ' "$solution" | cut -d' ' -f1)
  first_start=${flips[0]%-*}; first_end=${flips[0]#*-}; second_start=${flips[1]%-*}
  top=$((first_start - 30)); under=$(((first_end + second_start) / 2))
  data "$work/$level" ; shot "$work/$level-top.png" "$top" "$solution" "$work/$level" --level "$level"
  data "$work/$level" ; shot "$work/$level-under.png" "$under" "$solution" "$work/$level" --level "$level"
  death=$(first_death "$level")
  data "$work/$level" seen; shot "$work/$level-death.png" $((death + 12)) "$work/none.input" "$work/$level" --level "$level"
  shots+=("$work/$level-top.png" "$work/$level-under.png" "$work/$level-death.png")
  echo "$level: top at frame $top, underside at $under, death at $death" >&2
done

dotnet "$root/tools/contact-sheet/bin/Release/net10.0/ContactSheet.dll" "$out" 3 640 "${shots[@]}"
