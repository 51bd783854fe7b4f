#!/usr/bin/env bash
# CPU the game uses while it waits: starts it (under Xvfb when there is no display), lets it settle,
# then sums the on-CPU time of all its threads over 10 s.  Usage: bench/idle-cpu.sh [game options...]
#   bench/idle-cpu.sh                                   start menu (a first launch shows the daily gift)
#   bench/idle-cpu.sh --keys "esc wait0.5 1"            a Casual board at rest
#   bench/idle-cpu.sh --keys "esc wait0.5 1 wait6 p"    the same board, paused
#   bench/idle-cpu.sh --keys "esc wait0.5 b"            start menu with the music off (B toggles it)
# SECONDS_=N measures N s instead of 10; THREADS=1 also lists each busy thread.
# MOUSE="X Y" rests the pointer at window pixel X,Y before measuring (needs xdotool), e.g. over the board:
#   MOUSE="250 700" bench/idle-cpu.sh --keys "esc wait0.5 1"
# Audio timing matters: without a sound device (or with ALSA's null device, which spins) the audio
# thread is not what a player's machine runs.  A PulseAudio null sink is close:
#   pulseaudio -D --exit-idle-time=-1 -n --load=module-null-sink --load=module-native-protocol-unix
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${IDLE_CPU_INNER:-}" ]; then
  dotnet build -c Release src/Boxfall.Desktop >/dev/null
  IDLE_CPU_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
[ -n "${IDLE_CPU_INNER:-}" ] || dotnet build -c Release src/Boxfall.Desktop >/dev/null
span=${SECONDS_:-10}
data=$(mktemp -d)
dotnet src/Boxfall.Desktop/bin/Release/net10.0/Boxfall.Desktop.dll --window 540x960 --data-dir "$data" "$@" >/dev/null 2>&1 &
pid=$!
sleep "${WARM:-9}"
if [ -n "${MOUSE:-}" ]; then
  win=$(xdotool search --pid "$pid" --name Boxfall | head -1)
  # shellcheck disable=SC2086
  xdotool mousemove --window "$win" $MOUSE
  sleep 1
fi
# One line per thread: tid ns-on-cpu voluntary-switches name
snap() {
  for t in /proc/$pid/task/*; do
    [ -r "$t/schedstat" ] || continue
    printf '%s %s %s %s\n' "${t##*/}" "$(cut -d' ' -f1 "$t/schedstat" 2>/dev/null || echo 0)" \
      "$(awk '/^voluntary_ctxt_switches/{print $2}' "$t/status" 2>/dev/null || echo 0)" "$(tr ' ' _ < "$t/comm" 2>/dev/null || echo '?')"
  done
}
a=$(snap); sleep "$span"; b=$(snap)
rss=$(awk '/VmRSS/{print $2}' "/proc/$pid/status")
kill "$pid"; wait "$pid" 2>/dev/null || true
rm -rf "$data"
# Threads that appear only in the second snapshot count from zero.
awk -v span="$span" -v rss="$rss" -v threads="${THREADS:-0}" '
  NR == FNR { ns[$1] = $2; sw[$1] = $3; next }
  { d = $2 - ns[$1]; w = $3 - sw[$1]; total += d; wakes += w
    if (threads == 1 && (d > 0 || w > 0)) printf "  %-16s %8.1f ms %6d wakeups\n", $4, d / 1e6, w }
  END { printf "CPU over %d s: %.1f ms = %.3f %% of a core; %.1f wakeups/s; RSS %d MiB\n",
          span, total / 1e6, total / 1e7 / span, wakes / span, rss / 1024 }' <(echo "$a") <(echo "$b")
