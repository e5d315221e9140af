#!/usr/bin/env bash
# Content faults against the built game: each case breaks one thing in a fresh copy of the build's
# content folder and runs --validate and a headless level on it, then prints one line:
#   PASS|FAIL  <case>  <what happened>   (the same lines as tools/faults/run.sh, which runs this too)
# Every case also fails on a stack trace on the console. Exit 1 when any case fails.
#   tools/faults/content.sh          every case
# Needs a Release build (dotnet build Brisko.sln -c Release).
set -uo pipefail
cd "$(dirname "$0")/../.."
build=src/Tolk.Brisko.Desktop/bin/Release/net10.0
[ -f "$build/brisko.dll" ] || { echo "content faults: no Release build in $build"; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failures=0
passes=0

# A fresh copy of the game whose content the case may break: $game/content.
fresh() {
  game="$work/game-${1//[^A-Za-z0-9_-]/_}"
  mkdir -p "$game"
  cp -r "$build"/. "$game"/
  content="$game/content"
}

# Runs the copied game: $1 a name for its output files, the rest its options.
run() {
  local name=${1//[^A-Za-z0-9_-]/_}; shift
  local data="$work/data-$name"
  mkdir -p "$data"
  last_data=$data
  timeout 120 dotnet "$game/brisko.dll" --data-dir "$data" "$@" >"$work/$name.out" 2>"$work/$name.err"
  last_code=$?
  last_out="$work/$name.out"
  last_err="$work/$name.err"
}

report() { # $1 case, $2 0 when it held, $3 what happened
  if [ "$2" -eq 0 ]; then printf 'PASS  %-34s %s\n' "$1" "$3"; else printf 'FAIL  %-34s %s\n' "$1" "$3"; failures=$((failures + 1)); passes=$((passes - 1)); fi
  passes=$((passes + 1))
}

traces() { grep -c '^   at ' "$last_out" "$last_err" | awk -F: '{ s += $2 } END { print s + 0 }'; }

# --validate exits 1 and names the file and field; $2 the expected text.
check_validate() {
  run "$1-validate" --validate
  local line
  line=$(grep -F -m1 -- "$2" "$last_out")
  [ "$last_code" -eq 1 ] && [ -n "$line" ] && [ "$(traces)" -eq 0 ]
  validate_held=$?
  validate_said="validate exit $last_code, '${line:0:110}'"
}

# The game cannot start: headless exits 1 and prints the message naming $2 and a fix.
check_no_start() {
  run "$1-game" --headless --autoplay --levels 1 --seed 1
  local named
  named=$(grep -c -F -- "$2" "$last_err")
  grep -q 'cannot start' "$last_err" && grep -q 'Fix: ' "$last_err" && [ "$last_code" -eq 1 ] && [ "$named" -gt 0 ] && [ "$(traces)" -eq 0 ]
  game_held=$?
  game_said="game exit $last_code, $(grep -m1 -o 'cannot start.*' "$last_err" | cut -c1-60)"
}

# The game plays a level on what is left: headless exits 0 with one result line.
check_plays() {
  run "$1-game" --headless --autoplay --levels 1 --seed 1
  [ "$last_code" -eq 0 ] && [ "$(wc -l <"$last_out")" -eq 1 ] && [ "$(traces)" -eq 0 ]
  game_held=$?
  game_said="game exit $last_code, $(wc -l <"$last_out") level played"
}

# A case whose content still leaves levels to play.
case_plays() { # name, expected validate text, change (a shell snippet run with $content set)
  fresh "$1"; eval "$3"
  check_validate "$1" "$2"; check_plays "$1"
  [ "$validate_held" -eq 0 ] && [ "$game_held" -eq 0 ]
  report "$1" $? "$validate_said; $game_said"
}

# A case that leaves nothing to play.
case_no_start() { # name, expected validate text, the file the game must name, change
  fresh "$1"; eval "$4"
  check_validate "$1" "$2"; check_no_start "$1" "$3"
  [ "$validate_held" -eq 0 ] && [ "$game_held" -eq 0 ]
  report "$1" $? "$validate_said; $game_said"
}

level=levels/level02.json
# A level of $1 plain sections.
runs() {
  printf '{"name": "Long", "items": ["hook"], "bots": [{"skill": 0.5}], "sections": [{"type": "run", "length": 4}'
  for ((i = 1; i < $1; i++)); do printf ', {"type": "run", "length": 4}'; done
  printf ']}\n'
}

# The shipped content is the reference: it validates and plays.
fresh shipped
run shipped-validate --validate
[ "$last_code" -eq 0 ] && grep -q '^ok: ' "$last_out"; report "shipped content" $? "validate exit $last_code, $(tail -1 "$last_out")"

case_no_start "catalogue top level []" "levels/catalogue.json: (file): must be an object" "levels/catalogue.json" \
  'echo "[]" >"$content/levels/catalogue.json"'
case_no_start "catalogue missing" "levels/catalogue.json: (file): is missing" "levels/catalogue.json" \
  'rm "$content/levels/catalogue.json"'
case_no_start "catalogue empty" "no playable level: the catalogue lists no usable level" "levels/catalogue.json" \
  'echo "{\"levels\": []}" >"$content/levels/catalogue.json"'
case_no_start "every level invalid" "no playable level: none of its 17 level(s) is valid" "levels/catalogue.json" \
  'for f in "$content"/levels/level*.json "$content"/levels/boss*.json; do echo "{}" >"$f"; done'
case_no_start "rewards of 2e9" "data/rewards.json: placeRewardByIndex[0]: 2000000000 is more than 100000" "data/rewards.json" \
  'sed -i "s/\[120,/[2000000000,/" "$content/data/rewards.json"'
case_no_start "rewards garbage" "data/rewards.json: (file): not valid JSON" "data/rewards.json" \
  'printf "\237\023\377B{\303\021 garbage" >"$content/data/rewards.json"'

case_plays "boss.health not a number" "levels/boss01.json: boss.health: must be a whole number" \
  'sed -i "s/\"health\": 14/\"health\": \"lots\"/" "$content/levels/boss01.json"'
case_plays "level top level []" "levels/level02.json: (file): must be an object" \
  'echo "[]" >"$content/$level"'
case_plays "1000 sections" "levels/level02.json: sections: has 1000 sections; a level may have at most 60" \
  'runs 1000 >"$content/$level"'
case_plays "20000 sections" "levels/level02.json: (file): is " \
  'runs 20000 >"$content/$level"'
case_plays "45 MB level file" "levels/level02.json: (file): is 47185920 bytes or more" \
  'head -c 47185920 /dev/zero | tr "\000" "x" >"$content/$level"'
case_plays "level file is a pipe" "levels/level02.json: (file): is a pipe, socket or device, not a file" \
  'rm "$content/$level"; mkfifo "$content/$level"'
case_plays "level file links to /dev/zero" "levels/level02.json: (file): is a pipe, socket or device, not a file" \
  'ln -sf /dev/zero "$content/$level"'

# The same in a window (when a virtual screen can be had): the error screen, then exit 1.
if command -v Xvfb >/dev/null; then
  fresh window-no-catalogue; rm "$content/levels/catalogue.json"
  shot="$work/error-screen.png"
  timeout 120 tools/xvfb/run.sh -s "-screen 0 1280x720x24" dotnet "$game/brisko.dll" --data-dir "$work/data-window" \
    --screenshot "$shot" --at 1.5 --exit-after 3 >"$work/window.out" 2>"$work/window.err"
  code=$?
  [ "$code" -eq 1 ] && [ -s "$shot" ] && grep -q 'cannot start' "$work/window.err" && ! grep -q '^   at ' "$work/window.err"
  report "window, catalogue missing" $? "exit $code, error screen $( [ -s "$shot" ] && echo shown || echo 'not shown')"
fi

# A damaged nickname list: reported, and the level starts whole on the built-in names.
for damage in empty missing garbage; do
  fresh "nicknames-$damage"
  case $damage in
    empty) : >"$content/data/nicknames.csv" ;;
    missing) rm "$content/data/nicknames.csv" ;;
    garbage) printf '\237\023\377\102\000\173\303\021' >"$content/data/nicknames.csv" ;;
  esac
  check_validate "nicknames-$damage" "data/nicknames.csv: "
  check_plays "nicknames-$damage"
  player=$(grep -o '"name":"[^"]*","coalition":"Player"' "$last_out" | cut -d'"' -f4)
  bots=$(grep -o '"name":"[^"]*","coalition":"Bot"' "$last_out" | cut -d'"' -f4 | paste -sd, -)
  builtin_ok=1
  for b in ${bots//,/ }; do grep -q "\b$b\b" "$build/content/data/nicknames.csv" || builtin_ok=0; done
  count=$(grep -o '"level_count": *[0-9]*' "$last_data/prefs.json" 2>/dev/null | grep -o '[0-9]*$')
  starts=$(grep -c 'level_start' "$last_data/analytics.jsonl" 2>/dev/null)
  [ "$validate_held" -eq 0 ] && [ "$game_held" -eq 0 ] && [ "$player" = YOU ] && [ -n "$bots" ] && [ "$builtin_ok" -eq 1 ] \
    && [ "${count:-0}" -ge 1 ] && [ "${starts:-0}" -ge 1 ]
  report "nicknames.csv $damage" $? "$validate_said; $game_said; player $player, bots $bots, level_count $count, $starts level_start event(s)"
done

# Log lines quote a short excerpt: a level whose section type is a 100 000-character name.
fresh excerpt
printf '{"name": "X", "items": ["hook"], "bots": [{}], "sections": [{"type": "%s"}]}\n' "$(head -c 100000 /dev/zero | tr '\000' y)" >"$content/$level"
run excerpt-game --headless --autoplay --levels 1 --seed 1
longest=$(awk '{ if (length($0) > m) m = length($0) } END { print m + 0 }' "$last_err" "$last_data/brisko.log")
[ "$last_code" -eq 0 ] && [ "$longest" -lt 400 ] && grep -q '(100000 characters)' "$last_err"
report "100 000-character value" $? "game exit $last_code, longest console/log line $longest characters"

echo "content faults: $passes passed, $failures failed"
[ "$failures" -eq 0 ]
