#!/usr/bin/env bash
# Records the golden races again: one autopilot replay per shipped level into tests/golden/, each
# level the first of a run of its own (fresh data folder, seed 1), as the tests play them back.
# Run it when a change is meant to alter races, and say so in the commit.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Tolk.Brisko.Desktop -c Release -v quiet --nologo >/dev/null
levels=$(grep -c '"file"' content/levels/catalogue.json)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rm -f tests/golden/*.replay.json
for ((i = 0; i < levels; i++)); do
  mkdir -p "$work/$i"
  echo "{\"level_index\": $i}" > "$work/$i/prefs.json"
  dotnet src/Tolk.Brisko.Desktop/bin/Release/net10.0/brisko.dll --headless --autoplay --levels 1 --seed 1 \
    --data-dir "$work/$i" --record tests/golden >/dev/null
done
echo "recorded $(ls tests/golden/*.replay.json | wc -l) golden races of $levels levels into tests/golden/"
