#!/usr/bin/env bash
# CPU the game uses while it waits: starts it (under Xvfb when there is no display), lets it settle,
# then reads the process's user+system time over 10 s.  Usage: bench/idle-cpu.sh [game options...]
#   bench/idle-cpu.sh                                   start menu (a first launch shows the daily gift)
#   bench/idle-cpu.sh --keys "esc wait0.5 1"            a Casual board at rest
#   bench/idle-cpu.sh --keys "esc wait0.5 1 wait6 p"    the same board, paused
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${IDLE_CPU_INNER:-}" ]; then
  dotnet build -c Release src/Boxfall.Desktop >/dev/null
  IDLE_CPU_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
[ -n "${IDLE_CPU_INNER:-}" ] || dotnet build -c Release src/Boxfall.Desktop >/dev/null
data=$(mktemp -d)
dotnet src/Boxfall.Desktop/bin/Release/net10.0/Boxfall.Desktop.dll --window 540x960 --data-dir "$data" "$@" >/dev/null 2>&1 &
pid=$!
sleep "${WARM:-9}"
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
a=$(ticks); sleep 10; b=$(ticks)
rss=$(awk '/VmRSS/{print $2}' "/proc/$pid/status")
# Clock ticks are 10 ms; over 10 s one tick is 0.1 % of a core.
echo "CPU over 10 s: $(( (b - a) * 10 )) ms = $(( b - a )) x 0.1 % of a core; RSS $(( rss / 1024 )) MiB"
kill "$pid"; wait "$pid" 2>/dev/null || true
rm -rf "$data"
