#!/usr/bin/env bash
# The screenshot gallery: one run of the game per picture, in a 1280x720 virtual display, each from a
# fresh data folder whose prefs.json names the level to start on, then README.md listing them.
# Needs xvfb (see .ci/run) and a Release build. Pictures after a finish turn the ad stand-in on (a window
# runs without it by default), so they keep its place in the flow. The game runs on the wall clock, so a busy machine
# can shift a moment by a frame or two: look at the pictures before committing them.
#   tools/desktop-smoke/gallery.sh [OUTPUT_FOLDER]    (default docs/screenshots; JOBS=N runs at once, default 4;
#   ONLY=TEXT retakes only the pictures whose file name holds TEXT, and still writes the whole index)
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-docs/screenshots}
jobs=${JOBS:-4}
mkdir -p "$out"

# file | level index (0-based) | --at seconds | further options | what it shows
shots=(
  "loading.png|0|1||The loading screen at start-up."
  "level-start-name-tags.png|1|2.5||Before the start of level 2: name tags over the runners, the controls hint and the level-start prompt under the runners."
  "tutorial1-step0-revolver.png|0|2.5|--autoplay|Level 1 (tutorial), hint card Step0: hold 1 for the revolver, enemies ahead; the pointer marks the item button."
  "shooting-enemy.png|0|4.3|--autoplay|Level 1: the revolver shoots the enemies ahead; a hit enemy bursts."
  "tutorial1-step1-axe.png|0|8.5|--autoplay|Level 1, hint card Step1: hold 2, the axe climbs walls, with the wall ahead."
  "climbing-axe.png|0|10|--autoplay|Level 1: the runner climbs the wall with the axe."
  "tutorial1-step3-let-go.png|0|11.5|--autoplay|Level 1, hint card Step3: let go when you are through."
  "tutorial1-step2-wingsuit.png|0|13|--autoplay|Level 1, hint card Step2: hold 3 to glide with the wingsuit."
  "gliding-wind-streaks.png|0|16|--autoplay|Level 1: gliding off the edge in the wingsuit, with wind streaks."
  "tutorial1-step4-pick-item.png|0|17.5|--autoplay|Level 1, hint card Step4: pick the right item each time, coins ahead of the finish."
  "ad.png|0|23.5|--autoplay --ads on|The interstitial ad after the finish, with its close countdown."
  "tutorial-complete.png|0|28|--autoplay --ads on|The tutorial's result card with the progress towards the next item."
  "hook-step0-crosshair.png|2|4.8|--autoplay|Level 3 (hook tutorial), hint card Step0: the crosshair on the anchor ring in open sky below the card; the rope is out."
  "hook-swinging.png|2|4.95|--autoplay|Level 3: the runner swings on the hook from the lit ring over the gap."
  "hook-step1-let-go.png|2|7|--autoplay|Level 3, hint card Step1: let go once you land."
  "hook-step2-next-gap.png|2|10|--autoplay|Level 3, hint card Step2: hold 1 again at the next gap, the gantry ahead."
  "hud-mid-race.png|4|10|--autoplay|Level 5 mid-race HUD: place, level and progress bar, coins, four item buttons; coins and enemies ahead."
  "cutting-grass.png|4|8.3|--autoplay|Level 5: the runner cuts through tall grass with the sickle."
  "hook-crosshair-race.png|4|16|--autoplay|Level 5 (no hint cards): the crosshair on the anchor ring on the run-up to a hook gap."
  "swimming.png|7|5.2|--autoplay|Level 8: the runners swim with back and head at the surface, bands of light and shade drifting on the water, spray where they swim."
  "boss-fight-vitality.png|5|15|--autoplay|Level 6 (boss): after the finish the runner fires at the boss; the vitality bar at the top."
  "result-leaderboard.png|1|31|--autoplay --ads on|Level 2's result: the first three celebrate on a podium in 3D, confetti for the player's win; the leaderboard with coins, the coin total counted up, and the next item at 100%."
  "feature-unlock.png|1|36.5|--autoplay --ads on|The new-item screen after level 2: a runner swings on the grappling hook before turning rays, the hook's picture popped in beside it."
  "pause-menu.png|1|4.5|--menu pause|The pause menu (what Esc opens) over the level-start screen."
  "settings.png|1|3|--menu settings|The settings page of the pause menu."
)

run_one() {
  local file=$1 level=$2 at=$3 extra=$4 data
  data=$(mktemp -d)
  printf '{"level_index": %s}\n' "$level" >"$data/prefs.json"
  mkdir -p "$(dirname "$out/$file")"
  # A stale picture must not pass for a new one.
  rm -f "$out/$file"
  # Each run in a display the X server picked for it: runs started together never share one.
  # shellcheck disable=SC2086
  tools/xvfb/run.sh -s "-screen 0 1280x720x24" \
    dotnet run --project src/Tolk.Brisko.Desktop -c Release --no-build -- \
    --data-dir "$data" --seed 1 --screenshot "$out/$file" --at "$at" \
    --exit-after "$(awk "BEGIN { print $at + 0.5 }")" $extra >/dev/null 2>&1 || true
  if [ -s "$out/$file" ]; then echo "$file: $(stat -c %s "$out/$file") bytes"; else echo "$file: NOT WRITTEN"; fi
  rm -rf "$data"
}

for line in "${shots[@]}"; do
  IFS='|' read -r file level at extra _ <<<"$line"
  [[ -n "${ONLY:-}" && "$file" != *"$ONLY"* ]] && continue
  run_one "$file" "$level" "$at" "$extra" &
  while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.2; done
done
wait

{
  echo "# Screenshots"
  echo
  echo "The game at 1280x720, made by \`tools/desktop-smoke/gallery.sh\` (which writes this file too)."
  echo "Each picture is one run from a fresh data folder whose \`prefs.json\` is \`{\"level_index\": L}\`:"
  echo
  echo '    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Tolk.Brisko.Desktop -c Release -- \'
  echo '      --data-dir DIR --seed 1 --screenshot FILE --at S --exit-after S+0.5 [OPTIONS]'
  echo
  echo "Frame sequences (six frames 0.2 s apart, each from one run) are made by \`tools/desktop-smoke/sequences.sh\`:"
  echo "[the new-item reveal](sequences/unlock.png) and [a hook swing](sequences/swing.png)."
  echo
  echo "| Picture | What it shows | L | S | OPTIONS |"
  echo "|---|---|---|---|---|"
  for line in "${shots[@]}"; do
    IFS='|' read -r file level at extra caption <<<"$line"
    echo "| [$file]($file) | $caption | $level | $at | ${extra:+\`$extra\`} |"
  done
} >"$out/README.md"
echo "index: $out/README.md"
