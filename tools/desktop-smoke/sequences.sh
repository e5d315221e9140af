#!/usr/bin/env bash
# Frame sequences for the docs: six frames 0.2 s apart, each sequence from one run in a 1280x720
# virtual display, played by the shared play-in-window tool (../shared/tools beside the checkout),
# then side by side in one strip when ImageMagick is there. Needs xvfb, xdotool and a Release build.
#   tools/desktop-smoke/sequences.sh [OUTPUT_FOLDER]    (default docs/screenshots/sequences)
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-docs/screenshots/sequences}
play=${PLAY_IN_WINDOW:-../shared/tools/play-in-window}
game=src/Tolk.Brisko.Desktop/bin/Release/net10.0/brisko.dll
mkdir -p "$out"

# name | level index (0-based) | seconds before the first frame | options
sequences=(
  "unlock|1|34.3|--autoplay --ads on"
  "swing|2|4.4|--autoplay"
)

for line in "${sequences[@]}"; do
  IFS='|' read -r name level start extra <<<"$line"
  work=$(mktemp -d)
  printf '{"level_index": %s}\n' "$level" >"$work/prefs.json"
  {
    echo "wait $start"
    for i in 1 2 3 4 5 6; do
      echo "shot $name-$i"
      [ "$i" -lt 6 ] && echo "wait 0.2"
    done
    echo "close"
  } >"$work/steps.txt"
  # shellcheck disable=SC2086
  "$play" "$work/steps.txt" "$work/shots" -- dotnet "$game" --data-dir "$work" --seed 1 $extra >/dev/null 2>&1 || true
  for i in 1 2 3 4 5 6; do
    if [ -s "$work/shots/$name-$i.png" ]; then cp "$work/shots/$name-$i.png" "$out/"; else echo "$name-$i.png: NOT WRITTEN"; fi
  done
  if command -v montage >/dev/null; then
    montage "$out/$name"-[1-6].png -tile 3x2 -geometry 640x360+2+2 "$out/$name.png" && echo "$out/$name.png"
  fi
  rm -rf "$work"
done
