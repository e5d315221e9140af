#!/usr/bin/env bash
# Soak run: the game headless with its pilot for many levels (200 unless told), from a fresh data
# folder. The game prints its memory to stderr after level 1 and every 20 levels (working set, GC
# heap, live scene objects, components, R3 subscriptions) and a summary at the end. This script fails
# when the run does not finish, or when anything carried over from earlier levels grew: live objects
# outside the current level, their components, or subscriptions made before the last level ended;
# or when the totals with the same course next grew from level 1 to its last round. What a level holds
# depends on its course, so memory is compared a whole round of the catalogue at a time, the second
# round against the last (runs of three rounds or more): it fails when the GC heap grew by more than
# a tenth (managed memory held by nothing we count) or the working set by more than a quarter.
#   tools/soak/run.sh [LEVELS] [extra game options, e.g. --ads-stuck]
# Needs a Release build (dotnet build Brisko.sln -c Release).
set -euo pipefail
cd "$(dirname "$0")/../.."
levels=${1:-200}
shift || true
data=$(mktemp -d)
log="$data/soak-stderr.txt"

# From the second round on, each level's best run would race beside the player as a ghost (some
# 45 objects): the level-1-against-same-course comparison below counts like for like without it.
echo '{"ghost": false}' > "$data/settings.json"
echo "== soak: $levels levels, data folder $data"
status=0
timeout $((levels * 60 + 120)) dotnet run --project src/Tolk.Brisko.Desktop -c Release --no-build -- \
  --headless --autoplay --levels "$levels" --seed "${SEED:-1}" --data-dir "$data" "$@" \
  >"$data/levels.jsonl" 2> >(tee "$log" >&2) || status=$?
wait
if [ "$status" -ne 0 ]; then echo "soak: the game exited with $status"; exit 1; fi
test "$(wc -l <"$data/levels.jsonl")" -ge "$levels" || { echo "soak: fewer than $levels result lines"; exit 1; }

summary=$(grep '^soak-summary ' "$log" | tail -1)
[ -n "$summary" ] || { echo "soak: the game printed no summary (fewer than 20 levels?)"; exit 1; }
value() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p" <<<"$summary"; }

failed=0
# Per kind: what was carried over from earlier levels, and all that is live beside the same course next.
for what in objects components subscriptions; do
  now=$(value "carried_$what"); first=$(value "level1_carried_$what")
  if [ "$now" -gt "$first" ]; then
    echo "soak: FAIL: $what carried over from earlier levels grew from $first after level 1 to $now"
    failed=1
  else
    echo "soak: $what carried over: $first after level 1, $now at the end"
  fi
  first=$(value "level1_$what"); twin=$(value "level1_twin_$what")
  if [ "$twin" -gt "$first" ]; then
    echo "soak: FAIL: live $what with the same course next grew from $first after level 1 to $twin after level $(value level1_twin_level)"
    failed=1
  fi
done
# grew NAME EARLY LATE FACTOR: fails the run when LATE > EARLY * FACTOR.
grew() {
  if awk -v a="$3" -v b="$2" -v f="$4" 'BEGIN { exit !(a > f * b) }'; then
    echo "soak: FAIL: the $1, averaged over a round of the courses, grew from $2 MB to $3 MB"
    failed=1
  fi
}
if [ -n "$(value early_gc_heap_mb)" ]; then
  grew "GC heap" "$(value early_gc_heap_mb)" "$(value late_gc_heap_mb)" 1.1
  grew "working set" "$(value early_working_set_mb)" "$(value late_working_set_mb)" 1.25
  echo "soak: over a round of the courses, second / last: working set $(value early_working_set_mb) / $(value late_working_set_mb) MB, GC heap $(value early_gc_heap_mb) / $(value late_gc_heap_mb) MB"
else
  echo "soak: too few levels to compare memory over whole rounds of the courses"
fi
echo "soak: working set $(value level1_working_set_mb) MB after level 1, at most $(value max_working_set_mb) MB, $(value working_set_mb) MB at the end"
[ "$failed" -eq 0 ] && echo "soak: passed" || exit 1
