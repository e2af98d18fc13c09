#!/usr/bin/env bash
# Runs the game for a while and samples its resident memory from /proc, to show whether a long run's memory
# stays flat. The game is stopped with SIGTERM at the end, so its quit step (and a save) runs as for a player.
#
#   tools/soak.sh [--window] [--minutes M] [--every S] [--csv FILE] [-- GAME OPTIONS...]
#
# FLIPSIDE_DLL picks another build of the game (default: this tree's Release build).
#
# Without --window the game runs --headless (flat out, not paced); with it the game runs in a window on a
# private Xvfb display. Game options default to an endless run of Egypt: the square runs into the first
# spike, dies and the level restarts, over and over, and every 10 s of game time (50 s headless) Escape is held
# for 5 frames, which pauses and resumes the run and closes the interstitial ads that come every few plays. The last line
# is the summary:
#   soak: headless 30.0 min, RSS after 1 min 123.4 MB, last 124.0 MB, growth 0.5 %
# followed by the same for the anonymous part of the RSS (the heaps, without mapped files, which the kernel may
# drop and read back at will on a busy machine and so make the RSS jump), and the run's report.
set -euo pipefail

window=0 minutes=10 every=5 csv=""
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=1 ;;
    --minutes) minutes="$2"; shift ;;
    --every) every="$2"; shift ;;
    --csv) csv="$2"; shift ;;
    --) shift; break ;;
    *) echo "soak: unknown option $1" >&2; exit 2 ;;
  esac
  shift
done

root="$(cd "$(dirname "$0")/.." && pwd)"
dll="${FLIPSIDE_DLL:-$root/src/Flipside/bin/Release/net10.0/Flipside.dll}"
[ -f "$dll" ] || { echo "soak: build first: dotnet build -c Release src/Flipside" >&2; exit 1; }

data="$(mktemp -d "${TMPDIR:-/tmp}/flipside-soak.XXXXXX")"
printf 'npa=1\nTutorial=1\n' > "$data/preferences.txt"
[ -n "$csv" ] || csv="$data/rss.csv"
args=("$@")
if [ ${#args[@]} -eq 0 ]; then
  # Enough presses for the whole soak: a window runs 60 frames a second, a headless run flat out well under
  # 300000, and pressing there every 50 s of game time keeps the script small.
  if [ "$window" = 1 ]; then fps=60 gap=600; else fps=300000 gap=3000; fi
  frames=$(awk "BEGIN{printf \"%d\", $minutes * 60 * $fps}")
  awk -v n="$frames" -v gap="$gap" 'BEGIN { for (f = gap; f < n; f += gap) { printf "%d-%d hold Escape\n%d up Escape\n", f, f + 4, f + 5 } }' > "$data/escape.input"
  args=(--level EgyptLevel --frames 2000000000 --mute --input "$data/escape.input" --report "$data/run.json")
fi

xvfb_pid=""
cleanup() { [ -z "$xvfb_pid" ] || kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

if [ "$window" = 1 ]; then
  # A display number nobody holds.
  d=90; while [ -e "/tmp/.X11-unix/X$d" ] || [ -e "/tmp/.X$d-lock" ]; do d=$((d + 1)); done
  Xvfb ":$d" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
  sleep 1
  DISPLAY=":$d" dotnet "$dll" --data-dir "$data" "${args[@]}" >"$data/stdout.txt" 2>"$data/stderr.txt" & game=$!
  mode=window
else
  dotnet "$dll" --headless --data-dir "$data" "${args[@]}" >"$data/stdout.txt" 2>"$data/stderr.txt" & game=$!
  mode=headless
fi

echo "seconds,rss_kb,rss_anon_kb" > "$csv"
start=$(date +%s)
end=$((start + ${minutes%.*} * 60))
[ "${minutes%.*}" != "$minutes" ] && end=$((start + $(awk "BEGIN{printf \"%d\", $minutes*60}")))
first="" first_anon=""
while kill -0 "$game" 2>/dev/null && [ "$(date +%s)" -lt "$end" ]; do
  now=$(( $(date +%s) - start ))
  sample=$(awk '/^VmRSS:/ {r = $2} /^RssAnon:/ {a = $2} END {if (r != "") print r "," a}' "/proc/$game/status" 2>/dev/null || true)
  if [ -n "$sample" ]; then
    echo "$now,$sample" >> "$csv"
    if [ -z "$first" ] && [ "$now" -ge 60 ]; then first=${sample%,*}; first_anon=${sample#*,}; fi
  fi
  sleep "$every"
done

if kill -0 "$game" 2>/dev/null; then
  kill -TERM "$game"
  set +e; wait "$game"; code=$?; set -e
  why="stopped by SIGTERM"
else
  set +e; wait "$game"; code=$?; set -e
  why="the game ended by itself"
fi
last=$(tail -n 1 "$csv" | cut -d, -f2)
last_anon=$(tail -n 1 "$csv" | cut -d, -f3)
ran=$(tail -n 1 "$csv" | cut -d, -f1)
[ -n "$first" ] || { first=$last; first_anon=$last_anon; }
summary() { awk -v what="$1" -v a="$2" -v b="$3" -v mode="$mode" -v ran="$ran" 'BEGIN {
  printf "soak: %s %.1f min, %s after 1 min %.1f MB, last %.1f MB, growth %.1f %%\n", mode, ran / 60, what, a / 1024, b / 1024, (b - a) * 100.0 / a }'; }
echo "soak: data in $data, samples in $csv, $why, exit code $code"
[ ! -f "$data/run.json" ] || echo "soak: report $(tr -d ' \n' < "$data/run.json" | grep -o '"attempts":[0-9]*'), $(grep -c '"attempt"' "$data/run.json") deaths"
summary "anonymous RSS" "$first_anon" "$last_anon"
summary RSS "$first" "$last"
