#!/usr/bin/env bash
# The desktop layer in a virtual display: screenshots of the pause menu and of its settings page,
# and the window's start-up time as the game logs it. Needs xvfb (see .ci/run) and a Release build.
#   tools/desktop-smoke/run.sh [OUTPUT_FOLDER]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-$(mktemp -d)}
mkdir -p "$out"

for page in pause settings; do
  data=$(mktemp -d)
  tools/xvfb/run.sh -s "-screen 0 1280x720x24" \
    dotnet run --project src/Tolk.Brisko.Desktop -c Release --no-build -- \
    --data-dir "$data" --seed 1 --menu "$page" --screenshot "$out/$page.png" --at 3 --exit-after 3.5 \
    >/dev/null 2>&1
  test -s "$out/$page.png" || { echo "no screenshot of the $page menu was written"; exit 1; }
  grep -q "info pause: menu opened" "$data/brisko.log" || { echo "the $page menu did not open"; exit 1; }
  echo "$page: $out/$page.png ($(stat -c %s "$out/$page.png") bytes)"
  grep "startup:" "$data/brisko.log" | sed 's/^[^ ]* [^ ]* /  /' || true
done
