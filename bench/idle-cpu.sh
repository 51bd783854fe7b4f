#!/usr/bin/env bash
# CPU the game uses while it waits: starts it under Xvfb, lets it settle, then reads the process's
# user+system time over 10 s.  Usage: bench/idle-cpu.sh [game options...]
#   bench/idle-cpu.sh                                   start menu (first launch shows the daily gift)
#   bench/idle-cpu.sh --keys "esc wait0.5 1"            a Casual board at rest
#   bench/idle-cpu.sh --keys "esc wait0.5 1 wait6 p"    the same board, paused
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Boxfall.Desktop >/dev/null
dll=src/Boxfall.Desktop/bin/Release/net10.0/Boxfall.Desktop.dll
data=$(mktemp -d)
run() {
  dotnet "$dll" --window 540x960 --data-dir "$data" "$@" >/dev/null 2>&1 &
  pid=$!
  sleep "${WARM:-9}"
  t() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
  a=$(t); sleep 10; b=$(t)
  rss=$(awk '/VmRSS/{print $2}' "/proc/$pid/status")
  echo "CPU over 10 s: $(( (b - a) * 10 )) ms ($(( (b - a) )) % of a core x 10), RSS $(( rss / 1024 )) MiB"
  kill "$pid"; wait "$pid" 2>/dev/null || true
}
export -f run 2>/dev/null || true
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); dll='$dll'; data='$data'; run $(printf '%q ' "$@")"
else
  run "$@"
fi
rm -rf "$data"
