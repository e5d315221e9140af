#!/bin/bash
# Prints the arrows between the game's folders: "a -> b (n)" when n files under src/Tolk.Brisko/a
# have a using line for a namespace that lives in folder b; "LOOP" marks a pair that points both ways.
# docs/architecture.md shows this output; run it after moving code between folders.
set -u
cd "$(dirname "$0")/../../src/Tolk.Brisko"
files=$(find . -name '*.cs' -not -path './bin/*' -not -path './obj/*' | sed 's#^\./##' | sort)
# namespace -> folder (the folder most of its files live in)
nsmap=$(for f in $files; do
  ns=$(grep -m1 -oP '^namespace \K[\w.]+' "$f" || true)
  [ -n "$ns" ] && echo "$ns ${f%%/*}"
done | sort | uniq -c | sort -k2,2 -k1,1nr | awk '!seen[$2]++ {print $2, $3}')
for f in $files; do
  from=${f%%/*}
  grep -oP '^using (static )?\KTolk\.Brisko\.\w+' "$f" 2>/dev/null | sort -u | while read -r ns; do
    to=$(echo "$nsmap" | awk -v n="$ns" '$1 == n {print $2}')
    [ -n "$to" ] && [ "$to" != "$from" ] && echo "$from $to"
  done
done | sort | uniq -c | awk '{n[$2" "$3]=$1} END {for (k in n) {split(k, p, " "); loop = ((p[2]" "p[1]) in n) ? "  LOOP" : ""; printf "%s -> %s (%d)%s\n", p[1], p[2], n[k], loop}}' | sort
