#!/usr/bin/env bash
# Runs a command in a virtual display of its own, like `xvfb-run -a`, but the display number is
# chosen by the X server itself (-displayfd): it takes the first number whose lock it can create,
# so runs started together, here or by anyone else on the machine, never share a display. The
# display is reachable only with a fresh cookie. Exit code: the command's, or 3 when no server came up.
#   tools/xvfb/run.sh [-s "SERVER ARGS"] COMMAND [ARGS...]
set -uo pipefail

server_args="-screen 0 1280x720x24"
if [ "${1:-}" = -s ]; then
  server_args=${2:?-s needs the server arguments}
  shift 2
fi
[ $# -gt 0 ] || { echo "usage: tools/xvfb/run.sh [-s \"SERVER ARGS\"] COMMAND [ARGS...]" >&2; exit 2; }
for tool in Xvfb xauth mcookie; do
  command -v "$tool" >/dev/null || { echo "xvfb: needs $tool (apt-get install xvfb xauth)" >&2; exit 3; }
done

dir=$(mktemp -d "${TMPDIR:-/tmp}/brisko-xvfb.XXXXXX")
server="" child=""
cleanup() {
  [ -n "$server" ] && kill "$server" 2>/dev/null && wait "$server" 2>/dev/null
  rm -rf "$dir"
}
trap cleanup EXIT
# Stopped (a timeout, Ctrl-C): the command goes too, then the server.
trap '[ -n "$child" ] && kill "$child" 2>/dev/null; exit 143' INT TERM

# The server reads its cookies at start, whatever display they name; the client's entry is added
# once the number is known.
cookie=$(mcookie)
export XAUTHORITY="$dir/auth"
xauth -q -f "$XAUTHORITY" add :0 . "$cookie" 2>/dev/null || { echo "xvfb: cannot write the cookie" >&2; exit 3; }
mkfifo "$dir/number"
# shellcheck disable=SC2086
Xvfb -displayfd 3 -auth "$XAUTHORITY" -nolisten tcp $server_args 3>"$dir/number" 2>"$dir/server.log" &
server=$!
# The server writes the number once it accepts clients; it closes the pipe without one if it fails.
read -r number <"$dir/number"
if [ -z "${number:-}" ]; then
  echo "xvfb: the X server did not start:" >&2
  tail -n 5 "$dir/server.log" >&2
  exit 3
fi
xauth -q -f "$XAUTHORITY" add ":$number" . "$cookie"
export DISPLAY=":$number"
# In the background only so a signal reaches the trap at once; it keeps this script's input.
"$@" <&0 &
child=$!
wait "$child"
