# Storage faults: the player's files in the data folder, the folder itself, the disk.
# Each function is one case; `seen` says what happened, `check` records what did not hold.

# A damaged prefs.json is kept aside byte for byte and the game starts afresh.
damaged_prefs() {
  local d; d=$(fresh)
  printf '%b' "$1" >"$d/prefs.json"; cp "$d/prefs.json" "$work/orig"
  play "$d"
  expect_rc 0; no_trace
  local aside; aside=$(ls "$d"/prefs.damaged-*.json 2>/dev/null | head -1)
  check "no damaged copy kept" test -n "$aside"
  [ -n "$aside" ] && same_file "$work/orig" "$aside"
  check "level_index $(key "$d" level_index) after one level" test "$(key "$d" level_index)" = 1
  check "not reported once" test "$(grep -c 'prefs: prefs.json was damaged' <<<"$out")" = 1
  seen="exit $rc, kept as $(basename "${aside:-none}"), level_index $(key "$d" level_index)"
}
case_prefs_empty() { damaged_prefs ''; }
case_prefs_truncated() { damaged_prefs '{"level_index": 4, "currency_co'; }
case_prefs_zero() { damaged_prefs "$(head -c 64 /dev/zero | tr '\0' '\1' | sed 's/\x01/\\x00/g')"; }
case_prefs_garbage() { damaged_prefs '\x9f\x13\xff\x42\x00\x7b\xc3'; }
fault_case prefs-empty quick case_prefs_empty
fault_case prefs-truncated quick case_prefs_truncated
fault_case prefs-zero-filled quick case_prefs_zero
fault_case prefs-garbage quick case_prefs_garbage

# One bad value costs that value only; the file as it was is kept aside.
bad_value() {
  local d; d=$(fresh)
  printf '%s' "$1" >"$d/prefs.json"; cp "$d/prefs.json" "$work/orig"
  play "$d"
  expect_rc 0; no_trace
  local aside; aside=$(ls "$d"/prefs.damaged-*.json 2>/dev/null | head -1)
  check "no copy kept" test -n "$aside"
  [ -n "$aside" ] && same_file "$work/orig" "$aside"
  check "level_index $(key "$d" level_index), expected $2" test "$(key "$d" level_index)" = "$2"
  check "coins $(key "$d" currency_coins), expected at least $3" test "$(key "$d" currency_coins)" -ge "$3"
  seen="exit $rc, level_index $(key "$d" level_index), coins $(key "$d" currency_coins)"
}
case_value_string() { bad_value '{"level_index": "2", "currency_coins": 900}' 1 900; }
case_value_huge() { bad_value '{"level_index": 1e30, "currency_coins": 900}' 1 900; }
case_value_duplicate() { bad_value '{"level_index": 3, "currency_coins": 900, "level_index": 4}' 1 900; }
case_value_negative() { bad_value '{"level_index": -5, "currency_coins": 900}' 1 900; }
fault_case value-string quick case_value_string
fault_case value-1e30 quick case_value_huge
fault_case value-duplicate-key quick case_value_duplicate
fault_case level-index-negative quick case_value_negative

# The largest level index plays, stays the largest, and the next start plays again.
case_level_index_max() {
  local d; d=$(fresh)
  echo '{"level_index": 2147483647, "currency_coins": 5}' >"$d/prefs.json"
  play "$d"; local first=$rc
  play "$d"
  expect_rc 0; no_trace
  check "first run exit $first" test "$first" = 0
  check "level_index $(key "$d" level_index)" test "$(key "$d" level_index)" = 2147483647
  seen="exit $first then $rc, level_index $(key "$d" level_index)"
}
fault_case level-index-max quick case_level_index_max

# Coins stop at the largest value instead of wrapping negative.
case_coins_max() {
  local d; d=$(fresh)
  echo '{"level_index": 1, "currency_coins": 2147483600}' >"$d/prefs.json"
  play "$d"
  expect_rc 0; no_trace
  check "coins $(key "$d" currency_coins)" test "$(key "$d" currency_coins)" = 2147483647
  seen="exit $rc, coins $(key "$d" currency_coins)"
}
fault_case coins-max quick case_coins_max

# A prefs.json that cannot be read is left alone and never overwritten.
case_prefs_unreadable() {
  local d; d=$(fresh)
  mkdir "$d/prefs.json"; echo kept >"$d/prefs.json/inside"
  play "$d"
  expect_rc 0; no_trace
  check "the unreadable file changed" test "$(cat "$d/prefs.json/inside" 2>/dev/null)" = kept
  check "not said once" test "$(grep -c 'prefs.json could not be read' <<<"$out")" = 1
  seen="exit $rc, left in place, said $(grep -c 'prefs.json could not be read' <<<"$out") time(s)"
}
fault_case prefs-unreadable quick case_prefs_unreadable

# Pipes named like the game's files are never opened: start-up does not hang.
case_fifo_files() {
  local d; d=$(fresh)
  mkfifo "$d/prefs.json" "$d/settings.json" "$d/analytics.jsonl"
  play "$d"
  expect_rc 0; no_trace
  check "prefs.json is no longer the pipe" test -p "$d/prefs.json"
  check "analytics.jsonl is no longer the pipe" test -p "$d/analytics.jsonl"
  seen="exit $rc, pipes left as they were"
}
fault_case fifo-prefs-settings-analytics quick case_fifo_files

case_fifo_lock() {
  local d; d=$(fresh)
  mkfifo "$d/brisko.lock"
  play "$d"
  expect_rc 1; no_trace
  check "no one-line reason" grep -q "brisko.lock is a pipe" <<<"$out"
  seen="exit $rc: $(head -1 <<<"$out" | cut -c1-80)"
}
fault_case fifo-lock-file quick case_fifo_lock

