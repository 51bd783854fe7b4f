#!/usr/bin/env bash
# What the window costs: CPU per click (the game's and the X server's), first frame, resident memory
# and idle, for the built game in a 540 x 960 window under its own Xvfb, software GL on one thread.
#   bench/window-cost.sh                 Boxfall only, RUNS=5 runs, medians
#   bench/window-cost.sh --peers         also GNOME Swell Foop and KDE Klickety, run by run in turn,
#                                        and glxgears (mesa-utils) for what a bare GL window holds
# DISPLAY_NUM=N picks the X display (default 31); RUNS=N the number of runs; SEED=N the board.
# RENDERER=cpu|gl forces the game's drawing path (default: its own choice, the CPU without a GPU);
# WINDOW=WxH a 9:16 window size other than 540x960 (the clicks are scaled to it).
# CUSTOM=N plays a Custom board of N x N (5 to 30) and COLOURS=K colours (default 5), board number
# SEED, started with --custom instead of Casual from the menu (the peers are not run then).
# BUILD=jit (default) runs the Release build under dotnet; BUILD=native publishes and runs the
# NativeAOT build, the form the game ships in.
# AUDIO=none (default) gives every program no sound device, as on a machine without a sound card;
# AUDIO=null gives them ALSA's null device, which never blocks: a mixing thread left running over
# silence spins a core there (music on keeps it running: the idle figures are taken with music off).
# A run of Boxfall: start (first frame from --stats, RSS at 5 s), close the daily gift, idle 5 s on
# the start menu, start Casual, idle 5 s on the board, click a pair, wait 4 s, click a group of 8,
# wait 4 s, then keep clicking the largest group for 30 s of play (the median CPU of these warm
# clicks is printed too) and read RSS.  The clicks come from
# `Boxfall.Bench --clicks`, which plays the same seed headless.  CPU is the process's user + system
# time from /proc (all its threads), so the other work on the machine does not count.
# The peers have no seed: their clicks go to points of a lattice over the board, and a click counts
# as a break when the screen changed afterwards (group sizes vary; the median is over breaks).
set -euo pipefail
cd "$(dirname "$0")/.."
peers=0
for a in "$@"; do case "$a" in --peers) peers=1 ;; *) echo "unknown option $a" >&2; exit 2 ;; esac; done
runs=${RUNS:-5}
size=${WINDOW:-540x960}
win_w=${size%x*}
renderer_args=()
[ -n "${RENDERER:-}" ] && renderer_args=(--renderer "$RENDERER")
seed=${SEED:-1}
export DISPLAY=":${DISPLAY_NUM:-31}" LP_NUM_THREADS=1
dotnet build -c Release bench/Boxfall.Bench >/dev/null
case "${BUILD:-jit}" in
  jit) dotnet build -c Release src/Boxfall.Desktop >/dev/null
       game=(dotnet src/Boxfall.Desktop/bin/Release/net10.0/Boxfall.Desktop.dll) ;;
  native) dotnet publish src/Boxfall.Desktop -c Release -r linux-x64 -p:PublishAot=true -o artifacts/publish/linux-x64 -v quiet -nologo >/dev/null
       game=(artifacts/publish/linux-x64/Boxfall.Desktop) ;;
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
Xvfb "$DISPLAY" -screen 0 "$(( win_w + 100 > 1280 ? win_w + 100 : 1280 ))x$(( win_h + 100 > 1024 ? win_h + 100 : 1024 ))x24" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1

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
out() { echo "$1 $2" >>"$work/figures"; }
# Screen changed between two grabs of the window: count of differing pixels.
# From the root window, cropped: some toolkits' windows cannot be read on their own.
grab() {
  local WIDTH HEIGHT X Y SCREEN WINDOW
  eval "$(xdotool getwindowgeometry --shell "$1")"
  timeout 10 import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$2" 2>/dev/null || true
}
changed() { { compare -metric AE "$1" "$2" null: 2>&1 || true; } | awk '{printf "%d\n", $1} END {if (NR == 0) print 0}'; }


