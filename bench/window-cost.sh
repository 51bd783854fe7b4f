#!/usr/bin/env bash
# What the window costs: CPU per click (the game's and the X server's), first frame, resident memory
# and idle, for the built game in a 540 x 960 window under its own Xvfb, software GL on one thread.
#   bench/window-cost.sh                 Boxfall only, RUNS=5 runs, medians
#   bench/window-cost.sh --peers         Boxfall (both renderers) beside GNOME Swell Foop and KDE
#                                        Klickety at three window sizes: bench/peers-compare.sh
#                                        runs this script once per size and prints the table
# DISPLAY_NUM=N picks the X display (default 31); RUNS=N the number of runs; SEED=N the board.
# RENDERER=cpu|gl forces the game's drawing path (default: its own choice, the CPU without a GPU);
# WINDOW=WxH a 9:16 window size other than 540x960 (the clicks are scaled to it).
# CUSTOM=N plays a Custom board of N x N (5 to 30) and COLOURS=K colours (default 5), board number
# SEED, started with --custom instead of Casual from the menu (the peers are not run then).
# BUILD=jit (default) runs the Release build under dotnet; BUILD=native publishes and runs the
# NativeAOT build, the form the game ships in, as packaging/build.sh makes it: with its x86-64-v3
# build beside it, which a processor with AVX2 runs (BOXFALL_CPU=baseline keeps the first).
# NATIVE_DIR=dir runs one kept there instead, another commit's, for before and after. KEEP_LOGS=dir keeps each run's game log and /proc smaps there.
# AUDIO=none (default) gives every program no sound device, as on a machine without a sound card;
# AUDIO=null gives them ALSA's null device, which never blocks: a mixing thread left running over
# silence spins a core there (music on keeps it running: the idle figures are taken with music off).
# A run of Boxfall: start (first frame from --stats, RSS at 5 s), close the daily gift, idle 5 s on
# the start menu, start Casual, idle 5 s on the board, click a pair, wait 4 s, click a group of 8,
# wait 4 s, then keep clicking the largest group for 30 s of play (the median CPU of these warm
# clicks is printed too) and read RSS.  The clicks come from
# `Boxfall.Bench --clicks`, which plays the same seed headless.  CPU is the process's user + system
# time from /proc (all its threads), so the other work on the machine does not count.
# The peers have no seed: bench/peers-board.py reads their boards off the screen and picks a pair and
# the group nearest to 8; a click that did not take its group off the board ends the run.
set -euo pipefail
cd "$(dirname "$0")/.."
peers=0
for a in "$@"; do case "$a" in --peers) peers=1 ;; *) echo "unknown option $a" >&2; exit 2 ;; esac; done
# The side-by-side run as a whole (sizes, rounds, the table) is the comparer's; it calls back here
# once per window size with PEERS_ROUNDS set.
[ "$peers" = 1 ] && [ -z "${PEERS_ROUNDS:-}" ] && exec bench/peers-compare.sh
runs=${RUNS:-5}
size=${WINDOW:-540x960}
win_w=${size%x*}
renderer_args=()
[ -n "${RENDERER:-}" ] && renderer_args=(--renderer "$RENDERER")
seed=${SEED:-1}
export DISPLAY=":${DISPLAY_NUM:-31}" LP_NUM_THREADS=1
# SKIP_BUILD=1: the comparer built once for all its runs.
[ -n "${SKIP_BUILD:-}" ] || dotnet build -c Release bench/Boxfall.Bench >/dev/null
case "${BUILD:-jit}" in
  jit) [ -n "${SKIP_BUILD:-}" ] || dotnet build -c Release src/Boxfall.Desktop >/dev/null
       game=(dotnet src/Boxfall.Desktop/bin/Release/net10.0/Boxfall.Desktop.dll) ;;
  # NATIVE_DIR=dir runs a native build kept there (another commit's, for before and after) and builds nothing.
  native) [ -n "${SKIP_BUILD:-}${NATIVE_DIR:-}" ] || bash packaging/build.sh artifacts/publish/linux-x64 >/dev/null
       game=("${NATIVE_DIR:-artifacts/publish/linux-x64}/Boxfall.Desktop") ;;
  *) echo "BUILD must be jit or native" >&2; exit 2 ;;
