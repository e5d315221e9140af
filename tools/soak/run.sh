#!/usr/bin/env bash
# Soak run: the game headless with its pilot for many levels (200 unless told), from a fresh data
# folder. The game prints its memory to stderr after level 1 and every 20 levels (working set, GC
# heap, live scene objects, components, R3 subscriptions) and a summary at the end. This script fails
# when the run does not finish, or when anything carried over from earlier levels grew: live objects
# outside the current level, their components, or subscriptions made before the last level ended.
# It also fails when the GC heap more than doubled (managed memory held by nothing we count).
#   tools/soak/run.sh [LEVELS] [extra game options, e.g. --ads-stuck]
# Needs a Release build (dotnet build Brisko.sln -c Release).
set -euo pipefail
cd "$(dirname "$0")/../.."
levels=${1:-200}
shift || true
data=$(mktemp -d)
log="$data/soak-stderr.txt"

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
for what in objects components subscriptions; do
  now=$(value "carried_$what"); first=$(value "level1_carried_$what")
  if [ "$now" -gt "$first" ]; then
    echo "soak: FAIL: $what carried over from earlier levels grew from $first after level 1 to $now"
    failed=1
  else
    echo "soak: $what carried over: $first after level 1, $now at the end"
  fi
done
heap=$(value gc_heap_mb); heap1=$(value level1_gc_heap_mb)
if awk -v a="$heap" -v b="$heap1" 'BEGIN { exit !(a > 2 * b) }'; then
  echo "soak: FAIL: the GC heap grew from $heap1 MB to $heap MB"
  failed=1
fi
echo "soak: working set $(value level1_working_set_mb) MB after level 1, at most $(value max_working_set_mb) MB, $(value working_set_mb) MB at the end; GC heap $heap1 -> $heap MB"
[ "$failed" -eq 0 ] && echo "soak: passed" || exit 1