boxfall_run() {
  local data="$work/data.$1" log="$work/log.$1"
  local t0 pid m win g x_ x y
  t0=$(now_ms)
  "${game[@]}" "${renderer_args[@]}" --window "$size" --seed "$seed" --ads none --stats --data-dir "$data" "${custom_args[@]}" 2>"$log" &
  pid=$!
  m=$(map_time "$pid" "$t0"); win=${m#* }
  out boxfall.map "${m%% *}"
  until_ms $(( t0 + 5000 ))
  out boxfall.rss5 "$(rss "$pid")"
  if [ -n "${CUSTOM:-}" ]; then
    # The Custom board is in play from the start: no menu to idle on, and Esc would pause it.
    xdotool windowfocus "$win"; xdotool key b; sleep 8
  else
  # Music off (B): with it on the sound device runs by design.
  xdotool windowfocus "$win"; xdotool key Escape; sleep 0.5; xdotool key b; sleep 2
  out boxfall.idle_menu "$(cost "$pid" sleep 5 | cut -d' ' -f1)"
  # A key can go astray while the window takes the focus: the menu must give way to a board.
  grab "$win" "$work/menu.png"
  for _ in 1 2 3; do
    xdotool windowfocus "$win"; xdotool key 1; sleep 8
    grab "$win" "$work/board.png"
    [ "$(changed "$work/menu.png" "$work/board.png")" -gt 20000 ] && break
  done
  fi
  out boxfall.idle_board "$(cost "$pid" sleep 5 | cut -d' ' -f1)"
  read -r x y < <(awk '/^pair/{print $2, $3}' <<<"$plan")
  read -r g x_ < <(cost "$pid" click "$win" "$x" "$y"); out boxfall.pair "$g"; out boxfall.pair_x "$x_"
  read -r x y < <(awk '/^group8/{print $2, $3}' <<<"$plan")
  read -r g x_ < <(cost "$pid" click "$win" "$x" "$y"); out boxfall.group8 "$g"; out boxfall.group8_x "$x_"
  local end=$(( $(now_ms) + 30000 ))
  while read -r x y; do
    [ "$(now_ms)" -lt "$end" ] || break
    read -r g x_ < <(cost "$pid" click "$win" "$x" "$y" 2.5); out boxfall.play "$g"
  done < <(awk '/^play/{print $2, $3}' <<<"$plan")
  until_ms "$end"
  out boxfall.rss30 "$(rss "$pid")"
  # Further on to a minute of play: what the heap settles at.
  until_ms $(( t0 + 60000 ))
  out boxfall.rss60 "$(rss "$pid")"
  # A game that has ended on its own is a finding, not a reason to lose the other runs.
  kill "$pid" 2>/dev/null || { echo "boxfall ended before the end of run $1:" >&2; tail -5 "$log" >&2; }
  wait "$pid" 2>/dev/null || true
  out boxfall.first "$(sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$log")"
  # The whole run's CPU over the frames it drew, from the game's own line at exit.
  out boxfall.per_frame "$(awk '/frames drawn in/ { for (i = 1; i <= NF; i++) { if ($i == "frames" && $(i+1) == "drawn") f = $(i-1); if ($i == "CPU") c = $(i+1) } } END { if (f > 0) printf "%.2f\n", c / f }' "$log")"
}


# The largest window of the title that names a process (toolkits keep small helper windows).
peer_window() {
  local w WIDTH HEIGHT
  for w in $(xdotool search --name "$1" 2>/dev/null); do
    xdotool getwindowpid "$w" >/dev/null 2>&1 || continue
    eval "$(xdotool getwindowgeometry --shell "$w" | grep -E '^(WIDTH|HEIGHT)=')"
    echo "$((WIDTH * HEIGHT)) $w"
  done | sort -n | tail -1 | cut -d' ' -f2
}

peer_run() { # name window-title command...
  local name=$1 title=$2; shift 2
  local t0 pid m win i x y w g x_
  # A home of their own, kept from run to run: a KDE program's first start builds caches for 30 s.
  mkdir -p "$work/home.$name"
  t0=$(now_ms)
  HOME="$work/home.$name" XDG_CONFIG_HOME="$work/home.$name/.config" "$@" >/dev/null 2>&1 &
  local launcher=$!
  win=""
  while [ "$(now_ms)" -lt $(( t0 + 60000 )) ]; do
    win=$(peer_window "$title")
    [ -n "$win" ] && break
    sleep 0.01
  done
  if [ -z "$win" ]; then echo "$name: no window within 60 s" >&2; pkill -P "$launcher" 2>/dev/null || true; kill "$launcher" 2>/dev/null || true; return; fi
  out "$name.map" "$(( $(now_ms) - t0 ))"
  sleep 1
  win=$(peer_window "$title")
  pid=$(xdotool getwindowpid "$win")
  xdotool windowsize "$win" 540 960 2>/dev/null || true
  # Swell Foop greets with a Play button that has the focus.
  xdotool windowfocus "$win" 2>/dev/null || true; xdotool key Return
  until_ms $(( t0 + 5000 ))
  out "$name.rss5" "$(rss "$pid")"
  out "$name.idle_board" "$(cost "$pid" sleep 5 | cut -d' ' -f1)"
  # A lattice over the lower middle of the window, where both draw their boards.
  local end=$(( $(now_ms) + 30000 ))
  for i in $(seq 0 23); do
    [ "$(now_ms)" -lt "$end" ] || break
    x=$(( 60 + (i * 7 % 11) * 42 )); y=$(( 500 + (i * 5 % 9) * 40 ))
    grab "$win" "$work/a.png"
    read -r g x_ < <(cost "$pid" click "$win" "$x" "$y" 3)
    grab "$win" "$work/b.png"
    if [ "$(changed "$work/a.png" "$work/b.png")" -gt 1500 ]; then out "$name.break" "$g"; out "$name.break_x" "$x_"; fi
  done
  until_ms "$end"
  out "$name.rss30" "$(rss "$pid")"
  kill "$pid" 2>/dev/null || true; wait "$launcher" 2>/dev/null || true
}

