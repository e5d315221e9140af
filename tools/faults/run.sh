#!/usr/bin/env bash
# Fault cases against the built game: damaged, unreadable and odd files in the data folder, a full
# disk, a second game on one folder, no display, wrong options, kill -9. One line per case:
#   PASS|FAIL|SKIP  <case>  <what was seen>
# Every case checks its exit code, that nothing readable was lost, and that no stack trace reached
# the console. Cases live in tools/faults/cases/*.sh (sourced in name order); each file adds its
# own with `fault_case NAME quick|full FUNCTION`. Then tools/faults/content.sh runs the content
# cases (damaged level and data files), in the quick part too.
#   tools/faults/run.sh [--quick] [--no-build] [--only PATTERN]
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$PWD

quick=0 build=1 only=""
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) quick=1 ;;
    --no-build) build=0 ;;
    --only) only=${2:?--only needs a pattern}; shift ;;
    *) echo "usage: tools/faults/run.sh [--quick] [--no-build] [--only PATTERN]" >&2; exit 2 ;;
  esac
  shift
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ $build = 1 ]; then
  dotnet build src/Tolk.Brisko.Desktop -c Release -v quiet -nologo >/dev/null || { echo "FAIL build"; exit 1; }
fi
game_dll=$root/src/Tolk.Brisko.Desktop/bin/Release/net10.0/brisko.dll
[ -f "$game_dll" ] || { echo "FAIL no built game at $game_dll"; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/brisko-faults.XXXXXX")
trap 'cleanup_all' EXIT
cleanups=()
cleanup_all() {
  for c in "${cleanups[@]}"; do eval "$c" >/dev/null 2>&1; done
  rm -rf "$work"
}

# --- helpers for the cases -------------------------------------------------------------------
# fresh: a new empty data folder; prints its path.
fresh() { mktemp -d "$work/data.XXXXXX"; }

# game SECONDS ARGS...: runs the game with a time limit; sets $rc and $out (console, both streams).
game() {
  local limit=$1; shift
  out=$(timeout -k 5 "$limit" dotnet "$game_dll" "$@" 2>&1)
  rc=$?
}

# play DIR [LEVELS]: headless autoplay of LEVELS levels (default 1) on DIR.
play() { game 120 --headless --autoplay --levels "${2:-1}" --seed 1 --data-dir "$1"; }

# key DIR KEY: the value of KEY in DIR/prefs.json (the game writes one key a line), or "-".
key() {
  local v
  v=$(sed -n "s/^[[:space:]]*\"$2\":[[:space:]]*\(-\{0,1\}[0-9][0-9]*\),\{0,1\}[[:space:]]*$/\1/p" "$1/prefs.json" 2>/dev/null | head -1)
  echo "${v:--}"
}

# A stack trace on the console is a fault whatever the case.
traced() { grep -qE "Unhandled exception|^[[:space:]]+at [A-Za-z_][A-Za-z0-9_.<>\`]*[.(]" <<<"$out"; }

# check CONDITION-TEXT: fails the case when the condition (a bash test) is false.
failures=()
check() {
  local what=$1; shift
  if ! "$@"; then failures+=("$what"); fi
}
expect_rc() { check "exit $rc, expected $1" test "$rc" = "$1"; }
no_trace() { check "a stack trace on the console" eval '! traced'; }
same_file() { check "$(basename "$1") changed" cmp -s "$1" "$2"; }

cases=()
fault_case() { cases+=("$1|$2|$3"); }

for f in "$root"/tools/faults/cases/*.sh; do
  # shellcheck source=/dev/null
  . "$f"
done

passed=0 failed=0 skipped=0
for entry in "${cases[@]}"; do
  IFS='|' read -r name is_quick fn <<<"$entry"
  [ -n "$only" ] && [[ $name != *$only* ]] && continue
  [ $quick = 1 ] && [ "$is_quick" != quick ] && continue
  failures=() seen="" skip=""
  rc="" out=""
  "$fn"
  if [ -n "$skip" ]; then
    printf 'SKIP  %-34s %s\n' "$name" "$skip"; skipped=$((skipped + 1))
  elif [ ${#failures[@]} -eq 0 ]; then
    printf 'PASS  %-34s %s\n' "$name" "$seen"; passed=$((passed + 1))
  else
    printf 'FAIL  %-34s %s\n' "$name" "$(IFS=';'; echo "${failures[*]}") ($seen)"; failed=$((failed + 1))
    [ -n "$out" ] && tail -n 5 <<<"$out" | sed 's/^/        | /'
  fi
done
echo "fault cases: $passed passed, $failed failed, $skipped skipped"

# The content side keeps its cases in a script of its own (each breaks a copy of the content folder).
content_rc=0
if [ -f "$root/tools/faults/content.sh" ] && { [ -z "$only" ] || [[ content == *$only* ]]; }; then
  bash "$root/tools/faults/content.sh"
  content_rc=$?
fi
[ $failed = 0 ] && [ $content_rc = 0 ]
