#!/usr/bin/env bash
# Walks every menu path by keyboard, each key a one-frame tap (tools/menu-walk/menu-walk.input): the ads
# question of a first start, the intro cut short, level select with a closed level's pop-up and a level's
# statistics, Egypt and back through its pause panel, the settings (music switch, a volume, the reset question),
# the achievements and the credits, and at last two Escapes on the bare menu, which quit. Headless, from a fresh
# data folder (the tutorial marked as seen), so it plays the same every time; it writes the run's report to
# tools/menu-walk/menu-walk.report.json and checks that the walk got all the way through.
#
#   tools/menu-walk.sh
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Flipside -v quiet -nologo
game=src/Flipside/bin/Debug/net10.0/Flipside.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
printf 'Tutorial=1\n' >"$data/preferences.txt"

report=tools/menu-walk/menu-walk.report.json
dotnet "$game" --headless --data-dir "$data" --input tools/menu-walk/menu-walk.input --report "$report"

# The walk's last Escape is the frame the game quits on.
last=$(grep -v '^\s*#' tools/menu-walk/menu-walk.input | grep 'tap Escape' | tail -1 | awk '{print $1}')
python3 - "$report" "$last" "$data/preferences.txt" <<'PY'
import json, sys
report, last, prefs = json.load(open(sys.argv[1])), int(sys.argv[2]), open(sys.argv[3]).read()
problems = []
if report["scenes"] != [0, 1, 2, 1]: problems.append(f"scenes {report['scenes']}, not loading, menu, Egypt, menu")
if report["quit"] != "quit asked" or report["frames"] != last + 1:
    problems.append(f"quit {report['quit']!r} after {report['frames']} frames, not by the second Escape at frame {last}")
for line in ("npa=1", "Music=1", "VolumeMusic=95"):
    if line not in prefs.split("\n"): problems.append(f"preferences.txt has no {line}")
if problems:
    print("menu walk: a tap was lost somewhere:\n  " + "\n  ".join(problems), file=sys.stderr)
    sys.exit(1)
print(f"menu walk: every path walked, quit by the two Escapes at frame {last}; report in {sys.argv[1]}")
PY