# What any GL window costs under this driver: glxgears (mesa-utils) in the same window size.
floor_run() {
  command -v glxgears >/dev/null || return 0
  local pid t0
  t0=$(now_ms)
  glxgears -geometry 540x960 >/dev/null 2>&1 &
  pid=$!
  until_ms $(( t0 + 5000 ))
  out glxgears.rss5 "$(rss "$pid")"
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
}

for r in $(seq 1 "$runs"); do
  boxfall_run "$r"
  if [ "$peers" = 1 ]; then
    peer_run swellfoop "Swell Foop" /usr/games/swell-foop
    # A KDE program quits without a session bus.
    peer_run klickety "Klickety" dbus-run-session -- /usr/games/klickety
    floor_run
  fi
  echo "run $r of $runs done" >&2
done

median() { awk -v k="$1" '$1 == k {print $2}' "$work/figures" | sort -n | awk '{v[NR] = $1} END {if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2}'; }
count() { awk -v k="$1" '$1 == k' "$work/figures" | wc -l; }
echo "window $size, renderer ${RENDERER:-default}, LP_NUM_THREADS=1, seed $seed, audio ${AUDIO:-none}, build ${BUILD:-jit}, medians of $runs runs${CUSTOM:+, Custom board ${CUSTOM}x${CUSTOM} of ${COLOURS:-5} colours}"
printf '%-10s %14s %14s %12s %10s %10s %9s %9s %11s %11s\n' "" "pair ms cpu" "group8 ms cpu" "xvfb p/g8" "map ms" "frame ms" "rss5 MiB" "rss30 MiB" "idle menu" "idle board"
echo "boxfall RSS after 60 s: $(median boxfall.rss60) MiB"
printf '%-10s %14s %14s %12s %10s %10s %9s %9s %11s %11s\n' boxfall "$(median boxfall.pair)" "$(median boxfall.group8)" \
  "$(median boxfall.pair_x)/$(median boxfall.group8_x)" "$(median boxfall.map)" "$(median boxfall.first)" "$(median boxfall.rss5)" \
  "$(median boxfall.rss30)" "$(median boxfall.idle_menu) ms/5s" "$(median boxfall.idle_board) ms/5s"
echo "later clicks of the 30 s of play (largest group each, 2.5 s apart, the code warm): median $(median boxfall.play) ms CPU over $(count boxfall.play) clicks"
echo "CPU per drawn frame over the whole run: median $(median boxfall.per_frame) ms"
if [ "$peers" = 1 ]; then
  for p in swellfoop klickety; do
    printf '%-10s %14s %14s %12s %10s %10s %9s %9s %11s %11s\n' "$p" "break $(median $p.break)" "($(count $p.break) breaks)" \
      "$(median $p.break_x)" "$(median $p.map)" "-" "$(median $p.rss5)" "$(median $p.rss30)" "-" "$(median $p.idle_board) ms/5s"
  done
  [ "$(count glxgears.rss5)" -gt 0 ] && echo "glxgears (a GL window that draws gears, no art): RSS at 5 s $(median glxgears.rss5) MiB"
  awk -v b="$(median boxfall.pair)" -v g="$(median boxfall.group8)" -v s="$(median swellfoop.break)" -v k="$(median klickety.break)" \
    'BEGIN { if (s > 0 && k > 0) printf "ratios: Boxfall pair / Swell Foop %.2f, / Klickety %.2f; group of 8 / Swell Foop %.2f, / Klickety %.2f\n", b / s, b / k, g / s, g / k }'
fi
