#!/usr/bin/env bash
# The game's resident memory while Analyse searches: a Casual game is played in the headless scene
# up to its lost panel (Boxfall.Bench analyse-setup), continued in the window ("1 c"), declined
# (N), and analysed (A, the search's 5 s on every thread but one). VmRSS is sampled every 0.1 s.
# Prints the RSS on the game-over panel before A, the peak while the search runs, and the peak of
# the whole run (VmHWM). Runs under Xvfb when there is no display.
#   bench/analyse-rss.sh                 the GL renderer (llvmpipe without a GPU)
#   bench/analyse-rss.sh --renderer cpu  the CPU renderer
#   VERBOSE=1 bench/analyse-rss.sh       every sample on stderr: seconds, RSS (KiB), CPU ticks
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${ANALYSE_RSS_INNER:-}" ]; then
  dotnet build -c Release src/Boxfall.Desktop >/dev/null
  dotnet build -c Release bench/Boxfall.Bench >/dev/null
  ANALYSE_RSS_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
if [ -z "${ANALYSE_RSS_INNER:-}" ]; then
  dotnet build -c Release src/Boxfall.Desktop >/dev/null
  dotnet build -c Release bench/Boxfall.Bench >/dev/null
fi
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet bench/Boxfall.Bench/bin/Release/net10.0/Boxfall.Bench.dll analyse-setup "$data" "${SEED:-5}"
# A at 8 s: the board drops in and is judged, the lost panel is declined, the game-over panel is up.
dotnet src/Boxfall.Desktop/bin/Release/net10.0/Boxfall.Desktop.dll --ads none --window 540x960 --data-dir "$data" \
  --keys "wait1 esc wait0.5 1 wait0.5 c wait5 n wait1 a" --exit-after 16 "$@" >/dev/null 2>&1 &
pid=$!
rss() { awk '/^VmRSS/{print $2}' "/proc/$pid/status" 2>/dev/null || echo 0; }
before=0 during=0 hwm=0
start=$(date +%s.%N)
while kill -0 "$pid" 2>/dev/null; do
  t=$(echo "$(date +%s.%N) - $start" | bc)
  r=$(rss)
  if (( $(echo "$t > 7 && $t < 8" | bc) )) && (( r > before )); then before=$r; fi
  if (( $(echo "$t > 8.2" | bc) )) && (( r > during )); then during=$r; fi
  h=$(awk '/^VmHWM/{print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
  # VERBOSE=1: the time, the RSS and the process's CPU ticks so far, to see the search start and end.
  [ -n "${VERBOSE:-}" ] && echo "$t ${r:-0} $(awk '{print $14 + $15}' "/proc/$pid/stat" 2>/dev/null || echo 0)" >&2
  [ "${h:-0}" -gt "$hwm" ] && hwm=$h
  sleep 0.1
done
wait "$pid" || true
printf 'game-over panel: %d MiB; during the analysis: peak %d MiB (+%d MiB); whole run peak (VmHWM) %d MiB\n' \
  $((before / 1024)) $((during / 1024)) $(((during - before) / 1024)) $((hwm / 1024))
