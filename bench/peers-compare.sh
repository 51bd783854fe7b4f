#!/usr/bin/env bash
# Boxfall beside GNOME Swell Foop and KDE Klickety, side by side, and the table of it (markdown, on
# standard output; the progress on standard error). One command, unattended:
#   bench/window-cost.sh --peers            (which runs this)
# RUNS=3 rounds at each size; a round runs each program once, in turn (Boxfall's CPU renderer, its
# GL renderer, Swell Foop, Klickety), so the machine's load falls on all of them alike.
# SIZES="540x960 1080x1920 1440x2560"; DISPLAYS="90 91 92", one X display per size, the sizes run at
# the same time (each under its own Xvfb; CPU is counted per process, so the others' work does not
# count); PARALLEL=0 runs them one after another on the first display. RENDERERS="cpu gl".
# BUILD=native (default here: the form the game ships in) or jit; built once for all the runs.
# Missing tools (Xvfb, xdotool, python3, dbus, the peers) are installed with apt-get when run as root.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-3}
read -r -a sizes <<<"${SIZES:-540x960 1080x1920 1440x2560}"
read -r -a displays <<<"${DISPLAYS:-90 91 92}"
export BUILD=${BUILD:-native} RUNS=$runs

need=()
for t in Xvfb:xvfb xdotool:xdotool python3:python3 dbus-run-session:dbus-daemon \
         /usr/games/swell-foop:swell-foop /usr/games/klickety:klickety glxgears:mesa-utils; do
  command -v "${t%%:*}" >/dev/null || need+=("${t#*:}")
done
if [ "${#need[@]}" -gt 0 ]; then
  [ "$(id -u)" = 0 ] || { echo "missing: ${need[*]} (apt-get install them)" >&2; exit 2; }
  echo "installing ${need[*]}" >&2
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi
python3 -c 'import ctypes.util, sys; sys.exit(0 if ctypes.util.find_library("X11") else 1)' \
  || { echo "libX11 not found (apt-get install libx11-6)" >&2; exit 2; }

# The board reader first, on painted boards: a misread board would give figures for the wrong clicks.
python3 bench/peers-board.py selftest >&2
dotnet build -c Release bench/Boxfall.Bench >/dev/null
case "$BUILD" in
  jit) dotnet build -c Release src/Boxfall.Desktop >/dev/null ;;
  native) bash packaging/build.sh artifacts/publish/linux-x64 >/dev/null ;;
  *) echo "BUILD must be jit or native" >&2; exit 2 ;;
esac

work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"' EXIT
one() { # size display
  PEERS_ROUNDS=1 SKIP_BUILD=1 WINDOW=$1 DISPLAY_NUM=$2 FIGURES="$work/fig.$1" bench/window-cost.sh --peers 2>"$work/err.$1" >&2
}
started=$(date -u '+%Y-%m-%d %H:%M UTC')
load=$(uptime | sed 's/.*load average: //')
failed=0
if [ "${PARALLEL:-1}" = 1 ]; then
  [ "${#displays[@]}" -ge "${#sizes[@]}" ] || { echo "one display a size: DISPLAYS has ${#displays[@]} for ${#sizes[@]} sizes" >&2; exit 2; }
  for i in "${!sizes[@]}"; do one "${sizes[$i]}" "${displays[$i]}" & pids+=($!); done
  for i in "${!pids[@]}"; do wait "${pids[$i]}" || { failed=1; echo "${sizes[$i]} failed:" >&2; grep -v 'AUDIO' "$work/err.${sizes[$i]}" | tail -5 >&2; }; done
else
  for s in "${sizes[@]}"; do one "$s" "${displays[0]}" || { failed=1; echo "$s failed:" >&2; grep -v AUDIO "$work/err.$s" | tail -5 >&2; }; done
fi
# A click that broke nothing gives no figure: the run has failed, and no table is printed.
[ "$failed" = 0 ] || exit 1

median() { awk -v k="$2" '$1 == k {print $2}' "$work/fig.$1" | sort -n | awk '{v[NR] = $1} END {if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2}'; }
echo "Measured $started, load average at the start $load, commit $(git describe --always --dirty)."
echo "Command: \`bench/window-cost.sh --peers\` (BUILD=$BUILD, RUNS=$runs rounds, medians; LP_NUM_THREADS=1, no sound device)."
echo
names=(); for r in ${RENDERERS:-cpu gl}; do names+=("boxfall_$r"); done; names+=(swellfoop klickety)
title() { case "$1" in boxfall_cpu) echo "Boxfall, CPU renderer" ;; boxfall_gl) echo "Boxfall, GL renderer" ;; swellfoop) echo "Swell Foop" ;; klickety) echo "Klickety" ;; esac; }
for s in "${sizes[@]}"; do
  echo "At ${s/x/ x }:"
  echo
  echo "| | pair, ms CPU | group of ~8, ms CPU (its size) | fit over all clicks, a + b n ms | Xvfb per click, pair / group, ms | RSS at 5 s / after 60 s / peak, MiB | exec to first frame, ms | idle on the menu / board, ms per 5 s | later clicks (largest group), ms |"
  echo "|---|---|---|---|---|---|---|---|---|"
  for p in "${names[@]}"; do
    pr=$(median "$s" "$p.pair"); gr=$(median "$s" "$p.group8"); gn=$(median "$s" "$p.group8_n")
    # Least squares over every click of every round: its size n and its CPU.
    fit=$(awk -v k="$p.click" '$1 == k { split($2, v, ":"); n = v[1]; c = v[2]; N++; sx += n; sy += c; sxx += n * n; sxy += n * c }
      END { d = N * sxx - sx * sx; if (N < 3 || d == 0) print "-"; else { b = (N * sxy - sx * sy) / d; printf "%.0f + %.1f n (%d clicks)", (sy - b * sx) / N, b, N } }' "$work/fig.$s")
    first=$(median "$s" "$p.seen")
    [ "${p%_*}" = boxfall ] && first="$first (own count $(median "$s" "$p.first"))"
    echo "| $(title "$p") | $pr | $gr ($gn) | $fit | $(median "$s" "$p.pair_x") / $(median "$s" "$p.group8_x") | $(median "$s" "$p.rss5") / $(median "$s" "$p.rss60") / $(median "$s" "$p.peak") | $first | $(median "$s" "$p.idle_menu") / $(median "$s" "$p.idle_board") | $(median "$s" "$p.play") |"
  done
  g=$(median "$s" glxgears.rss5); [ "$g" = - ] || { echo; echo "glxgears (a bare GL window) at this size: RSS at 5 s $g MiB."; }
  echo
done
# Flat with the window's size: the pair at the largest size over the pair at the smallest.
first_size=${sizes[0]}; last_size=${sizes[${#sizes[@]}-1]}
if [ "$first_size" != "$last_size" ]; then
  printf 'Pair at %s over the pair at %s:' "$last_size" "$first_size"
  for p in "${names[@]}"; do
    awk -v a="$(median "$last_size" "$p.pair")" -v b="$(median "$first_size" "$p.pair")" -v t="$(title "$p")" \
      'BEGIN { if (b > 0) printf " %s %.2f;", t, a / b; else printf " %s -;", t }'
  done
  echo
fi
