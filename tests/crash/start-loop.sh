#!/usr/bin/env bash
# Start-up safety: N starts of the game, P at a time, each closing after a moment; counts the exit
# codes. Any code but 0 is a failed start (139 is a crash). Not part of the default test run.
#
#   tests/crash/start-loop.sh [STARTS] [PARALLEL]          (default 300 starts, 24 at a time)
#   LD_PRELOAD=/usr/lib/x86_64-linux-gnu/faketime/libfaketime.so.1 FAKETIME=-30d tests/crash/start-loop.sh
#
# The environment reaches the game as it is (libfaketime included); the script's own tools do not
# get LD_PRELOAD.
set -euo pipefail
cd "$(dirname "$0")/../.."
starts=${1:-300}
parallel=${2:-24}
preload=${LD_PRELOAD:-}
unset LD_PRELOAD

. "$(dirname "$0")/common.sh"
prepare start-loop

one() {
  local i=$1 d="$work/$1" rc=0
  mkdir -p "$d"
  DISPLAY=$display LD_PRELOAD=$preload timeout 60 dotnet "$dll" --data-dir "$d/data" --exit-after 0.3 >"$d/out" 2>"$d/err" || rc=$?
  echo "$rc" >"$d/rc"
}
export -f one
export work display preload dll
t0=$(date +%s)
seq 1 "$starts" | xargs -P "$parallel" -I{} bash -c 'one {}'
t1=$(date +%s)
echo "start loop: $starts starts, $parallel at a time, in $((t1 - t0)) s on $display${preload:+ with $preload}"
echo "exit codes (count code):"
cat "$work"/*/rc | sort | uniq -c
bad=$(cat "$work"/*/rc | grep -vc '^0$' || true)
if [ "$bad" -ne 0 ]; then
  for f in "$work"/*/rc; do [ "$(cat "$f")" = 0 ] || { echo "--- $(dirname "$f")"; head -3 "$(dirname "$f")/err"; }; done | head -30
  exit 1
fi