# An unreadable settings file is left alone; the game runs on defaults.
case_settings_unreadable() {
  local d; d=$(fresh)
  mkdir "$d/settings.json"; echo kept >"$d/settings.json/inside"
  play "$d"
  expect_rc 0; no_trace
  check "the settings folder changed" test "$(cat "$d/settings.json/inside" 2>/dev/null)" = kept
  check "level_index $(key "$d" level_index)" test "$(key "$d" level_index)" = 1
  seen="exit $rc, left in place"
}
fault_case settings-unreadable quick case_settings_unreadable

# A second game on one data folder says so and exits 1; the first plays on and saves.
case_second_instance() {
  local d; d=$(fresh)
  dotnet "$game_dll" --headless --autoplay --levels 3 --seed 1 --data-dir "$d" >"$work/first.out" 2>&1 &
  local first=$!
  cleanups+=("kill $first")
  local i
  for i in $(seq 1 200); do
    [ -e "$d/brisko.lock" ] && ! flock -n "$d/brisko.lock" true 2>/dev/null && break
    sleep 0.1
  done
  play "$d"
  expect_rc 1; no_trace
  check "no reason given" grep -q "another Brisko is running" <<<"$out"
  wait "$first"; local first_rc=$?
  check "first game exit $first_rc" test "$first_rc" = 0
  check "level_index $(key "$d" level_index) after the first game's 3 levels" test "$(key "$d" level_index)" = 3
  seen="second exit $rc, first exit $first_rc with level_index $(key "$d" level_index)"
}
fault_case second-instance quick case_second_instance

# A full disk from the first write: the game plays on, says it once, and the old file is whole.
case_disk_full() {
  local d; d=$(fresh)
  if ! mount -t tmpfs -o size=256k tmpfs "$d" 2>/dev/null; then
    skip="cannot mount a small file system here (needs root)"; return
  fi
  cleanups+=("umount $d")
  echo '{"level_index": 2, "currency_coins": 77}' >"$d/prefs.json"
  cp "$d/prefs.json" "$work/orig"
  dd if=/dev/zero of="$d/filler" bs=4k 2>/dev/null
  play "$d" 2
  expect_rc 0; no_trace
  same_file "$work/orig" "$d/prefs.json"
  check "the full disk not said once" test "$(grep -c "prefs: .*the disk is full" <<<"$out")" = 1
  check "analytics failure not logged once" test "$(grep -c "analytics: " <<<"$out")" -le 1
  seen="exit $rc, prefs.json as it was, said $(grep -c "prefs: .*the disk is full" <<<"$out") time(s)"
  umount "$d"
}
fault_case disk-full quick case_disk_full

# A window with no display: one line, exit 1.
case_no_display() {
  local d; d=$(fresh)
  out=$(env -u DISPLAY -u WAYLAND_DISPLAY timeout 60 dotnet "$game_dll" --data-dir "$d" --exit-after 1 2>&1); rc=$?
  expect_rc 1; no_trace
  check "$(wc -l <<<"$out") lines" test "$(wc -l <<<"$out")" = 1
  local unset_line=$out
  out=$(DISPLAY=:97 timeout 60 dotnet "$game_dll" --data-dir "$d" --exit-after 1 2>&1); rc=$?
  expect_rc 1; no_trace
  check "$(wc -l <<<"$out") lines with a display that cannot be opened" test "$(wc -l <<<"$out")" = 1
  seen="exit 1 twice: \"$(cut -c1-60 <<<"$unset_line")...\""
}
fault_case no-display quick case_no_display

# Every mode checks its options; an empty path is an error.
case_options() {
  local d; d=$(fresh) bad=""
  local args
  for args in "--trial water --seed abc" "--validate --seed abc" "--headless --data-dir=" "--trial --bogus"; do
    if [ "$args" = "--headless --data-dir=" ]; then game 60 --headless --data-dir ""; else game 60 $args; fi
    [ "$rc" = 2 ] || bad+=" [$args: exit $rc]"
    traced && bad+=" [$args: stack trace]"
  done
  check "wrong options accepted:$bad" test -z "$bad"
  seen="4 wrong command lines, exit 2 each"
}
fault_case options-every-mode quick case_options

# kill -9 among preference writes: every file readable, holding a value that was written.
kill_runs() {
  local runs=$1
  out=$(dotnet run --project tools/prefs-kill-harness -c Release -- --runs "$runs" --seed 16 2>&1); rc=$?
  expect_rc 0; no_trace
  seen=$(grep '^runs:' <<<"$out" | cut -c1-110)
}
case_kill_quick() { kill_runs 30; }
case_kill_full() { kill_runs 130; }
fault_case kill-9-30 quick case_kill_quick
fault_case kill-9-130 full case_kill_full

# A prefs file with millions of keys: kept whole, the game plays, not rewritten per coin.
case_huge_prefs() {
  local d; d=$(fresh)
  awk 'BEGIN { printf "{\"level_index\": 1, \"currency_coins\": 10"; for (i = 0; i < 2500000; i++) printf ", \"k%d\": %d", i, i; print "}" }' >"$d/prefs.json"
  local start=$SECONDS
  play "$d"
  local took=$((SECONDS - start))
  expect_rc 0; no_trace
  local keys; keys=$(grep -c '": ' "$d/prefs.json")
  check "$keys keys after the level" test "$keys" = 2500003
  check "level_index $(key "$d" level_index)" test "$(key "$d" level_index)" = 2
  seen="exit $rc, $keys keys kept, one level in ${took} s wall"
}
fault_case prefs-2.5M-keys full case_huge_prefs