esac
custom_args=()
plan_args=()
if [ -n "${CUSTOM:-}" ]; then
  [ "$peers" = 0 ] || { echo "CUSTOM and --peers do not go together" >&2; exit 2; }
  custom_args=(--custom "${CUSTOM}x${CUSTOM}" --colours "${COLOURS:-5}" --number "$seed")
  plan_args=(--custom "$CUSTOM" --colours "${COLOURS:-5}")
fi
plan=$(dotnet bench/Boxfall.Bench/bin/Release/net10.0/Boxfall.Bench.dll --seed "$seed" --clicks 12 "${plan_args[@]}")
seed=$(awk '/^seed/{print $2}' <<<"$plan")
work=$(mktemp -d)
case "${AUDIO:-none}" in
  none) : >"$work/alsa.conf" ;;
  null) echo 'pcm.!default { type null }' >"$work/alsa.conf" ;;
  *) echo "AUDIO must be none or null" >&2; exit 2 ;;
esac
export ALSA_CONFIG_PATH="$work/alsa.conf"
# A screen that holds the whole window, so every click lands in it.
win_h=${size#*x}
n=${DISPLAY#:}
if [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; then echo "display $DISPLAY is taken: pick another DISPLAY_NUM" >&2; exit 2; fi
Xvfb "$DISPLAY" -screen 0 "$(( win_w + 100 > 1280 ? win_w + 100 : 1280 ))x$(( win_h + 100 > 1024 ? win_h + 100 : 1024 ))x24" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
# Whatever a failed run leaves on the screen goes with it.
# KEEP_LOGS=dir keeps each run's game log (its --stats lines; with BOXFALL_FRAME_LOG=1, what every
# frame cost) there. LOGS=dir is the same.
KEEP_LOGS=${KEEP_LOGS:-${LOGS:-}}
trap 'for p in $(jobs -p); do kill "$p" 2>/dev/null || true; done; kill $xvfb 2>/dev/null || true; [ -z "${KEEP_LOGS:-}" ] || { mkdir -p "$KEEP_LOGS"; cp "$work"/log.* "$KEEP_LOGS"/ 2>/dev/null || true; }; rm -rf "$work"' EXIT
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
kill -0 "$xvfb" 2>/dev/null || { echo "Xvfb did not start on $DISPLAY" >&2; exit 1; }

# On-CPU ns of a process: the scheduler's own count of each thread's run time (schedstat, to the
# nanosecond; user + system time in /proc/PID/stat comes in 10 ms ticks, as coarse as a whole
# click). A thread that ends within a measured stretch takes its time with it: none of the games
# ends threads during a click. CPU_CLOCK=ticks measures as before.
if [ "${CPU_CLOCK:-schedstat}" = ticks ]; then
  cpu() { awk -v hz="$(getconf CLK_TCK)" '{ sub(/^.*\) /, ""); printf "%.0f\n", ($12 + $13) * 1e9 / hz }' /proc/"$1"/stat 2>/dev/null || echo 0; }
else
  cpu() { cat /proc/"$1"/task/*/schedstat 2>/dev/null | awk '{ n += $1 } END { printf "%.0f\n", n }'; }
fi
rss() { awk '/VmRSS/{printf "%d\n", $2 / 1024}' /proc/"$1"/status 2>/dev/null || echo 0; }
now_ms() { date +%s%3N; }
until_ms() { local t=$1; while [ "$(now_ms)" -lt "$t" ]; do sleep 0.05; done; }
# Runs a command and prints the CPU ms of the process and of the X server over it: "game xvfb".
cost() {
  local pid=$1; shift
  local a b xa xb
  a=$(cpu "$pid"); xa=$(cpu "$xvfb")
  "$@"
  b=$(cpu "$pid"); xb=$(cpu "$xvfb")
  echo "$(( (b - a) / 1000000 )) $(( (xb - xa) / 1000000 ))"
}
# Press and release 0.1 s apart, as a hand clicks: the game loses a press released within the same poll.
click() { xdotool mousemove --window "$1" "$(( $2 * win_w / 540 ))" "$(( $3 * win_w / 540 ))" mousedown 1 sleep 0.1 mouseup 1; sleep "${4:-4}"; }
map_time() { # ms from launch until a visible window of the process exists; prints "ms window"
  local pid=$1 t0=$2 w=""
  for _ in $(seq 1 500); do
    w=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -1 || true)
    [ -n "$w" ] && break
    sleep 0.01
  done
  echo "$(( $(now_ms) - t0 )) $w"
}
figures=${FIGURES:-$work/figures}
out() { echo "$1 $2" >>"$figures"; }
board() { python3 bench/peers-board.py "$@"; }
fail() { echo "window-cost ($size): $*" >&2; exit 1; }
# Pixels of the window that changed since the last snap of it (read from the screen through Xlib).
snap() { board snap "$1" "$work/snap" || true; }
changed() { board diff "$1" "$work/snap" 2>/dev/null || echo 0; }
# A break changes at least two boxes: well above a moved cursor or a changed score label.
least_change=$(( 1500 * win_w / 540 * win_w / 540 ))
# Where the resident memory is, by mapping, when KEEP_LOGS asks for the logs.
smaps() { [ -z "${KEEP_LOGS:-}" ] || { mkdir -p "$KEEP_LOGS"; cp /proc/"$1"/smaps "$KEEP_LOGS/smaps.$2" 2>/dev/null || true; }; }
peak() { awk '/VmHWM/{printf "%d\n", $2 / 1024}' /proc/"$1"/status 2>/dev/null || echo 0; }


boxfall_run() { # run label renderer-args...
  local r=$1 label=$2; shift 2
  local data="$work/data.$r.$label" log="$work/log.$r.$label"
  local t0 pid m win g x_ x y
  t0=$(now_ms)
  "${game[@]}" "$@" --window "$size" --seed "$seed" --ads none --stats --data-dir "$data" "${custom_args[@]}" 2>"$log" &
  pid=$!
  # Exec to first frame as seen from outside, the same way as for the peers.
  [ "$peers" = 1 ] && out "$label.seen" "$(board first boxfall "$t0" || echo -)"
  m=$(map_time "$pid" "$t0"); win=${m#* }
  out "$label.map" "${m%% *}"
  until_ms $(( t0 + 5000 ))
  out "$label.rss5" "$(rss "$pid")"
  smaps "$pid" "$label.$r.5s"
  if [ -n "${CUSTOM:-}" ]; then
    # The Custom board is in play from the start: no menu to idle on, and Esc would pause it.
    xdotool windowfocus "$win"; xdotool key b; sleep 8
  else
  # Music off (B): with it on the sound device runs by design.
  xdotool windowfocus "$win"; xdotool key Escape; sleep 0.5; xdotool key b; sleep 2
  out "$label.idle_menu" "$(cost "$pid" sleep 5 | cut -d' ' -f1)"
  # A key can go astray while the window takes the focus: the menu must give way to a board.
  snap "$win"
  for _ in 1 2 3; do
    xdotool windowfocus "$win"; xdotool key 1; sleep 8
    [ "$(changed "$win")" -gt 20000 ] && break
  done
  fi
  out "$label.idle_board" "$(cost "$pid" sleep 5 | cut -d' ' -f1)"
  read -r x y < <(awk '/^pair/{print $2, $3}' <<<"$plan")
  snap "$win"
  read -r g x_ < <(cost "$pid" click "$win" "$x" "$y"); out "$label.pair" "$g"; out "$label.pair_x" "$x_"; out "$label.click" "2:$g"
  [ "$(changed "$win")" -gt "$least_change" ] || fail "$label, run $r: the pair's click changed nothing on the screen"
  read -r x y < <(awk '/^group8/{print $2, $3}' <<<"$plan")
  snap "$win"
  read -r g x_ < <(cost "$pid" click "$win" "$x" "$y"); out "$label.group8" "$g"; out "$label.group8_x" "$x_"; out "$label.click" "8:$g"
  [ "$(changed "$win")" -gt "$least_change" ] || fail "$label, run $r: the group of 8's click changed nothing on the screen"
  out "$label.group8_n" 8
  local end=$(( $(now_ms) + 30000 )) n
  while read -r x y n; do
    [ "$(now_ms)" -lt "$end" ] || break
    read -r g x_ < <(cost "$pid" click "$win" "$x" "$y" 2.5); out "$label.play" "$g"
    [ -n "$n" ] && out "$label.click" "$n:$g"
  done < <(awk '/^play/{print $2, $3, $4}' <<<"$plan")
  until_ms "$end"
  out "$label.rss30" "$(rss "$pid")"
  # Further on to a minute of play: what the heap settles at.
  until_ms $(( t0 + 60000 ))
  out "$label.rss60" "$(rss "$pid")"
  smaps "$pid" "$label.$r.60s"
  out "$label.peak" "$(peak "$pid")"
  # A game that has ended on its own is a finding, not a reason to lose the other runs.
  kill "$pid" 2>/dev/null || { echo "$label ended before the end of run $r:" >&2; tail -5 "$log" >&2; }
  wait "$pid" 2>/dev/null || true
  out "$label.first" "$(sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$log")"
  # The whole run's CPU over the frames it drew, from the game's own line at exit.
  out "$label.per_frame" "$(awk '/frames drawn in/ { for (i = 1; i <= NF; i++) { if ($i == "frames" && $(i+1) == "drawn") f = $(i-1); if ($i == "CPU") c = $(i+1) } } END { if (f > 0) printf "%.2f\n", c / f }' "$log")"
}


# A peer as a player starts it from a desktop: a session bus (dbus-run-session: a KDE program
# quits without one), a runtime dir, Qt on xcb with its raster painting (Klickety draws no Qt Quick),
# GTK with its default renderer (GL, here Mesa's llvmpipe like the game's GL path). Settings are
# fresh each run (GSettings in a key file: no saved game comes back), caches kept from run to run.
# The board's columns and rows are the peer's defaults: Swell Foop's small board (6 x 5, 3 colours;
# its normal board needs a window 760 px wide), Klickety's Easy one (10 x 16, 4 colours).
peer_cmd() {
  case "$1" in
    swellfoop) echo "swell-foop 6 5 /usr/games/swell-foop" ;;
    klickety) echo "klickety 10 16 /usr/games/klickety" ;;
  esac
}

peer_pick() { # window bbox cols rows: sets tiles, pair_x/y, g8_n/x/y, big_n/x/y
  local k a b c
  tiles=0; pair_x=""; g8_n=0; big_n=0
  while read -r k a b c; do
    case "$k" in
      tiles) tiles=$a ;;
      pair) pair_x=$a; pair_y=$b ;;
      group8) g8_n=$a; g8_x=$b; g8_y=$c ;;
      largest) big_n=$a; big_x=$b; big_y=$c ;;
    esac
  done < <(board pick "$@")
}

peer_run() { # run name
  local r=$1 name=$2 cls cols rows exe
  read -r cls cols rows exe < <(peer_cmd "$name")
  local home="$work/home.$name" t0 pid win bb g x_ before i
  mkdir -p "$home/.config/glib-2.0/settings" "$work/runtime"; chmod 700 "$work/runtime"
  : >"$home/.config/glib-2.0/settings/keyfile"
  rm -f "$home/.config/klicketyrc"
  t0=$(now_ms)
  HOME="$home" XDG_CONFIG_HOME="$home/.config" XDG_RUNTIME_DIR="$work/runtime" GSETTINGS_BACKEND=keyfile \
    QT_QPA_PLATFORM=xcb dbus-run-session -- "$exe" >"$work/log.$r.$name" 2>&1 &
  local launcher=$!
  g=$(board first "$cls" "$t0") || { tail -5 "$work/log.$r.$name" >&2; fail "$name, run $r: no window within 60 s"; }
  win=$(board window "$cls"); pid=$(xdotool getwindowpid "$win")
  # Round 0 only warms the caches a first start builds.
  if [ "$r" = 0 ]; then sleep 2; kill "$pid" 2>/dev/null || true; wait "$launcher" 2>/dev/null || true; return; fi
  out "$name.seen" "$g"
  xdotool windowsize "$win" "$win_w" "$win_h"
  sleep 1
  # A toolkit may hold the window to a least size of its own: the figures would be another size's.
  read -r g < <(xdotool getwindowgeometry "$win" | awk '/Geometry/{print $2}')
  [ "$g" = "$size" ] || fail "$name, run $r: the window is $g, not $size"
  # Swell Foop greets with a Play button that has the focus.
  [ "$name" = swellfoop ] && { xdotool windowfocus "$win" 2>/dev/null || true; xdotool key Return; }
  until_ms $(( t0 + 5000 ))
  out "$name.rss5" "$(rss "$pid")"
  bb=$(board bbox "$win") || fail "$name, run $r: no board found on the screen"
  peer_pick "$win" $bb "$cols" "$rows"
  [ "$tiles" = $(( cols * rows )) ] || fail "$name, run $r: read $tiles tiles off a board of $(( cols * rows ))"
  # A deal without a pair or a group of 7 to 9 is dealt again (not measured).
  for i in $(seq 10); do
    [ -n "$pair_x" ] && [ "$g8_n" -ge 7 ] && [ "$g8_n" -le 9 ] && break
    xdotool windowfocus "$win" 2>/dev/null || true; xdotool key ctrl+n; sleep 1.5
    peer_pick "$win" $bb "$cols" "$rows"
  done
  [ -n "$pair_x" ] || fail "$name, run $r: no pair on the board"
  out "$name.idle_board" "$(cost "$pid" sleep 5 | cut -d' ' -f1)"
  local gx=$g8_x gy=$g8_y gn=$g8_n
  before=$tiles
  read -r g x_ < <(cost "$pid" click "$win" "$(( pair_x * 540 / win_w ))" "$(( pair_y * 540 / win_w ))")
  peer_pick "$win" $bb "$cols" "$rows"
  [ "$tiles" = $(( before - 2 )) ] || fail "$name, run $r: the pair's click left $tiles tiles of $before"
  out "$name.pair" "$g"; out "$name.pair_x" "$x_"; out "$name.click" "2:$g"
  # The pair's fall may have grown or split the group: the group nearest to 8 is read again.
  gx=$g8_x gy=$g8_y gn=$g8_n before=$tiles
  [ "$gn" -ge 2 ] || fail "$name, run $r: no group left after the pair"
  read -r g x_ < <(cost "$pid" click "$win" "$(( gx * 540 / win_w ))" "$(( gy * 540 / win_w ))")
  peer_pick "$win" $bb "$cols" "$rows"
  [ "$tiles" = $(( before - gn )) ] || fail "$name, run $r: the group of $gn's click left $tiles tiles of $before"
  out "$name.group8" "$g"; out "$name.group8_x" "$x_"; out "$name.group8_n" "$gn"; out "$name.click" "$gn:$g"
  # Then the largest group every 2.5 s for 30 s, a new game when the board has none.
  local end=$(( $(now_ms) + 30000 ))
  while [ "$(now_ms)" -lt "$end" ]; do
    if [ "$big_n" -lt 2 ]; then
      xdotool windowfocus "$win" 2>/dev/null || true; xdotool key ctrl+n; sleep 1.5
      peer_pick "$win" $bb "$cols" "$rows"; continue
    fi
    before=$tiles
    read -r g x_ < <(cost "$pid" click "$win" "$(( big_x * 540 / win_w ))" "$(( big_y * 540 / win_w ))" 2.5)
    i=$big_n
    peer_pick "$win" $bb "$cols" "$rows"
    # The board's end may put a panel over it: here fewer tiles is enough.
    [ "$tiles" -lt "$before" ] || fail "$name, run $r: a click on a group of $i took nothing off the board"
    out "$name.play" "$g"; out "$name.click" "$i:$g"
  done
  out "$name.rss30" "$(rss "$pid")"
  until_ms $(( t0 + 60000 ))
  out "$name.rss60" "$(rss "$pid")"
  out "$name.peak" "$(peak "$pid")"
  kill "$pid" 2>/dev/null || echo "$name ended before the end of run $r" >&2
  wait "$launcher" 2>/dev/null || true
}

# What any GL window costs under this driver: glxgears (mesa-utils) in the same window size.
floor_run() {
  command -v glxgears >/dev/null || return 0
  local pid t0
  t0=$(now_ms)
  glxgears -geometry "$size" >/dev/null 2>&1 &
  pid=$!
  until_ms $(( t0 + 5000 ))
  out glxgears.rss5 "$(rss "$pid")"
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
}

if [ "$peers" = 1 ]; then
  # Side by side: a start of each first (not measured: the start-up figures are warm), then the
  # rounds, every program once a round, so a change in the machine's load falls on all of them.
  labels=()
  for rd in ${RENDERERS:-cpu gl}; do labels+=("boxfall_$rd"); done
  for l in "${labels[@]}"; do
    "${game[@]}" --renderer "${l#boxfall_}" --window "$size" --ads none --data-dir "$work/warm" 2>/dev/null &
    p=$!; sleep 3; kill $p; wait $p 2>/dev/null || true
  done
  peer_run 0 swellfoop
  peer_run 0 klickety
  for r in $(seq 1 "$runs"); do
    for l in "${labels[@]}"; do boxfall_run "$r" "$l" --renderer "${l#boxfall_}"; done
    peer_run "$r" swellfoop
    peer_run "$r" klickety
    floor_run
    echo "$size: round $r of $runs done" >&2
  done
  exit 0
fi

for r in $(seq 1 "$runs"); do
  boxfall_run "$r" boxfall "${renderer_args[@]}"
  echo "run $r of $runs done" >&2
done

median() { awk -v k="$1" '$1 == k {print $2}' "$figures" | sort -n | awk '{v[NR] = $1} END {if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2}'; }
count() { awk -v k="$1" '$1 == k' "$figures" | wc -l; }
echo "window $size, renderer ${RENDERER:-default}, LP_NUM_THREADS=1, seed $seed, audio ${AUDIO:-none}, build ${BUILD:-jit}, medians of $runs runs${CUSTOM:+, Custom board ${CUSTOM}x${CUSTOM} of ${COLOURS:-5} colours}"
printf '%-10s %14s %14s %12s %10s %10s %9s %9s %11s %11s\n' "" "pair ms cpu" "group8 ms cpu" "xvfb p/g8" "map ms" "frame ms" "rss5 MiB" "rss30 MiB" "idle menu" "idle board"
echo "boxfall RSS after 60 s: $(median boxfall.rss60) MiB, peak $(median boxfall.peak) MiB"
printf '%-10s %14s %14s %12s %10s %10s %9s %9s %11s %11s\n' boxfall "$(median boxfall.pair)" "$(median boxfall.group8)" \
  "$(median boxfall.pair_x)/$(median boxfall.group8_x)" "$(median boxfall.map)" "$(median boxfall.first)" "$(median boxfall.rss5)" \
  "$(median boxfall.rss30)" "$(median boxfall.idle_menu) ms/5s" "$(median boxfall.idle_board) ms/5s"
echo "later clicks of the 30 s of play (largest group each, 2.5 s apart, the code warm): median $(median boxfall.play) ms CPU over $(count boxfall.play) clicks"
echo "CPU per drawn frame over the whole run: median $(median boxfall.per_frame) ms"
